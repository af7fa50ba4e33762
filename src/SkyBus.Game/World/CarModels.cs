/*
 * Assembles traffic cars from primitive shapes and sets them out on the town's loops. BuildTraffic
 * draws a speed per loop and a kind and paint per car from one seeded generator, then calls Build.
 * Build lays the parts out in the root's own frame, with y = 0 at the foot of the tyres and +Z
 * forward, and returns the pieces later code needs in a CarParts. It sets no waypoints, target or
 * pose, so a caller must do that afterwards, as BuildTraffic does.
 */
using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Math;
using SkyBus.Engine.Navigation;
using SkyBus.Engine.Physics;
using SkyBus.Engine.Rendering;
using SkyBus.Game.Core;
using Scene = SkyBus.Engine.Scene.Scene;
using SceneObject = SkyBus.Engine.Scene.SceneObject;

namespace SkyBus.Game.World;

/// <summary>
/// BuildTraffic picks from these values by random index, so adding or reordering kinds changes the
/// traffic a given seed produces.
/// </summary>
public enum CarKind { Sedan, Hatchback, Van, Taxi, SmallTruck }

/// <summary>
/// A traffic car. The root is tagged "trafic" and carries a kinematic rigid body, a solid box collider, the
/// <see cref="NavAgent"/> and the <see cref="PathFollower"/>. <see cref="Center"/>, <see cref="Left"/> and
/// <see cref="Right"/> are ray origins just ahead of the front bumper, facing forward.
/// </summary>
public sealed record CarParts(
    SceneObject Root,
    SceneObject Body,
    SceneObject Center,
    SceneObject Left,
    SceneObject Right,
    IReadOnlyList<SceneObject> Wheels,
    SceneObject BrakeLights,
    NavAgent Agent,
    PathFollower Follower,
    CarKind Kind);

public static class CarModels
{
    public static readonly Color4[] Paints =
    {
        new(200, 30, 40), new(30, 80, 170), new(235, 235, 235), new(30, 30, 34), new(150, 154, 160),
        new(40, 130, 70), new(240, 140, 30), new(110, 40, 120), new(90, 160, 200),
    };
    public static readonly Color4 TaxiYellow = new(250, 200, 30);

    /// <summary>
    /// Length and Width are full sizes, Height is measured from the ground, and the cabin's start
    /// and end are z positions from the car's middle, negative toward the rear.
    /// </summary>
    private readonly record struct Dims(float Length, float Width, float Height, float CabinStart, float CabinEnd);

    /// <summary>
    /// Sedan and Taxi share the last arm, as would any new kind without an arm of its own.
    /// </summary>
    private static Dims DimsOf(CarKind k) => k switch
    {
        CarKind.Hatchback => new(3.9f, 1.75f, 1.5f, -1.6f, 0.8f),
        CarKind.Van => new(5.0f, 2.0f, 2.2f, -2.4f, 1.6f),
        CarKind.SmallTruck => new(6.0f, 2.2f, 2.6f, 1.2f, 2.6f),
        _ => new(4.5f, 1.8f, 1.45f, -1.2f, 1.0f),
    };

