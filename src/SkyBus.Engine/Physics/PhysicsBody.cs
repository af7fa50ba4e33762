using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace SkyBus.Engine.Physics;

/// <summary>A collider's shape on its Jitter body, placed at the collider's pose relative to that body.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(RigidBodyShape inner, JVector offset, JMatrix rotation, Collider collider, PhysicsBody body, Vector3 builtScale)
        : base(inner, offset, rotation)
    {
        Collider = collider;
        Body = body;
        BuiltScale = builtScale;
    }

    public Collider Collider { get; }
    public PhysicsBody Body { get; }
    /// <summary>World scale of the collider's object when the shape was made; a change rebuilds the shape.</summary>
    public Vector3 BuiltScale { get; }
}

/// <summary>
/// One Jitter body: a scene rigid body with the colliders that belong to it, or a single static collider.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(RigidBody component) => Component = component;
    public PhysicsBody(Collider staticCollider) => StaticCollider = staticCollider;

    /// <summary>The scene's rigid body; null for a static collider.</summary>
    public RigidBody? Component { get; }
    /// <summary>The collider of a static body.</summary>
    public Collider? StaticCollider { get; }

    public JBody? Native;
    public readonly List<ColliderShape> Shapes = new();
    /// <summary>Colliders that should be on the body, gathered by the topology pass.</summary>
    public readonly List<Collider> Wanted = new();
    public int PoseVersion = -1;
    /// <summary>A static body: its collider takes part (shown, enabled); <see cref="Parked"/> follows it.</summary>
    public bool InWorld;
    /// <summary>A static body kept while its collider is hidden, its shapes out of the broadphase.</summary>
    public bool Parked;
    public bool Kinematic;
    public float AppliedMass = -1f;
}
