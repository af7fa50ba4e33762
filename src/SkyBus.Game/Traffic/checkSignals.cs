using SkyBus.Engine.Navigation;
using SkyBus.Engine.Scene;
using SkyBus.Engine.Timing;

namespace SkyBus.Game.Traffic;

/// <summary>
/// Watches the red lamp of a signal head handed to <see cref="CheckSig"/> and keeps the class-wide
/// <see cref="StopAtSignal"/> raised while it is lit. Nothing slows a car for it; the flag is only written.
/// </summary>
public sealed class checkSignals : Component
{
    /// <summary>Shared by every car: raised by a red lamp, cleared when a poll sees it go out or any car starts.</summary>
    public static bool StopAtSignal;

    private const float PollSeconds = 0.5f;

    private float speed;
    private NavAgent agent = null!;

    /// <summary>The agent speed read when the scene started.</summary>
    public float CruiseSpeed => speed;

    public override void Wake()
    {
        agent = Owner.GetRequired<NavAgent>(nameof(checkSignals));
    }

    public override void SceneStart()
    {
        StopAtSignal = false;
        speed = agent.Speed;
    }

    /// <summary>Called with the signal head a car is passing; polls it while its red lamp (child 0) is lit.</summary>
    public void CheckSig(SceneObject obj)
    {
        if (!obj.GetChild(0).ActiveSelf) return;
        StopAtSignal = true;
        StartRoutine(CheckSignalPosition(obj));
    }

    private IEnumerator<Wait> CheckSignalPosition(SceneObject obj)
    {
        yield return Wait.Seconds(PollSeconds);
        if (obj.GetChild(0).ActiveSelf)
        {
            StartRoutine(CheckSignalPosition(obj));
            yield break;
        }
        StopAtSignal = false;
        StopAllRoutines();
    }
}
