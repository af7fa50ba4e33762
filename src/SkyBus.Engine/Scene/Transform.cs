using System.Numerics;
using SkyBus.Engine.Math;

namespace SkyBus.Engine.Scene;

/// <summary>
/// Local position, rotation and scale of a scene object. World values are computed lazily and cached;
/// any local change marks this transform and its descendants dirty.
/// </summary>
public sealed class Transform
{
    private readonly SceneObject _owner;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    /// <summary>Incremented whenever the world pose may have changed; renderers and physics compare it.</summary>
    public int Version { get; private set; }

    internal Transform(SceneObject owner) => _owner = owner;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = value; MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    /// <summary>Local Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles { get => MathUtil.ToEuler(_localRotation); set => LocalRotation = MathUtil.FromEuler(value); }

    public Matrix4x4 WorldMatrix { get { Refresh(); return _world; } }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            Transform? p = _owner.Parent?.Transform;
            if (p == null) { LocalPosition = value; return; }
            Matrix4x4 pw = p.WorldMatrix;
            // Holders at the origin are common (traffic, stops): no inverse needed.
            if (pw.IsIdentity) { LocalPosition = value; return; }
            Matrix4x4.Invert(pw, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            Transform? p = _owner.Parent?.Transform;
            LocalRotation = p == null ? value : Quaternion.Normalize(Quaternion.Inverse(p.Rotation) * value);
        }
    }

    public Vector3 EulerAngles => MathUtil.ToEuler(Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public void SetLocalPose(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = rotation;
        MarkDirty();
    }

    /// <summary>Turns about a local axis by <paramref name="degrees"/>.</summary>
    public void RotateLocal(Vector3 axis, float degrees) =>
        LocalRotation = Quaternion.Normalize(_localRotation * MathUtil.AngleAxis(degrees, axis));

    /// <summary>Turns about a world axis through a world point; position changes unless the point is our own.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = MathUtil.AngleAxis(degrees, axis);
        Vector3 pos = Position;
        Position = point + Vector3.Transform(pos - point, q);
        Rotation = Quaternion.Normalize(q * Rotation);
    }

    /// <summary>Turns so +Z points at <paramref name="target"/>, with world up as up.</summary>
    public void LookAt(Vector3 target)
    {
        Vector3 d = target - Position;
        if (d.LengthSquared() > 1e-12f) Rotation = MathUtil.LookRotation(d, Vector3.UnitY);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    internal void MarkDirty()
    {
        if (_dirty) { Version++; return; }
        _dirty = true;
        Version++;
        var children = _owner.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Transform.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // Same matrix as scale × rotation × translation, without the two products in the common unscaled case.
        Matrix4x4 local = Matrix4x4.CreateFromQuaternion(_localRotation);
        if (_localScale != Vector3.One) local = Matrix4x4.CreateScale(_localScale) * local;
        local.Translation = _localPosition;
        Transform? p = _owner.Parent?.Transform;
        if (p == null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = local * p.WorldMatrix;
            _worldRotation = Quaternion.Normalize(p.Rotation * _localRotation);
        }
        _dirty = false;
    }
}
