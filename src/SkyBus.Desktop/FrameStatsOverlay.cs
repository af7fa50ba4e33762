using System.Globalization;
using System.Numerics;
using Raylib_cs;
using SkyBus.Desktop.Rendering;
using SkyBus.Engine;
using SkyBus.Engine.Input;

namespace SkyBus.Desktop;

/// <summary>
/// The host's own keys over any scene: F3 shows frame stats (fps, frame time, draw calls), F9 saves a screenshot
/// into the pictures folder and says where in a toast. Both draw after the picture is taken, so neither is in it.
/// </summary>
internal sealed class FrameStatsOverlay(UIFonts fonts, Log log, Func<string, string?> env)
{
    private const float ToastSeconds = 3.5f;
    /// <summary>Canvas width kept clear at each end of the top edge, where the screens put their corner buttons.</summary>
    private const float ToastCornerClearance = 240f;

    private bool _stats;
    private bool _shotWanted;
    private string _statsText = "";
    private FrameStatsWindow _window;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private double _lastDraw = -1;
    private string _toast = "";
    private float _toastLeft;

    public bool StatsShown => _stats;
    public string? LastScreenshot { get; private set; }

    /// <summary>Reads F3 and F9 from this frame's input.</summary>
    public void Update(InputState input)
    {
        if (input.WasPressed(Key.F3)) { _stats = !_stats; _window = default; }
        if (input.WasPressed(Key.F9)) _shotWanted = true;
    }

    /// <summary>After the scene and its widgets are drawn, before the frame is shown.</summary>
    public void Draw(float frameSeconds, double lastFrameMs, int drawCalls, CanvasFit fit)
    {
        if (_shotWanted)
        {
            _shotWanted = false;
            TakeScreenshot();
        }
        // Real time between presented frames, also in fixed-step runs where the game's frame time is 1/60 s.
        double now = _clock.Elapsed.TotalSeconds;
        double interval = _lastDraw < 0 ? 0 : now - _lastDraw;
        _lastDraw = now;
        if (_stats)
        {
            // The text changes four times a second, not every frame; fps and ms come from the same frames.
            if (_window.Add(interval, out double fps, out double ms) || _statsText.Length == 0)
                _statsText = string.Create(CultureInfo.InvariantCulture, $"{fps:0} fps   {ms:0.0} ms   {lastFrameMs:0.0} ms busy   {drawCalls} draw calls");
            var font = fonts.For(20f, 20f);
            var size = Raylib.MeasureTextEx(font, _statsText, 20f, UIFonts.Spacing);
            // Under the HUD's cash readout, clear of every panel at any window size.
            var at = fit.ToWindow(new Vector2(16, 80));
            Raylib.DrawRectangleRounded(new Rectangle(at.X, at.Y, size.X + 20, size.Y + 12), 0.3f, 6, new Color(0, 0, 0, 170));
            Raylib.DrawTextEx(font, _statsText, new Vector2(at.X + 10, at.Y + 6), 20f, UIFonts.Spacing, new Color(140, 255, 160, 255));
        }
        if (_toastLeft > 0f)
        {
            _toastLeft -= frameSeconds;
            int w = Raylib.GetScreenWidth();
            // Between the corner buttons of every screen (back, help, pause, camera), in a smaller size when narrow.
            float room = MathF.Max(120f, w - 2f * ToastCornerClearance * fit.Scale - 32f);
            float fontSize = 20f;
            var font = fonts.For(fontSize, fontSize);
            var size = Raylib.MeasureTextEx(font, _toast, fontSize, UIFonts.Spacing);
            if (size.X > room)
            {
                fontSize = MathF.Max(11f, fontSize * room / size.X);
                font = fonts.For(fontSize, fontSize);
                size = Raylib.MeasureTextEx(font, _toast, fontSize, UIFonts.Spacing);
            }
            byte a = (byte)(255 * System.Math.Clamp(_toastLeft / 0.5f, 0f, 1f));
            var top = fit.ToWindow(new Vector2(0, 0));
            var box = new Rectangle((w - size.X) / 2 - 16, MathF.Max(4f, top.Y + 4f), size.X + 32, size.Y + 18);
            Raylib.DrawRectangleRounded(box, 0.4f, 8, new Color((byte)21, (byte)28, (byte)44, (byte)(a * 0.9f)));
            Raylib.DrawRectangleRoundedLinesEx(box, 0.4f, 8, 2f, new Color((byte)255, (byte)198, (byte)41, a));
            Raylib.DrawTextEx(font, _toast, new Vector2(box.X + 16, box.Y + 9), fontSize, UIFonts.Spacing, new Color((byte)244, (byte)246, (byte)251, a));
        }
    }

    private void TakeScreenshot()
    {
        string dir = ScreenshotFolder(env);
        try
        {
            Directory.CreateDirectory(dir);
            string path = NextFile(dir, DateTime.Now);
            ScreenPicture.Save(path);
            LastScreenshot = path;
            log.Info($"screenshot saved to {path}");
            Toast("Screenshot saved: " + Tilde(path, env));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"could not save a screenshot in {dir}: {e.Message}");
            Toast("Screenshot not saved: " + e.Message);
        }
    }

    /// <summary>A path under the home folder written with "~", so the toast stays short.</summary>
    public static string Tilde(string path, Func<string, string?> env)
    {
        string? home = env("HOME");
        if (string.IsNullOrEmpty(home) || home == "/") return path;
        home = home.TrimEnd('/');
        return path.StartsWith(home + "/", StringComparison.Ordinal) ? "~" + path[home.Length..] : path;
    }

    private void Toast(string text)
    {
        _toast = text;
        _toastLeft = ToastSeconds;
    }

    /// <summary>$XDG_PICTURES_DIR/SkyBus when it is set, else ~/Pictures/SkyBus.</summary>
    public static string ScreenshotFolder(Func<string, string?> env)
    {
        string? xdg = env("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "SkyBus");
        string home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, "Pictures", "SkyBus");
    }

    /// <summary>skybus-20250101-120000.png, with -2, -3… when that second already has one.</summary>
    public static string NextFile(string dir, DateTime now)
    {
        string stem = "skybus-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(dir, stem + ".png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(dir, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        return path;
    }
}

/// <summary>
/// Frame rate and frame time over one averaging window of real frame intervals, so the two always agree
/// (fps × ms = 1000). A window closes once it holds a quarter of a second.
/// </summary>
internal struct FrameStatsWindow
{
    public const double Length = 0.25;
    private double _seconds;
    private int _frames;

    /// <summary>Adds one frame's interval; true when a window closed, with its average rate and time.</summary>
    public bool Add(double interval, out double fps, out double ms)
    {
        fps = ms = 0;
        if (interval <= 0 || !double.IsFinite(interval)) return false;
        _seconds += interval;
        _frames++;
        if (_seconds < Length) return false;
        fps = _frames / _seconds;
        ms = _seconds * 1000.0 / _frames;
        _seconds = 0;
        _frames = 0;
        return true;
    }
}
