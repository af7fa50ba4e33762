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
    /// <remarks>On a CPU rasteriser one menu frame (the picture, the panels, the text, the multisampled swap) costs
    /// 45–90 ms of CPU across the rasteriser's threads, so only a few frames a second stay within a quarter of a core.</remarks>
    public const int IdleFps = 4;
    /// <summary>How often a left-alone menu draws its 3D scene again (the rest of its frames reuse the last picture), and a frozen one.</summary>
    public const double IdleSceneSeconds = 0.25, FrozenSceneSeconds = 1.0;

    private double _lastScene = double.NegativeInfinity;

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

    /// <summary>
    /// Whether this frame draws the 3D scene afresh. A menu in use does; one left alone does a few times a second
    /// (its camera drifts slowly); a scene whose game time stands still (the pause screen, a dialog) once a second,
    /// touched or not, since nothing in it moves. Ask after <see cref="MinFrameSeconds"/> in the same frame.
    /// </summary>
    public bool SceneDue(double now, bool menu, bool frozen)
    {
        bool due = !menu || (!Paced && !frozen) || now - _lastScene >= (frozen ? FrozenSceneSeconds : IdleSceneSeconds);
        if (due) _lastScene = now;
        return due;
    }
}
