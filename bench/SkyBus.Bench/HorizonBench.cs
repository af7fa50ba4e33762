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
        MeshRenderer? plain = null;
        var mean = BlockRun.Measure("SkyBus horizon", frames, warmup, keys, 3, (state, renderer) =>
        {
            renderer.DistantScenery = state == 0; // 0 the land, 1 nothing, 2 the plain plane
            plain?.Owner.SetActive(state == 2);
        }, host =>
        {
            if (host.Scene.FindByName(ObjectName) == null) throw new InvalidOperationException($"the gameplay scene has no \"{ObjectName}\"");
            // The plain plane: a moving renderer added after the merge, its top just under the town's grass.
            plain = host.Scene.CreateObject("BenchPlainGround").AddComponent(new MeshRenderer
            {
                Shape = PrimitiveShape.Box, Size = new Vector3(1400, 2, 1400), Offset = new Vector3(0, -1.05f, 0), Color = SkyBus.Game.World.Materials.Grass,
                Texture = "grass", TextureTiling = new Vector2(140, 140), CastShadow = false,
            });
        }, asTheGame: true);
        return new Result(mean[0], mean[1], mean[2], frames, keys);
    }
}
