using SkyBus.Desktop;
using SkyBus.Engine;

namespace SkyBus.Tests.Desktop;

public sealed class DesktopWindowSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skybus-winset-" + Guid.NewGuid().ToString("N"));

    public DesktopWindowSettingsTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Size_position_and_fullscreen_survive_a_save_and_load()
    {
        var log = new Log();
        new WindowSettings { Width = 1600, Height = 900, X = 40, Y = 30, Fullscreen = true }.Save(_dir, log);
        var back = WindowSettings.Load(_dir, log);
        Assert.Equal(new WindowSettings { Width = 1600, Height = 900, X = 40, Y = 30, Fullscreen = true }, back);
        Assert.Equal(0, log.WarningCount);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Theory]
    [InlineData("{ not json", true)]
    [InlineData("[1, 2]", true)]
    [InlineData("{\"width\": 10, \"height\": 10}", false)]       // too small to play in
    [InlineData("{\"width\": \"wide\", \"height\": 900}", false)] // wrong type reads as absent
    public void An_unusable_settings_file_gives_the_default_window(string content, bool warns)
    {
        File.WriteAllText(Path.Combine(_dir, WindowSettings.FileName), content);
        var log = new Log();
        var s = WindowSettings.Load(_dir, log);
        Assert.Equal(WindowSettings.DefaultWidth, s.Width);
        Assert.Equal(WindowSettings.DefaultHeight, s.Height);
        Assert.False(s.Fullscreen);
        Assert.Equal(warns ? 1 : 0, log.WarningCount);
    }

    [Fact]
    public void No_file_means_the_default_window_without_a_warning()
    {
        var log = new Log();
        Assert.Equal(new WindowSettings(), WindowSettings.Load(_dir, log));
        Assert.Equal(0, log.WarningCount);
    }
}
