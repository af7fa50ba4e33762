using SkyBus.Engine.Physics;

namespace SkyBus.Game.Bus;

/// <summary>
/// Flight values for the gameplay buses. With these a bus lifts off after about two seconds of climb request,
/// hovers near 30 m at an engine force of 14, clears the tallest (45 m) buildings from an engine force of about 16,
/// and answers the sticks slowly enough to be set down inside a stop's sensors.
/// </summary>
public static class BusTuning
{
    public const float Gravity = 9.81f;

    public const float Mass = 10000f;
    public const float Drag = 0.45f;
    public const float AngularDrag = 1.6f;

    public const float TurnForce = 6f;
    public const float ForwardForce = 6f;
    public const float ForwardTiltForce = 12f;
    public const float TurnTiltForce = 18f;
    public const float EffectiveHeight = 100f;
    public const float turnTiltForcePercent = 1.5f;
    public const float turnForcePercent = 3f;

    /// <summary>Engine force that holds an upright bus still at world height <paramref name="height"/>.</summary>
    public static float HoverForce(float height, float effectiveHeight = EffectiveHeight) =>
        Gravity / (1f - System.Math.Clamp(height / effectiveHeight, 0f, 0.99f));

    /// <summary>Steady hover height of an upright bus at engine force <paramref name="engineForce"/> (0 when it can't lift).</summary>
    public static float HoverHeight(float engineForce, float effectiveHeight = EffectiveHeight) =>
        engineForce <= Gravity ? 0f : effectiveHeight * (1f - Gravity / engineForce);

    /// <summary>Gives a bus's flight model and body the values above.</summary>
    public static void Apply(HelicopterController heli, RigidBody body)
    {
        body.Mass = Mass;
        body.Drag = Drag;
        body.AngularDrag = AngularDrag;
        heli.TurnForce = TurnForce;
        heli.ForwardForce = ForwardForce;
        heli.ForwardTiltForce = ForwardTiltForce;
        heli.TurnTiltForce = TurnTiltForce;
        heli.EffectiveHeight = EffectiveHeight;
        heli.turnTiltForcePercent = turnTiltForcePercent;
        heli.turnForcePercent = turnForcePercent;
    }
}
