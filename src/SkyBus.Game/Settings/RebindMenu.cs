/*
 * Shows the player's key and pad bindings in a dialog and lets them be changed one at a time.
 * Build creates the whole dialog once, hidden, and Open and Close then only show and hide it.
 * Clicking a binding starts a capture; FrameStep polls the input on later frames and hands the
 * result of the bind to Apply, which reports it and saves a change. The field _capture is the
 * state shared by these steps, with GameAction.Count meaning that nothing is awaited. A capture
 * switches off the UI's keyboard navigation and the BACK shortcut, so it must end through
 * EndCapture, which restores both.
 */
using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Input;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using SkyBus.Game.Menus;

namespace SkyBus.Game.Settings;

/// <summary>
/// The key and pad bindings screen: press an action's key or pad button, then the key or button to bind. A key
/// another action has is swapped with it, and the message line says so; Esc cancels a capture.
/// </summary>
public sealed class RebindMenu : Component
{
    public const string RootName = "RebindDialog";
    private static readonly Vector2 PanelSize = new(1080, 650);
    private const float RowH = 50f;

    private SettingsMenu _settings = null!;
    private SceneObject _root = null!;
    private SettingsStore _store = null!;
    private readonly Text[] _keyLabels = new Text[(int)GameAction.Count];
    private readonly Text[] _padLabels = new Text[(int)GameAction.Count];
    private Text _message = null!;
    private readonly Text[] _padHeaders = new Text[2];
    private Button _back = null!;

    private GameAction _capture = GameAction.Count;
    private bool _capturePad;
    /// <summary>
    /// Input of this frame is skipped: a capture started in frame 100 reads its first key in frame
    /// 101.
    /// </summary>
    private long _captureFrame;
    private long _closedFrame = -1;
    /// <summary>
    /// The UI's navigation setting from before the capture; it means something only while one is
    /// running.
    /// </summary>
    private bool _navBefore;
    private string? _padName;
    /// <summary>
    /// Set by Refresh from the connected pad's name, and passed to BindPad along with the button.
    /// </summary>
    private PadStyle _style;

    public bool IsShown => _root.ActiveSelf;
    /// <summary>
    /// True for the rest of the frame in which Close ran, when IsShown is already false; -1 stands
    /// for not closed yet.
    /// </summary>
    public bool ClosedThisFrame => _closedFrame == Engine.Time.FrameCount;
    /// <summary>The action waiting for a key or button, or Count.</summary>
    public GameAction Capturing => _capture;
    public string Message => _message.Content;

    /// <summary>
    /// The component sits on the holder, not on the root, so hiding the root does not deactivate
    /// the object that owns the component.
    /// </summary>
    internal static RebindMenu Build(SceneObject holder, SettingsMenu settings)
    {
        var root = holder.CreateChild(RootName);
        MenuKit.Backdrop(root, "Backdrop", MenuStyle.Backdrop);
        var panel = MenuKit.Panel(root, "Panel", MenuKit.Center, Vector2.Zero, PanelSize, MenuStyle.Panel.WithAlpha(250), 22f, MenuStyle.PanelEdge);
        MenuKit.Label(panel, "Title", "KEY & PAD BINDINGS", MenuKit.TopCenter, new Vector2(0, 18), new Vector2(700, 56), MenuStyle.HeadingSize, MenuStyle.Accent);
        var menu = holder.AddComponent(new RebindMenu { _settings = settings, _root = root });
        menu.BuildRows(panel);
        root.SetActive(false);
        return menu;
    }

