namespace SkyBus.Engine;

/// <summary>A scene the game can load: its index, name and the builder that makes its objects.</summary>
public sealed record SceneDefinition(int Index, string Name, Action<Scene.Scene> Build);

/// <summary>
/// Loads scenes by index or name. A load asked for during a frame happens at the end of that frame: the old
/// scene's objects and routines are discarded; statics and the preference store survive.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineContext _engine;
    private readonly List<SceneDefinition> _table = new();
    private int? _pending;

    internal SceneManager(EngineContext engine) => _engine = engine;

    public Scene.Scene? Current { get; private set; }
    public int CurrentIndex => Current?.Index ?? -1;
    public IReadOnlyList<SceneDefinition> Table => _table;
    public bool LoadPending => _pending.HasValue;
    /// <summary>Scenes loaded since start (tests see reloads).</summary>
    public int LoadCount { get; private set; }
    /// <summary>Milliseconds the last load took to build and wake.</summary>
    public double LastLoadMs { get; private set; }

    public event Action<Scene.Scene>? Loaded;

    public void Register(SceneDefinition def)
    {
        if (_table.Exists(d => d.Index == def.Index)) throw new InvalidOperationException($"scene index {def.Index} is registered twice");
        _table.Add(def);
    }

    public bool Has(int index) => _table.Exists(d => d.Index == index);

    /// <summary>Asks for a load at the end of this frame.</summary>
    public void LoadScene(int index)
    {
        if (!Has(index)) throw new ArgumentOutOfRangeException(nameof(index), $"there is no scene with index {index} (scenes: {string.Join(", ", _table.Select(d => d.Index + " " + d.Name))})");
        _pending = index;
    }

    public void LoadScene(string name)
    {
        var d = _table.Find(x => x.Name == name) ?? throw new ArgumentException($"there is no scene named \"{name}\"");
        LoadScene(d.Index);
    }

    /// <summary>Loads at once (start-up, tests).</summary>
    public Scene.Scene LoadNow(int index)
    {
        LoadScene(index);
        ApplyPending();
        return Current!;
    }

    internal void ApplyPending()
    {
        if (_pending is not int index) return;
        _pending = null;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var def = _table.Find(d => d.Index == index)!;
        Current?.Dispose();
        _engine.Audio.StopAll();
        // A joystick held while the old scene went away must not leave its axis stuck in the new one.
        _engine.Input.ClearWidgetAxes();
        _engine.Prefs.Flush();
        _engine.Time.ScaledTime = 0;
        var scene = new Scene.Scene(_engine, def.Index, def.Name);
        Current = scene;
        def.Build(scene);
        scene.WakeAll();
        LoadCount++;
        LastLoadMs = sw.Elapsed.TotalMilliseconds;
        Loaded?.Invoke(scene);
    }
}
