using Raylib_cs;
using SkyBus.Desktop.Rendering;
using SkyBus.Game.Settings;

namespace SkyBus.Desktop;

/// <summary>
/// Puts the player's settings into effect in the window, the renderer, the sound and the pad, whenever the
/// settings store's version moves. The window's multisampling is chosen when it opens; the scene drops it at once
/// (it is drawn through a plain picture), the rest of the window at the next start.
/// </summary>
internal sealed class SettingsApplier(SettingsStore store, bool manageWindow, bool allowVsync = true)
{
    private int _applied = int.MinValue;
    // The settings' window size last put into effect; the window itself may differ (a drag, or --window).
    private int _w = -1, _h = -1;
    private bool? _vsync;
    private int _cap = -1;
    private bool _auto;

    /// <summary>Auto quality's ladder; read by the bench and the frame overlay.</summary>
    public AutoQuality Auto { get; } = new();

    public PadTuning Pad { get; private set; } = PadTuning.Default;

    /// <summary>The window opened (at the settings' size or the run's own); only a later change of the setting resizes it.</summary>
    public void WindowOpened(int settingsWidth, int settingsHeight, bool vsync)
    {
        _w = settingsWidth; _h = settingsHeight; _vsync = vsync;
    }

    public void Apply(RaylibHost.WindowState window, SceneRenderer renderer, RaylibAudio? audio)
    {
        if (store.Version == _applied) return;
        _applied = store.Version;
        var s = store.Settings;
        if (manageWindow)
        {
            // Back in a window it has the size and place it had before, a drag of the player's included; a size
            // chosen while in fullscreen is applied below.
            if (s.Fullscreen != window.Fullscreen) window.ToggleFullscreen();
            if (!window.Fullscreen && (s.Width != _w || s.Height != _h))
            {
                _w = s.Width; _h = s.Height;
                Raylib.SetWindowSize(_w, _h);
            }
        }
        // A run that asked for frames unpaced (the bench) keeps them so, whatever the player's setting says.
        bool vsync = s.VSync && allowVsync;
        if (_vsync != vsync)
        {
            _vsync = vsync;
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (_cap != s.FrameCap)
        {
            _cap = s.FrameCap;
            Raylib.SetTargetFPS(s.FrameCap);
        }
        Auto.WindowSamples = renderer.SamplesMatter;
        if (s.AutoQuality && !_auto) Auto.Reset();
        _auto = s.AutoQuality;
        if (_auto) Put(renderer, Auto.Current);
        else
        {
            renderer.Shadows = s.Shadows;
            renderer.DrawDistance = s.DrawDistance;
            renderer.RenderScale = s.RenderScale;
            // The window keeps the samples it was opened with until a restart; the scene follows the setting at once.
            renderer.Multisample = s.Msaa;
        }
        renderer.ReducedDetail = !s.FullDetail;
        audio?.SetMix(s.MasterVolume, s.MusicVolume, s.EffectsVolume);
        Pad = new PadTuning(s.StickDeadzone, s.InvertPitch);
    }

    /// <summary>
    /// A frame was presented after <paramref name="frameMs"/>. Under Auto it may move the renderer a step; a menu's
    /// frames are not judged (they are cheap, and the host slows them on purpose).
    /// </summary>
    public void FrameDone(SceneRenderer renderer, double frameMs, bool menu)
    {
        if (!_auto || menu) return;
        int cap = store.Settings.FrameCap;
        double budget = cap > 0 && cap < 60 ? 1000.0 / cap : 1000.0 / 60.0;
        if (Auto.Frame(frameMs, budget, paced: _vsync == true || (cap > 0 && cap <= 60))) Put(renderer, Auto.Current);
    }

    private void Put(SceneRenderer renderer, QualityStep step)
    {
        renderer.RenderScale = step.RenderScale;
        renderer.Shadows = step.Shadows;
        renderer.DrawDistance = step.DrawDistance;
        // Auto drops the samples on its way down; it never adds them where the player turned them off.
        renderer.Multisample = step.Multisample && store.Settings.Msaa;
    }

    /// <summary>F11: the same as choosing the other window mode on the settings screen.</summary>
    public void ToggleFullscreen(RaylibHost.WindowState window)
    {
        if (!manageWindow) { window.ToggleFullscreen(); return; }
        store.Settings.Fullscreen = !store.Settings.Fullscreen;
        store.Changed();
    }
}
