using System.Numerics;
using SkyBus.Engine.Audio;
using SkyBus.Engine.Math;
using SkyBus.Engine.Physics;
using SkyBus.Engine.Scene;
using SkyBus.Engine.Timing;

namespace SkyBus.Game.Bus;

/// <summary>
/// The bus's flight model: a lift that fades with height, forward thrust, yaw torque and a written pitch and roll,
/// all driven from a small input state that is integrated once per physics step.
/// </summary>
public sealed class HelicopterController : Component
{
    public const string AxisVertical = "Vertical";
    public const string AxisHorizontal = "Horizontal";
    public const string AxisTurn = "Horizontal1";
    /// <summary>Every axis the game reads; an input script may set only these.</summary>
    public static readonly IReadOnlyList<string> Axes = [AxisHorizontal, AxisVertical, AxisTurn];

    public AudioSource HelicopterSound = null!;
    public ControlPanel ControlPanel = null!;
    public RigidBody HelicopterModel = null!;
    public HeliRotorController MainRotorController = null!;
    public HeliRotorController SubRotorController = null!;
    public float TurnForce = 3.0f;
    public float ForwardForce = 10.0f;
    public float ForwardTiltForce = 20.0f;
    public float TurnTiltForce = 30.0f;
    public float EffectiveHeight = 100.0f;
    public float turnTiltForcePercent = 1.5f;
    public float turnForcePercent = 1.3f;
    private float _engineForce;
    public SceneObject NosParticles = null!;
    private Vector2 hMove;
    private Vector2 hTilt;
    private float hTurn;
    private bool _holdingHeight;
    public bool IsOnGround = true;
    public bool LiftUp;
    public bool LiftDown;
    /// <summary>The player's opt-in hover assist (settings): see <see cref="HoldHeight"/>.</summary>
    public bool HoverAssist;

    /// <summary>Seconds in which the hover assist takes the vertical speed down by a factor of e.</summary>
    public const float AssistSettleSeconds = 0.22f;
    /// <summary>Most the hover assist moves the engine force in one physics step.</summary>
    public const float AssistMaxStep = 4f;
    /// <summary>How far the assist's engine force may stand from the hover point, against a lift control taken up, before that control starts from the point.</summary>
    public const float AssistHandOffGap = 1f;
    /// <summary>Seconds in which the assist takes a released turn's yaw rate down by a factor of e.</summary>
    public const float AssistTurnSettleSeconds = 0.12f;
    /// <summary>How many times faster than written a released bank drifts back to level under the assist.</summary>
    public const float AssistBankReturn = 4f;

    private Action<PressedKeyCode[]>? _onKeyPressed;

    /// <summary>The throttle. Also drives both rotors and the engine sound's pitch.</summary>
    public float EngineForce
    {
        get => _engineForce;
        set
        {
            MainRotorController.RotarSpeed = value * 80f;
            SubRotorController.RotarSpeed = value * 40f;
            HelicopterSound.Pitch = MathUtil.Clamp(value / 40f, 0f, 1.2f);
            _engineForce = value;
        }
    }

    /// <summary>
    /// The engine force that holds an upright bus level at <paramref name="height"/>: where the faded lift
    /// EngineForce × (1 − h / EffectiveHeight) equals gravity. Infinite at and above <see cref="EffectiveHeight"/>.
    /// </summary>
    public static float HoverForceAt(float height, float effectiveHeight, float gravity)
    {
        float keep = 1f - MathUtil.Clamp(height / effectiveHeight, 0f, 1f);
        return keep <= 0f ? float.PositiveInfinity : gravity / keep;
    }

    /// <summary>The hover point for this bus at its present height.</summary>
    public float HoverForce => HoverForceAt(HelicopterModel.Transform.Position.Y, EffectiveHeight, Gravity);

    /// <summary>Metres per second up (negative: sinking).</summary>
    public float VerticalSpeed => HelicopterModel.Velocity.Y;

    private float Gravity => -(Owner.Scene?.Physics.Gravity.Y ?? -9.81f);

    /// <summary>Integrated input: x sideways, y forward, each in [−1, 1].</summary>
    public Vector2 MoveInput => hMove;
    /// <summary>Smoothed tilt in degrees: x roll, y pitch.</summary>
    public Vector2 Tilt => hTilt;

