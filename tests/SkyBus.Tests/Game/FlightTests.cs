/*
 * Checks the bus's flight model on a small rig: engine force, rotors and sound, attitude, ground
 * mode, nitro and the input paths that drive them. Each test starts a host through BusRig, on the
 * ground or already airborne, and reaches the bus through BusRigParts. Input arrives as lift flags
 * set directly on the controller, as keys, as axes or as pad triggers, and takes effect only once
 * frames are run. Keys, axes and flags stay set until they are cleared, so the order of setting,
 * running and releasing decides what a test measures.
 */
using System.Numerics;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Input;
using SkyBus.Engine.Math;
using SkyBus.Game.Bus;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

public class FlightTests
{
    // 60 frames at 1/60 s are 50 physics steps.
    private const int OneSecond = 60;

    [Fact]
    public void Lift_flags_change_the_engine_force_per_step_and_without_them_it_stays()
    {
        using var host = BusRig.Start();
        var rig = new BusRigParts(host);
        var sound = rig.Bus.GetRequired<SkyBus.Engine.Audio.AudioSource>("test");

        rig.Heli.LiftUp = true;
        host.RunFrames(OneSecond);
        // Fifty steps of +0.1 give 5.0. Rotor speed is then 80 times the force, 400, and pitch is
        // the force divided by 40, 0.125.
        Assert.Equal(5.0f, rig.Heli.EngineForce, 3);
        Assert.Equal(400f, rig.MainRotor.RotarSpeed, 1);
        Assert.Equal(5.0f / 40f, sound.Pitch, 3);

        rig.Heli.LiftUp = false;
        host.RunFrames(OneSecond);
        // With both flags off the force neither decays nor returns to a hover value; it holds
        // where the last request left it.
        Assert.Equal(5.0f, rig.Heli.EngineForce, 3);

        // −0.2 a step reaches 0 after 25 steps and is floored there.
        rig.Heli.LiftDown = true;
        // Twice the steps needed to reach zero: without the floor the force would end at 5 − 50 ×
        // 0.2 = −5.
        host.RunFrames(OneSecond);
        Assert.Equal(0f, rig.Heli.EngineForce);
        Assert.Equal(0f, sound.Pitch);

        // Both flags together: +0.1 then −0.2 each step, never below 0.
        rig.Heli.LiftUp = true;
        // LiftDown is still set from above. From 0 a step goes to 0.1, then to −0.1, and is
        // floored to 0; taking the 0.2 off first and flooring it there would leave 0.1 instead.
        host.RunFrames(10);
        Assert.Equal(0f, rig.Heli.EngineForce);
    }

    [Fact]
    public void Holding_the_lift_key_spins_the_rotors_up_to_full_speed_and_the_engine_note_to_its_top()
    {
        using var host = BusRig.Start();
        var rig = new BusRigParts(host);
        var sound = rig.Bus.GetRequired<SkyBus.Engine.Audio.AudioSource>("test");
        host.KeyDown(Key.Space);
        host.RunFrames(2 * OneSecond);
        float rotorsEarly = rig.MainRotor.RotarSpeed, pitchEarly = sound.Pitch;
        // Sampled after two seconds and kept well inside both ends, so that reaching MaxSpeed
        // later proves a gradual spin-up and not a jump.
        Assert.InRange(rotorsEarly, 1f, HeliRotorController.MaxSpeed - 1f);
        host.RunFrames(10 * OneSecond);
        host.KeyUp(Key.Space);
        Assert.Equal(HeliRotorController.MaxSpeed, rig.MainRotor.RotarSpeed);
        Assert.Equal(1.2f, sound.Pitch, 3);
        Assert.True(sound.Pitch > pitchEarly, $"the engine note stayed at {pitchEarly:F2}");
        Assert.True(rig.Bus.Transform.Position.Y > 20f, $"the bus is only {rig.Bus.Transform.Position.Y:F1} m up");
    }

