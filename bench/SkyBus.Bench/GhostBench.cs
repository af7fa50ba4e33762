using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using SkyBus.Desktop.Rendering;
using SkyBus.Engine;
using SkyBus.Engine.Hosting;
using SkyBus.Game.Autopilot;
using SkyBus.Game.Core;
using SkyBus.Game.Replays;
using SkyBus.Game.Settings;
using SkyBus.Game.World;

namespace SkyBus.Bench;

public static partial class BenchCatalog
{
    static partial void AddReplayBenches(List<BenchEntry> into) =>
        into.Add(new("ghost", "what the ghost of the best run costs: the gameplay flight with a best run kept, ghost shown and hidden in alternate blocks of window frames, and headless flights with the ghost setting on and off, beside block-to-block noise",
            args => GhostBench.Run(args)));
}

/// <summary>
/// What the ghost costs. A best run of level 8 is recorded first (the autopilot, headless, into a folder of the bench's
/// own), so the gameplay scene finds it as a player's kept best. In the window the same flight is drawn by the game's
/// renderer with the ghost shown and hidden in alternate blocks of frames, so both halves see the same stretch of the
/// flight and the machine's drift falls on both alike; then flown and drawn again with the blocks the other way
/// round, so each stretch of town is drawn with the ghost and without it. Headless, whole flights with the "ghost" setting on and off take
/// turns (the gameplay scene keeps some state in statics, so two can't run side by side). Each figure is the mean of
/// the paired differences, printed beside the spread of those differences: the noise one block sees.
/// With <c>--still N</c> it measures only the sharper way instead (see <see cref="MeasureStill"/>), N draws each way a frame.
/// Usage: ghost [--frames N] [--warmup N] [--steady N] [--rounds N] [--shot FILE] [--still N] [--no-window]
/// </summary>
public static class GhostBench
{
    private const int Width = 1280, Height = 720;
    /// <summary>Window frames shown, then hidden, in turn.</summary>
    private const int Block = 10;
    /// <summary>
    /// The flight sets off this many frames after the best run did, so the ghost flies ahead of the bus, in view, as
    /// it does for a player a little behind their best (started together, the two would lie one inside the other).
    /// </summary>
    public const int Lag = 120;
    private const string Version = "bench";

    /// <summary>Ghost on and off, the paired difference's mean and spread over <see cref="Pairs"/> pairs of blocks.</summary>
    public readonly record struct Split(double On, double Off, double Noise, int Pairs)
    {
        public double Cost => On - Off;
        /// <summary>Standard error of the mean difference.</summary>
        public double Error => Pairs > 1 ? Noise / Math.Sqrt(Pairs) : double.NaN;
        /// <summary>Not told from nothing: within twice the standard error (a cost within one block's spread can still be resolved over many pairs).</summary>
        public bool WithinNoise => Math.Abs(Cost) <= 2 * Error;

        public static Split Of(List<double> on, List<double> off)
        {
            int n = Math.Min(on.Count, off.Count);
            if (n == 0) return new Split(double.NaN, double.NaN, double.NaN, 0);
            double sum = 0, sumSq = 0;
            for (int i = 0; i < n; i++) { double d = on[i] - off[i]; sum += d; sumSq += d * d; }
            double mean = sum / n;
            double sd = n > 1 ? Math.Sqrt(Math.Max(0, (sumSq - n * mean * mean) / (n - 1))) : double.NaN;
            return new Split(on.Take(n).Average(), off.Take(n).Average(), sd, n);
        }
    }

    public sealed record Result(long BestFrames, int BestPoses)
    {
        public Split? Frame, Update, Draw, DrawCalls;
        public double GhostAhead, InView;
        public int WindowFrames;
        public Split Tick, Bytes;
        public int SteadyFrames, Rounds;
    }

