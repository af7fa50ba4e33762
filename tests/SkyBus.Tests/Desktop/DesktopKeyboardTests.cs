using SkyBus.Desktop;
using SkyBus.Engine.Input;
using SkyBus.Game.Core;
using SkyBus.Game.Settings;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Desktop;

/// <summary>
/// raylib's keyboard, given as raylib key codes, read by the desktop host's own poll into the real level: what a
/// player's key cap does in the game, from the code raylib reports to the bus moving.
/// </summary>
[Collection(LevelCollection.Name)]
public class DesktopKeyboardTests
{
    // raylib's codes (its KeyboardKey values), as the window reports them.
    private const int Space = 32, A = 65, Escape = 256, Enter = 257, Up = 265, KeypadEnter = 335, Unknown = 999;

    /// <summary>The keys held down now and the presses queued since the last poll, in raylib's codes.</summary>
    private sealed class Keyboard : RaylibInput.IKeyboard
    {
        public readonly HashSet<int> Down = new();
        public readonly Queue<int> Pressed = new();
        public int NextPressed() => Pressed.Count > 0 ? Pressed.Dequeue() : 0;
        public bool IsDown(int raylibKey) => Down.Contains(raylibKey);
    }

    private static (LevelHost Level, Keyboard Keys) Level()
    {
        var level = new LevelHost(1);
        var keys = new Keyboard();
        var taps = new KeyTaps();
        level.Host.BeforeFrame = h => RaylibInput.ApplyKeys(h.Input, taps, keys);
        return (level, keys);
    }

    /// <summary>A key pressed and released between two polls: only raylib's queue saw it.</summary>
    private static void Tap(LevelHost level, Keyboard keys, int code)
    {
        keys.Pressed.Enqueue(code);
        level.Host.RunFrames(2);
    }

    [Theory]
    [InlineData(Enter, null, Space, true)]
    [InlineData(KeypadEnter, null, Space, true)]
    [InlineData(Enter, Key.Up, Up, true)]       // lift rebound to the up arrow
    [InlineData(Enter, Key.Up, Space, false)]   // … and the old key no longer lifts
    [InlineData(Enter, null, A, false)]         // a bank key lifts nothing
    public void A_key_held_on_the_keyboard_reaches_the_bus(int confirm, Key? liftKey, int held, bool climbs)
    {
        var (level, keys) = Level();
        using var _ = level;
        if (liftKey is Key k)
        {
            var store = SettingsStore.Of(level.Engine);
            store.Settings.Bindings.BindKey(GameAction.LiftUp, k);
            store.Changed();
        }
        Tap(level, keys, confirm);
        Assert.False(level.Shown("ObjectiveDialog"), "the confirm key closes the objective");
        Assert.True(Constants.starttime, "… and starts the clock");

        float y0 = level.Bus.Transform.Position.Y;
        keys.Down.Add(held);
        level.Host.RunFrames(240);
        float climb = level.Bus.Transform.Position.Y - y0;
        if (climbs) Assert.True(climb > 3f, $"holding raylib key {held} climbed only {climb:F2} m");
        else Assert.True(climb < 0.5f, $"holding raylib key {held} climbed {climb:F2} m");
    }

    [Fact]
    public void Esc_tapped_between_two_polls_pauses_and_resumes_and_codes_the_game_has_no_key_for_are_ignored()
    {
        var (level, keys) = Level();
        using var _ = level;
        Tap(level, keys, Enter);
        keys.Pressed.Enqueue(Unknown);
        keys.Pressed.Enqueue(-1);
        Tap(level, keys, Escape);
        Assert.True(level.Shown("PauseDialog"));
        Assert.Equal(0f, level.Engine.Time.Scale);

        Tap(level, keys, Escape);
        Assert.False(level.Shown("PauseDialog"));
        Assert.Equal(1f, level.Engine.Time.Scale);
    }

    [Fact]
    public void Every_engine_key_has_a_raylib_key_that_is_polled()
    {
        // A key the bindings screen offers but the poll never reads could be bound and then never work.
        var reached = new HashSet<Key>();
        foreach (int code in RaylibInput.PolledKeyCodes) reached.Add(RaylibInput.MapKey(code));
        for (var k = Key.None + 1; k < Key.Count; k++) Assert.Contains(k, reached);
    }
}
