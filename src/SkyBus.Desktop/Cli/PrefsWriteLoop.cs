using SkyBus.Engine;
using SkyBus.Engine.Prefs;

namespace SkyBus.Desktop.Cli;

/// <summary>
/// Rewrites one of our files as fast as it can until killed (crash-safety tests). Prints "ready" after the first
/// write, then the sequence number of every write once it has returned, so a test that kills the process knows the
/// oldest value the file may hold. SKYBUS_WRITE_LOOP_KIND picks the file: "prefs" (default), "prefs-background"
/// (the same file written by the store's writer thread) or "settings".
/// </summary>
internal static class PrefsWriteLoop
{
    public const string KindVariable = "SKYBUS_WRITE_LOOP_KIND";

    public static int Run(string dir, TextWriter stdout)
    {
        string kind = Environment.GetEnvironmentVariable(KindVariable) is { Length: > 0 } k ? k : "prefs";
        Action<int> write;
        switch (kind)
        {
            case "prefs":
            case "prefs-background":
                var store = new PreferenceStore(dir, new Log());
                bool background = kind == "prefs-background";
                if (background) store.WriteInBackground();
                // Values of varying length, so a torn write would show as a truncated or mixed file.
                string padding = new('x', 4096);
                write = i =>
                {
                    store.SetInt("cash", i);
                    store.SetString("note", padding[..(i % 4096)]);
                    if (background)
                    {
                        // The frame's flush only wakes the writer; the value counts as written once it is on disk.
                        store.FlushDue();
                        while (store.IsDirty) Thread.SpinWait(50);
                    }
                    else if (!store.Flush()) throw new IOException($"cannot write {store.FilePath}");
                };
                break;
            case "settings":
                var settings = SkyBus.Game.Settings.SettingsStore.Load(dir, new Log());
                write = i =>
                {
                    var s = settings.Settings;
                    s.Width = 320 + i % 4000; s.X = i; s.Fullscreen = i % 2 == 0;
                    if (!settings.Save()) throw new IOException($"cannot write {WindowSettings.FileName} in {dir}");
                };
                break;
            default:
                Console.Error.WriteLine($"{KindVariable}: no file kind \"{kind}\"; expected prefs, prefs-background or settings");
                return 2;
        }

        for (int i = 0; ; i++)
        {
            write(i);
            if (i == 0) stdout.WriteLine("ready");
            stdout.WriteLine(i);
            stdout.Flush();
        }
    }
}
