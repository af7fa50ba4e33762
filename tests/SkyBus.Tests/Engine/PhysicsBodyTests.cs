/*
 * Checks how rigid bodies answer forces, torques, drag, gravity and direct writes from game code,
 * by running small scenes on a test host. Each test builds its scene in a lambda given to Host,
 * which hands objects out through captured locals, then runs frames or seconds and compares
 * positions, velocities or ray hits with values worked out by hand. EachPhysicsStep hangs code on
 * the physics steps. Where a rate is measured, a baseline and the step count are read first, so
 * the sum uses the steps that really ran rather than the seconds asked for.
 */
using System.Numerics;
using SkyBus.Engine.Math;
using SkyBus.Engine.Physics;
using static SkyBus.Tests.Engine.PhysicsFixture;

namespace SkyBus.Tests.Engine;

public class PhysicsBodyTests
{
    [Fact]
    public void Relative_force_pushes_along_the_bodys_own_axes()
    {
        RigidBody body = null!;
        using var host = Host(s =>
        {
            var o = Box(s, "Body", Vector3.Zero, Vector3.One);
            // A yaw of 90° points the body's own +Z along world +X, so a force wrongly applied in
            // world axes would show up as movement in Z.
            o.Transform.LocalRotation = MathUtil.FromEuler(0, 90, 0);
            body = Dynamic(o, 2f, gravity: false);
            o.AddComponent(new EachPhysicsStep(_ => body.AddRelativeForce(new Vector3(0, 0, 4))));
        });

        host.RunSeconds(1f);

        // a = F/m = 2 m/s² along world +X: about 1 m after 1 s.
        var p = body.Transform.Position;
        Assert.InRange(p.X, 0.8f, 1.2f);
        Assert.InRange(MathF.Abs(p.Y) + MathF.Abs(p.Z), 0f, 1e-3f);
        // Speed is a·t, so 2 m/s² for 1 s gives about 2 m/s.
        Assert.InRange(body.Velocity.X, 1.8f, 2.2f);
    }

    [Fact]
    public void Relative_torque_turns_the_body_about_its_own_axis()
    {
        RigidBody body = null!;
        using var host = Host(s =>
        {
            var o = Box(s, "Body", Vector3.Zero, new Vector3(2, 1, 4));
            o.Transform.LocalRotation = MathUtil.FromEuler(0, 0, 90); // rolled: its own up is world -X
            body = Dynamic(o, 100f, gravity: false);
            // The torque is about the body's own Y, which the roll has laid along world X. In
            // world axes it would spin the body about Y instead.
            o.AddComponent(new EachPhysicsStep(_ => body.AddRelativeTorque(new Vector3(0, 50, 0))));
        });

        host.RunSeconds(0.5f);

        var w = body.AngularVelocity;
        Assert.True(MathF.Abs(w.X) > 0.1f, $"no spin about the body's own up: {w}");
        // Spin about the other two axes may be at most 1% of the main one. The bound scales with
        // the spin, so it does not depend on how fast the box got.
        Assert.InRange(MathF.Abs(w.Y) + MathF.Abs(w.Z), 0f, 0.01f * MathF.Abs(w.X));
    }

