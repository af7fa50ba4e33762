/*
 * Checks rebinding from the conflict rules of KeyBindings alone, through the bindings screen of a
 * headless menu, to a bus flown with the new keys. The tests of stored keys use _dir as the
 * preferences folder, so a level started later reads what the menu stored there. xUnit makes a new
 * instance for each case, so a case starts with an empty folder and the default bindings.
 */
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Input;
using SkyBus.Engine.Physics;
using SkyBus.Game;
using SkyBus.Game.Bus;
using SkyBus.Game.Core;
using SkyBus.Game.Settings;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

/// <summary>Rebinding: the conflict rules, the bindings screen in the real menu, and the stored keys flying the bus.</summary>
[Collection(LevelCollection.Name)]
public sealed class SettingsRebindTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skybus-rebind-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// In the second row LiftUp, on Space by default, takes W from PitchForward, which gets Space
    /// in return. In the unchanged and refused rows the other action is the action itself, still on
    /// its old key.
    /// </summary>
    public static TheoryData<GameAction, Key, RebindOutcome, GameAction, Key> KeyCases => new()
    {
        // action, new key → outcome; then the other action touched and the key it ends on
        { GameAction.LiftUp, Key.U, RebindOutcome.Bound, GameAction.LiftUp, Key.U },
        { GameAction.LiftUp, Key.W, RebindOutcome.Swapped, GameAction.PitchForward, Key.Space },
        { GameAction.Pause, Key.H, RebindOutcome.Swapped, GameAction.Horn, Key.Escape },
        { GameAction.Horn, Key.H, RebindOutcome.Unchanged, GameAction.Horn, Key.H },
        { GameAction.Camera, Key.F9, RebindOutcome.Refused, GameAction.Camera, Key.V },
        { GameAction.Camera, Key.Enter, RebindOutcome.Refused, GameAction.Camera, Key.V },
        { GameAction.YawLeft, Key.None, RebindOutcome.Refused, GameAction.YawLeft, Key.Q },
    };

    /// <summary>
    /// Each case starts from the defaults and makes one change. The closing loops compare each pair
    /// of actions once; Key.None is exempt there, since it means no key and may be shared.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeyCases))]
    public void A_key_in_use_is_swapped_a_reserved_key_refused(GameAction action, Key key, RebindOutcome outcome, GameAction other, Key otherKey)
    {
        var b = new KeyBindings();
        var r = b.BindKey(action, key);
        Assert.Equal(outcome, r.Outcome);
        Assert.False(string.IsNullOrWhiteSpace(r.Message));
        Assert.Equal(otherKey, b.KeyFor(other));
        if (outcome is RebindOutcome.Bound or RebindOutcome.Swapped) Assert.Equal(key, b.KeyFor(action));
        // Never two actions on one key.
        for (int i = 0; i < (int)GameAction.Count; i++)
            for (int j = i + 1; j < (int)GameAction.Count; j++)
                if (b.KeyFor((GameAction)i) != Key.None) Assert.NotEqual(b.KeyFor((GameAction)i), b.KeyFor((GameAction)j));
    }

    /// <summary>
    /// In the first row Restart has no button to give back, so the swap leaves Horn with NoButton.
    /// In the second both have one, and the shoulders change places.
    /// </summary>
    [Theory]
    [InlineData(GameAction.Restart, PadButton.South, RebindOutcome.Swapped, GameAction.Horn, KeyBindings.NoButton)]
    [InlineData(GameAction.LiftUp, PadButton.LeftShoulder, RebindOutcome.Swapped, GameAction.LiftDown, PadButton.RightShoulder)]
    [InlineData(GameAction.Horn, PadButton.East, RebindOutcome.Refused, GameAction.Horn, PadButton.South)]
    [InlineData(GameAction.Restart, PadButton.LeftStick, RebindOutcome.Bound, GameAction.Restart, PadButton.LeftStick)]
    public void Pad_buttons_follow_the_same_rules(GameAction action, PadButton button, RebindOutcome outcome, GameAction other, PadButton otherButton)
    {
        var b = new KeyBindings();
        Assert.Equal(outcome, b.BindPad(action, button, PadStyle.Xbox).Outcome);
        Assert.Equal(otherButton, b.PadFor(other));
    }

    /// <summary>
    /// The style comes from part of the device name, hyphenated spelling included; an unknown or
    /// empty name gives Generic. The button is the same in each row and only its label changes.
    /// </summary>
    [Theory]
    [InlineData("Xbox Wireless Controller", PadStyle.Xbox, "A")]
    [InlineData("Microsoft X-Box 360 pad", PadStyle.Xbox, "A")]
    [InlineData("Sony Interactive Entertainment DualSense Wireless Controller", PadStyle.PlayStation, "Cross")]
    [InlineData("PS4 Controller", PadStyle.PlayStation, "Cross")]
    [InlineData("8BitDo SN30 Pro", PadStyle.Generic, "South")]
    [InlineData("", PadStyle.Generic, "South")]
    public void Pad_prompts_follow_the_pad_name(string name, PadStyle style, string south)
    {
        Assert.Equal(style, PadLabels.StyleFor(name));
        Assert.Equal(south, PadLabels.Label(PadButton.South, style));
    }

    private HeadlessHost Menu() => new(SkyBusGame.Install, new HostOptions { PrefsDir = _dir, StartScene = SceneIndex.MainMenu });

    [Fact]
    public void The_bindings_screen_binds_the_next_key_swaps_a_taken_one_and_Esc_cancels()
    {
        using var host = Menu();
        host.RunSeconds(3.5f); // the splash
        host.Click("Settings");
        Assert.True(host.IsShown(SettingsMenu.RootName));
        host.Click("SettingsBindings");
        // Capturing holds the action waiting for a key, and GameAction.Count stands for none, as
        // the check after the first Esc shows.
        var screen = host.Scene.FindComponent<RebindMenu>()!;

        host.Click("RebindKey_lift_up");
        Assert.Equal(GameAction.LiftUp, screen.Capturing);
        host.Press(Key.Escape);
        Assert.Equal(GameAction.Count, screen.Capturing);
        Assert.True(host.IsShown(RebindMenu.RootName)); // Esc ended the capture, not the screen

        host.Click("RebindKey_lift_up");
        host.Press(Key.F9);
        Assert.Contains("screenshots", screen.Message);
        Assert.Equal(GameAction.LiftUp, screen.Capturing); // refused: still waiting
        host.Press(Key.W);
        Assert.Contains("swapped", screen.Message);
        // This is the object the game itself uses: the same reference shows the default again
        // after the reset below.
        var bindings = SettingsStore.Of(host.Engine).Settings.Bindings;
        Assert.Equal(Key.W, bindings.KeyFor(GameAction.LiftUp));
        Assert.Equal(Key.Space, bindings.KeyFor(GameAction.PitchForward));

        host.Click("RebindReset");
        Assert.Equal(Key.Space, bindings.KeyFor(GameAction.LiftUp));
        // Each Esc may close one layer only, first the bindings screen and then the settings. A
        // press handled twice would close both or open the exit dialog.
        host.Press(Key.Escape);
        Assert.False(host.IsShown(RebindMenu.RootName));
        Assert.True(host.IsShown(SettingsMenu.RootName));
        host.Press(Key.Escape);
        Assert.False(host.IsShown(SettingsMenu.RootName));
        Assert.False(host.IsShown("ExitDialog")); // the Esc that closed settings was not also the menu's
    }

    [Fact]
    public void A_key_bound_in_the_menu_flies_the_bus_after_a_restart()
    {
        // The block disposes the menu host before a level opens the same folder. Neither screen is
        // closed first, so the binding has to be stored without the player pressing Done.
        using (var host = Menu())
        {
            host.RunSeconds(3.5f);
            host.Click("Settings");
            host.Click("SettingsBindings");
            host.Click("RebindKey_lift_up");
            host.Press(Key.U);
        }

        // Each call starts a new level, so the second key is not measured on a bus already lifted
        // by the first. SpeedUp is checked before any flying, which separates a binding that was
        // not loaded from one that does not work.
        float Climb(Key key)
        {
            using var level = new LevelHost(1, prefsDir: _dir);
            var panel = level.Bus.GetRequired<ControlPanel>("test");
            Assert.Equal(Key.U, panel.SpeedUp);
            level.ConfirmObjective();
            // Measured after the objective is confirmed, so only the height gained while the key
            // is held counts.
            float y0 = level.Bus.Transform.Position.Y;
            level.Host.Hold(key, 240);
            return level.Bus.Transform.Position.Y - y0;
        }

        Assert.True(Climb(Key.U) > 3f, "the new lift key climbs");
        // Up to 0.5 is allowed because a bus without lift need not stay at exactly the same
        // height.
        Assert.True(Climb(Key.Space) < 0.5f, "the old lift key no longer does");
    }

    [Fact]
    public void Settings_opened_from_the_pause_dialog_rebind_the_bus_and_Esc_closes_only_the_overlay()
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        level.Host.Press(Key.Escape);
        Assert.True(level.Shown("PauseDialog"));
        level.Host.Click("PauseSettingsButton");
        level.Host.Click("SettingsBindings");
        level.Host.Click("RebindKey_lift_up");
        level.Host.Press(Key.J);
        // The first Esc leaves the bindings screen and the second the settings; the pause dialog
        // underneath must not react to either.
        level.Host.Press(Key.Escape);
        level.Host.Press(Key.Escape);
        Assert.False(level.Host.IsShown(SettingsMenu.RootName));
        Assert.True(level.Shown("PauseDialog"));
        level.Host.Click("ResumeButton");

        float y0 = level.Bus.Transform.Position.Y;
        // No restart happens in between, so the running level has to take over the new key.
        level.Host.Hold(Key.J, 240);
        Assert.True(level.Bus.Transform.Position.Y - y0 > 3f);
        Assert.True(level.Bus.GetRequired<RigidBody>("test").Velocity.Y > -50f);
    }

    [Fact]
    public void Labels_and_first_flight_hints_name_the_keys_the_player_bound()
    {
        using var level = new LevelHost(1);
        var bindings = SettingsStore.Of(level.Engine).Settings.Bindings;
        bindings.BindKey(GameAction.Restart, Key.T);
        bindings.BindKey(GameAction.LiftUp, Key.U);
        // The keys were changed directly on the bindings object and not through the screen, so
        // Changed is called to let the labels and hints follow.
        SettingsStore.Of(level.Engine).Changed();
        level.ConfirmObjective();
        level.Host.RunFrames(2);
        // Neither the pause nor the fail dialog is opened here, so the lookup has to find buttons
        // and texts inside hidden dialogs.
        string Label(string button) => level.Find(button).GetComponentInChildren<SkyBus.Engine.UI.Text>()!.Content;
        Assert.Equal("RESTART  (T)", Label("PauseRestartButton"));
        Assert.Equal("RETRY  (T)", Label("FailRestartButton"));
        var hint = level.Scene.FindComponent<SkyBus.Game.Guidance.FlightHints>()!;
        Assert.Equal(SkyBus.Game.Guidance.FlightHints.Throttle, hint.Current);
        // Only LiftUp was rebound, so the sentence has to mix the new U with the default C for
        // sinking.
        Assert.StartsWith("Tap U to climb, C to sink: the engine keeps what you set.", hint.text!.Content, StringComparison.Ordinal);
    }
}
