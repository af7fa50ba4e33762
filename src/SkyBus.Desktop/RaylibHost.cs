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
    public static readonly string NoDisplayMessage = DisplayCheck.Line(DisplayCheck.NoneSet);

    /// <summary>Opens the window and runs the game; returns the process exit code.</summary>
    public static int Run(RunOptions options, Action<EngineContext> install) => Run(options, install, null, new HostTuning());

    /// <summary>As <see cref="Run(RunOptions, Action{EngineContext})"/>, logging to the command line's <paramref name="log"/>.</summary>
    public static int Run(RunOptions options, Action<EngineContext> install, Log log) => Run(options, install, log, new HostTuning());

    internal static int Run(RunOptions options, Action<EngineContext> install, HostTuning tuning) => Run(options, install, null, tuning);

    internal static int Run(RunOptions options, Action<EngineContext> install, Log? givenLog, HostTuning tuning)
    {
        // Asked before the window library is touched: it crashes on a display that isn't there.
        if (DisplayCheck.Problem(Environment.GetEnvironmentVariable, out var probe) is string why)
        {
            Console.Error.WriteLine(DisplayCheck.Line(why));
            return 2;
        }
        // Held until the window is open: see DisplayCheck.
        using var heldProbe = probe;

        InputScript? script = options.Script;
        if (script == null && options.InputFile != null)
        {
            try { script = InputScript.Load(options.InputFile, SkyBus.Game.Bus.HelicopterController.Axes); }
            catch (InputScriptException e) { Console.Error.WriteLine($"skybus: --input: {e.Message}"); return 2; }
        }

        using var ownLog = givenLog == null ? new Log { ToStderr = true, Verbose = options.Verbose } : null;
        var log = givenLog ?? ownLog!;
        // One log for every run, windowed or not: the state folder's.
        if (ownLog != null) ownLog.OpenFile(options.LogDir ?? Cli.RunSupport.DefaultLogDir(Environment.GetEnvironmentVariable));
        string configDir = WindowSettings.ConfigDir(options.PrefsDir);
        bool watching = options.Replay != null;
        // A replay writes nothing of the player's: it may open while the game itself holds the folder.
        using var folder = watching ? null : FolderLock.Take(configDir, log);
        // A screenshot run is a reproducible picture (the default window) and a replay only looks: nothing remembered or changed.
        bool remember = options.ScreenshotFile == null && !watching;
        // The player's settings (window, graphics, sound, keys) live in settings.json beside the preferences.
        var store = SettingsStore.Load(configDir, log);
        var saved = store.Settings;
        var settings = remember
            ? new WindowSettings { Width = saved.Width, Height = saved.Height, X = saved.X, Y = saved.Y, Fullscreen = saved.Fullscreen }
            : new WindowSettings();
        int width = options.Window?.W ?? settings.Width, height = options.Window?.H ?? settings.Height;
        bool fullscreen = options.Fullscreen || (remember && options.Window == null && settings.Fullscreen);
        // --window is this run's size only: the stored size, place and mode stay as they were.
        bool storeShape = remember && options.Window == null;
        if (storeShape) saved.Fullscreen = fullscreen;
        bool vsync = tuning.VSync && (!remember || saved.VSync);

        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow;
        // Samples a probe found to smooth nothing here are not asked for again (see WindowSamples).
        bool wantSamples = !remember || saved.Msaa;
        bool knownInert = wantSamples && WindowSamples.KnownInert(configDir, DateTime.UtcNow);
        if (wantSamples && !knownInert) flags |= ConfigFlags.Msaa4xHint;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, Title);
        // Samples that smooth nothing (see WindowSamples) are skipped by the scene, and the next start opens the
        // window without them.
        bool samples = (flags & ConfigFlags.Msaa4xHint) != 0, inert = false;
        if (samples && Raylib.IsWindowReady())
        {
            inert = WindowSamples.SmoothNothing();
            // A screenshot or a replay uses the answer for itself and, like everything else, leaves nothing behind.
            if (remember) WindowSamples.Remember(configDir, inert, log);
            if (inert) log.Info("the window's multisampling smooths no edges on this renderer: the scene is drawn without it, and the next start opens the window without it (Smooth edges stays set for a display where it works)");
        }
        else if (knownInert) log.Info("the window opens without multisampling: a recent start found it smooths no edges on this renderer");
        heldProbe?.Dispose();
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine($"SkyBus: could not open a {width}×{height} window with an OpenGL 3.3 context on display \"{DisplayName()}\"; check that the display is reachable and has OpenGL (for example: xvfb-run -a ./skybus)");
            return 2;
        }

        SetIcon();
        var window = new WindowState(width, height, settings);
        var applier = new SettingsApplier(store, manageWindow: remember, allowVsync: tuning.VSync);
        applier.WindowOpened(saved.Width, saved.Height, vsync);
        SceneRenderer? renderer = null;
        UIRenderer? ui = null;
        UIFonts? fonts = null;
        RaylibAudio? realAudio = null;
        bool audioOpened = false;
        EngineContext? engine = null;
        bool reported = false;
        // A refused run (exit 2) writes no report.
        bool refused = false;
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
                audioOpened = RaylibAudio.OpenDevice();
                if (audioOpened)
                {
                    audio = realAudio = new RaylibAudio();
                    realAudio.Mixer.ClipFailed += c => log.Error($"sound '{c.Name}' could not be made, so it plays silent: {c.Failure?.Message}");
                }
                else { log.Info("no sound server or device answered; playing silent"); audio = new NullAudioDevice(); }
            }

            fonts = new UIFonts(UIFonts.FontDir);
            renderer = new SceneRenderer { WindowMultisampled = samples, WindowSamplesInert = inert };
            ui = new UIRenderer(fonts);

            engine = new EngineContext(new PreferenceStore((options.Autopilot && options.PrefsDir == null) || watching ? null : configDir, log), log, options.Seed, audio, new DesktopPlatform());
            // A replay flies with the settings it was recorded with, in a store of its own.
            engine.Services[typeof(SettingsStore)] = watching ? SettingsStore.Load(null, log) : store;
            // A boarding's cash and the like are written by a thread of their own: the frame never waits on fsync.
            engine.Prefs.WriteInBackground();
            install(engine);
            var overlay = new FrameStatsOverlay(fonts, log, Environment.GetEnvironmentVariable);
            int start = options.StartScene;
            Cli.RunSupport.BeforeFirstScene(options, engine);
            if (!engine.Scenes.Has(start))
            {
                Console.Error.WriteLine($"SkyBus: there is no scene {start}");
                refused = true;
                return 2;
            }
            engine.Scenes.LoadNow(start);

            var loop = new GameLoop(engine);
            var player = script != null ? new ScriptPlayer(script, engine) : null;
            var playback = SkyBus.Game.Replays.ReplayService.Of(engine)?.Playback;
            var watch = playback != null ? new ReplayControls(playback, fonts) : null;
            using var devices = player == null && playback == null ? new RaylibInput.Devices(log) : null;
            // The demo pilot flies until the player touches a key or the mouse; then the controls are theirs.
            // A scripted run's keys are the script's, not a player taking over.
            var pilot = options.Autopilot ? new SkyBus.Game.Autopilot.DemoPilot(engine) { HandsBack = player == null } : null;
            bool fixedStep = options.Frames.HasValue;
            bool focused = Raylib.IsWindowFocused();
            bool cursorShown = true;
            long frame = 0;
            var sw = new Stopwatch();
            double lastFrameMs = 0;
            // A run of a fixed number of frames (a test, a screenshot, the bench) is never slowed down.
            var pacer = fixedStep ? null : new FramePacer();
            var clock = Stopwatch.StartNew();
            var lastPointer = engine.Input.Pointer;
            var monitor = new MonitorWatch();

            double loopStart = 0;
            while (!Raylib.WindowShouldClose() && !engine.QuitRequested)
            {
                sw.Restart();
                // The time since the last pass of the loop: raylib's own frame time counts only frames it drew, and an
                // idle menu passes without drawing.
                double nowS = clock.Elapsed.TotalSeconds;
                float dt = loopStart == 0 ? 1f / 60f : (float)(nowS - loopStart);
                loopStart = nowS;
                applier.Apply(window, renderer, realAudio);
                bool nowFocused = Raylib.IsWindowFocused();
                if (nowFocused != focused)
                {
                    focused = nowFocused;
                    if (!focused) engine.Input.ReleaseAll();
                    engine.RaiseFocusChanged(focused);
                }

                int sw0 = Raylib.GetScreenWidth(), sh0 = Raylib.GetScreenHeight();
                monitor.Update(nowS, sw0, sh0, Raylib.IsWindowFullscreen());
                engine.ScreenArea = (monitor.Width, monitor.Height);
                var fit = CanvasFit.For(sw0, sh0);
                engine.CanvasView = fit.Extent(sw0, sh0);
                if (player != null) player.Apply(frame);
                else if (devices != null) devices.Poll(engine.Input, fit, applier.Pad, focused);
                // After the poll, so an F11 tap shorter than a frame (kept by the device layer) toggles too; one toggle a frame.
                if (Raylib.IsKeyPressed(KeyboardKey.F11) || (devices != null && engine.Input.WasPressed(SkyBus.Engine.Input.Key.F11))) applier.ToggleFullscreen(window);
                // The script's quit ends the run before its frame, as in a headless run: this frame is drawn, not played.
                bool quit = player is { QuitReached: true };
                overlay.Update(engine.Input);
                var input = engine.Input;
                bool touched = input.AnyKeyPressed() != SkyBus.Engine.Input.Key.None || input.PointerDown || input.Pointer != lastPointer;
                lastPointer = input.Pointer;
                pilot?.Update(fixedStep ? 1f / 60f : dt);

                var scene = engine.Scenes.Current!;
                if (scene.UI.CursorWanted != cursorShown)
                {
                    cursorShown = scene.UI.CursorWanted;
                    if (cursorShown) Raylib.ShowCursor(); else Raylib.HideCursor();
                }

                if (!quit)
                {
                    if (playback != null)
                    {
                        if (!watch!.Update(loop)) break;
                        // The recorded frame times, as many frames as the chosen speed takes; --frames counts drawn frames.
                        for (int t = playback.FramesNow(); t > 0; t--)
                        {
                            playback.BeforeFrame();
                            loop.Tick(playback.FrameSeconds);
                        }
                    }
                    else loop.Tick(fixedStep ? 1f / 60f : dt);
                    frame++;
                }
                realAudio?.Update();
                bool last = quit || (options.Frames is int n && frame >= n);

                double updateMs = sw.Elapsed.TotalMilliseconds;
                scene = engine.Scenes.Current!;
                bool menu = FramePacer.IsMenu(scene, engine);
                double minFrame = pacer?.MinFrameSeconds(clock.Elapsed.TotalSeconds, menu, touched, monitor.RefreshRate) ?? 0;
                bool show = pacer?.ShowDue(clock.Elapsed.TotalSeconds) ?? true;
                if (!show)
                {
                    // Nothing drawn or swapped; the window keeps the last picture. The input is read as every frame's is.
                    Raylib.PollInputEvents();
                    double idle = minFrame - sw.Elapsed.TotalSeconds;
                    if (idle > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(idle));
                    if (last) break;
                    continue;
                }
                Raylib.BeginDrawing();
                renderer.Draw(scene, sw0, sh0);
                ui.Draw(scene, fit);
                watch?.Draw();
                overlay.Draw(fixedStep ? 1f / 60f : dt, lastFrameMs, renderer.LastDrawCalls, fit);
                if (last && options.ScreenshotFile != null)
                {
                    Rlgl.DrawRenderBatchActive();
                    if (!SaveScreenshot(options.ScreenshotFile, log)) { Raylib.EndDrawing(); refused = true; return 2; }
                }
                Raylib.EndDrawing();
                lastFrameMs = sw.Elapsed.TotalMilliseconds;
                tuning.FrameDone?.Invoke(lastFrameMs);
                tuning.FrameSplit?.Invoke(updateMs, lastFrameMs - updateMs);
                applier.FrameDone(renderer, lastFrameMs, menu);
                double rest = minFrame - sw.Elapsed.TotalSeconds;
                if (rest > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(rest));
                if (frame == 1) log.Info($"first frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after the process started");
                if (last) break;
            }

            SkyBus.Game.Replays.RunRecorder.FinishAny(engine);
            if (remember && !storeShape) store.Save();
            if (storeShape)
            {
                var w = window.Capture();
                saved.Width = w.Width; saved.Height = w.Height; saved.X = w.X; saved.Y = w.Y; saved.Fullscreen = w.Fullscreen;
                store.Save();
            }
            engine.Prefs.Flush();
            reported = true;
            // A report asked for and not written fails the run.
            return options.ReportFile == null || Cli.HeadlessRun.WriteReport(options.ReportFile, engine, log) ? 0 : 1;
        }
        finally
        {
            if (engine != null && options.ReportFile != null && !reported && !refused) Cli.HeadlessRun.WriteReport(options.ReportFile, engine, log);
            engine?.Scenes.Current?.Dispose();
            engine?.EndServices();
            // Waits for a write in flight and writes what is left.
            engine?.Prefs.Dispose();
            ui?.Dispose();
            renderer?.Dispose();
            fonts?.Dispose();
            realAudio?.Dispose();
            if (audioOpened) Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Opens a kept replay in a window of its own (the level selection's Watch): its own process, so the game's state is untouched.</summary>
    public static void WatchInOwnWindow(string path)
    {
        string? exe = Environment.ProcessPath;
        if (exe == null) return;
        var start = new ProcessStartInfo(exe) { UseShellExecute = false };
        // Run through the dotnet host, the program is the first argument.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") start.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
        start.ArgumentList.Add("--replay");
        start.ArgumentList.Add(path);
        Process.Start(start)?.Dispose();
    }

    /// <summary>Gives the window our bus in a few sizes; the window system picks the one it shows.</summary>
    private static unsafe void SetIcon()
    {
        var pixels = new byte[BusIcon.WindowSizes.Length][];
        var handles = new System.Runtime.InteropServices.GCHandle[pixels.Length];
        var images = stackalloc Image[pixels.Length];
        try
        {
            for (int i = 0; i < pixels.Length; i++)
            {
                int s = BusIcon.WindowSizes[i];
                pixels[i] = BusIcon.Pixels(s);
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(pixels[i], System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Image { Data = (void*)handles[i].AddrOfPinnedObject(), Width = s, Height = s, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            // The window system copies the pixels, so they may go once this returns.
            Raylib.SetWindowIcons(images, pixels.Length);
        }
        finally
        {
            foreach (var h in handles) if (h.IsAllocated) h.Free();
        }
    }

    /// <summary>Writes the framebuffer as drawn so far as a PNG; raylib's own screenshot drops the directory.</summary>
    private static bool SaveScreenshot(string path, Log log)
    {
        string full = Path.GetFullPath(path);
        try { ScreenPicture.Save(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"skybus: could not write the screenshot {full}: {e.Message}");
            return false;
        }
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

    /// <summary>Whether a display is named (the bench asks before it opens a window; the window's start probes it).</summary>
    internal static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static string DisplayName() => Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") ?? "";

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
            if (!Fullscreen)
            {
                // Back to the size and place from before, whatever the window manager made of the switch.
                Raylib.SetWindowSize(_w, _h);
                if (_x is int x && _y is int y) Raylib.SetWindowPosition(x, y);
            }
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
