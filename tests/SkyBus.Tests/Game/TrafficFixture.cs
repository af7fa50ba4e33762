using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Navigation;
using SkyBus.Engine.Physics;
using SkyBus.Engine.Scene;
using SkyBus.Game.Core;
using SkyBus.Game.Traffic;

namespace SkyBus.Tests.Game;

/// <summary>
/// A straight road along +Z with one traffic car at the origin, a bus body parked well off the road, and a
/// junction whose heads and lamps the test lays out. Frame time 1/8 s so waits land on whole frames.
/// </summary>
internal sealed class TrafficFixture
{
    public const float FrameSeconds = 0.125f;
    public const float Cruise = 4f;
    public static readonly Vector3 BusAway = new(60, 1, 0);

    public SceneObject Car = null!;
    public DetectPlayerAhead Detect = null!;
    public NavAgent Agent = null!;
    public checkSignals Signals = null!;
    public SceneObject Bus = null!;
    public SceneObject Junction = null!;

    public static HeadlessHost Host(Action<Scene, TrafficFixture> build, out TrafficFixture f, float frameSeconds = FrameSeconds)
    {
        var fixture = new TrafficFixture();
        f = fixture;
        return new HeadlessHost(
            e => e.Scenes.Register(new SceneDefinition(0, "TrafficFixture", scene =>
            {
                fixture.Build(scene);
                build(scene, fixture);
            })),
            new HostOptions { FrameSeconds = frameSeconds });
    }

    private void Build(Scene scene)
    {
        Car = MakeCar(scene, "car", Vector3.Zero, Cruise);
        Detect = Car.GetComponent<DetectPlayerAhead>()!;
        Agent = Car.GetComponent<NavAgent>()!;
        Signals = Car.GetComponent<checkSignals>()!;

        Bus = scene.CreateObject("bus", BusAway);
        Bus.Tag = Tags.Player;
        Bus.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
        Bus.AddComponent(new BoxCollider { Size = new Vector3(2.5f, 2.5f, 6f) });

        Junction = scene.CreateObject("junction", new Vector3(20, 0, 40));
    }

    public static SceneObject MakeCar(Scene scene, string name, Vector3 at, float cruise)
    {
        var car = scene.CreateObject(name, at);
        var follower = car.AddComponent(new PathFollower { Waypoints = new[] { at, at + new Vector3(0, 0, 400) } });
        var agent = car.AddComponent(new NavAgent());
        var (c, l, r) = TrafficSetup.AddRayOrigins(car, TrafficSetup.DefaultCarBox);
        TrafficSetup.AttachCar(car, c, l, r, agent, follower, cruise);
        return car;
    }

    /// <summary>Adds a signal head with its three lamps, all lit, so a cycle that skips a lamp shows up.</summary>
    public static SceneObject AddHead(SceneObject junction, string name, Vector3 local)
    {
        var head = junction.CreateChild(name, local);
        head.CreateChild("red", new Vector3(0, 4.6f, 0));
        head.CreateChild("yellow", new Vector3(0, 4.3f, 0));
        head.CreateChild("green", new Vector3(0, 4.0f, 0));
        return head;
    }

    public static void SetHead(SceneObject head, bool red, bool yellow, bool green)
    {
        head.GetChild(0).SetActive(red);
        head.GetChild(1).SetActive(yellow);
        head.GetChild(2).SetActive(green);
    }

    /// <summary>R, Y or G for one lit lamp, '-' for none, '*' for more than one.</summary>
    public static char Colour(SceneObject head)
    {
        bool r = head.GetChild(0).ActiveSelf, y = head.GetChild(1).ActiveSelf, g = head.GetChild(2).ActiveSelf;
        int lit = (r ? 1 : 0) + (y ? 1 : 0) + (g ? 1 : 0);
        if (lit == 0) return '-';
        if (lit > 1) return '*';
        return r ? 'R' : y ? 'Y' : 'G';
    }
}
