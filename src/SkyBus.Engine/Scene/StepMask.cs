using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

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

    // Component carries the annotation for every type derived from it, so a native build keeps the public methods'
    // metadata the lookup reads, and the loop visits only the steps a type implements there too.
    public static StepMask For([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type t) =>
        Cache.TryGetValue(t, out var m) ? m : Cache.GetOrAdd(t, Compute(t));

    private static StepMask Compute([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type t)
    {
        StepMask m = StepMask.None;
        if (Overrides(t, nameof(Component.FrameStep))) m |= StepMask.Frame;
        if (Overrides(t, nameof(Component.LateFrameStep))) m |= StepMask.Late;
        if (Overrides(t, nameof(Component.PhysicsStep))) m |= StepMask.Physics;
        return m;
    }

    private static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type t, string method)
    {
        var mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        return mi != null && mi.DeclaringType != typeof(Component);
    }
}
