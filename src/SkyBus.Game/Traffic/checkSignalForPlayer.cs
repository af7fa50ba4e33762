using SkyBus.Engine.Physics;
using SkyBus.Engine.Scene;
using SkyBus.Game.Core;

namespace SkyBus.Game.Traffic;

/// <summary>
/// Diagnostic sensor: two forward rays from its own object report a signal ahead ("sigstop" colliders on the
/// heads) to the log, once per approach. It changes nothing else.
/// </summary>
public sealed class checkSignalForPlayer : Component
{
    /// <summary>Length of the first ray.</summary>
    public float distance;
    /// <summary>Length of the second ray.</summary>
    public float distance1;

    private bool detctSignal;
    private bool detctSignal1;
    private RaycastHit hit;

    public override void FrameStep()
    {
        var log = Engine.Log;
        var physics = Scene.Physics;
        var t = Transform;
        var origin = t.Position;
        var forward = t.Forward;

        // The stop colliders are triggers so the bus flies through them; the sensor has to see them.
        if (!physics.Raycast(origin, forward, distance, out hit, includeTriggers: true))
        {
            log.Info("chalta reh");
            detctSignal = false;
        }
        else if (!detctSignal && hit.ColliderObject.Tag == Tags.SigStop)
        {
            detctSignal = true;
            log.Info("stop now");
            var head = HeadOf(hit.ColliderObject);
            if (head.GetChild(0).ActiveSelf) log.Info("ruk jao");
            else if (head.GetChild(1).ActiveSelf) log.Info("ready to go");
            else log.Info("gooooooooo");
        }

        if (!physics.Raycast(origin, forward, distance1, out hit, includeTriggers: true))
        {
            if (!detctSignal)
            {
                log.Info("chalta reh");
                detctSignal1 = false;
            }
        }
        else if (!detctSignal1 && hit.ColliderObject.Tag == Tags.SigStop)
        {
            detctSignal1 = true;
            log.Info(HeadOf(hit.ColliderObject).GetChild(0).ActiveSelf ? "gameover" : "gameover not");
        }
    }

    private static SceneObject HeadOf(SceneObject stop) =>
        stop.Parent ?? throw new SceneDataException($"\"sigstop\" collider '{stop.Path}' is not under a signal head, needed by {nameof(checkSignalForPlayer)}");
}