    /// <summary>
    /// A box body turns under a torque as its mass and solid size say (a 2 × 4 m footprint: I = m (2² + 4²) / 12),
    /// however large a trigger it carries, and its mass changed in play changes the turn.
    /// </summary>
    [Theory]
    [InlineData(100f, false, null)]
    [InlineData(100f, true, null)]
    [InlineData(400f, true, null)]
    [InlineData(100f, true, 400f)]
    public void A_torque_turns_a_box_body_by_its_solid_inertia_alone(float mass, bool bigTrigger, float? massInPlay)
    {
        RigidBody body = null!;
        using var host = Host(s =>
        {
            var o = Box(s, "Body", Vector3.Zero, new Vector3(2, 1, 4));
            // The trigger is 8000 m³ against the box's 8 m³ and sits 15 m ahead, so counting it
            // would swamp the inertia and pull the centre of mass far forward.
            if (bigTrigger) o.CreateChild("Sensor", new Vector3(0, 0, 15)).AddComponent(new BoxCollider { Size = new Vector3(20, 20, 20), IsTrigger = true });
            body = Dynamic(o, mass, gravity: false);
            // Without drag the spin grows in a straight line, which the expected value below
            // relies on.
            body.AngularDrag = 0f;
            o.AddComponent(new EachPhysicsStep(_ => body.AddTorque(new Vector3(0, 50, 0))));
        });
        host.RunFrames(2);
        // The mass changes before the baseline is read, so the whole measured stretch runs at the
        // new mass.
        if (massInPlay is { } m) body.Mass = m;
        var w0 = body.AngularVelocity.Y;
        long steps = host.Scene.Physics.StepCount;

        host.RunSeconds(1f);

        // A run of one second need not hold an exact number of steps, so the time is counted from
        // the steps taken.
        float seconds = (host.Scene.Physics.StepCount - steps) * SkyBus.Engine.Timing.GameTime.PhysicsStep;
        float inertia = (massInPlay ?? mass) * (2 * 2 + 4 * 4) / 12f;
        // For 100 kg the inertia is 100 · 20 / 12 ≈ 166.7, giving 0.3 rad/s for each second of
        // torque; for 400 kg it is 0.075.
        float expected = 50f / inertia * seconds;
        Assert.InRange(body.AngularVelocity.Y - w0, expected * 0.97f, expected * 1.03f);
        // The body must turn on the spot. A centre of mass drawn towards the trigger would swing
        // the box's origin away from zero.
        Assert.InRange(body.Transform.Position.Length(), 0f, 1e-3f);
    }

    [Fact]
    public void Time_scale_zero_takes_no_physics_steps_and_nothing_moves()
    {
        RigidBody body = null!;
        using var host = Host(s =>
        {
            Ground(s);
            body = Dynamic(Box(s, "Crate", new Vector3(0, 5, 0), Vector3.One));
        });
        // The crate is already falling when time stops, so standing still afterwards is not just a
        // body at rest.
        host.RunSeconds(0.2f);
        var before = body.Transform.Position;
        long steps = host.Scene.Physics.StepCount;

        host.Engine.Time.Scale = 0f;
        host.RunSeconds(1f);

        // Both checks are exact: no step at all may run, rather than steps of zero length.
        Assert.Equal(steps, host.Scene.Physics.StepCount);
        Assert.Equal(before, body.Transform.Position);

        host.Engine.Time.Scale = 1f;
        host.RunSeconds(0.2f);
        // Falling on again shows that the zero scale only held the world and did not break it.
        Assert.True(body.Transform.Position.Y < before.Y);
    }

    public static TheoryData<string> GameWrites => new() { "velocity", "rotation", "position", "kinematic" };

