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
        if (_file != null)
        {
            // Some diagnostics repeat every frame; the file keeps one line and a count instead of growing without end.
            if (level == _lastFileLevel && string.Equals(message, _lastFileMessage, StringComparison.Ordinal)) _fileRepeats++;
            else
            {
                FlushRepeats();
                WriteFileLine(level, message);
                _lastFileLevel = level;
                _lastFileMessage = message;
            }
        }
        Line?.Invoke(level, message);
    }

    /// <summary>Appends lines to a file in <paramref name="dir"/>; a directory that can't be written only disables the file.</summary>
    public void OpenFile(string dir, string fileName = "skybus.log")
    {
        try
        {
            Directory.CreateDirectory(dir);
            _file = new StreamWriter(new FileStream(System.IO.Path.Combine(dir, fileName), FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warning($"cannot write the log file in {dir}: {e.Message}");
        }
    }

    private string? _lastFileMessage;
    private LogLevel _lastFileLevel;
    private int _fileRepeats;

    private void FlushRepeats()
    {
        if (_fileRepeats == 0) return;
        WriteFileLine(_lastFileLevel, $"(the line above repeated {_fileRepeats} more times)");
        _fileRepeats = 0;
    }

    private void WriteFileLine(LogLevel level, string message)
    {
        try { _file?.WriteLine($"{DateTime.UtcNow:O} {level}: {message}"); }
        catch (IOException) { _file = null; }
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
