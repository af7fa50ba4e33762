namespace SkyBus.Desktop;

/// <summary>
/// The window's size, position and fullscreen state as the host opens it. They are kept, with the rest of the
/// player's settings, in <c>settings.json</c> beside the preferences by the game's settings store.
/// </summary>
public sealed record WindowSettings
{
    public const string FileName = "settings.json";
    public const int DefaultWidth = SkyBus.Game.Settings.GameSettings.DefaultWidth;
    public const int DefaultHeight = SkyBus.Game.Settings.GameSettings.DefaultHeight;
    /// <summary>Smaller windows can't show the HUD legibly.</summary>
    public const int MinWidth = SkyBus.Game.Settings.GameSettings.MinWidth;
    public const int MinHeight = SkyBus.Game.Settings.GameSettings.MinHeight;

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>Top-left of the window on the desktop; null lets the window manager place it.</summary>
    public int? X { get; init; }
    public int? Y { get; init; }
    public bool Fullscreen { get; init; }

    /// <summary>The folder of prefs.json: --prefs-dir, else $XDG_CONFIG_HOME/skybus, else ~/.config/skybus.</summary>
    public static string ConfigDir(string? prefsDir)
    {
        if (!string.IsNullOrEmpty(prefsDir)) return prefsDir;
        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "skybus");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config", "skybus");
    }
}
