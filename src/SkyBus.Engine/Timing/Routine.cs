using SkyBus.Engine.Scene;

namespace SkyBus.Engine.Timing;

/// <summary>
/// Handle to a resumable procedure owned by a component. A handle stays valid (and not running) after its
/// routine ends, even once the runner has reused the routine's slot for another one.
/// </summary>
public readonly struct Routine
{
    private readonly RoutineSlot? _slot;
    private readonly int _generation;

    internal Routine(RoutineSlot slot) { _slot = slot; _generation = slot.Generation; }

    public bool IsRunning => _slot != null && _slot.Generation == _generation && !_slot.Dead && _slot.Body != null;
}

/// <summary>One started routine's state; pooled by the runner, so starting routines all game long allocates nothing.</summary>
internal sealed class RoutineSlot
{
    internal IEnumerator<Wait>? Body;
    internal Component? Owner;
    internal double WakeAt;
    internal long StartedFrame;
    internal bool Dead;
    internal bool Running;
    /// <summary>Bumped each time the slot is reused, so old handles see their own routine as ended.</summary>
    internal int Generation;
}

/// <summary>
/// Runs timed routines in the order they were started. A wait ends on the first frame after the one it began in
/// on which the scaled clock has reached its end; at time scale 0 no wait ends.
/// </summary>
public sealed class RoutineRunner
{
    // Scaled time is a sum of float frame times; without this slack a 1 s wait at 50 fps could end a frame late.
    private const double WakeSlack = 1e-5;

    // Room for a busy scene's routines up front, so play doesn't grow these mid-frame: a boarding alone keeps about
    // 300 alive at once.
    private const int InitialSlots = 512;
    private readonly List<RoutineSlot> _routines = new(InitialSlots);
    private readonly Stack<RoutineSlot> _free = new(InitialSlots);
    private readonly GameTime _time;
    private readonly Log _log;
    private bool _needsCompact;
    private bool _resuming;

    internal RoutineRunner(GameTime time, Log log)
    {
        _time = time; _log = log;
        for (int i = 0; i < InitialSlots; i++) _free.Push(new RoutineSlot());
    }

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator<Wait> body)
    {
        var r = _free.Count > 0 ? _free.Pop() : new RoutineSlot();
        r.Body = body; r.Owner = owner;
        r.Dead = false; r.Running = false; r.WakeAt = 0;
        r.StartedFrame = _time.FrameCount;
        var handle = new Routine(r);
        _routines.Add(r);
        Advance(r);
        return handle;
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Owner == owner && !r.Dead) { r.Dead = true; _needsCompact = true; }
        }
    }

    public void StopAll()
    {
        for (int i = 0; i < _routines.Count; i++) _routines[i].Dead = true;
        _needsCompact = true;
        // Called from inside a routine step, the list must not shrink under ResumeDue's loop; it compacts after.
        if (!_resuming) Compact();
    }

    /// <summary>Resumes every routine whose wait has ended, in start order. Routines started meanwhile wait for a later frame.</summary>
    internal void ResumeDue()
    {
        if (_time.Scale > 0f)
        {
            int n = _routines.Count;
            double now = _time.ScaledTime + WakeSlack;
            long frame = _time.FrameCount;
            _resuming = true;
            try
            {
                for (int i = 0; i < n; i++)
                {
                    var r = _routines[i];
                    if (r.Dead || r.Running || r.StartedFrame >= frame || now < r.WakeAt) continue;
                    Advance(r);
                }
            }
            finally { _resuming = false; }
        }
        Compact();
    }

    private void Advance(RoutineSlot r)
    {
        bool more;
        r.Running = true;
        try
        {
            more = r.Body!.MoveNext();
        }
        catch (Exception e)
        {
            // A failing routine must not take the frame down with it; it ends and is reported.
            _log.Error($"routine of {r.Owner?.GetType().Name} on '{r.Owner?.Owner?.Path}' failed: {e.GetType().Name}: {e.Message}");
            more = false;
        }
        r.Running = false;
        if (!more || r.Dead)
        {
            r.Dead = true;
            _needsCompact = true;
            return;
        }
        r.WakeAt = _time.ScaledTime + r.Body!.Current.Seconds_;
        r.StartedFrame = _time.FrameCount;
    }

    private void Compact()
    {
        if (!_needsCompact) return;
        _needsCompact = false;
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Dead && !r.Running)
            {
                r.Body?.Dispose();
                r.Body = null; r.Owner = null;
                r.Generation++;
                _free.Push(r);
                continue;
            }
            _routines[w++] = r;
        }
        _routines.RemoveRange(w, _routines.Count - w);
    }
}
