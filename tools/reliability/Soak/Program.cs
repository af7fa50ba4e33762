using SkyBus.Game.Autopilot;
using System.Diagnostics;
using System.Globalization;
using SkyBus.Engine;
using SkyBus.Engine.Hosting;
using SkyBus.Game;
using SkyBus.Game.Core;

namespace SkyBus.Soak;

/// <summary>
/// Plays the game in one process for a given time, the way a player would: main menu, shop, level selection, each
/// level in turn (confirm, fly, leave through the pause or fail dialog), back to the menu, again. One host for the
/// whole run, so anything a scene load leaves behind adds up. Prints heap and RSS after warm-up and at the end, and
/// the exceptions and error lines seen. Exit 1 when a level played was not completed, on any exception or error line,
/// or when the managed heap grew by more than a tenth after warm-up; 0 otherwise.
///   dotnet SkyBus.Soak.dll [--minutes M] [--seconds S] [--prefs-dir DIR]
/// </summary>
public static class Program
{
    /// <summary>How much the managed heap may grow after warm-up before the soak calls it a leak.</summary>
    private const double HeapGrowthAllowed = 0.10;

    private static int LevelsCompleted;
    /// <summary>Each level the autopilot did not complete, with how it ended, and how often.</summary>
    private static readonly Dictionary<(int Level, string Outcome), int> NotCompleted = [];
    public static int Main(string[] args)
    {
        double seconds = 60 * 60;
        string? prefsDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--minutes" when i + 1 < args.Length: seconds = 60 * double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--prefs-dir" when i + 1 < args.Length: prefsDir = args[++i]; break;
                default: Console.Error.WriteLine($"soak: unknown argument '{args[i]}' (expected --minutes M, --seconds S, --prefs-dir DIR)"); return 2;
            }
        }
        prefsDir ??= Directory.CreateTempSubdirectory("skybus-soak-").FullName;

        var log = new Log();
        int exceptions = 0, cycles = 0, levels = 0;
        var sw = Stopwatch.StartNew();
        (long Heap, long Rss, long Frames)? warm = null;
        HeadlessHost? host = null;
        try
        {
            while (sw.Elapsed.TotalSeconds < seconds || cycles < 2)
            {
                try
                {
                    host ??= NewHost(prefsDir, log);
                    int level = cycles % 15 + 1;
                    Cycle(host, level);
                    levels++;
                }
                catch (Exception e)
                {
                    exceptions++;
                    Console.Error.WriteLine($"soak: cycle {cycles}: {e.GetType().Name}: {e.Message}");
                    host?.Dispose();
                    host = null;
                }
                cycles++;
                if (cycles == 2 && host != null) warm = Measure(host);
            }
            var end = Measure(host);
            var start = warm ?? end;
            Console.WriteLine($"soak: {sw.Elapsed.TotalMinutes:F1} min, {cycles} cycles (menu, shop, level selection, a level), {levels} levels played, {end.Frames} frames");
            Console.WriteLine($"soak: managed heap after warm-up {Mb(start.Heap):F1} MB, at the end {Mb(end.Heap):F1} MB ({Mb(end.Heap - start.Heap):+0.0;-0.0;0.0} MB)");
            Console.WriteLine($"soak: RSS after warm-up {Mb(start.Rss):F1} MB, at the end {Mb(end.Rss):F1} MB ({Mb(end.Rss - start.Rss):+0.0;-0.0;0.0} MB)");
            Console.WriteLine($"soak: {LevelsCompleted} levels completed by the autopilot");
            Console.WriteLine($"soak: {exceptions} exceptions, {log.ErrorCount} error log lines, {log.WarningCount} warnings");
            foreach (var l in log.History.Lines)
                if (l.Level == LogLevel.Error) Console.WriteLine("soak: error line: " + l.Message);
            var faults = new List<string>();
            foreach (var ((level, how), times) in NotCompleted)
                faults.Add($"level {level} not completed {times} time{(times == 1 ? "" : "s")} (the autopilot ended it '{how}')");
            if (exceptions > 0) faults.Add($"{exceptions} exceptions");
            if (log.ErrorCount > 0) faults.Add($"{log.ErrorCount} error log lines");
            double growth = start.Heap > 0 ? (double)(end.Heap - start.Heap) / start.Heap : 0;
            if (growth > HeapGrowthAllowed) faults.Add($"the managed heap grew {growth:P0} after warm-up (more than {HeapGrowthAllowed:P0})");
            if (warm == null) faults.Add("no warm-up measure: the host did not survive the first two cycles");
            foreach (var f in faults) Console.Error.WriteLine("soak: FAILED: " + f);
            return faults.Count == 0 ? 0 : 1;
        }
        finally { host?.Dispose(); }
    }

    private static HeadlessHost NewHost(string prefsDir, Log log) => new(SkyBusGame.Install, new HostOptions
    {
        StartScene = SceneIndex.MainMenu,
        PrefsDir = prefsDir,
        Log = log,
        // Every level open, so the level selection can pick any of them.
        BeforeFirstScene = e => e.Prefs.SetInt(PrefKeys.UnlockLevelNo, 15),
    });

    /// <summary>From the main menu through one level and back to the main menu, by clicks and held controls only.</summary>
    private static void Cycle(HeadlessHost host, int level)
    {
        Until(host, SceneIndex.MainMenu, 600);
        host.RunFrames(200); // the splash
        host.Click("Play");
        Until(host, SceneIndex.Shop, 120);
        host.RunFrames(2);
        host.Click("Select");
        Until(host, SceneIndex.LevelSelect, 120);
        host.RunFrames(2);
        host.Click("Level" + level);
        Until(host, SceneIndex.Gameplay, 900);
        host.RunFrames(2);
        // The autopilot plays the level through the player's inputs; it presses the objective's button itself.
        var result = new AutopilotRunner(host).PlayCurrentLevel();
        host.BeforeFrame = null;
        host.Input.ReleaseAll();
        if (result.Outcome == "complete") LevelsCompleted++;
        else NotCompleted[(level, result.Outcome)] = NotCompleted.GetValueOrDefault((level, result.Outcome)) + 1;
        host.RunFrames(2);
        if (host.IsShown("RateLaterButton")) host.Click("RateLaterButton");
        if (host.IsShown("CrashDialog")) host.Click("CancelButton");
        if (host.IsShown("FailMenuButton")) host.Click("FailMenuButton");
        else if (host.IsShown("CompleteMenuButton")) host.Click("CompleteMenuButton");
        else
        {
            host.Click("PauseButton");
            host.Click("PauseMenuButton");
        }
        Until(host, SceneIndex.MainMenu, 300);
    }

    private static void Until(HeadlessHost host, int scene, int frames) =>
        host.RunUntil(() => host.Engine.Scenes.CurrentIndex == scene, frames, $"scene {scene}");

    private static (long Heap, long Rss, long Frames) Measure(HeadlessHost? host)
    {
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        using var me = Process.GetCurrentProcess();
        return (heap, me.WorkingSet64, host?.Frame ?? 0);
    }

    private static double Mb(long bytes) => bytes / (1024.0 * 1024.0);
}
