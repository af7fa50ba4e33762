using SkyBus.Engine;
using SkyBus.Engine.Prefs;

namespace SkyBus.Desktop.Cli;

/// <summary>Rewrites prefs.json as fast as it can until killed; prints "ready" after the first write (crash-safety tests).</summary>
internal static class PrefsWriteLoop
{
    public static int Run(string dir, TextWriter stdout)
    {
        var store = new PreferenceStore(dir, new Log());
        // Values of varying length, so a torn write would show as a truncated or mixed file.
        string padding = new('x', 4096);
        for (int i = 0; ; i++)
        {
            store.SetInt("cash", i);
            store.SetString("note", padding[..(i % 4096)]);
            store.Flush();
            if (i == 0) { stdout.WriteLine("ready"); stdout.Flush(); }
        }
    }
}
