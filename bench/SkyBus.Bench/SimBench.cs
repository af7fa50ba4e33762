using System.Diagnostics;
using System.Globalization;
using SkyBus.Game.Level;

namespace SkyBus.Bench;

/// <summary>
/// The headless half of <c>gameplay</c> on its own, in under a minute: the autopilot (or <c>--keys</c>) flies
/// level 8 after a 1,200-frame warm-up, and the steady frames' <c>GameLoop.Tick</c> time and managed bytes are
/// printed, the boarding frames' bytes apart. Runs are repeated in one process (the first runs on a cold JIT);
/// the best is the figure. Usage: sim [--steady N] [--runs N] [--keys]
/// </summary>
public static class SimBench
{
    public static int Run(string[] args)
    {
        int steady = 10_000, runs = 3;
        bool keys = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--steady" && i + 1 < args.Length) steady = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--keys") keys = true;
        }

        double best = double.MaxValue, bestBytes = double.MaxValue;
        for (int run = 0; run < runs; run++)
        {
            using var host = GameplayFlight.StartHeadless();
            var driver = GameplayFlight.Driver(host, keys);
            GameplayFlight.Run(host, driver, 1200);
            if (!GameplayFlight.InPlay(host)) throw new InvalidOperationException("the run ended before the measurement");
            long bytes = 0, boardingBytes = 0, ticks = 0, steps0 = host.Engine.Time.PhysicsStepCount;
            int boardingFrames = 0, allocatingFrames = 0, mostRoutines = 0;
            var scene = host.Scene;
            var outcome = scene.FindComponent<GameCompleteScript>();
            int measured = 0;
            for (int i = 0; i < steady; i++, measured++)
            {
                // Steady play ends with the level: the next level's load is not part of it.
                if (host.Scene != scene || outcome is not { IsOpen: true } || outcome.Outcome != "none") break;
                driver(host);
                bool boarding = checkparking.parksucces;
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.Loop.Tick(host.FrameSeconds);
                ticks += Stopwatch.GetTimestamp() - t0;
                long b = GC.GetAllocatedBytesForCurrentThread() - b0;
                bytes += b;
                if (b > 0) allocatingFrames++;
                if (boarding || checkparking.parksucces) { boardingFrames++; boardingBytes += b; }
                mostRoutines = Math.Max(mostRoutines, host.Scene.Routines.Count);
            }
            double seconds = (double)ticks / Stopwatch.Frequency;
            double us = seconds * 1e6 / measured;
            best = Math.Min(best, us);
            bestBytes = Math.Min(bestBytes, (double)bytes / measured);
            long steps = host.Engine.Time.PhysicsStepCount - steps0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"run {run + 1}: {measured * host.FrameSeconds / seconds,5:F0}× real time ({us:F1} µs/frame, {steps / (double)measured:F2} physics steps/frame); " +
                $"{(double)bytes / measured:0.##} B/frame, {allocatingFrames} frames allocated; boarding {boardingFrames} frames, {boardingBytes:N0} B; at most {mostRoutines} routines" +
                $"{(measured < steady ? $"; the level was decided after {measured} of {steady} frames" : "")}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"best: {1e6 / 60 / best:F0}× real time ({best:F1} µs/frame), goal ≥ 500×; {bestBytes:0.##} B/frame, goal 0"));
        return 0;
    }
}
