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

    // Against the stored autopilot time t of the level (the table is regenerated from the pilot, so the cases are
    // offsets from it): three stars up to 1.3 t, two up to 2 t, one beyond.
    [Theory]
    [InlineData(1, 0.5f, 0, 3)]
    [InlineData(1, 1.3f, 0, 3)]
    [InlineData(1, 1.3f, 1, 2)]
    [InlineData(1, 2f, 0, 2)]
    [InlineData(1, 2f, 1, 1)]
    [InlineData(15, 1.3f, 0, 3)]
    [InlineData(15, 1.3f, 1, 2)]
    [InlineData(15, 2f, 1, 1)]
    [InlineData(15, 0f, 599, 1)]
    public void Stars_against_the_autopilots_time(int level, float times, int plusSeconds, int stars)
    {
        int seconds = (int)MathF.Floor(StarRating.AutopilotTime(level) * times) + plusSeconds;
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

    /// <summary>Completes level 2 after the given seconds of play and reads the complete dialog.</summary>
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

    private static string Clock(int seconds) => $"{seconds / 60}:{seconds % 60:00}";

    [Fact]
    public void The_complete_dialog_shows_the_runs_time_cash_and_stars_and_a_new_best_only_when_it_beats_one()
    {
        // The thresholds come from the stored autopilot table; runs are placed between them.
        int three = StarRating.ThreeStarSeconds(2), two = StarRating.TwoStarSeconds(2);
        // Time taken is read off the countdown, whose minutes last 58 s, so play a little less than the clock shows.
        var first = CompleteLevel2After((three + two) / 2f * 0.96f);
        Assert.InRange(Clock(first.Time), three + 1, two);
        Assert.Equal(("+1500", 2, ""), (first.Cash, first.Stars, first.NewBest));
        Assert.Equal($"★★★ within {Clock(three)},  ★★ within {Clock(two)}", first.Goal);

        var slower = CompleteLevel2After(two * 1.1f);
        Assert.True(Clock(slower.Time) > two, slower.Time);
        Assert.Equal((1, ""), (slower.Stars, slower.NewBest));

        var faster = CompleteLevel2After(30f);
        Assert.InRange(Clock(faster.Time), 29, 31);
        Assert.Equal((3, "NEW BEST!   was " + first.Time), (faster.Stars, faster.NewBest));
    }

    [Fact]
    public void The_level_selection_shows_each_completed_levels_stars_and_best_time()
    {
        var records = RecordStore.Load(_dir, new SkyBus.Engine.Log());
        // Times against the stored autopilot times, which the pilot's runs regenerate.
        int two = StarRating.AutopilotTime(2) * 3 / 2;
        records.Complete(1, StarRating.AutopilotTime(1), 1000); // 3 stars
        records.Complete(2, two, 1000); // 2 stars
        records.Complete(3, StarRating.AutopilotTime(3) * 2 + 1, 1000); // 1 star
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
        Assert.Equal($"best {two / 60}:{two % 60:00}", best.GetComponent<Text>()!.Content);
    }
}
