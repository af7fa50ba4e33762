/*
 * Runs a checkpoint sequence in which only the current checkpoint is shown and listened to.
 * SceneStart hides the whole list and selects the first entry; each activation event then calls
 * CheckpointActivated, which selects the next. After the last one, that checkpoint and the arrow
 * are hidden.
 */
using SkyBus.Engine.Scene;

namespace SkyBus.Game.Bus;

/// <summary>Shows the checkpoints one at a time in list order and points the arrow at the current one.</summary>
public sealed class CheckpointController : Component
{
    public Checkpoint[] CheckpointsList = Array.Empty<Checkpoint>();
    public LookAtTargetController Arrow = null!;
    private Checkpoint? CurrentCheckpoint;
    private int CheckpointId;

    private Action? _onActivated;

    /// <summary>Index of the current checkpoint in the list.</summary>
    public int CurrentIndex => CheckpointId;
    public Checkpoint? Current => CurrentCheckpoint;

    public override void SceneStart()
    {
        // An empty list leaves before the Arrow check, so such a scene needs no arrow.
        if (CheckpointsList.Length == 0) return;
        SceneRefs.Require(Arrow, this, nameof(Arrow));
        for (int i = 0; i < CheckpointsList.Length; i++) CheckpointsList[i].Owner.SetActive(false);
        CheckpointId = 0;
        SetCurrentCheckpoint(CheckpointsList[0]);
    }

    public void SetCurrentCheckpoint(Checkpoint checkpoint)
    {
        _onActivated ??= CheckpointActivated;
        // Unsubscribing the old checkpoint before subscribing the new one keeps a single
        // subscription, even if the same checkpoint is passed again.
        if (CurrentCheckpoint != null)
        {
            CurrentCheckpoint.Owner.SetActive(false);
            CurrentCheckpoint.CheckpointActivated -= _onActivated;
        }
        CurrentCheckpoint = checkpoint;
        checkpoint.CheckpointActivated += _onActivated;
        Arrow.Target = checkpoint.Owner;
        checkpoint.Owner.SetActive(true);
    }

    public void CheckpointActivated()
    {
        // With three checkpoints the index goes 1, 2, 3; at 3 the sequence ends, with CurrentIndex
        // equal to the list length and Current still the last checkpoint.
        CheckpointId++;
        if (CheckpointId < CheckpointsList.Length)
        {
            SetCurrentCheckpoint(CheckpointsList[CheckpointId]);
            return;
        }
        if (CurrentCheckpoint != null)
        {
            CurrentCheckpoint.Owner.SetActive(false);
            CurrentCheckpoint.CheckpointActivated -= _onActivated;
        }
        Arrow.Owner.SetActive(false);
    }
}
