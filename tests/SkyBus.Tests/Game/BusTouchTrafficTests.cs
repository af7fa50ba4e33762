using System.Numerics;
using SkyBus.Engine.Navigation;
using SkyBus.Engine.Physics;
using SkyBus.Game.Level;
using SkyBus.Game.Traffic;
using SkyBus.Game.World;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

/// <summary>The bus's own trigger halting a traffic car it touches in the real level, and the boarding phase's length.</summary>
[Collection(LevelCollection.Name)]
public class BusTouchTrafficTests
{
    [Fact]
    public void A_car_the_bus_touches_from_the_side_halts_until_the_bus_leaves_then_cruises_again()
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        var detect = level.Scene.AllComponents.OfType<DetectPlayerAhead>().First();
        var car = detect.Owner;
        var agent = car.GetComponent<NavAgent>()!;
        float cruise = detect.CruiseSpeed;
        Assert.True(cruise > 0f);

        // Beside the car, out of its forward rays: the bus's wider trigger overlaps it, the solid bodies don't.
        var t = car.Transform;
        var bus = level.Bus;
        var body = bus.GetComponent<RigidBody>()!;
        body.IsKinematic = true; // held in place, so only the trigger decides
        bus.Transform.Rotation = t.Rotation;
        bus.Transform.Position = t.Position + t.Right * (BusModels.Width / 2 + TrafficSetup.DefaultCarBox.X / 2 + 0.5f) + new Vector3(0, 0.2f, 0);
        level.Host.RunFrames(2);
        var heldAt = t.Position;
        for (int i = 0; i < 120; i++)
        {
            level.Host.RunFrame();
            Assert.True(agent.Speed == 0f, $"the touched car drives on at {agent.Speed} m/s, frame {i}");
        }
        Assert.True(Vector3.Distance(heldAt, t.Position) < 1e-3f, "the touched car crept along");
        Assert.False(detect.PlayerAhead, "the rays saw no bus: the trigger alone holds the car");
        Assert.True(detect.BusTouches > 0);

        bus.Transform.Position += new Vector3(0, 200f, 0);
        level.Host.RunFrames(3);
        Assert.Equal(cruise, agent.Speed);
        level.Host.RunFrames(30);
        Assert.True(Vector3.Distance(heldAt, t.Position) > 0.5f, "the released car drives on");
    }

    [Fact]
    public void The_boarding_phase_lasts_about_four_and_a_half_seconds_from_parking()
    {
        using var level = new LevelHost(3);
        level.ParkAtFirstStop();
        long parked = level.Host.Frame;
        Assert.False(level.Shown("Controls"));
        level.Host.RunUntil(() => !checkparking.parksucces, 600, "the boarding phase ends");
        float seconds = (level.Host.Frame - parked) / 60f;
        // 1 s until the last passenger sets off, then 3.5 s until the controls come back.
        Assert.InRange(seconds, 4.5f, 4.6f);
        level.Host.RunFrame();
        Assert.True(level.Shown("Controls"));
    }
}
