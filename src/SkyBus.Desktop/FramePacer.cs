namespace SkyBus.Desktop;

/// <summary>
/// How long a frame should take at least, and which frames are shown. Play runs as the settings say; a menu, a
/// dialog or the pause screen never redraws faster than the display refreshes. Once the player has left it alone
/// for a moment, the loop keeps running (input, the game's clock) at a modest rate but draws and shows a picture
/// only once a second: on a CPU rasteriser a shown menu frame costs a large share of a core-second.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>Seconds without a key, a click or a mouse move before a menu slows to the idle rate.</summary>
    public const double QuietAfter = 0.75;
    /// <summary>Loop rate of a left-alone menu: it still sees a key or the mouse within this.</summary>
    public const int IdleFps = 30;
    /// <summary>
    /// How often a left-alone menu shows a new picture. One a second keeps a menu under a quarter of a core here (a
    /// shown menu frame cost about 200 ms of CPU across the rasteriser's threads on the busy machine); the drifting
    /// camera behind the main menu then moves in steps until the player touches something.
    /// </summary>
    public const double IdleShowSeconds = 1.0;

    private double _lastShown = double.NegativeInfinity;

    /// <summary>
    /// Whether <paramref name="scene"/> shows a menu, a dialog or the pause screen: the game's time stands still, the
    /// screen is navigated by keys, or a dialog's backdrop blocks the pointer (the level's route dialog waits over a
    /// town whose traffic still moves).
    /// </summary>
    public static bool IsMenu(SkyBus.Engine.Scene.Scene scene, SkyBus.Engine.EngineContext engine) =>
        scene.UI.KeyboardNavigation || engine.Time.Scale == 0f || scene.UI.TopModal != null;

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
    /// Whether this frame is drawn and shown: always in play and in a menu in use, once a second in a left-alone
    /// menu. Ask after <see cref="MinFrameSeconds"/>.
    /// </summary>
    public bool ShowDue(double now)
    {
        bool due = !Paced || now - _lastShown >= IdleShowSeconds;
        if (due) _lastShown = now;
        return due;
    }
}
