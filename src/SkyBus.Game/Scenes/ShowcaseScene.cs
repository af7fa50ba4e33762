/*
 * Builds a demo view in code: camera and sun, a street with buildings and trees, a bus made of
 * simple shapes, and a screen layout with title, buttons and gauges. Build runs Street, Bus and
 * Hud in turn, and they share nothing but the scene. Street meshes are marked static, while the
 * bus parts are not, because small components move the bus, its rotors and the gauge needle on
 * each frame. The buttons just shrink and grow back, and the numbers shown are fixed text, so no
 * game state is read or changed.
 */
using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Math;
using SkyBus.Engine.Rendering;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;

namespace SkyBus.Game.Scenes;

/// <summary>
/// A street with a hovering bus, lit by the sun with its shadow, fog down the road, a title, buttons and a gauge:
/// every part of the drawing pipeline in one view. Used by the desktop tests and the render bench.
/// </summary>
public static class ShowcaseScene
{
    public const string Title = "SkyBus";
    /// <summary>
    /// The object name of the play button, public so that other code can find it without repeating
    /// the string.
    /// </summary>
    public const string PlayButton = "PlayButton";

    public static void Build(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera", new Vector3(-1.5f, 6.5f, -13f));
        cam.AddComponent(new Camera { FieldOfView = 55f, FogStart = 60f, FogEnd = 260f });
        // Looks down the road to a point beyond the bus, which hovers at Z 7, so street and bus
        // share the view.
        cam.Transform.LookAt(new Vector3(1.2f, 4.2f, 12f));
        scene.CreateObject("Sun").AddComponent(new SunLight { Direction = Vector3.Normalize(new Vector3(0.55f, -1f, 0.35f)) });

        Street(scene);
        Bus(scene);
        Hud(scene);
    }

    /// <summary>
    /// Adds a mesh marked static, for parts that stay where they are put. The renderer is returned
    /// so that a caller can go on to its owner, as the crossroad does to turn itself.
    /// </summary>
    private static MeshRenderer Static(SceneObject o, PrimitiveShape shape, Vector3 size, Color4 color, string? texture = null, Vector2? tiling = null)
    {
        var r = o.AddComponent(new MeshRenderer { Shape = shape, Size = size, Color = color, Texture = texture, Static = true });
        // Without a tiling argument the renderer keeps its own default.
        if (tiling is Vector2 t) r.TextureTiling = t;
        return r;
    }

