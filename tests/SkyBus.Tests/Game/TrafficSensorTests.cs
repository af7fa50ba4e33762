using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Scene;
using SkyBus.Game.Traffic;

namespace SkyBus.Tests.Game;

// The car crosses a stop line, which raises the class-wide stop flag.
[Collection(nameof(TrafficStopFlag))]
public class TrafficSensorTests
{
    private static readonly HashSet<string> SensorLines = new()
    {
        "chalta reh", "stop now", "ruk jao", "ready to go", "gooooooooo", "gameover", "gameover not",
    };

    // Car at the origin cruising 4 m/s (0.5 m a frame), sensor at its nose, a head with its stop line 14 m ahead.
    private static SkyBus.Engine.Hosting.HeadlessHost DriveAtStopLine(bool red, bool yellow, out TrafficFixture fixture)
    {
        var host = TrafficFixture.Host((scene, f) =>
        {
            var head = TrafficFixture.AddHead(f.Junction, "head0", Vector3.Zero);
            f.Junction.Transform.Position = new Vector3(3.5f, 0, 16.3f);
            TrafficFixture.SetHead(head, red, yellow, green: !red && !yellow);
            TrafficSetup.AttachStopLine(head, new Vector3(-3.5f, 1f, 0), new Vector3(6f, 2f, 0.5f));
            TrafficSetup.AttachSignalSensor(f.Car, new Vector3(0, 0.7f, 2.3f), distance: 15f, distance1: 6f);
        }, out fixture);
        return host;
    }

    [Theory]
    [InlineData(true, false, "ruk jao", "gameover")]
    [InlineData(false, true, "ready to go", "gameover not")]
    [InlineData(false, false, "gooooooooo", "gameover not")]
    public void Each_approach_to_a_signal_is_reported_once_with_the_lamp_it_shows(bool red, bool yellow, string lamp, string near)
    {
        using var host = DriveAtStopLine(red, yellow, out var f);
        host.RunFrames(40);                // 20 m: across the line and on

        var lines = new List<string>();
        foreach (var (level, message) in host.Engine.Log.History.Lines)
            if (level == LogLevel.Info && SensorLines.Contains(message)) lines.Add(message);

        Assert.Equal(new[] { "stop now", lamp }, lines.GetRange(0, 2));
        // The near ray reports once, then the far ray loses the line once the sensor is past it.
        Assert.Single(lines, l => l == near);
        int nearAt = lines.IndexOf(near);
        Assert.True(nearAt >= 2 && nearAt < lines.IndexOf("chalta reh"), string.Join(" | ", lines));
        Assert.Single(lines, l => l == "stop now");
        Assert.Equal("chalta reh", lines[^1]);
        // Nothing slows a car for a lamp.
        Assert.Equal(TrafficFixture.Cruise, f.Agent.Speed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_car_crossing_a_stop_line_hands_the_head_to_its_signal_check(bool red)
    {
        using var host = DriveAtStopLine(red, yellow: false, out var f);
        host.RunFrame();
        Assert.False(checkSignals.StopAtSignal);
        host.RunFrames(30);
        Assert.Equal(red, checkSignals.StopAtSignal);
        Assert.Equal(TrafficFixture.Cruise, f.Agent.Speed);
    }
}
