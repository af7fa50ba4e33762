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

    private bool _stats;
    private bool _shotWanted;
    private string _statsText = "";
    private double _statsAge = double.MaxValue;
    private double _msSum;
    private int _msCount;
    private string _toast = "";
    private float _toastLeft;

    public bool StatsShown => _stats;
    public string? LastScreenshot { get; private set; }

    /// <summary>Reads F3 and F9 from this frame's input.</summary>
    public void Update(InputState input)
    {
        if (input.WasPressed(Key.F3)) { _stats = !_stats; _statsAge = double.MaxValue; }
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
        _msSum += lastFrameMs; _msCount++;
        _statsAge += frameSeconds;
        if (_stats)
        {
            // The text changes four times a second, not every frame.
            if (_statsAge >= 0.25)
            {
                double ms = _msCount > 0 ? _msSum / _msCount : 0;
                _msSum = 0; _msCount = 0; _statsAge = 0;
                _statsText = string.Create(CultureInfo.InvariantCulture, $"{Raylib.GetFPS()} fps   {ms:0.0} ms   {drawCalls} draw calls");
            }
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
            var font = fonts.For(20f, 20f);
            var size = Raylib.MeasureTextEx(font, _toast, 20f, UIFonts.Spacing);
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            byte a = (byte)(255 * System.Math.Clamp(_toastLeft / 0.5f, 0f, 1f));
            var box = new Rectangle((w - size.X) / 2 - 16, h - size.Y - 56, size.X + 32, size.Y + 18);
            Raylib.DrawRectangleRounded(box, 0.4f, 8, new Color((byte)21, (byte)28, (byte)44, (byte)(a * 0.9f)));
            Raylib.DrawRectangleRoundedLinesEx(box, 0.4f, 8, 2f, new Color((byte)255, (byte)198, (byte)41, a));
            Raylib.DrawTextEx(font, _toast, new Vector2(box.X + 16, box.Y + 9), 20f, UIFonts.Spacing, new Color((byte)244, (byte)246, (byte)251, a));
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
            Toast("Screenshot saved: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"could not save a screenshot in {dir}: {e.Message}");
            Toast("Screenshot not saved: " + e.Message);
        }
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
