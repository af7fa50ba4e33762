using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;

namespace SkyBus.Game.Menus;

/// <summary>
/// Keeps a level button out of reach while its lock marker covers it, so keyboard and pad focus can't reach a
/// locked level that the pointer can't press either.
/// </summary>
public sealed class LockedBehind : Component
{
    public Button Target = null!;
    public SceneObject Marker = null!;
    private int _covered = -1;

    public override void FrameStep()
    {
        int covered = Marker.ActiveInHierarchy ? 1 : 0;
        if (covered == _covered) return;
        _covered = covered;
        Target.Interactable = covered == 0;
    }
}
