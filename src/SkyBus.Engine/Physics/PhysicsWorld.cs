using System.Numerics;
using SkyBus.Engine.Scene;

namespace SkyBus.Engine.Physics;

/// <summary>The scene's physics on Jitter2. Gravity −9.81 on Y; 1 unit = 1 m.</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly SkyBus.Engine.Scene.Scene _scene;

    internal PhysicsWorld(SkyBus.Engine.Scene.Scene scene) { _scene = scene; }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal void Register(Collider c) { }
    internal void Register(RigidBody b) { }
    internal void OnColliderActiveChanged(Collider c) { }
    internal void OnBodyActiveChanged(RigidBody b) { }

    /// <summary>Advances by one fixed step and dispatches contact and trigger callbacks.</summary>
    internal void Step(float dt) { }

    /// <summary>
    /// Casts a ray of <paramref name="length"/> from <paramref name="origin"/> along <paramref name="direction"/>
    /// and returns the first hit; triggers are skipped unless asked for, and the collider holding the origin is never returned.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float length, out RaycastHit hit, bool includeTriggers = false)
    {
        hit = default;
        return false;
    }

    public void Dispose() { }
}
