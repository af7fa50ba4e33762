/*
 * Chooses level 4 on the level selection screen and follows the loading screen frame by frame
 * until the gameplay scene takes over. The three frame lengths check that the bar fills and the
 * scene changes whether frames are long or short.
 */
using SkyBus.Engine.UI;
using SkyBus.Game.Core;
using SkyBus.Game.Menus;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

[Collection(LevelCollection.Name)]
public class LoadingTests
{
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void Choosing_a_level_stores_it_and_reaches_the_gameplay_scene_once_the_bar_and_its_percentage_are_full(float frameSeconds)
    {
        using var host = MenuTestKit.Start(SceneIndex.LevelSelect, e => e.Prefs.SetInt(PrefKeys.UnlockLevelNo, 4));
        host.FrameSeconds = frameSeconds;
        host.RunFrames(2);
        host.Click("Level4");
        Assert.Equal(4, host.Engine.Prefs.GetInt(PrefKeys.LevelNo));
        Assert.Equal(SceneIndex.Loading, host.Engine.Scenes.CurrentIndex);

        // Held from here on because the last frame swaps the scene, and the bar's final fill is
        // still read after the loop.
        Image bar = host.Scene.FindComponent<loadingScript>()!.loadingbar;
        Assert.Equal(0f, bar.Fill);
        int frames = 0;
        // Below any fill, so the first comparison passes at 0.
        float last = -1f;
        var percent = host.Scene.FindRequired("Percent", "test").GetRequired<Text>("test");
        while (host.Engine.Scenes.CurrentIndex == SceneIndex.Loading)
        {
            Assert.True(bar.Fill >= last, "the bar never goes back");
            // Taken before the frame runs, since the label shows this value and not the one the
            // frame moves the bar to. A fill of 0.256 reads "26%".
            last = bar.Fill;
            host.RunFrame();
            // The label reads the bar as the frame begins.
            Assert.Equal((int)MathF.Round(last * 100f) + "%", percent.Content);
            frames++;
            // Ends the test if the loading scene never gives way, which would otherwise loop for
            // good.
            Assert.True(frames < 2000, "the loading screen never ended");
        }

        Assert.Equal(1f, bar.Fill);
        Assert.True(frames >= 102, $"left after {frames} frames");
        Assert.Equal(SceneIndex.Gameplay, host.Engine.Scenes.CurrentIndex);
        Assert.Equal(4, host.Engine.Prefs.GetInt(PrefKeys.LevelNo));
    }
}