    /// <summary>
    /// Measured from the middle of the road: the road reaches 5 to either side, the sidewalks run
    /// from 5 to 9, and the house fronts stand at 9.5. Changing one width means moving the others.
    /// </summary>
    private static void Street(Scene scene)
    {
        var town = scene.CreateObject("Town");
        Static(town.CreateChild("Ground"), PrimitiveShape.Plane, new Vector3(600, 0, 600), Color4.White, "grass", new Vector2(120, 120));
        // Road and crossroad lie at 0.02 and 0.03, slightly above the ground and each other,
        // because planes at one height would flicker. The 40 tiles over a length of 400 match the
        // width of 10, so the texture stays square.
        Static(town.CreateChild("Road", new Vector3(0, 0.02f, 60)), PrimitiveShape.Plane, new Vector3(10, 0, 400), Color4.White, "road", new Vector2(1, 40));
        // Turned by 90 degrees, its length runs along X and its width covers Z 35 to 45, the
        // stretch the loops below keep free.
        Static(town.CreateChild("Crossroad", new Vector3(0, 0.03f, 40)), PrimitiveShape.Plane, new Vector3(10, 0, 400), Color4.White, "road", new Vector2(1, 40))
            .Owner.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        // The fixed seed gives the same street on each run. Both sides draw from this one
        // generator, so an added or removed draw changes the buildings that come after it.
        var rng = new System.Random(7);
        Color4[] walls = { new(238, 226, 204), new(214, 222, 232), new(244, 214, 186), new(226, 232, 214), new(250, 240, 228) };
        for (int side = -1; side <= 1; side += 2)
        {
            Static(town.CreateChild("Sidewalk", new Vector3(side * 7f, 0.1f, 60)), PrimitiveShape.Box, new Vector3(4, 0.2f, 400), Color4.White, "sidewalk", new Vector2(1, 100));
            float z = -20f;
            int n = 0;
            while (z < 200f)
            {
                // The upper bound of Next is exclusive: width comes out as 10 to 16, depth as 12
                // to 16, and height as 9 to 26.5 in steps of 3.5.
                float w = 10f + rng.Next(0, 4) * 2f, d = 12f + rng.Next(0, 3) * 2f, h = 9f + rng.Next(0, 6) * 3.5f;
                // At z 30 with width 10 the house would end at 40, inside the crossing, so z jumps
                // to 45 and a new size is drawn. From 45 on the test is false, so the loop can't
                // get stuck here.
                if (z + w > 35f && z < 45f) { z = 45f; continue; } // the cross street
                bool brick = rng.Next(0, 4) == 0;
                // Adding half the depth keeps the front at 9.5 however deep the house is. Half the
                // height puts its base on the ground.
                var b = town.CreateChild($"Building{side}_{n++}", new Vector3(side * (9.5f + d / 2), h / 2, z + w / 2));
                b.Tag = "building";
                // Brick keeps its texture's own colour, and others draw a wall tint. Window tiling
                // is rounded to whole repeats so no window is cut: a height of 16 gives 4.57, so 5
                // rows.
                Static(b, PrimitiveShape.Box, new Vector3(d, h, w), brick ? Color4.White : walls[rng.Next(0, walls.Length)],
                    brick ? "brick" : "windows", brick ? new Vector2(d / 3f, h / 3f) : new Vector2(MathF.Round(d / 4f), MathF.Round(h / 3.5f)));
                // Placed relative to the building's centre, so half the height plus half the
                // slab's 0.6 rests it on top, with an overhang of 0.2 all round.
                Static(b.CreateChild("Roof", new Vector3(0, h / 2 + 0.3f, 0)), PrimitiveShape.Box, new Vector3(d + 0.4f, 0.6f, w + 0.4f), new Color4(120, 116, 112));
                z += w + 1.5f;
            }
            for (float tz = -10f; tz < 200f; tz += 14f)
            {
                // The spots are -10, 4, 18, 32, 46, 60 and so on; 46 falls in this band and gets
                // no tree.
                if (tz > 33f && tz < 47f) continue;
                var tree = town.CreateChild("Tree", new Vector3(side * 5.8f, 0.2f, tz));
                Static(tree.CreateChild("Trunk", new Vector3(0, 1.2f, 0)), PrimitiveShape.Cylinder, new Vector3(0.35f, 2.4f, 0.35f), new Color4(110, 80, 56));
                // The crown spans 2.0 to 4.6 and the trunk ends at 2.4, so they overlap and no gap
                // shows.
                Static(tree.CreateChild("Crown", new Vector3(0, 3.3f, 0)), PrimitiveShape.Sphere, new Vector3(2.6f, 2.6f, 2.6f), new Color4(70, 140, 64));
            }
        }
    }

