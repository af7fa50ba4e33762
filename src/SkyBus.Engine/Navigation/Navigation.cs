using System.Numerics;
using SkyBus.Engine.Math;
using SkyBus.Engine.Scene;

namespace SkyBus.Engine.Navigation;

/// <summary>The current travel speed of an agent, in m/s. The path follower drives at this speed.</summary>
public sealed class NavAgent : Component
{
    private float _speed = 8f;
    public float Speed { get => _speed; set => _speed = value < 0f || float.IsNaN(value) ? 0f : value; }
}

/// <summary>
/// Moves its object along a closed loop of waypoints at its agent's speed (scaled time), facing the way it drives,
/// and keeps its wheels' travelled distance for the renderer.
/// </summary>
public sealed class PathFollower : Component
{
    public Vector3[] Waypoints { get; set; } = Array.Empty<Vector3>();
    public NavAgent? Agent { get; set; }
    /// <summary>Index of the waypoint being driven to.</summary>
    public int Target { get; set; } = 1;
    /// <summary>Turn rate in degrees per second toward the travel direction.</summary>
    public float TurnRate { get; set; } = 240f;
    public float Travelled { get; private set; }

    /// <summary>Sets the speed at which the car travels its path; 0 halts it.</summary>
    public void SetSpeed(float speed)
    {
        if (Agent != null) Agent.Speed = speed;
    }

    public float CurrentSpeed => Agent?.Speed ?? 0f;

    public override void Wake()
    {
        Agent ??= Owner.GetComponent<NavAgent>();
    }

    public override void FrameStep()
    {
        if (Waypoints.Length < 2 || Agent == null) return;
        float step = Agent.Speed * Engine.Time.Delta;
        if (step <= 0f) return;
        Vector3 pos = Transform.Position;
        int guard = 0;
        while (step > 0f && guard++ < Waypoints.Length)
        {
            Vector3 t = Waypoints[Target % Waypoints.Length];
            Vector3 d = t - pos;
            float len = d.Length();
            if (len <= step)
            {
                pos = t; step -= len; Travelled += len;
                Target = (Target + 1) % Waypoints.Length;
                continue;
            }
            pos += d / len * step; Travelled += step; step = 0f;
        }
        Vector3 dir = Waypoints[Target % Waypoints.Length] - pos;
        dir.Y = 0;
        if (dir.LengthSquared() > 1e-6f)
        {
            float want = MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg;
            float have = MathUtil.YawOf(Transform.Rotation);
            float delta = MathUtil.DeltaAngle(have, want);
            float max = TurnRate * Engine.Time.Delta;
            delta = System.Math.Clamp(delta, -max, max);
            Transform.Rotation = MathUtil.FromEuler(0, have + delta, 0);
        }
        Transform.Position = pos;
    }
}
