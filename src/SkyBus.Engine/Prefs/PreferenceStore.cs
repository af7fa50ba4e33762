using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SkyBus.Engine.Prefs;

/// <summary>
/// The persistent preference store: integers and strings by case-sensitive key, kept as one flat JSON object
/// in <c>prefs.json</c>. Writes stay in memory until <see cref="Flush"/> (the loop flushes at the end of a frame
/// that changed something, on scene load and on quit). A file that can't be parsed is moved aside and play
/// starts from defaults; a failed write is retried at the next flush and nothing in memory is lost.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly Log _log;
    private bool _writeFailedLogged;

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

    /// <summary>Writes the file if anything changed: temp file, fsync, rename over the old one.</summary>
    public bool Flush()
    {
        if (!IsDirty) return true;
        if (Directory == null) { IsDirty = false; return true; }
        try
        {
            AtomicFile.Write(FilePath!, Serialize());
            IsDirty = false;
            WriteCount++;
            if (_writeFailedLogged) _log.Info($"preferences written to {FilePath} again");
            _writeFailedLogged = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the values in memory and try again at the next flush; say so once, not every frame.
            if (!_writeFailedLogged)
                _log.Warning($"cannot write preferences to {FilePath}: {e.Message}; progress is kept in memory and the write will be retried");
            _writeFailedLogged = true;
            return false;
        }
    }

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
        foreach (var (key, node) in o)
        {
            if (node is not JsonValue v) continue;
            if (v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int i)) _values[key] = i;
            else if (v.GetValueKind() == JsonValueKind.String) _values[key] = v.GetValue<string>();
            // Other kinds (floats, booleans, huge numbers, arrays, null) read as absent, as a wrong type does.
        }
    }
}

/// <summary>
/// A file of ours that can't be read is moved aside as <c>NAME.corrupt-&lt;utc time&gt;</c>, never overwritten, with a
/// warning naming both paths and what happens instead.
/// </summary>
public static class CorruptFile
{
    /// <summary>Returns the path it was kept as, or null when it could not be moved.</summary>
    public static string? SetAside(string path, string what, string why, string consequence, Log log)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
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

/// <summary>Crash-safe file replacement: write a temp file beside the target, fsync it, rename over the target.</summary>
public static class AtomicFile
{
    private static readonly HashSet<string> Swept = new(StringComparer.Ordinal);

    public static void Write(string path, byte[] content)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        System.IO.Directory.CreateDirectory(dir);
        SweepStaleTemps(full);
        string tmp = TempPath(full, Environment.ProcessId);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(content);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            // A half-written temp file (disk full, read-only folder) is never left lying beside the real one.
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    internal static string TempPath(string fullPath, int pid) =>
        Path.Combine(Path.GetDirectoryName(fullPath)!, "." + Path.GetFileName(fullPath) + "." + pid + ".tmp");

    /// <summary>
    /// Removes temp files that a killed writer of the same file left behind (once per file and process): only those
    /// whose process is gone, so a second copy of the game writing at the same moment keeps its own.
    /// </summary>
    private static void SweepStaleTemps(string fullPath)
    {
        lock (Swept) { if (!Swept.Add(fullPath)) return; }
        string prefix = "." + Path.GetFileName(fullPath) + ".";
        try
        {
            foreach (string f in System.IO.Directory.EnumerateFiles(Path.GetDirectoryName(fullPath)!, prefix + "*.tmp"))
            {
                string middle = Path.GetFileName(f)[prefix.Length..^".tmp".Length];
                if (!int.TryParse(middle, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid)) continue;
                if (pid == Environment.ProcessId || ProcessAlive(pid)) continue;
                try { File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool ProcessAlive(int pid)
    {
        if (OperatingSystem.IsLinux()) return System.IO.Directory.Exists("/proc/" + pid);
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { return false; }
    }
}
