using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SkyBus.Engine.Prefs;

/// <summary>
/// The persistent preference store: integers and strings by case-sensitive key, kept as one flat JSON object
/// in <c>prefs.json</c>. Writes stay in memory until <see cref="Flush"/> (the loop flushes at the end of a frame
/// that changed something, on scene load and on quit). A file that can't be parsed is moved aside and play
/// starts from defaults; a failed write is retried later (see <see cref="FlushDue"/>) and nothing in memory is lost.
/// With <see cref="WriteInBackground"/> the end-of-frame flush only wakes a writer thread, which writes the latest
/// values (changes made meanwhile fold into one write) the same crash-safe way; <see cref="Flush"/> still writes
/// before it returns, after any write in flight.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "prefs.json";

    // A value is kept unboxed, so setting a number in play (cash at every boarding) allocates nothing.
    private readonly record struct Value(int Number, string? Text);

    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    // The keys in file order, kept between writes (a write sorts only when a key was added or removed).
    private readonly List<string> _sortedKeys = new();
    private bool _keysChanged = true;
    private readonly Log _log;
    // _values and the change count, shared with the writer thread.
    private readonly object _gate = new();
    // One write of the file at a time, and the retry state that goes with it.
    private readonly object _fileGate = new();
    private long _changes, _saved;
    private Thread? _writer;
    private readonly AutoResetEvent _wake = new(false);
    private volatile bool _stopping;

    /// <param name="directory">Folder of prefs.json; null keeps everything in memory (tests, benchmarks).</param>
    public PreferenceStore(string? directory, Log log)
    {
        Directory = directory;
        _log = log;
        if (directory != null) Load();
    }

    public string? Directory { get; }
    public string? FilePath => Directory == null ? null : Path.Combine(Directory, FileName);
    /// <summary>Some change is not in the file yet.</summary>
    public bool IsDirty => Interlocked.Read(ref _changes) != Interlocked.Read(ref _saved);
    /// <summary>Flushes that wrote the file; tests read it.</summary>
    public int WriteCount => Volatile.Read(ref _writeCount);
    private int _writeCount, _writeAttempts;

    /// <summary>Absent, or stored with another type: 0.</summary>
    public int GetInt(string key) => GetInt(key, 0);

    public int GetInt(string key, int defaultValue)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Text == null ? v.Number : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        lock (_gate)
        {
            bool had = _values.TryGetValue(key, out var v);
            if (had && v.Text == null && v.Number == value) return;
            _values[key] = new Value(value, null);
            _keysChanged |= !had;
            _changes++;
        }
    }

    /// <summary>Absent, or stored with another type: the empty string.</summary>
    public string GetString(string key)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Text != null ? v.Text : "";
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        lock (_gate)
        {
            bool had = _values.TryGetValue(key, out var v);
            if (had && v.Text == value) return;
            _values[key] = new Value(0, value);
            _keysChanged |= !had;
            _changes++;
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate) if (_values.Remove(key)) { _changes++; _keysChanged = true; }
    }

    public IReadOnlyDictionary<string, object> Snapshot()
    {
        lock (_gate)
        {
            var copy = new Dictionary<string, object>(_values.Count, StringComparer.Ordinal);
            foreach (var (k, v) in _values) copy[k] = v.Text ?? (object)v.Number;
            return copy;
        }
    }

    /// <summary>
    /// From now on <see cref="FlushDue"/> hands the write to a thread of its own, so the frame never waits for the
    /// disk. The windowed game uses it; tests and headless runs keep writing in step with their frames.
    /// </summary>
    public void WriteInBackground()
    {
        if (_writer != null || Directory == null) return;
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "prefs writer" };
        _writer.Start();
    }

    private void WriterLoop()
    {
        while (true)
        {
            _wake.WaitOne();
            if (_stopping) return;
            // After a failed write, wait out the backoff; a Flush from the game thread may still write sooner.
            long wait;
            lock (_fileGate) wait = _retryDelayMs == 0 ? 0 : _retryAtMs - Environment.TickCount64;
            if (wait > 0 && WaitOrStop(wait)) return;
            if (IsDirty) Flush();
        }
    }

    /// <summary>Sleeps <paramref name="ms"/> unless stopped; true when stopped.</summary>
    private bool WaitOrStop(long ms)
    {
        long until = Environment.TickCount64 + ms;
        while (!_stopping && Environment.TickCount64 < until) _wake.WaitOne((int)System.Math.Min(200, System.Math.Max(1, until - Environment.TickCount64)));
        return _stopping;
    }

    /// <summary>Writes the file if anything changed: temp file, fsync, rename over the old one. Scene loads and quitting call this.</summary>
    public bool Flush()
    {
        lock (_fileGate)
        {
            if (!IsDirty) return true;
            long upTo = Interlocked.Read(ref _changes);
            if (Directory == null || FolderLock.WritesStayInMemory(Directory)) { Interlocked.Exchange(ref _saved, upTo); return true; }
            return WriteLocked();
        }
    }

    private bool WriteLocked()
    {
        Interlocked.Increment(ref _writeAttempts);
        try
        {
            byte[] content;
            long upTo;
            lock (_gate) { content = Serialize(); upTo = _changes; }
            AtomicFile.Write(FilePath!, content);
            Interlocked.Exchange(ref _saved, upTo);
            Interlocked.Increment(ref _writeCount);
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
        if (_writer != null) { _wake.Set(); return true; }
        if (_retryDelayMs != 0 && Environment.TickCount64 < _retryAtMs) return false;
        return Flush();
    }

    /// <summary>Writes what is left and stops the writer thread.</summary>
    public void Dispose()
    {
        if (_writer != null)
        {
            _stopping = true;
            _wake.Set();
            _writer.Join();
            _writer = null;
        }
        Flush();
        _wake.Dispose();
    }

    public const int FirstRetryMs = 2000, MaxRetryMs = 60_000;
    private long _retryDelayMs, _retryAtMs;

    /// <summary>Tries to write the file, successful or not; tests read it.</summary>
    public int WriteAttempts => Volatile.Read(ref _writeAttempts);

    internal byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            if (_keysChanged)
            {
                _sortedKeys.Clear();
                _sortedKeys.AddRange(_values.Keys);
                _sortedKeys.Sort(StringComparer.Ordinal);
                _keysChanged = false;
            }
            foreach (var k in _sortedKeys)
            {
                var v = _values[k];
                if (v.Text == null) w.WriteNumber(k, v.Number);
                else w.WriteString(k, v.Text);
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
            if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int i)) _values[key] = new Value(i, null);
            else if (node is JsonValue s && s.GetValueKind() == JsonValueKind.String) _values[key] = new Value(0, s.GetValue<string>());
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
