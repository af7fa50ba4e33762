namespace SkyBus.Engine.Prefs;

/// <summary>
/// Crash-safe file replacement: write a temp file beside the target, fsync it, rename it over the target. Only a
/// regular file is ever replaced (a device, FIFO, socket, directory or symbolic link at the path is refused with
/// <see cref="UnsafePathException"/>), and the temp file is created exclusively under a name nobody can guess, so a
/// link planted beside the target is never written through.
/// </summary>
public static class AtomicFile
{
    private static readonly HashSet<string> Swept = new(StringComparer.Ordinal);

    public static void Write(string path, byte[] content)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        RefuseUnlessReplaceable(full);
        System.IO.Directory.CreateDirectory(dir);
        SweepStaleTemps(full);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        // A replaced file keeps the permissions it had.
        if (!OperatingSystem.IsWindows() && SafeFile.KindOf(full) == PathKind.Regular) options.UnixCreateMode = File.GetUnixFileMode(full);
        for (int attempt = 0; ; attempt++)
        {
            // A version-4 GUID is 122 bits from the system's secure random source, without loading the crypto
            // library (OpenSSL and its managed side are several MB of the game's memory).
            string tmp = TempPath(full, Environment.ProcessId, Guid.NewGuid().ToString("N"));
            FileStream fs;
            // CreateNew fails on anything already there, a symbolic link included, instead of opening it.
            try { fs = new FileStream(tmp, options); }
            catch (IOException) when (attempt < 3 && SafeFile.KindOf(tmp) != PathKind.Missing) { continue; }
            try
            {
                using (fs)
                {
                    fs.Write(content);
                    fs.Flush(flushToDisk: true);
                }
                // Looked at again just before the rename: what came to the path meanwhile is no more ours than before.
                RefuseUnlessReplaceable(full);
                File.Move(tmp, full, overwrite: true);
                return;
            }
            catch
            {
                // A half-written temp file (disk full, read-only folder) is never left lying beside the real one.
                try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                throw;
            }
        }
    }

    private static void RefuseUnlessReplaceable(string full)
    {
        var kind = SafeFile.KindOf(full);
        if (kind is not (PathKind.Missing or PathKind.Regular))
            throw new UnsafePathException($"{full} is {SafeFile.Describe(kind)}, not a regular file; it is left as it is and nothing is written there");
    }

    /// <summary>The temp file beside <paramref name="fullPath"/>: the writer's process id (for the sweep) and a random token.</summary>
    internal static string TempPath(string fullPath, int pid, string token) =>
        Path.Combine(Path.GetDirectoryName(fullPath)!, "." + Path.GetFileName(fullPath) + "." + pid + "." + token + ".tmp");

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
                int dot = middle.IndexOf('.');
                if (dot >= 0) middle = middle[..dot];
                if (!int.TryParse(middle, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid)) continue;
                if (pid == Environment.ProcessId || ProcessAlive(pid)) continue;
                // Deleting a link removes the link, never what it points to.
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

/// <summary>
/// A file write that keeps failing is said once per file and cause, not at every try; when it works again, that
/// is said once too.
/// </summary>
public static class WriteTrouble
{
    private static readonly Dictionary<string, HashSet<string>> Said = new(StringComparer.Ordinal);

    /// <summary>Logs <paramref name="warning"/> unless the same cause was already said for this file; true when it was logged.</summary>
    public static bool Failed(string path, Exception cause, string warning, Log log)
    {
        string key = Path.GetFullPath(path);
        lock (Said)
        {
            if (!Said.TryGetValue(key, out var causes)) Said[key] = causes = new HashSet<string>(StringComparer.Ordinal);
            // By kind and code, not message: a message may name the temp file, whose name is new at every try.
            if (!causes.Add(cause.GetType().Name + ":" + cause.HResult.ToString(System.Globalization.CultureInfo.InvariantCulture))) return false;
        }
        log.Warning(warning);
        return true;
    }

    /// <summary>The file was written: a later failure is news again.</summary>
    public static void Succeeded(string path, string? againMessage, Log log)
    {
        bool had;
        lock (Said) had = Said.Remove(Path.GetFullPath(path));
        if (had && againMessage != null) log.Info(againMessage);
    }
}
