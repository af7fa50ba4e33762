using System.Diagnostics.CodeAnalysis;
using SkyBus.Engine.Physics;
using SkyBus.Engine.Timing;
using SkyBus.Engine.UI;

namespace SkyBus.Engine.Scene;

/// <summary>
/// A behaviour attached to a scene object. The loop calls <see cref="Wake"/> when the scene loads (or when the
/// component is added to a loaded scene), <see cref="SceneStart"/> just before its first frame step, then the
/// step methods while it is enabled and its object shown.
/// </summary>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)]
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject Owner { get; internal set; } = null!;
    public Scene Scene => Owner.Scene ?? throw new InvalidOperationException($"{GetType().Name} on '{Owner.Name}' is not in a scene");
    /// <summary>The engine services: time, input, preferences, scenes, log, random, platform.</summary>
    public EngineContext Engine => Scene.Engine;
    public Transform Transform => Owner.Transform;

    internal bool Woken;
    internal bool Started;
    internal bool Queued;
    internal bool Registered;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Owner?.Scene?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>"Type on 'path'", for scene-data errors.</summary>
    public string Describe() => $"{GetType().Name} on '{Owner.Path}'";

    /// <summary>Enabled and its object shown.</summary>
    public bool IsActive => _enabled && Owner != null && Owner.ActiveInHierarchy;

    public virtual void Wake() { }
    public virtual void SceneStart() { }
    public virtual void FrameStep() { }
    public virtual void LateFrameStep() { }
    public virtual void PhysicsStep() { }
    public virtual void CollisionStart(Contact contact) { }
    public virtual void CollisionEnd(Contact contact) { }
    public virtual void TriggerEnter(Collider other) { }
    public virtual void TriggerStay(Collider other) { }
    public virtual void TriggerExit(Collider other) { }
    /// <summary>Called when the component becomes active (enabled and its object shown).</summary>
    public virtual void Shown() { }
    /// <summary>Called when the component stops being active.</summary>
    public virtual void Hidden() { }

    /// <summary>Starts a timed routine owned by this component; its first step runs now, inside the caller.</summary>
    public Routine StartRoutine(IEnumerator<Wait> routine) => Scene.Routines.Start(this, routine);

    /// <summary>Ends every routine this component owns, including the one calling this.</summary>
    public void StopAllRoutines() => Owner.Scene?.Routines.StopAll(this);

    // Which overridable steps a subclass implements, so the loop only visits those.
    internal StepMask Steps => StepMaskCache.For(GetType());
}
