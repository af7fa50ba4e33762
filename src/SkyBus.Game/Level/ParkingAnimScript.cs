using SkyBus.Engine.Scene;
using SkyBus.Engine.Timing;

namespace SkyBus.Game.Level;

/// <summary>Blinks the three lamps of a stop marker, one 2 s cycle after another.</summary>
public sealed class ParkingAnimScript : Component
{
    private static readonly bool[][] Steps =
    {
        new[] { false, true, true },
        new[] { true, false, true },
        new[] { true, true, false },
        new[] { true, false, true },
    };

    public override void SceneStart() => StartRoutine(animate());

    private IEnumerator<Wait> animate()
    {
        // Looping in place times the same as a cycle that starts a fresh one, without a new routine every 2 s.
        while (true)
        {
            for (int s = 0; s < Steps.Length; s++)
            {
                for (int i = 0; i < 3; i++) Owner.GetChild(i).SetActive(Steps[s][i]);
                yield return Wait.Seconds(0.5f);
            }
        }
    }
}
