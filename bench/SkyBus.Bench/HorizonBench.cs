using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using SkyBus.Desktop.Rendering;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Rendering;

namespace SkyBus.Bench;

/// <summary>
/// What the countryside around the town costs to draw: the gameplay flight drawn by the game's own renderer in a
/// window, the countryside (the renderer's far scenery) shown and left out in alternate blocks of frames, so both halves see the same stretch of the
/// flight and the machine's drift falls on both alike. The cost is the difference of the two means, against the
/// frame with it shown. A third block in turn draws a plain grass plane out to 700 m in its place, as the town's ground
/// reached before the countryside, which shows what the land costs beyond any ground at all.
/// Usage: horizon [--frames N] [--warmup N] [--keys]
/// </summary>
public static class HorizonBench
{
    private const int Width = 1280, Height = 720;
    /// <summary>Frames shown, then hidden, in turn.</summary>
    private const int Block = 10;
    private const string ObjectName = "Countryside";

    public readonly record struct Result(double WithMs, double WithoutMs, double PlainMs, int Frames, bool Keys)
    {
        public double CostMs => WithMs - WithoutMs;
        public double Share => CostMs / WithMs;
        public double OverPlainMs => WithMs - PlainMs;
    }

    public static int Run(string[] args)
    {
        int frames = 1200, warmup = 600;
        bool keys = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--warmup" && i + 1 < args.Length) warmup = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--keys") keys = true;
        }
        if (!SkyBus.Desktop.RaylibHost.HasDisplay())
        {
            Console.Error.WriteLine("horizon bench: no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return 2;
        }
        Print(Console.Out, Measure(frames, warmup, keys));
        return 0;
    }

    public static void Print(TextWriter o, Result r)
    {
        o.WriteLine($"countryside, {(r.Keys ? "held-key flight round the town" : "the autopilot's flight")}, {r.Frames} frames each way: " +
                    $"frame {r.WithMs:F2} ms shown, {r.WithoutMs:F2} ms left out, {r.PlainMs:F2} ms with a plain grass plane instead");
        o.WriteLine($"{"horizon cost / frame (ms, share)",-44} {$"{r.CostMs:F2} ({r.Share * 100:F1} %)",14}   {"≤ 2 %",-14} {(r.Share <= 0.02 ? "ok" : "MISSED")}");
        o.WriteLine($"{"  beyond a plain ground (ms, share)",-44} {$"{r.OverPlainMs:F2} ({r.OverPlainMs / r.WithMs * 100:F1} %)",14}   {"(for reference)",-14}");
    }

    /// <summary>Draws the flight with the scene renderer; frames are the scene's draw through the buffer swap.</summary>
    public static Result Measure(int frames, int warmup, bool keys)
    {
        using var host = GameplayFlight.StartHeadless();
        var driver = GameplayFlight.Driver(host, keys);
        if (host.Scene.FindByName(ObjectName) == null) throw new InvalidOperationException($"the gameplay scene has no \"{ObjectName}\"");

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, "SkyBus horizon");
        // The plain plane: a moving renderer added after the merge, its top just under the town's grass.
        var plain = host.Scene.CreateObject("BenchPlainGround").AddComponent(new MeshRenderer
        {
            Shape = PrimitiveShape.Box, Size = new Vector3(1400, 2, 1400), Offset = new Vector3(0, -1.05f, 0), Color = SkyBus.Game.World.Materials.Grass,
            Texture = "grass", TextureTiling = new Vector2(140, 140), CastShadow = false,
        });
        var sum = new double[3];
        var count = new int[3];
        using (var renderer = new SceneRenderer())
        {
            var sw = new Stopwatch();
            for (int f = 0; f < warmup + frames * 3 && !Raylib.WindowShouldClose(); f++)
            {
                int k = f - warmup;
                int state = (f / Block) % 3; // 0 the land, 1 nothing, 2 the plain plane
                renderer.DistantScenery = state == 0;
                plain.Owner.SetActive(state == 2);
                GameplayFlight.Run(host, driver, 1);
                sw.Restart();
                Raylib.BeginDrawing();
                renderer.Draw(host.Scene, Width, Height);
                Raylib.EndDrawing();
                double ms = sw.Elapsed.TotalMilliseconds;
                if (k < 0) continue;
                sum[state] += ms;
                count[state]++;
            }
        }
        Raylib.CloseWindow();
        if (!GameplayFlight.InPlay(host)) Console.Error.WriteLine("horizon bench: warning: the flight ended during the measurement");
        double Mean(int i) => sum[i] / Math.Max(1, count[i]);
        return new Result(Mean(0), Mean(1), Mean(2), count.Min(), keys);
    }
}
