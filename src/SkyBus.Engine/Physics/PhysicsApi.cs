using System.Numerics;
using SkyBus.Engine.Scene;

namespace SkyBus.Engine.Physics;

/// <summary>A solid contact as the callbacks see it, from the receiving side.</summary>
public readonly struct Contact
{
    public Contact(Collider self, Collider other, Vector3 point, Vector3 normal)
    {
        Self = self; Other = other; Point = point; Normal = normal;
    }

    /// <summary>Our collider in the contact.</summary>
    public Collider Self { get; }
    /// <summary>The collider touched.</summary>
    public Collider Other { get; }
    public Vector3 Point { get; }
    /// <summary>Points from the other collider toward ours.</summary>
    public Vector3 Normal { get; }

    /// <summary>The other collider's own scene object.</summary>
    public SceneObject OtherColliderObject => Other.Owner;
    /// <summary>The object that carries the other collider's rigid body (its own object when it has none).</summary>
    public SceneObject OtherBodyObject => Other.BodyObject;
}

/// <summary>Result of a ray cast.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;

    /// <summary>The hit collider's own scene object.</summary>
    public readonly SceneObject ColliderObject => Collider.Owner;
    /// <summary>The object that carries the hit collider's rigid body, or the collider's own object.</summary>
    public readonly SceneObject BodyObject => Collider.BodyObject;
}
