using System.Numerics;
using SkyBus.Engine.Physics;
using SkyBus.Engine.Scene;
using SkyBus.Game.Core;
using SkyBus.Game.Traffic;

namespace SkyBus.Tests.Game;

public class TrafficHaltTests
{
    // Where the bus stands relative to the car's three rays (origins at x = 0 and ±0.75, 0.7 m up, nose at z 2.25).
    public sealed record Layout(string Name, float BusX, float BusWidth, bool WallInCenter, bool BusDecides);

    private static readonly Layout[] Layouts =
    {
        new("no ray", 12f, 2.5f, false, false),
        new("center ray", 0f, 0.4f, false, true),
        new("left ray", -0.75f, 0.4f, false, true),
        new("right ray", 0.75f, 0.4f, false, true),
        new("all three rays", 0f, 2.5f, false, true),
        // The first ray that hits decides: a wall in the centre ray outweighs the bus in the left one.
        new("left ray behind a wall in the center ray", -0.75f, 0.4f, true, false),
    };

    public static TheoryData<string, bool> Cases()
    {
        var d = new TheoryData<string, bool>();
        foreach (var l in Layouts) { d.Add(l.Name, false); d.Add(l.Name, true); }
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_car_stays_halted_while_the_bus_is_ahead_or_touching_and_cruises_again_once_neither_holds(string layout, bool touching)
    {
        var l = Array.Find(Layouts, x => x.Name == layout)!;
        using var host = TrafficFixture.Host((scene, f) =>
        {
            if (l.WallInCenter)
            {
                var wall = scene.CreateObject("wall", new Vector3(0, 1, 9.5f));
                wall.AddComponent(new BoxCollider { Size = new Vector3(0.4f, 2f, 0.4f) });
            }
        }, out var f);

        var busBox = f.Bus.GetComponent<BoxCollider>()!;
        busBox.Size = new Vector3(l.BusWidth, 2.5f, 2f);
        f.Bus.Transform.Position = new Vector3(l.BusX, 1f, 11.5f);
        if (touching) TrafficHalt.BusEnter(f.Car);

        bool halt = l.BusDecides || touching;
        var speeds = new List<float>();
        void Frames(int n) { for (int i = 0; i < n; i++) { host.RunFrame(); speeds.Add(f.Agent.Speed); } }

        Frames(5);                                   // bus in place
        if (touching) TrafficHalt.BusExit(f.Car);
        Frames(3);                                   // contact over, bus still there
        f.Bus.Transform.Position = TrafficFixture.BusAway;
        Frames(3);                                   // bus gone

        var expected = new List<float>();
        for (int i = 0; i < 5; i++) expected.Add(halt ? 0f : TrafficFixture.Cruise);
        for (int i = 0; i < 3; i++) expected.Add(l.BusDecides ? 0f : TrafficFixture.Cruise);
        for (int i = 0; i < 3; i++) expected.Add(TrafficFixture.Cruise);
        Assert.Equal(expected, speeds);

        // One speed line when a ray halt ends, none for a touch alone.
        Assert.Equal(l.BusDecides ? 1 : 0, host.Engine.Log.History.CountOf("speeeeed : 0"));
        Assert.False(f.Detect.IsHalted);
    }

    [Fact]
    public void Each_car_gets_its_own_cruising_speed_back_whichever_touched_last()
    {
        SceneObject slow = null!;
        using var host = TrafficFixture.Host((scene, f) =>
            slow = TrafficFixture.MakeCar(scene, "slow car", new Vector3(-30, 0, 0), 2.5f), out var f);
        host.RunFrame();
        var slowAgent = slow.GetComponent<SkyBus.Engine.Navigation.NavAgent>()!;

        Assert.Equal(TrafficFixture.Cruise, TrafficHalt.BusEnter(f.Car));
        host.RunFrames(2);
        Assert.Equal(2.5f, TrafficHalt.BusEnter(slow));
        // A second contact of the same car (another of its colliders) keeps it halted until both end.
        TrafficHalt.BusEnter(f.Car);
        host.RunFrames(2);
        Assert.Equal(0f, f.Agent.Speed);
        Assert.Equal(0f, slowAgent.Speed);

        TrafficHalt.BusExit(f.Car);
        host.RunFrames(2);
        Assert.Equal(0f, f.Agent.Speed);
        TrafficHalt.BusExit(f.Car);
        TrafficHalt.BusExit(slow);
        host.RunFrame();
        Assert.Equal(TrafficFixture.Cruise, f.Agent.Speed);
        Assert.Equal(2.5f, slowAgent.Speed);
    }

    [Fact]
    public void A_touch_in_the_first_physics_step_still_keeps_the_cruising_speed()
    {
        using var host = TrafficFixture.Host((scene, f) => { }, out var f);
        // Before the car's scene start: what the bus's trigger enter in frame 1 would do.
        Assert.Equal(TrafficFixture.Cruise, TrafficHalt.BusEnter(f.Car));
        host.RunFrames(2);
        Assert.Equal(0f, f.Agent.Speed);
        TrafficHalt.BusExit(f.Car);
        host.RunFrame();
        Assert.Equal(TrafficFixture.Cruise, f.Agent.Speed);
    }

    [Fact]
    public void A_car_part_without_the_halt_is_a_scene_data_error_naming_it()
    {
        using var host = TrafficFixture.Host((scene, f) => { }, out var f);
        var stray = host.Scene.CreateObject("stray car");
        stray.Tag = Tags.Trafic;
        var e = Assert.Throws<SceneDataException>(() => TrafficHalt.BusEnter(stray));
        Assert.Contains("stray car", e.Message);
    }
}