    private void BuildRows(SceneObject panel)
    {
        // Offsets count from the panel's centre: each column is 1080 / 2 - 60 = 480 wide, so the
        // left one spans -500 to -20 and the right one 20 to 500.
        float colW = PanelSize.X / 2 - 60;
        float[] xs = { -PanelSize.X / 2 + 40, 20 };
        for (int c = 0; c < 2; c++)
        {
            float x = xs[c], top = -PanelSize.Y / 2 + 100;
            MenuKit.Label(panel, "Header" + c, c == 0 ? "FLIGHT" : "HUD", MenuKit.Center, new Vector2(x + 90, top), new Vector2(180, 30), MenuStyle.SmallSize, MenuStyle.Accent, TextAlign.Left);
            MenuKit.Label(panel, "KeyHeader" + c, "KEY", MenuKit.Center, new Vector2(x + colW - 222, top), new Vector2(130, 30), MenuStyle.SmallSize, MenuStyle.Accent);
            _padHeaders[c] = MenuKit.Label(panel, "PadHeader" + c, "PAD", MenuKit.Center, new Vector2(x + colW - 70, top), new Vector2(140, 30), MenuStyle.SmallSize, MenuStyle.Accent);
            MenuKit.Panel(panel, "Rule" + c, MenuKit.Center, new Vector2(x + colW / 2, top + 19), new Vector2(colW, 2), MenuStyle.PanelEdge, 1f);
        }
        for (int i = 0; i < (int)GameAction.Count; i++)
        {
            // Declared inside the loop so that each row's click handlers capture their own action;
            // capturing i would give them all its final value.
            var a = (GameAction)i;
            // The split goes by enum order: values 0 to 7 fill the flight column and the rest
            // start again at the top of the other.
            bool flight = i < 8;
            float x = flight ? xs[0] : xs[1];
            // Action 0 and action 8 both land at -325 + 100 + 50 = -175, and action 7 at 175. A
            // ninth flight row, at 225, would cover the message line at 223.
            float y = -PanelSize.Y / 2 + 100 + RowH * ((flight ? i : i - 8) + 1);
            string id = KeyBindings.ActionIds[i];
            MenuKit.Label(panel, "RebindName_" + id, KeyBindings.ActionNames[i], MenuKit.Center, new Vector2(x + 100, y), new Vector2(200, 36), MenuStyle.BodySize * 0.9f, MenuStyle.TextLight, TextAlign.Left);
            var key = MenuKit.Button(panel, "RebindKey_" + id, "…", MenuKit.Center, new Vector2(x + colW - 222, y), new Vector2(120, 40), null, fontSize: 22f);
            var pad = MenuKit.Button(panel, "RebindPad_" + id, "…", MenuKit.Center, new Vector2(x + colW - 70, y), new Vector2(140, 40), null, fontSize: 20f);
            _keyLabels[i] = key.FindRequired("Label", nameof(RebindMenu)).GetComponent<Text>()!;
            _padLabels[i] = pad.FindRequired("Label", nameof(RebindMenu)).GetComponent<Text>()!;
            OnClick(key, () => StartCapture(a, pad: false));
            OnClick(pad, () => StartCapture(a, pad: true));
        }
        // The HUD column is shorter: the hint sits under it.
        var hint = MenuKit.Label(panel, "RebindHint", "Keys are bound by their place on the keyboard, so any layout works. F3, F9, F11 and Enter stay as they are.",
            MenuKit.Center, new Vector2(xs[1] + colW / 2, -PanelSize.Y / 2 + 100 + RowH * 6 + 40), new Vector2(colW, 90), MenuStyle.SmallSize, MenuStyle.TextMuted, TextAlign.Left);
        // The hint is centred at 115 and 90 high, so it begins at 70: a fifth HUD row ends at 45,
        // but a sixth would run into it.
        hint.Wrap = true;
        _message = MenuKit.Label(panel, "RebindMessage", "", MenuKit.Center, new Vector2(0, PanelSize.Y / 2 - 102), new Vector2(PanelSize.X - 80, 30), MenuStyle.BodySize * 0.9f, MenuStyle.Good);
        var reset = MenuKit.Button(panel, "RebindReset", "RESET TO DEFAULTS", MenuKit.Center, new Vector2(-160, PanelSize.Y / 2 - 50), new Vector2(300, 56), null, fontSize: 22f);
        OnClick(reset, ResetDefaults);
        var back = MenuKit.Button(panel, "RebindBack", "BACK", MenuKit.Center, new Vector2(170, PanelSize.Y / 2 - 50), new Vector2(260, 56), null, null, Key.Escape, primary: true, fontSize: 24f);
        OnClick(back, Close);
        _back = back.GetComponent<Button>()!;
        _root.AddComponent(new DialogFocus { DefaultButton = _back });
    }

    /// <summary>
    /// The action runs on press, not on release. Both handlers are assigned, not added, so a second
    /// call for the same button replaces the first action.
    /// </summary>
    private static void OnClick(SceneObject button, Action act)
    {
        var b = button.GetComponent<Button>()!;
        b.OnPress = () => { MenuKit.Press(button); act(); };
        b.OnRelease = () => MenuKit.Release(button);
    }

    public override void Wake()
    {
        _store = SettingsStore.Of(Engine);
    }

    public void Open()
    {
        _message.Content = "Choose a key or pad button to change it.";
        _message.Color = MenuStyle.TextMuted;
        Refresh();
        _root.SetActive(true);
    }

    public void Close()
    {
        // BACK can be clicked during a capture; without this the keyboard navigation would stay
        // off after the dialog is gone.
        EndCapture();
        _store.Save();
        _root.SetActive(false);
        _closedFrame = Engine.Time.FrameCount;
        _settings.Refresh();
    }

    private void ResetDefaults()
    {
        EndCapture();
        _store.Settings.Bindings.ResetToDefaults();
        _store.Changed();
        _store.Save();
        Say("Every key and button is back to its default.", MenuStyle.Good);
        // EndCapture may have refreshed already, but before the reset, so the labels need another
        // pass.
        Refresh();
    }

