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
        // Polls ready before play (a car can watch two reds at once), so its first red lights allocate nothing mid-game.
        while (polls.Count < 2) polls.Push(new Poll());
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

    // Polls go on every half second for as long as a lamp stays red; pooled so they allocate nothing once warm.
    private readonly Stack<Poll> polls = new();

    private IEnumerator<Wait> CheckSignalPosition(SceneObject obj)
    {
        var poll = Poll.Rent(polls, static () => new Poll());
        poll.Owner = this;
        poll.Head = obj;
        return poll;
    }

    // Wait 0.5 s; then poll again while the red lamp is lit, or clear the flag and stop every poll of this car.
    private sealed class Poll : PooledRoutine<Poll>
    {
        public checkSignals Owner = null!;
        public SceneObject Head = null!;
        private bool waited;

        public override bool MoveNext()
        {
            if (!waited)
            {
                waited = true;
                Current = Wait.Seconds(PollSeconds);
                return true;
            }
            if (Head.GetChild(0).ActiveSelf)
            {
                // Still red: the same poll waits again (restarting it took a second pooled object per car).
                Current = Wait.Seconds(PollSeconds);
                return true;
            }
            StopAtSignal = false;
            Owner.StopAllRoutines();
            return false;
        }

        protected override void Clear()
        {
            Owner = null!;
            Head = null!;
            waited = false;
        }
    }
}