    public override void SceneStart()
    {
        SceneRefs.Require(HelicopterSound, this, nameof(HelicopterSound));
        SceneRefs.Require(ControlPanel, this, nameof(ControlPanel));
        SceneRefs.Require(HelicopterModel, this, nameof(HelicopterModel));
        SceneRefs.Require(MainRotorController, this, nameof(MainRotorController));
        SceneRefs.Require(SubRotorController, this, nameof(SubRotorController));
        SceneRefs.Require(NosParticles, this, nameof(NosParticles));
        _onKeyPressed ??= OnKeyPressed;
        ControlPanel.KeyPressed += _onKeyPressed;
    }

    public override void PhysicsStep()
    {
        LiftProcess();
        MoveProcess();
        TiltProcess();
    }

    private string? _landedOnTag, _landedOnLine;

    public override void CollisionStart(Contact contact)
    {
        // A bus lands on the same few kinds of thing over and over: the line is built once per kind in a row.
        string tag = contact.OtherColliderObject.Tag;
        if (!ReferenceEquals(tag, _landedOnTag)) { _landedOnTag = tag; _landedOnLine = "heli pad : " + tag; }
        Engine.Log.Info(_landedOnLine!);
        IsOnGround = true;
    }

    public override void CollisionEnd(Contact contact) => IsOnGround = false;

    private void OnKeyPressed(PressedKeyCode[] obj)
    {
        const float dt = GameTime.PhysicsStep;
        float dy = hMove.Y > 0f ? -dt : hMove.Y < 0f ? dt : 0f;
        float dx = hMove.X > 0f ? -dt : hMove.X < 0f ? dt : 0f;

        bool liftKey = false, turnKey = false, upKey = false;
        for (int i = 0; i < obj.Length; i++)
        {
            if (obj[i] is PressedKeyCode.SpeedUpPressed or PressedKeyCode.SpeedDownPressed) liftKey = true;
            if (obj[i] == PressedKeyCode.SpeedUpPressed) upKey = true;
            if (obj[i] is PressedKeyCode.LeftPressed or PressedKeyCode.RightPressed or PressedKeyCode.TurnLeftPressed or PressedKeyCode.TurnRightPressed) turnKey = true;
        }
        bool lifting = LiftUp || LiftDown || liftKey;
        // Braking a fast climb or sink, the assist may have left the engine far from the hover point; a lift control
        // taken up again then starts from that point, so a climb asked for never begins with a drop (nor a sink with
        // a climb). Held level, the engine already sits at the point and the controls take it as it is.
        // On the ground the assist's climb starts from that point too, so pressing the lift key leaves the ground at
        // once instead of spooling the engine up for two seconds with nothing to show.
        bool up = LiftUp || upKey;
        if (lifting && (_holdingHeight && !IsOnGround || HoverAssist && IsOnGround && up))
        {
            float hover = HoverForce;
            if (float.IsFinite(hover) && (up ? hover - EngineForce : EngineForce - hover) > AssistHandOffGap) EngineForce = hover;
        }
        _holdingHeight = false;

        if (LiftUp) EngineForce = EngineForce + 0.1f;
        if (LiftDown)
        {
            EngineForce = EngineForce - 0.2f;
            if (EngineForce < 0f) EngineForce = 0f;
        }

        var input = Engine.Input;
        float vertical = input.Axis(AxisVertical);
        NosParticles.SetActive(vertical >= 0.8f && !IsOnGround);

        if (vertical > 0f && !IsOnGround) dy = dt;
        else if (vertical < 0f && !IsOnGround) dy = -dt;

        float horizontal = input.Axis(AxisHorizontal);
        if (horizontal > 0f && !IsOnGround) dx = dt;
        else if (horizontal < 0f && !IsOnGround) dx = -dt;

        float mass = HelicopterModel.Mass;
        float turnBase = turnForcePercent - MathF.Abs(hMove.Y);
        float turnAxis = input.Axis(AxisTurn);
        if (turnAxis > 0f && !IsOnGround) YawTorque(2f * turnBase * mass);
        else if (turnAxis < 0f && !IsOnGround) YawTorque(-2f * turnBase * mass);

        for (int i = 0; i < obj.Length; i++)
        {
            switch (obj[i])
            {
                case PressedKeyCode.SpeedUpPressed:
                    EngineForce = EngineForce + 0.1f;
                    break;
                case PressedKeyCode.SpeedDownPressed:
                    EngineForce = EngineForce - 0.12f;
                    if (EngineForce < 0f) EngineForce = 0f;
                    break;
                case PressedKeyCode.ForwardPressed:
                    if (!IsOnGround) dy = dt;
                    break;
                case PressedKeyCode.BackPressed:
                    if (!IsOnGround) dy = -dt;
                    break;
                case PressedKeyCode.LeftPressed:
                    if (!IsOnGround) dx = -dt;
                    break;
                case PressedKeyCode.RightPressed:
                    if (!IsOnGround) dx = dt;
                    break;
                case PressedKeyCode.TurnLeftPressed:
                    if (!IsOnGround) YawTorque(-turnBase * mass);
                    break;
                case PressedKeyCode.TurnRightPressed:
                    if (!IsOnGround) YawTorque(turnBase * mass);
                    break;
            }
        }

        // The controls act as written while held; the assist only steps in once they are let go, in the air.
        bool assisting = HoverAssist && !IsOnGround;
        bool steadying = assisting && !(turnKey || horizontal != 0f || turnAxis != 0f);
        // A released bank drifts back faster under the assist, so the turn it drives ends with it.
        if (steadying) dx *= AssistBankReturn;
        hMove.X = MathUtil.Clamp(hMove.X + dx, -1f, 1f);
        if (steadying && MathF.Abs(hMove.X) <= MathF.Abs(dx)) hMove.X = 0f;
        hMove.Y = MathUtil.Clamp(hMove.Y + dy, -1f, 1f);

        if (assisting && !lifting) { HoldHeight(); _holdingHeight = true; }
        if (steadying) SteadyHeading();
    }

