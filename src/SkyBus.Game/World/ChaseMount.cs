using System.Numerics;
using SkyBus.Engine.Math;
using SkyBus.Engine.Scene;

namespace SkyBus.Game.World;

/// <summary>
/// Keeps the bus's camera points ("campos") level: the holder turns with the bus's heading but not with its pitch
/// or roll, so a bus tilting into forward flight does not swing the chase view metres up and push the bus off the
/// bottom of the screen. The cockpit point alone rides the full body, so its view stays inside the cab.
/// </summary>
public sealed class ChaseMount : Component
{
    /// <summary>The cockpit point (a child of this object) and where it sits in the bus's own frame.</summary>
    public SceneObject? Cockpit;
    public Vector3 CockpitLocal;

    public override void PhysicsStep() => Level();
    public override void LateFrameStep() => Level();

    private void Level()
    {
        var body = Owner.Parent?.Transform;
        if (body == null) return;
        Quaternion rot = body.Rotation;
        Transform.Rotation = MathUtil.FromEuler(0f, MathUtil.YawOf(rot), 0f);
        if (Cockpit != null)
        {
            var c = Cockpit.Transform;
            c.Position = body.TransformPoint(CockpitLocal);
            c.Rotation = rot;
        }
    }
}
