using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace SkyBus.Engine.Scene;

[Flags]
internal enum StepMask
{
    None = 0,
    Frame = 1,
    Late = 2,
    Physics = 4,
    All = Frame | Late | Physics,
}

/// <summary>Which step methods a component type overrides, found once per type so the loop visits only those.</summary>
internal static class StepMaskCache
{
    private static readonly ConcurrentDictionary<Type, StepMask> Cache = new();

    public static StepMask For(Type t) => Cache.GetOrAdd(t, Compute);

    private static StepMask Compute(Type t)
    {
        // A native (ahead-of-time) build keeps method metadata only for what it can see being reflected on, so the
        // lookup below could miss an override and silence a component. There every component is visited for every
        // step: the base steps are empty, so that costs a few calls, never a behaviour.
        if (!RuntimeFeature.IsDynamicCodeSupported) return StepMask.All;
        StepMask m = StepMask.None;
        if (Overrides(t, nameof(Component.FrameStep))) m |= StepMask.Frame;
        if (Overrides(t, nameof(Component.LateFrameStep))) m |= StepMask.Late;
        if (Overrides(t, nameof(Component.PhysicsStep))) m |= StepMask.Physics;
        return m;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Only reached where the runtime has the full metadata (JIT); native builds take the path above.")]
    private static bool Overrides(Type t, string method)
    {
        var mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        return mi != null && mi.DeclaringType != typeof(Component);
    }
}
