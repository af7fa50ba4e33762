/*
 * Checks the command line by calling SkyBusCli.Run in-process with a private environment, captured
 * output and a windowed callback that only records its options, so no window opens. A test builds
 * a Run, adjusts its Env if needed, calls Exec with the arguments, then checks the exit code, the
 * captured text and the files left under the run's temporary Home. The headless tests simulate
 * real frames and read the JSON report back. The last test instead starts the built program as a
 * separate process, to show that the exit code and streams survive outside the test host.
 */
using System.Diagnostics;
using System.Text.Json;
using SkyBus.Desktop;
using SkyBus.Desktop.Cli;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Engine;

/// <summary>The program's command line, run in-process with its own environment and captured output.</summary>
[Collection(LevelCollection.Name)]
public class CliTests
{
    /// <summary>
    /// A sandbox for the program: its own home folder, environment and writers. Out and Err are not
    /// cleared between calls, so a test that runs Exec twice sees the text of both calls together.
    /// </summary>
    private sealed class Run
    {
        public readonly StringWriter Out = new(), Err = new();
        /// <summary>
        /// Read at the moment the program asks, so entries must be set before Exec. An entry
        /// holding null reads the same as a missing one.
        /// </summary>
        public readonly Dictionary<string, string?> Env;
        public readonly string Home = Directory.CreateTempSubdirectory("skybus-cli-").FullName;
        /// <summary>
        /// Stays null until the program reaches the windowed callback, so a null here proves that
        /// no windowed run was started.
        /// </summary>
        public RunOptions? Windowed;

        /// <summary>
        /// Headless runs need no DISPLAY entry; tests that expect to get as far as the windowed
        /// callback pass true.
        /// </summary>
        public Run(bool display = false)
        {
            // XDG_STATE_HOME points below Home, which keeps the log inside the sandbox, at
            // state/skybus/skybus.log.
            Env = new() { ["HOME"] = Home, ["XDG_STATE_HOME"] = Path.Combine(Home, "state") };
            if (display) Env["DISPLAY"] = ":99";
        }

        public string Path_(string name) => Path.Combine(Home, name);

        /// <summary>
        /// The lookup turns an absent name into null instead of throwing. The callback keeps the
        /// options and answers 0, as a window closed normally would.
        /// </summary>
        public int Exec(params string[] args) =>
            SkyBusCli.Run(args, Out, Err, k => Env.TryGetValue(k, out var v) ? v : null,
                windowed: (o, _) => { Windowed = o; return 0; });

        /// <summary>
        /// Dropping empty entries keeps the final newline from counting as a line, so Assert.Single
        /// can demand exactly one message.
        /// </summary>
        public string[] ErrLines => Err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// Each case gives a fragment of the message, then the command line that must produce it. The
    /// fragment may stop early: the "-5" case pins only the flag and the quoted value, not the
    /// range that follows.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("--frames: \"x\" is not valid; expected a number of frames", "--frames", "x")]
    [InlineData("--frames: missing its value (N)", "--headless", "--frames")]
    [InlineData("--frames: missing its value (N)", "--headless", "--frames", "--report", "x.json")]   // the next flag is no value
    [InlineData("--report: missing its value (FILE)", "--headless", "--report", "--frames", "5")]
    [InlineData("--frames: \"-5\"", "--frames", "-5")]
    [InlineData("--scene: \"5\" is not valid; expected a scene index from 0 to 4", "--scene", "5")]
    [InlineData("--level: \"0\" is not valid; expected a level from 1 to 15", "--level", "0")]
    [InlineData("--seed: \"1.5\"", "--seed", "1.5")]
    [InlineData("--window: \"wide\" is not a window size", "--window", "wide")]
    [InlineData("--ads: \"maybe\" is not a mode; expected one of ready, unready, fail, skip", "--ads", "maybe")]
    [InlineData("--all-levels: only works together with --autopilot", "--headless", "--all-levels")]
    [InlineData("unexpected argument 'play'", "play")]
    public void Bad_usage_is_one_line_naming_the_flag_and_exit_code_2(string expected, params string[] args)
    {
        // With a display present, the cases that lack --headless can only be refused for the flag
        // under test, not for want of a screen.
        var run = new Run(display: true);
        Assert.Equal(2, run.Exec(args));
        string line = Assert.Single(run.ErrLines);
        Assert.StartsWith("skybus: ", line);
        Assert.Contains(expected, line);
        // The complaint belongs on the error stream alone, so that piped standard output stays
        // empty on a usage error.
        Assert.Equal("", run.Out.ToString());
        Assert.Null(run.Windowed);
    }