    [Fact]
    public void Holding_lift_on_the_ground_climbs_off_and_leaves_ground_mode()
    {
        using var host = BusRig.Start();
        var rig = new BusRigParts(host);
        host.RunFrames(10);
        Assert.True(host.Engine.Log.History.Contains("heli pad : Untagged"), "resting on the ground is a contact");
        Assert.True(rig.Heli.IsOnGround);

        rig.Heli.LiftUp = true;
        // The limit counts frames, so 8 * OneSecond allows 480. Both conditions must hold in the
        // same frame, which rules out a bus that is high up but still in ground mode.
        host.RunUntil(() => !rig.Heli.IsOnGround && rig.Bus.Transform.Position.Y > BusRig.HalfHeight + 5f, 8 * OneSecond, "bus climbed 5 m");
        // Upright all the way: the lift pushes straight up.
        Assert.InRange(MathF.Abs(rig.Attitude.X) + MathF.Abs(rig.Attitude.Z), 0f, 0.5f);
    }

    [Fact]
    public void Holding_descent_in_flight_sinks()
    {
        using var host = BusRig.StartAirborne(30f);
        var rig = new BusRigParts(host);
        rig.Heli.LiftDown = true;
        host.RunFrames(OneSecond / 2);
        rig.Heli.LiftDown = false;
        // Half a second of descent takes 25 × 0.2 = 5 off the force, and releasing the flag does
        // not restore it, so the bus goes on sinking through these two seconds.
        host.RunFrames(2 * OneSecond);
        Assert.True(rig.Bus.Transform.Position.Y < 28f, $"bus at {rig.Bus.Transform.Position.Y:F2} m");
    }

    [Fact]
    public void With_neither_request_a_hovering_bus_keeps_its_force_and_height()
    {
        using var host = BusRig.StartAirborne(30f);
        var rig = new BusRigParts(host);
        float force = rig.Heli.EngineForce;
        host.RunFrames(5 * OneSecond);
        Assert.Equal(force, rig.Heli.EngineForce);
        Assert.InRange(rig.Bus.Transform.Position.Y, 29f, 31f);
    }

    /// <summary>
    /// A 0 demands that the value stays within its tolerance, while null skips the check. The "W+S"
    /// and "A+D" rows show that opposite keys do not cancel: S and D win. Axis rows repeat the key
    /// rows, with Vertical matching W and S, Horizontal matching D and A, and Horizontal1 matching
    /// E and Q.
    /// </summary>
    public static TheoryData<string, int?, int?, int?, int?> InputCases => new()
    {
        // input, sign of pitch (nose down +), roll (left wing up +), yaw (right +), height change; null: not checked
        { "W", 1, 0, 0, null },
        { "S", -1, 0, 0, null },
        { "A", 0, 1, -1, null },
        { "D", 0, -1, 1, null },
        { "Q", 0, 0, -1, null },
        { "E", 0, 0, 1, null },
        { "W+S", -1, 0, 0, null },
        { "A+D", 0, -1, 1, null },
        { "Space", 0, 0, 0, 1 },
        { "C", 0, 0, 0, -1 },
        { "Vertical=1", 1, 0, 0, null },
        { "Vertical=-1", -1, 0, 0, null },
        { "Horizontal=1", 0, -1, 1, null },
        { "Horizontal=-1", 0, 1, -1, null },
        { "Horizontal1=1", 0, 0, 1, null },
        { "Horizontal1=-1", 0, 0, -1, null },
    };

