/*
 * Runs town traffic without a window and checks how cars move, stop and resume. The first test
 * builds a town with its traffic and uses a kinematic bus as a movable obstacle: it blocks one
 * car, goes away, and then the whole fleet is measured. The second loads a real level and checks
 * its signal sensor through the log. The class joins a test collection because the stop flag its
 * cars raise is shared state.
 */
using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Physics;
using SkyBus.Game.Core;
using SkyBus.Game.Scenes;
using SkyBus.Game.Traffic;
using SkyBus.Game.World;

namespace SkyBus.Tests.Game;

// Cars cross stop lines here, which raises the class-wide stop flag.
[Collection(nameof(TrafficStopFlag))]
public class TrafficTownTests
{
    [Fact]
    public void Five_minutes_in_town_move_every_car_and_a_car_held_by_the_bus_waits_until_it_goes()
    {
        IReadOnlyList<CarParts> cars = null!;
        Town town = null!;
        SkyBus.Engine.Scene.SceneObject bus = null!;
        // The scene callback fills cars, town and bus, and the lines below read them as soon as
        // the constructor returns, so the scene has to be built by then.
        using var host = new HeadlessHost(e => e.Scenes.Register(new SceneDefinition(0, "TrafficTown", scene =>
        {
            town = TownBuilder.Build(scene);
            cars = GameplayScene.AddTraffic(scene, town);
            bus = scene.CreateObject("bus");
            bus.Tag = Tags.Player;
            bus.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
            bus.AddComponent(new BoxCollider { Size = new Vector3(2.6f, 3f, 11f) });
        })));
        Assert.True(cars.Count >= 24);

        // The bus hovers low on the lane just ahead of the first car.
        var held = cars[0];
        var t = held.Root.Transform;
        bus.Transform.Position = t.Position + t.Forward * 11f + new Vector3(0, 1.5f, 0);
        bus.Transform.Rotation = t.Rotation;
        var start = new float[cars.Count];

        host.RunFrame();
        // Taken after the first frame, so any settling in that frame doesn't count against the
        // exact comparison below.
        var heldAt = t.Position;
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            host.RunFrame();
            Assert.True(held.Agent.Speed == 0f, $"car held by the bus moved off at frame {host.Frame}");
        }
        Assert.Equal(heldAt, t.Position);

        bus.Transform.Position = new Vector3(0, 300, 0);
        host.RunFrames(2);
        Assert.Equal(held.Agent.Speed, held.Root.GetComponent<DetectPlayerAhead>()!.CruiseSpeed);
        // Without this, a cruise speed of zero would satisfy the equality above with the car still
        // standing.
        Assert.True(held.Agent.Speed > 0f);

        // Distances are counted from here, so the held car isn't charged for its minute behind the
        // bus. 500 m in 240 s is only about 2 m/s, which leaves room for waits but not for a car
        // that is stuck.
        for (int i = 0; i < cars.Count; i++) start[i] = cars[i].Follower.Travelled;
        host.RunFrames(4 * 60 * 60);
        for (int i = 0; i < cars.Count; i++)
            Assert.True(cars[i].Follower.Travelled - start[i] > 500f, $"{cars[i].Root.Name} travelled only {cars[i].Follower.Travelled - start[i]} m in 4 minutes");
        Assert.Equal(0, host.Engine.Log.ErrorCount);
    }

    [Fact]
    public void The_level_has_one_car_whose_signal_sensor_reports_to_the_log()
    {
        using var level = new SkyBus.Tests.Fixtures.LevelHost(1);
        var sensors = level.Scene.AllComponents.OfType<checkSignalForPlayer>().ToList();
        var sensor = Assert.Single(sensors);
        Assert.Equal(Tags.Trafic, sensor.Owner.Parent!.Tag);
        level.Host.RunFrames(3);
        Assert.True(level.Engine.Log.History.Contains("chalta reh"), "the sensor logs the road ahead");
    }
}
