using SkyBus.Engine.Scene;

namespace SkyBus.Engine.Timing;

/// <summary>A resumable procedure owned by a component. A handle stays valid (and not running) after its routine ends.</summary>
public sealed class Routine
{
    internal IEnumerator<Wait>? Body;
    internal Component? Owner;
    internal double WakeAt;
    internal long StartedFrame;
    internal bool Dead;
    internal bool Running;

    public bool IsRunning => !Dead && Body != null;
}

/// <summary>
/// Runs timed routines in the order they were started. A wait ends on the first frame after the one it began in
/// on which the scaled clock has reached its end; at time scale 0 no wait ends.
/// </summary>
public sealed class RoutineRunner
{
    // Scaled time is a sum of float frame times; without this slack a 1 s wait at 50 fps could end a frame late.
    private const double WakeSlack = 1e-5;

    private readonly List<Routine> _routines = new();
    private readonly GameTime _time;
    private readonly Log _log;
    private bool _needsCompact;
    private bool _resuming;

    internal RoutineRunner(GameTime time, Log log) { _time = time; _log = log; }

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator<Wait> body)
    {
        // Handles are not pooled: a caller may keep one and ask IsRunning long after the routine ended.
        var r = new Routine { Body = body, Owner = owner };
        r.StartedFrame = _time.FrameCount;
        _routines.Add(r);
        Advance(r);
        return r;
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

    private void Advance(Routine r)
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
                continue;
            }
            _routines[w++] = r;
        }
        _routines.RemoveRange(w, _routines.Count - w);
    }
}
