using System.Reflection;
using Jitter2;

namespace SkyBus.Engine.Physics;

/// <summary>
/// Keeps Jitter's broadphase pair set sized to the scene. Jitter never lets the set drop below 16,384 slots, and
/// its narrow phase walks every slot each step, empty or not: about 25 µs a step for a town that keeps a dozen
/// pairs. The set has no public capacity option, so it is rehashed into a smaller slot array through its own
/// resize. It masks with the array's length and grows itself again when half full, so the size changes no
/// result, only the length of the scan.
/// </summary>
internal sealed class PairSetSizing
{
    /// <summary>Fewest slots kept: a scene's moving bodies rarely hold more than a few dozen pairs.</summary>
    public const int MinimumSlots = 512;
    /// <summary>Shrinks only while the pairs fill at most this share of the smaller set, so it doesn't flap.</summary>
    private const int Headroom = 8;

    private static readonly FieldInfo? PairsField =
        typeof(Jitter2.Collision.DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
    // The set's type is named outright, not taken from the field, so a native build can see what is reflected on
    // and keep it; a Jitter whose field holds something else leaves the method null and the set as it is.
    private static readonly MethodInfo? ResizeMethod = Type.GetType("Jitter2.Collision.PairHashSet, Jitter2") is { } setType
        && PairsField?.FieldType == setType
        ? setType.GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)])
        : null;

    private int _slots;
    private object[]? _args;

    /// <summary>Resizes done so far, for diagnostics.</summary>
    public int Resizes { get; private set; }

    /// <summary>
    /// Brings the set back to the size for <paramref name="colliders"/> colliders when it is larger and nearly
    /// empty. Costs a property read when nothing is to do. Does nothing on a Jitter build that keeps it otherwise.
    /// </summary>
    public void Fit(World world, int colliders)
    {
        if (ResizeMethod == null) return;
        int want = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)System.Math.Max(MinimumSlots, 2 * colliders));
        var (size, count) = world.DynamicTree.HashSetInfo;
        if (size <= want || count * Headroom > want) return;
        if (want != _slots || _args == null) { _slots = want; _args = [want]; }
        var set = PairsField!.GetValue(world.DynamicTree);
        if (set == null) return;
        ResizeMethod.Invoke(set, _args);
        Resizes++;
    }
}
