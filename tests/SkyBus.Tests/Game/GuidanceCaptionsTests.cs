/*
 * Checks the caption strip by causing real game events and reading the caption line objects by
 * slot. Each test builds its own LevelHost, but Captions.Enabled and the checkparking counters are
 * static, so the tests share a collection that xUnit runs one at a time. Crash and Line are the
 * common steps: one brings about a failed level, the other reads what is on screen.
 */
using SkyBus.Engine.UI;
using SkyBus.Game.Guidance;
using SkyBus.Game.Level;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

/// <summary>Caption lines for the sounds that matter, and none when captions are off.</summary>
[Collection(LevelCollection.Name)]
public sealed class GuidanceCaptionsTests : IDisposable
{
    /// <summary>
    /// Captions.Enabled outlives a host, so it is put back even when a test fails while it is off.
    /// </summary>
    public void Dispose() => Captions.Enabled = true;

    /// <summary>
    /// Returns null when the line's object is inactive, so null means nothing is shown in that
    /// slot.
    /// </summary>
    private static string? Line(LevelHost level, int slot)
    {
        var o = level.Find("CaptionLine" + slot);
        return o.ActiveInHierarchy ? o.GetComponentInChildren<Text>()!.Content : null;
    }

    /// <summary>
    /// Ends with one extra frame after the outcome turns to fail, so the captions are read after
    /// the scene has updated again.
    /// </summary>
    private static void Crash(LevelHost level)
    {
        level.ConfirmObjective();
        var (building, beside) = level.BuildingNearSpawn();
        level.Bus.Transform.Position = beside;
        level.Bus.Transform.Rotation = building.Transform.Rotation;
        level.Host.RunUntil(() => level.Outcome.Outcome == "fail", 30, "the hit fails the level");
        level.Host.RunFrames(1);
    }

    [Fact]
    public void A_crash_is_captioned_over_the_frozen_game_and_the_line_goes_after_its_time()
    {
        using var level = new LevelHost(1);
        Crash(level);
        Assert.Equal(0f, level.Engine.Time.Scale);
        Assert.Equal(Captions.Crash, Line(level, 0));
        Assert.Null(Line(level, 1));
        // Real time, not game time: the crash froze the game.
        level.Host.RunSeconds(Captions.LineSeconds + 0.1f);
        Assert.Null(Line(level, 0));
    }

    [Fact]
    public void Boarding_is_captioned_once_per_passenger_as_one_refreshed_line_and_the_drop_off_cheer_apart()
    {
        using var level = new LevelHost(1);
        var strip = level.Component<CaptionStrip>();
        level.ParkAtFirstStop();
        level.Host.RunUntil(() => checkparking.passengerloadcount == 1, 400, "the first passenger boards");
        Assert.Equal(Captions.Boarding, Line(level, 0));
        level.Host.RunUntil(() => checkparking.passengerloadcount == 3, 400, "all three board");
        // Three boardings, one line kept fresh.
        Assert.Equal(new[] { Captions.Boarding }, strip.Lines);

        level.Host.RunUntil(() => !checkparking.parksucces, 600, "the boarding phase ends");
        level.Host.RunFrames(2);
        level.PlaceBusAt(level.LastStop);
        level.Host.RunUntil(() => strip.Lines.Contains(Captions.Cheer), 200, "the children cheer at the school");
    }

    [Fact]
    public void One_minute_left_is_captioned_once()
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        var timer = level.Component<TimeerScript>();
        timer.min = 1;
        // Starts the countdown just above one minute, so the crossing comes within the 200-frame
        // limit.
        timer.sec = 1.5f;
        level.Host.RunUntil(() => timer.min == 0, 200, "the countdown passes one minute");
        level.Host.RunFrames(1);
        Assert.Equal(Captions.TimeWarning, Line(level, 0));
        // Waits two seconds beyond the line's life while the clock is still under a minute; a
        // repeated warning would show here.
        level.Host.RunSeconds(Captions.LineSeconds + 2f);
        Assert.Null(Line(level, 0));
    }

    [Fact]
    public void With_captions_off_nothing_is_shown_and_turning_them_off_clears_the_lines()
    {
        using (var level = new LevelHost(1))
        {
            // Set before the crash to cover captions that never appear; the second block switches
            // off afterwards to cover clearing a line already shown.
            Captions.Enabled = false;
            Crash(level);
            Assert.Null(Line(level, 0));
        }
        Captions.Enabled = true;
        using (var level = new LevelHost(1))
        {
            Crash(level);
            Assert.Equal(Captions.Crash, Line(level, 0));
            Captions.Enabled = false;
            level.Host.RunFrames(1);
            Assert.Null(Line(level, 0));
        }
    }
}
