using SkyBus.Engine;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Prefs;
using SkyBus.Game;

namespace SkyBus.Desktop.Cli;

/// <summary>
/// The program from its arguments to its exit code: parse, check the environment, load the input script, then run
/// headless or in a window. Usage and environment faults are one line on stderr and exit code 2.
/// </summary>
public static class SkyBusCli
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<string, string?> env,
        Action<EngineContext>? install = null, Func<RunOptions, Action<EngineContext>, int>? windowed = null)
    {
        install ??= SkyBusGame.Install;
        var parsed = CommandLineParser.Parse(args, stdout);
        if (parsed.HelpShown || parsed.VersionShown) return ExitCodes.Done;
        if (parsed.Options is not RunOptions options) return Usage(stderr, parsed.Error!);

        if (!options.Headless && string.IsNullOrEmpty(env("DISPLAY")) && string.IsNullOrEmpty(env("WAYLAND_DISPLAY")))
        {
            stderr.WriteLine(DisplayCheck.Line(DisplayCheck.NoneSet));
            return ExitCodes.Usage;
        }

        options = options with
        {
            // An autopilot run plays in memory unless told where: a demo must not move a player's own progress.
            // A replay plays in memory: watching a run moves nobody's progress.
            PrefsDir = options.ReplayFile != null ? null
                : options.PrefsDir != null ? Path.GetFullPath(options.PrefsDir)
                : options.Autopilot ? null : RunSupport.DefaultPrefsDir(env),
            LogDir = RunSupport.DefaultLogDir(env),
        };

        if (options.InputFile != null)
        {
            try { options = options with { Script = InputScript.Load(options.InputFile, SkyBus.Game.Bus.HelicopterController.Axes) }; }
            catch (InputScriptException e) { return Usage(stderr, "--input: " + e.Message); }
        }
        if (options.ReplayFile != null)
        {
            try { options = options with { Replay = SkyBus.Game.Replays.Replay.Load(options.ReplayFile, AppVersion.Text) }; }
            catch (SkyBus.Game.Replays.ReplayException e) { return Usage(stderr, "--replay: " + e.Message); }
        }
        // Found before the run, not after minutes of play: a report, recording or picture that could never be written.
        if (options.RecordFile != null && SafeFile.WriteProblem(options.RecordFile) is string rcp)
            return Usage(stderr, $"--record: {rcp}");
        if (options.ReportFile != null && SafeFile.WriteProblem(options.ReportFile) is string rp)
            return Usage(stderr, $"--report: {rp}");
        if (options.ScreenshotFile != null && SafeFile.WriteProblem(options.ScreenshotFile) is string sp)
            return Usage(stderr, $"--screenshot: {sp}");

        using var log = RunSupport.CreateLog(options, stderr);
        try
        {
            var replays = RunSupport.Replays(options, !options.Headless, env, RaylibHost.WatchInOwnWindow);
            var withReplays = (EngineContext e) => { install(e); e.Services[typeof(SkyBus.Game.Replays.ReplayService)] = replays; };
            if (options.Headless) return HeadlessRun.Run(options, withReplays, log);
            return windowed != null ? windowed(options, withReplays) : RaylibHost.Run(options, withReplays, log);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Last stop for a fault the game could not carry on from: say what it was, in one line, and where the log is.
            log.Error($"SkyBus stopped: {e.GetType().Name}: {e.Message}");
            log.Info(e.ToString());
            stderr.WriteLine($"skybus: the log is in {Path.Combine(options.LogDir!, "skybus.log")}");
            return ExitCodes.Failed;
        }
    }

    private static int Usage(TextWriter stderr, string message)
    {
        stderr.WriteLine("skybus: " + message);
        return ExitCodes.Usage;
    }
}
