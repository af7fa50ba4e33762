/*
 * Builds the generated town headless and checks its layout, its physics and its traffic. Each test
 * gets its own host from WorldFixture.Host, which also hands back the fixture whose Town is
 * examined; tests that look up tags or cast rays run one frame first. Roads form a grid whose
 * centre lines come from TownBuilder.RoadCentre, with the same indexes used for X and for Z.
 * DistanceToRoad and NearestRoad turn a single coordinate into a position relative to that grid,
 * and the junction, lane and driving tests are all built on them.
 */
using System.Numerics;
using System.Text;
using SkyBus.Engine.Physics;
using SkyBus.Engine.Rendering;
using SkyBus.Engine.Scene;
using SkyBus.Game.Core;
using SkyBus.Game.World;

namespace SkyBus.Tests.Game;

public class WorldTownTests
{
    /// <summary>
    /// Joins the town's values into one string in list order, so a changed value, an added item or
    /// a different build order gives a different string. Buildings contribute position, collider
    /// size, colour and child count; the rest add positions, head counts, waypoints and stop sites.
    /// </summary>
    private static string Fingerprint(Town t)
    {
        var sb = new StringBuilder();
        foreach (var b in t.Buildings)
        {
            var c = b.GetComponent<BoxCollider>()!;
            sb.Append(b.Transform.Position).Append(c.Size).Append(b.GetComponent<MeshRenderer>()!.Color).Append(b.ChildCount).Append(';');
        }
        foreach (var j in t.Junctions) sb.Append(j.Object.Transform.Position).Append(j.HeadCount);
        foreach (var l in t.TrafficLoops) foreach (var w in l.Waypoints) sb.Append(w);
        foreach (var s in t.StopSites) sb.Append(s);
        return sb.ToString();
    }