    [Theory]
    [MemberData(nameof(InputCases))]
    public void Each_input_moves_the_bus_the_way_it_should_in_flight(string input, int? pitch, int? roll, int? yaw, int? height)
    {
        using var host = BusRig.StartAirborne(30f);
        var rig = new BusRigParts(host);
        host.RunFrames(5);
        Vector3 a0 = rig.Attitude;
        float y0 = rig.Bus.Transform.Position.Y;

        Apply(host, input, true);
        host.RunFrames(OneSecond);
        // Released without running another frame, so the attitude read next is still the one
        // reached while the input was held.
        Apply(host, input, false);

        Vector3 a1 = rig.Attitude;
        float dy = rig.Bus.Transform.Position.Y - y0;
        string seen = $"{input}: pitch {a1.X:F2}, roll {a1.Z:F2}, yaw {MathUtil.DeltaAngle(a0.Y, a1.Y):F2}, dy {dy:F3}";
        AssertSign(pitch, a1.X - a0.X, 1f, "pitch", seen);
        AssertSign(roll, a1.Z - a0.Z, 1f, "roll", seen);
        // Yaw goes through DeltaAngle, unlike pitch and roll, which start near level and are
        // simply subtracted. Its tolerance is half of theirs, so a smaller turn already counts.
        AssertSign(yaw, MathUtil.DeltaAngle(a0.Y, a1.Y), 0.5f, "yaw", seen);
        AssertSign(height, dy, 0.1f, "height", seen);
    }

