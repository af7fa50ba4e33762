using SkyBus.Engine.Scene;

namespace SkyBus.Game.Traffic;

/// <summary>Marks a traffic car in the scene data; it has no behaviour of its own.</summary>
public sealed class TraficCarManager : Component
{
}
