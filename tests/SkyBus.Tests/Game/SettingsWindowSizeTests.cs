using SkyBus.Game.Core;

namespace SkyBus.Tests.Game;

/// <summary>The settings screen's window sizes, stepped through the real menu as a player steps them.</summary>
public class SettingsWindowSizeTests
{
    [Theory]
    [InlineData(1280, 720, "1280 × 720")]
    [InlineData(1366, 768, "1280 × 720,1366 × 768")]
    [InlineData(1920, 1200, "1280 × 720,1366 × 768,1600 × 900,1920 × 1080")]
    [InlineData(1024, 600, "1280 × 720")]       // smaller than every size: the smallest is still offered
    [InlineData(null, null, "1280 × 720,1366 × 768,1600 × 900,1920 × 1080,2560 × 1440")]
    public void Only_sizes_that_fit_the_screen_are_offered(int? screenW, int? screenH, string offered)
    {
        using var host = MenuTestKit.Start(SceneIndex.MainMenu, e => e.ScreenArea = screenW is int w ? (w, screenH!.Value) : null);
        host.RunUntil(() => MenuTestKit.IsPressable(host, "Settings"), 400, "the menu is up");
        host.Click("Settings");
        var seen = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            string shown = MenuTestKit.TextOf(host, "SettingsResolution");
            if (seen.Contains(shown)) break;
            seen.Add(shown);
            host.Click("SettingsResolutionNext");
        }
        Assert.Equal(offered, string.Join(",", seen));
    }
}
