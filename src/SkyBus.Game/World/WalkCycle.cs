using SkyBus.Engine.Animation;
using SkyBus.Engine.Math;
using SkyBus.Engine.Scene;

namespace SkyBus.Game.World;

/// <summary>
/// Swings a figure's arms and legs while its animator's "iswalk" is true, and lets them hang still otherwise.
/// Runs in scaled time, so figures freeze with the rest of the game when it is paused.
/// </summary>
public sealed class WalkCycle : Component
{
    public SceneObject? LegL { get; set; }
    public SceneObject? LegR { get; set; }
    public SceneObject? ArmL { get; set; }
    public SceneObject? ArmR { get; set; }
    /// <summary>Steps per second, both feet.</summary>
    public float StepRate { get; set; } = 2.2f;
    /// <summary>Largest leg swing in degrees; arms swing 0.8 of it.</summary>
    public float Swing { get; set; } = 32f;
    public float Phase { get; set; }

    private Animator? _animator;
    private bool _atRest = true;

    public override void Wake() => _animator = Owner.GetComponent<Animator>();

    public override void FrameStep()
    {
        bool walking = _animator != null && _animator.GetBool(PassengerFigure.WalkParameter);
        if (!walking)
        {
            if (_atRest) return;
            Pose(0f);
            _atRest = true;
            return;
        }
        _atRest = false;
        Phase += Engine.Time.Delta * StepRate * MathF.PI;
        Pose(MathF.Sin(Phase) * Swing);
    }

    private void Pose(float a)
    {
        Set(LegL, a);
        Set(LegR, -a);
        Set(ArmL, -a * 0.8f);
        Set(ArmR, a * 0.8f);
    }

    private static void Set(SceneObject? limb, float degrees)
    {
        if (limb != null) limb.Transform.LocalRotation = MathUtil.FromEuler(degrees, 0, 0);
    }
}
