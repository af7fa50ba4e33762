using SkyBus.Game.Traffic;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

/// <summary>The traffic of a real level, as the player sees it from the pad.</summary>
[Collection(LevelCollection.Name)]
public class TrafficLevelTests
{
    [Fact]
    public void Every_junctions_lights_cycle_green_yellow_red_at_the_towns_pace()
    {
        using var level = new LevelHost(1);
        var junctions = new List<ChowkSignalManager>();
        foreach (var root in level.Scene.Roots) root.GetComponentsInChildren(junctions);
        Assert.True(junctions.Count >= 2, $"{junctions.Count} signalled junctions in the town");

        var heads = junctions.SelectMany(j => Enumerable.Range(0, j.signalChowkType == 3 ? 3 : 4).Select(h => j.Owner.GetChild(h))).ToList();
        var seen = heads.Select(_ => new HashSet<char>()).ToList();
        // Head 0 of the first junction opens green; count how long that first green lasts.
        var first = heads[0];
        int firstGreen = 0;
        bool greenOver = false;
        for (int frame = 0; frame < 45 * 60; frame++)
        {
            level.Host.RunFrame();
            for (int i = 0; i < heads.Count; i++) seen[i].Add(TrafficFixture.Colour(heads[i]));
            char c = TrafficFixture.Colour(first);
            if (!greenOver && c == 'G') firstGreen++;
            else if (firstGreen > 0) greenOver = true;
        }
        for (int i = 0; i < heads.Count; i++)
            Assert.True(seen[i].SetEquals("GYR"), $"signal head '{heads[i].Path}' showed only {string.Concat(seen[i].Order())} in 45 s");
        // 8 s of green at 60 frames a second, give or take the frame it changes on.
        Assert.InRange(firstGreen, 8 * 60 - 2, 8 * 60 + 2);
    }
}
