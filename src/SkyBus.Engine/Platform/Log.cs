namespace SkyBus.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's log at three levels. Lines go to the registered sinks (stderr, a file); counts are kept for reports
/// and tests. Info lines reach stderr only when verbose, so the game's chatty diagnostics don't flood a terminal.
/// </summary>
public sealed class Log : IDisposable
{
    private StreamWriter? _file;

    public int InfoCount { get; private set; }
    public int WarningCount { get; private set; }
    public int ErrorCount { get; private set; }

    public bool Verbose { get; set; }
    public bool ToStderr { get; set; }

    /// <summary>Keeps the last lines for tests and the report; bounded so a chatty run never grows memory.</summary>
    public LogHistory History { get; } = new(512);

    public event Action<LogLevel, string>? Line;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        switch (level)
        {
            case LogLevel.Info: InfoCount++; break;
            case LogLevel.Warning: WarningCount++; break;
            default: ErrorCount++; break;
        }
        History.Add(level, message);
        if (ToStderr && (level != LogLevel.Info || Verbose))
            Console.Error.WriteLine(level == LogLevel.Info ? message : $"{(level == LogLevel.Warning ? "warning" : "error")}: {message}");
        if (_file != null) ToFile(level, message);
        Line?.Invoke(level, message);
    }

    /// <summary>The log file is moved to NAME.1 (replacing the one before) when it grows past this.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>
    /// Appends lines to a file in <paramref name="dir"/>, never through a symbolic link and only to a regular file;
    /// a folder or file that can't be written only disables the file.
    /// </summary>
    public void OpenFile(string dir, string fileName = "skybus.log")
    {
        _filePath = System.IO.Path.Combine(dir, fileName);
        try
        {
            Directory.CreateDirectory(dir);
            if (SkyBus.Engine.Prefs.SafeFile.KindOf(_filePath) == SkyBus.Engine.Prefs.PathKind.Regular && new FileInfo(_filePath).Length >= MaxFileBytes) Rotate();
            Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
            Warning($"cannot write the log file in {dir}: {e.Message}");
        }
    }

    /// <summary>The file lines go to, or null.</summary>
    public string? FilePath => _file != null ? _filePath : null;

    private string? _filePath;
    private long _fileBytes;

    private void Open()
    {
        var fs = SkyBus.Engine.Prefs.SafeFile.OpenAppend(_filePath!);
        _fileBytes = fs.Length;
        _file = new StreamWriter(fs) { AutoFlush = true };
    }

    private void Rotate() => File.Move(_filePath!, _filePath + ".1", overwrite: true);

    // Some diagnostics repeat every frame, alone or as a pair of lines; the file keeps them once and a count
    // instead of growing without end.
    private (LogLevel, string)? _prev, _prev2;
    private int _literalRun, _repeats, _pairRepeats;

    private void ToFile(LogLevel level, string message)
    {
        var line = (level, message);
        if (_pairRepeats > 0)
        {
            // Expecting the pair again: first the older line of the two, then the newer.
            var expected = _pairRepeats % 2 == 0 ? _prev2 : _prev;
            if (expected == line) { _pairRepeats++; return; }
            FlushRepeats();
        }
        if (_prev == line) { _repeats++; return; }
        FlushRepeats();
        if (_literalRun >= 2 && _prev2 == line) { _pairRepeats = 1; return; }
        WriteFileLine(level, message);
        _prev2 = _prev;
        _prev = line;
        _literalRun++;
    }

    private void FlushRepeats()
    {
        if (_repeats > 0)
        {
            WriteFileLine(_prev!.Value.Item1, Counted("(the line above repeated ", _repeats));
            _repeats = 0;
            _literalRun = 0;
            _prev2 = null;
        }
        if (_pairRepeats > 0)
        {
            int pairs = _pairRepeats / 2;
            bool half = _pairRepeats % 2 == 1;
            _pairRepeats = 0;
            var (p2, p1) = (_prev2!.Value, _prev!.Value);
            if (pairs > 0) WriteFileLine(p1.Item1, Counted("(the two lines above repeated ", pairs));
            _literalRun = 0;
            if (half)
            {
                // The older line came once more before the pattern broke.
                WriteFileLine(p2.Item1, p2.Item2);
                _prev2 = p1;
                _prev = p2;
                _literalRun = pairs > 0 ? 1 : 3;
            }
            else _prev2 = null;
        }
    }

    // Lines are put together in kept buffers: a diagnostic that comes and goes in play (a touch-down, a car
    // stopping) costs no allocation on its way to the file.
    private char[] _lineBuffer = new char[256];
    private readonly char[] _countBuffer = new char[64];
    private static readonly string[] LevelNames = { "Info", "Warning", "Error" };

    private ReadOnlySpan<char> Counted(string prefix, int count)
    {
        var b = _countBuffer.AsSpan();
        prefix.AsSpan().CopyTo(b);
        int n = prefix.Length;
        count.TryFormat(b[n..], out int digits, default, System.Globalization.CultureInfo.InvariantCulture);
        n += digits;
        " more times)".AsSpan().CopyTo(b[n..]);
        return b[..(n + " more times)".Length)];
    }

    private void WriteFileLine(LogLevel level, ReadOnlySpan<char> message)
    {
        if (_file == null) return;
        try
        {
            string name = LevelNames[(int)level];
            int need = 40 + name.Length + message.Length;
            if (_lineBuffer.Length < need) _lineBuffer = new char[System.Math.Max(need, _lineBuffer.Length * 2)];
            var b = _lineBuffer.AsSpan();
            DateTime.UtcNow.TryFormat(b, out int n, "O", System.Globalization.CultureInfo.InvariantCulture);
            b[n++] = ' ';
            name.AsSpan().CopyTo(b[n..]);
            n += name.Length;
            b[n++] = ':';
            b[n++] = ' ';
            message.CopyTo(b[n..]);
            n += message.Length;
            var text = b[..n];
            _file.WriteLine(text);
            _fileBytes += System.Text.Encoding.UTF8.GetByteCount(text) + 1;
            if (_fileBytes >= MaxFileBytes)
            {
                _file.Dispose();
                _file = null;
                Rotate();
                Open();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _file?.Dispose(); _file = null; }
    }

    public void Dispose()
    {
        FlushRepeats();
        _file?.Dispose();
        _file = null;
    }
}

/// <summary>A ring of the latest log lines.</summary>
public sealed class LogHistory(int capacity)
{
    private readonly (LogLevel Level, string Message)[] _ring = new (LogLevel, string)[capacity];
    private int _next;
    private int _count;

    public int Count => _count;

    internal void Add(LogLevel level, string message)
    {
        _ring[_next] = (level, message);
        _next = (_next + 1) % _ring.Length;
        if (_count < _ring.Length) _count++;
    }

    /// <summary>Lines oldest first.</summary>
    public IEnumerable<(LogLevel Level, string Message)> Lines
    {
        get
        {
            int start = (_next - _count + _ring.Length) % _ring.Length;
            for (int i = 0; i < _count; i++) yield return _ring[(start + i) % _ring.Length];
        }
    }

    public bool Contains(string message)
    {
        foreach (var l in Lines) if (l.Message == message) return true;
        return false;
    }

    public int CountOf(string message)
    {
        int n = 0;
        foreach (var l in Lines) if (l.Message == message) n++;
        return n;
    }

    public void Clear() { _next = 0; _count = 0; }
}