    [Fact]
    public void The_same_seed_builds_the_same_town_and_another_seed_other_buildings()
    {
        string a, b, c;
        // The string is made inside the using, while the host and its scene are still alive; only
        // text outlives it.
        using (var host = WorldFixture.Host(out var f, WorldFixture.Parts.Town)) a = Fingerprint(f.Town);
        using (var host = WorldFixture.Host(out var f, WorldFixture.Parts.Town)) b = Fingerprint(f.Town);
        using (var host = WorldFixture.Host(out var f, WorldFixture.Parts.Town, seed: 99)) c = Fingerprint(f.Town);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void Every_building_is_a_static_solid_tagged_building_within_the_height_range()
    {
        using var host = WorldFixture.Host(out var f, WorldFixture.Parts.Town);
        host.RunFrames(1);
        var tagged = host.Scene.AllWithTag(Tags.Building);
        Assert.True(f.Town.Buildings.Count >= 60, $"only {f.Town.Buildings.Count} buildings");
        // The loop below walks the tagged objects, so the two counts must agree for its checks to
        // speak for the whole Buildings list.
        Assert.Equal(f.Town.Buildings.Count, tagged.Count);
        foreach (var b in tagged)
        {
            var col = b.GetComponent<BoxCollider>();
            Assert.True(col != null && !col.IsTrigger, $"{b.Path} has no solid collider");
            // The null check above has already passed, which is what makes the null-forgiving
            // operator valid here.
            Assert.Null(col!.AttachedBody);
            Assert.InRange(col.Size.Y, TownBuilder.MinBuildingHeight, TownBuilder.MaxBuildingHeight);
            Assert.True(b.GetComponent<MeshRenderer>()!.Static, $"{b.Path} is not static");
        }
        // Trees and the ground are no buildings.
        Assert.Equal(Tags.Untagged, f.Town.Ground.Tag);
        Assert.NotNull(f.Town.Ground.GetComponent<BoxCollider>());
        Assert.DoesNotContain(tagged, o => o.Name == "Tree");
    }

    [Fact]
    public void Town_stays_within_a_few_thousand_renderers_and_marks_its_fixed_geometry_static()
    {
        using var host = WorldFixture.Host(out var f, WorldFixture.Parts.Town);
        var all = new List<MeshRenderer>();
        f.Town.Root.GetComponentsInChildren(all);
        Assert.InRange(all.Count, 500, 4000);
        // Integer division rounds the limit down: with 1003 renderers the limit is 200, so at most
        // 199 may be dynamic.
        int moving = 0;
        foreach (var r in all) if (!r.Static) moving++;
        // Only the signal heads (their lamps switch) are left dynamic.
        Assert.True(moving < all.Count / 5, $"{moving} of {all.Count} renderers are not static");
    }

    [Fact]
    public void Stop_sites_and_the_spawn_have_no_building_over_the_landing_box_or_the_waiting_area()
    {
        using var host = WorldFixture.Host(out var f, WorldFixture.Parts.Town);
        host.RunFrames(1);
        var sites = new List<(string, StopSite)>();
        for (int i = 0; i < f.Town.StopSites.Count; i++) sites.Add(($"stop {i}", f.Town.StopSites[i]));
        sites.Add(("last stop", f.Town.LastStopSite));
        // The spawn is wrapped as a stop site so that it passes through the same clearance check
        // as the real stops.
        sites.Add(("spawn", new StopSite(f.Town.BusSpawn, f.Town.BusSpawnYaw)));
        foreach (var (what, site) in sites)
        {
            // The sample grid is laid out in the site's own frame and turned by its yaw, since the
            // x range is lopsided (-6 to 10) and must reach further on the same side of every
            // site. One site takes 17 by 23 points, 391 rays.
            var rot = SkyBus.Engine.Math.MathUtil.FromEuler(0, site.Yaw, 0);
            // Landing box plus a margin for the approach, the passengers' side and the shelter.
            for (float x = -6f; x <= 10f; x += 1f)
                for (float z = -11f; z <= 11f; z += 1f)
                {
                    var p = site.Position + Vector3.Transform(new Vector3(x, 0, z), rot);
                    // The ray starts 120 above the point and is 130 long, so it ends 10 below it
                    // and still meets ground lying slightly lower than the site. Anything with a
                    // collider standing in that column is hit before the ground and fails the
                    // test.
                    bool down = host.Scene.Physics.Raycast(p + new Vector3(0, 120, 0), -Vector3.UnitY, 130f, out var hit);
                    Assert.True(down, $"{what}: nothing under {p}");
                    Assert.True(hit.ColliderObject == f.Town.Ground, $"{what}: {hit.ColliderObject.Path} stands over {p}");
                }
        }
    }

    [Fact]
    public void Junction_heads_hold_red_yellow_green_lamps_then_a_sigstop_trigger_on_their_approach_lane()
    {
        using var host = WorldFixture.Host(out var f, WorldFixture.Parts.Town);
        // Both kinds of junction must exist, or the loop below would pass without having looked at
        // one of them.
        Assert.Contains(f.Town.Junctions, j => j.HeadCount == 3);
        Assert.Contains(f.Town.Junctions, j => j.HeadCount == 4);
        foreach (var j in f.Town.Junctions)
        {
            Assert.True(j.Object.ChildCount >= j.HeadCount);
            for (int h = 0; h < j.HeadCount; h++)
            {
                // Heads take the first child places of a junction in the same order as the Heads
                // array; other children may only follow them.
                var head = j.Object.GetChild(h);
                Assert.Same(j.Heads[h].Head, head);
                string[] colours = { "red", "yellow", "green" };
                for (int k = 0; k < 3; k++)
                {
                    var lamp = head.GetChild(k);
                    Assert.Equal(colours[k], lamp.Name);
                    Assert.True(lamp.GetComponent<MeshRenderer>()!.Emissive);
                }
                // Children 0 to 2 are the lamps, so the stop trigger has to be child 3; reordering
                // a head's children breaks this test.
                var sig = head.GetChild(3);
                Assert.Equal(Tags.SigStop, sig.Tag);
                var trig = sig.GetComponent<BoxCollider>()!;
                Assert.True(trig.IsTrigger);
                // The trigger lies on a lane: within the carriageway across one road, outside the junction box.
                var p = sig.Transform.Position;
                // The smaller distance must put the trigger on one road, the larger must keep it
                // off the crossing one. With a half width of 5, distances 2 and 12 pass, 2 and 3
                // lie inside the junction box, and 7 and 12 are on neither road.
                float dx = DistanceToRoad(p.X), dz = DistanceToRoad(p.Z);
                Assert.True(MathF.Min(dx, dz) < TownBuilder.RoadWidth / 2 && MathF.Max(dx, dz) > TownBuilder.RoadWidth / 2, $"{sig.Path} at {p} is off the lanes");
            }
        }
    }

    /// <summary>
    /// Distance along one axis to the closest road centre. The loop includes index Blocks, because
    /// a row of blocks has a road at both ends and so one road more than blocks.
    /// </summary>
    private static float DistanceToRoad(float v)
    {
        float best = float.MaxValue;
        for (int i = 0; i <= TownBuilder.Blocks; i++) best = MathF.Min(best, MathF.Abs(v - TownBuilder.RoadCentre(i)));
        return best;
    }

    [Fact]
    public void Traffic_loops_keep_to_the_right_hand_lane_and_their_spawns_do_not_overlap()
    {
        using var host = WorldFixture.Host(out var f, WorldFixture.Parts.Town);
        Assert.True(f.Town.TrafficLoops.Count >= 6);
        Assert.True(f.Town.TrafficCapacity >= 24);
        foreach (var loop in f.Town.TrafficLoops)
        {
            var w = loop.Waypoints;
            for (int i = 0; i < w.Length; i++)
            {
                // The modulo closes the loop: with four waypoints, index 3 is paired with index 0.
                Vector3 a = w[i], b = w[(i + 1) % w.Length];
                Assert.True(MathF.Min(DistanceToRoad(a.X), DistanceToRoad(a.Z)) <= TownBuilder.RoadWidth / 2, $"{loop.Name} waypoint {i} {a} is off the road");
                // Short pieces turn from one road into the other, so they have no single centre
                // line to measure from.
                if (Vector3.Distance(a, b) < 8f) continue; // corners
                // Heading +Z gives right = +X, and heading +X gives right = -Z.
                Vector3 d = Vector3.Normalize(b - a), right = new(d.Z, 0, -d.X);
                Vector3 mid = (a + b) / 2;
                // Signed offset from the road's centre line toward the driver's right.
                float centre = MathF.Abs(d.X) > 0.5f ? NearestRoad(mid.Z) : NearestRoad(mid.X);
                // Multiplying by the right vector makes the offset positive on the driver's right
                // in either direction. Heading +X, right.Z is -1, so a midpoint 3 below the centre
                // line in Z gives +3.
                float off = MathF.Abs(d.X) > 0.5f ? (mid.Z - centre) * right.Z : (mid.X - centre) * right.X;
                Assert.True(MathF.Abs(off - TownBuilder.LaneOffset) < 0.01f, $"{loop.Name} segment {i} drives {off} m right of the centre line");
            }
        }
        var spawns = new List<TrafficSpawn>();
        // Spawns of all loops go into one list, so cars starting on different loops are compared
        // as well.
        foreach (var l in f.Town.TrafficLoops) spawns.AddRange(l.Spawns);
        for (int i = 0; i < spawns.Count; i++)
            for (int k = i + 1; k < spawns.Count; k++)
                Assert.True(Vector3.Distance(spawns[i].Position, spawns[k].Position) > 12f, $"spawns {i} and {k} overlap");
    }

    /// <summary>
    /// Returns the centre itself where DistanceToRoad returns only the distance, so the caller can
    /// keep the sign of the offset. On a tie the lower index wins.
    /// </summary>
    private static float NearestRoad(float v)
    {
        float best = 0, dist = float.MaxValue;
        for (int i = 0; i <= TownBuilder.Blocks; i++)
        {
            float d = MathF.Abs(v - TownBuilder.RoadCentre(i));
            if (d < dist) { dist = d; best = TownBuilder.RoadCentre(i); }
        }
        return best;
    }

    [Fact]
    public void Cars_driving_their_loops_for_a_minute_stay_on_the_road_and_apart()
    {
        using var host = WorldFixture.Host(out var f, WorldFixture.Parts.Town | WorldFixture.Parts.Cars, cars: 32);
        Assert.Equal(32, f.Cars.Count);
        // Positions are checked after each batch of 60 frames, 60 times over; the failure messages
        // count a batch as one second.
        for (int s = 0; s < 60; s++)
        {
            host.RunFrames(60);
            for (int i = 0; i < f.Cars.Count; i++)
            {
                var p = f.Cars[i].Root.Transform.Position;
                Assert.True(MathF.Min(DistanceToRoad(p.X), DistanceToRoad(p.Z)) <= TownBuilder.RoadWidth / 2, $"car {i} left the road at {p} after {s + 1} s");
                // Starting at i + 1 compares each pair once, 496 pairs for 32 cars. The limit is
                // half the 12 m asked of spawns, which leaves moving cars room to close up.
                for (int k = i + 1; k < f.Cars.Count; k++)
                    Assert.True(Vector3.Distance(p, f.Cars[k].Root.Transform.Position) > 6f, $"cars {i} and {k} meet after {s + 1} s");
            }
        }
    }
}
