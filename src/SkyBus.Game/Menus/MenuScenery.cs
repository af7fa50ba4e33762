/*
 * Builds menu backdrops from coloured boxes, cylinders and spheres under a root object, which Town
 * and Bus return to the caller. Town lays a fixed street grid and fills the blocks through Box,
 * handing one block to Park. Bus assembles its body through Part, whose renderers aren't marked
 * static, and puts Spin on the rotors. Town seeds its own number sequence, so each call gives the
 * same buildings.
 */
using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Math;
using SkyBus.Engine.Rendering;
using SkyBus.Engine.Scene;

namespace SkyBus.Game.Menus;

/// <summary>The backdrops of the menus, from primitives: a small town with crossing streets, and our flying bus.</summary>
public static class MenuScenery
{
    /// <summary>
    /// Picked modulo the array length, so adding a colour needs no other change; it repaints
    /// buildings but leaves their sizes alone.
    /// </summary>
    private static readonly Color4[] Facades =
    {
        Color4.Hex("#D9C7A7"), Color4.Hex("#B8866B"), Color4.Hex("#9FB4C7"), Color4.Hex("#E6E0D4"),
        Color4.Hex("#C97B63"), Color4.Hex("#8E9AAF"), Color4.Hex("#F0D9A8"), Color4.Hex("#7C8C7A"),
    };

