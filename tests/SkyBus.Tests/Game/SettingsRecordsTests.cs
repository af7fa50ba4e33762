using SkyBus.Engine.Hosting;
using SkyBus.Engine.UI;
using SkyBus.Game;
using SkyBus.Game.Core;
using SkyBus.Game.Menus;
using SkyBus.Game.Settings;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

/// <summary>Records: kept when a level completes, shown as stars in the level selection and before the start.</summary>
[Collection(LevelCollection.Name)]
public sealed class SettingsRecordsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skybus-records-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    // level 1: the autopilot took 88 s → three stars up to 114 s, two up to 176 s
    [InlineData(1, 60, 3)]
    [InlineData(1, 114, 3)]
    [InlineData(1, 115, 2)]
    [InlineData(1, 176, 2)]
    [InlineData(1, 177, 1)]
    [InlineData(1, 599, 1)]
    // level 15: 285 s → 370 and 570
    [InlineData(15, 370, 3)]
    [InlineData(15, 371, 2)]
    [InlineData(15, 570, 2)]
    [InlineData(15, 571, 1)]
    public void Stars_against_the_autopilots_time(int level, int seconds, int stars)
    {
        Assert.Equal(stars, StarRating.Stars(level, seconds));
    }

    [Fact]
    public void Every_level_has_an_autopilot_time_that_fits_in_the_countdown()
    {
        for (int n = 1; n <= 15; n++)
        {
            Assert.InRange(StarRating.AutopilotTime(n), 30, 599);
            Assert.True(StarRating.TwoStarSeconds(n) > StarRating.ThreeStarSeconds(n));
        }
    }

    [Fact]
    public void Completing_a_level_keeps_its_time_and_cash_and_the_next_start_shows_the_best()
    {
        using (var level = new LevelHost(2, prefsDir: _dir, prefs: e => e.Prefs.SetInt(PrefKeys.Cash, 700)))
        {
            Assert.StartsWith("★★★ within ", level.Find("ObjectiveDialog").FindDeep("RecordLine")!.GetComponent<Text>()!.Content);
            level.ConfirmObjective();
            level.Host.RunSeconds(10f);
            level.Engine.Prefs.SetInt(PrefKeys.Cash, 700 + 1500); // three passengers paid
            level.Outcome.LevelComplete();
            level.Host.RunFrames(2);
            var kept = level.Scene.FindComponent<LevelRecords>()!.Kept!.Value;
            Assert.InRange(kept.BestSeconds, 10, 11);
            Assert.Equal(1500, kept.BestCash);
            level.Host.RunFrames(60); // a finished level keeps one record
            Assert.Equal(1, RecordStore.Of(level.Engine).For(2)!.Value.Completions);
        }

        using var again = new LevelHost(2, prefsDir: _dir);
        string line = again.Find("ObjectiveDialog").FindDeep("RecordLine")!.GetComponent<Text>()!.Content;
        Assert.StartsWith("Your best 0:1", line);
        Assert.Contains("★★★   ·", line);
    }

    /// <summary>Level 2 (the autopilot's 167 s): three stars within 3:37, two within 5:34.</summary>
    private (string Time, string Cash, int Stars, string NewBest, string Goal) CompleteLevel2After(float seconds)
    {
        using var level = new LevelHost(2, prefsDir: _dir, prefs: e => e.Prefs.SetInt(PrefKeys.Cash, 700));
        level.ConfirmObjective();
        level.Host.RunSeconds(seconds);
        level.Engine.Prefs.SetInt(PrefKeys.Cash, level.Engine.Prefs.GetInt(PrefKeys.Cash) + 1500); // three passengers paid
        level.Outcome.LevelComplete();
        level.Host.RunFrame();
        var dialog = level.Find("LevelCompleteDialog");
        Assert.True(dialog.ActiveInHierarchy);
        string T(string name) => dialog.FindDeep(name)!.GetComponent<Text>()!.Content;
        int lit = 0;
        for (int i = 1; i <= 3; i++) if (dialog.FindDeep("Star" + i)!.GetComponent<Text>()!.Color == MenuStyle.Accent) lit++;
        return (dialog.FindDeep("TimeTaken")!.FindDeep("Value")!.GetComponent<Text>()!.Content,
            dialog.FindDeep("CashEarned")!.FindDeep("Value")!.GetComponent<Text>()!.Content, lit, T("NewBest"), T("StarGoal"));
    }

    private static int Clock(string text) => int.Parse(text.Split(':')[0]) * 60 + int.Parse(text.Split(':')[1]);

    [Fact]
    public void The_complete_dialog_shows_the_runs_time_cash_and_stars_and_a_new_best_only_when_it_beats_one()
    {
        // Time taken is read off the countdown, whose minutes last 58 s: 250 s of play take it to 5:41, so 4:18.
        var first = CompleteLevel2After(250f);
        Assert.InRange(Clock(first.Time), 257, 259);
        Assert.Equal(("+1500", 2, ""), (first.Cash, first.Stars, first.NewBest));
        Assert.Equal("★★★ within 3:37,  ★★ within 5:34", first.Goal);

        var slower = CompleteLevel2After(400f);
        Assert.InRange(Clock(slower.Time), 411, 413);
        Assert.Equal((1, ""), (slower.Stars, slower.NewBest));

        var faster = CompleteLevel2After(30f);
        Assert.InRange(Clock(faster.Time), 29, 31);
        Assert.Equal((3, "NEW BEST!   was " + first.Time), (faster.Stars, faster.NewBest));
    }

    [Fact]
    public void The_level_selection_shows_each_completed_levels_stars_and_best_time()
    {
        var records = RecordStore.Load(_dir, new SkyBus.Engine.Log());
        records.Complete(1, 100, 1000); // 3 stars
        records.Complete(2, 300, 1000); // 2 stars (167 × 2 = 334)
        records.Complete(3, 500, 1000); // 1 star
        using var host = new HeadlessHost(SkyBusGame.Install, new HostOptions { PrefsDir = _dir, StartScene = SceneIndex.LevelSelect });
        host.RunFrames(2);

        int Lit(int n)
        {
            var cell = host.Scene.FindRequired("Menu", "test").FindRequired("Levels", "test").FindRequired("Level" + n, "test");
            int lit = 0;
            for (int i = 1; i <= 3; i++) if (cell.FindRequired("Star" + i, "test").GetComponent<Text>()!.Color == MenuStyle.Accent) lit++;
            return lit;
        }

        Assert.Equal(new[] { 3, 2, 1, 0 }, new[] { Lit(1), Lit(2), Lit(3), Lit(4) });
        var best = host.Scene.FindRequired("Menu", "test").FindRequired("Levels", "test").FindRequired("Level2", "test").FindRequired("Best", "test");
        Assert.True(best.ActiveInHierarchy);
        Assert.Equal("best 5:00", best.GetComponent<Text>()!.Content);
    }
}
