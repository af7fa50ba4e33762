using System.Diagnostics;
using System.Text.Json;
using SkyBus.Engine;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Prefs;
using SkyBus.Engine.Scene;

namespace SkyBus.Tests.Engine;

public class PrefsTests
{
    /// <summary>
    /// A new folder on each call, so tests that run side by side never share a preference file.
    /// </summary>
    private static string TempDir() => Directory.CreateTempSubdirectory("skybus-prefs-").FullName;
    private static string PrefsFile(string dir) => Path.Combine(dir, PreferenceStore.FileName);

    [Fact]
    public void Absent_keys_read_as_zero_the_empty_string_or_the_given_default()
    {
        var store = new PreferenceStore(TempDir(), new Log());
        Assert.Equal(0, store.GetInt("cash"));
        Assert.Equal(7, store.GetInt("cash", 7));
        Assert.Equal("", store.GetString("video_unlock"));
        Assert.False(store.HasKey("cash"));

        store.SetInt("cash", 500);
        Assert.Equal(500, store.GetInt("cash", 7));
        Assert.True(store.HasKey("cash"));
        Assert.False(store.HasKey("Cash")); // keys are case-sensitive
    }

    [Theory]
    [InlineData("\"cash\": \"500\"", "cash", 0, "500", false)]  // a string where an integer is read
    [InlineData("\"cash\": 2.5", "cash", 0, "", true)]        // not an integer
    [InlineData("\"cash\": 1e12", "cash", 0, "", true)]       // outside 32 bits
    [InlineData("\"cash\": true", "cash", 0, "", true)]
    [InlineData("\"cash\": null", "cash", 0, "", true)]
    [InlineData("\"cash\": [500]", "cash", 0, "", true)]
    [InlineData("\"cash\": -12", "cash", -12, "", false)]      // and an integer where a string is read
    public void A_value_of_the_wrong_json_type_reads_as_absent_and_a_value_no_store_can_hold_is_kept_aside(string member, string key, int asInt, string asString, bool keptAside)
    {
        string dir = TempDir();
        // The member under test sits beside a good one, as in { "cash": 2.5, "levelno": 3 }, to
        // show that one bad value does not cost its neighbours.
        string text = "{ " + member + ", \"levelno\": 3 }";
        File.WriteAllText(PrefsFile(dir), text);
        var log = new Log();
        var store = new PreferenceStore(dir, log);
        Assert.Equal(asInt, store.GetInt(key));
        // Where asInt is 0 no integer can be read, so the caller's default 99 must come back; a
        // stored -12 wins over the default.
        Assert.Equal(asInt == 0 ? 99 : asInt, store.GetInt(key, 99));
        Assert.Equal(asString, store.GetString(key));
        Assert.Equal(3, store.GetInt("levelno"));
        string[] aside = Directory.GetFiles(dir, PreferenceStore.FileName + ".corrupt-*");
        if (!keptAside)
        {
            // A string or a 32-bit integer read through the other getter is still a value the
            // store can hold, so nothing is lost on the next write and nobody needs telling.
            Assert.Equal(0, log.WarningCount);
            Assert.Empty(aside);
            return;
        }
        // The next write drops the value, so the file as it was is kept beside it first, and the player is told.
        string copy = Assert.Single(aside);
        Assert.Equal(text, File.ReadAllText(copy));
        string warning = Assert.Single(log.History.Lines).Message;
        Assert.Contains($"\"{key}\"", warning);
        Assert.Contains(copy, warning);
        store.SetInt("levelno", 4);
        Assert.True(store.Flush());
        Assert.Equal(text, File.ReadAllText(copy));
    }