    /// <summary>Builds one car at the parent's origin; give it waypoints and a position afterwards (or use <see cref="BuildTraffic"/>).</summary>
    public static CarParts Build(SceneObject parent, string name, CarKind kind, Color4 paint, float speed = 8f)
    {
        var d = DimsOf(kind);
        if (kind == CarKind.Taxi) paint = TaxiYellow;
        var root = parent.CreateChild(name);
        root.Tag = Tags.Trafic;
        float hl = d.Length / 2, hw = d.Width / 2;
        // Height of the body's underside above the ground; the lower body and chassis start here.
        const float ride = 0.35f;

        var body = root.CreateChild("body");
        if (kind == CarKind.SmallTruck)
        {
            Prim.Box(body, "chassis", new Vector3(0, ride + 0.25f, 0), new Vector3(d.Width, 0.5f, d.Length), Materials.Bumper);
            // With a length of 6 the cab spans z 1.4 to 3.0 and the cargo box -2.9 to 1.3, which
            // leaves a 0.1 gap between them.
            Prim.Box(body, "cab", new Vector3(0, ride + 0.5f + 0.8f, hl - 0.8f), new Vector3(d.Width, 1.6f, 1.6f), paint);
            Prim.Box(body, "cabGlass", new Vector3(0, ride + 1.7f, hl + 0.01f), new Vector3(d.Width - 0.3f, 0.6f, 0.04f), Materials.WindowGlass);
            Prim.Box(body, "cargo", new Vector3(0, ride + 0.5f + 0.95f, -0.8f), new Vector3(d.Width + 0.05f, 1.9f, d.Length - 1.8f), new Color4(236, 236, 236));
            // Slightly wider than the cargo box, so the stripe stands proud of its sides instead
            // of sharing their surface.
            Prim.Box(body, "cargoStripe", new Vector3(0, ride + 0.9f, -0.8f), new Vector3(d.Width + 0.08f, 0.25f, d.Length - 1.9f), paint);
        }
        else
        {
            float lowerH = kind == CarKind.Van ? 1.0f : 0.6f;
            Prim.Box(body, "lower", new Vector3(0, ride + lowerH / 2, 0), new Vector3(d.Width, lowerH, d.Length), paint);
            // What remains of the height above the lower body: 1.45 - 0.35 - 0.6 = 0.5 for a
            // sedan, 0.85 for a van.
            float cabinH = d.Height - ride - lowerH;
            float cz = (d.CabinStart + d.CabinEnd) / 2, cl = d.CabinEnd - d.CabinStart;
            Prim.Box(body, "cabin", new Vector3(0, ride + lowerH + cabinH / 2, cz), new Vector3(d.Width - 0.12f, cabinH, cl), paint);
            // Wider than the cabin but shorter, so it shows only as side windows; the windscreen
            // needs its own pane.
            Prim.Box(body, "glass", new Vector3(0, ride + lowerH + cabinH * 0.5f, cz), new Vector3(d.Width - 0.06f, cabinH * 0.7f, cl - 0.25f), Materials.WindowGlass);
            Prim.Box(body, "windscreen", new Vector3(0, ride + lowerH + cabinH * 0.5f, d.CabinEnd + 0.01f), new Vector3(d.Width - 0.3f, cabinH * 0.75f, 0.04f), Materials.WindowGlass);
            if (kind == CarKind.Taxi)
            {
                Prim.Part(body, "taxiSign", PrimitiveShape.Box, new Vector3(0, d.Height + 0.12f, cz), new Vector3(0.7f, 0.22f, 0.3f), new Color4(255, 240, 160), emissive: true);
                Prim.Box(body, "checker", new Vector3(0, ride + 0.45f, 0), new Vector3(d.Width + 0.03f, 0.12f, d.Length - 0.6f), Materials.MetalDark);
            }
        }
        Prim.Box(body, "bumperF", new Vector3(0, ride + 0.15f, hl + 0.05f), new Vector3(d.Width, 0.22f, 0.12f), Materials.Bumper);
        Prim.Box(body, "bumperR", new Vector3(0, ride + 0.15f, -hl - 0.05f), new Vector3(d.Width, 0.22f, 0.12f), Materials.Bumper);

        for (int s = -1; s <= 1; s += 2)
            Prim.Lamp(body, "headlight", new Vector3(s * (hw - 0.3f), ride + 0.42f, hl + 0.02f), new Vector3(0.35f, 0.16f, 0.04f), Materials.Headlight);
        // Both lamps hang under one object, so a single SetActive switches them together.
        var brake = root.CreateChild("brakelights");
        for (int s = -1; s <= 1; s += 2)
            Prim.Lamp(brake, "brake", new Vector3(s * (hw - 0.25f), ride + 0.45f, -hl - 0.02f), new Vector3(0.3f, 0.16f, 0.04f), Materials.BrakeLight);

        var wheels = new List<SceneObject>(4);
        float axle = hl - (kind == CarKind.SmallTruck ? 1.0f : 0.85f);
        // Wheels join the list rear left, rear right, front left, front right; code that indexes
        // Wheels relies on this order.
        for (int a = -1; a <= 1; a += 2)
            for (int s = -1; s <= 1; s += 2)
            {
                var w = root.CreateChild("wheel", new Vector3(s * (hw - 0.18f), 0.34f, a * axle));
                // The quarter turn lays the cylinder's axis across the car. It is applied to the
                // tyre, not the wheel object, whose axes stay lined up with the car's.
                Prim.Part(w, "tyre", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.68f, 0.26f, 0.68f), Materials.Tyre).Transform.LocalRotation = MathUtil.FromEuler(0, 0, 90);
                Prim.Box(w, "hub", new Vector3(s * 0.12f, 0, 0), new Vector3(0.04f, 0.36f, 0.12f), Materials.Hub);
                wheels.Add(w);
            }