    [Theory]
    [MemberData(nameof(GameWrites))]
    public void Game_code_writing_the_body_between_steps_takes_effect(string what)
    {
        RigidBody body = null!;
        using var host = Host(s =>
        {
            Ground(s);
            var o = Box(s, "Bus", new Vector3(0, 5, 0), new Vector3(2, 2, 6));
            // Gravity is off in the rotation case so that the bus turns in the air for the whole
            // run and the ground cannot disturb its angles.
            body = Dynamic(o, 1000f, gravity: what != "rotation");
            if (what == "rotation")
            {
                // A flight model sets pitch and roll itself every step; only the yaw is left to physics.
                o.AddComponent(new EachPhysicsStep(c =>
                {
                    // Yaw is read back from what physics made of it, while pitch and roll are
                    // overwritten. Writing a fixed yaw here would cancel the torque's turn at each
                    // step.
                    float yaw = c.Transform.LocalEulerAngles.Y;
                    c.Transform.LocalRotation = MathUtil.FromEuler(20, yaw, -30);
                    body.AddRelativeTorque(new Vector3(0, 500, 0));
                }));
            }
        });
        host.RunSeconds(0.2f);

        switch (what)
        {
            case "velocity":
                body.Velocity = new Vector3(3, 0, 0);
                host.RunSeconds(0.5f);
                // At 3 m/s for 0.5 s the bus should go about 1.5 m.
                Assert.InRange(body.Transform.Position.X, 1.3f, 1.7f);
                break;
            case "rotation":
                host.RunSeconds(1f);
                var e = body.Transform.LocalEulerAngles;
                // Angles are compared as the shortest turn between them, so −30° also matches when
                // it is read back as 330°.
                Assert.InRange(MathUtil.DeltaAngle(e.X, 20), -0.5f, 0.5f);
                Assert.InRange(MathUtil.DeltaAngle(e.Z, -30), -0.5f, 0.5f);
                Assert.True(MathF.Abs(MathUtil.DeltaAngle(e.Y, 0)) > 1f, $"yaw did not turn: {e}");
                break;
            case "position":
                body.Transform.Position = new Vector3(7, 10, 0);
                // Two frames are enough for the write to reach the physics, yet short enough that
                // the bus drops less than the metre allowed below.
                host.RunFrames(2);
                Assert.InRange(body.Transform.Position.X, 6.99f, 7.01f);
                Assert.InRange(body.Transform.Position.Y, 9f, 10f);
                break;
            case "kinematic":
                body.IsKinematic = true;
                // One frame passes before the height is noted, so the switch to kinematic has
                // taken hold and the height can then be compared exactly.
                host.RunFrames(1);
                float y = body.Transform.Position.Y;
                host.RunSeconds(1f);
                Assert.Equal(y, body.Transform.Position.Y);
                body.Transform.Position += new Vector3(0, 0, 2); // a kinematic body goes where its transform says
                host.RunSeconds(0.2f);
                Assert.Equal(2f, body.Transform.Position.Z);
                body.IsKinematic = false;
                host.RunSeconds(0.5f);
                // Back under gravity from rest, half a second is ample to drop more than 0.5 m.
                Assert.True(body.Transform.Position.Y < y - 0.5f, "did not fall again once dynamic");
                break;
        }
    }

    [Fact]
    public void Colliders_on_children_belong_to_the_ancestor_body_and_follow_it()
    {
        RigidBody body = null!;
        SkyBus.Engine.Scene.SceneObject wheel = null!;
        using var host = Host(s =>
        {
            Ground(s);
            var bus = s.CreateObject("Bus", new Vector3(0, 3, 0));
            // The scale of 2 reaches the colliders through two levels of children: the shell
            // becomes 2 × 1 × 4 m, and the wheel has a 0.5 m radius and sits 1 m below and 1 m
            // ahead of the bus.
            bus.Transform.LocalScale = new Vector3(2, 2, 2);
            var shell = bus.CreateChild("Shell");
            shell.AddComponent(new BoxCollider { Size = new Vector3(1, 0.5f, 2) });
            wheel = shell.CreateChild("Wheel", new Vector3(0, -0.5f, 0.5f));
            wheel.AddComponent(new SphereCollider { Radius = 0.25f });
            body = Dynamic(bus, 500f);
        });

        host.RunSeconds(3f);

        // The wheel is a grandchild of the bus, so its body is found by going up past the shell,
        // which has none.
        Assert.Same(body, wheel.GetComponent<SphereCollider>()!.AttachedBody);
        Assert.Same(body.Owner, wheel.GetComponent<SphereCollider>()!.BodyObject);
        // One Jitter body for the bus plus the ground; the child colliders made no bodies of their own.
        Assert.Equal(2, host.Scene.Physics.BodyCount);
        // The scaled wheel (radius 0.5 m, 1 m below the body) is what the bus rests on, on its front end.
        Assert.True(wheel.Transform.Position.Y > 0.4f && wheel.Transform.Position.Y < 0.6f, $"wheel at {wheel.Transform.Position}");
    }

