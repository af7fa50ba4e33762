using System.Globalization;
using System.Text.Json.Nodes;
using SkyBus.Engine;

namespace SkyBus.Game.Settings;

/// <summary>A level's best run: the fastest completion (seconds of countdown used) and the most cash earned in one completion.</summary>
public readonly record struct LevelRecord(int BestSeconds, int BestCash, int Completions);

/// <summary>Best time and cash per level in <c>records.json</c> beside the preferences, written when a level completes.</summary>
public sealed class RecordStore
{
    public const string FileName = "records.json";
    private const string What = "records";
    public const int Levels = 15;

    private readonly Log _log;
    private readonly LevelRecord?[] _records = new LevelRecord?[Levels + 1];

    private RecordStore(string? directory, Log log)
    {
        Directory = directory;
        _log = log;
    }

    public string? Directory { get; }
    public string? FilePath => Directory == null ? null : Path.Combine(Directory, FileName);
    public int WriteCount { get; private set; }

    public static RecordStore Load(string? directory, Log log)
    {
        var store = new RecordStore(directory, log);
        if (store.FilePath is not string path || JsonFile.Read(path, What, log) is not JsonObject o) return store;
        if (o["levels"] is not JsonObject levels) return store;
        for (int n = 1; n <= Levels; n++)
        {
            if (levels[n.ToString(CultureInfo.InvariantCulture)] is not JsonObject l) continue;
            int? secs = JsonFile.Int(l, "best_seconds"), cash = JsonFile.Int(l, "best_cash");
            if (secs is not int s || s < 0 || s > 600) continue;
            store._records[n] = new LevelRecord(s, Math.Max(0, cash ?? 0), Math.Max(1, JsonFile.Int(l, "completions") ?? 1));
        }
        return store;
    }

    public static RecordStore Of(EngineContext engine)
    {
        var s = engine.Service<RecordStore>();
        if (s != null) return s;
        s = new RecordStore(null, engine.Log);
        engine.Services[typeof(RecordStore)] = s;
        return s;
    }

    public static void Install(EngineContext engine)
    {
        if (engine.Service<RecordStore>() == null) engine.Services[typeof(RecordStore)] = Load(engine.Prefs.Directory, engine.Log);
    }

    public LevelRecord? For(int level) => level >= 1 && level <= Levels ? _records[level] : null;

    /// <summary>Counts a completion of <paramref name="level"/>; returns true when it set a new best time.</summary>
    public bool Complete(int level, int seconds, int cash)
    {
        if (level < 1 || level > Levels) return false;
        seconds = Math.Clamp(seconds, 0, 600);
        cash = Math.Max(0, cash);
        var old = _records[level];
        bool faster = old is not { } o || seconds < o.BestSeconds;
        _records[level] = old is { } r
            ? new LevelRecord(Math.Min(r.BestSeconds, seconds), Math.Max(r.BestCash, cash), r.Completions + 1)
            : new LevelRecord(seconds, cash, 1);
        Save();
        return faster;
    }

    private void Save()
    {
        var levels = new JsonObject();
        for (int n = 1; n <= Levels; n++)
        {
            if (_records[n] is not { } r) continue;
            levels[n.ToString(CultureInfo.InvariantCulture)] = new JsonObject { ["best_seconds"] = r.BestSeconds, ["best_cash"] = r.BestCash, ["completions"] = r.Completions };
        }
        var o = new JsonObject { ["levels"] = levels };
        WriteCount++;
        if (FilePath != null) JsonFile.Write(FilePath, o, What, _log);
    }
}

/// <summary>
/// One to three stars for a completion, against the autopilot's time on the level: three within 1.3× of it, two
/// within twice it, one for any completion.
/// </summary>
public static partial class StarRating
{

    public const float ThreeStarFactor = 1.3f;
    public const float TwoStarFactor = 2f;

    public static int AutopilotTime(int level) => level >= 1 && level <= AutopilotSeconds.Length ? AutopilotSeconds[level - 1] : 0;

    /// <summary>Longest time, in whole seconds, that still earns three stars on the level.</summary>
    public static int ThreeStarSeconds(int level) => (int)MathF.Floor(AutopilotTime(level) * ThreeStarFactor);
    public static int TwoStarSeconds(int level) => (int)MathF.Floor(AutopilotTime(level) * TwoStarFactor);

    public static int Stars(int level, int seconds)
    {
        if (AutopilotTime(level) <= 0) return 1;
        if (seconds <= ThreeStarSeconds(level)) return 3;
        if (seconds <= TwoStarSeconds(level)) return 2;
        return 1;
    }

    /// <summary>"1:28".</summary>
    public static string Clock(int seconds)
    {
        seconds = Math.Max(0, seconds);
        return (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
