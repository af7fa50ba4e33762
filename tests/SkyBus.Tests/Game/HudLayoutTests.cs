/*
 * Checks the gameplay HUD's geometry and pointer handling in the real level. The layout tests
 * compare computed widget rectangles with the canvas and with each other, and send a click at a
 * dialog to see whether it reaches the pause button beneath. The cursor tests let time pass frame
 * by frame and watch when the UI wants the cursor, which depends on open dialogs and on how
 * recently the mouse was used.
 */
using SkyBus.Engine.UI;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

/// <summary>The gameplay HUD as the player gets it: every control reachable, none hiding another.</summary>
[Collection(LevelCollection.Name)]
public class HudLayoutTests
{
    [Fact]
    public void Shown_controls_lie_on_the_canvas_without_covering_each_other()
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        level.Host.RunFrames(2);
        // Widgets that block the pointer are left out, so a backdrop spread over the canvas does
        // not count as covering the controls.
        var controls = level.Scene.UI.Widgets.Where(w => w.IsActive && w.Interactive && !w.BlocksPointer).ToList();
        // Without a minimum count, an empty list would pass both loops below without checking
        // anything.
        Assert.True(controls.Count >= 12, $"only {controls.Count} controls are shown");
        foreach (var w in controls)
        {
            var r = w.ComputeRect();
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= Widget.CanvasWidth && r.Y + r.H <= Widget.CanvasHeight, $"{w.Owner.Name} at {r} leaves the canvas");
        }
        for (int i = 0; i < controls.Count; i++)
            for (int k = i + 1; k < controls.Count; k++)
            {
                Rect a = controls[i].ComputeRect(), b = controls[k].ComputeRect();
                // The comparisons are strict, so controls that only touch do not overlap: with one
                // ending at X = 100 and the next starting there, 100 < 100 is false.
                bool overlap = a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
                Assert.False(overlap, $"{controls[i].Owner.Name} and {controls[k].Owner.Name} overlap");
            }
    }

    [Theory]
    [InlineData("PauseDialog")]
    [InlineData("CrashDialog")]
    [InlineData("LevelFailDialog")]
    [InlineData("LevelCompleteDialog")]
    public void A_dialog_starts_hidden_and_when_shown_keeps_clicks_from_the_controls_beneath(string dialog)
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        Assert.False(level.Shown(dialog));
        // The dialog is switched on directly and not through play, so the time scale is read
        // afterwards and compared with itself, not with a fixed value.
        level.Find(dialog).SetActive(true);
        level.Host.RunFrames(1);
        float scale = level.Engine.Time.Scale;
        // The pause button lies under every dialog's backdrop: a click there must not pause.
        var pause = level.Find("PauseButton").GetComponent<Button>()!.ComputeRect().Center;
        // Press and release each get a frame of their own, which makes this a complete click.
        level.Host.PointerDown(pause.X, pause.Y); level.Host.RunFrame();
        level.Host.PointerUp(); level.Host.RunFrame();
        // In the PauseDialog row the dialog is already up and this check cannot fail, so that row
        // rests on the time scale below.
        Assert.False(level.Shown("PauseDialog") && dialog != "PauseDialog", "the click went through the dialog");
        Assert.Equal(scale, level.Engine.Time.Scale);
    }

    [Theory]
    [InlineData("CrashDialog")]
    [InlineData("LevelFailDialog")]
    [InlineData("LevelCompleteDialog")]
    [InlineData("RateDialog")]
    public void An_outcome_dialog_ends_above_the_caption_line_its_sound_shows(string dialog)
    {
        using var level = new LevelHost(1);
        var panel = level.Find(dialog).Find("Panel")!.GetComponent<Image>()!.ComputeRect();
        var caption = level.Find("CaptionLine0").GetComponent<Image>()!.ComputeRect();
        // At least 4 canvas units must stay free: a panel ending at Y = 500 needs its caption to
        // start at 504 or lower down the screen.
        Assert.True(panel.Y + panel.H + 4f <= caption.Y, $"{dialog} reaches {panel.Y + panel.H}, the caption starts at {caption.Y}");
    }
}

/// <summary>
/// Each wait is written relative to IdleSeconds, with a margin to land clearly on one side of the
/// moment the cursor hides.
/// </summary>
[Collection(LevelCollection.Name)]
public class FlightCursorTests
{
    [Fact]
    public void The_cursor_shows_over_dialogs_and_hides_in_flight_once_the_mouse_rests()
    {
        using var level = new LevelHost(1);
        level.Host.RunFrames(1);
        Assert.True(level.Scene.UI.CursorWanted, "the objective dialog is up");
        level.ConfirmObjective();
        Assert.True(level.Scene.UI.CursorWanted, "the mouse was just used");
        level.Host.RunSeconds(SkyBus.Game.Level.FlightCursor.IdleSeconds + 0.5f);
        Assert.False(level.Scene.UI.CursorWanted);
        level.Host.PointerMove(600, 300);
        level.Host.RunFrame();
        Assert.True(level.Scene.UI.CursorWanted);
        level.Host.RunSeconds(SkyBus.Game.Level.FlightCursor.IdleSeconds + 0.5f);
        // The mouse has rested past the idle time by now, so only the dialog can account for the
        // cursor being wanted.
        level.Host.Press(SkyBus.Engine.Input.Key.Escape);
        Assert.True(level.Scene.UI.CursorWanted, "the pause dialog is up");
    }

    /// <summary>
    /// A button held still (an on-screen control) keeps the cursor shown however long it is held, and the cursor
    /// hides 2.5 s after the release: shown just before, gone just after.
    /// </summary>
    [Fact]
    public void The_cursor_stays_while_the_mouse_is_held_still_and_hides_2_5_s_after_the_release()
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        level.Host.PointerMove(600, 300);
        level.Host.RunSeconds(SkyBus.Game.Level.FlightCursor.IdleSeconds + 0.5f);
        Assert.False(level.Scene.UI.CursorWanted);

        // Pressed at the very point where the pointer already rests, so the button and not a
        // movement has to bring the cursor back.
        level.Host.PointerDown(600, 300);
        // Four seconds, longer than the idle time, checked on every frame so that even a brief
        // flicker fails.
        for (int f = 0; f < 60 * 4; f++)
        {
            level.Host.RunFrame();
            Assert.True(level.Scene.UI.CursorWanted, $"hidden {f} frames into the hold");
        }
        level.Host.PointerUp();
        // This looks 2.4 s after the release and the next wait ends at 2.6 s, so the idle time
        // must count from the release and not from the press.
        level.Host.RunSeconds(SkyBus.Game.Level.FlightCursor.IdleSeconds - 0.1f);
        Assert.True(level.Scene.UI.CursorWanted, "hidden before 2.5 s");
        level.Host.RunSeconds(0.2f);
        Assert.False(level.Scene.UI.CursorWanted, "still shown after 2.5 s");
    }
}
