/*
 * Checks the built stops, buses, shop models, traffic cars and passenger figures against the
 * layout that other code depends on: child order, tags, trigger flags and which objects start
 * hidden. Most tests only inspect the tree the fixture builds. The rest place a bus or set an
 * animator flag, run some frames and then read transforms, sensor contacts or ray hits. Stops and
 * buses start hidden, so those tests must activate them before running frames.
 */
using System.Numerics;
using SkyBus.Engine.Animation;
using SkyBus.Engine.Math;
using SkyBus.Engine.Physics;
using SkyBus.Engine.Rendering;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using SkyBus.Game.Core;
using SkyBus.Game.World;

namespace SkyBus.Tests.Game;

/// <summary>Records the corner sensors a bus is inside, as the bus's own parking check sees them.</summary>
internal sealed class SensorProbe : Component
{
    /// <summary>
    /// Contacts repeat from frame to frame, and the set keeps each tag once. Nothing is removed
    /// when the bus leaves a sensor, so a test must clear the set before checking a second
    /// position.
    /// </summary>
    public readonly HashSet<string> Inside = new();
    /// <summary>
    /// Tags are recorded without a filter, so readers pick out the ones that start with "park".
    /// </summary>
    public override void TriggerStay(Collider other) => Inside.Add(other.Owner.Tag);
}

