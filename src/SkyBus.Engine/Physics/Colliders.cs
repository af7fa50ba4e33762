using System.Numerics;
using SkyBus.Engine.Scene;

namespace SkyBus.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. It belongs to the rigid body on its own object or the nearest ancestor;
/// with none it is static. A trigger reports enter/stay/exit instead of colliding. Hidden colliders take no part.
/// Sizes are in the object's local units and follow its world scale.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 Center { get; set; }
    public bool IsTrigger { get; set; }

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public RigidBody? AttachedBody { get; internal set; }

    /// <summary>The object that carries the collider's rigid body, or the collider's own object when it has none.</summary>
    public SceneObject BodyObject => AttachedBody?.Owner ?? Owner;

    // Physics-world state, owned by PhysicsWorld.
    internal int Id;
    internal ColliderShape? Shape;
    internal PhysicsBody? StaticBody;

    public override void Shown() => Owner.Scene?.Physics.OnColliderActiveChanged(this);
    public override void Hidden() => Owner.Scene?.Physics.OnColliderActiveChanged(this);
}

public sealed class BoxCollider : Collider
{
    /// <summary>Full edge lengths.</summary>
    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

/// <summary>A capsule along the local Y axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
}

/// <summary>
/// A body moved by physics (dynamic) or by its transform (kinematic). Forces and torques are per physics step
/// and act continuously over it (their effect scales with the step length).
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;

    /// <summary>Mass in kg; must be above 0.</summary>
    public float Mass { get => _mass; set => _mass = value > 1e-4f ? value : 1e-4f; }
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
    /// <summary>Linear damping per second.</summary>
    public float Drag { get; set; }
    /// <summary>Angular damping per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>World velocity in m/s.</summary>
    public Vector3 Velocity { get; set; }
    /// <summary>World angular velocity in rad/s.</summary>
    public Vector3 AngularVelocity { get; set; }

    internal Vector3 PendingForce;   // world space, newtons, cleared each step
    internal Vector3 PendingTorque;  // world space, N·m, cleared each step
    internal PhysicsBody? State;     // owned by PhysicsWorld

    /// <summary>Adds a force in world axes for the current physics step.</summary>
    public void AddForce(Vector3 force) => PendingForce += force;

    /// <summary>Adds a force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force) => PendingForce += Vector3.Transform(force, Transform.Rotation);

    public void AddTorque(Vector3 torque) => PendingTorque += torque;

    /// <summary>Adds a torque given in the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque) => PendingTorque += Vector3.Transform(torque, Transform.Rotation);

    public override void Shown() => Owner.Scene?.Physics.OnBodyActiveChanged(this);
    public override void Hidden() => Owner.Scene?.Physics.OnBodyActiveChanged(this);
}
