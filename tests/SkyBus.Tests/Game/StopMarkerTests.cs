using System.Numerics;
using SkyBus.Engine.Physics;
using SkyBus.Engine.Scene;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

/// <summary>The chevrons and the beacon mast over a stop's box, with the bus coming down onto it.</summary>
[Collection(LevelCollection.Name)]
public class StopMarkerTests
{
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(4, 0f)]
    [InlineData(4, 90f)]
    public void A_bus_coming_straight_down_onto_the_box_never_passes_through_the_chevrons_or_the_beacon(int vehicle, float yaw)
    {
        using var level = new LevelHost(1, vehicle: vehicle);
        level.ConfirmObjective();
        var stop = level.ActiveStops[0];
        var mark = stop.GetChild(0);
        var chevrons = mark.FindRequired("marker", "test");
        var beacon = mark.FindRequired("beacon", "test");
        var bus = level.Bus;
        // Kinematic, so gravity does not pull the bus off the height the loop gives it.
        bus.GetRequired<RigidBody>("test").IsKinematic = true;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);

        // Far off, both stand at full size.
        level.PlaceBusAt(stop, new Vector3(60f, 20f, 0f));
        level.Host.RunFrames(2);
        Assert.Equal(Vector3.One, chevrons.Transform.LocalScale);
        Assert.Equal(Vector3.One, beacon.Transform.LocalScale);

        bool chevronsWentAway = false, beaconWentAway = false;
        // The step of 0.25 is exact in binary, so the last pass runs at exactly h = 0.
        for (float h = 80f; h >= 0f; h -= 0.25f)
        {
            level.PlaceBusAt(stop, new Vector3(0f, h, 0f));
            bus.Transform.Rotation = stop.Transform.Rotation * turn;
            level.Host.RunFrame();
            var busBox = MeshBounds.Of(bus)!.Value;
            foreach (var part in new[] { chevrons, beacon })
                if (MeshBounds.Of(part) is { } box)
                    Assert.False(busBox.Overlaps(box), $"{part.Name} cuts through the bus at {h:F2} m");
            // Latched, since one inactive frame at any height is enough.
            chevronsWentAway |= !chevrons.ActiveSelf;
            beaconWentAway |= !beacon.ActiveSelf;
        }
        Assert.True(chevronsWentAway && beaconWentAway, "the bus came down without passing the markers' height");
        // Down on the box, the chevrons are back over it, clear of the roof.
        Assert.True(chevrons.ActiveSelf, "the chevrons stay hidden over the parked bus");
    }

    /// <summary>
    /// Every stop's three chevrons blink top off, middle off, bottom off, middle off, half a second each, round and
    /// round: at the level's first and last stops, and at the drop-off stop shown in play.
    /// </summary>
    [Fact]
    public void The_chevrons_step_through_their_blink_every_half_second_at_every_stop()
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        var markers = new[] { level.ActiveStops[0], level.ActiveStops[^1], level.LastStop }
            .Select(s => s.GetChild(0).FindRequired("marker", "test")).ToArray();
        level.LastStop.SetActive(true);
        string Lamps(SceneObject m) => string.Concat(Enumerable.Range(0, 3).Select(i => m.GetChild(i).ActiveSelf ? "o" : "-"));

        // Per marker: each shown pattern and for how many frames it stayed.
        var runs = markers.Select(_ => new List<(string Pattern, int Frames)>()).ToArray();
        for (int f = 0; f < 60 * 5; f++)
        {
            level.Host.RunFrame();
            for (int k = 0; k < markers.Length; k++)
            {
                string now = Lamps(markers[k]);
                var r = runs[k];
                if (r.Count > 0 && r[^1].Pattern == now) r[^1] = (now, r[^1].Frames + 1);
                else r.Add((now, 1));
            }
        }

        string[] cycle = { "-oo", "o-o", "oo-", "o-o" };
        foreach (var r in runs)
        {
            // The first and the last run are cut by the window; the ones between last half a second each.
            Assert.True(r.Count >= 9, $"only {r.Count} patterns in 5 s: {string.Join(" ", r)}");
            int start = Array.IndexOf(cycle, r[1].Pattern);
            Assert.True(start >= 0, $"unknown pattern {r[1].Pattern}");
            // "o-o" comes twice in the cycle: start where the pattern after it fits.
            if (cycle[start] == "o-o" && r[2].Pattern != cycle[(start + 1) % 4]) start = 3;
            for (int j = 1; j < r.Count - 1; j++)
            {
                Assert.Equal(cycle[(start + j - 1) % 4], r[j].Pattern);
                Assert.Equal(30, r[j].Frames);
            }
        }
    }
}
