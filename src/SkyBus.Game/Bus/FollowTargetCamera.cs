using System.Numerics;
using SkyBus.Engine.Math;
using SkyBus.Engine.Scene;
using SkyBus.Engine.Timing;

namespace SkyBus.Game.Bus;

/// <summary>The gameplay camera: each physics step it closes on its target point and turns to the target's level heading.</summary>
public sealed class FollowTargetCamera : Component
{
    public SceneObject? Target;
    public float PositionFolowForce = 5f;
    public float RotationFolowForce = 5f;

    public override void PhysicsStep()
    {
        if (Target == null) return;
        const float dt = GameTime.PhysicsStep;
        var target = Target.Transform;
        Vector3 heading = Vector3.Transform(Vector3.UnitZ, target.Rotation);
        heading.Y = 0f;
        // A target looking straight up or down has no heading of its own.
        heading = heading.LengthSquared() > 1e-12f ? Vector3.Normalize(heading) : Vector3.UnitZ;

        var t = Transform;
        t.Position = MathUtil.Lerp(t.Position, target.Position, PositionFolowForce * dt);
        t.Rotation = MathUtil.Slerp(t.Rotation, MathUtil.LookRotation(heading, Vector3.UnitY), RotationFolowForce * dt);
    }
}
