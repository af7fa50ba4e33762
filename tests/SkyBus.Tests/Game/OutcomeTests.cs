/*
 * Runs levels in a test host to check the countdown text, the outcome a level ends with and the
 * progress it stores. Tests set the timer's min and sec or call the outcome methods directly, then
 * read dialogs, preferences, time scale and log counts. The countdown moves only once the
 * objective is confirmed, its end leads to a delayed failure, and the first outcome shuts out
 * later ones. Preferences go in through the LevelHost callback, because the level already reads
 * them while it is set up.
 */
using SkyBus.Game.Core;
using SkyBus.Game.Level;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

/// <summary>The countdown and the level's outcome dialogs and stored progress.</summary>
[Collection(LevelCollection.Name)]
public class OutcomeTests
{
    [Fact]
    public void The_countdown_waits_for_the_objective_then_counts_down_minute_by_minute()
    {
        using var level = new LevelHost(1);
        level.Host.RunSeconds(3);
        Assert.Equal("09 : 59", level.Countdown);
        level.ConfirmObjective();
        Assert.Equal("09 : 58", level.Countdown);
        // Seconds since the confirmation (two frames in) → what the player reads.
        (float At, string Text)[] expect = { (8.5f, "09 : 50"), (50.5f, "09 : 08"), (57.9f, "09 : 01"), (58.5f, "08 : 58"), (62f, "08 : 55"), (118f, "07 : 57") };
        // Confirming has already used two frames of 1/60 s, so they count towards the first entry.
        float elapsed = 2f / 60f;
        foreach (var (at, text) in expect)
        {
            // The times in the list are absolute and must rise; only the difference is run, such
            // as 42 s from 8.5 to 50.5.
            level.Host.RunSeconds(at - elapsed);
            elapsed = at;
            Assert.Equal(text, level.Countdown);
        }
    }

