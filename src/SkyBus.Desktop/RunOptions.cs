using SkyBus.Engine.Hosting;

namespace SkyBus.Desktop;

/// <summary>Everything the command line can set. One place, so the CLI, the hosts and the README agree.</summary>
public sealed record RunOptions
{
    public bool Headless { get; init; }
    /// <summary>Frames to run before exiting; null runs until quit (windowed) or 600 frames (headless).</summary>
    public int? Frames { get; init; }
    /// <summary>Scene index to start in; null: the main menu, or the gameplay scene when <see cref="Level"/> is set.</summary>
    public int? Scene { get; init; }
    /// <summary>Stored as "levelno" before the first scene loads.</summary>
    public int? Level { get; init; }
    /// <summary>Folder of prefs.json. The command line always fills it: --prefs-dir, or the default config folder.</summary>
    public string? PrefsDir { get; init; }
    /// <summary>Folder of skybus.log; the command line fills it with the state folder.</summary>
    public string? LogDir { get; init; }
    public int Seed { get; init; } = 1;
    public string? InputFile { get; init; }
    /// <summary>The parsed --input script (the command line loads it up front so a bad line fails before any window opens).</summary>
    public InputScript? Script { get; init; }
    /// <summary>--record: the replay file the run's level is written to.</summary>
    public string? RecordFile { get; init; }
    /// <summary>--replay: the replay file to play back.</summary>
    public string? ReplayFile { get; init; }
    /// <summary>The checked --replay file (loaded up front, so a bad one fails before any window opens).</summary>
    public SkyBus.Game.Replays.Replay? Replay { get; init; }
    public string? ReportFile { get; init; }
    public string? ScreenshotFile { get; init; }
    public bool Fullscreen { get; init; }
    public (int W, int H)? Window { get; init; }
    public bool Mute { get; init; }
    /// <summary>"ready", "unready", "fail" or "skip": how the offline ad layer behaves.</summary>
    public string Ads { get; init; } = "ready";
    public bool Autopilot { get; init; }
    public bool AllLevels { get; init; }
    public bool Verbose { get; init; }

    /// <summary>The scene the run starts in.</summary>
    public int StartScene => Replay != null ? SkyBus.Game.Core.SceneIndex.Gameplay : Scene ?? (Level.HasValue || AllLevels || Autopilot ? SkyBus.Game.Core.SceneIndex.Gameplay : SkyBus.Game.Core.SceneIndex.MainMenu);
}
