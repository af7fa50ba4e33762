using SkyBus.Engine.Physics;
using SkyBus.Engine.Scene;

namespace SkyBus.Game.Traffic;

/// <summary>
/// A trigger across the lane at a signal head's stop line (a child of the head): a car entering it has its
/// <see cref="checkSignals.CheckSig"/> called with that head.
/// </summary>
public sealed class SignalStopLine : Component
{
    private SceneObject head = null!;

    public override void Wake()
    {
        head = Owner.Parent ?? throw new SceneDataException($"stop line '{Owner.Path}' is not under a signal head, needed by {nameof(SignalStopLine)}");
    }

    public override void TriggerEnter(Collider other)
    {
        var car = other.BodyObject.GetComponent<checkSignals>();
        car?.CheckSig(head);
    }
}
