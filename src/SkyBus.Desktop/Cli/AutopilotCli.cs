using SkyBus.Engine;
using SkyBus.Engine.Hosting;
using SkyBus.Game.Autopilot;
using SkyBus.Game.Core;

namespace SkyBus.Desktop.Cli;

/// <summary>Headless autopilot: one JSON line per level played; exit 3 when a level was not completed; --frames ends the run at that frame.</summary>
public static class AutopilotCli
{
    public static int Run(HeadlessHost host, RunOptions options, Log log)
    {
        if (host.Engine.Scenes.CurrentIndex != SceneIndex.Gameplay)
        {
            Console.Error.WriteLine("skybus: --autopilot plays a level: give --level L or --all-levels");
            return ExitCodes.Usage;
        }
        var runner = new AutopilotRunner(host) { FrameLimit = options.Frames };
        if (options.Verbose) runner.Trace = line => Console.Error.WriteLine(line);
        int count = options.AllLevels ? 16 - host.Engine.Prefs.GetInt(PrefKeys.LevelNo) : 1;
        bool allDone = true;
        foreach (var r in runner.PlayChain(count))
        {
            Console.WriteLine(r.ToJson());
            if (r.Outcome != "complete" && !runner.StoppedAtLimit) allDone = false;
        }
        // A level cut short by --frames was asked for, not failed: its line says "none".
        if (runner.StoppedAtLimit) log.Info($"autopilot stopped at frame {host.Frame} (--frames)");
        return allDone ? ExitCodes.Done : ExitCodes.AutopilotLevelFailed;
    }
}