    private static void Bus(Scene scene)
    {
        var bus = scene.CreateObject("Bus", new Vector3(2.2f, 5.2f, 7f));
        // The windscreen is at local +Z, so 180 would face straight back along the road; 215 turns
        // the front towards the camera at an angle.
        bus.Transform.LocalEulerAngles = new Vector3(0, 215, 0);
        MeshRenderer Part(string name, Vector3 at, PrimitiveShape shape, Vector3 size, Color4 c, bool emissive = false) =>
            bus.CreateChild(name, at).AddComponent(new MeshRenderer { Shape = shape, Size = size, Color = c, Emissive = emissive });
        Part("Body", new Vector3(0, 0, 0), PrimitiveShape.Box, new Vector3(2.6f, 2.4f, 10f), new Color4(250, 196, 36));
        Part("Skirt", new Vector3(0, -1.3f, 0), PrimitiveShape.Box, new Vector3(2.5f, 0.3f, 9.6f), new Color4(60, 64, 72));
        // Slightly wider than the body, 2.64 against 2.6, so the glass stands out 0.02 on either
        // side and isn't buried in the wall. The windscreen, stripe and headlights stand proud in
        // the same way.
        Part("Windows", new Vector3(0, 0.45f, 0.3f), PrimitiveShape.Box, new Vector3(2.64f, 0.9f, 8.4f), new Color4(40, 62, 92));
        Part("Windscreen", new Vector3(0, 0.35f, 5.0f), PrimitiveShape.Box, new Vector3(2.3f, 1.3f, 0.06f), new Color4(50, 80, 115));
        Part("Stripe", new Vector3(0, -0.55f, 0), PrimitiveShape.Box, new Vector3(2.64f, 0.2f, 10.02f), new Color4(210, 60, 40));
        Part("HeadlightL", new Vector3(-0.85f, -0.75f, 5.02f), PrimitiveShape.Box, new Vector3(0.4f, 0.25f, 0.04f), new Color4(255, 250, 210), emissive: true);
        Part("HeadlightR", new Vector3(0.85f, -0.75f, 5.02f), PrimitiveShape.Box, new Vector3(0.4f, 0.25f, 0.04f), new Color4(255, 250, 210), emissive: true);
        for (int i = 0; i < 2; i++)
        {
            var mast = bus.CreateChild($"Mast{i}", new Vector3(0, 1.5f, i == 0 ? -3f : 3f));
            mast.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cylinder, Size = new Vector3(0.25f, 0.6f, 0.25f), Color = new Color4(70, 70, 76) });
            // A child of the mast, so the blade spins while the mast stays still.
            var rotor = mast.CreateChild("Rotor", new Vector3(0, 0.35f, 0));
            rotor.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, Size = new Vector3(6.5f, 0.08f, 0.45f), Color = new Color4(48, 50, 56) });
            // Opposite signs make the two rotors turn against each other, at 1.5 turns a second.
            rotor.AddComponent(new ShowcaseSpin { DegreesPerSecond = i == 0 ? 540f : -540f });
        }
        // The hover takes the pose set above as its rest position when the scene starts.
        bus.AddComponent(new ShowcaseHover());
    }

    /// <summary>
    /// Anchors and pivots are fractions from the top left, and Y grows downwards, so items held to
    /// the bottom or right edge have negative offsets.
    /// </summary>
    private static void Hud(Scene scene)
    {
        var canvas = scene.CreateObject("Canvas");
        var title = canvas.CreateChild("Title").AddComponent(new Text { Content = Title, FontSize = 104, Size = new Vector2(900, 120), Anchor = new Vector2(0.5f, 0f), Pivot = new Vector2(0.5f, 0f), Offset = new Vector2(0, 40), Color = new Color4(255, 214, 64) });
        canvas.CreateChild("Tagline").AddComponent(new Text { Content = "Fly the town's buses, pick up every passenger", FontSize = 28, Size = new Vector2(900, 40), Anchor = new Vector2(0.5f, 0f), Pivot = new Vector2(0.5f, 0f), Offset = new Vector2(0, 160) });
        _ = title;

        MenuButton(canvas, PlayButton, "PLAY", new Vector2(0, -150), new Vector2(320, 84), new Color4(244, 128, 32), 40);
        // SHOP and LEVELS sit 220 apart and are 200 wide, which leaves a gap of 20.
        MenuButton(canvas, "ShopButton", "SHOP", new Vector2(-110, -60), new Vector2(200, 64), new Color4(40, 150, 210), 28);
        MenuButton(canvas, "LevelsButton", "LEVELS", new Vector2(110, -60), new Vector2(200, 64), new Color4(40, 150, 210), 28);

        // A speed gauge: dark dial, a radial band and a needle turning about its base.
        var gauge = canvas.CreateChild("Speedometer").AddComponent(new Image { Round = true, Size = new Vector2(180, 180), Anchor = new Vector2(0f, 1f), Pivot = new Vector2(0f, 1f), Offset = new Vector2(30, -30), Color = new Color4(16, 20, 30, 200), Outline = new Color4(255, 255, 255, 200), OutlineWidth = 4 });
        gauge.Owner.CreateChild("Band").AddComponent(new Image { Size = new Vector2(150, 150), FillMode = FillMode.Radial, Fill = 0.62f, Color = new Color4(80, 200, 120, 150) });
        // Covers the middle of the 150-wide band with a 120-wide disc, so the band shows as a ring
        // 15 thick.
        gauge.Owner.CreateChild("Hub").AddComponent(new Image { Round = true, Size = new Vector2(120, 120), Color = new Color4(16, 20, 30, 255) });
        // The pivot at the bottom middle makes the needle turn about its base and not its centre.
        var needle = gauge.Owner.CreateChild("Needle").AddComponent(new Image { Size = new Vector2(8, 70), Pivot = new Vector2(0.5f, 1f), Color = new Color4(240, 60, 50), CornerRadius = 4 });
        needle.Owner.Transform.LocalEulerAngles = new Vector3(0, 0, 40);
        needle.Owner.AddComponent(new ShowcaseNeedle());
        gauge.Owner.CreateChild("Speed").AddComponent(new Text { Content = "72", FontSize = 30, Size = new Vector2(100, 36), Offset = new Vector2(0, 30) });

        var cash = canvas.CreateChild("CashPanel").AddComponent(new Image { Size = new Vector2(230, 56), Anchor = new Vector2(1f, 0f), Pivot = new Vector2(1f, 0f), Offset = new Vector2(-24, 24), Color = new Color4(16, 20, 30, 170), CornerRadius = 14 });
        cash.Owner.CreateChild("Cash").AddComponent(new Text { Content = "₹ 2500", FontSize = 30, Size = new Vector2(200, 56), Color = new Color4(255, 220, 90) });
        var bar = canvas.CreateChild("FuelBar").AddComponent(new Image { Size = new Vector2(230, 14), Anchor = new Vector2(1f, 0f), Pivot = new Vector2(1f, 0f), Offset = new Vector2(-24, 90), Color = new Color4(16, 20, 30, 170), CornerRadius = 7 });
        // The same size as its bar; a fill of 0.7 shows 161 of the 230 units.
        bar.Owner.CreateChild("Fill").AddComponent(new Image { Size = new Vector2(230, 14), FillMode = FillMode.Horizontal, Fill = 0.7f, Color = new Color4(90, 210, 110), CornerRadius = 7 });
    }

    /// <summary>
    /// The image draws the button and the Button component takes the press. They share size, anchor
    /// and offset, which must stay equal or the clickable area drifts from the picture.
    /// </summary>
    private static void MenuButton(SceneObject canvas, string name, string label, Vector2 offset, Vector2 size, Color4 color, float fontSize)
    {
        var o = canvas.CreateChild(name);
        o.AddComponent(new Image { Size = size, Anchor = new Vector2(0.5f, 1f), Offset = offset, Color = color, CornerRadius = size.Y * 0.3f, Outline = new Color4(255, 255, 255, 230), OutlineWidth = 3 });
        var b = o.AddComponent(new Button { Size = size, Anchor = new Vector2(0.5f, 1f), Offset = offset });
        // Press and release set fixed scales and don't multiply, so repeated presses can't add up.
        // The label is a child and shrinks too.
        b.OnPress = () => o.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
        b.OnRelease = () => o.Transform.LocalScale = Vector3.One;
        o.CreateChild("Label").AddComponent(new Text { Content = label, FontSize = fontSize, Size = size });
    }
}

