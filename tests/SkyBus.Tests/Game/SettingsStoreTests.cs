/*
 * Exercises the two JSON stores by putting a file in a temporary directory or saving through a
 * store, then loading from the same directory again, which stands in for a restart. Settings are
 * changed on the loaded object and written by Save, while records are written by Complete. The log
 * handed to Load is part of the result: its warning count separates content that was accepted from
 * content that was replaced or set aside.
 */
using SkyBus.Engine;
using SkyBus.Engine.Input;
using SkyBus.Game.Settings;

namespace SkyBus.Tests.Game;

/// <summary>settings.json and records.json: what is written comes back after a restart; a bad file is kept aside and defaults are used.</summary>
public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test case, so each case has its own directory and no
    /// file carries over to the next.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("skybus-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Settings_come_back_after_a_restart_and_unknown_keys_are_kept()
    {
        // "colour" is a key the settings do not know; it has to survive the load and the save
        // below. Captions is set here and not touched later, so it shows that a loaded value is
        // written back too.
        File.WriteAllText(Path.Combine(_dir, SettingsStore.FileName), "{\"captions\": false, \"colour\": \"blue\", \"width\": 1600, \"height\": 900}");
        var log = new Log();
        var store = SettingsStore.Load(_dir, log);
        Assert.Equal(1600, store.Settings.Width);
        Assert.False(store.Settings.Captions);
        var s = store.Settings;
        s.Fullscreen = true; s.VSync = false; s.FrameCap = 144; s.ApplyPreset(GraphicsQuality.Low);
        s.MasterVolume = 0.5f; s.MusicVolume = 0.25f; s.EffectsVolume = 0.75f;
        s.InvertPitch = true; s.CameraSensitivity = 1.5f; s.StickDeadzone = 0.3f; s.Ghost = false;
        s.Bindings.BindKey(GameAction.LiftUp, Key.U);
        s.Bindings.BindPad(GameAction.Horn, PadButton.North); // swaps with yaw right
        Assert.True(store.Save());

        var back = SettingsStore.Load(_dir, log).Settings;
        Assert.True(back.Fullscreen);
        Assert.False(back.VSync);
        Assert.Equal(144, back.FrameCap);
        Assert.Equal(GraphicsQuality.Low, back.Quality);
        Assert.Equal((0.5f, 0.25f, 0.75f), (back.MasterVolume, back.MusicVolume, back.EffectsVolume));
        Assert.True(back.InvertPitch);
        Assert.False(back.Ghost);
        Assert.Equal(1.5f, back.CameraSensitivity);
        // 0.3 has no exact binary form, so it is compared to three decimals; 0.5, 0.25, 0.75 and
        // 1.5 are exact and compared directly.
        Assert.Equal(0.3f, back.StickDeadzone, 3);
        Assert.Equal(Key.U, back.Bindings.KeyFor(GameAction.LiftUp));
        Assert.Equal(PadButton.North, back.Bindings.PadFor(GameAction.Horn));
        // Horn took North from yaw right, and yaw right received South in exchange, so neither
        // action ends up without a button.
        Assert.Equal(PadButton.South, back.Bindings.PadFor(GameAction.YawRight));
        Assert.False(back.Captions);
        // The unknown key is looked for in the raw text, so this line also depends on the writer
        // putting one space after the colon.
        Assert.Contains("\"colour\": \"blue\"", File.ReadAllText(Path.Combine(_dir, SettingsStore.FileName)));
        Assert.Equal(0, log.WarningCount);
    }

    /// <summary>
    /// The cases are broken syntax, valid JSON whose root is an array or a string instead of an
    /// object, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"text\"")]
    [InlineData("")]
    public void A_corrupt_settings_file_is_kept_aside_with_a_warning_and_defaults_are_used(string content)
    {
        string path = Path.Combine(_dir, SettingsStore.FileName);
        File.WriteAllText(path, content);
        var log = new Log();
        var store = SettingsStore.Load(_dir, log);

        Assert.Equal(Key.Space, store.Settings.Bindings.KeyFor(GameAction.LiftUp));
        Assert.Equal(1280, store.Settings.Width);
        Assert.False(File.Exists(path));
        // The end of the name varies, hence the wildcard. Assert.Single returns the one match,
        // whose text must equal the rejected content so that nothing the player wrote is lost.
        string aside = Assert.Single(Directory.GetFiles(_dir, SettingsStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(1, log.WarningCount);
        Assert.Contains(aside, log.History.Lines.Last(l => l.Level == LogLevel.Warning).Message);
        // And the next save writes a good file again.
        Assert.True(store.Save());
        Assert.Equal(Key.Space, SettingsStore.Load(_dir, new Log()).Settings.Bindings.KeyFor(GameAction.LiftUp));
    }

    [Fact]
    public void A_settings_file_with_a_key_written_twice_keeps_the_last_value_instead_of_crashing()
    {
        // The key is doubled both at the top level and inside a binding, so last-wins must hold at
        // both depths: 1920 over 1600, and K over J.
        File.WriteAllText(Path.Combine(_dir, SettingsStore.FileName),
            "{\"width\": 1600, \"width\": 1920, \"height\": 1080, \"bindings\": {\"horn\": {\"key\": \"J\", \"key\": \"K\"}}}");
        var log = new Log();
        var s = SettingsStore.Load(_dir, log).Settings;
        Assert.Equal((1920, 1080), (s.Width, s.Height));
        Assert.Equal(Key.K, s.Bindings.KeyFor(GameAction.Horn));
        Assert.Equal(0, log.WarningCount);
    }

    [Fact]
    public void Bad_values_cost_only_themselves_and_shared_keys_go_back_to_their_defaults()
    {
        File.WriteAllText(Path.Combine(_dir, SettingsStore.FileName), """
            { "volume_music": 7, "volume_effects": 0.4, "width": 100, "height": 900, "frame_cap": -3,
              "bindings": { "lift_up": { "key": "W", "pad": "Nope" }, "pitch_forward": { "key": "W" }, "horn": { "key": "F9" } } }
            """);
        var log = new Log();
        var s = SettingsStore.Load(_dir, log).Settings;
        Assert.Equal(1f, s.MusicVolume);
        Assert.Equal(0.4f, s.EffectsVolume, 3);
        // Height 900 is acceptable beside width 1600, but width 100 is not, and the two fall back
        // as a pair.
        Assert.Equal((1280, 720), (s.Width, s.Height));
        Assert.Equal(0, s.FrameCap);
        Assert.Equal(Key.W, s.Bindings.KeyFor(GameAction.LiftUp));
        // The unknown pad name "Nope" costs the pad binding alone; the key W from the same entry
        // is still applied.
        Assert.Equal(PadButton.RightShoulder, s.Bindings.PadFor(GameAction.LiftUp));
        // W was taken first by lift up; pitch forward's default is W too, so it is left unbound rather than shared.
        Assert.Equal(Key.None, s.Bindings.KeyFor(GameAction.PitchForward));
        Assert.Equal(Key.H, s.Bindings.KeyFor(GameAction.Horn));
        // Several values were rejected in this load, yet they add up to one warning.
        Assert.Equal(1, log.WarningCount);
    }

    [Fact]
    public void Records_come_back_after_a_restart_keeping_the_best_time_and_the_best_cash()
    {
        var store = RecordStore.Load(_dir, new Log());
        // Complete returns whether the time is a new best: 200 is the first, 250 is slower and
        // gives false despite its higher cash, and 150 beats 200.
        Assert.True(store.Complete(3, 200, 1500));
        Assert.False(store.Complete(3, 250, 2000));
        Assert.True(store.Complete(3, 150, 500));
        Assert.True(store.Complete(1, 90, 1000));

        // No save call comes between Complete and this load, so Complete has to write the file
        // itself.
        var back = RecordStore.Load(_dir, new Log());
        // Time and cash are kept independently: 150 comes from the third run and 2000 from the
        // second. The last number counts completions, including the slower one.
        Assert.Equal(new LevelRecord(150, 2000, 3), back.For(3));
        Assert.Equal(new LevelRecord(90, 1000, 1), back.For(1));
        Assert.Null(back.For(2));
        Assert.Null(back.For(16));
    }

    [Theory]
    [InlineData("{\"levels\": ")]
    [InlineData("42")]
    public void A_corrupt_records_file_is_kept_aside_and_play_starts_without_records(string content)
    {
        string path = Path.Combine(_dir, RecordStore.FileName);
        File.WriteAllText(path, content);
        var log = new Log();
        var store = RecordStore.Load(_dir, log);
        Assert.Null(store.For(1));
        Assert.Single(Directory.GetFiles(_dir, RecordStore.FileName + ".corrupt-*"));
        Assert.Equal(1, log.WarningCount);
        // Setting the bad file aside must leave a store that still records and writes.
        store.Complete(1, 100, 500);
        Assert.Equal(100, RecordStore.Load(_dir, new Log()).For(1)!.Value.BestSeconds);
    }
}
