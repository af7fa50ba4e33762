using System.Numerics;
using SkyBus.Engine.Input;
using SkyBus.Engine.Prefs;

namespace SkyBus.Engine.Hosting;

public sealed class HostOptions
{
    /// <summary>Folder of prefs.json; null keeps preferences in memory.</summary>
    public string? PrefsDir { get; init; }
    public int Seed { get; init; } = 1;
    public float FrameSeconds { get; init; } = 1f / 60f;
    public int StartScene { get; init; }
    /// <summary>Runs before the first scene loads (e.g. stores "levelno" for --level).</summary>
    public Action<EngineContext>? BeforeFirstScene { get; init; }
    public Log? Log { get; init; }
    public IPlatform? Platform { get; init; }
}

/// <summary>
/// The real loop without a window: fixed frame time and scripted input that enters where a device's would.
/// Tests and the autopilot drive the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(Action<EngineContext> install, HostOptions? options = null)
    {
        options ??= new HostOptions();
        FrameSeconds = options.FrameSeconds;
        var log = options.Log ?? new Log();
        Platform = options.Platform ?? new RecordingPlatform();
        Engine = new EngineContext(new PreferenceStore(options.PrefsDir, log), log, options.Seed, platform: Platform);
        install(Engine);
        Loop = new GameLoop(Engine);
        options.BeforeFirstScene?.Invoke(Engine);
        Engine.Scenes.LoadNow(options.StartScene);
    }

    public EngineContext Engine { get; }
    public GameLoop Loop { get; }
    public IPlatform Platform { get; }
    public float FrameSeconds { get; set; }
    public Scene.Scene Scene => Engine.Scenes.Current!;
    public InputState Input => Engine.Input;
    public long Frame => Engine.Time.FrameCount;

    /// <summary>Called before each frame (the autopilot and scripts feed input here).</summary>
    public Action<HeadlessHost>? BeforeFrame { get; set; }

    public void RunFrame()
    {
        BeforeFrame?.Invoke(this);
        Loop.Tick(FrameSeconds);
    }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) RunFrame();
    }

    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameSeconds));

    /// <summary>Runs until <paramref name="condition"/> holds; fails naming <paramref name="what"/> after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames, string what)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            RunFrame();
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"not reached within {maxFrames} frames: {what} (scene '{Scene.Name}', frame {Frame})");
    }

    public void KeyDown(Key k) => Input.SetKey(k, true);
    public void KeyUp(Key k) => Input.SetKey(k, false);

    /// <summary>Key down for one frame, then up for one frame.</summary>
    public void Press(Key k)
    {
        KeyDown(k); RunFrame();
        KeyUp(k); RunFrame();
    }

    public void Hold(Key k, int frames)
    {
        KeyDown(k); RunFrames(frames); KeyUp(k);
    }

    public void SetAxis(string name, float value) => Input.SetAxisOverride(name, value);
    public void ClearAxis(string name) => Input.ClearAxisOverride(name);

    public void PointerDown(float x, float y) { Input.Pointer = new Vector2(x, y); Input.PointerDown = true; }
    public void PointerMove(float x, float y) => Input.Pointer = new Vector2(x, y);
    public void PointerUp() => Input.PointerDown = false;

    /// <summary>Clicks a shown button by object name at its centre, through hit-testing: press one frame, release the next.</summary>
    public void Click(string name)
    {
        var p = ClickTarget.Find(Engine, name)
            ?? throw new InvalidOperationException($"no shown button named \"{name}\" in scene '{Scene.Name}' at frame {Frame}");
        PointerDown(p.X, p.Y); RunFrame();
        PointerUp(); RunFrame();
    }

    public bool IsShown(string name) => Scene.FindByName(name)?.ActiveInHierarchy ?? false;

    public void Dispose()
    {
        Engine.Prefs.Flush();
        Engine.Scenes.Current?.Dispose();
        Engine.EndServices();
    }
}
