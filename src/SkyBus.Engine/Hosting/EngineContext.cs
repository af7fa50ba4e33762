using SkyBus.Engine.Audio;
using SkyBus.Engine.Input;
using SkyBus.Engine.Prefs;
using SkyBus.Engine.Timing;

namespace SkyBus.Engine;

/// <summary>The services that outlive a scene: clock, input, preferences, scene manager, log, random, links, audio.</summary>
public sealed class EngineContext
{
    public EngineContext(PreferenceStore prefs, Log log, int seed = 1, IAudioDevice? audio = null, IPlatform? platform = null)
    {
        Prefs = prefs;
        Log = log;
        Random = new GameRandom(seed);
        Audio = audio ?? new NullAudioDevice();
        Urls = new UrlOpener(platform ?? new RecordingPlatform(), log);
        Scenes = new SceneManager(this);
    }

    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public PreferenceStore Prefs { get; }
    public Log Log { get; }
    public GameRandom Random { get; }
    public SceneManager Scenes { get; }
    public UrlOpener Urls { get; }
    public IAudioDevice Audio { get; set; }

    /// <summary>
    /// The window's extent in canvas units (the 1280×720 canvas is fitted inside it and centred). Edge-anchored
    /// widgets lay out against this, so a HUD corner sits in the window's corner at any shape; the host sets it
    /// every frame, headless runs keep the bare canvas.
    /// </summary>
    public UI.Rect CanvasView { get; set; } = UI.Rect.Canvas;

    /// <summary>Set by the game to end the program; the host stops after the frame.</summary>
    /// <summary>The room a window has on the monitor it is on, in pixels, when a windowed host knows it; null otherwise.</summary>
    public (int W, int H)? ScreenArea { get; set; }

    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    /// <summary>Raised when the window loses (false) or regains (true) focus.</summary>
    public event Action<bool>? FocusChanged;
    public void RaiseFocusChanged(bool focused) => FocusChanged?.Invoke(focused);

    /// <summary>Raised for every sound started (captions, tests).</summary>
    public event Action<AudioSource, AudioClip>? SoundStarted;
    internal void NotifySound(AudioSource s, AudioClip c) => SoundStarted?.Invoke(s, c);

    /// <summary>Sees each frame's input as the frame begins, before anything reads it (a run's recorder).</summary>
    public IInputTap? InputTap { get; set; }

    /// <summary>Free-form services the game registers for its own host-facing needs (settings, records).</summary>
    public Dictionary<Type, object> Services { get; } = new();
    public T? Service<T>() where T : class => Services.TryGetValue(typeof(T), out var o) ? (T)o : null;

    /// <summary>
    /// The host's last step: services that hold something back (a file still being written) finish it. Each one
    /// is disposed once, in the order registered; one that fails is logged and the rest still run.
    /// </summary>
    public void EndServices()
    {
        foreach (var s in Services.Values)
        {
            if (s is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception e) { Log.Error($"{s.GetType().Name} did not end cleanly: {e.Message}"); }
        }
    }
}

/// <summary>Called at the start of every frame with the input the host filled and the frame time it passed.</summary>
public interface IInputTap
{
    void FrameInput(EngineContext engine, float frameSeconds);
}