    [Fact]
    public void Same_inputs_give_bit_identical_results()
    {
        // Each call builds a fresh host and scene, so the two runs share nothing that could carry
        // a difference over.
        static Vector3 Run()
        {
            RigidBody body = null!;
            using var host = Host(s =>
            {
                Ground(s);
                // The posts stand at x from −3 to 3 with near faces at z 5.75, just ahead of the
                // bus's nose at about z 5. The run therefore includes collisions with several
                // bodies and not only free motion.
                for (int i = 0; i < 5; i++) Box(s, "Post" + i, new Vector3(i * 1.5f - 3f, 1, 6), new Vector3(0.5f, 2, 0.5f));
                var o = Box(s, "Bus", new Vector3(0, 2, 0), new Vector3(2.5f, 3, 10));
                o.Transform.LocalRotation = MathUtil.FromEuler(5, 10, 3);
                body = Dynamic(o, 10000f);
                o.AddComponent(new EachPhysicsStep(_ => { body.AddRelativeForce(new Vector3(0, 0, 60000)); body.AddRelativeTorque(new Vector3(0, 20000, 0)); }));
            });
            host.RunSeconds(3f);
            return body.Transform.Position;
        }

        var a = Run();
        var b = Run();
        // Comparing bits is stricter than comparing floats: even 0 and −0 would count as
        // different.
        Assert.Equal(BitConverter.SingleToInt32Bits(a.X), BitConverter.SingleToInt32Bits(b.X));
        Assert.Equal(BitConverter.SingleToInt32Bits(a.Y), BitConverter.SingleToInt32Bits(b.Y));
        Assert.Equal(BitConverter.SingleToInt32Bits(a.Z), BitConverter.SingleToInt32Bits(b.Z));
    }

    [Fact]
    public void A_disposed_world_holds_no_bodies_answers_no_rays_and_takes_no_steps_and_a_second_dispose_is_harmless()
    {
        RigidBody body = null!;
        using var host = Host(s =>
        {
            Ground(s);
            body = Dynamic(Box(s, "Crate", new Vector3(0, 5, 0), Vector3.One));
        });
        host.RunSeconds(0.2f);
        var physics = host.Scene.Physics;
        Assert.Equal(2, physics.BodyCount);
        // The same ray hits before the dispose, so the miss below can only come from the world
        // being gone.
        Assert.True(physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out _));

        physics.Dispose();
        physics.Dispose();
        // The step count is read after both disposes, and the host is then run on, so its loop
        // must cope with a world that no longer steps.
        long steps = physics.StepCount;
        var at = body.Transform.Position;
        host.RunSeconds(0.5f);

