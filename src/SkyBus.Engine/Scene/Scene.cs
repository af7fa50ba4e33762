using SkyBus.Engine.Physics;
using SkyBus.Engine.Timing;
using SkyBus.Engine.UI;

namespace SkyBus.Engine.Scene;

/// <summary>
/// One loaded scene: its object tree, its components by step kind, its timed routines, physics world and UI.
/// Loading another scene discards all of it.
/// </summary>
public sealed class Scene : IDisposable
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _frame = new();
    private readonly List<Component> _late = new();
    private readonly List<Component> _physics = new();
    private readonly List<Component> _startQueue = new();
    private readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);
    private bool _live;

    public Scene(EngineContext engine, int index, string name)
    {
        Engine = engine;
        Index = index;
        Name = name;
        Routines = new RoutineRunner(engine.Time, engine.Log);
        Physics = new PhysicsWorld(this);
        UI = new UISystem(this);
    }

    public EngineContext Engine { get; }
    public int Index { get; }
    public string Name { get; }
    public RoutineRunner Routines { get; }
    public PhysicsWorld Physics { get; }
    public UISystem UI { get; }

    /// <summary>False once the scene has been replaced; references into it must not be used then.</summary>
    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Changes whenever an object is shown, hidden or re-parented; objects cache their shown state against it.</summary>
    internal int HierarchyVersion { get; private set; }
    internal void OnHierarchyChanged() => HierarchyVersion++;
    public IReadOnlyList<Component> AllComponents => _components;

    /// <summary>Creates an object at the top level of the scene.</summary>
    public SceneObject CreateObject(string name, System.Numerics.Vector3 position = default)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        AddRoot(o);
        Adopt(o);
        return o;
    }

    /// <summary>The first shown object with the tag, or null. Backed by an index, so it is cheap enough per frame.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i].ActiveInHierarchy) return list[i];
        return null;
    }

    /// <summary>Every object with the tag, shown or not.</summary>
    public IReadOnlyList<SceneObject> AllWithTag(string tag) =>
        _byTag.TryGetValue(tag, out var list) ? list : Array.Empty<SceneObject>();

    /// <summary>The first object with this name anywhere in the scene, shown or hidden, depth first in tree order.</summary>
    public SceneObject? FindByName(string name)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            if (_roots[i].Name == name) return _roots[i];
            var d = _roots[i].FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>Like <see cref="FindByName"/>, but missing is a scene-data error naming what needed it.</summary>
    public SceneObject FindRequired(string name, string neededBy) =>
        FindByName(name) ?? throw new SceneDataException($"scene '{Name}' has no object named \"{name}\", needed by {neededBy}");

    /// <summary>The same, naming the component only when the object is missing (for components that start in play).</summary>
    public SceneObject FindRequired(string name, Component neededBy) =>
        FindByName(name) ?? throw new SceneDataException($"scene '{Name}' has no object named \"{name}\", needed by {neededBy.Describe()}");

    /// <summary>The first component of type T on any object, shown or hidden.</summary>
    public T? FindComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    // ---- tree bookkeeping ----

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal void Adopt(SceneObject o)
    {
        if (o.Scene != this)
        {
            o.Scene = this;
            o.CachedActiveVersion = -1;
            OnHierarchyChanged();
            AddTag(o, o.Tag);
            var comps = o.ComponentList;
            for (int i = 0; i < comps.Count; i++) RegisterComponent(comps[i]);
        }
        var ch = o.ChildList;
        for (int i = 0; i < ch.Count; i++) Adopt(ch[i]);
    }

    internal void OnTagChanged(SceneObject o, string old)
    {
        if (_byTag.TryGetValue(old, out var list)) list.Remove(o);
        AddTag(o, o.Tag);
    }

    private void AddTag(SceneObject o, string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) _byTag[tag] = list = new List<SceneObject>();
        list.Add(o);
    }

    internal void RegisterComponent(Component c)
    {
        if (c.Registered) return;
        c.Registered = true;
        _components.Add(c);
        var m = c.Steps;
        if ((m & StepMask.Frame) != 0) _frame.Add(c);
        if ((m & StepMask.Late) != 0) _late.Add(c);
        if ((m & StepMask.Physics) != 0) _physics.Add(c);
        if (c is Collider col) Physics.Register(col);
        if (c is RigidBody rb) Physics.Register(rb);
        if (c is Widget w) UI.Register(w);
        if (_live && c.Owner.ActiveInHierarchy) WakeAndQueue(c);
    }

    internal void OnActiveChanged(SceneObject root)
    {
        bool active = root.ActiveInHierarchy;
        NotifyActive(root, active);
    }

    private void NotifyActive(SceneObject o, bool active)
    {
        if (!o.ActiveSelf && active) return; // stays hidden under itself
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (active)
            {
                if (_live) WakeAndQueue(c);
                if (c.Enabled) c.Shown();
            }
            else if (c.Enabled) c.Hidden();
        }
        var ch = o.ChildList;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i].ActiveSelf) NotifyActive(ch[i], active);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.Owner.ActiveInHierarchy) return;
        if (c.Enabled)
        {
            if (_live) WakeAndQueue(c);
            c.Shown();
        }
        else c.Hidden();
    }

    private void WakeAndQueue(Component c)
    {
        if (!c.Woken)
        {
            c.Woken = true;
            c.Wake();
        }
        if (!c.Started && c.Enabled && !c.Queued) { c.Queued = true; _startQueue.Add(c); }
    }

    // ---- the loop's phases ----

    /// <summary>Wakes every component of a shown object, once, after the builder has made the scene.</summary>
    internal void WakeAll()
    {
        _live = true;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.Owner.ActiveInHierarchy) WakeAndQueue(c);
        }
    }

    /// <summary>Starts components due to start, including those that other starts show or enable.</summary>
    internal void StartPending()
    {
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            if (c.Started || !c.IsActive) continue;
            c.Started = true;
            c.SceneStart();
        }
        // Keep the ones that were hidden again before they could start; they start when shown.
        int w = 0;
        for (int i = 0; i < _startQueue.Count; i++)
            if (!_startQueue[i].Started) _startQueue[w++] = _startQueue[i];
            else _startQueue[i].Queued = false;
        _startQueue.RemoveRange(w, _startQueue.Count - w);
    }

    internal void FrameSteps()
    {
        int n = _frame.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _frame[i];
            if (c.Started && c.IsActive) c.FrameStep();
        }
    }

    internal void LateFrameSteps()
    {
        int n = _late.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _late[i];
            if (c.Started && c.IsActive) c.LateFrameStep();
        }
    }

    internal void PhysicsSteps(float dt)
    {
        int n = _physics.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _physics[i];
            if (c.Started && c.IsActive) c.PhysicsStep();
        }
        Physics.Step(dt);
    }

    public void Dispose()
    {
        IsLoaded = false;
        Routines.StopAll();
        Physics.Dispose();
    }
}
