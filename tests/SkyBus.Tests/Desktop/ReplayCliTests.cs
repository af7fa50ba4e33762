/*
 * Tests recording and replaying through the command line, run in-process by SkyBusCli.Run. The
 * fixture records one headless autopilot run before the first test, and the test class shares that
 * recording and its report. One test replays it and compares reports; others feed in damaged
 * copies or clashing options and expect a usage error. Tests read the shared recording but write
 * their own files beside it, under other names.
 */
using System.Text;
using SkyBus.Desktop;
using SkyBus.Desktop.Cli;

namespace SkyBus.Tests.Desktop;

/// <summary>An autopilot run recorded headless with --record, then refused or played back with --replay.</summary>
public sealed class RecordedRunFixture : IDisposable
{
    public readonly string Dir = Directory.CreateTempSubdirectory("skybus-replay-cli-").FullName;
    public string Recording => Path.Combine(Dir, "run.skyreplay");
    public string Report => Path.Combine(Dir, "recorded.json");

    /// <summary>
    /// A failed recording stops here, so no test goes on to work with a missing or partial file.
    /// </summary>
    public RecordedRunFixture()
    {
        int code = Exec(out _, "--headless", "--level", "1", "--autopilot", "--record", Recording, "--report", Report);
        Assert.Equal(0, code);
    }

    /// <summary>
    /// Returns the exit code and the error text; standard output is captured but dropped.
    /// </summary>
    public int Exec(out string err, params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        // The command line gets this lookup in place of the real environment. Home, state and data
        // folders fall inside the temporary folder, and other names come back as null.
        var env = new Dictionary<string, string?> { ["HOME"] = Dir, ["XDG_STATE_HOME"] = Path.Combine(Dir, "state"), ["XDG_DATA_HOME"] = Path.Combine(Dir, "data") };
        int code = SkyBusCli.Run(args, o, e, k => env.TryGetValue(k, out var v) ? v : null);
        err = e.ToString();
        return code;
    }

    public void Dispose() => Directory.Delete(Dir, true);
}

[Collection(SkyBus.Tests.Fixtures.LevelCollection.Name)]
public class ReplayCliTests(RecordedRunFixture run) : IClassFixture<RecordedRunFixture>
{
    [Fact]
    public void An_autopilot_run_recorded_headless_replays_to_the_same_report()
    {
        string report = Path.Combine(run.Dir, "replayed.json");
        Assert.Equal(0, run.Exec(out string err, "--headless", "--replay", run.Recording, "--report", report));
        Assert.Equal("", err);
        string recorded = File.ReadAllText(run.Report);
        // Without this check, two runs that failed alike would also count as equal.
        Assert.Contains("\"outcome\": \"complete\"", recorded);
        // Frames, outcome, cash, boarded, the bus's position, the stops: every field alike.
        Assert.Equal(recorded, File.ReadAllText(report));
        // The data folder is the one named by XDG_DATA_HOME in Exec, and nothing in the fixture
        // creates it.
        Assert.False(Directory.Exists(Path.Combine(run.Dir, "data")), "a headless run keeps no replays of its own");
    }

    /// <summary>
    /// Pairs a kind of damage, built by Make, with text the error line must contain. For "missing"
    /// no file is written at all.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "garbage", "not a replay (no \"skybus-replay 1\" first line)" },
        { "empty", "not a replay" },
        { "not-text", "not a replay (not text)" },
        { "truncated", "truncated" },
        { "other-version", "made by SkyBus 0.1.0+abcdef0; this is SkyBus " + AppVersion.Text },
        { "no-level", "level \"16\" is not valid; expected a whole number from 1 to 15 (no such level)" },
        { "no-bus", "bus \"42\" is not valid" },
        { "inputs-edited", "the inputs don't match the header" },
        { "frames-short", "the inputs go on to frame" },
        { "bad-input-line", "inputs line:" },
        { "missing", "cannot read the replay" },
    };

    // New inputs under a header that agrees with them: the inputs' own checks are then the ones that speak.
    private static string WithInputs(string good, string inputs)
    {
        // The inputs begin after the marker line, whose text is 7 characters long with its line
        // break.
        int at = good.IndexOf("inputs\n", StringComparison.Ordinal) + 7;
        string hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(inputs)));
        return System.Text.RegularExpressions.Regex.Replace(good[..at], "(?m)^inputs-sha256 .*$", "inputs-sha256 " + hash) + inputs;
    }

    /// <summary>
    /// Builds the damaged bytes from the good recording. The two cases that append an input line
    /// differ in the hash: "inputs-edited" leaves the old one, so the mismatch is reported, while
    /// "bad-input-line" gets a new one through WithInputs, so the line itself is. "truncated" stops
    /// halfway to the inputs marker.
    /// </summary>
    private byte[] Make(string kind)
    {
        string good = File.ReadAllText(run.Recording);
        // Replaces the whole line that starts with the key and leaves the rest, so with frames set
        // to 10 the recorded inputs run past the stated end.
        string Header(string key, string value) => System.Text.RegularExpressions.Regex.Replace(good, $"(?m)^{key} .*$", $"{key} {value}");
        return kind switch
        {
            "garbage" => Encoding.UTF8.GetBytes("this is not a replay\n1 2 3\n"),
            "empty" => Array.Empty<byte>(),
            "not-text" => new byte[] { 0x73, 0x6b, 0xff, 0xfe, 0x00, 0x80 },
            "truncated" => Encoding.UTF8.GetBytes(good[..(good.IndexOf("inputs\n", StringComparison.Ordinal) / 2)]),
            "other-version" => Encoding.UTF8.GetBytes(Header("version", "0.1.0+abcdef0")),
            "no-level" => Encoding.UTF8.GetBytes(Header("level", "16")),
            "no-bus" => Encoding.UTF8.GetBytes(Header("bus", "42")),
            "inputs-edited" => Encoding.UTF8.GetBytes(good + "100 key-down W\n"),
            "frames-short" => Encoding.UTF8.GetBytes(Header("frames", "10")),
            "bad-input-line" => Encoding.UTF8.GetBytes(WithInputs(good, good[(good.IndexOf("inputs\n", StringComparison.Ordinal) + 7)..] + "5 fly-away\n")),
            _ => throw new ArgumentException(kind),
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_replay_is_refused_in_one_line_naming_the_file_and_why_and_nothing_is_written(string kind, string reason)
    {
        string file = Path.Combine(run.Dir, kind + ".skyreplay");
        if (kind != "missing") File.WriteAllBytes(file, Make(kind));
        string report = Path.Combine(run.Dir, kind + ".json");

        Assert.Equal(ExitCodes.Usage, run.Exec(out string err, "--headless", "--replay", file, "--report", report));
        // Empty pieces are dropped, so the final line break doesn't count as a second line.
        string line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"skybus: --replay: {file}: ", line);
        Assert.Contains(reason, line);
        Assert.False(File.Exists(report));
    }

    [Theory]
    [InlineData("--autopilot")]
    [InlineData("--level", "3")]
    [InlineData("--input", "x.txt")]
    [InlineData("--record", "again.skyreplay")]
    public void A_replay_brings_its_own_level_and_input(params string[] extra)
    {
        // The first extra argument is the option the message must name; a second one is only its
        // value.
        Assert.Equal(ExitCodes.Usage, run.Exec(out string err, ["--headless", "--replay", run.Recording, .. extra]));
        Assert.Contains($"--replay: can't be combined with {extra[0]}", err);
    }
}
