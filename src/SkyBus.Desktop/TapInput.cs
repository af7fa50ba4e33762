using SkyBus.Engine.Input;

namespace SkyBus.Desktop;

/// <summary>
/// One button's frames: from the presses a poll reports and whether the button is down now, the down/up the game
/// sees. Every press shows as at least one frame down followed by a frame up, so a tap that was pressed and released
/// between two polls still presses a menu button, and two taps inside one poll are two presses. A press that ends
/// while the button is really held merges with the hold.
/// </summary>
internal struct PressStream
{
    /// <summary>Presses waiting beyond this are dropped: a stuck device must not replay a burst of clicks later.</summary>
    public const int MaxOwed = 8;

    private int _owed;
    private bool _shown, _holding, _wasDown;

    /// <param name="presses">Presses reported since the last poll, including the one that is down now.</param>
    /// <param name="down">Whether the button is down now.</param>
    /// <returns>Whether the game sees the button down this frame.</returns>
    public bool Step(int presses, bool down)
    {
        // A button down now that was up at the last poll was pressed, whatever the count says (a full queue drops).
        int p = System.Math.Max(presses, down && !_wasDown ? 1 : 0);
        _wasDown = down;
        _owed = System.Math.Min(_owed + p, MaxOwed);
        bool show;
        // Down last frame: stay down only for the hold that frame stood for; a new press needs a frame up first.
        if (_shown) show = down && _holding && p == 0;
        else if (_owed > 0) { _owed--; show = true; }
        else show = false;
        // With more presses waiting, this one is a tap: the earlier presses come first, the hold last.
        _holding = show && down && _owed == 0;
        _shown = show;
        return show;
    }
}

/// <summary>The keyboard's <see cref="PressStream"/>s, fed from raylib's key-press queue and its key states.</summary>
internal sealed class KeyTaps
{
    private readonly PressStream[] _keys = new PressStream[(int)Key.Count];
    private readonly int[] _queued = new int[(int)Key.Count];

    /// <summary>One press of <paramref name="key"/> taken from the queue this poll.</summary>
    public void Queued(Key key)
    {
        if (key > Key.None && key < Key.Count) _queued[(int)key]++;
    }

    /// <summary>Whether the game sees <paramref name="key"/> down this frame; call once a frame for every key, after the queue.</summary>
    public bool Step(Key key, bool down)
    {
        if (key <= Key.None || key >= Key.Count) return false;
        int q = _queued[(int)key];
        _queued[(int)key] = 0;
        return _keys[(int)key].Step(q, down);
    }

    /// <summary>Forgets waiting taps (focus lost: the game released everything).</summary>
    public void Reset()
    {
        Array.Clear(_keys);
        Array.Clear(_queued);
    }
}

/// <summary>
/// The left mouse button: raylib's state, with the clicks it never saw added back. raylib keeps only the button's
/// state at each poll, so a click pressed and released between two polls is lost there; the X server's raw presses
/// still count it. A raw press raylib doesn't show by the next frame is one it missed; one both saw counts once.
/// </summary>
internal struct ClickTaps
{
    private PressStream _button;
    private int _waiting;   // raw presses from the last poll that raylib hasn't shown yet
    private bool _ahead;    // raylib showed a press last poll before its raw press reached us
    private bool _wasDown;

    /// <param name="rawPresses">Left presses the X server reported since the last poll (0 where there is no such source).</param>
    /// <param name="down">raylib's left button now.</param>
    public bool Step(int rawPresses, bool down)
    {
        bool edge = down && !_wasDown;
        _wasDown = down;
        int fresh = System.Math.Max(0, rawPresses);
        if (_ahead && fresh > 0) fresh--;
        _ahead = false;
        // raylib's press pairs with the oldest raw press: ours are read after its poll, so they may be a frame early.
        if (edge)
        {
            if (_waiting > 0) _waiting--;
            else if (fresh > 0) fresh--;
            else _ahead = true;
        }
        int missed = _waiting;
        _waiting = fresh;
        return _button.Step(missed + (edge ? 1 : 0), down);
    }
}
