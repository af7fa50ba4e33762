namespace SkyBus.Engine.Prefs;

/// <summary>
/// One copy of the game at a time writes a config folder. The first copy holds <c>.skybus.lock</c> there for its
/// whole run; a second copy says so once and keeps its preferences, settings, records and hints in memory only, so
/// two copies never overwrite each other's progress in silence.
/// </summary>
public sealed class FolderLock : IDisposable
{
    public const string FileName = ".skybus.lock";

    private static readonly HashSet<string> InMemoryOnly = new(StringComparer.Ordinal);

    private readonly string _dir;
    private FileStream? _stream;

    private FolderLock(string dir, FileStream? stream)
    {
        _dir = dir;
        _stream = stream;
    }

    /// <summary>True when this copy may write the folder.</summary>
    public bool Held => _stream != null;

    /// <summary>Whether writes to <paramref name="dir"/> stay in memory because another copy holds it.</summary>
    public static bool WritesStayInMemory(string? dir)
    {
        if (dir == null) return false;
        lock (InMemoryOnly) return InMemoryOnly.Contains(Path.GetFullPath(dir));
    }

    /// <summary>
    /// Takes the folder's lock for this run. When another copy holds it, logs one warning and returns a lock that
    /// is not <see cref="Held"/>; every write of ours to the folder then stays in memory until it is disposed.
    /// </summary>
    public static FolderLock Take(string dir, Log log)
    {
        string full = Path.GetFullPath(dir);
        string path = Path.Combine(full, FileName);
        try
        {
            Directory.CreateDirectory(full);
            var kind = SafeFile.KindOf(path);
            if (kind is not (PathKind.Missing or PathKind.Regular))
            {
                log.Warning($"{path} is {SafeFile.Describe(kind)}, not our lock file; this copy can't tell whether another copy of SkyBus uses {full}, and saves there as usual");
                return new FolderLock(full, null);
            }
            // FileShare.None holds an exclusive advisory lock for as long as the stream is open; a killed copy's lock goes with it.
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            fs.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            fs.Write(pid);
            fs.Flush();
            return new FolderLock(full, fs);
        }
        catch (IOException e) when (SafeFile.KindOf(path) == PathKind.Regular && e is not UnsafePathException)
        {
            string who = OtherPid(path) is int p ? $" (process {p})" : "";
            lock (InMemoryOnly) InMemoryOnly.Add(full);
            log.Warning($"another copy of SkyBus{who} is using {full}; this copy keeps its progress and settings in memory only, and nothing it earns is saved — quit the other copy first to keep your progress");
            return new FolderLock(full, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder we can't write is said by the first write that fails; the lock adds nothing to that.
            return new FolderLock(full, null);
        }
    }

    private static int? OtherPid(string path)
    {
        try
        {
            string text = System.Text.Encoding.ASCII.GetString(SafeFile.ReadRegular(path, 64, followLink: false)).Trim();
            return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int p) ? p : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public void Dispose()
    {
        if (_stream != null)
        {
            _stream.Dispose();
            _stream = null;
        }
        else lock (InMemoryOnly) InMemoryOnly.Remove(_dir);
    }
}
