using System.Numerics;
using Raylib_cs;
using SkyBus.Desktop.Rendering;
using SkyBus.Engine;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Rendering;
using SkyBus.Engine.Scene;
using SkyBus.Tests.Fixtures;
using EngineCamera = SkyBus.Engine.Rendering.Camera;

namespace SkyBus.Tests.Desktop;

/// <summary>
/// The scene renderer's ways of shading one picture, drawn in a real window from a small scene: shadows from each
/// half of the shared sun map, the shadowless shader against the full one, and a scene without multisampling in a
/// multisampled window.
/// </summary>
[Collection(DesktopWindowCollection.Name)]
public sealed class SceneShadingWindowTests(DesktopXvfb x)
{
    private const int W = 640, H = 360;
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));

    /// <summary>A grey ground, a 6 m pillar, a sphere, a tilted box; the camera at <paramref name="eye"/> looking at <paramref name="target"/>.</summary>
    private static void Yard(Scene scene, Vector3 eye, Vector3 target, float fogStart = 140f, float fogEnd = 520f)
    {
        var cam = scene.CreateObject("Cam", eye);
        cam.Transform.LookAt(target);
        cam.AddComponent(new EngineCamera { FieldOfView = 60, FogStart = fogStart, FogEnd = fogEnd });
        scene.CreateObject("Sun").AddComponent(new SunLight { Direction = Sun });
        scene.CreateObject("Ground", new Vector3(0, -0.5f, 0)).AddComponent(new MeshRenderer { Size = new Vector3(120, 1, 120), Color = new Color4(170, 170, 170), Static = true });
        scene.CreateObject("Pillar", new Vector3(0, 3, 0)).AddComponent(new MeshRenderer { Size = new Vector3(2, 6, 2), Color = new Color4(200, 80, 60), Static = true });
        scene.CreateObject("Ball", new Vector3(4, 1.5f, -3)).AddComponent(new MeshRenderer { Shape = PrimitiveShape.Sphere, Size = new Vector3(3, 3, 3), Color = new Color4(60, 120, 220) });
        var tilted = scene.CreateObject("Tilted", new Vector3(-4, 1, -4));
        tilted.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.3f, 0.2f);
        tilted.AddComponent(new MeshRenderer { Size = new Vector3(2, 2, 2), Color = new Color4(90, 180, 90), Texture = "brick" });
    }

    /// <summary>Opens a window, draws the scene a few frames with the renderer as <paramref name="set"/> leaves it, and reads the last picture back.</summary>
    private Color[][] Draw(Action<Scene> build, bool msaa, params Action<SceneRenderer>[] set) => Draw(build, msaa, null, set);

    /// <summary>As above; <paramref name="drawn"/> sees the renderer after each state's last frame.</summary>
    private Color[][] Draw(Action<Scene> build, bool msaa, Action<int, SceneRenderer>? drawn, params Action<SceneRenderer>[] set)
    {
        x.SkipUnlessRunning();
        x.UseInProcess();
        using var host = new HeadlessHost(e => e.Scenes.Register(new SceneDefinition(0, "Fixture", build)));
        host.RunFrames(2);
        var t = host.Scene.AllComponents.OfType<EngineCamera>().First().Transform;
        _viewProj = CanvasProjection.View(t.Position, t.Forward, t.Up) * CanvasProjection.Perspective(60f, W / (float)H, 0.3f, 900f);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(W, H, "shading test");
        try
        {
            using var renderer = new SceneRenderer { WindowMultisampled = msaa };
            var pictures = new Color[set.Length][];
            for (int i = 0; i < set.Length; i++)
            {
                set[i](renderer);
                for (int f = 0; f < 3; f++)
                {
                    Raylib.BeginDrawing();
                    renderer.Draw(host.Scene, W, H);
                    if (f == 2)
                    {
                        Rlgl.DrawRenderBatchActive();
                        pictures[i] = ScreenPixels.Read();
                    }
                    Raylib.EndDrawing();
                }
                drawn?.Invoke(i, renderer);
            }
            return pictures;
        }
        finally { Raylib.CloseWindow(); }
    }

    private Matrix4x4 _viewProj;

    /// <summary>Where a world point lands in the picture (top-left origin), by the renderer's own view and projection.</summary>
    private (int X, int Y) Pixel(Vector3 world)
    {
        var c = Vector4.Transform(new Vector4(world, 1f), _viewProj);
        return ((int)((c.X / c.W * 0.5f + 0.5f) * W), (int)((0.5f - c.Y / c.W * 0.5f) * H));
    }

    /// <summary>Mean brightness of the 5×5 pixels round a point.</summary>
    private static double Brightness(Color[] px, (int X, int Y) p)
    {
        double sum = 0;
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
            {
                var c = px[(p.Y + dy) * W + p.X + dx];
                sum += c.R + c.G + c.B;
            }
        return sum / 75.0;
    }

    /// <summary>The sun's way along the ground, and square to it.</summary>
    private static readonly Vector3 Along = Vector3.Normalize(new Vector3(Sun.X, 0, Sun.Z)), Across = new(Along.Z, 0, -Along.X);
    /// <summary>A point in the pillar's 3 m shadow on the ground, and ground 3 m to its side, clear of every shadow.</summary>
    private static readonly Vector3 InShadow = Along * 2.5f, InSun = Along * 2.5f + Across * 3f;

    [MachineTheory]
    [InlineData("near map", 9f)]   // the camera close: the shadow lies in the fine map's half
    [InlineData("wide map", 40f)]  // far back: beyond the fine map, the wide map's half shows it
    public void The_pillar_throws_its_shadow_from_either_half_of_the_sun_map_and_none_with_shadows_off(string which, float back)
    {
        var target = InShadow;
        // From the shadow's side, so the pillar stands behind what is looked at.
        var eye = target + Vector3.Normalize(Along * 0.6f + new Vector3(0, 0.8f, 0)) * back;
        var pics = Draw(s => Yard(s, eye, target), msaa: false, r => r.Shadows = true, r => r.Shadows = false);
        var shade = Pixel(InShadow);
        var sun = Pixel(InSun);
        double on = Brightness(pics[0], shade) / Brightness(pics[0], sun);
        double off = Brightness(pics[1], shade) / Brightness(pics[1], sun);
        Assert.True(on < 0.75, $"{which}: the shadowed ground is {on:P0} as bright as the sunlit ground");
        Assert.True(off > 0.95, $"{which}, shadows off: the ground where the shadow was is {off:P0} as bright as the sunlit ground");
    }

    [MachineTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sample_probe_says_what_a_drawn_edge_shows(bool msaa)
    {
        x.SkipUnlessRunning();
        x.UseInProcess();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(W, H, "sample probe test");
        try
        {
            bool smoothNothing = WindowSamples.SmoothNothing();
            // A wide red wedge on blue: with working samples its long edge leaves pixels of both colours.
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(0, 0, 255, 255));
            Raylib.DrawTriangle(new Vector2(100, 100), new Vector2(130, 400), new Vector2(500, 400), new Color(255, 0, 0, 255));
            Rlgl.DrawRenderBatchActive();
            var px = ScreenPixels.Read();
            Raylib.EndDrawing();
            int red = px.Count(c => c.R == 255 && c.B == 0), mixed = px.Count(c => c.R > 0 && c.B > 0);
            Assert.True(red > 10_000, $"the wedge was not drawn ({red} red pixels)");
            Assert.Equal(mixed == 0, smoothNothing);
            if (!msaa) Assert.True(smoothNothing, "a window without samples was judged to smooth edges");
        }
        finally { Raylib.CloseWindow(); }
    }

    [MachineFact]
    public void Shadows_kept_from_frame_to_frame_are_the_shadows_drawn_afresh_as_things_and_the_camera_move()
    {
        // A box flies through the pillar's shadow and out while the camera slides past, so both squares of the sun
        // map are placed anew several times; shadows go off and on once on the way. The renderer that keeps the
        // unmoving casters between frames must draw, frame by frame, the picture of one that draws them all every frame.
        x.SkipUnlessRunning();
        x.UseInProcess();
        var eye0 = InShadow + Vector3.Normalize(Along * 0.6f + new Vector3(0, 0.8f, 0)) * 12f;
        using var host = new HeadlessHost(e => e.Scenes.Register(new SceneDefinition(0, "Fixture", s =>
        {
            Yard(s, eye0, InShadow);
            s.CreateObject("Mover", new Vector3(-6, 2, 2)).AddComponent(new MeshRenderer { Size = new Vector3(1.5f, 1.5f, 1.5f), Color = new Color4(230, 200, 40) });
        })));
        host.RunFrames(2);
        var cam = host.Scene.FindRequired("Cam", "test").Transform;
        var mover = host.Scene.FindRequired("Mover", "test").Transform;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(W, H, "kept shadows test");
        try
        {
            using var kept = new SceneRenderer { WindowMultisampled = false };
            using var fresh = new SceneRenderer { WindowMultisampled = false, KeepStaticShadows = false };
            Assert.True(kept.KeepStaticShadows, "the window library has no blit here: nothing is kept");
            int worst = 0, worstFrame = -1, moverShadowed = 0;
            for (int f = 0; f < 48; f++)
            {
                mover.Position = new Vector3(-6 + f * 0.3f, 2, 2 - f * 0.1f);
                cam.Position = eye0 + Across * (f * 0.35f);
                cam.LookAt(InShadow);
                bool on = f is < 20 or > 23;
                kept.Shadows = fresh.Shadows = on;
                var a = Frame(kept);
                var b = Frame(fresh);
                int differ = 0;
                for (int i = 0; i < a.Length; i++) if (a[i].R != b[i].R || a[i].G != b[i].G || a[i].B != b[i].B) differ++;
                if (differ > worst) { worst = differ; worstFrame = f; }
                if (on && Shadowed(a, cam, mover.Position)) moverShadowed++;
            }
            Assert.True(worst == 0, $"the kept shadows differ in {worst} pixels at frame {worstFrame}");
            Assert.True(moverShadowed > 20, $"the moving box's shadow showed in only {moverShadowed} frames");
        }
        finally { Raylib.CloseWindow(); }

        Color[] Frame(SceneRenderer r)
        {
            Raylib.BeginDrawing();
            r.Draw(host.Scene, W, H);
            Rlgl.DrawRenderBatchActive();
            var px = ScreenPixels.Read();
            Raylib.EndDrawing();
            return px;
        }
    }

    /// <summary>Whether the ground where the box's middle throws its shadow is darker than the ground 2.5 m beside it, seen from <paramref name="cam"/>.</summary>
    private static bool Shadowed(Color[] px, SkyBus.Engine.Scene.Transform cam, Vector3 box)
    {
        var vp = CanvasProjection.View(cam.Position, cam.Forward, cam.Up) * CanvasProjection.Perspective(60f, W / (float)H, 0.3f, 900f);
        (int X, int Y)? At(Vector3 p)
        {
            var c = Vector4.Transform(new Vector4(p, 1f), vp);
            int px0 = (int)((c.X / c.W * 0.5f + 0.5f) * W), py0 = (int)((0.5f - c.Y / c.W * 0.5f) * H);
            return c.W > 0 && px0 >= 2 && py0 >= 2 && px0 < W - 2 && py0 < H - 2 ? (px0, py0) : null;
        }
        var shadow = box + Sun * (box.Y / -Sun.Y);
        var (s, o) = (At(shadow), At(shadow + Across * 2.5f));
        return s != null && o != null && Brightness(px, s.Value) < 0.8 * Brightness(px, o.Value);
    }

    [MachineFact]
    public void The_shadowless_shader_lights_and_fogs_the_scene_as_the_full_shader_does_with_shadows_off()
    {
        var eye = new Vector3(6, 8, -16);
        // Fog near enough that the ground's far part fades: the fog is worked out per fragment in both.
        var pics = Draw(s => Yard(s, eye, Vector3.Zero, fogStart: 10f, fogEnd: 60f), msaa: false,
            r => { r.Shadows = false; r.PlainWhenShadowless = false; },
            r => { r.Shadows = false; r.PlainWhenShadowless = true; });
        var (full, plain) = (pics[0], pics[1]);
        int far = 0, sum = 0;
        for (int i = 0; i < full.Length; i++)
        {
            int d = Math.Abs(full[i].R - plain[i].R) + Math.Abs(full[i].G - plain[i].G) + Math.Abs(full[i].B - plain[i].B);
            sum += d;
            if (d > 24) far++;
        }
        double mean = sum / (double)full.Length;
        // The sphere's light is per vertex in one and per fragment in the other: a few pixels differ a little.
        Assert.True(mean < 1.5, $"the pictures differ by {mean:F2} a pixel on average");
        Assert.True(far < full.Length / 200, $"{far} pixels differ by more than 24");
        Assert.True(DistinctColours(plain) > 200, "the shadowless picture is flat");
    }

    [MachineFact]
    public void Reduced_detail_merges_round_things_with_fewer_triangles_and_leaves_out_a_moving_speck_of_a_pixel()
    {
        var eye = new Vector3(6, 8, -16);
        var triangles = new int[3];
        var calls = new int[3];
        var pics = Draw(s =>
        {
            Yard(s, eye, Vector3.Zero);
            s.CreateObject("Crown", new Vector3(-6, 3, 4)).AddComponent(new MeshRenderer { Shape = PrimitiveShape.Sphere, Size = new Vector3(4, 4, 4), Color = new Color4(70, 140, 64), Static = true });
            // About a pixel of radius from the eye, and glowing, so it takes a draw call of its own when drawn.
            s.CreateObject("Speck", new Vector3(0, 3, 35)).AddComponent(new MeshRenderer { Size = new Vector3(0.2f, 0.2f, 0.2f), Color = new Color4(255, 40, 40), Emissive = true });
        }, msaa: false, (i, r) => { triangles[i] = r.MergedTriangleCount; calls[i] = r.LastDrawCalls; },
            r => { r.Shadows = false; r.ReducedDetail = false; },
            r => r.ReducedDetail = true,
            r => r.ReducedDetail = false);
        Assert.True(triangles[1] < triangles[0] * 0.8, $"reduced detail merged {triangles[1]} triangles against {triangles[0]}");
        Assert.Equal(triangles[0], triangles[2]);
        Assert.Equal(calls[0] - 1, calls[1]);
        Assert.Equal(calls[0], calls[2]);
        // Only the crown and the ball change (their light follows their facets): a few percent of the picture.
        int differ = 0, back = 0;
        for (int i = 0; i < pics[0].Length; i++)
        {
            if (!pics[0][i].Equals(pics[1][i])) differ++;
            if (!pics[0][i].Equals(pics[2][i])) back++;
        }
        Assert.InRange(differ, 1, pics[0].Length / 25);
        Assert.Equal(0, back);
    }

    [MachineTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Handing_the_frame_over_early_and_waiting_for_the_sun_changes_nothing_in_the_picture(bool shadows)
    {
        var eye = new Vector3(6, 8, -16);
        // Handed over after the town's first draw as well, which the yard's few draws would not reach otherwise.
        var pics = Draw(s => Yard(s, eye, Vector3.Zero), msaa: false,
            r => { r.Shadows = shadows; r.HandOverEarly = true; r.HandOverAfterDraws = 1; r.WaitForShadowMaps = true; },
            r => { r.Shadows = shadows; r.HandOverEarly = false; r.WaitForShadowMaps = false; });
        int differ = 0;
        for (int i = 0; i < pics[0].Length; i++) if (!pics[0][i].Equals(pics[1][i])) differ++;
        Assert.Equal(0, differ);
        Assert.True(DistinctColours(pics[0]) > 200, "the picture is flat");
    }

    [MachineFact]
    public void Without_multisampling_the_scene_in_a_multisampled_window_is_the_same_picture()
    {
        // A glowing red box turned on its axis before a glowing blue wall, and a see-through pane over part of it:
        // drawn through the plain picture it must land where it did, upright, with the pane still blended.
        void Build(Scene s)
        {
            s.CreateObject("Cam", new Vector3(0, 0, -10)).AddComponent(new EngineCamera { FieldOfView = 60 });
            s.CreateObject("Wall", new Vector3(0, 0, 20)).AddComponent(new MeshRenderer { Size = new Vector3(100, 100, 1), Color = new Color4(0, 0, 255), Emissive = true });
            var box = s.CreateObject("Box", new Vector3(-1, 1, 5));
            box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
            box.AddComponent(new MeshRenderer { Size = new Vector3(6, 6, 1), Color = new Color4(255, 0, 0), Emissive = true });
            s.CreateObject("Pane", new Vector3(3, -2, 2)).AddComponent(new MeshRenderer { Size = new Vector3(3, 3, 0.1f), Color = new Color4(255, 255, 255, 128), Emissive = true });
        }
        var pics = Draw(Build, msaa: true, r => r.Multisample = true, r => r.Multisample = false);
        int differ = 0;
        for (int i = 0; i < pics[0].Length; i++)
            if (Math.Abs(pics[0][i].R - pics[1][i].R) + Math.Abs(pics[0][i].G - pics[1][i].G) + Math.Abs(pics[0][i].B - pics[1][i].B) > 12) differ++;
        // Only edge pixels may differ (where the samples fell).
        Assert.True(differ < pics[0].Length / 200, $"{differ} pixels differ");
        static int Count(Color[] px, Func<Color, bool> f) => px.Count(f);
        int red = Count(pics[1], c => c.R > 240 && c.G < 16 && c.B < 16);
        int pane = Count(pics[1], c => c.R > 100 && c.R < 160 && c.B > 240);
        Assert.True(red > 5000, $"only {red} red pixels without multisampling");
        Assert.True(pane > 2000, $"only {pane} pixels of the see-through pane over the wall");
        Assert.True(pics[1][(H / 2 - 40) * W + W / 2 - 40].R > 240, "the box is not up and left of the middle");
    }

    [MachineFact]
    public void Far_scenery_is_painted_far_to_near_under_the_town_so_a_nearer_hill_hides_what_lies_behind_it()
    {
        // One far-scenery mesh built near side first: a red slope 300 m out, a green one 500 m out behind it, and a
        // blue one past the fog's end. A lit grey post stands in front of the red slope. The far scenery has no depth
        // test, so only its order can put the red over the green, and the town's post must still draw over both.
        static (Vector3[] P, Color4[] C) Quad(float z, float top, Color4 c) =>
            (new[] { new Vector3(-400, 0, z), new Vector3(-400, top, z + 10), new Vector3(400, top, z + 10), new Vector3(400, 0, z) }, new[] { c, c, c, c });
        void Build(Scene s)
        {
            var cam = s.CreateObject("Cam", new Vector3(0, 20, 0));
            cam.Transform.LookAt(new Vector3(0, 30, 300));
            cam.AddComponent(new EngineCamera { FieldOfView = 60, FogStart = 900f, FogEnd = 1000f });
            var quads = new[] { Quad(300, 80, new Color4(220, 30, 30)), Quad(500, 200, new Color4(30, 200, 30)), Quad(3000, 500, new Color4(30, 30, 220)) };
            var pos = new List<Vector3>(); var col = new List<Color4>(); var idx = new List<int>();
            foreach (var (p, c) in quads)
            {
                int o = pos.Count;
                pos.AddRange(p); col.AddRange(c);
                idx.AddRange(new[] { o, o + 1, o + 2, o, o + 2, o + 3, o, o + 2, o + 1, o, o + 3, o + 2 }); // both faces
            }
            var n = pos.Select(_ => Vector3.UnitY).ToArray();
            s.CreateObject("Land").AddComponent(new MeshRenderer
            {
                Shape = PrimitiveShape.Custom, Static = true, CastShadow = false, Texture = SkyBus.Game.World.Countryside.Shading,
                Mesh = new MeshData { Positions = pos.ToArray(), Normals = n, Colors = col.ToArray(), Indices = idx.ToArray() },
            });
            s.CreateObject("Post", new Vector3(0, 30, 100)).AddComponent(new MeshRenderer { Size = new Vector3(8, 8, 1), Color = new Color4(128, 128, 128), Emissive = true, Static = true });
        }
        int shown = 0;
        var pics = Draw(Build, msaa: false, r => r.Shadows = false, r => shown = r.DistantTrianglesShown);
        var px = pics[0];
        Assert.Equal(8, shown); // both faces of the two slopes; the one in the haze is left out
        Color At(Vector3 world) { var (x0, y0) = Pixel(world); return px[y0 * W + x0]; }
        var slope = At(new Vector3(60, 40, 305));
        Assert.True(slope.R > slope.G + 60, $"the near slope shows {slope}, not red: the land behind it was painted over it");
        var behind = At(new Vector3(60, 150, 505));
        Assert.True(behind.G > behind.R + 60, $"above the near slope the land behind shows {behind}, not green");
        var post = At(new Vector3(0, 30, 100));
        Assert.True(Math.Abs(post.R - post.G) < 20 && post.R > 90, $"the post in front shows {post}: the land was drawn over the town");
    }

    private static int DistinctColours(Color[] px) => px.Select(c => (c.R << 16) | (c.G << 8) | c.B).Distinct().Count();
}
