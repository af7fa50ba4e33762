using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using SkyBus.Desktop.Rendering;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Rendering;

namespace SkyBus.Bench;

/// <summary>
/// What the countryside around the town costs to draw: the gameplay flight drawn by the game's own renderer in a
/// window, the countryside shown and hidden in alternate blocks of frames, so both halves see the same stretch of the
/// flight and the machine's drift falls on both alike. The cost is the difference of the two means, against the
/// frame with it shown. Usage: horizon [--frames N] [--warmup N] [--keys]
/// </summary>
public static class HorizonBench
{
    private const int Width = 1280, Height = 720;
    /// <summary>Frames shown, then hidden, in turn.</summary>
    private const int Block = 10;
    private const string ObjectName = "Countryside";

    public readonly record struct Result(double WithMs, double WithoutMs, int Frames, bool Keys)
    {
        public double CostMs => WithMs - WithoutMs;
        public double Share => CostMs / WithMs;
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
                    $"frame {r.WithMs:F2} ms shown, {r.WithoutMs:F2} ms hidden");
        o.WriteLine($"{"horizon cost / frame (ms, share)",-44} {$"{r.CostMs:F2} ({r.Share * 100:F1} %)",14}   {"≤ 2 %",-14} {(r.Share <= 0.02 ? "ok" : "MISSED")}");
    }

    /// <summary>Draws the flight with the scene renderer; frames are the scene's draw through the buffer swap.</summary>
    public static Result Measure(int frames, int warmup, bool keys)
    {
        using var host = GameplayFlight.StartHeadless();
        var driver = GameplayFlight.Driver(host, keys);
        var land = host.Scene.FindByName(ObjectName) ?? throw new InvalidOperationException($"the gameplay scene has no \"{ObjectName}\"");

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, "SkyBus horizon");
        double with = 0, without = 0;
        int nWith = 0, nWithout = 0;
        using (var renderer = new SceneRenderer())
        {
            var sw = new Stopwatch();
            // Hidden once before the warm-up: the renderer then draws it by itself rather than in the town's merge,
            // the same triangles either way, and showing or hiding it costs nothing more.
            land.SetActive(false);
            for (int f = 0; f < warmup + frames * 2 && !Raylib.WindowShouldClose(); f++)
            {
                int k = f - warmup;
                bool shown = (f / Block) % 2 == 0;
                land.SetActive(shown);
                GameplayFlight.Run(host, driver, 1);
                sw.Restart();
                Raylib.BeginDrawing();
                renderer.Draw(host.Scene, Width, Height);
                Raylib.EndDrawing();
                double ms = sw.Elapsed.TotalMilliseconds;
                if (k < 0) continue;
                if (shown) { with += ms; nWith++; }
                else { without += ms; nWithout++; }
            }
        }
        Raylib.CloseWindow();
        if (!GameplayFlight.InPlay(host)) Console.Error.WriteLine("horizon bench: warning: the flight ended during the measurement");
        return new Result(with / Math.Max(1, nWith), without / Math.Max(1, nWithout), Math.Min(nWith, nWithout), keys);
    }
}
