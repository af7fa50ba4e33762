using System.Numerics;

namespace SkyBus.Engine.Scene;

/// <summary>
/// An entity of the scene tree: name, tag, active flag, transform, ordered children and components.
/// Child order is part of the scene data contract, so children keep the order they were added in.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private string _tag = Untagged;

    public SceneObject(string name) { Name = name; Transform = new Transform(this); }

    public string Name { get; set; }

    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            string old = _tag;
            _tag = value;
            Scene?.OnTagChanged(this, old);
        }
    }

    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public Scene? Scene { get; internal set; }

    internal List<SceneObject> ChildList => _children;
    internal List<Component> ComponentList => _components;

    public int ChildCount => _children.Count;
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Shown: this object and every ancestor are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            // Asked for every component every frame; cached until anything in the scene is shown, hidden or moved.
            var scene = Scene;
            if (scene != null && CachedActiveVersion == scene.HierarchyVersion) return _activeCached;
            bool active = true;
            for (SceneObject? o = this; o != null; o = o.Parent)
                if (!o._activeSelf) { active = false; break; }
            if (scene != null) { _activeCached = active; CachedActiveVersion = scene.HierarchyVersion; }
            return active;
        }
    }

    internal int CachedActiveVersion = -1;
    private bool _activeCached;

    /// <summary>Shows or hides the object. Components enabled under a newly shown subtree start before their first frame step.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        Scene?.OnHierarchyChanged();
        if (was != ActiveInHierarchy) Scene?.OnActiveChanged(this);
    }

    public SceneObject GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new SceneDataException($"'{Path}' has no child at position {index} (it has {_children.Count})");
        return _children[index];
    }

    /// <summary>The first direct child with this name, or null.</summary>
    public SceneObject? Find(string name)
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].Name == name) return _children[i];
        return null;
    }

    /// <summary>Like <see cref="Find"/>, but a missing child is a scene-data error naming what needed it.</summary>
    public SceneObject FindRequired(string name, string neededBy)
    {
        return Find(name) ?? throw new SceneDataException($"'{Path}' has no child named \"{name}\", needed by {neededBy}");
    }

    /// <summary>Depth-first search of the subtree (excluding this object) for a name.</summary>
    public SceneObject? FindDeep(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public SceneObject AddChild(SceneObject child)
    {
        child.SetParent(this, worldPositionStays: false);
        return child;
    }

    /// <summary>Creates a child with the given name and local position.</summary>
    public SceneObject CreateChild(string name, Vector3 localPosition = default)
    {
        var c = new SceneObject(name);
        c.Transform.LocalPosition = localPosition;
        return AddChild(c);
    }

    /// <summary>Moves under <paramref name="parent"/> (null: the top level of the scene).</summary>
    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays)
        {
            wp = Transform.Position; wr = Transform.Rotation;
            ws = Transform.LocalScale * LossyScale(Parent);
        }
        bool wasActive = ActiveInHierarchy;
        var oldScene = Scene;
        if (Parent != null) Parent._children.Remove(this);
        else oldScene?.RemoveRoot(this);
        Parent = parent;
        oldScene?.OnHierarchyChanged();
        CachedActiveVersion = -1;
        Transform.MarkDirty();
        Scene? newScene = parent?.Scene ?? oldScene;
        if (parent != null) parent._children.Add(this);
        else newScene?.AddRoot(this);
        if (newScene != oldScene) newScene?.Adopt(this);
        Scene?.Physics.OnHierarchyChanged();
        if (worldPositionStays)
        {
            Transform.LocalScale = ws / LossyScale(parent);
            Transform.Rotation = wr;
            Transform.Position = wp;
        }
        if (wasActive != ActiveInHierarchy) Scene?.OnActiveChanged(this);
    }

    private static Vector3 LossyScale(SceneObject? o)
    {
        Vector3 s = Vector3.One;
        for (; o != null; o = o.Parent) s *= o.Transform.LocalScale;
        return s;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Owner != null) throw new InvalidOperationException($"{component.GetType().Name} is already attached to '{component.Owner.Name}'");
        component.Owner = this;
        _components.Add(component);
        Scene?.RegisterComponent(component);
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    /// <summary>Like <see cref="GetComponent{T}"/>, but a missing component is a scene-data error naming what needed it.</summary>
    public T GetRequired<T>(string neededBy) where T : class =>
        GetComponent<T>() ?? throw new SceneDataException($"'{Path}' has no {typeof(T).Name}, needed by {neededBy}");

    /// <summary>The same, naming the component only when it is missing (for components that start in play).</summary>
    public T GetRequired<T>(Component neededBy) where T : class =>
        GetComponent<T>() ?? throw new SceneDataException($"'{Path}' has no {typeof(T).Name}, needed by {neededBy.Describe()}");

    public T? GetComponentInChildren<T>() where T : class
    {
        var t = GetComponent<T>();
        if (t != null) return t;
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i].GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) into.Add(t);
        for (int i = 0; i < _children.Count; i++) _children[i].GetComponentsInChildren(into);
    }

    /// <summary>Slash-separated path from the top level, for messages.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public override string ToString() => Path;
}

/// <summary>Scene data that a component expected is missing or malformed.</summary>
public sealed class SceneDataException(string message) : Exception(message);