    /// <summary>
    /// The raw vector is about 1.15 long, hence the normalising; negative Y makes the light fall
    /// downwards.
    /// </summary>
    public static void Sun(Scene scene)
    {
        scene.CreateObject("Sun").AddComponent(new SunLight { Direction = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f)) });
    }

    /// <summary>A few blocks of town around the origin: streets every 40 m, buildings on the blocks, a park at one corner.</summary>
    public static SceneObject Town(Scene scene)
    {
        var town = scene.CreateObject("Town");
        // Positions are box centres, so the ground's top is at 0. The layers above have tops at
        // 0.04 and 0.05 for streets, 0.07 and 0.08 for dashes, and 0.16 for sidewalks; equal
        // heights would flicker where they cross.
        Box(town, "Ground", new Vector3(0, -0.05f, 0), new Vector3(320, 0.1f, 320), Color4.Hex("#6FA35A"), "grass");
        for (int k = -2; k <= 2; k++)
        {
            float p = k * 40f;
            Box(town, "StreetX" + k, new Vector3(0, 0.02f, p), new Vector3(200, 0.04f, 10), Color4.Hex("#3B3F46"), "road");
            Box(town, "StreetZ" + k, new Vector3(p, 0.03f, 0), new Vector3(10, 0.04f, 200), Color4.Hex("#3B3F46"), "road");
            // The 5 m shift keeps dashes off the middle of a crossing: the nearest, centred 5 m
            // away and 4 m long, stop 3 m short of it.
            for (int d = -9; d <= 9; d++)
            {
                Box(town, "DashX" + k + "_" + d, new Vector3(d * 10f + 5f, 0.06f, p), new Vector3(4, 0.02f, 0.25f), Color4.Hex("#F2D45C"), null);
                Box(town, "DashZ" + k + "_" + d, new Vector3(p, 0.07f, d * 10f + 5f), new Vector3(0.25f, 0.02f, 4), Color4.Hex("#F2D45C"), null);
            }
        }

        // Each draw advances this state, so adding, removing or reordering draws changes every
        // building after that point.
        uint seed = 20240611u;
        for (int bx = -2; bx < 2; bx++)
        for (int bz = -2; bz < 2; bz++)
        {
            // Midway between two streets: bx = -2 gives -60, between those at -80 and -40. Streets
            // 10 m wide leave 30 m, and the 29 m sidewalk fits with half a metre to spare on each
            // side.
            var c = new Vector3(bx * 40f + 20f, 0, bz * 40f + 20f);
            Box(town, $"Sidewalk{bx}_{bz}", c + new Vector3(0, 0.08f, 0), new Vector3(29, 0.16f, 29), Color4.Hex("#B9B5AC"), null);
            if (bx == 1 && bz == -2) { Park(town, c); continue; }
            for (int i = 0; i < 4; i++)
            {
                // One building per quarter of the block. The widest is 12 m, so neighbours centred
                // 13 m apart keep at least a 1 m gap.
                float ox = (i % 2 == 0 ? -6.5f : 6.5f), oz = (i < 2 ? -6.5f : 6.5f);
                // Heights run from 8 to 33 m and widths from 9 to 12 m, in whole metres.
                float h = 8f + Next(ref seed) % 26;
                float w = 9f + Next(ref seed) % 4;
                var facade = Facades[Next(ref seed) % (uint)Facades.Length];
                var b = Box(town, $"Building{bx}_{bz}_{i}", c + new Vector3(ox, h / 2f + 0.16f, oz), new Vector3(w, h, w), facade, "windows");
                // One texture repeat per 3 m keeps windows the same size on all buildings: 9 m by
                // 24 m gives 3 by 8.
                b.GetComponent<MeshRenderer>()!.TextureTiling = new Vector2(w / 3f, h / 3f);
                // A child of the building, so it is placed from the building's centre; the extra
                // 0.3 is half the slab's thickness and rests it on the top.
                Box(b, "RoofTop", new Vector3(0, h / 2f + 0.3f, 0), new Vector3(w * 0.9f, 0.6f, w * 0.9f), facade.Scale(0.7f), null);
            }
        }
        return town;
    }

    private static void Park(SceneObject town, Vector3 c)
    {
        Box(town, "ParkLawn", c + new Vector3(0, 0.18f, 0), new Vector3(27, 0.05f, 27), Color4.Hex("#5E9B4C"), "grass");
        for (int i = 0; i < 9; i++)
        {
            // A three by three grid with 8 m spacing: i = 5 gives column 2 and row 1, so x + 8 and
            // z + 0.
            var p = c + new Vector3((i % 3 - 1) * 8f, 0, (i / 3 - 1) * 8f);
            var tree = town.CreateChild("Tree" + i, p);
            tree.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cylinder, Size = new Vector3(0.5f, 3f, 0.5f), Offset = new Vector3(0, 1.5f, 0), Color = Color4.Hex("#6B4A2B"), Static = true });
            tree.CreateChild("Crown").AddComponent(new MeshRenderer { Shape = PrimitiveShape.Sphere, Size = new Vector3(4f, 4f, 4f), Offset = new Vector3(0, 4.5f, 0), Color = Color4.Hex("#3E8A3A"), Static = true });
        }
    }

    /// <summary>Our flying bus: body, window band, windscreen, door, stripe, wheels, lights and two rotors that spin.</summary>
    public static SceneObject Bus(SceneObject parent, string name, Color4 body, Color4 trim, bool spinRotors = true)
    {
        // Local +Z is the front, and y = 0 is where the wheels touch the ground.
        var bus = parent.CreateChild(name);
        Part(bus, "Body", new Vector3(0, 1.9f, 0), new Vector3(2.5f, 2.6f, 10f), body);
        Part(bus, "Roof", new Vector3(0, 3.28f, 0), new Vector3(2.4f, 0.18f, 9.6f), body.Scale(1.15f));
        // Slightly wider than the 2.5 m body, so it stands 0.02 m proud on each side instead of
        // sharing the body's surface; the stripe does the same.
        Part(bus, "WindowBand", new Vector3(0, 2.55f, -0.4f), new Vector3(2.54f, 0.9f, 8.4f), Color4.Hex("#1E3A66"));
        Part(bus, "Windscreen", new Vector3(0, 2.35f, 5.0f), new Vector3(2.3f, 1.3f, 0.06f), Color4.Hex("#27507F"));
        Part(bus, "Door", new Vector3(1.27f, 1.65f, 3.7f), new Vector3(0.05f, 2.1f, 1.2f), Color4.Hex("#2A3D5C"));
        Part(bus, "Stripe", new Vector3(0, 1.35f, 0), new Vector3(2.54f, 0.28f, 10.02f), trim);
        Part(bus, "Bumper", new Vector3(0, 0.75f, 5.05f), new Vector3(2.4f, 0.35f, 0.15f), Color4.Hex("#2B2B2B"));
        var lightL = Part(bus, "HeadlightL", new Vector3(-0.85f, 1.15f, 5.04f), new Vector3(0.45f, 0.28f, 0.06f), Color4.Hex("#FFF6C8"));
        var lightR = Part(bus, "HeadlightR", new Vector3(0.85f, 1.15f, 5.04f), new Vector3(0.45f, 0.28f, 0.06f), Color4.Hex("#FFF6C8"));
        lightL.GetComponent<MeshRenderer>()!.Emissive = true;
        lightR.GetComponent<MeshRenderer>()!.Emissive = true;
        for (int i = 0; i < 4; i++)
        {
            float x = i % 2 == 0 ? -1.15f : 1.15f, z = i < 2 ? 3.3f : -3.3f;
            var wheel = bus.CreateChild("Wheel" + i, new Vector3(x, 0.5f, z));
            // A cylinder's axis is Y, so a quarter turn about Z lays it along the axle, and the
            // 0.42 becomes the tyre's width.
            wheel.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(0, 0, 90));
            wheel.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cylinder, Size = new Vector3(1.0f, 0.42f, 1.0f), Color = Color4.Hex("#1A1A1A") });
        }
        for (int r = 0; r < 2; r++)
        {
            float z = r == 0 ? 2.8f : -2.8f;
            Part(bus, "Mast" + r, new Vector3(0, 3.65f, z), new Vector3(0.25f, 0.6f, 0.25f), Color4.Hex("#44484F"));
            var rotor = bus.CreateChild("Rotor" + r, new Vector3(0, 4.0f, z));
            rotor.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, Size = new Vector3(7f, 0.06f, 0.35f), Color = Color4.Hex("#2A2F3A") });
            rotor.CreateChild("Blade").AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, Size = new Vector3(0.35f, 0.06f, 7f), Color = Color4.Hex("#2A2F3A") });
            // The rotors turn in opposite directions, two turns a second; the crossed blade is a
            // child and turns along.
            if (spinRotors) rotor.AddComponent(new Spin { Axis = Vector3.UnitY, DegreesPerSecond = r == 0 ? 720f : -720f });
        }
        return bus;
    }

    private static SceneObject Part(SceneObject bus, string name, Vector3 at, Vector3 size, Color4 color)
    {
        var o = bus.CreateChild(name, at);
        o.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, Size = size, Color = color });
        return o;
    }

    /// <summary>
    /// For scenery that stays where it is built, since the renderer is marked static.
    /// </summary>
    private static SceneObject Box(SceneObject parent, string name, Vector3 at, Vector3 size, Color4 color, string? texture)
    {
        var o = parent.CreateChild(name, at);
        o.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, Size = size, Color = color, Texture = texture, Static = true });
        return o;
    }

    /// <summary>
    /// A linear congruential step that relies on uint overflow wrapping. The low bits of such a
    /// sequence repeat quickly, and callers take remainders, so the lowest eight are dropped.
    /// </summary>
    private static uint Next(ref uint s)
    {
        s = s * 1664525u + 1013904223u;
        return s >> 8;
    }
}