    [Fact]
    public void A_windowed_run_without_a_display_says_how_to_get_one_and_exits_2()
    {
        var run = new Run(display: false);
        // The level is valid and --headless is absent, so the missing DISPLAY is the one thing
        // left to refuse.
        Assert.Equal(2, run.Exec("--level", "3"));
        string line = Assert.Single(run.ErrLines);
        Assert.Contains("DISPLAY", line);
        Assert.Contains("xvfb-run -a ./skybus", line);
        Assert.Null(run.Windowed);
    }

    [Theory]
    [InlineData(null, "/cfg", "/cfg/skybus")]
    [InlineData(null, null, "~/.config/skybus")]
    [InlineData(null, "relative/cfg", "~/.config/skybus")]   // XDG ignores relative folders
    [InlineData("given", "/cfg", "=given")]
    public void A_windowed_run_gets_its_options_with_the_preference_folder_resolved(string? prefsDir, string? xdgConfig, string expected)
    {
        var run = new Run(display: true);
        // The null cases store null, which the program sees as an unset variable.
        run.Env["XDG_CONFIG_HOME"] = xdgConfig;
        // The seed of -9 also checks that a value with a leading minus is not taken for the next
        // flag.
        var args = new List<string> { "--level", "7", "--seed", "-9", "--window", "1600x900", "--ads", "fail", "--mute" };
        if (prefsDir != null) { args.Add("--prefs-dir"); args.Add(prefsDir); }
        Assert.Equal(0, run.Exec(args.ToArray()));

        var o = run.Windowed!;
        // The expected column uses a prefix because Home is only known at run time:
        // "~/.config/skybus" becomes Home plus "/.config/skybus", "=given" becomes "given" made
        // absolute against the current folder, and anything else is compared as it stands.
        string want = expected.StartsWith('~') ? run.Home + expected[1..] : expected.StartsWith('=') ? Path.GetFullPath(expected[1..]) : expected;
        Assert.Equal(want, o.PrefsDir);
        // The log folder follows XDG_STATE_HOME in each case, whatever --prefs-dir or
        // XDG_CONFIG_HOME say.
        Assert.Equal(Path.Combine(run.Home, "state", "skybus"), o.LogDir);
        // Scene 4 was not on the command line: giving --level 7 is enough to select the gameplay
        // scene.
        Assert.Equal((7, 4, -9, (1600, 900), "fail", true), (o.Level, o.StartScene, o.Seed, o.Window, o.Ads, o.Mute));
    }

    [Fact]
    public void A_headless_run_writes_the_report_with_every_field_and_logs_to_the_state_folder()
    {
        var run = new Run();
        string report = run.Path_("r.json");
        Assert.Equal(0, run.Exec("--headless", "--frames", "60", "--report", report, "--prefs-dir", run.Path_("prefs")));

        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        var r = doc.RootElement;
        var names = r.EnumerateObject().Select(p => p.Name).ToArray();
        // The sequences are compared in order, so this pins the order of the report's fields as
        // well as their names. A field added to the report must be added here at the same place.
        Assert.Equal(new[] { "version", "frames", "scene", "scene_name", "levelno", "outcome", "cash", "boarded", "target", "parked", "countdown", "timescale", "bus", "stops", "warnings", "errors" }, names);
        Assert.Equal(60, r.GetProperty("frames").GetInt64());
        // No scene, level or autopilot was asked for, so the run stays in scene 0 and has no
        // outcome after its 60 frames.
        Assert.Equal(0, r.GetProperty("scene").GetInt32());
        Assert.Equal("none", r.GetProperty("outcome").GetString());
        Assert.Equal(1.0, r.GetProperty("timescale").GetDouble());
        Assert.Equal(new[] { "x", "y", "z" }, r.GetProperty("bus").EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.Array, r.GetProperty("stops").ValueKind);
        Assert.Equal(JsonValueKind.String, r.GetProperty("countdown").ValueKind);
        // The log is in the state folder even though the preferences were sent elsewhere.
        Assert.True(File.Exists(Path.Combine(run.Home, "state", "skybus", "skybus.log")));
        Assert.Equal("", run.Err.ToString());
    }

