using SkyBus.Engine.Physics;

namespace SkyBus.Game.Bus;

/// <summary>
/// Flight values for the gameplay buses (a bus of 3 × 3.2 × 11 m). Measured with them: the climb request lifts a
/// resting bus off after about 2.5 s; released at an engine force of 14 it settles near 30 m, at 20 near 51 m, so the
/// tallest (45 m) buildings are cleared from a force of about 18. Full forward tops out near 60 km/h (the nose-down
/// thrust costs height, which the lift makes up) and the bus coasts down to walking pace in about 6 s, so it can be
/// eased onto a stop; turning runs at 12–20 degrees per second.
/// </summary>
public static class BusTuning
{
    public const float Gravity = 9.81f;

    public const float Mass = 10000f;
    public const float Drag = 0.45f;
    public const float AngularDrag = 1.6f;

    public const float TurnForce = 7f;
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
