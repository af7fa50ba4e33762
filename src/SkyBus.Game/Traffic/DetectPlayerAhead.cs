using System.Globalization;
using System.Numerics;
using SkyBus.Engine.Navigation;
using SkyBus.Engine.Physics;
using SkyBus.Engine.Scene;
using SkyBus.Game.Core;

namespace SkyBus.Game.Traffic;

/// <summary>
/// Halts a traffic car while the bus is in front of it (three forward rays, the first that hits decides) or
/// touching it (<see cref="BusTouch"/>, called by the bus), and gives it back its own cruising speed on the
/// first frame in which neither holds.
/// </summary>
public sealed class DetectPlayerAhead : Component
{
    public const float RayLength = 10f;
    private const string SpeedLogPrefix = "speeeeed : ";

    /// <summary>Ray origins; each ray runs along its origin's forward direction.</summary>
    public SceneObject? center;
    public SceneObject? left;
    public SceneObject? right;

    private float prevspeed;
    private bool playerdetected;
    private RaycastHit hit;

    private NavAgent agent = null!;
    private PathFollower follower = null!;
    private bool cruiseRead;
    private int busTouches;
    private bool halted;
    // The speed line is formatted only when a halt ends, and reused while the speed it names is unchanged.
    private string? speedLine;
    private float speedLineValue;

    /// <summary>The car's own cruising speed, read when its scene started.</summary>
    public float CruiseSpeed => prevspeed;
    /// <summary>The car is held at 0 for the bus (ray or touch).</summary>
    public bool IsHalted => halted;
    /// <summary>A deciding ray hit the bus in the latest frame.</summary>
    public bool PlayerAhead => playerdetected;
    /// <summary>How many trigger contacts with the bus are open.</summary>
    public int BusTouches => busTouches;

    public override void Wake()
    {
        agent = Owner.GetRequired<NavAgent>(nameof(DetectPlayerAhead));
        follower = Owner.GetRequired<PathFollower>(nameof(DetectPlayerAhead));
        if (center == null || left == null || right == null)
            throw new SceneDataException($"'{Owner.Path}' has no center/left/right ray origin, needed by {nameof(DetectPlayerAhead)}");
    }

    public override void SceneStart() => ReadCruise();

    // A touch can arrive in the physics of the very first frame, before the scene-start read.
    private void ReadCruise()
    {
        if (cruiseRead) return;
        cruiseRead = true;
        prevspeed = agent.Speed;
    }

    /// <summary>
    /// The bus's trigger volume began (true) or ended (false) contact with this car. The car halts at once and
    /// stays halted while any contact is open; its speed comes back in the frame step once the rays are clear too.
    /// </summary>
    public void BusTouch(bool touching)
    {
        ReadCruise();
        if (touching)
        {
            busTouches++;
            halted = true;
            follower.SetSpeed(0f);
            return;
        }
        if (busTouches > 0) busTouches--;
        // With no frame step to come (car hidden or component off) release here.
        if (busTouches == 0 && halted && !playerdetected && !IsActive) Release();
    }

    public override void FrameStep()
    {
        bool decided = RaysMayHit() && (Cast(center!) || Cast(left!) || Cast(right!));
        if (!decided) hit = default;
        bool busAhead = decided && hit.BodyObject.Tag == Tags.Player;

        if (playerdetected && !busAhead) LogSpeed();
        playerdetected = busAhead;

        if (busAhead || busTouches > 0)
        {
            if (!halted || agent.Speed != 0f) follower.SetSpeed(0f);
            halted = true;
        }
        else if (halted) Release();
        else if (decided) follower.SetSpeed(prevspeed);
    }

    // Nearly every frame all three rays have nothing in reach: one broadphase look for the three settles that, and
    // only when it can't are they cast one by one.
    private bool RaysMayHit()
    {
        Span<Vector3> origins = stackalloc Vector3[3];
        Span<Vector3> directions = stackalloc Vector3[3];
        var c = center!.Transform;
        var l = left!.Transform;
        var r = right!.Transform;
        origins[0] = c.Position; directions[0] = c.Forward;
        origins[1] = l.Position; directions[1] = l.Forward;
        origins[2] = r.Position; directions[2] = r.Forward;
        return Scene.Physics.CouldHitAny(origins, directions, RayLength);
    }

    private bool Cast(SceneObject origin)
    {
        var t = origin.Transform;
        return Scene.Physics.Raycast(t.Position, t.Forward, RayLength, out hit);
    }

    private void Release()
    {
        halted = false;
        follower.SetSpeed(prevspeed);
    }

    private void LogSpeed()
    {
        float s = agent.Speed;
        if (speedLine == null || s != speedLineValue)
        {
            speedLine = SpeedLogPrefix + s.ToString(CultureInfo.InvariantCulture);
            speedLineValue = s;
        }
        Engine.Log.Info(speedLine);
    }
}
