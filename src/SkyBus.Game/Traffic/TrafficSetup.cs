using System.Numerics;
using SkyBus.Engine.Navigation;
using SkyBus.Engine.Physics;
using SkyBus.Engine.Scene;
using SkyBus.Game.Core;
using SkyBus.Game.World;

namespace SkyBus.Game.Traffic;

/// <summary>Adds the traffic behaviours to car and junction objects that the scene builders made.</summary>
public static class TrafficSetup
{
    /// <summary>Box of a car body when the model brings no collider of its own.</summary>
    public static readonly Vector3 DefaultCarBox = new(1.9f, 1.5f, 4.2f);

    /// <summary>
    /// Makes <paramref name="car"/> a traffic car: tag "trafic", kinematic body and a solid collider that rays and
    /// the bus's trigger see, cruising at <paramref name="cruiseSpeed"/>, halting for the bus, polling red lamps,
    /// with spinning wheels and brake lamps shown while halted when those parts are given.
    /// </summary>
    public static DetectPlayerAhead AttachCar(SceneObject car, SceneObject center, SceneObject left, SceneObject right,
        NavAgent agent, PathFollower follower, float cruiseSpeed,
        SceneObject[]? wheels = null, SceneObject[]? brakeLights = null)
    {
        car.Tag = Tags.Trafic;
        agent.Speed = cruiseSpeed;
        follower.Agent = agent;

        var body = car.GetComponent<RigidBody>() ?? car.AddComponent(new RigidBody());
        body.IsKinematic = true;
        body.UseGravity = false;
        if (car.GetComponentInChildren<Collider>() == null)
            car.AddComponent(new BoxCollider { Size = DefaultCarBox, Center = new Vector3(0, DefaultCarBox.Y / 2, 0) });

        var detect = car.AddComponent(new DetectPlayerAhead { center = center, left = left, right = right });
        car.AddComponent(new checkSignals());
        car.AddComponent(new TraficCarManager());
        if (wheels is { Length: > 0 }) car.AddComponent(new TrafficWheels { wheels = wheels, agent = agent });
        if (brakeLights is { Length: > 0 }) car.AddComponent(new TrafficBrakeLights { lights = brakeLights, agent = agent });
        return detect;
    }

    /// <summary>A car built by <see cref="CarModels"/>: its ray origins, wheels and brake lamps as the model laid them out.</summary>
    public static DetectPlayerAhead AttachCar(CarParts car)
    {
        var wheels = new SceneObject[car.Wheels.Count];
        for (int i = 0; i < wheels.Length; i++) wheels[i] = car.Wheels[i];
        return AttachCar(car.Root, car.Center, car.Left, car.Right, car.Agent, car.Follower, car.Agent.Speed,
            wheels, new[] { car.BrakeLights });
    }

    /// <summary>
    /// A junction of the town: its light cycle, and each head's "sigstop" trigger made the stop line that hands
    /// the head to the cars crossing it.
    /// </summary>
    public static ChowkSignalManager AttachJunction(Junction junction, float green = 8f, float yellow = 2f, float red = 8f)
    {
        var manager = AttachJunction(junction.Object, junction.HeadCount, green, yellow, red);
        for (int i = 0; i < junction.Heads.Count; i++) junction.Heads[i].SigStop.AddComponent(new SignalStopLine());
        return manager;
    }

    /// <summary>
    /// All of a level's traffic: every junction of <paramref name="town"/> and every car, with the diagnostic
    /// signal sensor on the first <paramref name="sensors"/> cars (it logs every frame, so keep this small).
    /// </summary>
    public static void AttachTraffic(Town town, IReadOnlyList<CarParts> cars, int sensors = 1)
    {
        for (int i = 0; i < town.Junctions.Count; i++) AttachJunction(town.Junctions[i]);
        for (int i = 0; i < cars.Count; i++)
        {
            AttachCar(cars[i]);
            if (i < sensors) AttachSignalSensor(cars[i].Root, cars[i].Center.Transform.LocalPosition);
        }
    }

    /// <summary>
    /// Creates the three ray origins at the front of a car whose body is <paramref name="box"/> long and wide,
    /// just outside its nose so the rays never start inside the car's own collider.
    /// </summary>
    public static (SceneObject Center, SceneObject Left, SceneObject Right) AddRayOrigins(SceneObject car, Vector3 box, float height = 0.7f)
    {
        float z = box.Z / 2 + 0.15f;
        float x = box.X / 2 - 0.2f;
        return (car.CreateChild("center", new Vector3(0, height, z)),
                car.CreateChild("left", new Vector3(-x, height, z)),
                car.CreateChild("right", new Vector3(x, height, z)));
    }

    /// <summary>Adds the light cycle to a junction whose children are its <paramref name="heads"/> signal heads.</summary>
    public static ChowkSignalManager AttachJunction(SceneObject junction, int heads,
        float green = 8f, float yellow = 2f, float red = 8f)
    {
        if (heads != 3 && heads != 4)
            throw new ArgumentOutOfRangeException(nameof(heads), heads, "a junction has 3 or 4 signal heads");
        return junction.AddComponent(new ChowkSignalManager
        {
            signalChowkType = heads,
            greenLightDelay = green,
            YellowLightDelay = yellow,
            RedLightDelay = red,
        });
    }

    /// <summary>
    /// Adds the stop line of a signal head: a trigger tagged "sigstop" (child of the head, after its lamps) that
    /// hands the head to each car entering it and that the diagnostic sensor reports. Position and size are in
    /// the head's local space.
    /// </summary>
    public static SceneObject AttachStopLine(SceneObject head, Vector3 localCenter, Vector3 size)
    {
        var stop = head.CreateChild("sigstop", localCenter);
        stop.Tag = Tags.SigStop;
        stop.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
        stop.AddComponent(new SignalStopLine());
        return stop;
    }

    /// <summary>Adds the diagnostic signal sensor at a car's nose.</summary>
    public static checkSignalForPlayer AttachSignalSensor(SceneObject car, Vector3 localPosition,
        float distance = 15f, float distance1 = 6f)
    {
        var sensor = car.CreateChild("signalsensor", localPosition);
        return sensor.AddComponent(new checkSignalForPlayer { distance = distance, distance1 = distance1 });
    }
}
