/*
 * Re-aims its object in the late frame step, by a time-scaled slerp or a direct look-at, and
 * leaves it alone without a target.
 */
using System.Numerics;
using SkyBus.Engine.Math;
using SkyBus.Engine.Scene;

namespace SkyBus.Game.Bus;

/// <summary>Turns its object toward <see cref="Target"/> after every frame, smoothly or at once.</summary>
public sealed class LookAtTargetController : Component
{
    public SceneObject? Target;
    public bool smooth = true;
    public float damping = 6.0f;

    public override void LateFrameStep()
    {
        if (Target == null) return;
        var t = Transform;
        Vector3 dir = Target.Transform.Position - t.Position;
        // A target at the same position gives no direction to look along, so the present rotation
        // stays.
        if (dir.LengthSquared() < 1e-12f) return;
        if (smooth)
            t.Rotation = MathUtil.Slerp(t.Rotation, MathUtil.LookRotation(dir, Vector3.UnitY), Engine.Time.Delta * damping);
        else
            t.LookAt(Target.Transform.Position);
    }
}
