/*
 * Flies the bus in the real level and checks the engine gauge, the vertical speed readout and the
 * hover assist against the physics that results. Tests either lift the bus into open air with Lift
 * or take off with the held lift key, then run frames and compare height, speed, heading and
 * engine force. Frames run at 60 a second and physics at 50, so key holds given in frames convert
 * to seconds and steps on that basis. Where the assist matters, it is set through the settings
 * store before the flight begins.
 */
using System.Numerics;
using SkyBus.Engine.Input;
using SkyBus.Engine.Physics;
using SkyBus.Engine.UI;
using SkyBus.Game.Bus;
using SkyBus.Game.Settings;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

/// <summary>The engine gauge's hover mark, the vertical speed readout and the opt-in hover assist, in the real level.</summary>
[Collection(LevelCollection.Name)]
public class FlightInstrumentsTests
{
    /// <summary>
    /// Closes the objective dialog, raises the bus by the given height and stops it, then runs two
    /// frames so that values worked out from the height, such as HoverForce, belong to the new
    /// place. The height is added to the current position, so it counts from the pad and not from
    /// world zero. Call it while the objective dialog is still up.
    /// </summary>
    private static (HelicopterController Heli, RigidBody Body) Lift(LevelHost level, float height)
    {
        level.ConfirmObjective();
        var bus = level.Bus;
        var heli = bus.GetRequired<HelicopterController>("test");
        var body = bus.GetRequired<RigidBody>("test");
        // Arranged in the open air over the spawn pad, at rest and upright.
        bus.Transform.Position += new Vector3(0, height, 0);
        body.Velocity = Vector3.Zero;
        level.Host.RunFrames(2);
        return (heli, body);
    }

    /// <summary>The player's setting, as the settings screen writes it.</summary>
    private static void SetAssist(LevelHost level, bool hover)
    {
        var settings = SettingsStore.Of(level.Engine);
        settings.Settings.Assist = hover ? FlightAssist.Hover : FlightAssist.Off;
        // Assigning the value is followed by Changed, which announces it to the store; callers
        // then run a frame before relying on it.
        settings.Changed();
    }

    private static string SpeedShown(LevelHost level) => level.Find("VerticalSpeedText").GetRequired<Text>("test").Content;

    /// <summary>
    /// The net acceleration is the offset × (1 − h / EffectiveHeight), so the same offset moves the
    /// bus less the higher it hangs. The offsets in the table grow with the height.
    /// </summary>
    public static TheoryData<float, float, int> HoverCases => new()
    {
        // height above the pad, engine force minus the gauge's hover mark, expected sign of the vertical speed
        { 10f, 0f, 0 }, { 10f, 1.5f, 1 }, { 10f, -1.5f, -1 },
        { 30f, 0f, 0 }, { 30f, 2f, 1 }, { 30f, -2f, -1 },
        { 60f, 0f, 0 }, { 60f, 3f, 1 }, { 60f, -3f, -1 },
    };

