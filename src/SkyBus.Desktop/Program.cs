using SkyBus.Desktop.Cli;

namespace SkyBus.Desktop;

public static class Program
{
    /// <summary>
    /// Test hook: with SKYBUS_PREFS_WRITE_LOOP=DIR set, the program does nothing but rewrite DIR/prefs.json in a loop
    /// until it is killed, so tests can kill it mid-write and check the file still parses.
    /// </summary>
    public const string PrefsWriteLoopVariable = "SKYBUS_PREFS_WRITE_LOOP";

    /// <summary>Release hook: with SKYBUS_WRITE_ICONS=DIR set, the program writes the icon files into DIR and exits.</summary>
    public const string WriteIconsVariable = "SKYBUS_WRITE_ICONS";

    /// <summary>
    /// Test hook: with SKYBUS_EXIT_WITH_PARENT=PID set, the program ends once process PID is gone. A test that starts
    /// an endless copy (the write loop, a long headless run) and is itself killed before it can kill that copy would
    /// otherwise leave it running flat out, and the next runs on the machine crawl.
    /// </summary>
    public const string ExitWithParentVariable = "SKYBUS_EXIT_WITH_PARENT";

    /// <summary>The exit code of a copy that ended because the process it was tied to is gone.</summary>
    public const int ParentGoneExit = 4;

    public static int Main(string[] args)
    {
        if (Environment.GetEnvironmentVariable(ExitWithParentVariable) is { Length: > 0 } parent) ExitWithParent(parent);
        if (Environment.GetEnvironmentVariable(PrefsWriteLoopVariable) is { Length: > 0 } loopDir)
            return PrefsWriteLoop.Run(loopDir, Console.Out);
        if (Environment.GetEnvironmentVariable(WriteIconsVariable) is { Length: > 0 } iconDir)
        {
            BusIcon.WriteAll(iconDir);
            return ExitCodes.Done;
        }
        return SkyBusCli.Run(args, Console.Out, Console.Error, Environment.GetEnvironmentVariable);
    }

    private static void ExitWithParent(string value)
    {
        if (!int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid) || pid <= 0)
        {
            Console.Error.WriteLine($"{ExitWithParentVariable}: \"{value}\" is not a process id");
            Environment.Exit(ExitCodes.Usage);
        }
        var watch = new Thread(() =>
        {
            while (Alive(pid)) Thread.Sleep(200);
            Environment.Exit(ParentGoneExit);
        }) { IsBackground = true, Name = "parent watch" };
        watch.Start();
    }

    private static bool Alive(int pid)
    {
        if (OperatingSystem.IsLinux()) return Directory.Exists("/proc/" + pid);
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
    }
}
