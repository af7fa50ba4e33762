using SkyBus.Engine.Scene;
using SkyBus.Game.Core;

namespace SkyBus.Game.Bus;

/// <summary>
/// The fleet's components of one kind, found once at scene start, and the one on the bus the player flies now
/// (shown and tagged "Player"), looked up per frame without allocating.
/// </summary>
public sealed class PlayerBus<T> where T : Component
{
    private readonly List<T> _all = new();

    /// <summary>Every bus under the gameplay scene's bus holder that carries a <typeparamref name="T"/>.</summary>
    public PlayerBus(Scene scene, string who)
    {
        var holder = scene.FindRequired(Scenes.GameplayScene.BusHolderName, who);
        for (int i = 0; i < holder.ChildCount; i++)
            if (holder.GetChild(i).GetComponent<T>() is { } c) _all.Add(c);
    }

    public T? Current
    {
        get
        {
            for (int i = 0; i < _all.Count; i++)
            {
                var c = _all[i];
                if (c.Owner.ActiveInHierarchy && c.Owner.Tag == Tags.Player) return c;
            }
            return null;
        }
    }
}
