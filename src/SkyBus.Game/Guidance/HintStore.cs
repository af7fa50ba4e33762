using System.Text;
using System.Text.Json;
using SkyBus.Engine;
using SkyBus.Engine.Prefs;

namespace SkyBus.Game.Guidance;

/// <summary>
/// The first-flight hints the player has learned, kept in <c>hints.json</c> beside the preferences so a hint never
/// comes back after a restart. Without a preferences folder (tests, --prefs-dir unset in memory) it lives in memory.
/// One store per engine, loaded on first use. The file is written off the game thread (learning a hint in flight
/// wrote and synced it within the frame); the host's end waits for a write still under way.
/// </summary>
public sealed class HintStore : IDisposable
{
    public const string FileName = "hints.json";

    // Room for every hint, so learning one in play never grows the set.
    private readonly HashSet<string> _learned = new(16, StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Log _log;
    // The game thread adds under it; the writer copies under it.
    private readonly object _gate = new();
    private Task _writing = Task.CompletedTask;
    private bool _queued;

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

    /// <summary>
    /// Marks a hint learned; the file follows on a thread of its own (a handful of times per player, ever). Hints
    /// learned while a write waits go out with it.
    /// </summary>
    public void Learn(string hint)
    {
        lock (_gate)
        {
            if (!_learned.Add(hint) || _path == null || _queued) return;
            _queued = true;
            _writing = _writing.ContinueWith(_ => Write(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>The host's end: waits for the file to hold every hint learned so far.</summary>
    public void Dispose()
    {
        Task t;
        lock (_gate) t = _writing;
        t.Wait();
    }

    private void Write()
    {
        string[] names;
        lock (_gate)
        {
            _queued = false;
            names = new string[_learned.Count];
            _learned.CopyTo(names);
        }
        Array.Sort(names, StringComparer.Ordinal);
        try
        {
            // Built as nodes, not serialized from a type, so the native build needs no reflection.
            var list = new System.Text.Json.Nodes.JsonArray();
            foreach (var n in names) list.Add((System.Text.Json.Nodes.JsonNode?)System.Text.Json.Nodes.JsonValue.Create(n));
            SkyBus.Game.Settings.JsonFile.WriteBytes(_path!, Encoding.UTF8.GetBytes(new System.Text.Json.Nodes.JsonObject { ["learned"] = list }.ToJsonString()),
                $"could not write {_path}", "; the hint may show again next time", _log);
        }
        catch (Exception e)
        {
            // Never an unobserved fault: the hints are still learned for this run.
            _log.Warning($"could not write {_path}: {e.Message}; the hint may show again next time");
        }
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
