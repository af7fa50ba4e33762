/*
 * Starts level 12 on a fixture holder with 3 stops where the level asks for 5. The level must go
 * on with the 3 it has, keep its full target of 14 passengers, and log one warning and no error.
 */
using SkyBus.Engine.Scene;
using SkyBus.Game.Level;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

[Collection(LevelCollection.Name)]
public class LevelSetupHolderTests
{
    [Fact]
    public void Stop_holder_with_fewer_stops_than_the_level_asks_activates_what_it_has_and_warns()
    {
        using var host = LevelFixtures.StopHolder(stops: 3, levelno: 12);
        host.RunFrames(1);
        int shown = 0;
        // Activated stops are counted among the scene's roots, outside the holder.
        foreach (var root in host.Scene.Roots)
            if (root.Name.StartsWith("stop", StringComparison.Ordinal) && root.ActiveSelf) shown++;
        Assert.Equal(3, shown);
        Assert.Equal(0, host.Scene.FindByName("parkingpos")!.ChildCount);
        Assert.Equal(14, LevelManager.passenger);
        Assert.Equal(1, host.Engine.Log.WarningCount);
        Assert.Contains(host.Engine.Log.History.Lines, l => l.Message.Contains("has 3 stops but level 12 asks for 5", StringComparison.Ordinal));
        Assert.Equal(0, host.Engine.Log.ErrorCount);
    }
}
