using System.Numerics;
using SkyBus.Engine.Rendering;
using SceneObject = SkyBus.Engine.Scene.SceneObject;

namespace SkyBus.Game.World;

/// <summary>
/// The generated town and what the gameplay scene wires to it. Stop sites are frames: +Z is the way a bus faces
/// when it lands in the stop's box, +X the side its door and the waiting passengers are on.
/// </summary>
public sealed record Town(
    SceneObject Root,
    SceneObject Ground,
    SunLight Sun,
    int Seed,
    IReadOnlyList<SceneObject> Buildings,
    IReadOnlyList<Junction> Junctions,
    IReadOnlyList<TrafficLoop> TrafficLoops,
    IReadOnlyList<StopSite> StopSites,
    StopSite LastStopSite,
    Vector3 BusSpawn,
    float BusSpawnYaw)
{
    /// <summary>Every suggested traffic spawn, loop by loop; at least 24, none overlapping.</summary>
    public int TrafficCapacity
    {
        get { int n = 0; foreach (var l in TrafficLoops) n += l.Spawns.Count; return n; }
    }
}

/// <summary>A signalled road junction: its object's children 0.. are the heads, in the order the light cycle visits.</summary>
public sealed record Junction(SceneObject Object, int HeadCount, IReadOnlyList<SignalHead> Heads);

/// <summary>
/// A signal head: children 0, 1, 2 are the red, yellow and green lamps (lit while shown); child 3 is the "sigstop"
/// trigger lying across the approach lane at the stop line (cast rays with triggers included to see it).
/// </summary>
public sealed record SignalHead(SceneObject Head, SceneObject Red, SceneObject Yellow, SceneObject Green, SceneObject SigStop);

/// <summary>A closed loop of lane-centre waypoints (right-hand traffic), and where cars may start on it.</summary>
public sealed record TrafficLoop(string Name, Vector3[] Waypoints, float Length, IReadOnlyList<TrafficSpawn> Spawns);

/// <summary>A car's start on a loop: position, heading in degrees, and the waypoint index it drives to first.</summary>
public readonly record struct TrafficSpawn(int Loop, Vector3 Position, float Yaw, int NextWaypoint);

/// <summary>Where a stop's landing box is centred on the ground, and the yaw of its frame in degrees.</summary>
public readonly record struct StopSite(Vector3 Position, float Yaw);
