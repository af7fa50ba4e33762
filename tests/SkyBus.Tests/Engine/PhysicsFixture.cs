/*
 * Builds small physics scenes for the tests and records what happens in them. Host wraps a build
 * callback in a scene definition and hands it to a headless engine; the callback then uses Ground,
 * Box and Dynamic to fill the scene. ContactLog and EachPhysicsStep are components to attach to
 * those objects, one to listen to contacts and the other to act in each step.
 */
using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Physics;
using SkyBus.Engine.Scene;

namespace SkyBus.Tests.Engine;

/// <summary>Small physics scenes for the engine tests, run through the real loop.</summary>
internal static class PhysicsFixture
{
    /// <summary>
    /// The caller owns the returned host and disposes it, normally with a using declaration.
    /// </summary>
    public static HeadlessHost Host(Action<Scene> build) =>
        new(e => e.Scenes.Register(new SceneDefinition(0, "PhysicsFixture", build)));

    /// <summary>
    /// Centred at -0.5 with a height of 1, the slab has its top at y = 0, so expected resting
    /// heights equal half the height of a body.
    /// </summary>
    public static SceneObject Ground(Scene s) => Box(s, "Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));

    /// <summary>
    /// Adds a collider but no RigidBody, so the object stays static until Dynamic or another body
    /// is added.
    /// </summary>
    public static SceneObject Box(Scene s, string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var o = s.CreateObject(name, position);
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        return o;
    }

    public static RigidBody Dynamic(SceneObject o, float mass = 1f, bool gravity = true)
    {
        var rb = o.AddComponent(new RigidBody { Mass = mass, UseGravity = gravity });
        return rb;
    }
}

/// <summary>Records every contact callback its object receives, with the physics step it came in.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<string> Lines = new();
    /// <summary>
    /// Filled only by TriggerStay, one step number per call, so gaps and repeats can be seen.
    /// </summary>
    public readonly List<long> StaySteps = new();
    public readonly List<Contact> Starts = new();

    private long Step => Engine.Time.PhysicsStepCount;

    /// <summary>
    /// A longer prefix narrows the count: "enter" takes in all enters, "enter Sensor" only those
    /// whose object name begins with Sensor.
    /// </summary>
    public int Count(string prefix) => Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    public override void CollisionStart(Contact contact)
    {
        Starts.Add(contact);
        // Names come from the objects holding the two colliders, the receiver's side first, so a
        // child collider appears under its own name.
        Lines.Add($"start {contact.Self.Owner.Name}>{contact.Other.Owner.Name}");
    }

    public override void CollisionEnd(Contact contact) => Lines.Add($"end {contact.Self.Owner.Name}>{contact.Other.Owner.Name}");
    public override void TriggerEnter(Collider other) => Lines.Add($"enter {other.Owner.Name}");
    public override void TriggerExit(Collider other) => Lines.Add($"exit {other.Owner.Name}");

    public override void TriggerStay(Collider other)
    {
        StaySteps.Add(Step);
        Lines.Add($"stay {other.Owner.Name}");
    }
}

/// <summary>Runs an action in every physics step, before the world steps (where a flight model would act).</summary>
internal sealed class EachPhysicsStep(Action<EachPhysicsStep> act) : Component
{
    /// <summary>
    /// The component passes itself in, so the action can reach its Transform without capturing the
    /// object.
    /// </summary>
    public override void PhysicsStep() => act(this);
}