        Assert.Equal(0, physics.BodyCount);
        Assert.Equal(steps, physics.StepCount);
        Assert.Equal(at, body.Transform.Position);
        // Triggers are included to make the query as wide as it goes; even so nothing may be hit.
        Assert.False(physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out _, includeTriggers: true));
        Span<Vector3> origins = stackalloc Vector3[] { new(0, 10, 0) };
        Span<Vector3> downs = stackalloc Vector3[] { -Vector3.UnitY };
        Assert.False(physics.CouldHitAny(origins, downs, 20f, includeTriggers: true));
        // The objects outlive the world, so the body and the ground's collider must let go of
        // their physics handles too.
        Assert.Null(body.State);
        Assert.Null(host.Scene.FindByName("Ground")!.GetComponent<BoxCollider>()!.StaticBody);
    }

    /// <summary>
    /// A body's child collider hidden leaves the body at once (a ray passes where it was, the rest still hits), and
    /// shown again it is back. One Jitter body throughout.
    /// </summary>
    [Fact]
    public void A_bodys_child_collider_hidden_leaves_it_and_shown_comes_back()
    {
        SkyBus.Engine.Scene.SceneObject bus = null!, nose = null!;
        using var host = Host(s =>
        {
            bus = s.CreateObject("Bus", new Vector3(0, 1, 0));
            bus.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 4) });
            nose = bus.CreateChild("Nose", new Vector3(0, 0, 3));
            nose.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2) });
            // The body is kinematic so that nothing falls and the ray keeps meeting the same
            // faces.
            bus.AddComponent(new RigidBody { IsKinematic = true });
        });
        host.RunFrames(2);
        var physics = host.Scene.Physics;
        // From ahead along -Z: the nose's face at z 4, the shell's at z 2.
        float Ahead(out string name)
        {
            Assert.True(physics.Raycast(new Vector3(0, 1, 10), -Vector3.UnitZ, 20f, out var h));
            name = h.ColliderObject.Name;
            // The ray starts at z 10 and runs towards −Z, so 10 minus the distance is the z of the
            // face: a hit after 6 m is the nose at 4, after 8 m the shell at 2.
            return 10f - h.Distance;
        }

        Assert.InRange(Ahead(out var n), 3.99f, 4.01f);
        Assert.Equal("Nose", n);
        nose.SetActive(false);
        host.RunFrames(2);
        Assert.InRange(Ahead(out n), 1.99f, 2.01f);
        Assert.Equal("Bus", n);
        nose.SetActive(true);
        host.RunFrames(2);
        Assert.InRange(Ahead(out n), 3.99f, 4.01f);
        Assert.Equal("Nose", n);
        // A count of one shows that the nose rejoined the bus's body and did not come back as a
        // body of its own.
        Assert.Equal(1, physics.BodyCount);
    }

    [Fact]
    public void A_hidden_body_stays_where_it_was_hidden_and_falls_on_from_there_once_shown()
    {
        RigidBody body = null!;
        using var host = Host(s =>
        {
            Ground(s);
            body = Dynamic(Box(s, "Crate", new Vector3(0, 20, 0), Vector3.One));
        });
        host.RunSeconds(0.5f);
        body.Owner.SetActive(false);
        // The position is noted a frame after hiding, once the hide has reached the physics.
        host.RunFrames(1);
        var at = body.Transform.Position;
        host.RunSeconds(1f);
        Assert.Equal(at, body.Transform.Position);
        // Only the ground is left: a hidden body is taken out of the world, not just held still.
        Assert.Equal(1, host.Scene.Physics.BodyCount);

        body.Owner.SetActive(true);
        host.RunSeconds(0.3f);
        // At 9.81 m/s² a fall from rest covers about 0.44 m in 0.3 s, and one that kept its
        // earlier speed about 1.9 m. Both fit the range, so this checks that the crate falls on
        // from where it was, not how fast it starts.
        Assert.InRange(body.Transform.Position.Y, at.Y - 3f, at.Y - 0.2f);
    }

    /// <summary>
    /// A kinematic body moved by its transform reports the velocity of that move, straight and turning; moved further
    /// than the teleport distance in one step, it is placed there and reports none.
    /// </summary>
    [Fact]
    public void A_kinematic_body_reports_the_speed_it_is_moved_at_and_a_jump_is_placed_without_one()
    {
        RigidBody car = null!;
        using var host = Host(s =>
        {
            var o = Box(s, "Car", new Vector3(0, 1, 0), new Vector3(2, 1.5f, 4));
            car = o.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
            // 1.5 m and 1° a step: 75 m/s and 50°/s about +Y.
            o.AddComponent(new EachPhysicsStep(c =>
            {
                c.Transform.Position += new Vector3(1.5f, 0, 0);
                // Multiplying the new turn on the left turns the car about the world's up axis.
                // Normalising keeps rounding from building up in the quaternion over many steps.
                c.Transform.Rotation = Quaternion.Normalize(SkyBus.Engine.Math.MathUtil.FromEuler(0, 1, 0) * c.Transform.Rotation);
            }));
        });
        host.RunSeconds(0.5f);
        Assert.InRange(car.Velocity.X, 74.9f, 75.1f);
        Assert.InRange(MathF.Abs(car.Velocity.Y) + MathF.Abs(car.Velocity.Z), 0f, 0.01f);
        // One degree is about 0.01745 rad, and over a 0.02 s step that makes about 0.873 rad/s.
        float turn = MathF.PI / 180f / SkyBus.Engine.Timing.GameTime.PhysicsStep;
        Assert.InRange(car.AngularVelocity.Y, turn - 0.01f, turn + 0.01f);

        // Further than the teleport distance between two steps: no velocity for the jump.
        car.Owner.GetComponent<EachPhysicsStep>()!.Enabled = false;
        // One metre beyond the limit makes this a jump; the 1.5 m steps above were short enough to
        // count as motion.
        var jumpTo = car.Transform.Position + new Vector3(0, 0, PhysicsWorld.KinematicTeleportDistance + 1f);
        car.Transform.Position = jumpTo;
        long steps = host.Scene.Physics.StepCount;
        // A frame need not contain a physics step, so this waits for one before reading the
        // velocity.
        host.RunUntil(() => host.Scene.Physics.StepCount > steps, 5, "a physics step");
        Assert.Equal(Vector3.Zero, car.Velocity);
        Assert.Equal(jumpTo, car.Transform.Position);
        // The transform alone would prove little, as the test wrote it; the ray shows that the
        // collider in the physics world has moved as well.
        Assert.True(host.Scene.Physics.Raycast(jumpTo + new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out var h));
        Assert.Equal("Car", h.ColliderObject.Name);
    }

    /// <summary>Drag slows a coasting body by its rate per second, straight and turning: (1 − drag·dt) a step.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Drag_slows_a_coasting_body_by_its_rate_per_second(bool angular)
    {
        RigidBody body = null!;
        using var host = Host(s =>
        {
            body = Dynamic(Box(s, "Body", Vector3.Zero, Vector3.One), gravity: false);
            // Only one of the two drags is on, so the result cannot come from the other.
            body.Drag = angular ? 0f : 1f;
            body.AngularDrag = angular ? 1f : 0f;
            if (angular) body.AngularVelocity = new Vector3(0, 2, 0);
            else body.Velocity = new Vector3(0, 0, 2);
        });
        host.RunFrames(1);
        float v0 = angular ? body.AngularVelocity.Y : body.Velocity.Z;
        long steps = host.Scene.Physics.StepCount;
        host.RunSeconds(1f);
        int n = (int)(host.Scene.Physics.StepCount - steps);

        // With a drag of 1 and a 0.02 s step, the body keeps 98% of its speed at each step. Fifty
        // steps leave 0.98^50 ≈ 0.364 of it, so 2 falls to about 0.73.
        float expected = v0 * MathF.Pow(1f - SkyBus.Engine.Timing.GameTime.PhysicsStep, n);
        float v = angular ? body.AngularVelocity.Y : body.Velocity.Z;
        Assert.InRange(v, expected * 0.99f, expected * 1.01f);
        // The motion that was not started must stay at zero, so drag on one kind does not leak
        // into the other.
        Assert.InRange(angular ? body.Velocity.Length() : body.AngularVelocity.Length(), 0f, 1e-4f);
    }

    /// <summary>The world's gravity changed in play pulls by its new value, and a body's gravity switched off and on in play follows.</summary>
    [Fact]
    public void Gravity_changed_in_play_takes_effect_for_the_world_and_for_one_body()
    {
        RigidBody body = null!;
        // There is no ground, and the crate starts 100 m up, so nothing interrupts the fall.
        using var host = Host(s => body = Dynamic(Box(s, "Crate", new Vector3(0, 100, 0), Vector3.One)));
        host.RunFrames(2);
        var physics = host.Scene.Physics;
        physics.Gravity = new Vector3(0, -2f, 0);
        // The baseline is read after the change, so the speed gained under the old gravity drops
        // out.
        float v0 = body.Velocity.Y;
        long steps = physics.StepCount;
        host.RunSeconds(1f);
        float seconds = (physics.StepCount - steps) * SkyBus.Engine.Timing.GameTime.PhysicsStep;
        Assert.InRange(body.Velocity.Y - v0, -2f * seconds - 0.2f, -2f * seconds + 0.2f);

        body.UseGravity = false;
        host.RunFrames(2);
        // The two frames before this reading let the switch take hold; from here on the speed must
        // stay constant, not drop to zero.
        float vOff = body.Velocity.Y;
        host.RunSeconds(0.5f);
        Assert.Equal(vOff, body.Velocity.Y, 4);
        body.UseGravity = true;
        host.RunSeconds(0.5f);
        // The world's gravity is still 2 m/s², so half a second should add about 1 m/s, and half
        // of that is enough to pass.
        Assert.True(body.Velocity.Y < vOff - 0.5f, $"gravity did not come back: {body.Velocity.Y} after {vOff}");
    }
}