    [Fact]
    public void The_version_is_printed_by_its_flag_starts_the_runs_log_and_is_a_field_of_the_report()
    {
        var run = new Run(display: true);
        Assert.Equal(0, run.Exec("--version"));
        // Kept for the end of the test, where the log line written by a later run must end with
        // this same text.
        string line = Assert.Single(run.Out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The number comes from the build's version property; a build from git adds seven digits of the commit.
        string number = typeof(AppVersion).Assembly.GetName().Version!.ToString(3);
        Assert.Matches(@"^SkyBus " + System.Text.RegularExpressions.Regex.Escape(number) + @"(\+[0-9a-f]{7})?$", line.TrimEnd());
        Assert.Equal("", run.Err.ToString());
        Assert.Null(run.Windowed);

        // Asking for the version does not excuse the rest of the command line: a bad flag after it
        // still gives exit code 2.
        Assert.Equal(2, run.Exec("--version", "--bogus"));
        Assert.Contains("unknown option '--bogus'", run.Err.ToString());

        string report = run.Path_("r.json"), logFile = Path.Combine(run.Home, "state", "skybus", "skybus.log");
        // The folder is made by hand because no run has logged yet. The old line planted here must
        // still be first afterwards, which shows that the log is appended to and not overwritten.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.GetDirectoryName(logFile)!).FullName, "skybus.log"), "an older run's line\n");
        Assert.Equal(0, run.Exec("--headless", "--frames", "5", "--report", report));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        Assert.Equal(AppVersion.Text, doc.RootElement.GetProperty("version").GetString());
        string[] log = File.ReadAllLines(logFile);
        Assert.Equal("an older run's line", log[0]);
        // The version must be the first line the new run adds. EndsWith leaves whatever the log
        // puts in front of the message unchecked.
        Assert.EndsWith(line.TrimEnd(), log[1]);
    }

    /// <summary>
    /// Only the part after the plus is cut, and only when it is longer than seven characters: "abc"
    /// stays whole, and a version with no plus comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("1.0.0+5f11689fb42fc53112cc18fd2f2ad4adf8e79c54", "1.0.0+5f11689")]
    [InlineData("1.0.0", "1.0.0")]
    [InlineData("2.1.0-beta+abc", "2.1.0-beta+abc")]
    public void The_commit_in_the_version_is_cut_to_seven_digits(string stamped, string shown) =>
        Assert.Equal(shown, AppVersion.Shorten(stamped));

    [Fact]
    public void Level_stores_levelno_and_starts_the_gameplay_scene_and_headless_runs_600_frames_by_default()
    {
        var run = new Run();
        string report = run.Path_("r.json");
        string prefs = run.Path_("prefs");
        // Neither --frames nor --scene is given, so the 600 frames and scene 4 checked below come
        // from the defaults and from --level.
        Assert.Equal(0, run.Exec("--headless", "--level", "3", "--report", report, "--prefs-dir", prefs));

        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        Assert.Equal(600, doc.RootElement.GetProperty("frames").GetInt64());
        Assert.Equal(4, doc.RootElement.GetProperty("scene").GetInt32());
        Assert.Equal(3, doc.RootElement.GetProperty("levelno").GetInt32());
        // This matches raw text, including the space after the colon, so a change in how the
        // preferences are formatted fails here too.
        Assert.Contains("\"levelno\": 3", File.ReadAllText(Path.Combine(prefs, "prefs.json")));
    }

    [Theory]
    [InlineData(null, 1)]   // a fresh profile: the first level, not the empty one a missing number reads as
    [InlineData(5, 5)]      // the level the player is on
    public void A_run_sent_to_the_gameplay_without_a_level_plays_the_stored_one_or_the_first(int? stored, int expected)
    {
        var run = new Run();
        string report = run.Path_("r.json"), prefs = run.Path_("prefs");
        // The null case creates neither folder nor file, so the program meets a profile that has
        // never been saved.
        if (stored is int n)
        {
            Directory.CreateDirectory(prefs);
            File.WriteAllText(Path.Combine(prefs, "prefs.json"), $"{{\"levelno\": {n}, \"unlocklevelno\": {n}}}");
        }
        // The autopilot flag sends the run to the gameplay scene here, with no --level to say
        // which level to play.
        Assert.Equal(0, run.Exec("--headless", "--autopilot", "--frames", "30", "--report", report, "--prefs-dir", prefs));

        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        Assert.Equal(expected, doc.RootElement.GetProperty("levelno").GetInt32());
        Assert.True(doc.RootElement.GetProperty("target").GetInt32() > 0, "no passengers to carry: the empty level was played");
    }

    [Fact]
    public void An_input_script_with_a_bad_line_names_the_file_and_line_and_exits_2()
    {
        var run = new Run();
        string script = run.Path_("moves.txt");
        File.WriteAllText(script, "# lift off\n0 key-down Space\n30 key-up Space\n40 hover 1\n");
        Assert.Equal(2, run.Exec("--headless", "--input", script));
        string line = Assert.Single(run.ErrLines);
        Assert.Contains($"{script}:4:", line);
        Assert.Contains("unknown action \"hover\"", line);

        Assert.Equal(2, run.Exec("--headless", "--input", run.Path_("missing.txt")));
        // Err still holds the message of the first call, so only its last line belongs to the
        // missing file.
        Assert.Contains("missing.txt", run.ErrLines.Last());
    }

    [Fact]
    public void A_quit_in_the_input_script_ends_the_run_before_that_frame()
    {
        var run = new Run();
        string script = run.Path_("quit.txt");
        File.WriteAllText(script, "5 key-down W\n25 quit\n");
        string report = run.Path_("r.json");
        // The limit of 1000 frames is far past the quit, so only the script can end the run.
        // Frames 0 to 24 are simulated and frame 25 is not, which makes the reported count 25.
        Assert.Equal(0, run.Exec("--headless", "--frames", "1000", "--input", script, "--report", report));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        Assert.Equal(25, doc.RootElement.GetProperty("frames").GetInt64());
    }

    [Fact]
    public void A_report_in_a_folder_that_does_not_exist_is_refused_before_the_run()
    {
        var run = new Run();
        Assert.Equal(2, run.Exec("--headless", "--report", run.Path_("no/such/dir/r.json")));
        Assert.Contains("--report", Assert.Single(run.ErrLines));
    }

    [Fact]
    public void A_run_refused_with_exit_2_writes_no_report()
    {
        var run = new Run();
        string report = run.Path_("r.json");
        // The autopilot plays a level; started on the main menu it is refused once the game is up.
        Assert.Equal(2, run.Exec("--headless", "--autopilot", "--scene", "0", "--report", report, "--prefs-dir", run.Path_("prefs")));
        Assert.False(File.Exists(report), "a refused run left a report");
    }

    [Fact]
    public void Help_lists_every_flag_and_exits_0()
    {
        var run = new Run();
        Assert.Equal(0, run.Exec("--help"));
        string help = run.Out.ToString();
        // The list is kept by hand: a new flag is covered only once its name is added here.
        foreach (var flag in new[] { "--headless", "--frames", "--scene", "--level", "--prefs-dir", "--seed", "--input", "--report", "--screenshot", "--fullscreen", "--window", "--mute", "--ads", "--autopilot", "--all-levels", "--verbose", "--version", "--help" })
            Assert.Contains(flag, help);
    }

    [Fact]
    public void The_built_program_exits_2_with_one_line_for_a_bad_flag()
    {
        // The host is started directly with an argument list and no shell, so no quoting can alter
        // what the program receives.
        var psi = new ProcessStartInfo(PrefsTests.DotnetHost(), [Path.Combine(AppContext.BaseDirectory, "SkyBus.dll"), "--frames", "x"])
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        string output = p.StandardOutput.ReadToEnd();
        // The wait returns false if the process is still running after 30 seconds, and ExitCode
        // can only be read once it has ended.
        Assert.True(p.WaitForExit(30_000));
        Assert.Equal(2, p.ExitCode);
        // The whole message is pinned here, with the accepted range that the in-process case for
        // the same mistake leaves out.
        Assert.Equal("skybus: --frames: \"x\" is not valid; expected a number of frames from 1 to 100000000", err.TrimEnd('\n'));
        Assert.Equal("", output);
    }
}