    /// <summary>
    /// Takes the yaw rate and the smoothed turn command down once every turn input is let go, so the bus stops
    /// turning within a fraction of a second instead of swinging on past where the player aimed.
    /// </summary>
    private void SteadyHeading()
    {
        const float keep = 1f - GameTime.PhysicsStep / AssistTurnSettleSeconds;
        hTurn *= keep;
        Vector3 w = HelicopterModel.AngularVelocity;
        if (w.Y != 0f) HelicopterModel.AngularVelocity = new Vector3(w.X, w.Y * keep, w.Z);
    }

    /// <summary>
    /// Eases the engine force toward the value that brings the vertical speed to zero (the hover point when it is
    /// zero), leaning with the tilt, so a released climb or sink settles within about a second.
    /// </summary>
    private void HoldHeight()
    {
        var t = HelicopterModel.Transform;
        float keep = 1f - MathUtil.Clamp(t.Position.Y / EffectiveHeight, 0f, 1f);
        if (keep <= 0.01f) return;
        float upright = MathF.Max(0.3f, Vector3.Transform(Vector3.UnitY, t.Rotation).Y);
        float wantedAccel = -VerticalSpeed / AssistSettleSeconds;
        float target = MathF.Max(0f, (Gravity + wantedAccel) / (keep * upright));
        float ef = EngineForce;
        EngineForce = ef + MathUtil.Clamp(target - ef, -AssistMaxStep, AssistMaxStep);
    }

    private void YawTorque(float amount) => HelicopterModel.AddRelativeTorque(new Vector3(0f, amount, 0f));

    private void LiftProcess()
    {
        float h = HelicopterModel.Transform.Position.Y;
        float fade = MathUtil.Clamp(h / EffectiveHeight, 0f, 1f);
        float lift = MathUtil.Lerp(0f, EngineForce, 1f - fade) * HelicopterModel.Mass;
        HelicopterModel.AddRelativeForce(new Vector3(0f, lift, 0f));
    }

    private void MoveProcess()
    {
        const float dt = GameTime.PhysicsStep;
        float turn = TurnForce * MathUtil.Lerp(hMove.X, hMove.X * (turnTiltForcePercent - MathF.Abs(hMove.Y)), MathF.Max(0f, hMove.Y));
        hTurn = MathUtil.Lerp(hTurn, turn, dt * TurnForce);
        float mass = HelicopterModel.Mass;
        HelicopterModel.AddRelativeTorque(new Vector3(0f, hTurn * mass, 0f));
        HelicopterModel.AddRelativeForce(new Vector3(0f, 0f, MathF.Max(0f, hMove.Y * ForwardForce * mass)));
    }

    private void TiltProcess()
    {
        const float dt = GameTime.PhysicsStep;
        hTilt.X = MathUtil.Lerp(hTilt.X, hMove.X * TurnTiltForce, dt);
        hTilt.Y = MathUtil.Lerp(hTilt.Y, hMove.Y * ForwardTiltForce, dt);
        var t = HelicopterModel.Transform;
        float yaw = t.LocalEulerAngles.Y;
        t.LocalRotation = MathUtil.FromEuler(hTilt.Y, yaw, -hTilt.X);
        // Pitch and roll are written above every step; spin about them would only fight the next write.
        Vector3 w = HelicopterModel.AngularVelocity;
        if (w.X != 0f || w.Z != 0f) HelicopterModel.AngularVelocity = new Vector3(0f, w.Y, 0f);
    }
}
