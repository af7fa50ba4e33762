/*
 * Presses the gameplay HUD and the level's dialogs through a simulated pointer and checks how the
 * bus, lamps, sounds, clock and stored progress respond. Each test opens its own LevelHost, brings
 * the level to the state it needs, then mixes input with frames and reads the result. PressAll
 * turns a string of words into clicks for the indicator tests, and Crash opens the crash dialog
 * for the tests of failing and continuing. Passenger counts and the parking state are static, so
 * they are shared between levels; the common xUnit collection keeps these tests from running in
 * parallel with its other classes.
 */
using System.Numerics;
using SkyBus.Engine.Audio;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using SkyBus.Game.Ads;
using SkyBus.Game.Bus;
using SkyBus.Game.Core;
using SkyBus.Game.Level;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

/// <summary>The driver's HUD controls and the level's dialog buttons, pressed through the pointer.</summary>
[Collection(LevelCollection.Name)]
public class ControlsTests
{
    /// <summary>
    /// Takes the pointer position from the widget's computed layout, so the tests keep working when
    /// a control is moved or resized. Y grows downwards: Y + 0.2 * H is near the top of a control
    /// and Y + 0.9 * H near its bottom.
    /// </summary>
    private static Rect RectOf(LevelHost level, string name) => level.Find(name).GetRequired<Widget>("test").ComputeRect();

    [Fact]
    public void Lift_slider_asks_by_sign_keeps_the_request_at_0_and_clears_both_on_release()
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        var heli = level.Controls.Heli!;
        var r = RectOf(level, "LiftSlider");
        float x = r.Center.X;

        // A fifth of the way down is above the slider's middle, which gives a positive value and
        // asks for climb.
        level.Host.PointerDown(x, r.Y + r.H * 0.2f);
        level.Host.RunFrame();
        Assert.True(heli.LiftUp);
        Assert.False(heli.LiftDown);

        // Dragged back to exactly the middle without letting go: the climb request stays on.
        level.Host.PointerMove(x, r.Center.Y);
        level.Host.RunFrames(2);
        Assert.Equal(0f, level.Controls.heliControls!.Value);
        Assert.True(heli.LiftUp);

        // Up to down in one frame.
        level.Host.PointerMove(x, r.Y + r.H * 0.2f);
        level.Host.RunFrame();
        // The pointer jumps across the middle without a frame in between, so the change of sign
        // has to clear the climb request as well as set the descent.
        level.Host.PointerMove(x, r.Y + r.H * 0.9f);
        level.Host.RunFrame();
        Assert.False(heli.LiftUp);
        Assert.True(heli.LiftDown);

