using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SkyBus.Engine.Prefs;

/// <summary>
/// The persistent preference store: integers and strings by case-sensitive key, kept as one flat JSON object
/// in <c>prefs.json</c>. Writes stay in memory until <see cref="Flush"/> (the loop flushes at the end of a frame
/// that changed something, on scene load and on quit). A file that can't be parsed is moved aside and play
/// starts from defaults; a failed write is retried later (see <see cref="FlushDue"/>) and nothing in memory is lost.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly Log _log;

    /// <param name="directory">Folder of prefs.json; null keeps everything in memory (tests, benchmarks).</param>
    public PreferenceStore(string? directory, Log log)
    {
        Directory = directory;
        _log = log;
        if (directory != null) Load();
    }

    public string? Directory { get; }
    public string? FilePath => Directory == null ? null : Path.Combine(Directory, FileName);
    public bool IsDirty { get; private set; }
    /// <summary>Flushes that wrote the file; tests read it.</summary>
    public int WriteCount { get; private set; }

    /// <summary>Absent, or stored with another type: 0.</summary>
    public int GetInt(string key) => GetInt(key, 0);

    public int GetInt(string key, int defaultValue) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var v) && v is int i && i == value) return;
        _values[key] = value;
        IsDirty = true;
    }

    /// <summary>Absent, or stored with another type: the empty string.</summary>
    public string GetString(string key) =>
        _values.TryGetValue(key, out var v) && v is string s ? s : "";

    public void SetString(string key, string value)
    {
        value ??= "";
        if (_values.TryGetValue(key, out var v) && v is string s && s == value) return;
        _values[key] = value;
        IsDirty = true;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) { if (_values.Remove(key)) IsDirty = true; }

    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(_values, StringComparer.Ordinal);

    /// <summary>Writes the file if anything changed: temp file, fsync, rename over the old one. Scene loads and quitting call this.</summary>
    public bool Flush()
    {
        if (!IsDirty) return true;
        if (Directory == null || FolderLock.WritesStayInMemory(Directory)) { IsDirty = false; return true; }
        WriteAttempts++;
        try
        {
            AtomicFile.Write(FilePath!, Serialize());
            IsDirty = false;
            WriteCount++;
            _retryDelayMs = 0;
            WriteTrouble.Succeeded(FilePath!, $"preferences written to {FilePath} again", _log);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the values in memory and try again later; say so once per cause, not every frame.
            WriteTrouble.Failed(FilePath!, e, $"cannot write preferences to {FilePath}: {e.Message}; progress is kept in memory and the write will be retried", _log);
            _retryDelayMs = _retryDelayMs == 0 ? FirstRetryMs : System.Math.Min(_retryDelayMs * 2, MaxRetryMs);
            _retryAtMs = Environment.TickCount64 + _retryDelayMs;
            return false;
        }
    }

    /// <summary>
    /// The end-of-frame flush: like <see cref="Flush"/>, but after a failed write it waits (2 s, doubling to a minute)
    /// before trying again, so an unwritable folder costs nothing frame after frame.
    /// </summary>
    public bool FlushDue()
    {
        if (!IsDirty) return true;
        if (_retryDelayMs != 0 && Environment.TickCount64 < _retryAtMs) return false;
        return Flush();
    }

    public const int FirstRetryMs = 2000, MaxRetryMs = 60_000;
    private long _retryDelayMs, _retryAtMs;

    /// <summary>Tries to write the file, successful or not; tests read it.</summary>
    public int WriteAttempts { get; private set; }

    internal byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (v is int i) w.WriteNumber(k, i);
                else w.WriteString(k, (string)v);
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Nesting deeper than this is no preference file of ours (we write one flat object); such a file is kept aside.</summary>
    public const int MaxJsonDepth = JsonStoreFile.MaxDepth;
    /// <summary>Far larger than a preference file can be; such a file is kept aside unread.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private void Load()
    {
        var o = JsonStoreFile.ReadObject(FilePath!, "preference file", "play starts from defaults", MaxFileBytes, _log);
        if (o == null) return;
        List<string>? unusable = null;
        foreach (var (key, node) in o)
        {
            if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int i)) _values[key] = i;
            else if (node is JsonValue s && s.GetValueKind() == JsonValueKind.String) _values[key] = s.GetValue<string>();
            else (unusable ??= new()).Add($"\"{key}\" is {KindName(node)}");
        }
        // The next write would drop these values: the file as it was is kept beside it first.
        if (unusable != null)
            CorruptFile.CopyAside(FilePath!, "preference file", $"{string.Join(", ", unusable)}, not a whole number or text", "those values read as absent; everything else is used", _log);
    }

    private static string KindName(JsonNode? node) => node switch
    {
        null => "null",
        JsonObject => "an object",
        JsonArray => "a list",
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.Number => "a number that is not a whole number in range",
            JsonValueKind.True or JsonValueKind.False => "true or false",
            _ => "of another type",
        },
        _ => "of another type",
    };
}

/// <summary>
/// A file of ours that can't be read is moved aside as <c>NAME.corrupt-&lt;utc time&gt;</c>, never overwritten, with a
/// warning naming both paths and what happens instead.
/// </summary>
public static class CorruptFile
{
    /// <summary>Keeps a copy of a file we read only in part (the rest stays in use) beside it, with a warning naming both.</summary>
    public static string? CopyAside(string path, string what, string why, string consequence, Log log)
    {
        string aside = AsidePath(path);
        try
        {
            AtomicFile.Write(aside, SafeFile.ReadRegular(path, 64L * 1024 * 1024, followLink: false));
            log.Warning($"{what} {path} holds values SkyBus can't use ({why}); the file as it was is kept as {aside} and {consequence}");
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{what} {path} holds values SkyBus can't use ({why}), and no copy could be kept ({e.Message}); {consequence}");
            return null;
        }
    }

    private static string AsidePath(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; SafeFile.KindOf(aside) != PathKind.Missing; n++) aside = $"{path}.corrupt-{stamp}-{n}";
        return aside;
    }

    /// <summary>Returns the path it was kept as, or null when it could not be moved.</summary>
    public static string? SetAside(string path, string what, string why, string consequence, Log log)
    {
        string aside = AsidePath(path);
        try
        {
            File.Move(path, aside);
            log.Warning($"{what} {path} could not be read ({why}); it was kept as {aside} and {consequence}");
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{what} {path} could not be read ({why}) nor moved aside to {aside} ({e.Message}); {consequence}");
            return null;
        }
    }
}
