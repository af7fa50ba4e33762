/*
 * Puts something other than a healthy JSON file at a store's path, then lets the real store load
 * and save there. The matrix test crosses the kinds from RobustHostileFs.KindList with the Writers
 * table, whose entries each open one store and hand back a closure that changes and saves it. The
 * verdict comes from what the save reports, the lines in the Log, and the state of the path and
 * the victim file afterwards. Loads that could block run under RobustHostileFs.Within, so a hang
 * becomes a failure. The later tests cover planted links, endless or huge files, and how often a
 * failing write is reported.
 */
using System.Text;
using SkyBus.Engine;
using SkyBus.Engine.Prefs;
using SkyBus.Game.Settings;
using Xunit.Abstractions;

namespace SkyBus.Tests.Robustness;

/// <summary>
/// Our files where someone else's things sit: a directory, FIFO, socket, device or link at a store's path is never
/// replaced, read or written through; temp files can't be planted; reads stop at the size limit.
/// </summary>
public class RobustHostilePathTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each case starts with an empty folder. The
    /// checks for leftover temp and ".corrupt-" files count on that.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("skybus-hostile-").FullName;
    private const string VictimText = "somebody else's file\n";

    /// <summary>
    /// Reading this property is what creates the file. It is written only when missing, so a later
    /// read doesn't restore the text, and damage done through a link still shows in the asserts.
    /// </summary>
    private string Victim
    {
        get
        {
            string v = Path.Combine(_dir, "victim.txt");
            if (!File.Exists(v)) File.WriteAllText(v, VictimText);
            return v;
        }
    }

    /// <summary>A store file of ours: how to load it and make it write (the write's result).</summary>
    public sealed record Writer(string Name, string FileName, Func<string, Log, Func<bool>> Open)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Each Open loads its store once and returns a closure over that same store, which is what
    /// lets a test see whether repeated failures are reported once. Every call changes a value
    /// first, so there is something new to save.
    /// </summary>
    public static readonly Writer[] Writers =
    [
        new("prefs", PreferenceStore.FileName, (dir, log) =>
        {
            var s = new PreferenceStore(dir, log);
            int n = 0;
            return () => { s.SetInt("cash", ++n); return s.Flush(); };
        }),
        new("settings", SettingsStore.FileName, (dir, log) =>
        {
            var s = SettingsStore.Load(dir, log);
            return () => { s.Settings.Width += 2; return s.Save(); };
        }),
        new("records", RecordStore.FileName, (dir, log) =>
        {
            var s = RecordStore.Load(dir, log);
            int n = 0;
            // The outcome is read from the log, so one failed write makes each later call return
            // false too. The first call passes 299 and 500, the second 298 and 1000.
            return () => { s.Complete(1, 300 - ++n, 500 * n); return !log.History.Lines.Any(l => l.Message.StartsWith("cannot write")); };
        }),
    ];

    public static TheoryData<string, Writer> KindsAndWriters()
    {
        var d = new TheoryData<string, Writer>();
        // Four kinds by three writers give 12 cases, or 15 as root, where the device is added.
        foreach (var k in RobustHostileFs.KindList) foreach (var w in Writers) d.Add(k, w);
        return d;
    }

    [Theory]
    [MemberData(nameof(KindsAndWriters))]
    public void Something_not_a_regular_file_at_a_store_path_is_refused_with_a_warning_and_left_as_it_is(string kind, Writer writer)
    {
        string path = Path.Combine(_dir, writer.FileName);
        // Reading Victim here creates the file before a link can point at it. Only the socket
        // gives back an object, and using accepts null for the rest.
        using var keep = RobustHostileFs.Make(kind, path, Victim);
        var log = new Log();
        // Opening a FIFO for reading can block until a writer appears, hence the time limit.
        var write = RobustHostileFs.Within(10, () => writer.Open(_dir, log), $"loading {writer.Name} over {kind}");
        string said = Assert.Single(log.History.Lines).Message;
        Assert.Contains(path, said);
        // The slice drops the leading "a ", so "a FIFO" must appear in the message as "FIFO".
        // Links have their own wording.
        Assert.Contains(kind == "a link to another file" ? "symbolic link" : kind[2..], said);

        for (int i = 0; i < 3; i++) Assert.False(write(), $"write {i} over {kind} claimed to succeed");
        RobustHostileFs.AssertUntouched(kind, path, Victim, VictimText);
        // One warning for the three refused writes, naming the path.
        var writeWarnings = log.History.Lines.Skip(1).Where(l => l.Level == LogLevel.Warning).ToList();
        Assert.Single(writeWarnings);
        Assert.Contains(path, writeWarnings[0].Message);
        // Temp names start with a dot and the store's file name. A refused write must leave none
        // behind.
        Assert.Empty(Directory.GetFiles(_dir, "." + writer.FileName + ".*"));
        output.WriteLine($"FIGURE hostile-{writer.Name}-{kind.Replace(' ', '-')}: refused, left as it was, {log.WarningCount} warnings for one load and three writes");
    }

    [Fact]
    public void A_link_planted_at_a_temp_name_never_receives_a_write_and_prefs_json_stays_a_regular_file()
    {
        // The names a temp file of ours once had (".NAME.<pid>.tmp"), for this process and its neighbours.
        string file = Path.Combine(_dir, PreferenceStore.FileName);
        int pid = Environment.ProcessId;
        for (int p = pid - 2; p <= pid + 2; p++) File.CreateSymbolicLink(Path.Combine(_dir, $".{PreferenceStore.FileName}.{p}.tmp"), Victim);
        var store = new PreferenceStore(_dir, new Log());
        for (int i = 0; i < 5; i++) { store.SetInt("cash", i); Assert.True(store.Flush()); }
        Assert.Equal(VictimText, File.ReadAllText(Victim));
        // If a planted link had been used as the temp file and renamed into place, prefs.json
        // would itself be a link now.
        Assert.Equal(PathKind.Regular, SafeFile.KindOf(file));
        // The loop ends with cash at 4. Reading it through a second store shows the value reached
        // the disk and not just the first store's memory.
        Assert.Equal(4, new PreferenceStore(_dir, new Log()).GetInt("cash"));
    }

    [RobustForeignLinkFact]
    [Trait("Needs", "Permissions")]
    public void A_link_owned_by_another_user_is_neither_followed_when_reading_nor_written_through()
    {
        // As root: a link in our folder that a normal user planted. As a normal user in CI: a root-owned link in a
        // shared sticky folder that .ci/run set up (SKYBUS_FOREIGN_LINK_DIR).
        string dir;
        string victim;
        if (RobustHostileFs.IsRoot)
        {
            dir = _dir;
            victim = Victim;
            // As root, Make also hands the link to uid 65534, so its owner differs from the user
            // reading it.
            RobustHostileFs.Make("a link to another file", Path.Combine(dir, PreferenceStore.FileName), victim)?.Dispose();
        }
        else
        {
            dir = Environment.GetEnvironmentVariable("SKYBUS_FOREIGN_LINK_DIR")!;
            // Only the first hop is resolved. A path that is not a link gives null, and the case
            // stops here with an exception.
            victim = File.ResolveLinkTarget(Path.Combine(dir, PreferenceStore.FileName), returnFinalTarget: false)!.FullName;
        }
        string link = Path.Combine(dir, PreferenceStore.FileName);
        // A victim in the shared folder may hold any text, so its content before the test is the
        // reference.
        string before = File.ReadAllText(victim);
        var log = new Log();
        var store = new PreferenceStore(dir, log);
        Assert.Empty(store.Snapshot());
        Assert.Contains("symbolic link", Assert.Single(log.History.Lines).Message);
        store.SetInt("cash", 99);
        Assert.False(store.Flush());
        Assert.Equal(before, File.ReadAllText(victim));
        Assert.Equal(PathKind.SymbolicLink, SafeFile.KindOf(link));
        // One warning comes from the load and one from the refused flush.
        Assert.Equal(2, log.WarningCount);
    }

    public static TheoryData<string> ReadCases() => new() { "a FIFO", "a link to /dev/zero", "a 5 GB sparse file" };

    [Theory]
    [MemberData(nameof(ReadCases))]
    public void A_store_file_that_never_ends_or_blocks_is_not_read_and_start_up_goes_on(string kind)
    {
        string path = Path.Combine(_dir, PreferenceStore.FileName);
        switch (kind)
        {
            case "a FIFO": RobustHostileFs.Make("a FIFO", path, Victim); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            default:
                // SetLength gives the file 5,368,709,120 bytes without writing them, so a file
                // system with sparse files uses hardly any disk.
                using (var fs = new FileStream(path, FileMode.CreateNew)) fs.SetLength(5L << 30);
                break;
        }
        var log = new Log();
        // Counted on the reading thread: other tests allocate in parallel.
        var (store, allocated) = RobustHostileFs.Within(10, () =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var s = new PreferenceStore(_dir, log);
            return (s, GC.GetAllocatedBytesForCurrentThread() - before);
        }, $"reading prefs.json as {kind}");
        Assert.Empty(store.Snapshot());
        string said = Assert.Single(log.History.Lines).Message;
        Assert.Contains(path, said);
        if (kind == "a 5 GB sparse file")
        {
            // A regular file of ours that is too large is moved aside like any unreadable one.
            Assert.Contains("larger than", said);
            Assert.Single(Directory.GetFiles(_dir, PreferenceStore.FileName + ".corrupt-*"));
        }
        // The limit is 64 MiB, far below what loading the 5 GB file whole would take.
        Assert.True(allocated < 64L << 20, $"{allocated} bytes allocated reading {kind}");
        output.WriteLine($"FIGURE hostile-read-{kind.Replace(' ', '-').Replace("/", "")}: returned at once, {allocated / 1024} KiB allocated, one warning");
    }

    [Fact]
    public void A_write_that_keeps_failing_is_said_once_per_cause_and_a_new_cause_is_said_again()
    {
        string dir = Path.Combine(_dir, "cfg");
        File.WriteAllText(dir, "a file where the folder should be");
        var log = new Log();
        var settings = SettingsStore.Load(dir, log);
        for (int i = 0; i < 5; i++) Assert.False(settings.Save());
        // This single warning has to cover the load and all five saves.
        Assert.Equal(1, log.WarningCount);
        // Another cause for the same file is news.
        File.Delete(dir);
        // Creates the config folder and, inside it, a directory with the settings file's name. The
        // folder is now fine and the file's own path is the obstacle, which makes it a different
        // cause.
        Directory.CreateDirectory(Path.Combine(dir, SettingsStore.FileName));
        Assert.False(settings.Save());
        Assert.False(settings.Save());
        Assert.Equal(2, log.WarningCount);
        Directory.Delete(Path.Combine(dir, SettingsStore.FileName));
        Assert.True(settings.Save());
        // Recovery is logged at Info level, so the warning count stays at 2.
        Assert.Equal(2, log.WarningCount);
        Assert.Contains(log.History.Lines, l => l.Level == LogLevel.Info && l.Message.Contains("written again"));
    }

    public void Dispose()
    {
        // A folder that can't be removed must not turn a finished case into a failure.
        try { Directory.Delete(_dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