        level.Host.PointerUp();
        level.Host.RunFrame();
        // The value also read 0 in the middle while the climb request stayed on, so it is the
        // release, not the zero, that clears both requests.
        Assert.Equal(0f, level.Controls.heliControls!.Value);
        Assert.False(heli.LiftUp);
        Assert.False(heli.LiftDown);
    }

    // Expected after the presses: gear shown (D/R), then right lamp, left lamp, lamp group, left, right, hazard marker.
    // The group stays shown unless a hazard blink left it dark.
    [Theory]
    [InlineData("Gear", "R001000")]
    [InlineData("Gear Gear", "D001000")]
    [InlineData("Gear Gear Gear", "R001000")]
    [InlineData("Left", "D011100")]
    [InlineData("Right", "D101010")]
    [InlineData("Left Right", "D001000")]
    [InlineData("Left Right Right", "D101010")]
    [InlineData("Left Hazard", "D001000")]
    [InlineData("Left Hazard Hazard", "D111001")]
    [InlineData("Hazard Wait Hazard", "D000000")]
    [InlineData("Hazard Wait Hazard Left", "D011100")]
    public void Gear_indicator_and_hazard_presses(string presses, string expected)
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        // Counts the presses that end in reverse, since each of them logs "1". For "Gear Gear
        // Gear" the gear goes R, D, R, so two entries are expected.
        int gearLogs = PressAll(level, presses);
        var signals = level.Bus.Find("carsignals")!;
        string Bit(SceneObject o) => o.ActiveSelf ? "1" : "0";
        // Builds the string in the order of the expected column. "Left" gives D, right lamp 0,
        // left lamp 1, group 1, left marker 1, right marker 0, hazard marker 0: D011100. After
        // "Hazard Wait Hazard" the second press lands in the dark half and leaves the group at 0;
        // a further "Left" must switch the group on again, or its lamp would stay hidden.
        string state = (level.Find("GearR").ActiveSelf ? "R" : "D") + Bit(signals.GetChild(0)) + Bit(signals.GetChild(1)) + Bit(signals)
            + Bit(level.Find("LeftSignalActive")) + Bit(level.Find("RightSignalActive")) + Bit(level.Find("HazardSignalActive"));
        Assert.Equal(expected, state);
        // Exactly one gear letter may be shown, so GearD has to be the opposite of GearR.
        Assert.Equal(expected[0] == 'R' ? "R" : "D", level.Find("GearD").ActiveSelf ? "D" : "R");
        Assert.Equal(gearLogs, level.Engine.Log.History.CountOf("1"));
    }

    /// <summary>Clicks the gear and indicator buttons named in <paramref name="presses"/>; returns how many presses put the gear in reverse.</summary>
    private static int PressAll(LevelHost level, string presses)
    {
        int reverse = 0;
        foreach (var p in presses.Split(' '))
        {
            // Into the dark half of a blink.
            if (p == "Wait") { level.Host.RunFrames(24); continue; }
            // The default arm stands for "Hazard", so a new word in the test data needs an arm of
            // its own or it will click the hazard button.
            level.Host.Click(p switch { "Gear" => "GearButton", "Left" => "LeftSignalButton", "Right" => "RightSignalButton", _ => "HazardButton" });
            // Read after the click, so a press counts when it arrives in reverse and not when it
            // leaves it.
            if (p == "Gear" && level.Controls.Gear == 1) reverse++;
        }
        return reverse;
    }

    /// <summary>
    /// What blinks in the two seconds after the presses: the lamps (L, R) as the player sees them and the HUD
    /// markers (l, r, h). One indicator at a time; switching one off or to another stops the first one's blink.
    /// </summary>
    [Theory]
    [InlineData("Left Left", "")]
    [InlineData("Left Right Right", "Rr")]     // the three share one on/off: Right first switches Left off
    [InlineData("Right Left Left", "Ll")]
    [InlineData("Left Hazard Hazard", "LRh")]
    [InlineData("Hazard Wait Hazard Right", "Rr")]
    public void Only_the_last_indicator_blinks_and_switching_off_stops_it(string presses, string expected)
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        PressAll(level, presses);
        var signals = level.Bus.Find("carsignals")!;
        // Child 0 of the signals is the right lamp and child 1 the left. The order of this array
        // is the order of the letters in the expected strings.
        var watched = new (char Name, SceneObject Obj, bool Lamp)[]
        {
            ('L', signals.GetChild(1), true), ('R', signals.GetChild(0), true),
            ('l', level.Find("LeftSignalActive"), false), ('r', level.Find("RightSignalActive"), false), ('h', level.Find("HazardSignalActive"), false),
        };
        // One flag per watched object for having been seen on, and one for having been seen off,
        // at any time during the 120 frames.
        var lit = new bool[watched.Length];
        var dark = new bool[watched.Length];
        for (int f = 0; f < 120; f++)
        {
            level.Host.RunFrame();
            for (int i = 0; i < watched.Length; i++)
            {
                // The hazard blinks the lamps' parent group, so a lamp can be active itself and
                // still be invisible. ActiveInHierarchy includes the parent and tells what the
                // player sees.
                bool on = watched[i].Lamp ? watched[i].Obj.ActiveInHierarchy : watched[i].Obj.ActiveSelf;
                if (on) lit[i] = true; else dark[i] = true;
            }
        }
        // Joins the names of everything seen lit. For "Left Hazard Hazard" the first hazard press
        // switches the left indicator off and the second starts the hazard, so both lamps and its
        // marker light up: LRh.
        Assert.Equal(expected, string.Concat(watched.Where((w, i) => lit[i]).Select(w => w.Name)));
        // A blink, not a steady light: each one lit went dark too.
        for (int i = 0; i < watched.Length; i++) Assert.True(!lit[i] || dark[i], $"{watched[i].Name} stayed lit");
    }

    [Theory]
    [InlineData("GearButton", 1, 1f)]
    [InlineData("RadioButton", 1, 1f)]
    [InlineData("LeftSignalButton", 1, 1f)]
    [InlineData("RightSignalButton", 1, 1f)]
    [InlineData("HazardButton", 1, 1f)]
    [InlineData("HornButton", 0, 0.8f)]
    [InlineData("PauseButton", 1, 0.8f)]
    [InlineData("CameraButton", 0, 0.8f)]
    public void Press_feedback_and_click_sounds(string button, int clicks, float pressedScale)
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        var clickClip = level.Find("SoundManager").GetRequired<SoundManager>("test").buttonclick;
        int heard = 0;
        void Count(AudioSource s, AudioClip c) { if (c == clickClip) heard++; }
        // Attached after the objective is confirmed, so sounds from setting up the level are not
        // counted, and detached before the release, so the click has to sound on the press itself.
        level.Engine.SoundStarted += Count;
        var r = RectOf(level, button);
        level.Host.PointerDown(r.Center.X, r.Center.Y);
        level.Host.RunFrame();
        level.Engine.SoundStarted -= Count;
        Assert.Equal(clicks, heard);
        // Measured while the pointer is still down; the scale must be back at 1 one frame after
        // the release.
        Assert.Equal(pressedScale, level.Find(button).Transform.LocalScale.X, 3);
        level.Host.PointerUp();
        level.Host.RunFrame();
        Assert.Equal(1f, level.Find(button).Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Pause_freezes_a_blinking_lamp_in_its_phase_and_resume_goes_on_from_there()
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        level.Host.Click("LeftSignalButton");
        var lamp = level.Bus.Find("carsignals")!.GetChild(1);
        Assert.True(lamp.ActiveSelf);
        level.Host.Click("PauseButton");
        Assert.True(level.Shown("PauseDialog"));
        Assert.Equal(0f, level.Engine.Time.Scale);
        // Five seconds of frames at time scale 0, far longer than one blink, must leave the lamp
        // in its lit phase.
        level.Host.RunFrames(300);
        Assert.True(lamp.ActiveSelf);
        level.Host.Click("ResumeButton");
        Assert.Equal(1f, level.Engine.Time.Scale);
        Assert.False(level.Shown("PauseDialog"));
        // The limits are frames at 60 a second: the rest of the lit phase may take up to half a
        // second, and the dark phase after it up to two thirds of a second.
        level.Host.RunUntil(() => !lamp.ActiveSelf, 30, "the lit phase ends after the pause");
        level.Host.RunUntil(() => lamp.ActiveSelf, 40, "the lamp lights again");
    }

    [Theory]
    [InlineData("pause", "PauseRestartButton", SceneIndex.Gameplay)]
    [InlineData("pause", "PauseMenuButton", SceneIndex.MainMenu)]
    [InlineData("crash", "FailRestartButton", SceneIndex.Gameplay)]
    [InlineData("crash", "FailMenuButton", SceneIndex.MainMenu)]
    [InlineData("complete", "NextButton", SceneIndex.Gameplay)]
    [InlineData("complete", "CompleteMenuButton", SceneIndex.MainMenu)]
    [InlineData("complete", "CompleteRestartButton", SceneIndex.Gameplay)]
    public void Restart_next_and_main_menu_click_once_reset_the_time_scale_and_load_their_scene(string from, string button, int scene)
    {
        using var level = new LevelHost(1, prefs: e => e.Prefs.SetInt(PrefKeys.UnlockLevelNo, 1));
        level.ConfirmObjective();
        switch (from)
        {
            case "pause": level.Host.Click("PauseButton"); break;
            // Cancelling the crash dialog is what brings up the fail dialog, whose buttons these
            // cases press.
            case "crash": Crash(level); level.Host.Click("CancelButton"); break;
            case "complete": level.Outcome.LevelComplete(); break;
        }
        int loads = level.Engine.Scenes.LoadCount;
        var clickClip = level.Find("SoundManager").GetRequired<SoundManager>("test").buttonclick;
        int heard = 0;
        void Count(AudioSource s, AudioClip c) { if (c == clickClip) heard++; }
        // Attached only now, because opening the dialogs above uses button clicks of its own,
        // which would spoil the count of one.
        level.Engine.SoundStarted += Count;
        level.Host.Click(button);
        level.Engine.SoundStarted -= Count;
        Assert.Equal(1, heard);
        // Exactly one more load: a press handled twice would load the scene twice and fail here.
        Assert.Equal(loads + 1, level.Engine.Scenes.LoadCount);
        Assert.Equal(scene, level.Engine.Scenes.CurrentIndex);
        Assert.Equal(1f, level.Engine.Time.Scale);
        if (button == "NextButton")
        {
            // The new level gets a frame to run before its passenger target is read. Going on from
            // level 1 leads to level 2, whose target is 5.
            level.Host.RunFrame();
            Assert.Equal(5, SkyBus.Game.Level.LevelManager.passenger);
        }
    }

    [Fact]
    public void The_brake_lights_burn_only_while_the_brake_button_is_held()
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        var lights = level.Bus.Find("backlights")!;
        Assert.False(lights.ActiveSelf);
        var r = RectOf(level, "BrakeButton");
        level.Host.PointerDown(r.Center.X, r.Center.Y);
        level.Host.RunFrames(3);
        Assert.True(lights.ActiveSelf, "the brake lights are off while the brake is held");
        level.Host.PointerUp();
        level.Host.RunFrame();
        Assert.False(lights.ActiveSelf, "the brake lights stay on after the brake is let go");
    }

    [Theory]
    [InlineData("TiltButton", false)]
    [InlineData("ButtonsButton", true)]
    public void The_control_choice_closes_its_dialog_starts_the_clock_and_shows_steering_buttons_only_for_buttons(string choice, bool steering)
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        level.Find("ControlDialog").SetActive(true); // arrange: the dialog the player chooses in
        string before = level.Countdown;
        level.Host.Click(choice);
        // Slightly more than one second, so a countdown shown in whole seconds must have changed
        // if the clock runs.
        level.Host.RunFrames(70);
        Assert.False(level.Shown("ControlDialog"));
        Assert.Equal(steering, level.Shown("SteerControls"));
        Assert.NotEqual(before, level.Countdown);
    }

    [Fact]
    public void Later_closes_the_rating_request_and_leaves_the_complete_dialog_to_go_on_from()
    {
        // Completing level 2 moves on to level 3, where the game asks for a rating.
        using var level = new LevelHost(2, prefs: e => e.Prefs.SetInt(PrefKeys.UnlockLevelNo, 2));
        level.ConfirmObjective();
        level.Outcome.LevelComplete();
        level.Host.RunFrames(2);
        Assert.True(level.Shown("RateDialog"), "no rating request after level 2");
        // The next button is visible under the rating request, so the test asks whether a press
        // would reach it, not whether it is shown.
        Assert.False(MenuTestKit.IsPressable(level.Host, "NextButton"), "the rating request lets presses through to the dialog under it");
        level.Host.Click("RateLaterButton");
        level.Host.RunFrame();
        Assert.False(level.Shown("RateDialog"));
        Assert.True(MenuTestKit.IsPressable(level.Host, "NextButton"));
    }

    /// <summary>
    /// Hits a building and waits up to 60 frames, because the crash dialog appears only after the
    /// impact. It leaves that dialog open and the level not yet continued or cancelled, so the
    /// caller chooses which way to go on.
    /// </summary>
    internal static void Crash(LevelHost level)
    {
        level.HitBuilding();
        level.Host.RunUntil(() => level.Shown("CrashDialog"), 60, "the building hit shows the crash dialog after its impact");
    }

    [Fact]
    public void Continuing_through_a_video_reopens_the_level_so_the_drop_off_still_completes_it()
    {
        // Target 0: the last stop is open from the start.
        using var level = new LevelHost(0);
        Crash(level);
        level.Host.Click("WatchVideoButton");
        Assert.False(level.Shown("CrashDialog"));
        Assert.False(level.Shown("LevelFailDialog"));
        Assert.Equal(1f, level.Engine.Time.Scale);
        // The outcome has to return to "none": the run counts as undecided again, and the drop-off
        // below can then decide it as complete.
        Assert.Equal("none", level.Outcome.Outcome);
        Assert.True(level.Bus.Find("HeliSound")!.ActiveSelf);

        level.PlaceBusAt(level.LastStop);
        level.Host.RunUntil(() => level.Shown("LevelCompleteDialog"), 300, "the continued run completes");
        Assert.Equal("complete", level.Outcome.Outcome);
    }

    [Fact]
    public void A_run_continued_after_a_crash_stores_its_progress_when_completed()
    {
        // The highest unlocked level equals the level played, so completing it has to raise both
        // stored numbers from 3 to 4.
        using var level = new LevelHost(3, prefs: e => e.Prefs.SetInt(PrefKeys.UnlockLevelNo, 3));
        level.ConfirmObjective();
        Crash(level);
        level.Host.Click("WatchVideoButton");
        // The stand-in video plays to its end; a continue video must not mark the level as opened by a video.
        level.Host.RunUntil(() => level.Engine.Log.History.Contains("Video completed - Offer a reward to the player"), 60 * 8, "the video finishes");
        Assert.NotEqual("true", level.Engine.Prefs.GetString(PrefKeys.VideoUnlock));

        checkparking.passengerloadcount = LevelManager.passenger; // arrange: the target is met
        // The last stop stays hidden until the loaded passengers reach the target, so the bus is
        // placed there only once it is active.
        level.Host.RunUntil(() => level.LastStop.ActiveSelf, 60, "the last stop is shown");
        level.PlaceBusAt(level.LastStop);
        level.Host.RunUntil(() => level.Shown("LevelCompleteDialog"), 300, "the continued run completes");
        Assert.Equal(4, level.Engine.Prefs.GetInt(PrefKeys.LevelNo));
        Assert.Equal(4, level.Engine.Prefs.GetInt(PrefKeys.UnlockLevelNo));
    }

    [Fact]
    public void Without_a_ready_video_continue_leaves_the_level_failed()
    {
        // The hook receives the whole engine, so it can make the ad network unready as well as set
        // preferences.
        using var level = new LevelHost(1, prefs: e => AdNetworks.For(e).Mode = AdsMode.Unready);
        level.ConfirmObjective();
        Crash(level);
        level.Host.Click("WatchVideoButton");
        Assert.False(level.Shown("CrashDialog"));
        Assert.True(level.Shown("LevelFailDialog"));
        Assert.Equal("fail", level.Outcome.Outcome);
        Assert.Equal(0f, level.Engine.Time.Scale);
    }

    [Fact]
    public void A_paused_failed_level_stays_frozen_after_resume()
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        Crash(level);
        level.Host.Click("CancelButton");
        // The fail dialog covers the pause button; a pause can still come from the keyboard or a lost focus.
        level.Controls.PauseButtonClicked(level.Find("PauseButton"));
        Assert.True(level.Shown("PauseDialog"));
        // Resuming normally sets the time scale to 1, but a level already failed must keep it at 0
        // behind its fail dialog.
        level.Host.Click("ResumeButton");
        Assert.False(level.Shown("PauseDialog"));
        Assert.Equal(0f, level.Engine.Time.Scale);
        Assert.True(level.Shown("LevelFailDialog"));
    }
}