    [Theory]
    [MemberData(nameof(HoverCases))]
    public void The_hover_mark_holds_the_height_and_the_readout_shows_the_climb_or_sink(float height, float aboveHover, int sign)
    {
        using var level = new LevelHost(1);
        var gauge = level.Find("EngineGauge").GetRequired<Image>("test");
        level.Host.RunFrames(2);
        Assert.Equal(FlightInstruments.Sinking, gauge.Color); // on the pad with the engine idle
        var (heli, body) = Lift(level, height);
        // The world height after the lift, not the height argument, because the lift formula works
        // on the world position.
        float h0 = heli.Owner.Transform.Position.Y;
        // The mark comes from the lift formula: EngineForce × (1 − h / EffectiveHeight) = g.
        Assert.Equal(9.81f / (1f - h0 / heli.EffectiveHeight), heli.HoverForce, 2);
        var tick = level.Find("HoverTick").GetRequired<Image>("test");
        // Canvas Y grows downwards, so a higher force gives a more negative offset. A gauge
        // fraction of 0.5 gives −127 on the left, which puts the tick's own offset at −130.
        Assert.Equal(-FlightInstruments.GaugeFraction(heli.HoverForce) * 254f, tick.Offset.Y + 3f, 1);

        // Force and speed are both set by hand, so the movement that follows comes from the offset
        // alone. An offset of 1.5 over 1.5 s gives at most about ½ × 1.5 × 1.5² ≈ 1.7 m.
        heli.EngineForce = heli.HoverForce + aboveHover;
        body.Velocity = Vector3.Zero;
        level.Host.RunSeconds(1.5f);
        float dh = heli.Owner.Transform.Position.Y - h0;
        string shown = SpeedShown(level);
        // Amber climbing, green holding, blue sinking: the gauge by the force, the readout by the speed.
        var colour = sign > 0 ? FlightInstruments.Climbing : sign < 0 ? FlightInstruments.Sinking : FlightInstruments.Holding;
        Assert.Equal(colour, gauge.Color);
        Assert.Equal(colour, level.Find("VerticalSpeedText").GetRequired<Text>("test").Color);
        if (sign == 0)
        {
            Assert.InRange(dh, -0.3f, 0.3f);
            Assert.Equal("level", shown);
        }
        else
        {
            Assert.Equal(sign, MathF.Sign(dh));
            // The limit lies outside the ±0.3 m allowed for holding, so mere drift cannot pass as
            // a climb or a sink.
            Assert.True(MathF.Abs(dh) > 0.5f, $"moved {dh} m");
            Assert.StartsWith(sign > 0 ? "▲" : "▼", shown, StringComparison.Ordinal);
            Assert.Equal(FlightInstruments.SpeedText(heli.VerticalSpeed), shown);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_hover_assist_settles_a_released_climb_and_without_it_the_bus_climbs_on(bool assist)
    {
        using var level = new LevelHost(1);
        SetAssist(level, assist);
        level.ConfirmObjective();
        var heli = level.Bus.GetRequired<HelicopterController>("test");
        // One frame is enough for the controller to take over the setting, which the next check
        // confirms before any flying is done.
        level.Host.RunFrames(1);
        Assert.Equal(assist, heli.HoverAssist);

        level.Host.Hold(Key.Space, 225); // a held climb that, left alone, overshoots by tens of metres
        level.Host.RunFrames(1);
        float released = heli.Owner.Transform.Position.Y, rising = heli.VerticalSpeed;
        Assert.True(released > 2.5f && heli.VerticalSpeed > 1.5f, $"climbing after the hold ({released} m, {heli.VerticalSpeed} m/s)");
        // Two samples are taken: the first after the time allowed for braking, the second three
        // seconds later. Their difference tells a bus that holds its height from one that is still
        // creeping.
        level.Host.RunSeconds(1.2f);
        float settledBy = heli.Owner.Transform.Position.Y;
        level.Host.RunSeconds(3f);
        float later = heli.Owner.Transform.Position.Y;
        if (assist)
        {
            // No engine force can stop a climb faster than gravity does: past that, it stops within a metre and stays.
            float coast = rising * rising / (2f * 9.81f);
            // Released at 5 m/s, the coast is 25 / 19.62 ≈ 1.3 m, so the bus may end anywhere from
            // 1 m below the release point to about 2.3 m above it.
            Assert.InRange(later, released - 1f, released + coast + 1f);
            Assert.InRange(MathF.Abs(later - settledBy), 0f, 1f);
            Assert.InRange(MathF.Abs(heli.VerticalSpeed), 0f, 0.1f);
            Assert.Equal("level", SpeedShown(level));
        }
        else Assert.True(later > released + 5f, $"the plain model keeps climbing: {released} → {later} m");
    }

    /// <summary>
    /// Turns the bus's local +Z axis into world space and takes its angle about the vertical, in
    /// degrees: 0 faces +Z and 90 faces +X. Pitch and bank hardly matter, as the height part of the
    /// vector is ignored. The result jumps between 180 and −180.
    /// </summary>
    private static float Heading(HelicopterController heli)
    {
        var f = Vector3.Transform(Vector3.UnitZ, heli.Owner.Transform.Rotation);
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_assist_stops_a_released_banked_turn_where_the_player_let_go_and_without_it_the_bus_swings_on(bool assist)
    {
        using var level = new LevelHost(1);
        SetAssist(level, assist);
        var (heli, body) = Lift(level, 30f);
        float start = Heading(heli);
        // Yaw and bank are held together, since a banked turn is what keeps the bus swinging after
        // the keys are let go.
        level.Host.KeyDown(Key.E);
        level.Host.KeyDown(Key.D);
        level.Host.RunSeconds(2.5f);
        level.Host.KeyUp(Key.E);
        level.Host.KeyUp(Key.D);
        float released = Heading(heli);
        float turned = MathF.Abs(released - start);
        Assert.True(turned > 20f, $"the held banked turn turned the bus ({turned}°)");
        level.Host.RunSeconds(2f);
        float swing = MathF.Abs(Heading(heli) - released);
        if (assist)
        {
            Assert.True(swing < 5f, $"with the assist the bus stops near where it was let go (swung {swing}°)");
            // A small swing alone could still hide a slow turn, so the spin itself must have died
            // out too.
            Assert.InRange(MathF.Abs(body.AngularVelocity.Y), 0f, 0.02f);
            // A range from 0 to 0 asks for exactly zero: the sideways input has to be fully back
            // at rest, not just small.
            Assert.InRange(MathF.Abs(heli.MoveInput.X), 0f, 0f);
        }
        else Assert.True(swing > 10f, $"the plain model keeps turning after the keys are let go (swung {swing}°)");
    }

    [Fact]
    public void Climbing_again_just_after_the_assist_braked_a_climb_never_begins_with_a_drop()
    {
        using var level = new LevelHost(1);
        SetAssist(level, true);
        level.ConfirmObjective();
        var heli = level.Bus.GetRequired<HelicopterController>("test");
        // Four seconds of lift, so that the assist has a fast climb to brake and pulls the engine
        // well below the hover point.
        level.Host.Hold(Key.Space, 240);
        Assert.True(heli.VerticalSpeed > 4f, $"a fast climb ({heli.VerticalSpeed} m/s)");
        level.Host.RunFrames(15); // the assist brakes it: the engine goes far under the hover point
        Assert.True(heli.EngineForce < heli.HoverForce - 3f, $"braking: engine {heli.EngineForce} against the hover point {heli.HoverForce}");
        float lowest = float.MaxValue;
        level.Host.KeyDown(Key.Space);
        // The speed is sampled after each of the 90 frames, because a short drop at the start
        // would be gone from the final speed. The lowest value starts at the largest float, so the
        // first sample replaces it.
        for (int i = 0; i < 90; i++) { level.Host.RunFrames(1); lowest = MathF.Min(lowest, heli.VerticalSpeed); }
        level.Host.KeyUp(Key.Space);
        Assert.True(heli.VerticalSpeed > 1f, $"the held key climbs ({heli.VerticalSpeed} m/s)");
        Assert.True(lowest > -1f, $"climbing again dropped the bus first ({lowest} m/s)");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_the_assist_a_short_press_of_the_lift_key_leaves_the_pad_and_without_it_the_engine_spools_up_as_written(bool assist)
    {
        using var level = new LevelHost(1);
        SetAssist(level, assist);
        level.ConfirmObjective();
        var heli = level.Bus.GetRequired<HelicopterController>("test");
        // Taken before the key is pressed, so the rise is measured from where the bus stands on
        // the pad.
        float pad = heli.Owner.Transform.Position.Y;
        level.Host.Hold(Key.Space, 30); // half a second
        level.Host.RunSeconds(3f);
        float risen = heli.Owner.Transform.Position.Y - pad;
        if (assist)
        {
            Assert.False(heli.IsOnGround);
            Assert.InRange(risen, 0.2f, 6f); // off the pad and held there, not shot up
            Assert.InRange(MathF.Abs(heli.VerticalSpeed), 0f, 0.1f);
        }
        else
        {
            // Half a second of spooling leaves the engine short of the hover force, so the bus
            // must still stand on the pad, within 5 cm.
            Assert.InRange(risen, -0.05f, 0.05f);
            Assert.True(heli.EngineForce < heli.HoverForce, $"engine {heli.EngineForce} under the hover point {heli.HoverForce}");
        }
    }

    [Fact]
    public void The_lift_keys_still_act_as_written_while_held_with_the_assist_on()
    {
        using var level = new LevelHost(1);
        SetAssist(level, true);
        var (heli, _) = Lift(level, 20f);
        // The bus hovers for a second under the assist before the starting force is read.
        level.Host.RunSeconds(1f);
        float before = heli.EngineForce;
        level.Host.Hold(Key.C, 30); // half a second: 25 physics steps of −0.12
        // The expected fall is 25 × 0.12 = 3.0. One step either way is allowed, because frames and
        // physics steps do not line up exactly, so a fall from 2.88 to 3.12 passes, with 0.01 more
        // for rounding.
        Assert.InRange(heli.EngineForce, before - 26 * 0.12f - 0.01f, before - 24 * 0.12f + 0.01f);
    }
}
