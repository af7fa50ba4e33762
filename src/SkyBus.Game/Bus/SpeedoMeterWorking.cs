/*
 * Turns the rigid body's velocity into a speed each frame, moving the needle every time but
 * rewriting the digits only when the whole number changes.
 */
using SkyBus.Engine.Math;
using SkyBus.Engine.Physics;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;

namespace SkyBus.Game.Bus;

/// <summary>Shows the bus's speed in km/h: a needle turned one degree per km/h and the whole number in digits.</summary>
public sealed class SpeedoMeterWorking : Component
{
    public Image needleSprite = null!;
    public Text sppedText = null!;
    private float kph;
    private int speed;

    private RigidBody _body = null!;
    /// <summary>
    /// No speed is negative, so -1 makes the first frame write the digits, even at 0.
    /// </summary>
    private int _shown = -1;

    public float Kph => kph;

    public override void SceneStart()
    {
        _body = Owner.GetRequired<RigidBody>(nameof(SpeedoMeterWorking));
        SceneRefs.Require(needleSprite, this, nameof(needleSprite));
        SceneRefs.Require(sppedText, this, nameof(sppedText));
    }

    public override void FrameStep()
    {
        // Length drops direction, so reversing also reads positive; 10 m/s gives 36 km/h.
        kph = _body.Velocity.Length() * 3.6f;
        needleSprite.Transform.LocalRotation = MathUtil.FromEuler(0f, 0f, -kph);
        // The cast drops the fraction: 59.9 shows as 59.
        speed = (int)kph;
        if (speed != _shown)
        {
            _shown = speed;
            sppedText.Content = NumberStrings.Plain.Get(speed);
        }
    }
}
