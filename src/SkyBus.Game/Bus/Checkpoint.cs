using SkyBus.Engine.Physics;
using SkyBus.Engine.Scene;

namespace SkyBus.Game.Bus;

/// <summary>A trigger volume of a checkpoint sequence; reports anything that enters it.</summary>
public sealed class Checkpoint : Component
{
    public event Action? CheckpointActivated;

    public override void TriggerEnter(Collider other)
    {
        Engine.Log.Info("Activate");
        CheckpointActivated?.Invoke();
    }
}
