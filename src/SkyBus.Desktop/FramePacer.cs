namespace SkyBus.Desktop;

/// <summary>
/// How long a frame should take at least. Play runs as the settings say; a menu, a dialog or the pause screen
/// never redraws faster than the display refreshes, and once the player has left it alone for a moment it redraws
/// at a slow idle rate (its small animations still move), so it costs a sliver of a core instead of several.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>Seconds without a key, a click or a mouse move before a menu slows to the idle rate.</summary>
    public const double QuietAfter = 0.75;
    public const int IdleFps = 15;

    private double _lastTouched = double.NegativeInfinity;

    /// <summary>True while the last frame was slowed on purpose: its time says nothing about how fast frames can be drawn.</summary>
    public bool Paced { get; private set; }

    /// <summary>
    /// The shortest time in seconds the frame at <paramref name="now"/> may take, or 0 for no wait of ours.
    /// <paramref name="menu"/>: a menu, dialog or pause screen is up; <paramref name="touched"/>: the player did
    /// something this frame; <paramref name="refreshHz"/>: the display's rate (0 when unknown: 60 is taken).
    /// </summary>
    public double MinFrameSeconds(double now, bool menu, bool touched, int refreshHz)
    {
        if (touched) _lastTouched = now;
        if (!menu) { Paced = false; return 0; }
        bool quiet = now - _lastTouched >= QuietAfter;
        Paced = quiet;
        return quiet ? 1.0 / IdleFps : 1.0 / (refreshHz > 0 ? refreshHz : 60);
    }
}
