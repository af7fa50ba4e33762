/*
 * Checks how the game behaves when its paths, environment, log file or stored cash are unusual.
 * Command-line cases call SkyBusCli.Run in this process with a faked environment and captured
 * stderr, while display and two-copy cases start SkyBus.dll as a child process, because they
 * depend on real environment variables and process lifetimes. RobustHostileFs supplies the FIFOs,
 * sockets and links, plus the time limits that turn a hang into a failure. Log and cash cases
 * drive Log and a hosted level directly. Except for the cash case, tests work in a temporary
 * folder made per test instance and deleted in Dispose.
 */
using System.Diagnostics;
using SkyBus.Desktop;
using SkyBus.Desktop.Cli;
using SkyBus.Engine;
using SkyBus.Engine.Prefs;
using SkyBus.Game;
using SkyBus.Game.Core;
using SkyBus.Game.Level;
using SkyBus.Tests.Engine;
using SkyBus.Tests.Fixtures;
using Xunit.Abstractions;

namespace SkyBus.Tests.Robustness;

/// <summary>The command line against hostile paths and environments: refused before the run, one line, exit 2.</summary>
public class RobustHostileCliTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so no case sees another's files or stderr text.
    /// </summary>
    private readonly string _home = Directory.CreateTempSubdirectory("skybus-hcli-").FullName;
    private readonly StringWriter _err = new();

    private string P(string name) => Path.Combine(_home, name);

    /// <summary>
    /// Runs the command line in-process with a closed environment: a variable other than HOME and
    /// XDG_STATE_HOME reads as unset, so the developer's own display or config can't leak in.
    /// Standard output is dropped, and a case that gets as far as opening a window throws.
    /// </summary>
    private int Cli(Action<EngineContext>? install, params string[] args) =>
        SkyBusCli.Run(args, new StringWriter(), _err, k => k switch
        {
            "HOME" => _home,
            "XDG_STATE_HOME" => P("state"),
            _ => null,
        }, install, (_, _) => throw new InvalidOperationException("no window in these cases"));

    /// <summary>
    /// Assert.Single both demands exactly one non-empty line and returns it. The writer gathers
    /// text across calls, so a test that calls Cli twice must clear it in between.
    /// </summary>
    private string ErrLine() => Assert.Single(_err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));

    public static TheoryData<string> ReportCases()
    {
        // The list depends on who runs the tests: KindList adds the character device only for
        // root, since mknod needs that right.
        var d = new TheoryData<string>();
        foreach (var k in RobustHostileFs.KindList) d.Add(k);
        d.Add("a name too long");
        d.Add("a missing folder");
        return d;
    }

    [Theory]
    [MemberData(nameof(ReportCases))]
    public void A_report_path_that_could_never_be_written_is_refused_before_the_run_with_exit_2(string kind)
    {
        // The long name is 250 + 5 = 255 characters, which is the usual Linux limit for one name.
        // The name itself just fits, but a temp name built by adding a prefix and suffix to it
        // would not.
        string report = kind switch
        {
            "a name too long" => P(new string('r', 250) + ".json"),
            "a missing folder" => P("no/such/folder/r.json"),
            _ => P("r.json"),
        };
        // Make throws on a kind it doesn't know, so the two cases that are only a path skip it.
        // For a socket, keep holds the bound handle until the test ends.
        using var keep = kind.StartsWith("a name") || kind.StartsWith("a missing") ? null : RobustHostileFs.Make(kind, report, P("victim"));
        // The link was made first and dangles until this write gives it a target, so the refusal
        // is tested against a link to a real file.
        if (kind == "a link to another file") File.WriteAllText(P("victim"), "v");
        // The prefs folder doesn't exist yet, and its absence afterwards is the evidence that the
        // run never began.
        Assert.Equal(2, Cli(null, "--headless", "--level", "1", "--frames", "5", "--report", report, "--prefs-dir", P("prefs")));
        string line = ErrLine();
        Assert.StartsWith("skybus: --report: ", line);
        Assert.False(Directory.Exists(P("prefs")), "the run started before the report path was checked");
        output.WriteLine($"FIGURE report-{kind.Replace(' ', '-')}: exit 2 before the run: {line}");
    }

    [RobustPermissionsFact]
    [Trait("Needs", "Permissions")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_read_only_report_file_or_a_folder_we_may_not_write_is_refused_before_the_run()
    {
        string ro = P("ro.json");
        File.WriteAllText(ro, "{}");
        File.SetUnixFileMode(ro, UnixFileMode.UserRead);
        Directory.CreateDirectory(P("locked"));
        // Read and execute without write: the folder can be entered and listed, but no file can be
        // created in it. The finally block gives write back so that Dispose can delete the folder.
        File.SetUnixFileMode(P("locked"), UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            Assert.Equal(2, Cli(null, "--headless", "--frames", "5", "--report", ro));
            Assert.Contains("read-only", ErrLine());
            // Without this, the second ErrLine would find two lines and fail.
            _err.GetStringBuilder().Clear();
            Assert.Equal(2, Cli(null, "--headless", "--frames", "5", "--report", P("locked/r.json")));
            Assert.Contains("can't be written", ErrLine());
            Assert.Equal("{}", File.ReadAllText(ro));
        }
        finally { File.SetUnixFileMode(P("locked"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
    }

    /// <summary>
    /// The path is free when the arguments are checked, then the install callback puts a directory
    /// there. This separates a failure at the end of the run (exit 1) from a refused argument (exit
    /// 2).
    /// </summary>
    [Fact]
    public void A_report_that_still_fails_at_the_end_is_exit_1_with_the_message()
    {
        string report = P("r.json");
        // Fine when checked; a directory by the time the run ends.
        Assert.Equal(1, Cli(e => { SkyBusGame.Install(e); Directory.CreateDirectory(report); }, "--headless", "--frames", "5", "--report", report));
        string line = ErrLine();
        Assert.StartsWith("error: cannot write the report " + report, line);
        Assert.Contains("directory", line);
    }

    public static TheoryData<string, string> InputCases() => new()
    {
        { "a FIFO", "FIFO" },
        { "a link to /dev/zero", "character device" },
        { "a 20 MB file", "larger than" },
        { "an unknown axis", ":2: unknown axis \"Sideways\" (the axes are Horizontal, Vertical, Horizontal1)" },
    };

    [Theory]
    [MemberData(nameof(InputCases))]
    public void A_hostile_input_script_is_refused_at_once_with_exit_2_naming_it(string kind, string expected)
    {
        string script = P("moves.txt");
        switch (kind)
        {
            // Opening a FIFO for reading blocks until a writer appears, and none ever does here.
            case "a FIFO": RobustHostileFs.Make("a FIFO", script, P("v")); break;
            // /dev/zero never reaches an end, so code that reads the script whole would not
            // finish.
            case "a link to /dev/zero": File.CreateSymbolicLink(script, "/dev/zero"); break;
            case "a 20 MB file":
                // SetLength makes the file 20 × 1,048,576 = 20,971,520 bytes long without the test
                // writing any content.
                using (var fs = new FileStream(script, FileMode.CreateNew)) fs.SetLength(20L << 20);
                break;
            default: File.WriteAllText(script, "0 axis Horizontal 1\n10 axis Sideways 0.5\n"); break;
        }
        // A blocked read becomes a failure after 20 s. Stderr is read only once the call has
        // returned, so the two threads don't share the writer at the same time.
        int code = RobustHostileFs.Within(20, () => Cli(null, "--headless", "--frames", "5", "--input", script), $"--input as {kind}");
        Assert.Equal(2, code);
        string line = ErrLine();
        Assert.StartsWith($"skybus: --input: {script}", line);
        Assert.Contains(expected, line);
    }

    public void Dispose()
    {
        // A folder that can't be deleted is left behind rather than failing a test that passed.
        try { Directory.Delete(_home, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>The real program where a display, a sound server or the config folder is not what it seems.</summary>
public class RobustHostileProgramTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("skybus-hprog-").FullName;

    /// <summary>
    /// The columns are case name, DISPLAY and WAYLAND_DISPLAY. A null removes the variable from the
    /// child's environment, and each case sets exactly one of the two.
    /// </summary>
    public static TheoryData<string, string?, string?> Displays() => new()
    {
        { "a display number with no server", ":64", null },
        { "a display name that means nothing", "garbage", null },
        { "only a Wayland display that doesn't exist", null, "wayland-skybus-none" },
        { "only a Wayland display, no X", null, "wayland-skybus-listening" },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void A_display_that_is_not_there_is_exit_2_with_the_no_display_line_before_any_window(string name, string? display, string? wayland)
    {
        // Wayland clients look for the named socket in XDG_RUNTIME_DIR, which is _home here. This
        // case therefore offers a socket that accepts connections, and the program must still
        // report no display.
        using var listening = wayland == "wayland-skybus-listening" ? RobustHostileFs.Make("a socket", Path.Combine(_home, wayland), "") as System.Net.Sockets.Socket : null;
        listening?.Listen();
        var (code, err) = RobustHostileFs.RunProgram(new()
        {
            ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["XDG_RUNTIME_DIR"] = _home,
            ["HOME"] = _home, ["XDG_STATE_HOME"] = Path.Combine(_home, "state"), ["XDG_CONFIG_HOME"] = Path.Combine(_home, "cfg"),
        }, "--level", "1", "--frames", "5");
        output.WriteLine($"FIGURE display-{name.Replace(' ', '-')}: exit {code}: {err.Trim()}");
        Assert.Equal(2, code);
        string line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The same line as with no display at all, naming what was found.
        string none = DisplayCheck.Line(DisplayCheck.NoneSet);
        // The start and the advice after "; run with" must match the line for no display at all.
        // The tail is cut from DisplayCheck's own text, so rewording the advice there needs no
        // change here.
        Assert.StartsWith("skybus: no display: ", line);
        Assert.EndsWith(none[none.IndexOf("; run with", StringComparison.Ordinal)..], line);
        Assert.Contains(display ?? wayland!, line);
    }

    [Fact]
    public void A_second_copy_on_the_same_config_folder_says_so_and_saves_nothing_over_the_first()
    {
        string cfg = Path.Combine(_home, "cfg");
        var env = new Dictionary<string, string?> { ["HOME"] = _home, ["XDG_STATE_HOME"] = Path.Combine(_home, "state") };
        // The first copy: a long headless run on level 1.
        var psi = new ProcessStartInfo(PrefsTests.DotnetHost(), [RobustKillHarness.ProgramDll, "--headless", "--level", "1", "--frames", "100000000", "--prefs-dir", cfg])
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
        };
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var first = Process.Start(PrefsTests.TiedToThisProcess(psi))!;
        // Both pipes must be drained, or the long-running child could block once one of them
        // filled up.
        first.BeginErrorReadLine();
        first.BeginOutputReadLine();
        try
        {
            var sw = Stopwatch.StartNew();
            string prefs = Path.Combine(cfg, PreferenceStore.FileName);
            // Waits until the first copy has saved level 1, which shows it is running and using
            // the folder before the second one starts.
            while (!(File.Exists(prefs) && File.ReadAllText(prefs).Contains("\"levelno\": 1")))
            {
                Assert.True(sw.Elapsed < TimeSpan.FromSeconds(60) && !first.HasExited, "the first copy never wrote its preferences");
                Thread.Sleep(50);
            }
            // This snapshot is compared after the second run, so a write by either copy that
            // changes the file in between fails the test.
            byte[] before = File.ReadAllBytes(prefs);

            var (code, err) = RobustHostileFs.RunProgram(env, "--headless", "--level", "2", "--frames", "30", "--prefs-dir", cfg);
            output.WriteLine($"FIGURE two-copies: second copy exit {code}: {err.Trim()}");
            // A folder in use is a warning, not an error: the second copy still plays its 30
            // frames and exits 0.
            Assert.Equal(0, code);
            string line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains($"another copy of SkyBus (process {first.Id}) is using {cfg}", line);
            Assert.Contains("nothing it earns is saved", line);
            Assert.Equal(before, File.ReadAllBytes(prefs));
        }
        finally
        {
            // The first copy is killed without a chance to tidy up, so the folder must become free
            // through its death alone. Waiting for the exit keeps the next run from meeting it
            // still alive.
            first.Kill();
            first.WaitForExit();
        }
        // Once the first copy is gone, the folder is free again.
        var (code2, err2) = RobustHostileFs.RunProgram(env, "--headless", "--level", "2", "--frames", "30", "--prefs-dir", cfg);
        Assert.Equal(0, code2);
        Assert.Equal("", err2);
        // The same command now saves level 2, so it was the first copy's presence that held the
        // earlier save back.
        Assert.Contains("\"levelno\": 2", File.ReadAllText(Path.Combine(cfg, PreferenceStore.FileName)));
    }

    public void Dispose()
    {
        try { Directory.Delete(_home, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>The log file: never through a link, capped, and a repeating pair of lines kept short.</summary>
public class RobustLogFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skybus-hlog-").FullName;
    private string LogPath => Path.Combine(_dir, "skybus.log");

    /// <summary>
    /// Cuts each line after its first ": ", which drops the prefix but keeps a later ": " inside
    /// the message, as in "heli pad : ground". It relies on each line having such a prefix.
    /// </summary>
    private string[] Messages() => File.ReadAllLines(LogPath).Select(l => l[(l.IndexOf(": ", StringComparison.Ordinal) + 2)..]).ToArray();

    /// <summary>
    /// Pairs are counted only when complete. In "A B A B A C" the second pair becomes a count of 1,
    /// and the fifth line, half of a third pair, is written out as A once C arrives. Three
    /// different lines in rotation are not folded.
    /// </summary>
    [Theory]
    [InlineData("A B A B A B A B C", "A|B|(the two lines above repeated 3 more times)|C")]
    [InlineData("A B A B A C", "A|B|(the two lines above repeated 1 more times)|A|C")]
    [InlineData("A B A C", "A|B|A|C")]
    [InlineData("A A A B A", "A|(the line above repeated 2 more times)|B|A")]
    [InlineData("A B C A B C", "A|B|C|A|B|C")]
    [InlineData("A B A B A A A", "A|B|(the two lines above repeated 1 more times)|A|(the line above repeated 2 more times)")]
    public void Repeating_lines_and_pairs_of_lines_are_written_once_with_a_count(string lines, string expected)
    {
        // The log is closed before the file is read. The last case ends in a count with no later
        // line to push it out, so it must be written by the time the log is disposed.
        using (var log = new Log())
        {
            log.OpenFile(_dir);
            foreach (var l in lines.Split(' ')) log.Warning(l);
        }
        Assert.Equal(expected.Split('|'), Messages());
    }

    [Fact]
    public void Lines_that_come_and_go_in_play_reach_the_file_without_allocating()
    {
        // A touch-down between runs of a car's repeated line: each change writes the count and the new line.
        string[] play = { "heli pad : ground", "chalta reh", "chalta reh", "chalta reh", "ruk jao", "chalta reh" };
        long bytes;
        using (var log = new Log())
        {
            log.OpenFile(_dir);
            // Ten rounds of the six lines come first, so that one-time allocations such as
            // first-use set-up fall outside the measurement.
            for (int i = 0; i < 60; i++) log.Info(play[i % play.Length]);
            long start = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 600; i++) log.Info(play[i % play.Length]);
            // Taken before the log is disposed, so closing the file isn't measured. The counter
            // covers this thread only.
            bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        }
        // Index 0 is the touch-down, 1 the first "chalta reh", and 2 the count for the two that
        // followed it.
        Assert.Equal("(the line above repeated 2 more times)", Messages()[2]);
        Assert.True(bytes == 0, $"{bytes} B allocated writing 600 lines");
    }

    [Fact]
    public void The_log_rotates_at_about_1_MB_and_keeps_one_old_file()
    {
        // The text is plain ASCII, one byte per character, so the file is exactly 10 bytes over
        // the limit.
        File.WriteAllText(LogPath, new string('o', (int)Log.MaxFileBytes + 10));
        using (var log = new Log())
        {
            log.OpenFile(_dir);
            Assert.Equal(Log.MaxFileBytes + 10, new FileInfo(LogPath + ".1").Length); // the big one was moved aside at open
            // Each line is at least 65 characters, so 40,000 make over 2.5 million: enough to
            // rotate more than once and show that the old file is replaced, not joined by a third.
            // The changing number keeps the lines from being folded as repeats.
            for (int i = 0; i < 40_000; i++) log.Info($"line {i} of a chatty run, long enough to fill the file in good time");
            log.Info("the last line");
        }
        var files = Directory.GetFiles(_dir).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "skybus.log", "skybus.log.1" }, files);
        // The extra 200 bytes leave room for a line that crosses the limit.
        foreach (var f in files) Assert.InRange(new FileInfo(Path.Combine(_dir, f!)).Length, 1, Log.MaxFileBytes + 200);
        Assert.Equal("the last line", Messages()[^1]);
        // Nothing lost at the seam: the old file ends where the new one begins.
        string lastOld = File.ReadLines(LogPath + ".1").Last();
        string firstNew = Messages()[0];
        int n = int.Parse(lastOld.Split("line ")[1].Split(' ')[0]);
        Assert.Equal($"line {n + 1} of a chatty run, long enough to fill the file in good time", firstNew);
    }

    [Fact]
    public void A_log_file_that_is_a_link_is_not_written_through()
    {
        string victim = Path.Combine(_dir, "victim");
        File.WriteAllText(victim, "keep\n");
        File.CreateSymbolicLink(LogPath, victim);
        using var log = new Log();
        log.OpenFile(_dir);
        log.Warning("a line");
        // A null path means the log has no file, yet it still takes lines: the refusal comes first
        // in its history.
        Assert.Null(log.FilePath);
        Assert.Contains("symbolic link", log.History.Lines.First().Message);
        Assert.Equal("keep\n", File.ReadAllText(victim));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}

/// <summary>Cash stored near the top of its range, boarding in the real level.</summary>
[Collection(LevelCollection.Name)]
public class RobustCashTests
{
    [Fact]
    public void Cash_near_the_top_of_its_range_saturates_at_boarding_instead_of_wrapping()
    {
        // Each passenger pays 500. From 2147482947 the first brings cash to 2147483447, which is
        // the maximum less 200. The second would pass the maximum by 300 and wrap to a negative
        // number if added plainly, so cash must stop at 2147483647.
        using var level = new LevelHost(1, prefs: e => e.Prefs.SetInt(PrefKeys.Cash, int.MaxValue - 700));
        level.ParkAtFirstStop();
        // The passenger count is a static, shared by the whole process, so another level running
        // at the same time would disturb it.
        level.Host.RunUntil(() => checkparking.passengerloadcount == 1, 400, "the first passenger boards");
        Assert.Equal(int.MaxValue - 200, level.Engine.Prefs.GetInt(PrefKeys.Cash));
        level.Host.RunUntil(() => checkparking.passengerloadcount == 3, 400, "all three board");
        Assert.Equal(int.MaxValue, level.Engine.Prefs.GetInt(PrefKeys.Cash));
        Assert.Equal("2147483647", level.CashText);
    }
}