    [Fact]
    public void On_the_ground_sticks_and_keys_do_not_move_the_bus()
    {
        using var host = BusRig.Start();
        var rig = new BusRigParts(host);
        host.RunFrames(10);
        Vector3 p0 = rig.Bus.Transform.Position;
        float yaw0 = rig.Attitude.Y;

        foreach (var k in new[] { Key.W, Key.A, Key.Q }) host.KeyDown(k);
        host.SetAxis("Vertical", 1f);
        host.SetAxis("Horizontal", 1f);
        host.SetAxis("Horizontal1", 1f);
        host.RunFrames(2 * OneSecond);

        Assert.True(rig.Heli.IsOnGround);
        Assert.Equal(Vector2.Zero, rig.Heli.MoveInput);
        // Vertical at 1 is past the point where nitro shows in flight, so only ground mode can be
        // keeping it off here.
        Assert.False(rig.Nos.ActiveSelf, "no nitro on the ground");
        Assert.InRange(MathF.Abs(rig.Attitude.X) + MathF.Abs(rig.Attitude.Z), 0f, 0.01f);
        Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(yaw0, rig.Attitude.Y)), 0f, 0.1f);
        Assert.InRange(Vector3.Distance(p0, rig.Bus.Transform.Position), 0f, 0.05f);
    }

    /// <summary>
    /// The limit is inclusive: 0.8 shows nitro and 0.79 does not. The −1 case proves that the sign
    /// counts, not just how far the stick is pushed.
    /// </summary>
    [Theory]
    [InlineData(0.79f, false)]
    [InlineData(0.8f, true)]
    [InlineData(-1f, false)]
    public void Nitro_shows_only_while_the_stick_is_far_forward_in_flight(float vertical, bool shown)
    {
        using var host = BusRig.StartAirborne();
        var rig = new BusRigParts(host);
        host.SetAxis("Vertical", vertical);
        host.RunFrames(3);
        Assert.Equal(shown, rig.Nos.ActiveSelf);
    }

    [Theory]
    [InlineData(Key.D, 1f, 0f)]
    [InlineData(Key.A, -1f, 0f)]
    [InlineData(Key.W, 0f, 1f)]
    [InlineData(Key.S, 0f, -1f)]
    public void Released_input_drifts_back_to_within_a_step_of_centre(Key key, float x, float y)
    {
        using var host = BusRig.StartAirborne();
        var rig = new BusRigParts(host);
        host.Hold(key, 30);
        var held = rig.Heli.MoveInput;
        // Projects the input onto the key's own direction, so one comparison serves all four keys:
        // A moving the input to (−0.5, 0) gives −0.5 × −1 = 0.5.
        Assert.True(held.X * x + held.Y * y > 0.4f, $"{key} held moved the input to {held}");
        host.RunFrames(2 * OneSecond);
        // The drift may stop just short of centre, so a narrow band is checked instead of exact
        // zero.
        Assert.InRange(rig.Heli.MoveInput.X, -0.021f, 0.021f);
        Assert.InRange(rig.Heli.MoveInput.Y, -0.021f, 0.021f);
    }

    [Fact]
    public void Time_scale_zero_freezes_the_bus_its_engine_and_rotors()
    {
        using var host = BusRig.StartAirborne();
        var rig = new BusRigParts(host);
        host.KeyDown(Key.W);
        host.RunFrames(20);
        var pose = (rig.Bus.Transform.Position, rig.Bus.Transform.Rotation);
        float force = rig.Heli.EngineForce;
        float rotor = rig.MainRotor.Angle;

        // Scaling time stops the simulation but not the frames. The lift requests made after it
        // must have no effect, and W is still held from before, so the exact comparisons below
        // would catch even one step that slipped through.
        host.Engine.Time.Scale = 0f;
        host.KeyDown(Key.Space);
        rig.Heli.LiftUp = true;
        host.RunFrames(OneSecond);

        Assert.Equal(pose, (rig.Bus.Transform.Position, rig.Bus.Transform.Rotation));
        Assert.Equal(force, rig.Heli.EngineForce);
        Assert.Equal(rotor, rig.MainRotor.Angle);
    }

    [Fact]
    public void Pad_triggers_request_lift_and_release_only_what_they_set()
    {
        using var host = BusRig.Start();
        var rig = new BusRigParts(host);
        host.Input.RightTrigger = 1f;
        host.RunFrames(2);
        Assert.True(rig.Heli.LiftUp);
        host.Input.RightTrigger = 0f;
        host.RunFrames(2);
        Assert.False(rig.Heli.LiftUp);

        // A request from the lift slider survives an idle pad.
        rig.Heli.LiftDown = true;
        host.RunFrames(2);
        Assert.True(rig.Heli.LiftDown);
        // This time the pad presses while the slider's request is already there. Letting go then
        // clears the flag, so a press takes over an existing request. A reading of 0.1 already
        // counts as released, which places the limit above 0.1 and no higher than 0.5.
        host.Input.LeftTrigger = 0.5f;
        host.RunFrames(2);
        host.Input.LeftTrigger = 0.1f;
        host.RunFrames(2);
        Assert.False(rig.Heli.LiftDown);
    }

    /// <summary>
    /// Presses or releases the inputs named in a case, separated by '+'. A part with '=' is an axis
    /// and its value, so "Vertical=-1" sets Vertical to −1; any other part must be a key name, or
    /// the test fails. Releasing needs the same string, and the value is then ignored. Parsing is
    /// culture-invariant so that a decimal point reads the same on every machine.
    /// </summary>
    private static void Apply(HeadlessHost host, string input, bool on)
    {
        foreach (var part in input.Split('+'))
        {
            int eq = part.IndexOf('=');
            if (eq > 0)
            {
                if (on) host.SetAxis(part[..eq], float.Parse(part[(eq + 1)..], System.Globalization.CultureInfo.InvariantCulture));
                else host.ClearAxis(part[..eq]);
            }
            else
            {
                Assert.True(KeyNames.TryParse(part, out var key), part);
                if (on) host.KeyDown(key); else host.KeyUp(key);
            }
        }
    }

    /// <summary>
    /// Reduces a change to −1, 0 or 1 and compares it with the expected sign. A change exactly at
    /// the tolerance counts as 0: with 0.5, a change of 0.5 gives 0 and 0.6 gives 1. The seen text
    /// puts all the measured values into the failure message.
    /// </summary>
    private static void AssertSign(int? expected, float change, float tolerance, string what, string seen)
    {
        if (expected is not int e) return;
        int sign = change > tolerance ? 1 : change < -tolerance ? -1 : 0;
        Assert.True(sign == e, $"{what} change should have sign {e}, was {change:F3} ({seen})");
    }
}
