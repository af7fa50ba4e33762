using SkyBus.Engine;
using SkyBus.Engine.Hosting;

namespace SkyBus.Desktop.Cli;

/// <summary>A run without a window: the real loop through <see cref="HeadlessHost"/>, for CI, scripts and the autopilot.</summary>
public static class HeadlessRun
{
    public const int DefaultFrames = 600;

    /// <summary>Runs the game and returns the exit code; the report is written however the run ends, and a report that can't be written is exit 1.</summary>
    public static int Run(RunOptions options, Action<EngineContext> install, Log log)
    {
        if (options.ScreenshotFile != null) log.Warning("--screenshot needs a window; a headless run draws nothing, so no picture is saved");

        int frames = options.Frames ?? DefaultFrames;
        HeadlessHost? host = null;
        // A run refused as bad usage leaves no report behind; one that ran (or failed while running) writes it.
        int code = ExitCodes.Failed;
        bool reported = true;
        using var folder = options.PrefsDir != null ? SkyBus.Engine.Prefs.FolderLock.Take(options.PrefsDir, log) : null;
        try
        {
            host = new HeadlessHost(install, new HostOptions
            {
                PrefsDir = options.PrefsDir,
                Seed = options.Seed,
                StartScene = options.StartScene,
                BeforeFirstScene = e => RunSupport.BeforeFirstScene(options, e),
                Log = log,
            });
            string length = options.Autopilot && options.Frames == null ? "until the levels are decided" : $"{frames} frames";
            log.Info($"headless run: scene {options.StartScene}, {length}, preferences in {options.PrefsDir ?? "memory"}");
            code = Play(host, options, frames, log);
        }
        finally
        {
            if (host != null)
            {
                SkyBus.Game.Replays.RunRecorder.FinishAny(host.Engine);
                host.Dispose();
                if (options.ReportFile != null && code != ExitCodes.Usage) reported = WriteReport(options.ReportFile, host.Engine, log);
            }
        }
        // A report asked for and not written fails the run, even when the play went well.
        return !reported && code == ExitCodes.Done ? ExitCodes.Failed : code;
    }

    private static int Play(HeadlessHost host, RunOptions options, int frames, Log log)
    {
        if (options.Autopilot) return AutopilotCli.Run(host, options, log);
        if (SkyBus.Game.Replays.ReplayService.Of(host.Engine)?.Playback is { } playback)
        {
            // To the recorded run's last frame, at its own frame times; --frames can only cut it short.
            long limit = options.Frames ?? long.MaxValue;
            while (!playback.Ended && host.Frame < limit)
            {
                playback.BeforeFrame();
                host.FrameSeconds = playback.FrameSeconds;
                host.RunFrame();
            }
            log.Info($"replay played to frame {host.Frame} of {playback.Replay.Frames}");
            return ExitCodes.Done;
        }
        var player = options.Script != null ? new ScriptPlayer(options.Script, host.Engine) : null;
        for (int i = 0; i < frames; i++)
        {
            if (player != null)
            {
                player.Apply(host.Frame);
                if (player.QuitReached) { log.Info($"input script quit at frame {host.Frame}"); break; }
            }
            host.RunFrame();
            if (host.Engine.QuitRequested) { log.Info($"the game quit at frame {host.Frame}"); break; }
        }
        return ExitCodes.Done;
    }

    /// <summary>Writes the --report file; false (with an error line) when it could not be written.</summary>
    internal static bool WriteReport(string path, EngineContext engine, Log log)
    {
        try { ReportFile.Write(path, engine); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"cannot write the report {path}: {e.Message}");
            return false;
        }
    }
}

public static class ExitCodes
{
    public const int Done = 0;
    /// <summary>The game stopped on an error it could not carry on from.</summary>
    public const int Failed = 1;
    public const int Usage = 2;
    /// <summary>A headless autopilot level was not completed.</summary>
    public const int AutopilotLevelFailed = 3;
}