    [Fact]
    public void The_last_minute_rolls_over_from_01_00_to_00_59_and_counts_on()
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        var timer = level.Component<TimeerScript>();
        timer.min = 1; // arrange: the last seconds of the tenth minute
        timer.sec = 2.5f;
        level.Host.RunSeconds(1f);
        Assert.Equal("01 : 01", level.Countdown);
        // The expected text fits a turn when the seconds fall to 1: 1.5 s are left, 0.5 s brings
        // the turn to 59, and the other 0.7 s leaves 58.3, read as 58.
        level.Host.RunSeconds(1.2f);
        Assert.Equal("00 : 58", level.Countdown);
        Assert.Equal("none", level.Outcome.Outcome);
    }

    [Fact]
    public void A_building_hit_after_the_level_is_complete_shows_no_crash_and_keeps_it_complete()
    {
        using var level = new LevelHost(2, prefs: e => e.Prefs.SetInt(PrefKeys.UnlockLevelNo, 2));
        level.ConfirmObjective();
        level.Outcome.LevelComplete();
        level.Engine.Time.Scale = 1f; // arrange: the world runs on under the dialog
        var (building, beside) = level.BuildingNearSpawn();
        level.Bus.Transform.Position = beside;
        level.Bus.Transform.Rotation = building.Transform.Rotation;
        // At 60 frames a second this is 2 s, enough for a hit to land and for a crash dialog,
        // which follows a hit within 0.8 s, to show up.
        level.Host.RunFrames(120);
        Assert.Equal("complete", level.Outcome.Outcome);
        Assert.False(level.Shown("CrashDialog"), "a crash dialog over the complete one");
        Assert.False(level.Shown("LevelFailDialog"));
        Assert.True(level.Shown("LevelCompleteDialog"));
    }

    [Fact]
    public void Time_up_hides_the_controls_fails_1_2_s_later_and_the_text_stays_at_00_00()
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        var timer = level.Component<TimeerScript>();
        // Arrange the last seconds of the countdown.
        timer.min = 0;
        timer.sec = 2.5f;
        level.Host.RunUntil(() => timer.Ended, 200, "the countdown ends");
        Assert.Equal("00 : 00", level.Countdown);
        Assert.False(level.Shown("Controls"));
        Assert.False(level.Shown("LevelFailDialog"));
        double t0 = level.Engine.Time.ScaledTime;
        level.Host.RunUntil(() => level.Shown("LevelFailDialog"), 120, "the level fails");
        // The upper bound leaves about three frames of slack over 1.2 s, as the dialog is only
        // looked for once a frame.
        Assert.InRange(level.Engine.Time.ScaledTime - t0, 1.19, 1.25);
        Assert.Equal(0f, level.Engine.Time.Scale);
        Assert.Equal(1, level.Engine.Log.History.CountOf("level Fail"));

        // Even with the game running on (the level was completed first, say), the text stays put.
        level.Engine.Time.Scale = 1f;
        level.Host.RunSeconds(5);
        Assert.Equal("00 : 00", level.Countdown);
    }

    [Fact]
    public void Only_the_first_outcome_of_a_level_is_taken()
    {
        using var level = new LevelHost(3, prefs: e => e.Prefs.SetInt(PrefKeys.UnlockLevelNo, 3));
        var outcome = level.Outcome;
        outcome.LevelComplete();
        outcome.LevelFail();
        outcome.TimeUp();
        outcome.LevelComplete();
        Assert.True(level.Shown("LevelCompleteDialog"));
        Assert.False(level.Shown("LevelFailDialog"));
        // A failure would have set the scale to 0, so 1 shows that neither LevelFail nor TimeUp
        // had any effect.
        Assert.Equal(1f, level.Engine.Time.Scale);
        Assert.Equal(4, level.Engine.Prefs.GetInt(PrefKeys.LevelNo));
        Assert.Equal(1, level.Engine.Log.History.CountOf("level complete"));
        Assert.Equal(0, level.Engine.Log.History.CountOf("level Fail"));

        // The reverse order on a second level: a failure comes first, so the completion may not
        // store level 4. No frame is run, so TimeUp must show the dialog within the call; the 1.2
        // s delay belongs to the countdown.
        using var failed = new LevelHost(3, prefs: e => e.Prefs.SetInt(PrefKeys.UnlockLevelNo, 3));
        failed.Outcome.TimeUp();
        failed.Outcome.LevelComplete();
        Assert.True(failed.Shown("LevelFailDialog"));
        Assert.False(failed.Shown("LevelCompleteDialog"));
        Assert.Equal(3, failed.Engine.Prefs.GetInt(PrefKeys.LevelNo));
        Assert.Equal(1, failed.Engine.Log.History.CountOf("Time up"));
    }

    /// <summary>
    /// Completing a level stores the next number, with 15 going back to 1. The unlock rises only if
    /// the level equals the highest one: 3 of 3 gives 4, while 2 of 5 leaves 5. A video unlock of
    /// "true" leaves both values alone, as in 7 of 7. In these rows the rate prompt depends on the
    /// level number alone, and level 6 shows it even when opened by a video.
    /// </summary>
    [Theory]
    [InlineData(3, 3, "", 4, 4, false)]
    [InlineData(2, 5, "false", 3, 5, true)]
    [InlineData(5, 5, "", 6, 6, true)]
    [InlineData(11, 11, "", 12, 12, true)]
    [InlineData(14, 14, "", 15, 15, false)]
    [InlineData(15, 15, "", 1, 15, false)]
    [InlineData(7, 7, "true", 7, 7, false)]
    [InlineData(6, 9, "true", 6, 9, true)]
    [InlineData(1, null, "", 2, 2, false)]   // a fresh profile started on a level: the key is made, then the rule runs
    [InlineData(3, null, "", 4, 1, false)]
    [InlineData(1, 0, "", 2, 2, false)]      // a stored 0 reads as 1 and can be raised
    [InlineData(1, -2, "", 2, 2, false)]
    public void Completion_stores_the_next_level_and_unlocks_it_when_it_was_the_highest(
        int levelno, int? unlock, string videoUnlock, int storedLevel, int storedUnlock, bool rate)
    {
        using var level = new LevelHost(levelno, prefs: e =>
        {
            // Null leaves the key out altogether, which is a different case from a stored 0.
            if (unlock is int u) e.Prefs.SetInt(PrefKeys.UnlockLevelNo, u);
            e.Prefs.SetString(PrefKeys.VideoUnlock, videoUnlock);
        });
        // A level opened by a video offers no way on.
        Assert.Equal(videoUnlock != "true", level.Find("NextButton").ActiveSelf);
        level.Outcome.LevelComplete();
        Assert.Equal(storedLevel, level.Engine.Prefs.GetInt(PrefKeys.LevelNo));
        Assert.Equal(storedUnlock, level.Engine.Prefs.GetInt(PrefKeys.UnlockLevelNo));
        Assert.Equal(rate, level.Shown("RateDialog"));
    }

    [Fact]
    public void The_rate_dialog_opens_the_rate_link_through_the_engine_and_closes()
    {
        // Level 2 is one of those whose completion brings up the rate prompt.
        using var level = new LevelHost(2, prefs: e => e.Prefs.SetInt(PrefKeys.UnlockLevelNo, 2));
        level.Outcome.LevelComplete();
        Assert.True(level.Shown("RateDialog"));
        level.Host.Click("RateButton");
        Assert.False(level.Shown("RateDialog"));
        // The test platform records the links it is asked to open, so comparing the whole list
        // also proves that the link was opened just once.
        var opened = ((SkyBus.Engine.RecordingPlatform)level.Host.Platform).Opened;
        Assert.Equal(new[] { SkyBus.Game.Ads.AdsConfig.RateUsLink }, opened);
    }
}
