using System.Globalization;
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

    private SimpleAnimation? _dollarAnim;
    private bool _noDoorLogged;
    private float _groundHeight;

    public override void SceneStart()
    {
        string me = $"characterMovement on '{Owner.Path}'";
        sound = Scene.FindRequired("SoundManager", me).GetRequired<SoundManager>(me);
        if (dollar == null) throw new SceneDataException(me + " has no dollar");
        if (cashtext == null) throw new SceneDataException(me + " has no cashtext");
        _dollarAnim = dollar.GetRequired<SimpleAnimation>(me);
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

        if (!Scene.Physics.Raycast(Transform.Position, Transform.Forward, 1f, out hit)) return;
        if (hit.BodyObject.Tag != Tags.Player) return;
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
        cashtext!.Content = prefs.GetInt(PrefKeys.Cash).ToString(CultureInfo.InvariantCulture);
    }
}