    private void StartCapture(GameAction a, bool pad)
    {
        // Ends a capture already running on another row first; otherwise _navBefore would record
        // the switched-off state and navigation would never come back.
        EndCapture();
        _capture = a;
        _capturePad = pad;
        _captureFrame = Engine.Time.FrameCount;
        var ui = Owner.Scene!.UI;
        // While waiting for a key, no key may move the focus or press a button.
        _navBefore = ui.KeyboardNavigation;
        ui.KeyboardNavigation = false;
        // Esc must reach FrameStep as a cancel, or as the new pause key, instead of pressing BACK.
        _back.Shortcut = Key.None;
        (pad ? _padLabels : _keyLabels)[(int)a].Content = "press…";
        Say(pad ? "Press a pad button for " + KeyBindings.ActionNames[(int)a] + "  (Esc cancels)"
                : "Press a key for " + KeyBindings.ActionNames[(int)a] + "  (Esc cancels)", MenuStyle.Accent);
    }

    private void EndCapture()
    {
        // With no capture running, _navBefore is stale or still false, and restoring it could
        // switch navigation off.
        if (_capture == GameAction.Count) return;
        // Cleared before Refresh, so the row shows its binding again instead of the prompt.
        _capture = GameAction.Count;
        Owner.Scene!.UI.KeyboardNavigation = _navBefore;
        _back.Shortcut = Key.Escape;
        Refresh();
    }

    public override void FrameStep()
    {
        var input = Engine.Input;
        // Checked before the capture test, so plugging in another pad renames the buttons at any
        // time. The comparison is by reference: an equal name in a new string costs just one extra
        // refresh.
        if (!ReferenceEquals(input.PadName, _padName)) { _padName = input.PadName; if (IsShown) Refresh(); }
        if (_capture == GameAction.Count || !IsShown) return;
        // The key that started the capture (Enter on a focused button) is not the key to bind.
        if (Engine.Time.FrameCount <= _captureFrame) return;
        var action = _capture;
        var bindings = _store.Settings.Bindings;
        // Read for pad captures too, since Esc cancels those as well; there it cancels even for
        // pause, and other keys are ignored.
        Key key = input.AnyKeyPressed();
        if (!_capturePad)
        {
            if (key == Key.None) return;
            // Esc cancels, unless it is the key being asked for pause.
            if (key == Key.Escape && action != GameAction.Pause) { EndCapture(); Say("Nothing changed.", MenuStyle.TextMuted); return; }
            Apply(bindings.BindKey(action, key));
            return;
        }
        if (key == Key.Escape) { EndCapture(); Say("Nothing changed.", MenuStyle.TextMuted); return; }
        // If several buttons go down in one frame, the lowest enum value is taken.
        for (var b = (PadButton)0; b < PadButton.Count; b++)
        {
            if (!input.WasPressed(b)) continue;
            Apply(bindings.BindPad(action, b, _style));
            return;
        }
    }

    private void Apply(RebindResult r)
    {
        if (r.Outcome == RebindOutcome.Refused)
        {
            // Stay in capture: the player tries another key.
            Say(r.Message, MenuStyle.Danger);
            return;
        }
        // The binding has already changed by now, so the refresh in here redraws both rows of a
        // swap.
        EndCapture();
        Say(r.Message, r.Outcome == RebindOutcome.Swapped ? MenuStyle.Accent : MenuStyle.Good);
        if (r.Outcome != RebindOutcome.Unchanged)
        {
            _store.Changed();
            _store.Save();
        }
    }

    private void Say(string text, Color4 color)
    {
        _message.Content = text;
        _message.Color = color;
    }

    /// <summary>
    /// Redraws every row, as one bind can change two. The row being captured keeps its prompt, so a
    /// pad change in mid-capture does not wipe it.
    /// </summary>
    private void Refresh()
    {
        _style = PadLabels.StyleFor(Engine.Input.PadName);
        var b = _store.Settings.Bindings;
        for (int i = 0; i < (int)GameAction.Count; i++)
        {
            var a = (GameAction)i;
            if (_capture == a && !_capturePad) _keyLabels[i].Content = "press…";
            else _keyLabels[i].Content = KeyBindings.KeyLabel(b.KeyFor(a));
            if (_capture == a && _capturePad) _padLabels[i].Content = "press…";
            else _padLabels[i].Content = PadLabels.Label(b.PadFor(a), _style);
        }
        string header = _style == PadStyle.Generic ? "PAD" : "PAD (" + PadLabels.StyleName(_style) + ")";
        _padHeaders[0].Content = header;
        _padHeaders[1].Content = header;
    }
}