        // Ray origins a little ahead of the bumper, so the rays never start inside this car's own collider.
        float ry = ride + 0.45f;
        // The bumper's face is at hl + 0.11, so the origins sit 0.19 clear of it.
        var center = root.CreateChild("center", new Vector3(0, ry, hl + 0.3f));
        var left = root.CreateChild("left", new Vector3(-hw + 0.2f, ry, hl + 0.3f));
        var right = root.CreateChild("right", new Vector3(hw - 0.2f, ry, hl + 0.3f));

        root.AddComponent(new RigidBody { Mass = kind == CarKind.SmallTruck ? 3500f : 1300f, IsKinematic = true, UseGravity = false });
        // Spans y from 0.1 up to the car's height, which keeps the collider's underside off the
        // road.
        Prim.Solid(root, new Vector3(0, d.Height / 2 + 0.05f, 0), new Vector3(d.Width, d.Height - 0.1f, d.Length));
        var agent = root.AddComponent(new NavAgent { Speed = speed });
        var follower = root.AddComponent(new PathFollower { Agent = agent });
        return new CarParts(root, body, center, left, right, wheels, brake, agent, follower, kind);
    }

    /// <summary>
    /// Puts <paramref name="count"/> cars on the town's loops at the suggested spawns (never more than there are), with
    /// kinds, paints and cruising speeds varied from <paramref name="seed"/>. Cars on one loop share a speed so they keep their spacing.
    /// </summary>
    public static List<CarParts> BuildTraffic(Scene scene, Town town, int count, int seed = 7)
    {
        // Draw order matters: loop speeds come first, then kind and paint for each car. An extra
        // draw in between changes every later car, while a smaller count just yields the first
        // cars of a larger one.
        var rng = new Random(seed);
        var holder = scene.CreateObject("Traffic");
        var cars = new List<CarParts>(count);
        var kinds = Enum.GetValues<CarKind>();
        var loopSpeed = new float[town.TrafficLoops.Count];
        // Speeds run from 6 to 10.
        for (int i = 0; i < loopSpeed.Length; i++) loopSpeed[i] = 6f + (float)rng.NextDouble() * 4f;
        // Fill loops round-robin so a small count still spreads over the town.
        int maxSpawns = 0;
        foreach (var l in town.TrafficLoops) maxSpawns = System.Math.Max(maxSpawns, l.Spawns.Count);
        // With loops of 3 and 1 spawns and a count of 3, the cars take loop 0 spawn 0, loop 1
        // spawn 0, then loop 0 spawn 1. With no loops or no spawns the list comes back empty.
        for (int k = 0; k < maxSpawns && cars.Count < count; k++)
            for (int li = 0; li < town.TrafficLoops.Count && cars.Count < count; li++)
            {
                var loop = town.TrafficLoops[li];
                if (k >= loop.Spawns.Count) continue;
                var sp = loop.Spawns[k];
                // A paint is drawn even for a taxi, which ignores it, so each car uses two draws
                // whatever its kind.
                var car = Build(holder, $"Car{cars.Count}", kinds[rng.Next(kinds.Length)], Paints[rng.Next(Paints.Length)], loopSpeed[li]);
                car.Root.Transform.LocalPosition = sp.Position;
                car.Root.Transform.LocalRotation = Prim.Yaw(sp.Yaw);
                car.Follower.Waypoints = loop.Waypoints;
                // Heads for the waypoint after this spawn, so a car starting partway round does
                // not turn back to the loop's beginning.
                car.Follower.Target = sp.NextWaypoint;
                car.BrakeLights.SetActive(false);
                cars.Add(car);
            }
        return cars;
    }
}
