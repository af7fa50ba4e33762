/*
 * Checks what bodies and triggers report when they touch, overlap, move apart or are hidden, by
 * running small scenes and reading the recorded callbacks. Each test builds its scene in the
 * callback given to Host, keeps references to the bodies and ContactLog components it made there,
 * advances simulated time, then asserts on positions and log lines. Logs sit on both sides of a
 * pair in several tests, because each side is told separately and names the other. The expected
 * counts follow from about 50 physics steps a second, so changing the step rate moves several
 * ranges.
 */
using System.Numerics;
using SkyBus.Engine.Physics;
using static SkyBus.Tests.Engine.PhysicsFixture;

namespace SkyBus.Tests.Engine;

public class PhysicsContactTests
{
    [Theory]
    [InlineData(1f, 1f, 1f, 1f)]            // a crate
    [InlineData(10000f, 2.5f, 3f, 10f)]     // a bus-sized body of 10 tonnes
    public void Dynamic_box_falls_and_rests_on_the_ground_with_one_collision_start_on_each_side(float mass, float sx, float sy, float sz)
    {
        // These are filled inside the scene callback, so they are usable only once Host has
        // returned.
        ContactLog groundLog = null!, boxLog = null!;
        RigidBody body = null!;
        using var host = Host(s =>
        {
            groundLog = Ground(s).AddComponent(new ContactLog());
            var box = Box(s, "Crate", new Vector3(0, 3, 0), new Vector3(sx, sy, sz));
            body = Dynamic(box, mass);
            boxLog = box.AddComponent(new ContactLog());
        });

        host.RunSeconds(4f);

        var t = body.Transform;
        // The ground's top is at y 0, so a resting box has its centre at half its height: 0.5 for
        // the crate, 1.5 for the bus-sized body. The range allows 5 cm of sinking and 2 cm of
        // hovering.
        Assert.InRange(t.Position.Y, sy / 2 - 0.05f, sy / 2 + 0.02f);
        Assert.InRange(MathF.Abs(t.Position.X) + MathF.Abs(t.Position.Z), 0f, 0.01f);
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity}");
        Assert.True(Vector3.Dot(t.Up, Vector3.UnitY) > 0.999f, "tipped over");
        // Comparing the whole list also rules out a bounce or a flickering contact, which would
        // add an "end" or a second "start".
        Assert.Equal(new[] { "start Crate>Ground" }, boxLog.Lines);
        Assert.Equal(new[] { "start Ground>Crate" }, groundLog.Lines);
        // The normal points from the other collider toward the receiver.
        Assert.True(boxLog.Starts[0].Normal.Y > 0.9f, $"box normal {boxLog.Starts[0].Normal}");
        Assert.True(groundLog.Starts[0].Normal.Y < -0.9f, $"ground normal {groundLog.Starts[0].Normal}");
        Assert.Same(groundLog.Owner, boxLog.Starts[0].OtherBodyObject);
    }

    /// <summary>A ball and a capsule lying on its side come to rest on the ground at their scaled radius.</summary>
    [Theory]
    [InlineData("sphere", 0.5f, 1.6f)]   // radius 0.8 m
    [InlineData("capsule", 0.25f, 2f)]   // radius 0.5 m, 4 m long
    public void Round_body_rests_on_the_ground_at_its_radius(string kind, float radius, float scale)
    {
        RigidBody body = null!;
        using var host = Host(s =>
        {
            Ground(s);
            var o = s.CreateObject("Round", new Vector3(0, 3, 0));
            o.Transform.LocalScale = new Vector3(scale);
            if (kind == "sphere") o.AddComponent(new SphereCollider { Radius = radius });
            else
            {
                // A quarter turn about Z lays the capsule's long Y axis along X. Left upright, its
                // centre would rest at 2 m (half of 2 m height times scale 2) instead of 0.5 m.
                o.Transform.LocalRotation = SkyBus.Engine.Math.MathUtil.FromEuler(0, 0, 90);
                o.AddComponent(new CapsuleCollider { Radius = radius, Height = 2f });
            }
            body = Dynamic(o, 50f);
        });

        host.RunSeconds(3f);

        // Radius times scale gives the rest height: 0.5 * 1.6 = 0.8 for the ball, 0.25 * 2 = 0.5
        // for the capsule.
        Assert.InRange(body.Transform.Position.Y, radius * scale - 0.03f, radius * scale + 0.01f);
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity}");
    }

    [Fact]
    public void Body_passing_through_a_static_trigger_gets_enter_then_one_stay_per_step_then_exit_on_both_sides()
    {
        ContactLog sensorLog = null!, ballLog = null!;
        RigidBody ball = null!;
        using var host = Host(s =>
        {
            sensorLog = Box(s, "Sensor", Vector3.Zero, new Vector3(2, 2, 2), trigger: true).AddComponent(new ContactLog());
            var o = s.CreateObject("Ball", new Vector3(-4, 0, 0));
            o.AddComponent(new SphereCollider { Radius = 0.5f });
            ball = Dynamic(o, gravity: false);
            // With gravity off and no ground, the ball flies level. It starts at x -4 and overlaps
            // the sensor while its centre is between -1.5 and 1.5, roughly from 0.5 s to 1.1 s, so
            // the 2 s run covers the exit too.
            ball.Velocity = new Vector3(5, 0, 0);
            ballLog = o.AddComponent(new ContactLog());
        });

        host.RunSeconds(2f);

        Assert.True(ball.Transform.Position.X > 4f, "ball did not pass: triggers must not stop it");
        foreach (var (log, other) in new[] { (sensorLog, "Ball"), (ballLog, "Sensor") })
        {
            Assert.Equal($"enter {other}", log.Lines[0]);
            Assert.Equal($"exit {other}", log.Lines[^1]);
            Assert.Equal(1, log.Count("enter"));
            Assert.Equal(1, log.Count("exit"));
            // Apart from one enter and one exit, all lines must be stays. A "start" or "end" would
            // mean the trigger had also been treated as a solid contact.
            Assert.Equal(log.Lines.Count - 2, log.Count("stay"));
            // 3 m of overlap (2 m box + 1 m ball) at 5 m/s is 0.6 s: about 30 steps, each reported exactly once.
            Assert.InRange(log.StaySteps.Count, 27, 33);
            // Step numbers must rise by exactly one, which fails on a skipped step as well as on
            // two stays in the same step.
            for (int i = 1; i < log.StaySteps.Count; i++) Assert.Equal(log.StaySteps[i - 1] + 1, log.StaySteps[i]);
        }
    }

    [Fact]
    public void Kinematic_body_moved_by_its_transform_enters_and_leaves_a_trigger_on_a_dynamic_body()
    {
        ContactLog busLog = null!, sensorLog = null!, carLog = null!;
        using var host = Host(s =>
        {
            var bus = Box(s, "Bus", new Vector3(0, 1, 0), new Vector3(2, 2, 6));
            Dynamic(bus, 10000f, gravity: false);
            busLog = bus.AddComponent(new ContactLog());
            // The sensor is a child without a body of its own. It spans z 3 to 7, beginning at the
            // bus's nose, and x -1.5 to 1.5.
            var front = bus.CreateChild("FrontSensor", new Vector3(0, 0, 5));
            front.AddComponent(new BoxCollider { Size = new Vector3(3, 2, 4), IsTrigger = true });
            sensorLog = front.AddComponent(new ContactLog());

            // The car spans z 4 to 8, so it crosses the sensor but passes 1 m clear of the bus's
            // solid box, which ends at z 3.
            var car = Box(s, "Car", new Vector3(-10, 1, 6), new Vector3(1.8f, 1.5f, 4));
            car.AddComponent(new RigidBody { IsKinematic = true });
            carLog = car.AddComponent(new ContactLog());
            // At 0.1 m a step, the car's leading side goes from x -9.1 to the sensor's edge at
            // -1.5 in about 76 steps, and its trailing side clears the far edge after about 124.
            car.AddComponent(new EachPhysicsStep(c => c.Transform.Position += new Vector3(0.1f, 0, 0)));
        });

        host.RunUntil(() => busLog.Count("enter") > 0, 200, "car entered the bus's front sensor");
        // One overlap is heard by the body's object and by the child holding the trigger, while
        // the car is told the child's name, not the bus's.
        Assert.Equal("enter Car", busLog.Lines[0]);
        Assert.Equal("enter Car", sensorLog.Lines[0]);
        Assert.Equal("enter FrontSensor", carLog.Lines[0]);

        host.RunUntil(() => busLog.Count("exit") > 0, 300, "car left the bus's front sensor");
        Assert.Equal(0, busLog.Count("start"));
        Assert.Equal(1, sensorLog.Count("exit"));
        Assert.Equal(1, carLog.Count("exit"));
        // The bus is dynamic, so a push from the car or from its own sensor would show up as drift
        // here.
        Assert.InRange(host.Scene.FindByName("Bus")!.Transform.Position.Z, -0.01f, 0.01f);
    }

    [Fact]
    public void Hiding_a_body_inside_a_trigger_ends_the_overlap_and_showing_it_starts_a_new_one()
    {
        ContactLog sensorLog = null!;
        SkyBus.Engine.Scene.SceneObject ball = null!;
        using var host = Host(s =>
        {
            sensorLog = Box(s, "Sensor", Vector3.Zero, new Vector3(4, 4, 4), trigger: true).AddComponent(new ContactLog());
            ball = s.CreateObject("Ball");
            ball.AddComponent(new SphereCollider());
            Dynamic(ball, gravity: false);
        });

        host.RunSeconds(0.5f);
        Assert.Equal(1, sensorLog.Count("enter"));
        int stays = sensorLog.Count("stay");
        // Half a second is about 25 steps. Requiring more than 10 makes sure the overlap was
        // really running before the ball is hidden.
        Assert.True(stays > 10);

        ball.SetActive(false);
        host.RunSeconds(0.5f);
        Assert.Equal("exit Ball", sensorLog.Lines[^1]);
        // The count was taken just before hiding, so neither the step that reports the exit nor
        // the hidden ones after it may add a stay.
        Assert.Equal(stays, sensorLog.Count("stay"));

        ball.SetActive(true);
        host.RunSeconds(0.2f);
        // Showing the ball must count as a fresh overlap with its own enter, not as the old one
        // carrying on with stays.
        Assert.Equal(2, sensorLog.Count("enter"));
        Assert.Equal("stay Ball", sensorLog.Lines[^1]);
    }

    [Fact]
    public void Hiding_a_sensor_around_a_resting_body_ends_the_overlap_and_showing_it_again_starts_one()
    {
        SkyBus.Engine.Scene.SceneObject sensor = null!;
        ContactLog crateLog = null!;
        // Here the static trigger is toggled while the crate lies still, so the overlap has to end
        // and restart without any movement of the body. The crate's log also hears the ground,
        // hence counts by kind instead of a comparison of the whole list.
        using var host = Host(s =>
        {
            Ground(s);
            sensor = Box(s, "Sensor", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
            var crate = Box(s, "Crate", new Vector3(0, 0.5f, 0), Vector3.One);
            Dynamic(crate);
            crateLog = crate.AddComponent(new ContactLog());
        });
        host.RunSeconds(0.5f);
        Assert.Equal(1, crateLog.Count("enter"));

        sensor.SetActive(false);
        host.RunSeconds(0.5f);
        Assert.Equal(1, crateLog.Count("exit"));
        // Read after the hidden half second, so the later growth can come only from the sensor
        // being shown again.
        int stays = crateLog.Count("stay");

        sensor.SetActive(true);
        host.RunSeconds(0.5f);
        Assert.Equal(2, crateLog.Count("enter"));
        Assert.True(crateLog.Count("stay") > stays + 10, "the overlap did not go on after the sensor showed again");
        Assert.Equal(1, crateLog.Count("exit"));

        // And once more: hidden, then shown again.
        sensor.SetActive(false);
        host.RunSeconds(0.2f);
        Assert.Equal(2, crateLog.Count("exit"));
        // Read again because the second overlap added stays. The next 0.2 s, about 10 steps, must
        // leave the number unchanged while the sensor is hidden.
        stays = crateLog.Count("stay");
        host.RunSeconds(0.2f);
        Assert.Equal(stays, crateLog.Count("stay"));
        sensor.SetActive(true);
        host.RunSeconds(0.2f);
        Assert.Equal(3, crateLog.Count("enter"));
    }

    [Fact]
    public void Hiding_the_ground_under_a_resting_body_ends_the_collision_and_the_body_falls()
    {
        ContactLog boxLog = null!;
        SkyBus.Engine.Scene.SceneObject ground = null!;
        RigidBody body = null!;
        using var host = Host(s =>
        {
            ground = Ground(s);
            // Centre 0.5 and height 1 put the crate's underside on the ground from the outset, so
            // the contact exists without a fall.
            var box = Box(s, "Crate", new Vector3(0, 0.5f, 0), Vector3.One);
            body = Dynamic(box);
            boxLog = box.AddComponent(new ContactLog());
        });

        host.RunSeconds(1f);
        Assert.Equal(new[] { "start Crate>Ground" }, boxLog.Lines);

        ground.SetActive(false);
        host.RunSeconds(1f);
        Assert.Equal(new[] { "start Crate>Ground", "end Crate>Ground" }, boxLog.Lines);
        // From a centre at 0.5, passing -2 takes more than 2.5 m of falling, far beyond any
        // settling. A body left resting on nothing would fail here.
        Assert.True(body.Transform.Position.Y < -2f, "fell through the hidden ground");
    }

    /// <summary>A fast body doesn't pass through a thin wall: a bus, and a crate shorter than one step of its flight.</summary>
    [Theory]
    [InlineData(10000f, 2.5f, 3f, 10f, 80f)]
    [InlineData(50f, 0.5f, 0.5f, 0.5f, 100f)] // 2 m a step against 0.4 m of wall
    public void Fast_body_does_not_tunnel_through_a_thin_wall(float mass, float sx, float sy, float sz, float speed)
    {
        ContactLog busLog = null!;
        RigidBody bus = null!;
        using var host = Host(s =>
        {
            Ground(s);
            // The wall's near face is at z 29.8 and its far face at 30.2.
            Box(s, "Wall", new Vector3(0, 3, 30), new Vector3(20, 6, 0.4f));
            // With gravity off, the underside stays above the ground (0.1 m for the bus, 1.35 m
            // for the crate), so friction can't slow the flight.
            var o = Box(s, "Bus", new Vector3(0, 1.6f, 0), new Vector3(sx, sy, sz));
            bus = Dynamic(o, mass, gravity: false);
            bus.Velocity = new Vector3(0, 0, speed);
            busLog = o.AddComponent(new ContactLog());
        });

        host.RunSeconds(1.5f);

        // Touching the wall puts the centre at 29.8 - sz / 2, and the limit lets the front go 0.5
        // m deeper. For the 0.5 m crate that is contact at 29.55 and a limit of 30.05.
        Assert.True(bus.Transform.Position.Z < 30f - sz / 2 + 0.3f, $"went through the wall: z = {bus.Transform.Position.Z}");
        Assert.Contains("start Bus>Wall", busLog.Lines);
    }

    /// <summary>
    /// A resting contact ends in the step after either side is hidden (the ground kept aside, the crate's body
    /// taken down), and a collision start's point lies on the touching faces, under the crate.
    /// </summary>
    [Theory]
    [InlineData("Ground")]
    [InlineData("Crate")]
    public void A_contact_ends_in_the_step_after_either_side_is_hidden_and_starts_on_the_touching_faces(string hide)
    {
        ContactLog groundLog = null!, crateLog = null!;
        SkyBus.Engine.Scene.SceneObject ground = null!, crate = null!;
        using var host = Host(s =>
        {
            ground = Ground(s);
            groundLog = ground.AddComponent(new ContactLog());
            // Placed away from the origin so that a contact point given in the crate's own space,
            // or left at zero, falls outside the ranges checked below.
            crate = Box(s, "Crate", new Vector3(3, 0.5f, -2), Vector3.One);
            Dynamic(crate);
            crateLog = crate.AddComponent(new ContactLog());
        });
        host.RunSeconds(0.5f);
        Assert.Equal(new[] { "start Ground>Crate" }, groundLog.Lines);
        var p = groundLog.Starts[0].Point;
        Assert.InRange(p.Y, -0.05f, 0.05f);
        Assert.InRange(p.X, 2.5f - 0.01f, 3.5f + 0.01f);
        Assert.InRange(p.Z, -2.5f - 0.01f, -1.5f + 0.01f);

        // The side left shown hears the end.
        var (hidden, stays, line) = hide == "Ground" ? (ground, crateLog, "end Crate>Ground") : (crate, groundLog, "end Ground>Crate");
        // Must be read before hiding, as the step the end arrives in is measured from it.
        long hiddenAt = host.Scene.Physics.StepCount;
        hidden.SetActive(false);
        // Stops as soon as the end is logged, so the step count still shows when it came. The
        // 20-step cutoff lets a missing end fail on the assertions that follow.
        host.RunUntil(() => stays.Count("end") > 0 || host.Scene.Physics.StepCount > hiddenAt + 20, 40, "twenty steps");
        Assert.Equal(line, stays.Lines[^1]);
        Assert.Equal(hiddenAt + 1, host.Scene.Physics.StepCount);
    }

    /// <summary>
    /// A static trigger sunk into a static box tells neither of them anything; a disabled component on a body that
    /// passes it hears nothing while its enabled neighbour does.
    /// </summary>
    [Fact]
    public void Statics_never_overlap_each_other_and_disabled_components_get_no_callbacks()
    {
        ContactLog sensorLog = null!, groundLog = null!, on = null!, off = null!;
        using var host = Host(s =>
        {
            groundLog = Ground(s).AddComponent(new ContactLog());
            // The sensor spans y -1 to 1 and so reaches below the ground's top at y 0, giving two
            // statics that overlap for the whole run.
            sensorLog = Box(s, "Sensor", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true).AddComponent(new ContactLog());
            // The ball's underside is at y 0.1, so it crosses the sensor without touching the
            // ground.
            var ball = s.CreateObject("Ball", new Vector3(-4, 0.6f, 0));
            ball.AddComponent(new SphereCollider { Radius = 0.5f });
            Dynamic(ball, gravity: false).Velocity = new Vector3(5, 0, 0);
            on = ball.AddComponent(new ContactLog());
            off = ball.AddComponent(new ContactLog());
            // Both logs sit on the same object and differ only in this flag, so silence in one
            // can't be blamed on a missed overlap.
            off.Enabled = false;
        });

        host.RunSeconds(2f);

        Assert.Equal(0, groundLog.Count("enter"));
        // Stays are dropped because their number isn't the point here. What remains must be the
        // ball's pair alone, with no line about the ground.
        Assert.Equal(new[] { "enter Ball", "exit Ball" }, sensorLog.Lines.Where(l => !l.StartsWith("stay", StringComparison.Ordinal)));
        Assert.Equal(1, on.Count("enter Sensor"));
        Assert.Empty(off.Lines);
    }
}
