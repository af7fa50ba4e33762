using SkyBus.Engine;

namespace SkyBus.Desktop;

/// <summary>The windowed host (raylib). Placeholder until the desktop host lands.</summary>
public static class RaylibHost
{
    /// <summary>Opens the window and runs the game; returns the process exit code.</summary>
    public static int Run(RunOptions options, Action<EngineContext> install)
    {
        Console.Error.WriteLine("SkyBus: the window host is not built yet; use --headless");
        return 2;
    }
}
