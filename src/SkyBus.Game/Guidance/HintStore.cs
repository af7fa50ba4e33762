using System.Text;
using System.Text.Json;
using SkyBus.Engine;
using SkyBus.Engine.Prefs;

namespace SkyBus.Game.Guidance;

/// <summary>
/// The first-flight hints the player has learned, kept in <c>hints.json</c> beside the preferences so a hint never
/// comes back after a restart. Without a preferences folder (tests, --prefs-dir unset in memory) it lives in memory.
/// One store per engine, loaded on first use.
/// </summary>
public sealed class HintStore
{
    public const string FileName = "hints.json";

    // Room for every hint, so learning one in play never grows the set.
    private readonly HashSet<string> _learned = new(16, StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Log _log;

    private HintStore(string? directory, Log log)
    {
        _log = log;
        _path = directory == null ? null : Path.Combine(directory, FileName);
        Load();
    }

    public string? FilePath => _path;

    public static HintStore For(EngineContext engine)
    {
        if (engine.Service<HintStore>() is { } s) return s;
        s = new HintStore(engine.Prefs.Directory, engine.Log);
        engine.Services[typeof(HintStore)] = s;
        return s;
    }

    public bool IsLearned(string hint) => _learned.Contains(hint);

    /// <summary>Building hits since the game started (not stored): a crash brings help back on the next flights.</summary>
    public int Crashes { get; private set; }

    public void NoteCrash() => Crashes++;

    /// <summary>Marks a hint learned and writes the file at once (a handful of times per player, ever).</summary>
    public void Learn(string hint)
    {
        if (!_learned.Add(hint) || _path == null) return;
        var names = new List<string>(_learned);
        names.Sort(StringComparer.Ordinal);
        // Built as nodes, not serialized from a type, so the native build needs no reflection.
        var list = new System.Text.Json.Nodes.JsonArray();
        foreach (var n in names) list.Add((System.Text.Json.Nodes.JsonNode?)System.Text.Json.Nodes.JsonValue.Create(n));
        SkyBus.Game.Settings.JsonFile.WriteBytes(_path, Encoding.UTF8.GetBytes(new System.Text.Json.Nodes.JsonObject { ["learned"] = list }.ToJsonString()),
            $"could not write {_path}", "; the hint may show again next time", _log);
    }

    private void Load()
    {
        if (_path == null) return;
        const string what = "hint file", instead = "the first-flight hints show again";
        var o = SkyBus.Engine.Prefs.JsonStoreFile.ReadObject(_path, what, instead, 64 * 1024, _log);
        if (o == null) return;
        if (o["learned"] is not System.Text.Json.Nodes.JsonArray list)
        {
            // Kept aside, never silently overwritten; the hints simply show again.
            SkyBus.Engine.Prefs.CorruptFile.SetAside(_path, what, "no \"learned\" list", instead, _log);
            return;
        }
        foreach (var item in list)
            if (item is System.Text.Json.Nodes.JsonValue v && v.TryGetValue(out string? h) && !string.IsNullOrEmpty(h)) _learned.Add(h);
    }
}
