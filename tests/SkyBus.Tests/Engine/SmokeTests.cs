/*
 * Loads each scene of the game's own table in turn on one headless host and runs two frames in it;
 * an error logged anywhere along the way fails the test.
 */
using SkyBus.Engine.Hosting;
using SkyBus.Game;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Engine;

[Collection(LevelCollection.Name)]
public class SmokeTests
{
    [Fact]
    public void Every_scene_in_the_table_loads_and_runs_a_frame()
    {
        using var host = new HeadlessHost(SkyBusGame.Install);
        for (int i = 0; i < host.Engine.Scenes.Table.Count; i++)
        {
            host.Engine.Scenes.LoadNow(i);
            host.RunFrames(2);
            Assert.Equal(i, host.Engine.Scenes.CurrentIndex);
        }
        Assert.Equal(0, host.Engine.Log.ErrorCount);
    }
}
