/*
 * Measures how long the gameplay scene takes to load cold and how much memory the game peaks at,
 * and registers this as the `startup` command. Run plays two roles: as the parent it starts this
 * program again for each cold load and collects the figures, and with `--cold-one` it is the child
 * that does one load. The two halves meet in a single line of text, written by ColdOne and parsed
 * by ColdInFreshProcess, so its format must change in both together. Window figures come
 * afterwards from GameplayBench.MeasureChild.
 */
using System.Diagnostics;
using System.Globalization;
using SkyBus.Desktop;

namespace SkyBus.Bench;

public static partial class BenchCatalog
{
    static partial void AddStartupBenches(List<BenchEntry> into) =>
        into.Add(new("startup", "the gameplay bench's start-up figures alone, in about a minute: cold scene load (each in a fresh process) and the game's peak RSS and first frame in the window",
            args => StartupBench.Run(args)));
}

/// <summary>
/// Cold load and peak RSS without the rest of <c>gameplay</c>. A load is only cold once per process, so each cold
/// load runs in a process of its own (this program started again with <c>--cold-one</c>); the window runs are the
/// gameplay bench's own child runs. Usage: startup [--runs N] [--frames N] [--keys] [--no-window]
/// </summary>
public static class StartupBench
{
    public static int Run(string[] args)
    {
        int runs = 3, frames = GameplayFlight.TurnFrom + 120;
        bool window = true, keys = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Leaves before any child is started; a child that went on to the loop below would
            // start further children in turn.
            if (args[i] == "--cold-one") return ColdOne();
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--no-window") window = false;
            else if (args[i] == "--keys") keys = true;
            else { Console.Error.WriteLine($"startup: unknown option '{args[i]}'"); return 2; }
        }

        var cold = new List<double>();
        var headlessPeak = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            var (loadMs, peakMb) = ColdInFreshProcess();
            cold.Add(loadMs);
            headlessPeak.Add(peakMb);
        }
        Console.WriteLine($"gameplay scene load, cold (ms):       {List(cold, "F0")}   median {Median(cold):F0}   goal ≤ 250");
        Console.WriteLine($"  headless process's peak RSS (MB):   {List(headlessPeak, "F0")}");

        // A missing display only drops the window half: the cold figures are already printed and
        // the exit code stays 0.
        if (window && !RaylibHost.HasDisplay())
        {
            Console.Error.WriteLine("startup: no display; window figures skipped (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            window = false;
        }
        if (!window) return 0;
        foreach (bool native in new[] { true, false })
        {
            var child = GameplayBench.MeasureChild(frames, keys, runs, native);
            // Without a single peak reading there is nothing to report for this build, and Max
            // would throw on the empty list.
            if (child.PeakRssMb.Count == 0) continue;
            string build = native ? "native" : "JIT";
            Console.WriteLine($"peak RSS of the game, {build}, {frames} frames (MB): {List(child.PeakRssMb, "F0")}   max {child.PeakRssMb.Max():F0}   goal ≤ 250");
            // First-frame times can be missing even when peaks are there, hence the separate check
            // before Min; the best then shows as 0.
            Console.WriteLine($"process start to first frame, {build} (ms):    {List(child.FirstFrameMs, "F0")}   best {(child.FirstFrameMs.Count > 0 ? child.FirstFrameMs.Min() : 0):F0}   goal ≤ 1500");
        }
        return 0;
    }

    // The child's half: one cold load, its time and this process's peak RSS on one line of stdout.
    private static int ColdOne()
    {
        double ms;
        using (var host = GameplayFlight.StartHeadless()) ms = host.Engine.Scenes.LastLoadMs;
        // Read after the host is disposed, which does not lower the figure, as a peak only ever
        // rises. It covers the whole process, runtime included; 262,144 kB is written as 256.0.
        long kb = GameplayBench.ReadHwmKb(Environment.ProcessId);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cold {ms:F1} {kb / 1024.0:F1}"));
        return 0;
    }

    private static (double LoadMs, double PeakMb) ColdInFreshProcess()
    {
        // Reading both streams below requires ThisBench to return start information that redirects
        // them.
        using var p = Process.Start(GameplayBench.ThisBench("startup", "--cold-one"))!;
        // Drained in the background while stdout is read to its end. Reading one after the other
        // could hang: a child blocked on a full stderr pipe would never close stdout.
        var err = p.StandardError.ReadToEndAsync();
        string outText = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // The line is picked by its prefix, so other output of the child does no harm. "cold 212.4
        // 180.3" splits into the load time at index 1 and the peak at index 2.
        var line = outText.Split('\n').FirstOrDefault(l => l.StartsWith("cold ", StringComparison.Ordinal));
        if (p.ExitCode != 0 || line == null)
            throw new InvalidOperationException($"startup: the cold-load process exited with {p.ExitCode}; stderr: {err.Result.Trim()}");
        var parts = line.Split(' ');
        return (double.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[2], CultureInfo.InvariantCulture));
    }

    private static string List(List<double> values, string format) =>
        string.Join(", ", values.Select(v => v.ToString(format, CultureInfo.InvariantCulture)));

    /// <summary>
    /// Takes the upper of the two middle values when the count is even, without averaging: 200,
    /// 210, 230, 260 gives 230. An empty list, as with `--runs 0`, gives 0.
    /// </summary>
    private static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }
}
