using SkyBus.Engine.Animation;
using SkyBus.Engine.Math;
using SkyBus.Engine.Physics;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using SkyBus.Game.Bus;
using SkyBus.Game.Core;

namespace SkyBus.Game.Level;

/// <summary>A waiting passenger, once set walking, goes straight along the ground to the bus door and boards: +1 boarded, +500 cash.</summary>
public sealed class characterMovement : Component
{
    private SceneObject? temp;
    private bool done;
    /// <summary>Carries the animation that plays when a passenger boards.</summary>
    public SceneObject? dollar;
    public Text? cashtext;
    private RaycastHit hit;
    private SoundManager? sound;
    private LevelManager _levels = null!;

    private SimpleAnimation? _dollarAnim;
    private bool _noDoorLogged;
    private float _groundHeight;

    public override void SceneStart()
    {
        // A passenger starts when its stop shows, in play: nothing here builds a string unless it fails.
        sound = Scene.FindRequired("SoundManager", this).GetRequired<SoundManager>(this);
        _levels = Scene.FindRequired("LevelManager", this).GetRequired<LevelManager>(this);
        if (dollar == null) throw new SceneDataException(Describe() + " has no dollar");
        if (cashtext == null) throw new SceneDataException(Describe() + " has no cashtext");
        _dollarAnim = dollar.GetRequired<SimpleAnimation>(this);
        // Passengers stand on their stop's level ground when set walking and keep to it.
        _groundHeight = Transform.Position.Y;
    }

    public override void FrameStep()
    {
        temp = Scene.FindWithTag(Tags.Door);
        if (temp == null)
        {
            if (!_noDoorLogged) Engine.Log.Error($"characterMovement on '{Owner.Path}': no shown object tagged \"door\" to walk to");
            _noDoorLogged = true;
            return;
        }
        // Per frame, not per second: the walk is part of the boarding timeline. A passenger walks on the ground,
        // so a bus passing overhead leads it along the street, never up into the air.
        var door = temp.Transform.Position;
        var at = Transform.Position;
        at.Y = _groundHeight;
        door.Y = _groundHeight;
        Transform.Position = MathUtil.MoveTowards(at, door, 0.06f);

        bool rayHits = Scene.Physics.Raycast(Transform.Position, Transform.Forward, 1f, out hit) && hit.BodyObject.Tag == Tags.Player;
        // A passenger standing at the door of a bus that is down beside it gets on whichever way it faces: the ray
        // alone left one stuck at the door when the bus stopped side-on to its facing, and the level could never end.
        if (!rayHits && !AtDoorOfLandedBus(temp, Transform.Position)) return;
        if (!done)
        {
            done = true;
            sound!.ChildHurrah();
        }
        Owner.SetActive(false);
        checkparking.passengerloadcount += 1;
        if (!_dollarAnim!.IsPlaying) _dollarAnim.Play();
        var prefs = Engine.Prefs;
        // Saturates at the top of the range: a stored fortune never wraps to a debt.
        prefs.SetInt(PrefKeys.Cash, (int)System.Math.Min((long)prefs.GetInt(PrefKeys.Cash) + 500, int.MaxValue));
        cashtext!.Content = _levels.CashText(prefs.GetInt(PrefKeys.Cash));
    }

    /// <summary>How close, across the ground, a passenger must be to the door to step in.</summary>
    public const float DoorReach = 0.15f;
    /// <summary>Highest the door may be over the passenger's ground: a bus hovering higher can't be boarded.</summary>
    public const float DoorStep = 2.5f;

    private bool AtDoorOfLandedBus(SceneObject door, System.Numerics.Vector3 at)
    {
        var d = door.Transform.Position;
        float dx = d.X - at.X, dz = d.Z - at.Z;
        if (dx * dx + dz * dz > DoorReach * DoorReach || d.Y - _groundHeight > DoorStep) return false;
        for (var o = door.Parent; o != null; o = o.Parent)
            if (o.Tag == Tags.Player) return true;
        return false;
    }
}
