using System.Text.Json;
using System.Text.Json.Nodes;
using SkyBus.Engine;
using SkyBus.Engine.Prefs;

namespace SkyBus.Desktop;

/// <summary>
/// The window's remembered size, position and fullscreen state, in <c>settings.json</c> beside the preferences.
/// A file of our own rather than preference keys, so the game's stored progress holds only what the game wrote.
/// </summary>
public sealed record WindowSettings
{
    public const string FileName = "settings.json";
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    /// <summary>Smaller windows can't show the HUD legibly.</summary>
    public const int MinWidth = 320;
    public const int MinHeight = 180;

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>Top-left of the window on the desktop; null lets the window manager place it.</summary>
    public int? X { get; init; }
    public int? Y { get; init; }
    public bool Fullscreen { get; init; }

    /// <summary>Reads the file; a missing file gives defaults, an unreadable one a warning and defaults.</summary>
    public static WindowSettings Load(string? dir, Log log)
    {
        if (dir == null) return new WindowSettings();
        string path = Path.Combine(dir, FileName);
        try
        {
            if (!File.Exists(path)) return new WindowSettings();
            var node = JsonNode.Parse(File.ReadAllBytes(path));
            if (node is not JsonObject o) throw new JsonException("not a JSON object");
            // Size is a pair: half of one is no size at all.
            int w = Int(o, "width") ?? 0, h = Int(o, "height") ?? 0;
            if (w < MinWidth || h < MinHeight || w > 16384 || h > 16384) { w = DefaultWidth; h = DefaultHeight; }
            return new WindowSettings
            {
                Width = w,
                Height = h,
                X = Int(o, "x"),
                Y = Int(o, "y"),
                Fullscreen = o["fullscreen"] is JsonValue f && f.GetValueKind() == JsonValueKind.True,
            };
        }
        // ArgumentException: a key written twice, which the JSON object only notices on lookup.
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException or ArgumentException)
        {
            log.Warning($"window settings {path} could not be read ({e.Message}); using the default window");
            return new WindowSettings();
        }
    }

    private static int? Int(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int i) ? i : null;

    /// <summary>Writes the file atomically; a failure is a warning, never a crash on quit.</summary>
    public void Save(string? dir, Log log)
    {
        if (dir == null) return;
        string path = Path.Combine(dir, FileName);
        var o = new JsonObject { ["width"] = Width, ["height"] = Height, ["fullscreen"] = Fullscreen };
        if (X is int x) o["x"] = x;
        if (Y is int y) o["y"] = y;
        try { AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(o, new JsonSerializerOptions { WriteIndented = true })); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"cannot write window settings {path}: {e.Message}");
        }
    }

    /// <summary>The folder of prefs.json: --prefs-dir, else $XDG_CONFIG_HOME/skybus, else ~/.config/skybus.</summary>
    public static string ConfigDir(string? prefsDir)
    {
        if (!string.IsNullOrEmpty(prefsDir)) return prefsDir;
        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "skybus");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config", "skybus");
    }
}