public class WorldModelTests
{
    /// <summary>
    /// Walks depth first and yields the object itself before its descendants, so a tag on the root
    /// counts too. The walk is lazy; take a list before changing the tree.
    /// </summary>
    private static IEnumerable<SceneObject> Subtree(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Children)
            foreach (var d in Subtree(c)) yield return d;
    }

    [Fact]
    public void Every_candidate_stop_keeps_the_sensor_passenger_and_marker_layout()
    {
        using var host = WorldFixture.Host(out var f, WorldFixture.Parts.Town | WorldFixture.Parts.Stops);
        var holder = f.Stops.Holder;
        Assert.True(holder.ChildCount >= 8);
        // Equal counts mean the holder has no children besides the stops, so a child index can
        // stand for a stop.
        Assert.Equal(holder.ChildCount, f.Stops.Candidates.Count);
        string[] tags = { Tags.Park1, Tags.Park2, Tags.Park3, Tags.Park4 };
        foreach (var stop in f.Stops.Candidates)
        {
            var root = stop.Root;
            Assert.False(root.ActiveSelf, $"{root.Path} is shown");
            Assert.Same(holder, root.Parent);
            foreach (var tag in tags)
            {
                var sensors = Subtree(root).Where(o => o.Tag == tag).ToList();
                // Exactly one sensor per corner: with a second one of the same tag, a bus could
                // satisfy that corner from the wrong place.
                Assert.True(sensors.Count == 1, $"{root.Path} has {sensors.Count} '{tag}' sensors");
                var s = sensors[0];
                // Sensors sit two levels below the root, inside a group that must be child 0 or 1.
                // Inserting a new child ahead of those groups breaks this.
                Assert.Same(root, s.Parent!.Parent);
                Assert.True(s.Parent == root.GetChild(0) || s.Parent == root.GetChild(1), $"{s.Path} is not under child 0 or 1");
                Assert.True(s.GetComponent<BoxCollider>() is { IsTrigger: true }, $"{s.Path} is no trigger");
            }
            var pass = root.FindRequired("passenger", "test");
            Assert.Equal(3, pass.ChildCount);
            for (int k = 0; k < 3; k++)
            {
                var p = pass.GetChild(k);
                Assert.True(p.ActiveSelf);
                Assert.NotNull(p.GetComponent<Animator>());
                // Passengers must begin standing; the walk starts only when the flag is set.
                Assert.False(p.GetComponent<Animator>()!.GetBool("iswalk"));
            }
            Assert.Equal(3, stop.Marker.ChildCount);
            Assert.True(stop.Marker.Parent == root.GetChild(0) || stop.Marker.Parent == root.GetChild(1));
            // The solid parking pad belongs to the last stop only, as the next test checks, so a
            // candidate stop must not carry its tag.
            Assert.DoesNotContain(Subtree(root), o => o.Tag == Tags.Parking || o.Tag == Tags.Door || o.Tag == Tags.Building);
        }
        // Spread over the town: no two stops share a square.
        for (int i = 0; i < f.Stops.Candidates.Count; i++)
            for (int k = i + 1; k < f.Stops.Candidates.Count; k++)
                Assert.True(Vector3.Distance(f.Stops.Candidates[i].Site.Position, f.Stops.Candidates[k].Site.Position) > 50f);
    }

    [Fact]
    public void Last_stop_is_hidden_with_corner_sensors_a_parking_pad_and_the_dropoff_as_child_2()
    {
        using var host = WorldFixture.Host(out var f, WorldFixture.Parts.Town | WorldFixture.Parts.Stops);
        var last = host.Scene.FindRequired(StopBuilder.LastStopName, "test");
        Assert.Same(f.Stops.Last.Root, last);
        Assert.False(last.ActiveSelf);
        // The drop-off is found by position, after the two sensor groups at 0 and 1, so the order
        // in which the children are created matters.
        Assert.Same(f.Stops.Last.DropOff, last.GetChild(2));
        // The height is in world space, so the figure's hips are at the right level only if the
        // stop's ground is at zero.
        Assert.Equal(PassengerFigure.HipHeight, last.GetChild(2).Transform.Position.Y, 3);
        var parking = Subtree(last).Where(o => o.Tag == Tags.Parking).ToList();
        Assert.Single(parking);
        // Unlike the corner sensors, the pad is a solid collider rather than a trigger.
        Assert.True(parking[0].GetComponent<BoxCollider>() is { IsTrigger: false });
        Assert.Same(last, parking[0].Parent);
        foreach (var tag in new[] { Tags.Park1, Tags.Park2, Tags.Park3, Tags.Park4 })
        {
            var s = Subtree(last).Single(o => o.Tag == tag);
            Assert.Same(last, s.Parent!.Parent);
            Assert.True(s.Parent == last.GetChild(0) || s.Parent == last.GetChild(1));
        }
    }

    /// <summary>
    /// Yields indices rather than buses, because the cases are listed before any host exists to
    /// build them. The count comes from the fleet, so a bus added there gets its own test cases.
    /// </summary>
    public static TheoryData<int> BusIndices() { var d = new TheoryData<int>(); for (int i = 0; i < BusModels.Fleet.Count; i++) d.Add(i); return d; }

    [Theory]
    [MemberData(nameof(BusIndices))]
    public void Each_bus_carries_door_campos_passengers_lights_and_a_rigid_body(int index)
    {
        using var host = WorldFixture.Host(out var f, WorldFixture.Parts.Town | WorldFixture.Parts.Buses);
        var bus = f.Buses[index];
        // A bus's place in the list must equal its child index under the shared parent, so that
        // one number selects the same bus either way.
        Assert.Same(bus.Root, bus.Root.Parent!.GetChild(index));
        Assert.False(bus.Root.ActiveSelf);
        var doors = Subtree(bus.Root).Where(o => o.Tag == Tags.Door).ToList();
        Assert.Single(doors);
        Assert.Same(bus.Door, doors[0]);
        // Local +X is the bus's right and +Z its front; the camera and lamp checks below use the
        // same axes.
        Assert.True(bus.Door.Transform.LocalPosition.X > 0, "door is not on the right");

        var campos = bus.Root.FindRequired("campos", "test");
        Assert.True(campos.ChildCount >= 5);
        // Child 1 is the cockpit view and carries its own camera, which has to start inactive.
        // Child 0 is the default chase view.
        Assert.NotNull(campos.GetChild(1).GetComponent<Camera>());
        Assert.False(campos.GetChild(1).ActiveSelf);
        Assert.True(campos.GetChild(0).Transform.LocalPosition.Z < 0 && campos.GetChild(0).Transform.LocalPosition.Y > 2, "default view is not behind and above");

        var riders = bus.Root.FindRequired("Passenger", "test");
        Assert.True(riders.ChildCount >= 3);
        foreach (var r in riders.Children) { Assert.False(r.ActiveSelf); Assert.NotNull(r.GetComponent<Animator>()); }

        Assert.False(bus.Root.FindRequired("backlights", "test").ActiveSelf);
        var signals = bus.Root.FindRequired("carsignals", "test");
        Assert.Equal(2, signals.ChildCount);
        Assert.True(signals.GetChild(0).Transform.Position.X >= 0 || signals.GetChild(0).GetChild(0).Transform.LocalPosition.X > 0, "child 0 is not the right lamp");
        Assert.True(signals.GetChild(1).GetChild(0).Transform.LocalPosition.X < 0, "child 1 is not the left lamp");

        var rb = bus.Root.GetComponent<RigidBody>()!;
        Assert.InRange(rb.Mass, 8000f, 14000f);
        // The bus needs both kinds of box: a solid one for collisions and a trigger one for
        // overlaps.
        Assert.Contains(bus.Root.Components, c => c is BoxCollider { IsTrigger: false });
        Assert.Contains(bus.Root.Components, c => c is BoxCollider { IsTrigger: true });
        Assert.False(bus.Nitro.ActiveSelf);
        Assert.True(bus.EngineSound.Loop && bus.EngineSound.PlayOnShow);
        // Both rotors must be built unrotated, so any tilt of their mounting belongs on a parent
        // object.
        Assert.Equal(Quaternion.Identity, bus.MainRotor.Transform.LocalRotation);
        Assert.Equal(Quaternion.Identity, bus.TailRotor.Transform.LocalRotation);
        Assert.True(bus.Wheels.Count >= 4);
    }

    [Fact]
    public void Buses_differ_from_each_other_and_the_shop_models_match_them_without_physics()
    {
        using var host = WorldFixture.Host(out var f, WorldFixture.Parts.Town | WorldFixture.Parts.Buses | WorldFixture.Parts.Displays);
        Assert.True(f.Buses.Count >= 5);
        // Each distinct count equals the fleet size only if no two buses share that value, so a
        // copied design fails on length, body or name.
        Assert.Equal(f.Buses.Count, f.Buses.Select(b => b.Design.Length).Distinct().Count());
        Assert.Equal(f.Buses.Count, f.Buses.Select(b => b.Design.Body).Distinct().Count());
        Assert.Equal(f.Buses.Count, f.Buses.Select(b => b.Design.Name).Distinct().Count());
        // Comparing the list with its sorted self proves that prices never fall from one bus to
        // the next; two equal prices would still pass.
        Assert.Equal(f.Buses.Select(b => b.Design.Price).OrderBy(p => p), f.Buses.Select(b => b.Design.Price));
        Assert.Equal(f.Buses.Count, f.Displays.Count);
        for (int i = 0; i < f.Displays.Count; i++)
        {
            var d = f.Displays[i].Root;
            // Only the first shop model starts visible.
            Assert.Equal(i == 0, d.ActiveSelf);
            // Shop models are for show: a collider, rigid body or door tag left on one could be
            // mistaken for a playable bus.
            Assert.DoesNotContain(Subtree(d), o => o.GetComponent<RigidBody>() != null || o.GetComponent<Collider>() != null || o.Tag == Tags.Door);
        }
    }

    /// <summary>
    /// A bus tilted into flight keeps its chase points level (the camera would otherwise rise metres and lose the
    /// bus off the bottom of the screen), still turned to its heading; the cockpit point rides the tilted body.
    /// </summary>
    [Fact]
    public void Chase_points_stay_level_and_on_the_heading_of_a_tilted_bus_while_the_cockpit_tilts_with_it()
    {
        using var host = WorldFixture.Host(out var f, WorldFixture.Parts.Town | WorldFixture.Parts.Buses);
        var bus = f.Buses[0];
        // Kinematic, so that gravity doesn't change the pose while the frames below run.
        bus.Rigidbody.IsKinematic = true;
        bus.Root.Transform.Position = new Vector3(0, 40, 0);
        // Pitch 12° (nose down), yaw 30°, roll -15°. Only the yaw should reach the chase points.
        var tilted = MathUtil.FromEuler(12, 30, -15);
        bus.Root.Transform.Rotation = tilted;
        bus.Root.SetActive(true);
        // The levelling happens while frames run, so the chase point is read only after a few of
        // them.
        host.RunFrames(3);

        var chase = bus.Campos.GetChild(0).Transform;
        var rootPos = bus.Root.Transform.Position;
        Assert.Equal(rootPos.Y + chase.LocalPosition.Y, chase.Position.Y, 2);
        // Turns the offset by yaw alone. Had the pitch been applied too, a point 10 m behind the
        // bus would rise by about 10 × sin 12° ≈ 2.1 m.
        var expected = rootPos + Vector3.Transform(chase.LocalPosition, MathUtil.FromEuler(0, 30, 0));
        Assert.True(Vector3.Distance(expected, chase.Position) < 0.01f, $"chase point at {chase.Position}, expected {expected}");
        Assert.Equal(30f, MathUtil.YawOf(chase.Rotation), 1);

        var cockpit = bus.Campos.GetChild(1).Transform;
        // A dot product above 0.999 allows about 2.5° between the two directions.
        Assert.True(Vector3.Dot(cockpit.Forward, Vector3.Transform(Vector3.UnitZ, tilted)) > 0.999f, "cockpit does not tilt with the bus");
        // Nose down: the cab, ahead of the centre, sits lower than it would on a level bus.
        var levelCab = rootPos + Vector3.Transform(new Vector3(0.6f, 2.3f, bus.Design.Length / 2 + 0.25f), MathUtil.FromEuler(0, 30, 0));
        // A cab 5 m ahead of the centre sinks about 5 × sin 12° ≈ 1 m, so half a metre tells a
        // tilted cockpit from a level one.
        Assert.True(cockpit.Position.Y < levelCab.Y - 0.5f, $"cockpit point at {cockpit.Position} did not dip with the nose");
    }

    /// <summary>Each bus set down in a stop's box, aligned with it, is inside all four corner sensors; one a box-width aside is not.</summary>
    [Theory]
    [MemberData(nameof(BusIndices))]
    public void A_bus_landed_in_the_box_is_inside_all_four_corner_sensors(int index)
    {
        using var host = WorldFixture.Host(out var f, WorldFixture.Parts.Town | WorldFixture.Parts.Stops | WorldFixture.Parts.Buses);
        // The remainder wraps round, so a fleet larger than the number of stops still gets a stop
        // for each bus.
        var stop = f.Stops.Candidates[index % f.Stops.Candidates.Count];
        var bus = f.Buses[index];
        // Added before the bus is shown and any frame runs, so no contact is missed.
        var probe = bus.Root.AddComponent(new SensorProbe());
        stop.Root.SetActive(true);
        bus.Root.Transform.Position = stop.Site.Position + new Vector3(0, 0.05f, 0);
        bus.Root.Transform.Rotation = MathUtil.FromEuler(0, stop.Site.Yaw, 0);
        bus.Root.SetActive(true);
        host.RunFrames(30);
        Assert.Equal(new[] { "park1", "park2", "park3", "park4" }, probe.Inside.Where(t => t.StartsWith("park")).OrderBy(t => t));

        // The probe never forgets a tag, so without this the four from the first position would
        // hide the result of the second.
        probe.Inside.Clear();
        // Moves the bus one box width to its left, with the offset turned by the stop's yaw so
        // that it runs across the box whichever way the stop faces.
        bus.Root.Transform.Position = stop.Site.Position + Vector3.Transform(new Vector3(-StopBuilder.LandingWidth, 0.05f, 0), MathUtil.FromEuler(0, stop.Site.Yaw, 0));
        host.RunFrames(10);
        // A wide bus may still touch the sensors on one side, so the test asks only that not all
        // four are met.
        Assert.True(probe.Inside.Count(t => t.StartsWith("park")) < 4);
    }

    /// <summary>Walking straight at the door 0.06 m a step, each waiting passenger's 1 m forward ray meets the bus.</summary>
    [Fact]
    public void Waiting_passengers_walking_to_the_door_of_a_landed_bus_hit_it_with_their_forward_ray()
    {
        using var host = WorldFixture.Host(out var f, WorldFixture.Parts.Town | WorldFixture.Parts.Stops | WorldFixture.Parts.Buses);
        // The ray check below recognises a bus by this tag.
        for (int b = 0; b < f.Buses.Count; b++) f.Buses[b].Root.Tag = Tags.Player;
        for (int i = 0; i < f.Buses.Count; i++)
        {
            // Bus i gets stop i with no wrapping, so there must be at least as many stops as
            // buses.
            var stop = f.Stops.Candidates[i];
            var bus = f.Buses[i];
            stop.Root.SetActive(true);
            bus.Root.Transform.Position = stop.Site.Position + new Vector3(0, 0.02f, 0);
            bus.Root.Transform.Rotation = MathUtil.FromEuler(0, stop.Site.Yaw, 0);
            bus.Root.SetActive(true);
            // Holds the bus where it was put, so the door position read below stays valid during
            // the whole walk.
            bus.Rigidbody.IsKinematic = true;
        }
        host.RunFrames(3);
        for (int i = 0; i < f.Buses.Count; i++)
        {
            var door = f.Buses[i].Door.Transform.Position;
            foreach (var p in f.Stops.Candidates[i].Passengers)
            {
                var t = p.Root.Transform;
                bool boarded = false;
                // 400 steps of 0.06 m cover 24 m; a passenger who hasn't met the bus by then fails
                // the test.
                for (int step = 0; step < 400 && !boarded; step++)
                {
                    // Moves the transform directly and runs no frames, so neither animation nor
                    // collision can divert the walk.
                    t.Position = MathUtil.MoveTowards(t.Position, door, 0.06f);
                    // The ray follows the passenger's own facing, which the test never turns, so
                    // the stop must be built with its passengers looking towards the bus. The tag
                    // is read from the hit body, so any collider belonging to the bus counts.
                    boarded = host.Scene.Physics.Raycast(t.Position, t.Forward, 1f, out var hit) && hit.BodyObject.Tag == Tags.Player;
                    // Meeting something else, such as a shelter or another passenger, fails at
                    // once; a ray that meets nothing has no collider and the walk goes on.
                    if (!boarded && hit.Collider != null) Assert.Fail($"{p.Root.Path}'s ray hit {hit.ColliderObject.Path} on the way to the door");
                }
                Assert.True(boarded, $"{p.Root.Path} never reached bus {i}'s side");
            }
        }
    }

    [Fact]
    public void Traffic_cars_are_tagged_kinematic_solids_with_ray_origins_ahead_of_their_bumper()
    {
        using var host = WorldFixture.Host(out var f, WorldFixture.Parts.Town | WorldFixture.Parts.Cars, cars: 24);
        Assert.Equal(24, f.Cars.Count);
        Assert.True(f.Cars.Select(c => c.Kind).Distinct().Count() >= 4);
        foreach (var car in f.Cars)
        {
            Assert.Equal(Tags.Trafic, car.Root.Tag);
            Assert.True(car.Root.GetComponent<RigidBody>()!.IsKinematic);
            var box = car.Root.GetComponent<BoxCollider>()!;
            Assert.False(box.IsTrigger);
            foreach (var o in new[] { car.Center, car.Left, car.Right })
            {
                // With no rotation of their own, the origins cast along the car's heading.
                Assert.Equal(Quaternion.Identity, o.Transform.LocalRotation);
                // The box's front face is at its centre plus half its length: a 4 m box centred at
                // 0 ends at 2, so an origin must lie beyond 2. A ray starting further back could
                // meet the car's own collider.
                Assert.True(o.Transform.LocalPosition.Z > box.Center.Z + box.Size.Z / 2, $"{o.Path} starts inside the car");
            }
            // Both must refer to one agent, or a speed set through the car would not affect the
            // follower that moves it.
            Assert.Same(car.Agent, car.Follower.Agent);
            Assert.True(car.Follower.Waypoints.Length > 4);
        }
    }

    [Fact]
    public void A_figure_swings_its_legs_while_iswalk_is_set_and_stands_still_again_when_cleared()
    {
        using var host = WorldFixture.Host(out var f, WorldFixture.Parts.Town | WorldFixture.Parts.Stops);
        var stop = f.Stops.Candidates[0];
        stop.Root.SetActive(true);
        host.RunFrames(2);
        var p = stop.Passengers[0];
        var leg = p.Root.FindRequired("legL", "test").Transform;
        Assert.Equal(Quaternion.Identity, leg.LocalRotation);
        p.Animator.SetBool("iswalk", true);
        // Collects the leg's pitch in 10° steps, so 14° goes in as 1 and 26° as 3. Four different
        // values show a real swing rather than a small tremble.
        var seen = new HashSet<int>();
        for (int i = 0; i < 40; i++) { host.RunFrame(); seen.Add((int)MathF.Round(MathUtil.ToEuler(leg.LocalRotation).X / 10f)); }
        Assert.True(seen.Count >= 4, "the leg did not swing");
        p.Animator.SetBool("iswalk", false);
        // One frame must be enough to bring the leg back to exactly its rest pose, with no gradual
        // fade.
        host.RunFrame();
        Assert.Equal(Quaternion.Identity, leg.LocalRotation);
    }
}
