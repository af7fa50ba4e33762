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

    public static int Main(string[] args)
    {
        if (Environment.GetEnvironmentVariable(PrefsWriteLoopVariable) is { Length: > 0 } loopDir)
            return PrefsWriteLoop.Run(loopDir, Console.Out);
        if (Environment.GetEnvironmentVariable(WriteIconsVariable) is { Length: > 0 } iconDir)
        {
            BusIcon.WriteAll(iconDir);
            return ExitCodes.Done;
        }
        return SkyBusCli.Run(args, Console.Out, Console.Error, Environment.GetEnvironmentVariable);
    }
}
