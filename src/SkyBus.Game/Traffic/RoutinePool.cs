using System.Collections;
using SkyBus.Engine.Timing;

namespace SkyBus.Game.Traffic;

/// <summary>
/// A timed routine written as a small state machine that goes back to its pool when the runner is done with it,
/// so routines that restart themselves all game long allocate nothing once warm.
/// </summary>
internal abstract class PooledRoutine<TSelf> : IEnumerator<Wait> where TSelf : PooledRoutine<TSelf>
{
    private Stack<TSelf>? _home;

    public Wait Current { get; protected set; }
    object IEnumerator.Current => Current;

    public abstract bool MoveNext();
    public void Reset() => throw new NotSupportedException();

    /// <summary>Called by the runner once the routine has ended or was stopped.</summary>
    public void Dispose()
    {
        var home = _home;
        _home = null;
        Clear();
        home?.Push((TSelf)this);
    }

    protected abstract void Clear();

    public static TSelf Rent(Stack<TSelf> pool, Func<TSelf> make)
    {
        var r = pool.Count > 0 ? pool.Pop() : make();
        r._home = pool;
        return r;
    }
}
