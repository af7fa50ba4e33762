/*
 * Runs one car along a straight path and checks that its wheel and brake lamp follow its halt
 * state. The car first drives freely, is then halted through TrafficHalt.BusEnter, and is released
 * by BusExit, after which it must move on.
 */
using System.Numerics;
using SkyBus.Engine.Navigation;
using SkyBus.Engine.Scene;
using SkyBus.Game.Traffic;

namespace SkyBus.Tests.Game;

public class TrafficCarLookTests
{
    [Fact]
    public void Brake_lamps_show_and_wheels_stop_while_the_car_is_halted()
    {
        // Assigned inside the scene callback, so they are null until it has run.
        SceneObject car = null!, wheel = null!, lamp = null!;
        using var host = TrafficFixture.Host((scene, f) =>
        {
            car = scene.CreateObject("looked-at car", new Vector3(-20, 0, 0));
            var follower = car.AddComponent(new PathFollower { Waypoints = new[] { new Vector3(-20, 0, 0), new Vector3(-20, 0, 300) } });
            var agent = car.AddComponent(new NavAgent());
            var (c, l, r) = TrafficSetup.AddRayOrigins(car, TrafficSetup.DefaultCarBox);
            wheel = car.CreateChild("wheel", new Vector3(0.8f, 0.35f, 1.3f));
            lamp = car.CreateChild("brake lamp", new Vector3(0.6f, 0.8f, -2.1f));
            TrafficSetup.AttachCar(car, c, l, r, agent, follower, 5f, new[] { wheel }, new[] { lamp });
        }, out _);

        host.RunFrame();
        Assert.False(lamp.ActiveSelf);
        var before = wheel.Transform.LocalRotation;
        host.RunFrames(3);
        Assert.NotEqual(before, wheel.Transform.LocalRotation);

        TrafficHalt.BusEnter(car);
        host.RunFrame();
        Assert.True(lamp.ActiveSelf);
        // Sampled one frame after the halt, so the next five frames must add neither spin nor
        // travel.
        var halted = wheel.Transform.LocalRotation;
        var at = car.Transform.Position;
        host.RunFrames(5);
        Assert.Equal(halted, wheel.Transform.LocalRotation);
        Assert.Equal(at, car.Transform.Position);

        TrafficHalt.BusExit(car);
        host.RunFrames(2);
        Assert.False(lamp.ActiveSelf);
        // The waypoints differ only in Z, so progress along the path shows there.
        Assert.True(car.Transform.Position.Z > at.Z);
    }
}