    [Fact]
    public void Values_survive_into_a_second_store_on_the_same_folder()
    {
        string dir = TempDir();
        var log = new Log();
        var first = new PreferenceStore(dir, log);
        first.SetInt("cash", int.MaxValue);
        first.SetInt("unlocklevelno", -3);
        first.SetString("video_unlock", "true");
        first.SetString("name", "ünïcødé \"quoted\" \\ \n");
        Assert.True(first.Flush());
        first.SetInt("cash", int.MaxValue - 1);
        first.SetInt("cash", int.MaxValue);
        Assert.True(first.Flush());
        // Writes that work say nothing: only a write that works again after failing is news.
        Assert.Empty(log.History.Lines);

        var second = new PreferenceStore(dir, new Log());
        Assert.Equal(int.MaxValue, second.GetInt("cash"));
        Assert.Equal(-3, second.GetInt("unlocklevelno"));
        Assert.Equal("true", second.GetString("video_unlock"));
        Assert.Equal("ünïcødé \"quoted\" \\ \n", second.GetString("name"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The second and third rows are valid JSON, but their root is an array and a string: only an
    /// object counts as a preference file.
    /// </summary>
    [Theory]
    [InlineData("{\"cash\": 500")]
    [InlineData("[1, 2]")]
    [InlineData("\"cash\"")]
    [InlineData("")]
    [InlineData("\u0000\u0001garbage")]
    public void A_file_that_does_not_parse_is_kept_aside_with_a_warning_naming_both_paths(string content)
    {
        string dir = TempDir();
        string path = PrefsFile(dir);
        File.WriteAllText(path, content);
        var log = new Log();
        var store = new PreferenceStore(dir, log);

        Assert.Equal(0, store.GetInt("cash"));
        string aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // The bad file is moved away, not copied, so the path stays free until the next flush.
        Assert.False(File.Exists(path));
        Assert.Equal(1, log.WarningCount);
        string warning = log.History.Lines.Single().Message;
        Assert.Contains(path, warning);
        Assert.Contains(aside, warning);

        // Play goes on from defaults and saves to a fresh file; the kept copy is left alone.
        store.SetInt("cash", 1);
        store.Flush();
        Assert.Equal(1, new PreferenceStore(dir, new Log()).GetInt("cash"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void The_loop_flushes_at_the_end_of_a_frame_that_changed_a_value_and_only_then()
    {
        string dir = TempDir();
        PrefsWriter? writer = null;
        using var host = EngineFixture.Host(s => writer = s.CreateObject("W").AddComponent<PrefsWriter>(), new HostOptions { PrefsDir = dir });
        host.RunFrames(3);
        // Value is still 0, so the component has set nothing and three frames must not even create
        // the file.
        Assert.False(File.Exists(PrefsFile(dir)));
        writer!.Value = 500;
        host.RunFrame();
        Assert.Contains("\"cash\": 500", File.ReadAllText(PrefsFile(dir)));
        int writes = host.Engine.Prefs.WriteCount;
        host.RunFrames(5); // the same value again changes nothing
        Assert.Equal(writes, host.Engine.Prefs.WriteCount);
    }

    [Fact]
    public void A_write_killed_at_any_moment_leaves_a_file_that_parses()
    {
        string dir = TempDir();
        string dll = Path.Combine(AppContext.BaseDirectory, "SkyBus.dll");
        Assert.True(File.Exists(dll), $"{dll} is built beside the tests");
        var rng = new Random(12345);
        for (int kill = 0; kill < 20; kill++)
        {
            var psi = new ProcessStartInfo(DotnetHost(), [dll]) { RedirectStandardOutput = true, UseShellExecute = false };
            psi.Environment[SkyBus.Desktop.Program.PrefsWriteLoopVariable] = dir;
            using var p = Process.Start(TiedToThisProcess(psi))!;
            try
            {
                Assert.Equal("ready", p.StandardOutput.ReadLine());
                Thread.Sleep(rng.Next(0, 25));
            }
            finally
            {
                p.Kill(); // SIGKILL: no finally blocks, no flush, nothing runs after it
                p.WaitForExit();
            }

            using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsFile(dir)));
            Assert.True(doc.RootElement.GetProperty("cash").TryGetInt32(out _));
            var log = new Log();
            Assert.True(new PreferenceStore(dir, log).HasKey("cash"));
            Assert.Equal(0, log.WarningCount);
        }
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
    }

    /// <summary>
    /// A temp file that a killed writer left beside prefs.json goes at the next write; the temp file of a copy still
    /// running, our own and a file whose name holds no process id stay.
    /// </summary>
    [Fact]
    public void The_next_write_clears_a_dead_writers_temp_file_and_keeps_those_of_live_ones()
    {
        string dir = TempDir();
        using var live = Process.Start(new ProcessStartInfo("sleep", "60") { UseShellExecute = false })!;
        int dead;
        using (var gone = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!)
        {
            gone.WaitForExit();
            dead = gone.Id;
        }
        try
        {
            string Temp(string middle) => Path.Combine(dir, "." + PreferenceStore.FileName + "." + middle + ".tmp");
            string deadTemp = Temp(dead + ".0123456789abcdef");
            string[] kept = [Temp(live.Id + ".0123456789abcdef"), Temp(Environment.ProcessId + ".fedcba9876543210"), Temp("backup")];
            foreach (var f in kept.Append(deadTemp)) File.WriteAllText(f, "half a write");

            var store = new PreferenceStore(dir, new Log());
            store.SetInt("cash", 1);
            Assert.True(store.Flush());
            Assert.False(File.Exists(deadTemp), "the killed writer's temp file is still there");
            foreach (var f in kept) Assert.True(File.Exists(f), $"{Path.GetFileName(f)} was removed");
        }
        finally { live.Kill(); }
    }

    /// <summary>
    /// The folder's lock, taken twice as two copies of the game would: the second says once who holds the folder and
    /// keeps its writes in memory, the first's file is left as it was, and once both let go the folder is free again.
    /// (The second-copy test runs it in real processes; this one runs where a mutation run can see it.)
    /// </summary>
    [Fact]
    public void A_second_lock_on_a_held_folder_keeps_its_writes_in_memory_until_it_is_let_go()
    {
        string dir = TempDir();
        var log = new Log();
        using (var first = FolderLock.Take(dir, log))
        {
            Assert.True(first.Held);
            Assert.False(FolderLock.WritesStayInMemory(dir));
            var store = new PreferenceStore(dir, new Log());
            store.SetInt("cash", 100);
            Assert.True(store.Flush());
            string before = File.ReadAllText(PrefsFile(dir));

            var log2 = new Log();
            using (var second = FolderLock.Take(dir, log2))
            {
                Assert.False(second.Held);
                Assert.True(FolderLock.WritesStayInMemory(dir));
                string said = Assert.Single(log2.History.Lines).Message;
                Assert.Contains($"another copy of SkyBus (process {Environment.ProcessId}) is using {Path.GetFullPath(dir)}", said);
                var other = new PreferenceStore(dir, new Log());
                other.SetInt("cash", 5);
                Assert.True(other.Flush());
                Assert.Equal(5, other.GetInt("cash"));
                Assert.Equal(before, File.ReadAllText(PrefsFile(dir)));
            }
            Assert.False(FolderLock.WritesStayInMemory(dir));
        }
        Assert.Empty(log.History.Lines);
        using var third = FolderLock.Take(dir, new Log());
        Assert.True(third.Held);
    }

    /// <summary>
    /// Ties a copy of the program to this test process: it ends by itself once this process is gone, so a test run
    /// stopped half-way (a mutation run stops at the first failing test) leaves no endless copy behind.
    /// </summary>
    internal static ProcessStartInfo TiedToThisProcess(ProcessStartInfo psi)
    {
        psi.Environment[SkyBus.Desktop.Program.ExitWithParentVariable] = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return psi;
    }

    /// <summary>The dotnet that runs these tests (the SDK sets DOTNET_HOST_PATH), else the one on PATH.</summary>
    internal static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";
}

/// <summary>
/// Sets "cash" on each frame while Value is not 0; the test changes Value between frames.
/// </summary>
internal sealed class PrefsWriter : Component
{
    public int Value;
    public override void FrameStep()
    {
        // The call repeats with an equal value frame after frame, so it is the store that must see
        // there is nothing new to write.
        if (Value != 0) Engine.Prefs.SetInt("cash", Value);
    }
}
