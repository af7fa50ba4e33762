/*
 * Feeds damaged files to the preference and settings stores and checks that loading survives them,
 * that the player's bytes are kept in a ".corrupt-" file, and that saving works afterwards. The
 * generated tests draw files from RobustBadFileGen.Any through Check.Sample, which can run cases
 * on several threads, so each case has its own temporary folder and the shared counters are
 * concurrent or interlocked. LoadAndCheck holds the rules for preferences and compares the store
 * with the file's Expected values. The second class builds by hand the cases a generator does not
 * reach: a huge file, a directory in the file's place and a file without read permission.
 */
using System.Collections.Concurrent;
using CsCheck;
using SkyBus.Desktop;
using SkyBus.Engine;
using SkyBus.Engine.Prefs;
using Xunit.Abstractions;

namespace SkyBus.Tests.Robustness;

/// <summary>Corrupt and hostile files where the game keeps its progress: never a crash, nothing silently lost.</summary>
public class RobustBadFileTests(ITestOutputHelper output)
{
    /// <summary>
    /// Number of cases per generated test. A variable that is missing, not a number, zero or
    /// negative gives 1000.
    /// </summary>
    private static int Cases => int.TryParse(Environment.GetEnvironmentVariable("SKYBUS_BADFILE_CASES"), out int n) && n > 0 ? n : 1000;

    private static string PrefsPath(string dir) => Path.Combine(dir, PreferenceStore.FileName);

