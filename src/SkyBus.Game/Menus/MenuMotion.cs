using System.Numerics;
using SkyBus.Engine.Scene;

namespace SkyBus.Game.Menus;

/// <summary>Turns its object about a local axis at a steady rate (rotors, the shop's turntable). Menus run in unscaled time.</summary>
public sealed class Spin : Component
{
    public Vector3 Axis = Vector3.UnitY;
    public float DegreesPerSecond = 90f;

    public override void FrameStep()
    {
        Transform.RotateLocal(Axis, DegreesPerSecond * Engine.Time.UnscaledDelta);
    }
}

/// <summary>Lets a flying bus hover: a slow bob and sway about where it was placed.</summary>
public sealed class Hover : Component
{
    public float Amplitude = 0.6f;
    public float Period = 3.2f;
    private Vector3 _home;
    private Quaternion _rest;
    private float _t;

    public override void SceneStart()
    {
        _home = Transform.LocalPosition;
        _rest = Transform.LocalRotation;
    }

    public override void FrameStep()
    {
        _t += Engine.Time.UnscaledDelta;
        float w = MathF.Tau / Period;
        Transform.LocalPosition = _home + new Vector3(0f, MathF.Sin(_t * w) * Amplitude, 0f);
        Transform.LocalRotation = _rest * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(_t * w * 0.5f) * 0.05f);
    }
}

/// <summary>Circles the camera slowly around a point, looking at it.</summary>
public sealed class OrbitCamera : Component
{
    public Vector3 Target;
    public float Radius = 60f;
    public float Height = 30f;
    public float DegreesPerSecond = 4f;
    public float StartDegrees;
    private float _angle;

    public override void SceneStart()
    {
        _angle = StartDegrees;
        Place();
    }

    public override void FrameStep()
    {
        _angle += DegreesPerSecond * Engine.Time.UnscaledDelta;
        Place();
    }

    private void Place()
    {
        float r = _angle * MathF.PI / 180f;
        Transform.Position = Target + new Vector3(MathF.Sin(r) * Radius, Height, MathF.Cos(r) * Radius);
        Transform.LookAt(Target);
    }
}
