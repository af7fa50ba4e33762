using System.Diagnostics;
using Raylib_cs;
using SkyBus.Desktop.Rendering;
using SkyBus.Engine;
using SkyBus.Engine.Audio;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Prefs;
using SkyBus.Game.Settings;

namespace SkyBus.Desktop;

/// <summary>Knobs the bench and tests turn; the command line never sees them.</summary>
internal sealed class HostTuning
{
    /// <summary>False draws uncapped (the render bench).</summary>
    public bool VSync { get; init; } = true;
    /// <summary>Called after each presented frame with the CPU milliseconds the frame took.</summary>
    public Action<double>? FrameDone { get; init; }
    /// <summary>Called after each presented frame with the milliseconds of its update (input and tick) and of its drawing (through the swap).</summary>
    public Action<double, double>? FrameSplit { get; init; }
}

/// <summary>
/// The windowed host: opens a raylib window and drives the same <see cref="GameLoop"/> as the headless host,
/// one tick a frame, then draws the scene and its widgets.
/// </summary>
public static class RaylibHost
{
    public const string Title = "SkyBus";
    public const string NoDisplayMessage =
        "SkyBus: no display found (neither DISPLAY nor WAYLAND_DISPLAY is set); run it on a desktop, or under a virtual one: xvfb-run -a -s \"-screen 0 1280x720x24\" ./skybus …, or without a window: ./skybus --headless";

    /// <summary>Opens the window and runs the game; returns the process exit code.</summary>
    public static int Run(RunOptions options, Action<EngineContext> install) => Run(options, install, new HostTuning());

    internal static int Run(RunOptions options, Action<EngineContext> install, HostTuning tuning)
    {
        if (!HasDisplay())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 2;
        }

        InputScript? script = null;
        if (options.InputFile != null)
        {
            try { script = InputScript.Load(options.InputFile); }
            catch (InputScriptException e) { Console.Error.WriteLine($"SkyBus: {e.Message}"); return 2; }
        }

        using var log = new Log { ToStderr = true, Verbose = options.Verbose };
        string configDir = WindowSettings.ConfigDir(options.PrefsDir);
        log.OpenFile(StateDir(options.PrefsDir));
        // A screenshot run is a reproducible picture: the default window, nothing remembered or changed.
        bool remember = options.ScreenshotFile == null;
        // The player's settings (window, graphics, sound, keys) live in settings.json beside the preferences.
        var store = SettingsStore.Load(configDir, log);
        var saved = store.Settings;
        var settings = remember
            ? new WindowSettings { Width = saved.Width, Height = saved.Height, X = saved.X, Y = saved.Y, Fullscreen = saved.Fullscreen }
            : new WindowSettings();
        int width = options.Window?.W ?? settings.Width, height = options.Window?.H ?? settings.Height;
        bool fullscreen = options.Fullscreen || (remember && options.Window == null && settings.Fullscreen);
        if (remember && options.Window != null) { saved.Width = width; saved.Height = height; }
        if (remember) saved.Fullscreen = fullscreen;
        bool vsync = tuning.VSync && (!remember || saved.VSync);

        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow;
        if (!remember || saved.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine($"SkyBus: could not open a {width}×{height} window with an OpenGL 3.3 context on display \"{DisplayName()}\"; check that the display is reachable and has OpenGL (for example: xvfb-run -a ./skybus)");
            return 2;
        }