    /// <summary>The store on a folder holding <paramref name="file"/>: what it read, what it logged, where the file went.</summary>
    private static void LoadAndCheck(RobustBadFile file)
    {
        string dir = Directory.CreateTempSubdirectory("skybus-bad-").FullName;
        try
        {
            string path = PrefsPath(dir);
            // The file must be in place before the store is built, because the constructor does
            // the reading.
            File.WriteAllBytes(path, file.Bytes);
            var log = new Log();
            var store = new PreferenceStore(dir, log); // must not throw, whatever the bytes
            var read = store.Snapshot();
            string[] aside = Directory.GetFiles(dir, PreferenceStore.FileName + ".corrupt-*");

            // Nothing could be read, so the file is moved: the store is empty, the old path is
            // free, and the single copy holds the same bytes. The one log line has to name both
            // paths, so a player can find the file again.
            if (file.Expected == null)
            {
                Assert.Empty(read);
                Assert.False(File.Exists(path), "an unparseable file is moved away, not left to be overwritten");
                Assert.Equal(file.Bytes, File.ReadAllBytes(Assert.Single(aside)));
                Assert.Equal(1, log.WarningCount);
                string warning = log.History.Lines.Single().Message;
                Assert.Contains(path, warning);
                Assert.Contains(aside[0], warning);
            }
            else
            {
                // Read, but holding a value no preference can be (true, 2.5, a list): the file as it was is kept beside it, once, with a warning.
                if (HoldsUnusableValue(file.Bytes))
                {
                    // Here the file is copied, not moved: the original stays because its good
                    // values are in use, and the copy preserves the values that the next write
                    // will drop.
                    Assert.Equal(file.Bytes, File.ReadAllBytes(Assert.Single(aside)));
                    Assert.True(File.Exists(path), "a file read in part stays where it is");
                    string warning = Assert.Single(log.History.Lines).Message;
                    Assert.Contains(aside[0], warning);
                }
                else Assert.Empty(aside);
                Assert.Equal(0, log.ErrorCount);
                // Ties warnings to copies: {"cash":true} gives one of each, {"cash":5} gives none.
                Assert.Equal(aside.Length, log.WarningCount);
                // Both sides are sorted by key, since a dictionary promises no order.
                Assert.Equal(file.Expected.OrderBy(p => p.Key, StringComparer.Ordinal), read.OrderBy(p => p.Key, StringComparer.Ordinal));
                // The odd default -77 tells a missing number apart from the 0 that GetInt returns
                // when no default is given.
                foreach (var (k, v) in file.Expected)
                {
                    // The wrong type reads as absent, with the caller's default.
                    if (v is int i) { Assert.Equal(i, store.GetInt(k, -77)); Assert.Equal("", store.GetString(k)); }
                    else { Assert.Equal((string)v, store.GetString(k)); Assert.Equal(-77, store.GetInt(k, -77)); }
                }
            }

            // Play goes on: the next write makes a sound file holding what was read and what was written since.
            store.SetInt("cash", 1234);
            Assert.True(store.Flush());
            var log2 = new Log();
            // A second store on the same folder reads what reached the disk, not what the first
            // one holds in memory.
            var again = new PreferenceStore(dir, log2);
            Assert.Equal(0, log2.WarningCount);
            Assert.Equal(1234, again.GetInt("cash"));
            // Cash is left out on both sides because SetInt has just added or replaced it. If cash
            // and levelno were read, one other key must remain.
            Assert.Equal(read.Count(p => p.Key != "cash"), again.Snapshot().Count(p => p.Key != "cash"));
            // The write must not touch the copy kept aside earlier.
            if (aside.Length == 1) Assert.Equal(file.Bytes, File.ReadAllBytes(aside[0]));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Works out from the raw bytes whether the store had to drop something, independently of the
    /// store. Call it only for files with Expected values: bytes that do not parse would throw
    /// here.
    /// </summary>
    private static bool HoldsUnusableValue(byte[] bytes)
    {
        var json = bytes.AsMemory();
        // JsonDocument does not accept a byte-order mark in a memory buffer, so its three bytes
        // are cut off first.
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        // A key written twice counts by its last value, as the store reads it.
        var last = new Dictionary<string, System.Text.Json.JsonElement>(StringComparer.Ordinal);
        // The indexer overwrites, so {"cash":true,"cash":5} counts as usable and the reverse order
        // does not.
        foreach (var m in doc.RootElement.EnumerateObject()) last[m.Name] = m.Value;
        // Usable means a string or a number that fits an int; 2.5 and 2147483648 both fail
        // TryGetInt32.
        return last.Values.Any(v => !(v.ValueKind == System.Text.Json.JsonValueKind.String || (v.ValueKind == System.Text.Json.JsonValueKind.Number && v.TryGetInt32(out _))));
    }

    [Fact]
    public void Generated_corrupt_and_hostile_preference_files_never_crash_and_unparseable_ones_are_kept_aside()
    {
        var shapes = new ConcurrentDictionary<string, int>();
        int keptAside = 0;
        Check.Sample(RobustBadFileGen.Any, file =>
        {
            // Nested shapes carry their depth in the name, so they are folded into one key to keep
            // the tally short.
            shapes.AddOrUpdate(file.Shape.StartsWith("nested") ? "nested" : file.Shape, 1, (_, n) => n + 1);
            if (file.Expected == null) Interlocked.Increment(ref keptAside);
            LoadAndCheck(file);
        }, iter: Cases, print: f => f.ToString());

        int total = shapes.Values.Sum();
        output.WriteLine($"FIGURE bad-prefs: {total} generated prefs.json files, 0 crashes; {keptAside} unparseable, each kept aside with a warning naming it; " +
            $"{total - keptAside} parsed, wrong types read as absent");
        output.WriteLine("  shapes: " + string.Join(", ", shapes.OrderBy(p => p.Key).Select(p => $"{p.Key} {p.Value}")));
        // Each case adds one to exactly one shape, so the sum must equal the number of cases asked
        // for.
        Assert.Equal(Cases, total);
        Assert.All(shapes, p => Assert.True(p.Value > 0));
    }

    [Fact]
    public void Generated_bad_window_settings_never_crash_and_give_the_default_window()
    {
        int warned = 0, total = 0;
        // Expected describes preferences, not settings, so only rules that hold for every shape
        // are checked here.
        Check.Sample(RobustBadFileGen.Any, file =>
        {
            string dir = Directory.CreateTempSubdirectory("skybus-bad-settings-").FullName;
            try
            {
                File.WriteAllBytes(Path.Combine(dir, WindowSettings.FileName), file.Bytes);
                var log = new Log();
                var s = SkyBus.Game.Settings.SettingsStore.Load(dir, log).Settings;
                Interlocked.Increment(ref total);
                // What the settings store cannot read is kept aside with one warning, and the default window is used.
                Assert.InRange(log.WarningCount, 0, 1);
                // A truncated file has lost at least its closing brace, and may be empty, so it
                // can never parse and must warn.
                if (file.Shape == "truncated") Assert.Equal(1, log.WarningCount);
                if (log.WarningCount == 1)
                {
                    var d = new SkyBus.Game.Settings.GameSettings();
                    Assert.Equal((d.Width, d.Height, d.Fullscreen, d.X), (s.Width, s.Height, s.Fullscreen, s.X));
                    Interlocked.Increment(ref warned);
                }
                // The size limits hold for files that were read as well, whatever numbers stood in
                // them.
                Assert.InRange(s.Width, WindowSettings.MinWidth, 16384);
                Assert.InRange(s.Height, WindowSettings.MinHeight, 16384);
            }
            finally { Directory.Delete(dir, recursive: true); }
        }, iter: Cases, print: f => f.ToString());
        output.WriteLine($"FIGURE bad-settings: {total} generated settings.json files, 0 crashes; {warned} unreadable gave a warning and the default window");
    }
}

/// <summary>Files no generator writes: huge, unreadable, or not a file at all.</summary>
public class RobustOddFileTests(ITestOutputHelper output)
{
    private static string PrefsPath(string dir) => Path.Combine(dir, PreferenceStore.FileName);

    [Fact]
    public void A_100_MB_preference_file_is_kept_aside_unread_and_play_starts_from_defaults()
    {
        string dir = Directory.CreateTempSubdirectory("skybus-huge-").FullName;
        try
        {
            string path = PrefsPath(dir);
            using (var fs = File.Create(path))
            {
                // Cash comes first with the value 5, so the 0 read below shows that nothing of the
                // file was used.
                fs.Write("{\"cash\":5,\"pad\":\""u8);
                var chunk = new byte[1 << 20];
                Array.Fill(chunk, (byte)'x');
                // One buffer of 1,048,576 bytes is written 100 times, so the test never holds the
                // whole file in memory.
                for (int i = 0; i < 100; i++) fs.Write(chunk);
                fs.Write("\"}"u8);
            }
            long size = new FileInfo(path).Length;
            var log = new Log();
            var store = new PreferenceStore(dir, log);
            Assert.Equal(0, store.GetInt("cash"));
            string aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
            // Comparing lengths is enough to show the file is whole without loading it again.
            Assert.Equal(size, new FileInfo(aside).Length);
            Assert.Contains(aside, Assert.Single(log.History.Lines).Message);
            output.WriteLine($"FIGURE huge-prefs: a {size / (1024 * 1024)} MB prefs.json was kept aside unread as {Path.GetFileName(aside)}; defaults used");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_directory_where_the_preference_file_should_be_is_left_alone_and_the_write_lands_once_it_is_gone()
    {
        string dir = Directory.CreateTempSubdirectory("skybus-dirfile-").FullName;
        try
        {
            string path = PrefsPath(dir);
            // The inner folder makes the directory non-empty, and its survival is checked after
            // the failed writes.
            Directory.CreateDirectory(Path.Combine(path, "inside"));
            var log = new Log();
            var store = new PreferenceStore(dir, log);
            // This is the first warning, from loading. The first failed Flush adds the second and
            // the repeated one adds none, which makes the 2 below.
            Assert.Contains(path, Assert.Single(log.History.Lines).Message);
            store.SetInt("cash", 500);
            Assert.False(store.Flush());
            Assert.False(store.Flush());
            Assert.Equal(2, log.WarningCount); // the failed write is said once, not at every retry
            Assert.True(Directory.Exists(Path.Combine(path, "inside")));
            Assert.Equal(500, store.GetInt("cash"));

            // With the obstacle gone, the value still waiting in memory can be written without
            // being set again.
            Directory.Delete(path, recursive: true);
            Assert.True(store.Flush());
            Assert.Equal(500, new PreferenceStore(dir, new Log()).GetInt("cash"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [RobustPermissionsFact]
    [Trait("Needs", "Permissions")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void An_unreadable_preference_file_is_kept_aside_not_overwritten()
    {
        string dir = Directory.CreateTempSubdirectory("skybus-unreadable-").FullName;
        try
        {
            string path = PrefsPath(dir);
            File.WriteAllText(path, "{\"cash\": 900}");
            // Taking away every permission stops the file from being read, yet it can still be
            // renamed, since on Unix that depends on the folder's permissions.
            File.SetUnixFileMode(path, UnixFileMode.None);
            var log = new Log();
            var store = new PreferenceStore(dir, log);
            Assert.Equal(0, store.GetInt("cash"));
            string aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
            Assert.Contains(aside, Assert.Single(log.History.Lines).Message);
            store.SetInt("levelno", 2);
            Assert.True(store.Flush());
            // The copy kept its empty permissions, so reading has to be allowed again before its
            // text can be compared.
            File.SetUnixFileMode(aside, UnixFileMode.UserRead);
            Assert.Equal("{\"cash\": 900}", File.ReadAllText(aside));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
