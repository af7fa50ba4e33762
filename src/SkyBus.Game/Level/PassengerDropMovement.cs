using SkyBus.Engine.Math;
using SkyBus.Engine.Scene;

namespace SkyBus.Game.Level;

/// <summary>A riding passenger, shown at the drop-off, walks to the last stop's drop-off point (its child 2).</summary>
public sealed class PassengerDropMovement : Component
{
    public SceneObject? lastparking;

    private SceneObject _point = null!;

    public override void SceneStart()
    {
        if (lastparking == null) throw new SceneDataException($"PassengerDropMovement on '{Owner.Path}' has no lastparking");
        _point = lastparking.GetChild(2);
    }

    public override void FrameStep()
    {
        var target = _point.Transform.Position;
        Transform.LookAt(target);
        Transform.Position = MathUtil.MoveTowards(Transform.Position, target, 0.06f);
    }
}
