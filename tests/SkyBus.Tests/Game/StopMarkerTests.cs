using System.Numerics;
using SkyBus.Engine.Physics;
using SkyBus.Engine.Rendering;
using SkyBus.Engine.Scene;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

/// <summary>The chevrons and the beacon mast over a stop's box, with the bus coming down onto it.</summary>
[Collection(LevelCollection.Name)]
public class StopMarkerTests
{
    /// <summary>World bounds of the shown primitives under <paramref name="root"/>, from their sizes and transforms.</summary>
    private static (Vector3 Min, Vector3 Max)? Bounds(SceneObject root)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        bool any = false;
        void Walk(SceneObject o)
        {
            if (!o.ActiveInHierarchy) return;
            if (o.GetComponent<MeshRenderer>() is { } r)
            {
                var m = o.Transform.WorldMatrix;
                for (int c = 0; c < 8; c++)
                {
                    var corner = r.Offset + r.Size * 0.5f * new Vector3((c & 1) == 0 ? -1 : 1, (c & 2) == 0 ? -1 : 1, (c & 4) == 0 ? -1 : 1);
                    var p = Vector3.Transform(corner, m);
                    min = Vector3.Min(min, p); max = Vector3.Max(max, p);
                }
                any = true;
            }
            foreach (var ch in o.Children) Walk(ch);
        }
        Walk(root);
        return any ? (min, max) : null;
    }

    private static bool Overlap((Vector3 Min, Vector3 Max) a, (Vector3 Min, Vector3 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y && a.Min.Z < b.Max.Z && b.Min.Z < a.Max.Z;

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
        bus.GetRequired<RigidBody>("test").IsKinematic = true;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);

        // Far off, both stand at full size.
        level.PlaceBusAt(stop, new Vector3(60f, 20f, 0f));
        level.Host.RunFrames(2);
        Assert.Equal(Vector3.One, chevrons.Transform.LocalScale);
        Assert.Equal(Vector3.One, beacon.Transform.LocalScale);

        bool chevronsWentAway = false, beaconWentAway = false;
        for (float h = 80f; h >= 0f; h -= 0.25f)
        {
            level.PlaceBusAt(stop, new Vector3(0f, h, 0f));
            bus.Transform.Rotation = stop.Transform.Rotation * turn;
            level.Host.RunFrame();
            var busBox = Bounds(bus)!.Value;
            foreach (var part in new[] { chevrons, beacon })
                if (Bounds(part) is { } box)
                    Assert.False(Overlap(busBox, box), $"{part.Name} cuts through the bus at {h:F2} m");
            chevronsWentAway |= !chevrons.ActiveSelf;
            beaconWentAway |= !beacon.ActiveSelf;
        }
        Assert.True(chevronsWentAway && beaconWentAway, "the bus came down without passing the markers' height");
        // Down on the box, the chevrons are back over it, clear of the roof.
        Assert.True(chevrons.ActiveSelf, "the chevrons stay hidden over the parked bus");
    }
}
