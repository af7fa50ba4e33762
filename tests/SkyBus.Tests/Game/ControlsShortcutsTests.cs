/*
 * Drives the level 1 gameplay scene in a headless host with simulated keys, a pad button and
 * window focus events. What happened is read from outside: which dialogs are shown, the engine's
 * time scale (0 while paused, 1 in play) and the number of scene loads, which gives a restart
 * away. Each test builds its own LevelHost and gets past the objective dialog before it tries a
 * shortcut.
 */
using SkyBus.Engine.Input;
using SkyBus.Game.Core;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

/// <summary>A desktop player's keys over the gameplay dialogs, and pausing on a lost window focus.</summary>
[Collection(LevelCollection.Name)]
public class ControlsShortcutsTests
{
    [Fact]
    public void Enter_confirms_the_objective_and_Esc_or_pad_Start_pause_and_resume()
    {
        using var level = new LevelHost(1);
        level.Host.Press(Key.Enter);
        Assert.False(level.Shown("ObjectiveDialog"));
        Assert.True(Constants.starttime);

        level.Host.Press(Key.Escape);
        Assert.True(level.Shown("PauseDialog"));
        Assert.Equal(0f, level.Engine.Time.Scale);
        level.Host.Press(Key.Escape);
        Assert.False(level.Shown("PauseDialog"));
        Assert.Equal(1f, level.Engine.Time.Scale);

        // The button is held for one frame and released for the next, so the game sees one full
        // press and not a button stuck down.
        level.Host.Input.SetPadButton(PadButton.Start, true);
        level.Host.RunFrame();
        level.Host.Input.SetPadButton(PadButton.Start, false);
        level.Host.RunFrame();
        Assert.True(level.Shown("PauseDialog"));
        level.Host.Press(Key.Enter);
        Assert.False(level.Shown("PauseDialog"));
    }

    [Theory]
    [InlineData("Esc", "fail")]
    [InlineData("focus lost", "fail")]
    [InlineData("focus lost", "complete")]
    public void A_decided_level_does_not_pause(string how, string outcome)
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        if (outcome == "fail") level.Outcome.LevelFail();
        else level.Outcome.LevelComplete();
        level.Host.RunFrame();
        if (how == "Esc") level.Host.Press(Key.Escape);
        else
        {
            // The event is raised directly, and the frame after it would also catch a pause that
            // only takes effect on the next update.
            level.Engine.RaiseFocusChanged(false);
            level.Host.RunFrame();
        }
        Assert.False(level.Shown("PauseDialog"));
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("fail")]
    public void R_restarts_from_the_pause_and_fail_dialogs(string from)
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        if (from == "pause") level.Host.Press(Key.Escape);
        else level.Outcome.LevelFail();
        // Counted once the dialog's cause is in place, so the level's own first load is left out
        // and only a load made by R adds one.
        int loads = level.Engine.Scenes.LoadCount;
        level.Host.Press(Key.R);
        Assert.Equal(loads + 1, level.Engine.Scenes.LoadCount);
        // The pause set the scale to 0; a restart that carried it over would begin frozen.
        Assert.Equal(1f, level.Engine.Time.Scale);
    }

    [Fact]
    public void R_in_play_restarts_nothing()
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        int loads = level.Engine.Scenes.LoadCount;
        level.Host.Press(Key.R);
        Assert.Equal(loads, level.Engine.Scenes.LoadCount);
    }

    [Fact]
    public void Losing_focus_pauses_and_regaining_it_leaves_the_pause_dialog_up()
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        level.Engine.RaiseFocusChanged(false);
        Assert.True(level.Shown("PauseDialog"));
        Assert.Equal(0f, level.Engine.Time.Scale);
        // The countdown text must be the same after three seconds of frames, which shows that the
        // clock really stands still under the dialog.
        string before = level.Countdown;
        level.Host.RunSeconds(3);
        Assert.Equal(before, level.Countdown);
        level.Engine.RaiseFocusChanged(true);
        level.Host.RunFrames(2);
        Assert.True(level.Shown("PauseDialog"));
        Assert.Equal(0f, level.Engine.Time.Scale);

        // Once the level is left, its shortcuts no longer pause anything.
        level.Host.Click("PauseMenuButton");
        Assert.Equal(SceneIndex.MainMenu, level.Engine.Scenes.CurrentIndex);
        // The menu runs at scale 1, so a level handler still listening for focus would show up
        // here as a scale of 0.
        level.Engine.RaiseFocusChanged(false);
        Assert.Equal(1f, level.Engine.Time.Scale);
    }
}
