using System.Numerics;
using System.Runtime.InteropServices;

namespace SkyBus.Engine.Physics;

/// <summary>
/// Turns the pairs seen touching in each step into start/stay/end events by comparing with the previous step.
/// A pair not seen again (separated, hidden, removed) ends after the step.
/// </summary>
internal sealed class ContactTracker
{
    internal enum Kind : byte { CollisionStart, CollisionEnd, TriggerEnter, TriggerStay, TriggerExit }

    /// <summary>An event between A and B; Normal points from B toward A.</summary>
    internal struct Event
    {
        public Kind Kind;
        public Collider A, B;
        public Vector3 Point, Normal;
    }

    private struct Pair
    {
        public Collider A, B;
        public bool Trigger;
        public int Stamp;
    }

    // Sized past what a scene's cars, sensors and bus hold at once, so a new pair in play never grows them.
    public const int Capacity = 256;
    private readonly Dictionary<long, Pair> _pairs = new(Capacity);
    private readonly List<Event> _events = new(Capacity);
    private int _stamp;

    public List<Event> Events => _events;
    public int PairCount => _pairs.Count;

    public void BeginStep() => _stamp++;

    private static long Key(int a, int b) =>
        a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Records a trigger overlap; repeated reports within one step count once.</summary>
    public void Trigger(Collider a, Collider b)
    {
        ref Pair p = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, Key(a.Id, b.Id), out bool exists);
        if (exists)
        {
            if (p.Stamp == _stamp) return;
            p.Stamp = _stamp;
            _events.Add(new Event { Kind = Kind.TriggerStay, A = p.A, B = p.B });
            return;
        }
        p = new Pair { A = a, B = b, Trigger = true, Stamp = _stamp };
        _events.Add(new Event { Kind = Kind.TriggerEnter, A = a, B = b });
        _events.Add(new Event { Kind = Kind.TriggerStay, A = a, B = b });
    }

    /// <summary>Records a solid contact; <paramref name="normal"/> points from b toward a.</summary>
    public void Solid(Collider a, Collider b, Vector3 point, Vector3 normal)
    {
        ref Pair p = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, Key(a.Id, b.Id), out bool exists);
        if (exists)
        {
            p.Stamp = _stamp;
            return;
        }
        p = new Pair { A = a, B = b, Trigger = false, Stamp = _stamp };
        _events.Add(new Event { Kind = Kind.CollisionStart, A = a, B = b, Point = point, Normal = normal });
    }

    /// <summary>
    /// Solid contacts may go unseen for this many steps without ending: Jitter's continuous detection stops a
    /// fast body just short of what it hits and its contact lapses until the last centimetre closes.
    /// </summary>
    public const int SolidGraceSteps = 5;

    /// <summary>Ends every trigger pair not seen in this step, and solid pairs not seen for a few steps or whose collider left the world.</summary>
    public void EndStep()
    {
        foreach (var kv in _pairs)
        {
            var p = kv.Value;
            if (p.Stamp == _stamp) continue;
            if (!p.Trigger && p.Stamp >= _stamp - SolidGraceSteps && p.A.Shape != null && p.B.Shape != null) continue;
            _events.Add(new Event { Kind = p.Trigger ? Kind.TriggerExit : Kind.CollisionEnd, A = p.A, B = p.B });
            _pairs.Remove(kv.Key);
        }
    }

    public void Clear()
    {
        _pairs.Clear();
        _events.Clear();
    }
}
