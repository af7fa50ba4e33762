/*
 * Checks the heads-up display on a town scene: names and starting state, layout on the canvas,
 * pointer blocking by dialogs, and the coin animation. Each test builds its own host, so clicks
 * and opened dialogs don't carry over. Widgets are reached either through the fixture's Hud or by
 * owner name, which is also how the host's Click finds its target.
 */
using System.Numerics;
using SkyBus.Engine.UI;
using SkyBus.Game.World;

namespace SkyBus.Tests.Game;

public class WorldHudTests
{
    /// <summary>
    /// Names looked up on the built canvas, so renaming a button in the builder must be matched
    /// here. Extra buttons are allowed, but they must still have unique names.
    /// </summary>
    private static readonly string[] ButtonNames =
    {
        "PauseButton", "CameraButton", "GearButton", "RaceButton", "BrakeButton", "HornButton", "RadioButton",
        "LeftSignalButton", "HazardButton", "RightSignalButton", "SteerLeftButton", "SteerRightButton",
        "ObjectiveOkButton", "TiltButton", "ButtonsButton", "ResumeButton", "RestartButton", "MainMenuButton",
        "WatchVideoButton", "CancelButton", "NextButton", "CompleteRestartButton", "CompleteMainMenuButton",
        "FailRestartButton", "FailMainMenuButton", "RateButton", "RateCloseButton",
    };

    [Fact]
    public void Every_button_has_its_own_name_and_every_dialog_starts_hidden()
    {
        using var host = WorldFixture.Host(out var f, WorldFixture.Parts.Town | WorldFixture.Parts.Hud);
        var buttons = host.Scene.UI.Widgets.OfType<Button>().ToList();
        // The counts match only if no two buttons share an owner name; a duplicate would make a
        // click by name ambiguous.
        Assert.Equal(buttons.Count, buttons.Select(b => b.Owner.Name).Distinct().Count());
        foreach (var name in ButtonNames) Assert.Contains(buttons, b => b.Owner.Name == name);
        var h = f.Hud;
        foreach (var d in new[] { h.ObjectiveDialog, h.ControlDialog, h.PauseDialog, h.CrashedDialog, h.LevelCompleteDialog, h.LevelFailDialog, h.RateDialog })
        {
            Assert.False(d.ActiveSelf, $"{d.Name} is shown");
            // An opaque-to-pointer backdrop is what keeps a click beside a dialog's buttons from
            // reaching the controls below it.
            Assert.True(d.GetComponent<Image>()!.BlocksPointer, $"{d.Name} lets clicks through");
        }
        Assert.Equal(0f, h.ParkingFill.Fill);
        Assert.Equal(FillMode.Horizontal, h.ParkingFill.FillMode);
        Assert.Equal((-1f, 1f, 0f), (h.LiftSlider.Min, h.LiftSlider.Max, h.LiftSlider.Value));
        Assert.True(h.LiftSlider.Vertical);
        Assert.Equal(("Horizontal", "Vertical"), (h.JoystickLeft.AxisX, h.JoystickLeft.AxisY));
        Assert.Equal("Horizontal1", h.JoystickRight.AxisX);
        Assert.True(h.GearDrive.ActiveSelf);
        Assert.False(h.GearReverse.ActiveSelf);
        Assert.Same(h.Controls, h.LiftSlider.Owner.Parent);
        Assert.Equal("controls", h.Controls.Name);
    }

    [Fact]
    public void Shown_controls_lie_on_the_canvas_without_covering_each_other()
    {
        using var host = WorldFixture.Host(out var f, WorldFixture.Parts.Town | WorldFixture.Parts.Hud);
        // Hidden widgets are left out, and so are those that block the pointer, since a backdrop
        // is meant to lie over other things.
        var controls = host.Scene.UI.Widgets.Where(w => w.IsActive && w.Interactive && !w.BlocksPointer).ToList();
        Assert.True(controls.Count >= 12);
        foreach (var w in controls)
        {
            var r = w.ComputeRect();
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= Widget.CanvasWidth && r.Y + r.H <= Widget.CanvasHeight, $"{w.Owner.Name} at {r} leaves the canvas");
        }
        for (int i = 0; i < controls.Count; i++)
            for (int k = i + 1; k < controls.Count; k++)
            {
                // Two widgets on one object share its place by design, so they aren't compared.
                if (controls[i].Owner == controls[k].Owner) continue;
                Rect a = controls[i].ComputeRect(), b = controls[k].ComputeRect();
                // The comparisons are strict, so controls that only touch are fine: one spanning 0
                // to 10 and the next starting at 10 give 10 < 10, which is false.
                bool overlap = a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
                Assert.False(overlap, $"{controls[i].Owner.Name} and {controls[k].Owner.Name} overlap");
            }
    }

    [Fact]
    public void A_shown_dialog_takes_the_click_and_its_backdrop_keeps_it_from_the_controls_beneath()
    {
        using var host = WorldFixture.Host(out var f, WorldFixture.Parts.Town | WorldFixture.Parts.Hud);
        int resumed = 0, paused = 0;
        f.Hud.ResumeButton.OnClick = () => resumed++;
        f.Hud.PauseButton.OnClick = () => paused++;
        host.RunFrames(1);
        host.Click("PauseButton");
        Assert.Equal(1, paused);
        // The handler set above only counts clicks, so the test has to open the dialog itself.
        f.Hud.PauseDialog.SetActive(true);
        host.Click("ResumeButton");
        Assert.Equal(1, resumed);
        host.Click("PauseButton");
        // Still 1: the second click on the pause button was aimed at a control under the open
        // dialog and must not arrive.
        Assert.Equal(1, paused);
    }

    [Fact]
    public void The_coin_pops_up_when_its_animation_plays_and_vanishes_after()
    {
        using var host = WorldFixture.Host(out var f, WorldFixture.Parts.Town | WorldFixture.Parts.Hud);
        host.RunFrames(1);
        Assert.Equal(Vector3.Zero, f.Hud.Dollar.Transform.LocalScale);
        f.Hud.DollarAnimation.Play();
        // The two waits bracket the animation's length: it must still be playing with the coin
        // near full size after 20 frames, and be over after 80.
        host.RunFrames(20);
        Assert.True(f.Hud.DollarAnimation.IsPlaying);
        Assert.True(f.Hud.Dollar.Transform.LocalScale.X > 0.9f);
        host.RunFrames(60);
        Assert.False(f.Hud.DollarAnimation.IsPlaying);
        Assert.Equal(0f, f.Hud.Dollar.Transform.LocalScale.X);
    }
}
