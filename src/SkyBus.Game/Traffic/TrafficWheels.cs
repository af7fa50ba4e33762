using System.Numerics;
using SkyBus.Engine.Navigation;
using SkyBus.Engine.Scene;

namespace SkyBus.Game.Traffic;

/// <summary>Turns a car's wheels a fixed angle per frame about their own X axis while the car is moving.</summary>
public sealed class TrafficWheels : Component
{
    public SceneObject[] wheels = Array.Empty<SceneObject>();
    /// <summary>Degrees per frame.</summary>
    public float degreesPerFrame = 12f;
    public NavAgent? agent;

    public override void Wake()
    {
        agent ??= Owner.GetRequired<NavAgent>(nameof(TrafficWheels));
    }

    public override void FrameStep()
    {
        if (agent!.Speed <= 0f || Engine.Time.Scale <= 0f) return;
        for (int i = 0; i < wheels.Length; i++) wheels[i].Transform.RotateLocal(Vector3.UnitX, degreesPerFrame);
    }
}
