/*
 * Plays level 1 far enough to leave non-zero counts in the statics, then starts a second host in
 * the same process and checks the RunReport it gives. The second host is a LevelHost, a headless
 * command-line run or a menu scene. PlayLevelOneAndBoard has to come first in each test, because
 * without it there would be nothing to carry over. InProcess and Program return their values in
 * the same order, so one theory can compare both.
 */
using System.Text.Json;
using SkyBus.Desktop.Cli;
using SkyBus.Game.Core;
using SkyBus.Game.Level;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

/// <summary>
/// The level's counts live in statics: a host that played a level before must leave nothing in the next host's
/// report, whichever kind of host plays the next level.
/// </summary>
[Collection(LevelCollection.Name)]
public class LevelReportIsolationTests
{
    /// <summary>Level 1 played until a passenger has boarded and paid, then closed.</summary>
    private static void PlayLevelOneAndBoard()
    {
        using var first = new LevelHost(1);
        first.ParkAtFirstStop();
        first.Host.RunUntil(() => checkparking.passengerloadcount >= 2, 600, "two passengers board on level 1");
        // Collected while the first host is still open, to prove that the counts really are
        // non-zero before the next host starts.
        var r = RunReport.Collect(first.Engine);
        Assert.Equal((1, 3, 1), (r.Levelno, r.Target, r.Parked));
        Assert.True(r.Boarded >= 2, $"{r.Boarded} boarded");
    }

    public static TheoryData<string> Hosts() => new() { "in-process headless host", "the program's --headless run" };

    [Theory, MemberData(nameof(Hosts))]
    public void The_next_host_reports_its_own_level_and_nothing_of_the_one_played_before(string kind)
    {
        PlayLevelOneAndBoard();
        // Level 4: three stops, eight passengers, nothing boarded yet.
        var (levelno, boarded, target, parked, stops, outcome) = kind == "in-process headless host" ? InProcess(4) : Program(4);
        // Counts left over from level 1 would show here as 2 or more boarded and 1 parked, where a
        // fresh level 4 has 0 of each.
        Assert.Equal((4, 0, 8, 0, 3, "none"), (levelno, boarded, target, parked, stops, outcome));
    }

    [Fact]
    public void A_host_in_the_menus_reports_no_level_counts_after_a_level_elsewhere()
    {
        PlayLevelOneAndBoard();
        using var host = MenuTestKit.Start(SceneIndex.LevelSelect);
        host.RunFrames(2);
        var r = RunReport.Collect(host.Engine);
        Assert.Equal((0, 0, 0, "none", 0), (r.Boarded, r.Target, r.Parked, r.Outcome, r.Stops.Count));
    }

    private static (int, int, int, int, int, string) InProcess(int levelno)
    {
        using var level = new LevelHost(levelno);
        level.Host.RunFrames(5);
        var r = RunReport.Collect(level.Engine);
        return (r.Levelno, r.Boarded, r.Target, r.Parked, r.Stops.Count, r.Outcome);
    }

    /// <summary>
    /// Runs the command-line entry point inside the test process, so it meets the same statics
    /// level 1 wrote to; a child process would start with fresh ones and prove nothing.
    /// </summary>
    private static (int, int, int, int, int, string) Program(int levelno)
    {
        string home = Directory.CreateTempSubdirectory("skybus-isolation-").FullName;
        try
        {
            string report = Path.Combine(home, "r.json");
            // The run looks up its environment in this dictionary, which points home and state at
            // the temporary directory.
            var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_STATE_HOME"] = Path.Combine(home, "state") };
            var err = new StringWriter();
            int code = SkyBusCli.Run(["--headless", "--level", levelno.ToString(), "--frames", "5", "--report", report, "--prefs-dir", Path.Combine(home, "prefs")],
                new StringWriter(), err, k => env.GetValueOrDefault(k));
            // Checked before the report is read, so a failed run shows its own error text and not
            // a missing file.
            Assert.True(code == 0, $"exit {code}: {err}");
            var j = JsonDocument.Parse(File.ReadAllBytes(report)).RootElement;
            return (j.GetProperty("levelno").GetInt32(), j.GetProperty("boarded").GetInt32(), j.GetProperty("target").GetInt32(),
                j.GetProperty("parked").GetInt32(), j.GetProperty("stops").GetArrayLength(), j.GetProperty("outcome").GetString()!);
        }
        finally { Directory.Delete(home, recursive: true); }
    }
}
