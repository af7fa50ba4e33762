/*
 * Checks that SettingsStore keeps window settings across a save and a load, and that it falls back
 * to a 1280×720 window when the file is absent or unusable. Each test loads from its own temporary
 * directory and counts the warnings in a fresh Log.
 */
using SkyBus.Engine;
using SkyBus.Game.Settings;

namespace SkyBus.Tests.Desktop;

/// <summary>The window the host opens comes from settings.json, through the game's settings store.</summary>
public sealed class DesktopWindowSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees another's settings file.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skybus-winset-" + Guid.NewGuid().ToString("N"));

    public DesktopWindowSettingsTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Size_position_and_fullscreen_survive_a_save_and_load()
    {
        var log = new Log();
        var store = SettingsStore.Load(_dir, log);
        var s = store.Settings;
        s.Width = 1600; s.Height = 900; s.X = 40; s.Y = 30; s.Fullscreen = true;
        Assert.True(store.Save());
        var back = SettingsStore.Load(_dir, log).Settings;
        // The casts to int? match the nullable X and Y, which stay null when no position is
        // stored.
        Assert.Equal((1600, 900, (int?)40, (int?)30, true), (back.Width, back.Height, back.X, back.Y, back.Fullscreen));
        Assert.Equal(0, log.WarningCount);
        // A finished save must leave no temporary file behind.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Theory]
    [InlineData("{ not json", true)]
    [InlineData("[1, 2]", true)]
    [InlineData("{\"width\": 10, \"height\": 10}", false)]       // too small to play in
    [InlineData("{\"width\": \"wide\", \"height\": 900}", false)] // wrong type reads as absent
    public void An_unusable_settings_file_gives_the_default_window(string content, bool warns)
    {
        File.WriteAllText(Path.Combine(_dir, SettingsStore.FileName), content);
        var log = new Log();
        var s = SettingsStore.Load(_dir, log).Settings;
        Assert.Equal(1280, s.Width);
        Assert.Equal(720, s.Height);
        Assert.False(s.Fullscreen);
        // Content that is not a JSON object warns once; a bad value inside a valid object falls
        // back silently.
        Assert.Equal(warns ? 1 : 0, log.WarningCount);
    }

    [Fact]
    public void No_file_means_the_default_window_without_a_warning()
    {
        var log = new Log();
        var s = SettingsStore.Load(_dir, log).Settings;
        Assert.Equal((1280, 720, false), (s.Width, s.Height, s.Fullscreen));
        Assert.Null(s.X);
        Assert.Equal(0, log.WarningCount);
    }
}
