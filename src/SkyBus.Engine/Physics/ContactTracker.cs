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

    private readonly Dictionary<long, Pair> _pairs = new();
    private readonly List<Event> _events = new();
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

    /// <summary>Ends every pair that was not seen in this step.</summary>
    public void EndStep()
    {
        foreach (var kv in _pairs)
        {
            if (kv.Value.Stamp == _stamp) continue;
            var p = kv.Value;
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