/// <summary>Bobs and sways the showcase bus so it reads as flying.</summary>
public sealed class ShowcaseHover : Component
{
    /// <summary>
    /// The rest pose, read once at the start. Motion is added to it afresh on each frame, so errors
    /// don't build up and the bus doesn't drift.
    /// </summary>
    private Vector3 _home;
    private float _yaw;

    public override void SceneStart()
    {
        _home = Transform.LocalPosition;
        // Just the heading is kept; pitch and roll swing around zero, whatever they were at the
        // start.
        _yaw = Transform.LocalEulerAngles.Y;
    }

    public override void FrameStep()
    {
        float t = (float)Engine.Time.UnscaledTime;
        // Swings 0.35 up and down, about once every 3.9 seconds.
        Transform.LocalPosition = _home + new Vector3(0, MathF.Sin(t * 1.6f) * 0.35f, 0);
        // Pitch, yaw and roll swing by 2, 4 and 3 degrees at different rates, so the sway doesn't
        // look like one repeated move.
        Transform.LocalRotation = MathUtil.FromEuler(MathF.Sin(t * 1.1f) * 2f, _yaw + MathF.Sin(t * 0.5f) * 4f, MathF.Sin(t * 1.3f) * 3f);
    }
}

/// <summary>Spins a rotor about its local up axis.</summary>
public sealed class ShowcaseSpin : Component
{
    public float DegreesPerSecond { get; set; } = 360f;
    /// <summary>
    /// Scaling by the frame's time keeps the speed independent of the frame rate; a negative value
    /// turns the other way.
    /// </summary>
    public override void FrameStep() => Transform.RotateLocal(Vector3.UnitY, DegreesPerSecond * Engine.Time.UnscaledDelta);
}

/// <summary>Swings the gauge needle back and forth.</summary>
public sealed class ShowcaseNeedle : Component
{
    public override void FrameStep()
    {
        float t = (float)Engine.Time.UnscaledTime;
        // The bracket maps the sine to 0 to 1, so the angle runs between 40 and -20, with 10 at
        // time zero. It is set outright, replacing the angle given when the needle was built.
        Transform.LocalEulerAngles = new Vector3(0, 0, 40f - 60f * (0.5f + 0.5f * MathF.Sin(t * 0.8f)));
    }
}
