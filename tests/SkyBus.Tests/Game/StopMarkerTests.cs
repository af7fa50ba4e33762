/*
 * Lowers the bus onto a stop in small steps and checks at each height that its mesh bounds miss
 * those of the chevrons and the beacon. Both markers must go inactive somewhere on the way down,
 * and the chevrons must be active again at the bottom. The theory covers two vehicle indexes, the
 * second also turned by 90 degrees.
 */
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
}
