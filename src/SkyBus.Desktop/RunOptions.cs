namespace SkyBus.Desktop;

/// <summary>Everything the command line can set. One place, so the CLI, the hosts and the README agree.</summary>
public sealed record RunOptions
{
    public bool Headless { get; init; }
    /// <summary>Frames to run before exiting; null runs until quit (windowed) or is required (headless).</summary>
    public int? Frames { get; init; }
    public int? Scene { get; init; }
    public int? Level { get; init; }
    public string? PrefsDir { get; init; }
    public int Seed { get; init; } = 1;
    public string? InputFile { get; init; }
    public string? ReportFile { get; init; }
    public string? ScreenshotFile { get; init; }
    public bool Fullscreen { get; init; }
    public (int W, int H)? Window { get; init; }
    public bool Mute { get; init; }
    public string Ads { get; init; } = "ready";
    public bool Autopilot { get; init; }
    public bool AllLevels { get; init; }
    public bool Verbose { get; init; }
}