    public static int Run(string[] args)
    {
        int frames = 1200, warmup = 600, steady = 5000, rounds = 4, still = 0;
        string? shot = null;
        bool window = true;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--warmup" && i + 1 < args.Length) warmup = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--steady" && i + 1 < args.Length) steady = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--shot" && i + 1 < args.Length) shot = args[++i];
            else if (args[i] == "--still" && i + 1 < args.Length) still = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--no-window") window = false;
        }
        if (window && !SkyBus.Desktop.RaylibHost.HasDisplay())
        {
            Console.Error.WriteLine("ghost bench: no display; window figures skipped (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            window = false;
        }
        string dir = Directory.CreateTempSubdirectory("skybus-ghost-bench-").FullName;
        try
        {
            Console.Error.WriteLine("ghost bench: recording the best run of level 8 (autopilot, headless)…");
            var best = RecordBest(dir);
            var result = new Result(best.Frames, best.Poses.Length);
            if (still > 0 && window)
            {
                Console.Error.WriteLine("ghost bench: still frames, each drawn with and without the ghost in turn…");
                MeasureStill(Console.Out, dir, best.Bus, frames, warmup, still);
                return 0;
            }
            Console.Error.WriteLine("ghost bench: headless flights, ghost on and off in turn…");
            MeasureHeadless(result, dir, steady, rounds);
            if (window)
            {
                Console.Error.WriteLine("ghost bench: the flight in the window, ghost shown and hidden in turn…");
                MeasureWindow(result, dir, frames, warmup, shot);
            }
            Print(Console.Out, result);
        }
        finally { Directory.Delete(dir, true); }
        return 0;
    }

    private static ReplayService Service(string dir) => new() { Version = Version, Directory = dir };

    /// <summary>The autopilot completes the level once, kept as a window run keeps it: the folder then has its best.</summary>
    private static Replay RecordBest(string dir)
    {
        var service = Service(dir);
        using var host = GameplayFlight.StartHeadless(setUp: e => e.Services[typeof(ReplayService)] = service);
        var r = new AutopilotRunner(host).PlayCurrentLevel();
        if (r.Outcome != "complete") throw new InvalidOperationException($"the autopilot did not complete level {GameplayFlight.Level}: {r.ToJson()}");
        return service.Best(GameplayFlight.Level, host.Engine.Log)
            ?? throw new InvalidOperationException($"no best run was kept in {dir}");
    }

    /// <summary>The gameplay flight with the replays folder in place; the ghost shows when <paramref name="ghost"/> is on.</summary>
    private static (HeadlessHost Host, Action<HeadlessHost> Driver) Flight(string dir, bool ghost)
    {
        var host = GameplayFlight.StartHeadless(setUp: e =>
        {
            e.Services[typeof(ReplayService)] = Service(dir);
            SettingsStore.Of(e).Settings.Ghost = ghost;
        });
        // The ghost is built as the scene starts, on its first frame (well before the flight sets off).
        host.RunFrame();
        var model = host.Scene.FindComponent<GhostBus>()?.Model;
        if ((model != null) != ghost) throw new InvalidOperationException($"the ghost setting is {(ghost ? "on" : "off")} but the ghost is {(model != null ? "there" : "missing")}");
        var pilot = GameplayFlight.Driver(host, keys: false);
        return (host, h => { if (h.Frame >= Lag) pilot(h); });
    }

    /// <summary>
    /// Whole flights, ghost on then off (then off then on, and so on), each after a 1,200-frame warm-up: the time of
    /// <c>GameLoop.Tick</c> and the managed bytes of the driver and the tick.
    /// </summary>
    private static void MeasureHeadless(Result result, string dir, int steady, int rounds)
    {
        var ms = (On: new List<double>(), Off: new List<double>());
        var bytes = (On: new List<double>(), Off: new List<double>());
        for (int round = 0; round < rounds; round++)
        {
            foreach (bool ghost in round % 2 == 0 ? new[] { true, false } : new[] { false, true })
            {
                var (host, driver) = Flight(dir, ghost);
                using (host)
                {
                    GameplayFlight.Run(host, driver, 1200);
                    var (seconds, b, n) = GameplayFlight.Steady(host, driver, steady);
                    if (n < steady) Console.Error.WriteLine($"ghost bench: a headless flight was decided after {n} of {steady} frames; the figures cover those");
                    (ghost ? ms.On : ms.Off).Add(seconds * 1e6 / n);
                    (ghost ? bytes.On : bytes.Off).Add((double)b / n);
                }
            }
        }
        result.Tick = Split.Of(ms.On, ms.Off);
        result.Bytes = Split.Of(bytes.On, bytes.Off);
        result.SteadyFrames = steady;
        result.Rounds = rounds;
    }

    /// <summary>
    /// The flight drawn in the window twice over, the ghost's model shown and hidden in turn (its track kept running):
    /// the second time each block of frames that showed it hides it and the other way round. The flight is the same
    /// both times, so each stretch of town is drawn with and without the ghost alike: with one pattern only, the
    /// blocks that happened to show it held slightly more town (a third of a draw call, a third of a millisecond
    /// with the ghost drawing nothing), and that bias came out the same run after run.
    /// </summary>
    private static void MeasureWindow(Result result, string dir, int frames, int warmup, string? shot)
    {
        warmup = (Math.Max(warmup, Lag + 300) + Block - 1) / Block * Block;
        // Each flight draws half of the frames each way; whole pairs of blocks, so every pair lies in one flight.
        int each = Math.Max(1, frames / (2 * Block)) * 2 * Block;
        bool samples = GameplayBench.OpenWindowAsTheGame("SkyBus ghost");
        var blocks = new (List<double> On, List<double> Off)[4];
        for (int i = 0; i < blocks.Length; i++) blocks[i] = (new(), new());
        var flight = new (List<double> On, List<double> Off)[4];
        for (int i = 0; i < flight.Length; i++) flight[i] = (new(), new());
        var sum = new double[4];
        double ahead = 0;
        int aheadCount = 0, seen = 0;
        using (var renderer = new SceneRenderer { WindowMultisampled = samples })
        {
            for (int phase = 0; phase < 2 && !Raylib.WindowShouldClose(); phase++)
            {
                var (host, driver) = Flight(dir, ghost: true);
                using var _ = host;
                var ghost = host.Scene.FindComponent<GhostBus>()!.Model!;
                var bus = host.Scene.FindWithTag(Tags.Player) ?? throw new InvalidOperationException("the gameplay scene has no player bus");
                for (int k = 0; k < 4; k++) { flight[k].On.Clear(); flight[k].Off.Clear(); sum[k] = 0; }
                for (int f = 0; f < warmup + each && !Raylib.WindowShouldClose(); f++)
                {
                    bool on = (f / Block + phase) % 2 == 0;
                    ghost.SetActive(on);
                    long t0 = Stopwatch.GetTimestamp();
                    GameplayFlight.Run(host, driver, 1);
                    long t1 = Stopwatch.GetTimestamp();
                    Raylib.BeginDrawing();
                    renderer.Draw(host.Scene, Width, Height);
                    bool inView = on && InView(host.Scene, ghost.Transform.Position);
                    // A picture of the ghost in view and drawn (not inside the bus), from the second half of the first flight.
                    if (inView && shot != null && f >= warmup + each / 2 && ghost.GetComponent<SkyBus.Engine.Rendering.MeshRenderer>() is { IsActive: true })
                    {
                        Shots(renderer, host, ghost, bus, shot);
                        shot = null;
                    }
                    Raylib.EndDrawing();
                    long t2 = Stopwatch.GetTimestamp();
                    if (f < warmup) continue;
                    double update = (t1 - t0) * 1000.0 / Stopwatch.Frequency, draw = (t2 - t1) * 1000.0 / Stopwatch.Frequency;
                    sum[0] += update + draw; sum[1] += update; sum[2] += draw; sum[3] += renderer.LastDrawCalls;
                    if (on)
                    {
                        ahead += Vector3.Distance(ghost.Transform.Position, bus.Transform.Position);
                        aheadCount++;
                        if (inView) seen++;
                    }
                    if ((f + 1) % Block != 0) continue;
                    for (int k = 0; k < 4; k++)
                    {
                        (on ? flight[k].On : flight[k].Off).Add(sum[k] / Block);
                        sum[k] = 0;
                    }
                }
                if (!GameplayFlight.InPlay(host)) Console.Error.WriteLine("ghost bench: warning: the flight ended during the window measurement");
                for (int k = 0; k < 4; k++)
                {
                    int n = Math.Min(flight[k].On.Count, flight[k].Off.Count);
                    blocks[k].On.AddRange(flight[k].On.Take(n));
                    blocks[k].Off.AddRange(flight[k].Off.Take(n));
                }
            }
        }
        Raylib.CloseWindow();
        result.Frame = Split.Of(blocks[0].On, blocks[0].Off);
        result.Update = Split.Of(blocks[1].On, blocks[1].Off);
        result.Draw = Split.Of(blocks[2].On, blocks[2].Off);
        result.DrawCalls = Split.Of(blocks[3].On, blocks[3].Off);
        result.GhostAhead = ahead / Math.Max(1, aheadCount);
        result.InView = (double)seen / Math.Max(1, aheadCount);
        result.WindowFrames = Math.Min(blocks[0].On.Count, blocks[0].Off.Count) * Block;
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")] private static extern void glFinish();

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")] private static extern int ClockGetTime(int clock, out TimeSpec t);
    /// <summary>CPU time of the whole process, the rasteriser's threads with it (ms): a draw's work, whatever else the cores ran meanwhile.</summary>
    private static double ProcessCpuMs() { ClockGetTime(2, out var t); return t.Seconds * 1e3 + t.Nanoseconds * 1e-6; }

    private static double Median(List<double> xs)
    {
        var a = xs.ToArray();
        Array.Sort(a);
        return a.Length == 0 ? double.NaN : a.Length % 2 == 1 ? a[a.Length / 2] : 0.5 * (a[a.Length / 2 - 1] + a[a.Length / 2]);
    }

    private static (double Mean, double TwoSe) MeanAndError(List<double> xs)
    {
        double mean = xs.Count > 0 ? xs.Average() : double.NaN;
        double sd = xs.Count > 1 ? Math.Sqrt(xs.Sum(x => (x - mean) * (x - mean)) / (xs.Count - 1)) : double.NaN;
        return (mean, 2 * sd / Math.Sqrt(xs.Count));
    }

    /// <summary>
    /// The sharper measure: the flight stopped every 20 frames with the ghost in view, and that one frame drawn
    /// <paramref name="repeats"/> times without the ghost and with each of its meshes, in turn (the order turned
    /// round by one each time), each draw timed through to the rasteriser's end (<c>glFinish</c>), not through the
    /// swap. The scene is the same to the vertex every time, so what differs is the ghost alone. A frame's cost for
    /// a mesh is the median of its differences from the draw without the ghost in the same round (a draw the
    /// scheduler held up lands in one round only); the figure is the mean over frames. Process CPU time counts the
    /// rasteriser's threads too, and not what other processes took of the cores meanwhile.
    /// </summary>
    private static void MeasureStill(TextWriter o, string dir, int bus, int frames, int warmup, int repeats)
    {
        warmup = Math.Max(warmup, Lag + 300);
        bool samples = GameplayBench.OpenWindowAsTheGame("SkyBus ghost");
        var model = BusModels.BuildDisplay(new SkyBus.Engine.Scene.SceneObject("GhostModel"), bus).Root;
        // The shell alone (the model's first part): what a bus-sized see-through surface costs by itself.
        var shell = BusModels.BuildDisplay(new SkyBus.Engine.Scene.SceneObject("GhostModel"), bus).Root;
        var parts = new List<SkyBus.Engine.Rendering.MeshRenderer>();
        shell.GetComponentsInChildren(parts);
        bool kept = false;
        foreach (var r in parts) if (r.IsActive) { r.Enabled = !kept; kept = true; }
        var meshes = new (string Name, SkyBus.Engine.Rendering.MeshData? Mesh)[]
        {
            ("none", null),
            ("every triangle", GhostMesh.Merge(model, dropHidden: false)),
            ("as drawn (unseen triangles left out)", GhostBus.MeshOf(bus)),
            ("the shell alone", GhostMesh.Merge(shell)),
        };
        var wall = new List<double>[meshes.Length];
        var cpu = new List<double>[meshes.Length];
        for (int i = 0; i < meshes.Length; i++) { wall[i] = new(); cpu[i] = new(); }
        var draws = new double[meshes.Length];
        int rounds = 0;
        double passWall = 0, passCpu = 0, c1 = 0;
        long t1 = 0;
        var pass = new List<double>[meshes.Length];
        var passC = new List<double>[meshes.Length];
        for (int i = 0; i < meshes.Length; i++) { pass[i] = new(); passC[i] = new(); }
        double camDist = 0;
        using (var renderer = new SceneRenderer { WindowMultisampled = samples })
        {
            // The see-through pass timed alone: everything before it finished first, then the pass through to its end.
            renderer.AroundSeeThrough = before =>
            {
                Rlgl.DrawRenderBatchActive();
                glFinish();
                if (before) { t1 = Stopwatch.GetTimestamp(); c1 = ProcessCpuMs(); }
                else { passWall = (Stopwatch.GetTimestamp() - t1) * 1000.0 / Stopwatch.Frequency; passCpu = ProcessCpuMs() - c1; }
            };
            var (host, driver) = Flight(dir, ghost: true);
            using var _ = host;
            var ghost = host.Scene.FindComponent<GhostBus>()!.Model!;
            var mesh = ghost.GetComponent<SkyBus.Engine.Rendering.MeshRenderer>()!;
            var shown = mesh.Mesh;
            var dw = new List<double>[meshes.Length];
            var dc = new List<double>[meshes.Length];
            for (int i = 0; i < meshes.Length; i++) { dw[i] = new(); dc[i] = new(); }
            var tw = new double[meshes.Length];
            var tc = new double[meshes.Length];
            var pw = new double[meshes.Length];
            var pc = new double[meshes.Length];
            var dp = new List<double>[meshes.Length];
            var dpc = new List<double>[meshes.Length];
            for (int i = 0; i < meshes.Length; i++) { dp[i] = new(); dpc[i] = new(); }
            for (int f = 0; f < warmup + frames && !Raylib.WindowShouldClose(); f++)
            {
                mesh.Mesh = shown;
                ghost.SetActive(true);
                GameplayFlight.Run(host, driver, 1);
                Raylib.BeginDrawing();
                if (f >= warmup && f % 20 == 0 && mesh.IsActive && InView(host.Scene, ghost.Transform.Position))
                {
                    for (int i = 0; i < meshes.Length; i++) { dw[i].Clear(); dc[i].Clear(); dp[i].Clear(); dpc[i].Clear(); }
                    camDist += Vector3.Distance(ShownCamera(host.Scene), ghost.Transform.Position);
                    for (int k = 0; k < repeats; k++)
                    {
                        for (int j = 0; j < meshes.Length; j++)
                        {
                            int v = (j + k) % meshes.Length;
                            ghost.SetActive(meshes[v].Mesh != null);
                            if (meshes[v].Mesh != null) mesh.Mesh = meshes[v].Mesh;
                            double c0 = ProcessCpuMs();
                            long t0 = Stopwatch.GetTimestamp();
                            renderer.Draw(host.Scene, Width, Height);
                            Rlgl.DrawRenderBatchActive();
                            glFinish();
                            tw[v] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
                            tc[v] = ProcessCpuMs() - c0;
                            pw[v] = passWall;
                            pc[v] = passCpu;
                            draws[v] += tw[v];
                        }
                        for (int v = 1; v < meshes.Length; v++) { dw[v].Add(tw[v] - tw[0]); dc[v].Add(tc[v] - tc[0]); dp[v].Add(pw[v] - pw[0]); dpc[v].Add(pc[v] - pc[0]); }
                        rounds++;
                    }
                    for (int v = 1; v < meshes.Length; v++) { wall[v].Add(Median(dw[v])); cpu[v].Add(Median(dc[v])); pass[v].Add(Median(dp[v])); passC[v].Add(Median(dpc[v])); }
                    mesh.Mesh = shown;
                    ghost.SetActive(true);
                }
                renderer.Draw(host.Scene, Width, Height);
                Raylib.EndDrawing();
            }
        }
        Raylib.CloseWindow();
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"still: {wall[1].Count} frames with the ghost in view, {camDist / Math.Max(1, wall[1].Count):F1} m from the camera on average, each drawn {repeats} times without it and with each mesh (glFinish after each); {draws[0] / Math.Max(1, rounds):F3} ms a draw without it"));
        o.WriteLine($"{"ghost's mesh",-40} {"triangles",9} {"wall ms",9} {"± 2 se",8} {"CPU ms",9} {"± 2 se",8} {"pass ms",9} {"± 2 se",8} {"pass CPU",9} {"± 2 se",8}");
        for (int v = 1; v < meshes.Length; v++)
        {
            var (w, w2) = MeanAndError(wall[v]);
            var (c, c2) = MeanAndError(cpu[v]);
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{meshes[v].Name,-40} {meshes[v].Mesh!.Indices.Length / 3,9} {w,9:F3} {w2,8:F3} {c,9:F3} {c2,8:F3} {MeanAndError(pass[v]).Mean,9:F3} {MeanAndError(pass[v]).TwoSe,8:F3} {MeanAndError(passC[v]).Mean,9:F3} {MeanAndError(passC[v]).TwoSe,8:F3}"));
        }
    }

    /// <summary>
    /// The frame as drawn, ghost shown, into <paramref name="path"/>; then the same frame drawn again beside it with
    /// the ghost hidden (<c>NAME-hidden.png</c>: what the ghost adds) and with the bus hidden (<c>NAME-alone.png</c>:
    /// the ghost itself, which the bus in front of it mostly hides).
    /// </summary>
    private static void Shots(SceneRenderer renderer, HeadlessHost host, SkyBus.Engine.Scene.SceneObject ghost, SkyBus.Engine.Scene.SceneObject bus, string path)
    {
        SkyBus.Desktop.ScreenPicture.Save(path);
        string Beside(string suffix) => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, Path.GetFileNameWithoutExtension(path) + suffix);
        ghost.SetActive(false);
        renderer.Draw(host.Scene, Width, Height);
        SkyBus.Desktop.ScreenPicture.Save(Beside("-hidden.png"));
        ghost.SetActive(true);
        bus.SetActive(false);
        renderer.Draw(host.Scene, Width, Height);
        SkyBus.Desktop.ScreenPicture.Save(Beside("-alone.png"));
        bus.SetActive(true);
    }

    private static Vector3 ShownCamera(SkyBus.Engine.Scene.Scene scene)
    {
        var all = scene.AllComponents;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is SkyBus.Engine.Rendering.Camera { IsActive: true } cam) return cam.Transform.Position;
        return Vector3.Zero;
    }

    /// <summary>The ghost lies in the middle of the active camera's view, 8 to 80 m off.</summary>
    private static bool InView(SkyBus.Engine.Scene.Scene scene, Vector3 at)
    {
        var all = scene.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not SkyBus.Engine.Rendering.Camera { IsActive: true } cam) continue;
            var to = at - cam.Transform.Position;
            float d = to.Length();
            return d is > 8f and < 80f && Vector3.Dot(to / d, cam.Transform.Forward) > 0.8f;
        }
        return false;
    }

    public static void Print(TextWriter o, Result r)
    {
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ghost: the best run of level {GameplayFlight.Level}: {r.BestFrames} frames, {r.BestPoses} poses; the flight sets off {Lag} frames behind it"));
        o.WriteLine($"{"figure",-40} {"ghost on",10} {"off",10} {"cost",10} {"noise (sd)",11} {"± 2 se",9}   goal");
        void Row(string name, Split s, string goal, bool verdict = true) =>
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-40} {s.On,10:F3} {s.Off,10:F3} {s.Cost,10:F3} {s.Noise,11:F3} {2 * s.Error,9:F3}   {goal}{(verdict ? s.WithinNoise ? "  ok" : "  MEASURABLE" : "")}"));
        if (r.Frame is Split frame)
        {
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"window: {r.WindowFrames} frames each way in blocks of {Block}, 1280×720; the ghost {r.GhostAhead:F1} m from the bus on average, in view in {r.InView * 100:F0} % of its frames"));
            Row("frame CPU, update + draw (ms)", frame, "within ± 2 se");
            Row("  update: driver and tick (ms)", r.Update!.Value, "(part of the frame)", verdict: false);
            Row("  draw: scene through the swap (ms)", r.Draw!.Value, "(part of the frame)", verdict: false);
            Row("  draw calls", r.DrawCalls!.Value, "(for reference)", verdict: false);
        }
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless: {r.Rounds} rounds of two flights (ghost setting on, off), {r.SteadyFrames} steady frames each after 1,200"));
        Row("tick (µs a frame)", r.Tick, "within ± 2 se");
        // The autopilot's own decisions allocate a byte or so a frame, on and off alike: the ghost's share is the difference.
        Row("managed bytes per steady frame", r.Bytes, $"0 B more  {(r.Bytes.Cost == 0 ? "ok" : "MISSED")}", verdict: false);
    }
}
