using System.Numerics;
using SkyBus.Engine.Math;
using SkyBus.Engine.Physics;
using static SkyBus.Tests.Engine.PhysicsFixture;

namespace SkyBus.Tests.Engine;

/// <summary>The shortcuts the physics takes for speed must never change an answer.</summary>
public class PhysicsReachTests
{
    // Turned boxes (their world boxes are larger than they are), a thin post, a trigger, a turned kinematic car.
    private static SkyBus.Engine.Hosting.HeadlessHost Yard()
    {
        var host = Host(s =>
        {
            Ground(s);
            Box(s, "Wall", new Vector3(0, 1, 6), new Vector3(6, 2, 0.4f)).Transform.Rotation = MathUtil.FromEuler(new Vector3(0, 35, 0));
            Box(s, "Post", new Vector3(3, 1.5f, 2), new Vector3(0.05f, 3, 0.05f));
            Box(s, "Crate", new Vector3(-3, 0.5f, 3), new Vector3(1, 1, 1)).Transform.Rotation = MathUtil.FromEuler(new Vector3(20, 45, 10));
            Box(s, "Sensor", new Vector3(0, 1, -4), new Vector3(3, 2, 3), trigger: true);
            var car = s.CreateObject("Car", new Vector3(-2, 0.8f, -2));
            car.Transform.Rotation = MathUtil.FromEuler(new Vector3(0, -60, 0));
            car.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
            car.AddComponent(new BoxCollider { Size = new Vector3(1.9f, 1.5f, 4.2f) });
        });
        host.RunFrames(3);
        return host;
    }

    [Fact]
    public void Could_hit_any_is_false_only_when_every_ray_misses_and_casts_are_unchanged_by_it()
    {
        using var host = Yard();
        var physics = host.Scene.Physics;
        var rng = new Random(12345);
        int hits = 0, cleared = 0;
        Span<Vector3> all = stackalloc Vector3[4];
        Span<Vector3> allDirs = stackalloc Vector3[4];
        for (int i = 0; i < 3000; i++)
        {
            // One to four rays from all over the yard, some from inside shapes, lengths around the traffic's 10 m;
            // directions of any length, now and then one with none (it can't hit, and mustn't spoil the others).
            int count = 1 + i % 4;
            var origins = all[..count];
            var dirs = allDirs[..count];
            var centre = new Vector3(Next(rng, -8, 8), Next(rng, 0.05f, 3), Next(rng, -8, 8));
            var heading = Vector3.Normalize(new Vector3(Next(rng, -1, 1), Next(rng, -0.3f, 0.3f), Next(rng, -1, 1)) + new Vector3(0, 0, 1e-3f));
            float length = Next(rng, 0.5f, 12);
            bool triggers = i % 5 == 0;
            bool any = false;
            for (int k = 0; k < count; k++)
            {
                origins[k] = centre + new Vector3((k - 1.5f) * 0.8f, 0, 0);
                dirs[k] = i % 7 == 3 && k == 0 ? Vector3.Zero : heading * (0.3f + k);
                any |= physics.Raycast(origins[k], dirs[k], length, out _, triggers);
            }
            bool could = physics.CouldHitAny(origins, dirs, length, triggers);
            // An origin without a direction to pair with is no ray.
            if (count < 4) Assert.Equal(could, physics.CouldHitAny(all[..(count + 1)], dirs, length, triggers));
            if (any) { hits++; Assert.True(could, $"ray set {i} hits but was cleared"); }
            else if (!could) cleared++;
        }
        // Both branches were exercised, so the check above means something.
        Assert.True(hits > 300, $"only {hits} ray sets hit");
        Assert.True(cleared > 300, $"only {cleared} ray sets were cleared");
    }

