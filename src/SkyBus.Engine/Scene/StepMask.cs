using System.Collections.Concurrent;
using System.Reflection;

namespace SkyBus.Engine.Scene;

[Flags]
internal enum StepMask
{
    None = 0,
    Frame = 1,
    Late = 2,
    Physics = 4,
}

/// <summary>Which step methods a component type overrides, found once per type so the loop visits only those.</summary>
internal static class StepMaskCache
{
    private static readonly ConcurrentDictionary<Type, StepMask> Cache = new();

    public static StepMask For(Type t) => Cache.GetOrAdd(t, Compute);

    private static StepMask Compute(Type t)
    {
        StepMask m = StepMask.None;
        if (Overrides(t, nameof(Component.FrameStep))) m |= StepMask.Frame;
        if (Overrides(t, nameof(Component.LateFrameStep))) m |= StepMask.Late;
        if (Overrides(t, nameof(Component.PhysicsStep))) m |= StepMask.Physics;
        return m;
    }

    private static bool Overrides(Type t, string method)
    {
        var mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        return mi != null && mi.DeclaringType != typeof(Component);
    }
}
