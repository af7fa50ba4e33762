using SkyBus.Engine.Scene;

namespace SkyBus.Game.Traffic;

/// <summary>
/// What the bus calls when its trigger volume meets a traffic car: each car keeps its own count of contacts and
/// its own cruising speed, so several cars at once and a car also halted by its rays all come back right.
/// </summary>
public static class TrafficHalt
{
    /// <summary>
    /// Trigger enter with an object tagged "trafic" (or a part of a car). Halts the car and returns its cruising
    /// speed, the value the bus remembers as the speed of the car that last touched it.
    /// </summary>
    public static float BusEnter(SceneObject car)
    {
        var d = Find(car);
        d.BusTouch(true);
        return d.CruiseSpeed;
    }

    /// <summary>Trigger exit with the same object: the car drives on once nothing else holds it.</summary>
    public static void BusExit(SceneObject car) => Find(car).BusTouch(false);

    private static DetectPlayerAhead Find(SceneObject car)
    {
        for (SceneObject? o = car; o != null; o = o.Parent)
        {
            var d = o.GetComponent<DetectPlayerAhead>();
            if (d != null) return d;
        }
        throw new SceneDataException($"traffic car '{car.Path}' has no {nameof(DetectPlayerAhead)}, needed by the bus's traffic halt");
    }
}
