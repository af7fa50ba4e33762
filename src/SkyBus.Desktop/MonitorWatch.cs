using Raylib_cs;

namespace SkyBus.Desktop;

/// <summary>
/// The monitor the window is on, with its size and refresh rate. Asking the display costs several round trips to
/// the X server (about half a millisecond, every frame, when asked every frame), so it is asked twice a second, and
/// at once when the window changes size or mode.
/// </summary>
internal sealed class MonitorWatch
{
    public const double Interval = 0.5;

    private double _next = double.NegativeInfinity;
    private int _w = -1, _h = -1;
    private bool _fullscreen;

    public int Index { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public int RefreshRate { get; private set; }

    /// <summary>Asks again when due; true when it did.</summary>
    public bool Update(double nowSeconds, int screenWidth, int screenHeight, bool fullscreen)
    {
        if (nowSeconds < _next && screenWidth == _w && screenHeight == _h && fullscreen == _fullscreen) return false;
        _next = nowSeconds + Interval;
        (_w, _h, _fullscreen) = (screenWidth, screenHeight, fullscreen);
        Index = Raylib.GetCurrentMonitor();
        Width = Raylib.GetMonitorWidth(Index);
        Height = Raylib.GetMonitorHeight(Index);
        RefreshRate = Raylib.GetMonitorRefreshRate(Index);
        return true;
    }
}
