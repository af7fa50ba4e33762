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
        Span<Vector3> origins = stackalloc Vector3[3];
        Span<Vector3> dirs = stackalloc Vector3[3];
        for (int i = 0; i < 3000; i++)
        {
            // Rays from all over the yard, some from inside shapes, lengths around the traffic's 10 m.
            var centre = new Vector3(Next(rng, -8, 8), Next(rng, 0.05f, 3), Next(rng, -8, 8));
            var heading = Vector3.Normalize(new Vector3(Next(rng, -1, 1), Next(rng, -0.3f, 0.3f), Next(rng, -1, 1)) + new Vector3(0, 0, 1e-3f));
            float length = Next(rng, 0.5f, 12);
            bool triggers = i % 4 == 0;
            bool any = false;
            for (int k = 0; k < 3; k++)
            {
                origins[k] = centre + new Vector3((k - 1) * 0.8f, 0, 0);
                dirs[k] = heading;
                any |= physics.Raycast(origins[k], dirs[k], length, out _, triggers);
            }
            bool could = physics.CouldHitAny(origins, dirs, length, triggers);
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

    private static float Next(Random rng, float min, float max) => min + (float)rng.NextDouble() * (max - min);
}
