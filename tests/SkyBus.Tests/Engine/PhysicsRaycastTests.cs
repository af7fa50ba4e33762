using System.Numerics;
using SkyBus.Engine.Physics;
using static SkyBus.Tests.Engine.PhysicsFixture;

namespace SkyBus.Tests.Engine;

public class PhysicsRaycastTests
{
    // Along +Z from a passenger at the origin: a trigger at z 2, a wall at z 5, a bus (body with a child shell) at z 10.
    private static SkyBus.Engine.Hosting.HeadlessHost Street()
    {
        var host = Host(s =>
        {
            var passenger = s.CreateObject("Passenger", new Vector3(0, 1, 0));
            // The capsule surrounds the point (0, 1, 0) from which most rays start, so those rays
            // also test that the collider holding the origin is skipped.
            passenger.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f });
            Box(s, "Sensor", new Vector3(0, 1, 2), new Vector3(2, 2, 1), trigger: true);
            Box(s, "Wall", new Vector3(0, 1, 5), new Vector3(2, 2, 1));
            var bus = s.CreateObject("Bus", new Vector3(0, 1, 10));
            // Kinematic, so the bus neither falls nor drifts from z = 10.
            bus.AddComponent(new RigidBody { IsKinematic = true });
            bus.CreateChild("Shell").AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2) });
        });
        host.RunFrames(2);
        return host;
    }

    public static TheoryData<string, Vector3, Vector3, float, bool, string?, float> Rays => new()
    {
        // name, origin, direction, length, include triggers, hit collider object (null: none), distance
        { "skips the trigger and the collider holding the origin", new Vector3(0, 1, 0), Vector3.UnitZ, 20f, false, "Wall", 4.5f },
        { "reports the trigger when asked", new Vector3(0, 1, 0), Vector3.UnitZ, 20f, true, "Sensor", 1.5f },
        { "too short to reach anything solid", new Vector3(0, 1, 0), Vector3.UnitZ, 4f, false, null, 0f },
        { "direction need not be unit length", new Vector3(0, 1, 0), new Vector3(0, 0, 7), 20f, false, "Wall", 4.5f },
        { "from inside the wall, the bus beyond", new Vector3(0, 1, 5), Vector3.UnitZ, 20f, false, "Shell", 4f },
        { "from inside the bus, back to the wall", new Vector3(0, 1, 10), -Vector3.UnitZ, 20f, false, "Wall", 4.5f },
        { "misses to the side", new Vector3(5, 1, 0), Vector3.UnitZ, 20f, true, null, 0f },
        // Nonsense asks find nothing, even with the wall right there the other way.
        { "a negative length", new Vector3(0, 1, 0), -Vector3.UnitZ, -20f, true, null, 0f },
        { "no length", new Vector3(0, 1, 0), Vector3.UnitZ, 0f, true, null, 0f },
        { "no direction", new Vector3(0, 1, 4.2f), Vector3.Zero, 20f, true, null, 0f },
        { "an endless direction", new Vector3(0, 1, 0), new Vector3(0, 0, float.PositiveInfinity), 20f, true, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Ray_returns_the_nearest_hit(string name, Vector3 origin, Vector3 direction, float length, bool triggers, string? expected, float distance)
    {
        using var host = Street();

        bool hit = host.Scene.Physics.Raycast(origin, direction, length, out var h, triggers);

        Assert.True(hit == (expected != null), name);
        // After an expected miss there is no hit to inspect, so h is not read.
        if (expected == null) return;
        Assert.Equal(expected, h.ColliderObject.Name);
        Assert.InRange(h.Distance, distance - 0.01f, distance + 0.01f);
        // The direction is normalised here because distance is in metres: with (0, 0, 7) the hit
        // is still 4.5 m away, not 4.5 times 7.
        Assert.InRange(Vector3.Distance(h.Point, origin + Vector3.Normalize(direction) * distance), 0f, 0.01f);
    }

    [Fact]
    public void Hit_on_a_child_collider_names_the_body_object()
    {
        using var host = Street();

        Assert.True(host.Scene.Physics.Raycast(new Vector3(0, 1, 20), -Vector3.UnitZ, 20f, out var h));

        Assert.Equal("Shell", h.ColliderObject.Name);
        Assert.Equal("Bus", h.BodyObject.Name);
        // The ray comes from behind the bus travelling along -Z, so the normal of the face it
        // meets points back along +Z.
        Assert.InRange(h.Normal.Z, 0.99f, 1.01f);
    }

    /// <summary>
    /// A static collider moved and turned while hidden, or resized while hidden, is found where and as it stands once
    /// shown (before any step, by the reach check as by the cast); it follows its transform on while shown, and
    /// hidden again it is gone again.
    /// </summary>
    [Fact]
    public void A_static_collider_changed_while_hidden_or_shown_is_hit_where_and_as_it_stands()
    {
        using var host = Street();
        var physics = host.Scene.Physics;
        var gate = Box(host.Scene, "Gate", new Vector3(0, 1, 3), new Vector3(2, 2, 1));
        gate.SetActive(false);
        host.RunFrames(2);
        Assert.Equal(("Wall", 4.5f), Ahead());

        // Hidden: moved and turned a quarter, its 2 m side now along the ray.
        gate.Transform.Position = new Vector3(0, 1, 3.5f);
        gate.Transform.Rotation = SkyBus.Engine.Math.MathUtil.FromEuler(0, 90, 0);
        host.RunFrames(2);
        Assert.Equal(("Wall", 4.5f), Ahead());
        // Clear of the passenger: 2 m from here reach the gate's face and nothing else solid.
        Span<Vector3> origins = stackalloc Vector3[] { new(0, 1, 0.8f) };
        Span<Vector3> ahead = stackalloc Vector3[] { Vector3.UnitZ };
        Assert.False(physics.CouldHitAny(origins, ahead, 2f));
        gate.SetActive(true);
        Assert.True(physics.CouldHitAny(origins, ahead, 2f));
        Assert.Equal(("Gate", 2.5f), Ahead());

        // Shown: it follows its transform from one physics step to the next (two frames hold at least one).
        gate.Transform.Position = new Vector3(0, 1, 3f);
        host.RunFrames(2);
        Assert.Equal(("Gate", 2f), Ahead());
        gate.SetActive(false);
        host.RunFrames(2);
        Assert.Equal(("Wall", 4.5f), Ahead());

        // Hidden again: that side stretched to 3 m.
        gate.Transform.LocalScale = new Vector3(1.5f, 1, 1);
        host.RunFrames(2);
        Assert.Equal(("Wall", 4.5f), Ahead());
        gate.SetActive(true);
        Assert.Equal(("Gate", 1.5f), Ahead());

        gate.Transform.Position = new Vector3(0, 1, 3.5f);
        host.RunFrames(2);
        Assert.Equal(("Gate", 2f), Ahead());
        gate.Transform.Rotation = Quaternion.Identity;
        host.RunFrames(2);
        Assert.Equal(("Gate", 3f), Ahead());
        gate.Transform.LocalScale = new Vector3(1.5f, 1, 2);
        host.RunFrames(2);
        Assert.Equal(("Gate", 2.5f), Ahead());

        gate.SetActive(false);
        host.RunFrames(1);
        Assert.Equal(("Wall", 4.5f), Ahead());

        (string, float) Ahead()
        {
            Assert.True(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 20f, out var h));
            return (h.ColliderObject.Name, MathF.Round(h.Distance, 2));
        }
    }

    [Fact]
    public void Hidden_colliders_are_not_hit()
    {
        using var host = Street();
        host.Scene.FindByName("Wall")!.SetActive(false);
        host.RunFrames(2);

        Assert.True(host.Scene.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 20f, out var h));
        // With the wall gone the ray goes on to the next solid shape, which shows that the hidden
        // collider does not block it either.
        Assert.Equal("Shell", h.ColliderObject.Name);
    }

    // kind, radius, height (capsules), object scale, collider centre, on a turned kinematic body,
    // expected half height and half width of the shape in the world.
    public static TheoryData<string, float, float, Vector3, Vector3, bool, float, float> RoundShapes => new()
    {
        { "sphere", 0.5f, 0f, Vector3.One, Vector3.Zero, false, 0.5f, 0.5f },
        { "sphere", 0.5f, 0f, new Vector3(1, 3, 2), Vector3.Zero, false, 1.5f, 1.5f },   // the largest axis
        { "sphere", 0.4f, 0f, new Vector3(-2, 1, 1), new Vector3(0, 0.5f, 0), true, 0.8f, 0.8f }, // mirrored
        { "capsule", 0.5f, 3f, new Vector3(2, 1, 1), Vector3.Zero, false, 1.5f, 1f },
        { "capsule", 0.5f, 2f, new Vector3(1, 2, 3), Vector3.Zero, false, 2f, 1.5f },    // radius from X and Z
        { "capsule", 1f, 1f, Vector3.One, Vector3.Zero, false, 1f, 1f },                 // shorter than wide: a ball
        { "capsule", 0.3f, 1.8f, Vector3.One, new Vector3(1, 0.9f, 0), true, 0.9f, 0.3f },
    };

    /// <summary>Rays from above and from the side meet a sphere or a capsule at its true, scaled surface.</summary>
    [Theory]
    [MemberData(nameof(RoundShapes))]
    public void Ray_meets_a_sphere_or_capsule_at_its_scaled_surface(string kind, float radius, float height, Vector3 scale,
        Vector3 centre, bool onBody, float halfHeight, float halfWidth)
    {
        SkyBus.Engine.Scene.SceneObject o = null!;
        using var host = Host(s =>
        {
            o = s.CreateObject("Round", new Vector3(3, 4, -2));
            o.Transform.LocalScale = scale;
            Collider c = kind == "sphere"
                ? new SphereCollider { Radius = radius, Center = centre }
                : new CapsuleCollider { Radius = radius, Height = height, Center = centre };
            o.AddComponent(c);
            if (onBody)
            {
                // Turned about the vertical, so the centre's offset turns with it and the shape stays upright.
                o.Transform.LocalRotation = SkyBus.Engine.Math.MathUtil.FromEuler(0, 90, 0);
                o.AddComponent(new RigidBody { IsKinematic = true });
            }
        });
        host.RunFrames(2);
        var at = o.Transform.TransformPoint(centre);

        Assert.True(host.Scene.Physics.Raycast(at + new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out var top));
        Assert.Equal("Round", top.ColliderObject.Name);
        Assert.InRange(top.Point.Y, at.Y + halfHeight - 0.01f, at.Y + halfHeight + 0.01f);
        Assert.True(host.Scene.Physics.Raycast(at + new Vector3(10, 0, 0), -Vector3.UnitX, 20f, out var side));
        Assert.InRange(side.Point.X, at.X + halfWidth - 0.01f, at.X + halfWidth + 0.01f);
        Assert.InRange(side.Normal.X, 0.99f, 1.01f);
    }
}
