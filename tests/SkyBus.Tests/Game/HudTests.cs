/*
 * Checks the bus's speedometer, altitude readout, spinning wheels and coins, and the text typer on
 * the small BusRig scene. The tests set velocity or position by hand, run a few frames and read
 * the widgets or rotations back. Setting the time scale to 0 holds physics still while the
 * readouts keep updating, so the values put in are the ones displayed.
 */
using System.Numerics;
using SkyBus.Engine.Math;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

public class HudTests
{
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(10f, "36")]
    [InlineData(1f, "3")]
    [InlineData(277.5f, "999")]
    public void Speedometer_shows_whole_km_per_hour_and_turns_the_needle_a_degree_each(float metresPerSecond, string shown)
    {
        using var host = BusRig.Start();
        var rig = new BusRigParts(host);
        // Paused, so physics leaves the velocity as set; the speedometer keeps running.
        host.Engine.Time.Scale = 0f;
        // The 0.6 and 0.8 parts form a vector of exactly the given length: 10 m/s becomes (0, 6,
        // 8). The readout must therefore use the whole speed, climb included.
        rig.Body.Velocity = new Vector3(0f, metresPerSecond * 0.6f, metresPerSecond * 0.8f);
        host.RunFrames(1);
        // Fractions are cut off, not rounded: 1 m/s is 3.6 km/h and shows 3.
        Assert.Equal(shown, rig.SpeedText.Content);
        var expected = MathUtil.FromEuler(0f, 0f, -metresPerSecond * 3.6f);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared; 1 means equal.
        Assert.InRange(MathF.Abs(Quaternion.Dot(expected, rig.Needle.Transform.LocalRotation)), 0.99999f, 1.00001f);
    }

    [Fact]
    public void Speed_text_is_rewritten_only_when_the_whole_number_changes()
    {
        using var host = BusRig.Start();
        var rig = new BusRigParts(host);
        host.Engine.Time.Scale = 0f;
        rig.Body.Velocity = new Vector3(0, 0, 10f);
        host.RunFrames(2);
        int version = rig.SpeedText.Version;
        rig.Body.Velocity = new Vector3(0, 0, 10.2f); // 36.72 km/h
        host.RunFrames(5);
        // 36.72 still cuts to 36, so the version must not move even though the speed did.
        Assert.Equal(version, rig.SpeedText.Version);
        rig.Body.Velocity = new Vector3(0, 0, 10.3f); // 37.08 km/h
        host.RunFrames(1);
        Assert.Equal("37", rig.SpeedText.Content);
    }

    [Fact]
    public void Altitude_readout_shows_whole_metres_above_the_ground()
    {
        using var host = BusRig.Start();
        var rig = new BusRigParts(host);
        host.Engine.Time.Scale = 0f;
        host.RunFrames(1);
        Assert.Equal("0 m", rig.AltText.Content);
        // The position is the bus's centre, so half its height is added to put its underside 12.7
        // m up, which shows as 12.
        rig.Bus.Transform.Position = new Vector3(0, BusRig.HalfHeight + 12.7f, 0);
        host.RunFrames(1);
        Assert.Equal("12 m", rig.AltText.Content);
        // Past the ready-made texts, the number is still written out.
        rig.Bus.Transform.Position = new Vector3(0, BusRig.HalfHeight + 1234.5f, 0);
        host.RunFrames(1);
        Assert.Equal("1234 m", rig.AltText.Content);
        rig.Bus.Transform.Position = new Vector3(0, BusRig.HalfHeight + 1000.2f, 0);
        host.RunFrames(1);
        Assert.Equal("1000 m", rig.AltText.Content);
    }

    [Fact]
    public void Wheels_turn_per_frame_even_when_paused_and_coins_stop()
    {
        using var host = BusRig.Start();
        var rig = new BusRigParts(host);
        host.RunFrames(3);
        // Gives the size of a rotation in degrees, without its axis or direction, from 0 to 180.
        // The minimum guards against rounding that takes W just above 1, where Acos would return
        // NaN.
        float Angle(Quaternion q) => 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(q.W))) * MathUtil.Rad2Deg;
        // 3 frames at 10° and at 4°.
        Assert.Equal(30f, Angle(rig.Wheel.Transform.LocalRotation), 2);
        Assert.Equal(12f, Angle(rig.Coin.Transform.LocalRotation), 2);

        host.Engine.Time.Scale = 0f;
        var coin = rig.Coin.Transform.LocalRotation;
        host.RunFrames(3);
        // The wheel reaches 6 × 10° = 60° because it counts frames, while the coin follows game
        // time and stays put.
        Assert.Equal(60f, Angle(rig.Wheel.Transform.LocalRotation), 2);
        Assert.Equal(coin, rig.Coin.Transform.LocalRotation);
    }

    [Fact]
    public void Typing_appends_one_character_per_wait_and_a_second_string_resumes_at_the_old_count()
    {
        using var host = BusRig.Start();
        var rig = new BusRigParts(host);
        rig.Typer.StartTyping("abc");
        host.RunFrames(4); // under one wait of 0.1 s
        Assert.Equal("Hi ", rig.Typed.Content);
        host.RunFrames(60);
        Assert.Equal("Hi abc", rig.Typed.Content);
        // The finished typing routine must be gone, not left waiting in the scene.
        Assert.Equal(0, host.Scene.Routines.Count);

        rig.Typer.StartTyping("abcdef");
        // The typer's count is still 3, so only "def" is added to the text already there.
        host.RunFrames(60);
        Assert.Equal("Hi abcdef", rig.Typed.Content);

        rig.Typer.textSpeed = 0f;
        rig.Typed.Content = "";
        rig.Typer.StartTyping("0123456789xy");
        host.RunFrames(2);
        Assert.Equal("67", rig.Typed.Content); // one per frame from the old count of 6
    }
}
