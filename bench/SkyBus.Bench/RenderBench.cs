/*
 * Compares the window host's cost per frame with that of a plain raylib loop on the same showcase
 * scene. Run measures the host first and the bare loop second, each in a window of its own, then
 * prints both and their ratio. Install feeds both sides: the host runs the scene, while the bare
 * side builds it headless and copies out its active mesh renderers and camera. Both skip a warm-up
 * before the clock starts, so loading and first-use costs stay out of the figures.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using SkyBus.Desktop;
using SkyBus.Engine;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Rendering;
using SkyBus.Game.Scenes;

namespace SkyBus.Bench;

public static partial class BenchCatalog
{
    static partial void AddRenderBenches(List<BenchEntry> into) =>
        into.Add(new BenchEntry("render", "the showcase drawn by the window host vs a bare raylib loop drawing the same primitives: uncapped fps, ms and CPU ms per frame, ratio (needs a display; --frames N, --warmup N)",
            args => RenderBench.Run(args)));
}

/// <summary>
/// The showcase drawn by the real host (merged statics, sun shadow map, fog, UI) against a bare raylib loop that
/// draws the same primitives one by one with raylib's default shader. Uncapped; prints fps, ms per frame and
/// process CPU per frame for both, and their ratio (goal: host ≤ 1.2 × bare).
/// Usage: render [--frames N] [--warmup N]
/// </summary>
public static class RenderBench
{
    public static int Run(string[] args)
    {
        int frames = 600, warmup = 120;
        // The loop stops one short of the end, so a flag always has a value after it; a flag in
        // last place is ignored.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames") frames = int.Parse(args[++i]);
            else if (args[i] == "--warmup") warmup = int.Parse(args[++i]);
        }
        if (!RaylibHost.HasDisplay())
        {
            Console.Error.WriteLine(RaylibHost.NoDisplayMessage);
            return 2;
        }

        var host = MeasureHost(frames, warmup);
        // A failed host run ends here, before the bare window opens, as there would be no ratio to
        // print.
        if (host == null) return 2;
        var bare = MeasureBare(frames, warmup);
        Console.WriteLine($"{"",-6} {"fps",8} {"ms/frame",10} {"cpu ms/frame",13}");
        Print("host", host.Value);
        Print("bare", bare);
        Console.WriteLine($"ratio host/bare (ms/frame): {host.Value.MsPerFrame / bare.MsPerFrame:F2} (goal ≤ 1.20)");
        return 0;
    }

    /// <summary>
    /// The figures are averages over the measured frames: 600 frames in 3 s give 200 fps and 5.00
    /// ms. CPU time is summed over all threads of the process, so it can exceed the wall time.
    /// </summary>
    private readonly record struct Result(double Fps, double MsPerFrame, double CpuMsPerFrame);

    private static void Print(string name, Result r) => Console.WriteLine($"{name,-6} {r.Fps,8:F0} {r.MsPerFrame,10:F2} {r.CpuMsPerFrame,13:F2}");

    private static void Install(EngineContext e) => e.Scenes.Register(new SceneDefinition(0, "Showcase", ShowcaseScene.Build));

    private static Result? MeasureHost(int frames, int warmup)
    {
        // The process id keeps the preferences of benches running at the same time apart.
        string prefs = Path.Combine(Path.GetTempPath(), "skybus-bench-" + Environment.ProcessId);
        int seen = 0;
        var sw = new Stopwatch();
        TimeSpan cpu0 = default;
        long bytes0 = 0, bytes1 = 0;
        TimeSpan cpu1 = default;
        // VSync would hold the rate to the display's refresh and hide the real cost.
        var tuning = new HostTuning
        {
            VSync = false,
            FrameDone = _ =>
            {
                // Counted before the tests, so the first frame is number 1. With a warm-up of 120
                // and 600 frames, the clock runs from the end of frame 120 to the end of frame
                // 720.
                seen++;
                // The byte count is read last here and first after the stop below, which keeps the
                // garbage of the process queries out of the difference.
                if (seen == warmup) { sw.Start(); cpu0 = Process.GetCurrentProcess().TotalProcessorTime; bytes0 = GC.GetAllocatedBytesForCurrentThread(); }
                if (seen == warmup + frames) { sw.Stop(); bytes1 = GC.GetAllocatedBytesForCurrentThread(); cpu1 = Process.GetCurrentProcess().TotalProcessorTime; }
            },
        };
        int rc = RaylibHost.Run(new RunOptions { Frames = warmup + frames, Mute = true, PrefsDir = prefs }, Install, tuning);
        long bytes = bytes1 - bytes0;
        var cpu = cpu1 - cpu0;
        // Cleaning up is best effort: a folder that was not created or is still in use must not
        // spoil the result. It comes before the exit code test, so a failed run is tidied too.
        try { Directory.Delete(prefs, true); } catch (IOException) { }
        Console.WriteLine($"host managed allocation: {bytes} B over {frames} steady frames");
        if (rc != 0) { Console.Error.WriteLine($"host run failed with exit code {rc}"); return null; }
        return new Result(frames / sw.Elapsed.TotalSeconds, sw.Elapsed.TotalMilliseconds / frames, cpu.TotalMilliseconds / frames);
    }

    private static Result MeasureBare(int frames, int warmup)
    {
        // The same scene, built headless, gives the primitives and the camera to draw.
        using var headless = new HeadlessHost(Install);
        // One frame lets the scene start before its renderers are gathered.
        headless.RunFrames(1);
        var items = new List<MeshRenderer>();
        foreach (var c in headless.Scene.AllComponents) if (c is MeshRenderer r && r.IsActive) items.Add(r);
        var cam = headless.Scene.FindComponent<SkyBus.Engine.Rendering.Camera>()!;

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
        // The window has to be open before the meshes are made, because generating them uploads to
        // the graphics context.
        Raylib.InitWindow(1280, 720, "SkyBus bare");
        var meshes = new Mesh[items.Count];
        var mats = new Material[items.Count];
        // System.Numerics keeps the translation in the last row, raylib in the last column, hence
        // the transpose when these are filled.
        var xforms = new Matrix4x4[items.Count];
        for (int i = 0; i < items.Count; i++)
        {
            var r = items[i];
            // Sizes are full extents, so spheres and cylinders take half of X as radius: 4 gives
            // 2. Shapes not listed become boxes.
            meshes[i] = r.Shape switch
            {
                PrimitiveShape.Plane => Raylib.GenMeshPlane(r.Size.X, r.Size.Z, 1, 1),
                PrimitiveShape.Sphere => Raylib.GenMeshSphere(r.Size.X / 2, 12, 20),
                PrimitiveShape.Cylinder => Raylib.GenMeshCylinder(r.Size.X / 2, r.Size.Y, 20),
                _ => Raylib.GenMeshCube(r.Size.X, r.Size.Y, r.Size.Z),
            };
            mats[i] = Raylib.LoadMaterialDefault();
            unsafe { mats[i].Maps[0].Color = new Color(r.Color.R, r.Color.G, r.Color.B, r.Color.A); }
            // Raylib's cylinder stands on its base; lowering it by half its height centres it, so
            // a height of 4 spans -2 to 2.
            Vector3 shift = r.Shape == PrimitiveShape.Cylinder ? new Vector3(0, -r.Size.Y / 2, 0) : Vector3.Zero;
            // Drawn unmirrored (the picture is the host's mirror image); the work per frame is the same.
            xforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(r.Offset + shift) * r.Transform.WorldMatrix);
        }
        var t = cam.Transform;
        // Raylib wants a target point, not a direction, so one step ahead of the camera serves.
        // The view stays fixed for the whole run.
        var camera = new Camera3D(t.Position, t.Position + t.Forward, t.Up, cam.FieldOfView, CameraProjection.Perspective);
        var sw = new Stopwatch();
        TimeSpan cpu0 = default;
        for (int f = 0; f < warmup + frames && !Raylib.WindowShouldClose(); f++)
        {
            // Started before frame number warmup is drawn, so that frame is the first one timed.
            if (f == warmup) { sw.Start(); cpu0 = Process.GetCurrentProcess().TotalProcessorTime; }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(196, 222, 245, 255));
            Raylib.BeginMode3D(camera);
            // One draw call per primitive, with no merging: this is the baseline.
            for (int i = 0; i < meshes.Length; i++) Raylib.DrawMesh(meshes[i], mats[i], xforms[i]);
            Raylib.EndMode3D();
            Raylib.DrawText("SkyBus", 520, 60, 80, Color.Gold);
            Raylib.EndDrawing();
        }
        sw.Stop();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
        // Must come before the window closes, while the graphics context exists. Only the map
        // arrays are freed, since the default shader and texture are shared and belong to raylib.
        for (int i = 0; i < meshes.Length; i++) { Raylib.UnloadMesh(meshes[i]); unsafe { Raylib.MemFree(mats[i].Maps); } }
        Raylib.CloseWindow();
        return new Result(frames / sw.Elapsed.TotalSeconds, sw.Elapsed.TotalMilliseconds / frames, cpu.TotalMilliseconds / frames);
    }
}
