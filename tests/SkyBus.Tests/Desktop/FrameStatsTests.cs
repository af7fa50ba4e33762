using SkyBus.Desktop;

namespace SkyBus.Tests.Desktop;

public class FrameStatsTests
{
    [Theory]
    [InlineData(new[] { 1 / 60.0 }, 60.0)]
    [InlineData(new[] { 1 / 280.0 }, 280.0)]
    // Fast frames with a stall among them: the rate and the time both count the stall, so they still agree.
    [InlineData(new[] { 0.005, 0.005, 0.005, 0.005, 0.24 }, 5 / 0.26)]
    public void Frame_rate_and_frame_time_come_from_one_window_and_agree(double[] pattern, double expectedFps)
    {
        var window = new FrameStatsWindow();
        double fps = 0, ms = 0;
        bool closed = false;
        // Whole repeats of the pattern until a window closes, as a run of frames would.
        for (int i = 0; !closed && i < 100_000; i++) closed = window.Add(pattern[i % pattern.Length], out fps, out ms);
        Assert.True(closed);
        Assert.Equal(1000.0, fps * ms, 6);
        Assert.InRange(fps, expectedFps * 0.9, expectedFps * 1.1);
    }

    [Fact]
    public void A_window_closes_after_a_quarter_second_and_ignores_empty_intervals()
    {
        var window = new FrameStatsWindow();
        Assert.False(window.Add(0, out _, out _));
        Assert.False(window.Add(double.NaN, out _, out _));
        Assert.False(window.Add(0.2, out _, out _));
        Assert.True(window.Add(0.1, out double fps, out double ms));
        Assert.Equal(2 / 0.3, fps, 6);
        Assert.Equal(150.0, ms, 6);
    }

    [Theory]
    [InlineData("/home/p/Pictures/SkyBus/a.png", "/home/p", "~/Pictures/SkyBus/a.png")]
    [InlineData("/home/p/Pictures/SkyBus/a.png", "/home/p/", "~/Pictures/SkyBus/a.png")]
    [InlineData("/home/pat/a.png", "/home/p", "/home/pat/a.png")]
    [InlineData("/srv/a.png", null, "/srv/a.png")]
    public void The_screenshot_toast_writes_the_home_folder_as_a_tilde(string path, string? home, string shown) =>
        Assert.Equal(shown, FrameStatsOverlay.Tilde(path, k => k == "HOME" ? home : null));
}
