using System.Globalization;
using System.Numerics;
using Raylib_cs;
using SkyBus.Desktop.Rendering;
using SkyBus.Engine;
using SkyBus.Game.Replays;

namespace SkyBus.Desktop;

/// <summary>
/// The watcher's keys and the bar along the bottom while a replay plays: Space pauses, 1 to 4 choose 0.5×, 1×, 2×
/// and 4×, R starts again, C changes the camera, Esc closes. The keys go to the playback, never to the game.
/// </summary>
internal sealed class ReplayControls(ReplayPlayback playback, UIFonts fonts)
{
    public const string Help = "SPACE pause   1-4 speed   R restart   C camera   ESC close";

    private string _status = "";
    private int _shownSecond = -1;
    private float _shownSpeed = -1f;
    private bool _shownPaused, _shownEnded;

    /// <summary>Reads the watcher's keys; false once they asked to close.</summary>
    public bool Update(GameLoop loop)
    {
        // Every press raylib queued at its last poll: a tap shorter than a frame is there too, where the key's state
        // (down at neither poll) would miss it.
        int code;
        while ((code = Raylib.GetKeyPressed()) != 0)
        {
            var key = (KeyboardKey)code;
            int speed = key - KeyboardKey.One;
            if (key == KeyboardKey.Escape) return false;
            if (key == KeyboardKey.Space) playback.Paused = !playback.Paused;
            else if (speed >= 0 && speed < ReplayPlayback.Speeds.Length) playback.SetSpeed(ReplayPlayback.Speeds[speed]);
            else if (key == KeyboardKey.R) playback.Restart(loop);
            else if (key == KeyboardKey.C) playback.NextCamera();
        }
        return true;
    }

    public void Draw()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float scale = Math.Max(0.6f, h / 720f);
        float size = 20f * scale, barH = 10f * scale, pad = 14f * scale;
        var font = fonts.For(size, size);
        Refresh();
        float boxH = size * 2 + barH + pad * 3;
        Raylib.DrawRectangle(0, (int)(h - boxH), w, (int)boxH, new Color(12, 16, 28, 200));
        float y = h - boxH + pad;
        Raylib.DrawTextEx(font, _status, new Vector2(pad, y), size, UIFonts.Spacing, new Color(255, 198, 41, 255));
        var helpSize = Raylib.MeasureTextEx(font, Help, size, UIFonts.Spacing);
        Raylib.DrawTextEx(font, Help, new Vector2(w - pad - helpSize.X, y), size, UIFonts.Spacing, new Color(220, 226, 240, 255));
        y += size + pad;
        float barW = w - 2 * pad;
        Raylib.DrawRectangleRounded(new Rectangle(pad, y, barW, barH), 1f, 6, new Color(255, 255, 255, 60));
        Raylib.DrawRectangleRounded(new Rectangle(pad, y, Math.Max(barH, barW * playback.Progress), barH), 1f, 6, new Color(255, 198, 41, 255));
    }

    // Rebuilt only when what it says changes: not a string a frame.
    private void Refresh()
    {
        var r = playback.Replay;
        int second = (int)(playback.FramesPlayed / 60);
        if (second == _shownSecond && playback.Speed == _shownSpeed && playback.Paused == _shownPaused && playback.Ended == _shownEnded) return;
        _shownSecond = second; _shownSpeed = playback.Speed; _shownPaused = playback.Paused; _shownEnded = playback.Ended;
        string state = playback.Ended ? "END" : playback.Paused ? "PAUSED" : "PLAYING";
        string speed = playback.Speed.ToString("0.#", CultureInfo.InvariantCulture) + "×";
        _status = string.Create(CultureInfo.InvariantCulture,
            $"REPLAY  level {r.Level}   {state}  {speed}   {Clock(second)} / {Clock((int)(r.Frames / 60))}");
    }

    private static string Clock(int s) => string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:D2}");
}
