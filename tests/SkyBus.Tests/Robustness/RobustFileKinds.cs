using System.Text.Json;
using SkyBus.Desktop;
using SkyBus.Engine;
using SkyBus.Engine.Prefs;

namespace SkyBus.Tests.Robustness;

/// <summary>
/// A JSON file the game writes with <see cref="AtomicFile"/>, as the crash and bad-file checks see it: the write-loop
/// kind that rewrites it, its name, and how the game reads it back. A new file kind is one more entry here and one
/// more case in the Desktop write loop.
/// </summary>
public sealed record RobustFileKind(string Name, string FileName, Func<string, RobustReadBack> Read)
{
    public override string ToString() => Name;

    public static readonly RobustFileKind Prefs = new("prefs", PreferenceStore.FileName, dir =>
    {
        var log = new Log();
        var store = new PreferenceStore(dir, log);
        string path = Path.Combine(dir, PreferenceStore.FileName);
        if (log.WarningCount + log.ErrorCount > 0) return RobustReadBack.Bad(Lines(log));
        if (!StrictlyParses(path, out string why)) return RobustReadBack.Bad(why);
        if (!store.HasKey("cash")) return RobustReadBack.Bad("no \"cash\" key");
        int seq = store.GetInt("cash");
        // The writer pads "note" to seq % 4096 characters: a file mixing two writes shows here.
        if (store.GetString("note").Length != seq % 4096) return RobustReadBack.Bad($"\"note\" does not belong to write {seq}");
        return RobustReadBack.Good(seq);
    });

    public static readonly RobustFileKind Settings = new("settings", WindowSettings.FileName, dir =>
    {
        var log = new Log();
        var s = SkyBus.Game.Settings.SettingsStore.Load(dir, log).Settings;
        string path = Path.Combine(dir, WindowSettings.FileName);
        if (log.WarningCount + log.ErrorCount > 0) return RobustReadBack.Bad(Lines(log));
        if (!StrictlyParses(path, out string why)) return RobustReadBack.Bad(why);
        if (s.X is not int seq) return RobustReadBack.Bad("no \"x\"");
        if (s.Width != 320 + seq % 4000 || s.Fullscreen != (seq % 2 == 0)) return RobustReadBack.Bad($"fields do not belong to write {seq}");
        return RobustReadBack.Good(seq);
    });

    /// <summary>prefs.json written by the writer thread, as the windowed game writes it.</summary>
    public static readonly RobustFileKind PrefsBackground = Prefs with { Name = "prefs-background" };

    public static readonly RobustFileKind[] All = [Prefs, PrefsBackground, Settings];

    private static bool StrictlyParses(string path, out string why)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            why = "";
            return doc.RootElement.ValueKind == JsonValueKind.Object || (why = "not a JSON object") == "";
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            why = e.Message;
            return false;
        }
    }

    private static string Lines(Log log) => string.Join(" | ", log.History.Lines.Select(l => l.Message));
}

public readonly record struct RobustReadBack(bool Ok, int Seq, string Problem)
{
    public static RobustReadBack Good(int seq) => new(true, seq, "");
    public static RobustReadBack Bad(string problem) => new(false, -1, problem);
}
