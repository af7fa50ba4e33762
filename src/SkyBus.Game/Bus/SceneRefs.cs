using SkyBus.Engine.Scene;

namespace SkyBus.Game.Bus;

/// <summary>Turns an unset scene reference into a scene-data error that names the component and field.</summary>
internal static class SceneRefs
{
    public static T Require<T>(T? value, Component owner, string field) where T : class =>
        value ?? throw new SceneDataException($"'{owner.Owner.Path}': {owner.GetType().Name}.{field} is not set");
}
