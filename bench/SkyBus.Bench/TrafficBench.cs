/*
 * Measures what one frame costs in a scene that holds only traffic, run without a window, and
 * lists that bench under "traffic" in the catalog. BenchmarkDotNet calls Setup once, which has the
 * host build the scene through Build, gathers what Frame needs and warms the scene up; it then
 * times Frame, and Cleanup disposes the host. Frame is also the warm-up step, so the frame counter
 * and the state of the world carry on from one call to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using SkyBus.Engine;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Navigation;
using SkyBus.Engine.Scene;
using SkyBus.Game.Traffic;

namespace SkyBus.Bench;

public static partial class BenchCatalog
{
    static partial void AddTrafficBenches(List<BenchEntry> into) =>
        into.Add(new("traffic", "one frame of 30 traffic cars and 6 junctions alone (BenchmarkDotNet, memory diagnoser); goal 0.3 ms, limit 1 ms, 0 B",
            args => { BenchmarkRunner.Run<TrafficBench>(args: args); return 0; }));
}

/// <summary>
/// Frame cost of the traffic alone: 30 cars on loops (rays, signal polls, wheels, brake lamps), two diagnostic
/// sensors, six junctions cycling fast. Goal ≤ 0.3 ms a frame (limit 1 ms) and no allocation.
/// </summary>
[MemoryDiagnoser]
public class TrafficBench
{
    private HeadlessHost _host = null!;
    private readonly List<checkSignals> _cars = new();
    private SceneObject _junction = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(e => e.Scenes.Register(new SceneDefinition(0, "TrafficBench", Build)));
        foreach (var c in _host.Scene.AllComponents) if (c is checkSignals s) _cars.Add(s);
        _junction = _host.Scene.FindRequired("junction0", nameof(TrafficBench));
        // At one poll in 60 frames, 3,000 frames hold 50 rounds of polling, so work done only on
        // early frames stays out of the figures.
        for (int i = 0; i < 3000; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// The head is picked after the increment: frame 0 gives 1 / 60 % 3 = 0, frame 60 gives 61 / 60
    /// % 3 = 1, frame 120 gives 2 and frame 180 gives 0 again. The other 59 calls in 60 only run
    /// the frame, so the cost of polling is averaged in.
    /// </summary>
    [Benchmark]
    public void Frame()
    {
        // Every car polls a head once a second, as crossing stop lines at red would make it.
        if (_frame++ % 60 == 0)
            for (int i = 0; i < _cars.Count; i++) _cars[i].CheckSig(_junction.GetChild(_frame / 60 % 3));
        _host.RunFrame();
    }

    private static void Build(Scene scene)
    {
        for (int j = 0; j < 6; j++)
        {
            var junction = scene.CreateObject("junction" + j, new Vector3(j * 60, 0, 100));
            for (int h = 0; h < 4; h++)
            {
                var head = junction.CreateChild("head" + h, new Vector3(h * 4, 0, 0));
                head.CreateChild("red"); head.CreateChild("yellow"); head.CreateChild("green");
                TrafficSetup.AttachStopLine(head, new Vector3(-3, 1, 0), new Vector3(6, 2, 0.5f));
            }
            TrafficSetup.AttachJunction(junction, j % 2 == 0 ? 3 : 4, 0.5f, 0.1f, 0.5f);
        }
        for (int i = 0; i < 30; i++)
        {
            var at = new Vector3(i * 12, 0, 0);
            var car = scene.CreateObject("car" + i, at);
            // The four points make a loop 200 long and 5 wide. Cars start 12 apart in x, so
            // neighbouring loops keep 7 between them.
            var follower = car.AddComponent(new PathFollower
            {
                Waypoints = new[] { at, at + new Vector3(0, 0, 200), at + new Vector3(5, 0, 200), at + new Vector3(5, 0, 0) },
            });
            var agent = car.AddComponent(new NavAgent());
            var (c, l, r) = TrafficSetup.AddRayOrigins(car, TrafficSetup.DefaultCarBox);
            var wheels = new[] { car.CreateChild("w0"), car.CreateChild("w1"), car.CreateChild("w2"), car.CreateChild("w3") };
            var brakes = new[] { car.CreateChild("b0"), car.CreateChild("b1") };
            TrafficSetup.AttachCar(car, c, l, r, agent, follower, 6f, wheels, brakes);
            if (i < 2) TrafficSetup.AttachSignalSensor(car, new Vector3(0, 0.7f, 2.3f));
        }
    }
}