        var window = new WindowState(width, height, settings);
        var applier = new SettingsApplier(store, manageWindow: remember);
        applier.WindowOpened(width, height, vsync);
        SceneRenderer? renderer = null;
        UIRenderer? ui = null;
        UIFonts? fonts = null;
        RaylibAudio? realAudio = null;
        bool audioOpened = false;
        EngineContext? engine = null;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back, pause)
            Raylib.SetWindowMinSize(WindowSettings.MinWidth, WindowSettings.MinHeight);
            if (remember && options.Window == null && settings.X is int x && settings.Y is int y) Raylib.SetWindowPosition(x, y);
            if (fullscreen) window.ToggleFullscreen();

            IAudioDevice audio;
            if (options.Mute) { log.Info("sound is off (--mute)"); audio = new NullAudioDevice(); }
            else if (!SoundOutputLikely()) { log.Info("no sound card or sound server found; playing silent"); audio = new NullAudioDevice(); }
            else
            {
                Raylib.InitAudioDevice();
                audioOpened = Raylib.IsAudioDeviceReady();
                if (audioOpened) audio = realAudio = new RaylibAudio();
                else { log.Info("no audio device could be opened; playing silent"); audio = new NullAudioDevice(); }
            }

            fonts = new UIFonts(UIFonts.FontDir);
            renderer = new SceneRenderer();
            ui = new UIRenderer(fonts);

            engine = new EngineContext(new PreferenceStore(options.Autopilot && options.PrefsDir == null ? null : configDir, log), log, options.Seed, audio, new DesktopPlatform());
            engine.Services[typeof(SettingsStore)] = store;
            install(engine);
            var overlay = new FrameStatsOverlay(fonts, log, Environment.GetEnvironmentVariable);
            int start = options.StartScene;
            Cli.RunSupport.BeforeFirstScene(options, engine);
            if (!engine.Scenes.Has(start))
            {
                Console.Error.WriteLine($"SkyBus: there is no scene {start}");
                return 2;
            }
            engine.Scenes.LoadNow(start);

            var loop = new GameLoop(engine);
            var player = script != null ? new ScriptPlayer(script, engine) : null;
            // The demo pilot flies until the player touches a key or the mouse; then the controls are theirs.
            // A scripted run's keys are the script's, not a player taking over.
            var pilot = options.Autopilot ? new SkyBus.Game.Autopilot.DemoPilot(engine) { HandsBack = player == null } : null;
            bool fixedStep = options.Frames.HasValue;
            bool focused = Raylib.IsWindowFocused();
            bool cursorShown = true;
            long frame = 0;
            var sw = new Stopwatch();
            double lastFrameMs = 0;

            while (!Raylib.WindowShouldClose() && !engine.QuitRequested)
            {
                sw.Restart();
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) applier.ToggleFullscreen(window);
                applier.Apply(window, renderer, realAudio);
                bool nowFocused = Raylib.IsWindowFocused();
                if (nowFocused != focused)
                {
                    focused = nowFocused;
                    if (!focused) engine.Input.ReleaseAll();
                    engine.RaiseFocusChanged(focused);
                }

                int sw0 = Raylib.GetScreenWidth(), sh0 = Raylib.GetScreenHeight();
                var fit = CanvasFit.For(sw0, sh0);
                if (player != null) player.Apply(frame);
                else if (focused) RaylibInput.Poll(engine.Input, fit, applier.Pad);
                overlay.Update(engine.Input);
                pilot?.Update(fixedStep ? 1f / 60f : Raylib.GetFrameTime());

                var scene = engine.Scenes.Current!;
                if (scene.UI.CursorWanted != cursorShown)
                {
                    cursorShown = scene.UI.CursorWanted;
                    if (cursorShown) Raylib.ShowCursor(); else Raylib.HideCursor();
                }

                loop.Tick(fixedStep ? 1f / 60f : Raylib.GetFrameTime());
                realAudio?.Update();
                frame++;
                bool last = options.Frames is int n && frame >= n;
                if (player is { QuitReached: true }) last = true;

                double updateMs = sw.Elapsed.TotalMilliseconds;
                scene = engine.Scenes.Current!;
                Raylib.BeginDrawing();
                renderer.Draw(scene, sw0, sh0);
                ui.Draw(scene, fit);
                overlay.Draw(fixedStep ? 1f / 60f : Raylib.GetFrameTime(), lastFrameMs, renderer.LastDrawCalls, fit);
                if (last && options.ScreenshotFile != null)
                {
                    Rlgl.DrawRenderBatchActive();
                    if (!SaveScreenshot(options.ScreenshotFile, log)) { Raylib.EndDrawing(); return 2; }
                }
                Raylib.EndDrawing();
                lastFrameMs = sw.Elapsed.TotalMilliseconds;
                tuning.FrameDone?.Invoke(lastFrameMs);
                tuning.FrameSplit?.Invoke(updateMs, lastFrameMs - updateMs);
                if (frame == 1) log.Info($"first frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after the process started");
                if (last) break;
            }

            if (remember)
            {
                var w = window.Capture();
                saved.Width = w.Width; saved.Height = w.Height; saved.X = w.X; saved.Y = w.Y; saved.Fullscreen = w.Fullscreen;
                store.Save();
            }
            engine.Prefs.Flush();
            return 0;
        }
        finally
        {
            if (engine != null && options.ReportFile != null) Cli.HeadlessRun.WriteReport(options.ReportFile, engine, log);
            engine?.Scenes.Current?.Dispose();
            ui?.Dispose();
            renderer?.Dispose();
            fonts?.Dispose();
            realAudio?.Dispose();
            if (audioOpened) Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Reads the framebuffer as drawn so far and writes it as a PNG; raylib's own screenshot drops the directory.</summary>
    private static bool SaveScreenshot(string path, Log log)
    {
        string full = Path.GetFullPath(path);
        try { Directory.CreateDirectory(Path.GetDirectoryName(full)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"SkyBus: cannot create the folder for the screenshot {full}: {e.Message}");
            return false;
        }
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        if (!ok) { Console.Error.WriteLine($"SkyBus: could not write the screenshot {full}"); return false; }
        log.Info($"screenshot written to {full}");
        return true;
    }

    /// <summary>
    /// Whether opening the audio device can work. Without a sound card or server the audio backends fill the
    /// terminal with errors before failing, so we don't try.
    /// </summary>
    private static bool SoundOutputLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0")))) return true;
        try { return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    internal static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static string DisplayName() => Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") ?? "";

    /// <summary>Where the log file goes: beside an explicit prefs dir, else $XDG_STATE_HOME/skybus (~/.local/state/skybus).</summary>
    private static string StateDir(string? prefsDir)
    {
        if (!string.IsNullOrEmpty(prefsDir)) return prefsDir;
        string? xdg = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "skybus");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state", "skybus");
    }

    /// <summary>Borderless fullscreen at the monitor's size, and the windowed size and place to return to and remember.</summary>
    internal sealed class WindowState(int width, int height, WindowSettings saved)
    {
        private int _w = width, _h = height;
        private int? _x = saved.X, _y = saved.Y;
        public bool Fullscreen { get; private set; }

        public void ToggleFullscreen()
        {
            if (!Fullscreen) Remember();
            Raylib.ToggleBorderlessWindowed();
            Fullscreen = !Fullscreen;
        }

        private void Remember()
        {
            _w = Raylib.GetScreenWidth(); _h = Raylib.GetScreenHeight();
            var p = Raylib.GetWindowPosition();
            _x = (int)p.X; _y = (int)p.Y;
        }

        public WindowSettings Capture()
        {
            if (!Fullscreen) Remember();
            return new WindowSettings { Width = _w, Height = _h, X = _x, Y = _y, Fullscreen = Fullscreen };
        }
    }
}
