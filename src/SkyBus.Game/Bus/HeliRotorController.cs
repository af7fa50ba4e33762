using System.Numerics;
using SkyBus.Engine.Math;
using SkyBus.Engine.Scene;

namespace SkyBus.Game.Bus;

/// <summary>Spins a rotor object about one local axis at <see cref="RotarSpeed"/> degrees per second of scaled time.</summary>
public sealed class HeliRotorController : Component
{
    public enum Axis { X = 0, Y = 1, Z = 2 }

    public const float MaxSpeed = 3000f;

    public Axis RotateAxis = Axis.X;
    private float _rotarSpeed;
    private float rotateDegree;
    private Vector3 OriginalRotate;

    /// <summary>Degrees per second, kept in [0, 3000].</summary>
    public float RotarSpeed
    {
        get => _rotarSpeed;
        set => _rotarSpeed = MathUtil.Clamp(value, 0f, MaxSpeed);
    }

    /// <summary>Current spin angle in [0, 360).</summary>
    public float Angle => rotateDegree;

    public override void SceneStart() => OriginalRotate = Transform.LocalEulerAngles;

    public override void FrameStep()
    {
        rotateDegree = (rotateDegree + _rotarSpeed * Engine.Time.Delta) % 360f;
        Vector3 e = RotateAxis switch
        {
            Axis.Y => new Vector3(OriginalRotate.X, rotateDegree, OriginalRotate.Z),
            Axis.Z => new Vector3(OriginalRotate.X, OriginalRotate.Y, rotateDegree),
            _ => new Vector3(rotateDegree, OriginalRotate.Y, OriginalRotate.Z),
        };
        Transform.LocalRotation = MathUtil.FromEuler(e);
    }
}