    [Fact]
    public void Cast_grazing_a_turned_box_or_a_thin_post_still_hits_it()
    {
        using var host = Yard();
        var physics = host.Scene.Physics;

        Assert.True(physics.Raycast(new Vector3(3.02f, 1.5f, -5), Vector3.UnitZ, 10f, out var post));
        Assert.Equal("Post", post.ColliderObject.Name);
        Assert.True(physics.Raycast(new Vector3(-3, 0.5f, -2), Vector3.UnitZ, 10f, out var crate));
        Assert.Equal("Crate", crate.ColliderObject.Name);
        Assert.False(physics.Raycast(new Vector3(3.2f, 1.5f, -5), Vector3.UnitZ, 6.9f, out _));
    }

    [Fact]
    public void A_crowd_of_overlapping_statics_leaves_contacts_and_triggers_working_once_it_thins_out()
    {
        // More overlapping pairs at once than the trimmed pair set holds: it must grow, then come back down,
        // and a body dropped afterwards still lands with one collision start and passes a trigger.
        ContactLog ballLog = null!;
        SkyBus.Engine.Scene.SceneObject pile = null!;
        using var host = Host(s =>
        {
            Ground(s);
            pile = s.CreateObject("Pile");
            for (int i = 0; i < 400; i++)
            {
                var b = pile.CreateChild("Brick" + i);
                b.Transform.Position = new Vector3(20 + (i % 20) * 0.3f, 0.5f, 20 + (i / 20) * 0.3f);
                b.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
                b.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 1), IsTrigger = i % 2 == 0 });
            }
            Box(s, "Sensor", new Vector3(0, 2, 0), new Vector3(2, 1, 2), trigger: true);
            var ball = s.CreateObject("Ball", new Vector3(0, 4, 0));
            ball.AddComponent(new SphereCollider { Radius = 0.5f });
            Dynamic(ball);
            ballLog = ball.AddComponent(new ContactLog());
        });
        host.RunFrames(5);
        // 403 colliders: the set is sized to 1,024 slots, so the crowd's pairs must have grown it past that.
        int crowded = host.Scene.Physics.PairSet.Slots;
        Assert.True(crowded > 1024, $"the crowd did not grow the pair set: {host.Scene.Physics.PairSet}");
        pile.SetActive(false);
        host.RunFrames(120);
        Assert.True(host.Scene.Physics.PairSet.Slots <= 1024, $"the pair set stayed large: {host.Scene.Physics.PairSet}");

        Assert.Equal(1, ballLog.Count("start"));
        Assert.Equal(1, ballLog.Count("enter Sensor"));
        Assert.Equal(1, ballLog.Count("exit Sensor"));
        Assert.InRange(host.Scene.FindByName("Ball")!.Transform.Position.Y, 0.45f, 0.55f);
    }

    /// <summary>
    /// Casts from all over a yard of turned, scaled and offset boxes (static ones, a kinematic body's turned child,
    /// a trigger) find exactly what the plain ray–box geometry says: the nearest box the ray enters within its length,
    /// at that distance, never one holding the origin. Rays within 5 mm of deciding otherwise are left out.
    /// </summary>
    [Fact]
    public void Casts_find_the_nearest_box_the_plain_geometry_says()
    {
        var boxes = new List<BoxCollider>();
        using var host = Host(s =>
        {
            boxes.Add(Ground(s).GetComponent<BoxCollider>()!);
            boxes.Add(Box(s, "Wall", new Vector3(0, 1, 6), new Vector3(6, 2, 0.4f)).GetComponent<BoxCollider>()!);
            boxes[^1].Owner.Transform.Rotation = MathUtil.FromEuler(new Vector3(0, 35, 0));
            var crate = Box(s, "Crate", new Vector3(-3, 0.8f, 3), new Vector3(1, 1, 1));
            crate.Transform.Rotation = MathUtil.FromEuler(new Vector3(20, 45, 10));
            crate.Transform.LocalScale = new Vector3(1.5f, 0.8f, 1.2f);
            boxes.Add(crate.GetComponent<BoxCollider>()!);
            boxes.Add(Box(s, "Sensor", new Vector3(0, 1, -4), new Vector3(3, 2, 3), trigger: true).GetComponent<BoxCollider>()!);
            var car = s.CreateObject("Car", new Vector3(4, 1, -2));
            car.Transform.Rotation = MathUtil.FromEuler(new Vector3(0, -60, 0));
            car.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
            var cab = car.CreateChild("Cab", new Vector3(0.5f, 0.4f, 1f));
            cab.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(15, 30, 0));
            cab.Transform.LocalScale = new Vector3(1, 1.5f, 1);
            boxes.Add(cab.AddComponent(new BoxCollider { Size = new Vector3(1.9f, 1f, 2.2f), Center = new Vector3(0, 0.2f, 0.3f) }));
        });
        host.RunFrames(3);
        var physics = host.Scene.Physics;
        var rng = new Random(777);
        int hits = 0, misses = 0;
        for (int i = 0; i < 4000; i++)
        {
            var origin = new Vector3(Next(rng, -9, 9), Next(rng, 0.02f, 4), Next(rng, -9, 9));
            var dir = Vector3.Normalize(new Vector3(Next(rng, -1, 1), Next(rng, -0.6f, 0.6f), Next(rng, -1, 1)) + new Vector3(1e-3f, 0, 0));
            float length = Next(rng, 0.5f, 15);
            bool triggers = i % 3 == 0;
            if (!Expected(origin, dir, length, triggers, out var name, out float distance)) continue;

            bool hit = physics.Raycast(origin, dir, length, out var h, triggers);
            Assert.True(hit == (name != null), $"ray {i} from {origin} along {dir}, {length} m: {(hit ? h.ColliderObject.Name : "nothing")}, expected {name ?? "nothing"}");
            if (name == null) { misses++; continue; }
            hits++;
            Assert.Equal(name, h.ColliderObject.Name);
            Assert.InRange(h.Distance, distance - 0.01f, distance + 0.01f);
        }
        Assert.True(hits > 1000 && misses > 500, $"{hits} hits and {misses} misses: the yard is not exercised");

        // The nearest box the ray enters, or false when a box is too close to call either way.
        bool Expected(Vector3 o, Vector3 d, float len, bool triggers, out string? name, out float distance)
        {
            name = null;
            distance = float.MaxValue;
            foreach (var b in boxes)
            {
                if (b.IsTrigger && !triggers) continue;
                var world = Matrix4x4.CreateTranslation(b.Center) * b.Owner.Transform.WorldMatrix;
                Matrix4x4.Invert(world, out var inv);
                var lo = Vector3.Transform(o, inv);
                var ld = Vector3.TransformNormal(d, inv);
                var half = b.Size / 2;
                var (inGrown, tGrown) = Enter(lo, ld, half + new Vector3(5e-3f), len);
                var (inShrunk, tShrunk) = Enter(lo, ld, half - new Vector3(5e-3f), len);
                if (inGrown != inShrunk || (tGrown < 0) != (tShrunk < 0)) return false;
                if (inGrown || tGrown < 0) continue;
                var (_, t) = Enter(lo, ld, half, len);
                if (MathF.Abs(t - distance) < 0.02f) return false;
                if (t < distance) { distance = t; name = b.Owner.Name; }
            }
            return true;
        }
    }

    // Whether the origin is inside the box, and where the segment first enters it (−1: it doesn't within its length).
    private static (bool Inside, float T) Enter(Vector3 o, Vector3 d, Vector3 half, float len)
    {
        bool inside = MathF.Abs(o.X) <= half.X && MathF.Abs(o.Y) <= half.Y && MathF.Abs(o.Z) <= half.Z;
        float enter = 0f, exit = len;
        for (int k = 0; k < 3; k++)
        {
            float ok = k == 0 ? o.X : k == 1 ? o.Y : o.Z, dk = k == 0 ? d.X : k == 1 ? d.Y : d.Z, hk = k == 0 ? half.X : k == 1 ? half.Y : half.Z;
            if (MathF.Abs(dk) < 1e-9f) { if (MathF.Abs(ok) > hk) return (inside, -1f); continue; }
            float t0 = (-hk - ok) / dk, t1 = (hk - ok) / dk;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
        }
        return (inside, enter <= exit ? enter : -1f);
    }

    private static float Next(Random rng, float min, float max) => min + (float)rng.NextDouble() * (max - min);
}
