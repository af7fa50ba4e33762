using SkyBus.Engine;
using SkyBus.Game.Core;

namespace SkyBus.Desktop.Cli;

/// <summary>What both hosts (headless and windowed) set up the same way: folders, the log, the first scene.</summary>
public static class RunSupport
{
    /// <summary>prefs.json lives here unless --prefs-dir says otherwise: $XDG_CONFIG_HOME/skybus, else ~/.config/skybus.</summary>
    public static string DefaultPrefsDir(Func<string, string?> env) => XdgDir(env, "XDG_CONFIG_HOME", ".config");

    /// <summary>skybus.log lives here: $XDG_STATE_HOME/skybus, else ~/.local/state/skybus.</summary>
    public static string DefaultLogDir(Func<string, string?> env) => XdgDir(env, "XDG_STATE_HOME", Path.Combine(".local", "state"));

    /// <summary>Kept replays live here: $XDG_DATA_HOME/skybus/replays, else ~/.local/share/skybus/replays.</summary>
    public static string DefaultReplaysDir(Func<string, string?> env) => Path.Combine(XdgDir(env, "XDG_DATA_HOME", Path.Combine(".local", "share")), "replays");

    /// <summary>
    /// The game's replay service for this run: --record's file, and in a window the replays folder, where levels are
    /// kept except from runs that are not the player's own play (the autopilot, a replay, a screenshot).
    /// </summary>
    public static SkyBus.Game.Replays.ReplayService Replays(RunOptions options, bool windowed, Func<string, string?> env, Action<string>? watch) => new()
    {
        Version = AppVersion.Text,
        RecordFile = options.RecordFile,
        Directory = windowed ? DefaultReplaysDir(env) : null,
        KeepRuns = !options.Autopilot && options.Replay == null && options.ScreenshotFile == null,
        Watch = watch,
    };

    private static string XdgDir(Func<string, string?> env, string variable, string homeRelative)
    {
        string? baseDir = env(variable);
        // The XDG rules ignore relative values.
        if (string.IsNullOrEmpty(baseDir) || !Path.IsPathRooted(baseDir))
        {
            string home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            baseDir = Path.Combine(home, homeRelative);
        }
        return Path.Combine(baseDir, "skybus");
    }

    /// <summary>
    /// The run's log: warnings and errors (and, with --verbose, information) to <paramref name="stderr"/>,
    /// everything to skybus.log in <see cref="RunOptions.LogDir"/>.
    /// </summary>
    public static Log CreateLog(RunOptions options, TextWriter stderr)
    {
        var log = new Log { Verbose = options.Verbose };
        bool verbose = options.Verbose;
        log.Line += (level, message) =>
        {
            if (level == LogLevel.Info && !verbose) return;
            stderr.WriteLine(level switch
            {
                LogLevel.Info => message,
                LogLevel.Warning => "warning: " + message,
                _ => "error: " + message,
            });
        };
        if (options.LogDir != null) log.OpenFile(options.LogDir);
        // Every run's lines start with what was running, so a log sent in names its build.
        log.Info(AppVersion.Line);
        return log;
    }

    /// <summary>Runs before the first scene loads: --level stores the level to play.</summary>
    public static void BeforeFirstScene(RunOptions options, EngineContext engine)
    {
        if (options.Replay != null) SkyBus.Game.Replays.ReplayPlayback.Prepare(engine, options.Replay);
        if (options.Level is int level) engine.Prefs.SetInt(PrefKeys.LevelNo, level);
        else if (options.AllLevels) engine.Prefs.SetInt(PrefKeys.LevelNo, 1);
        // A fresh profile has no level yet: sent straight to the gameplay (--autopilot, --scene 4), it plays the
        // first one, not the empty level a missing number reads as (which nothing would unlock from).
        else if (options.StartScene == SceneIndex.Gameplay && !engine.Prefs.HasKey(PrefKeys.LevelNo)) engine.Prefs.SetInt(PrefKeys.LevelNo, 1);
        if (SkyBus.Game.Ads.AdsConfig.TryParseMode(options.Ads, out var mode)) SkyBus.Game.Ads.AdsConfig.Mode = mode;
    }
}
