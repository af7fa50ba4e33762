namespace SkyBus.Desktop.Rendering;

/// <summary>What Auto draws with at one of its steps; <paramref name="Multisample"/> false draws the scene without the window's samples.</summary>
internal readonly record struct QualityStep(float RenderScale, bool Shadows, float DrawDistance, bool Multisample = true);

/// <summary>
/// Auto quality: watches the frame times and moves down a ladder of steps (first the render scale, then the
/// preset) while frames miss the budget, and back up when there is room.
/// </summary>
/// <remarks>
/// A step down needs a window in which many frames missed, so one slow frame (a scene load, another program) moves
/// nothing. A step up needs a long calm run; a step up that is answered by a step down straight away doubles the
/// calm asked for before that step is tried again, so the picture never flickers between two steps. Under vsync
/// the frame time is pinned at the budget and says nothing about the room left, so the way up is a try after the
/// calm run, and the backoff keeps such tries rare.
/// </remarks>
internal sealed class AutoQuality
{
    /// <summary>
    /// High at full scale first; then the scene without multisampling (on a software rasteriser a third of the
    /// frame, and its picture barely changes); then the scale (a smaller picture has no samples anyway); then
    /// Medium's shadows and distance, then Low's.
    /// </summary>
    public static readonly QualityStep[] Ladder =
    [
        new(1f, true, 900f),
        new(1f, true, 900f, Multisample: false),
        new(0.85f, true, 900f, Multisample: false),
        new(0.75f, true, 900f, Multisample: false),
        new(0.6f, true, 900f, Multisample: false),
        new(0.5f, true, 900f, Multisample: false),
        new(0.5f, true, 600f, Multisample: false),
        new(0.5f, false, 300f, Multisample: false),
    ];

    /// <summary>Frames in one judging window.</summary>
    public const int Window = 30;
    /// <summary>A window with more than this share of frames over the budget steps down.</summary>
    public const float MissShare = 0.2f;
    /// <summary>A frame this far over the budget counts as missed: vsync's own jitter is not a miss.</summary>
    public const float MissMargin = 1.1f;
    /// <summary>
    /// Without vsync or a cap nothing holds a frame at the budget, so every frame over it is a real miss, and a step
    /// is kept only while nearly none miss: a window with more than this share over the budget steps down.
    /// </summary>
    public const float UnpacedMissShare = 0.05f;
    /// <summary>Calm windows asked for before the first try of a step up, and the most the backoff asks.</summary>
    public const int CalmWindows = 4, MaxCalmWindows = 256;
    /// <summary>A window whose frames all took less than this share of the budget has plainly room to go up.</summary>
    public const float RoomShare = 0.55f;

    private readonly int[] _calmFor = new int[Ladder.Length];
    private int _step, _frames, _missed, _calm, _roomy;
    private float _worst;
    private int _triedUpFrom = -1, _windowsSinceUp;

    public AutoQuality()
    {
        Array.Fill(_calmFor, CalmWindows);
    }

    public int StepIndex => _step;
    public QualityStep Current => Ladder[_step];

    /// <summary>
    /// False when the window has no samples: the top step then draws what the second does, and a step down to it
    /// would spend a judging window changing nothing, so Auto starts and stays at the second.
    /// </summary>
    public bool WindowSamples
    {
        get => _top == 0;
        set
        {
            _top = value ? 0 : 1;
            if (_step < _top) _step = _top;
        }
    }

    private int _top;

    /// <summary>Starts again at the top (a fresh Auto choice, or the window's size changed a lot).</summary>
    public void Reset()
    {
        _step = _top;
        _frames = _missed = _calm = 0;
        _worst = 0f;
        _triedUpFrom = -1;
        Array.Fill(_calmFor, CalmWindows);
    }

    /// <summary>
    /// One presented frame took <paramref name="frameMs"/> against a budget of <paramref name="budgetMs"/>; true when
    /// the step changed. <paramref name="paced"/>: vsync or a frame cap holds frames at the budget.
    /// </summary>
    public bool Frame(double frameMs, double budgetMs, bool paced = true)
    {
        _frames++;
        if (frameMs > budgetMs * (paced ? MissMargin : 1f)) _missed++;
        if (frameMs > _worst) _worst = (float)frameMs;
        if (_frames < Window) return false;

        bool over = _missed > Window * (paced ? MissShare : UnpacedMissShare);
        bool roomy = _worst < budgetMs * RoomShare;
        _frames = _missed = 0;
        _worst = 0f;
        _windowsSinceUp++;

        if (over)
        {
            _calm = _roomy = 0;
            if (_step == Ladder.Length - 1) return false;
            // A step up that could not hold: ask for twice the calm before trying it again.
            if (_triedUpFrom == _step + 1 && _windowsSinceUp <= 2)
                _calmFor[_step + 1] = Math.Min(MaxCalmWindows, _calmFor[_step + 1] * 2);
            _triedUpFrom = -1;
            _step++;
            return true;
        }

        _calm++;
        _roomy = roomy ? _roomy + 1 : 0;
        if (_step == _top) return false;
        // Plain room (no vsync, no cap) goes up after two windows; a pinned frame waits for the long calm run.
        // Once a step up has failed, only the (doubled) calm run counts.
        bool ready = _calm >= _calmFor[_step] || (_roomy >= 2 && _calmFor[_step] == CalmWindows);
        if (!ready) return false;
        _calm = _roomy = 0;
        _step--;
        _triedUpFrom = _step + 1;
        _windowsSinceUp = 0;
        return true;
    }
}
