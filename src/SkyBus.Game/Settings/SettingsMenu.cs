/*
 * Builds the settings overlay in code and keeps its rows in step with the shared SettingsStore.
 * Attach lays out the dialog once, hidden; an Opener button calls Open, which refreshes the values
 * and shows it. A button row runs its action through Change, which edits the store's settings,
 * announces the change, saves and rewrites the rows; a slider announces while it moves and saves
 * on release. Other code reads Blocking to keep its own keys quiet, and GameplaySettings also
 * holds back its update until Blocking turns false. The store arrives in Wake, so Open, Close and
 * Refresh must come after that.
 */
using System.Globalization;
using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Input;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using SkyBus.Game.Bus;
using SkyBus.Game.Menus;

namespace SkyBus.Game.Settings;

/// <summary>
/// The settings overlay: window, graphics, sound and controls, and the way into the key bindings. Every change
/// applies at once (the host and the gameplay scene watch the store's version) and is written to settings.json.
/// </summary>
public sealed class SettingsMenu : Component
{
    public const string RootName = "SettingsDialog";
    private static readonly Vector2 PanelSize = new(1080, 700);
    private const float RowH = 42f;
    /// <summary>Height of a row's buttons: a little under the row's, so the rows keep a gap.</summary>
    private const float ControlH = 38f;

    /// <summary>
    /// Set in Wake and null before it. The callbacks made in Build reach it only when they run, so
    /// Build itself doesn't need it.
    /// </summary>
    private SettingsStore _store = null!;
    private SceneObject _root = null!;
    private RebindMenu _rebind = null!;
    /// <summary>
    /// Looked up in SceneStart; stays null in a scene without a SoundManager, and clicks are then
    /// silent.
    /// </summary>
    private SoundManager? _sound;
    /// <summary>
    /// Frame in which Close last ran, −1 before the first close. It keeps Blocking true for the
    /// rest of that frame, so the key press that closed the overlay isn't also taken by the pause
    /// shortcut.
    /// </summary>
    private long _closedFrame = -1;
    /// <summary>
    /// True only while Refresh copies stored values into the sliders, so that their change handlers
    /// don't take the copy for the player's input.
    /// </summary>
    private bool _refreshing;

    /// <summary>
    /// Labels and sliders are created once in Build; afterwards Refresh and RefreshSliderTexts
    /// rewrite their contents. A new setting needs a row in Build and a line in Refresh, or its row
    /// won't follow the store.
    /// </summary>
    private Text _mode = null!, _resolution = null!, _frameCap = null!, _quality = null!, _drawDistance = null!, _detail = null!, _renderScale = null!, _note = null!;
    private Text _vsync = null!, _shadows = null!, _msaa = null!, _invert = null!, _captions = null!, _assist = null!, _ghost = null!;
    private Slider _master = null!, _music = null!, _effects = null!, _sensitivity = null!, _deadzone = null!;
    private Text _masterValue = null!, _musicValue = null!, _effectsValue = null!, _sensitivityValue = null!, _deadzoneValue = null!;

    /// <summary>The overlay (or its bindings screen) is up, or closed during this frame: other key handlers stand back.</summary>
    public bool Blocking => _root.ActiveSelf || _rebind.IsShown || _rebind.ClosedThisFrame || _closedFrame == Engine.Time.FrameCount;

    public bool IsShown => _root.ActiveSelf;
    public RebindMenu Bindings => _rebind;

    /// <summary>Builds the hidden overlay and its bindings screen at the top of <paramref name="scene"/>'s drawing order.</summary>
    public static SettingsMenu Attach(Scene scene)
    {
        // The component sits on a shown holder so it wakes with the scene; the dialog under it starts hidden.
        var holder = scene.CreateObject("Settings");
        var root = holder.CreateChild(RootName);
        MenuKit.Backdrop(root, "Backdrop", MenuStyle.Backdrop);
        var panel = MenuKit.Panel(root, "Panel", MenuKit.Center, Vector2.Zero, PanelSize, MenuStyle.Panel.WithAlpha(248), 22f, MenuStyle.PanelEdge);
        MenuKit.Label(panel, "Title", "SETTINGS", MenuKit.TopCenter, new Vector2(0, 18), new Vector2(600, 56), MenuStyle.HeadingSize, MenuStyle.Accent);
        var menu = holder.AddComponent(new SettingsMenu());
        // The root must be set before Build, which adds the DialogFocus component to it.
        menu._root = root;
        menu.Build(panel);
        root.SetActive(false);
        // Assigned after Build has run: the bindings button reads the field when it is pressed,
        // not when it is made. Blocking reads it without a null check, so nothing may ask before
        // Attach returns.
        menu._rebind = RebindMenu.Build(holder, menu);
        return menu;
    }

    /// <summary>A button in a scene's own menu that opens the overlay.</summary>
    public void Opener(SceneObject button)
    {
        // Replaces the button's press and release handlers, so anything set on them earlier is
        // lost. The click sound comes from Open, not from here.
        var b = button.GetComponent<Button>() ?? throw new SceneDataException($"'{button.Path}' is not a button");
        b.OnPress = () => { MenuKit.Press(button); Open(); };
        b.OnRelease = () => MenuKit.Release(button);
    }

    public override void Wake()
    {
        _store = SettingsStore.Of(Engine);
    }

    public override void SceneStart()
    {
        _sound = Owner.Scene?.FindComponent<SoundManager>();
    }

    public void Open()
    {
        _sound?.ButtonClickSound();
        // Values are rewritten before the dialog is shown, as settings may have changed since it
        // was last open and the first visible frame should be right.
        Refresh();
        _root.SetActive(true);
    }

    public void Close()
    {
        // Catches a slider change that was announced but not yet saved because no release followed
        // it.
        _store.Save();
        _root.SetActive(false);
        _closedFrame = Engine.Time.FrameCount;
    }

    // ---- building ----

    private void Build(SceneObject panel)
    {
        // Offsets run from the panel's centre, with y growing downwards. For the 1080 × 700 panel
        // this gives lx = −500, colW = 470 and y = −250, so the columns span −500 to −30 and 30 to
        // 500, and the first row lies at −208.
        float lx = -PanelSize.X / 2 + 40, rx = 30;
        float colW = PanelSize.X / 2 - 70;
        float y = -PanelSize.Y / 2 + 100;

        Header(panel, "DisplayHeader", "DISPLAY & GRAPHICS", lx, y - 4, colW);
        // Only two states, so both arrows do the same and the direction is ignored; Detail and
        // Flight assist work this way too.
        _mode = Picker(panel, "WindowMode", "Window", lx, y += RowH, colW, d => { var s = S; s.Fullscreen = !s.Fullscreen; });
        _resolution = Picker(panel, "Resolution", "Window size", lx, y += RowH, colW, StepResolution);
        _vsync = Toggle(panel, "VSync", "Vertical sync", lx, y += RowH, colW, () => S.VSync = !S.VSync);
        _frameCap = Picker(panel, "FrameCap", "Frame cap", lx, y += RowH, colW, d => S.FrameCap = Step(GameSettings.FrameCaps, S.FrameCap, d));
        _quality = Picker(panel, "Quality", "Quality preset", lx, y += RowH, colW, StepQuality);
        // A hand-set shadow, distance or scale is the player's own choice: Auto stands back. Smooth edges are fixed
        // when the window opens, so Auto never touches them.
        _shadows = Toggle(panel, "Shadows", "Shadows", lx, y += RowH, colW, () => { S.AutoQuality = false; S.Shadows = !S.Shadows; });
        _msaa = Toggle(panel, "Msaa", "Smooth edges (MSAA)", lx, y += RowH, colW, () => S.Msaa = !S.Msaa);
        _drawDistance = Picker(panel, "DrawDistance", "Draw distance", lx, y += RowH, colW, d => { S.AutoQuality = false; S.DrawDistance = Step(GameSettings.DrawDistances, S.DrawDistance, d); });
        // Auto never changes the detail (a change builds the town's meshes again), so choosing it leaves Auto on.
        _detail = Picker(panel, "Detail", "Detail", lx, y += RowH, colW, _ => S.FullDetail = !S.FullDetail);
        _renderScale = Picker(panel, "RenderScale", "Render scale", lx, y += RowH, colW, StepRenderScale);
        // The eleventh row, at −250 + 11 × 42 = 212. Another would land at 254, on top of the note
        // at 258, so a longer column needs a taller panel or smaller rows.
        _ghost = Toggle(panel, "Ghost", "Ghost of your best run", lx, y += RowH, colW, () => S.Ghost = !S.Ghost);

        // Back to the top for the right column, whose rows then line up with the left one's.
        y = -PanelSize.Y / 2 + 100;
        Header(panel, "SoundHeader", "SOUND", rx, y - 4, colW);
        (_master, _masterValue) = SliderRow(panel, "MasterVolume", "Master volume", rx, y += RowH, colW, 0f, 1f, v => S.MasterVolume = v);
        (_music, _musicValue) = SliderRow(panel, "MusicVolume", "Music", rx, y += RowH, colW, 0f, 1f, v => S.MusicVolume = v);
        (_effects, _effectsValue) = SliderRow(panel, "EffectsVolume", "Effects", rx, y += RowH, colW, 0f, 1f, v => S.EffectsVolume = v);
        _captions = Toggle(panel, "Captions", "Captions for sounds", rx, y += RowH, colW, () => Guidance.Captions.Enabled = S.Captions = !S.Captions);
        // The header takes a whole row of its own; only its text is raised by 4, while y keeps the
        // full step for the rows below.
        Header(panel, "ControlsHeader", "CONTROLS", rx, (y += RowH) - 4, colW);
        _invert = Toggle(panel, "InvertPitch", "Invert pitch (stick)", rx, y += RowH, colW, () => S.InvertPitch = !S.InvertPitch);
        (_sensitivity, _sensitivityValue) = SliderRow(panel, "CameraSensitivity", "Camera sensitivity", rx, y += RowH, colW, 0.5f, 2f, v => S.CameraSensitivity = v);
        (_deadzone, _deadzoneValue) = SliderRow(panel, "StickDeadzone", "Stick deadzone", rx, y += RowH, colW, 0f, 0.5f, v => S.StickDeadzone = v);
        _assist = Picker(panel, "FlightAssist", "Flight assist", rx, y += RowH, colW, _ => S.Assist = S.Assist == FlightAssist.Off ? FlightAssist.Hover : FlightAssist.Off);
        // The last row is at 128 and ends at 147; this button is centred at 176 and 48 high, so it
        // starts at 152, just clear of it.
        var bind = MenuKit.Button(panel, "SettingsBindings", "KEY & PAD BINDINGS  →", MenuKit.Center, new Vector2(rx + colW / 2, y + RowH + 6), new Vector2(colW, 48), null, fontSize: 22f);
        OnClick(bind, () => _rebind.Open());

        _note = MenuKit.Label(panel, "SettingsNote", "", MenuKit.Center, new Vector2(0, PanelSize.Y / 2 - 92), new Vector2(PanelSize.X - 80, 28), MenuStyle.SmallSize, MenuStyle.TextMuted);
        var reset = MenuKit.Button(panel, "SettingsReset", "RESET ALL", MenuKit.Center, new Vector2(-160, PanelSize.Y / 2 - 50), new Vector2(260, 56), null, fontSize: 24f);
        // Doesn't go through Change, so it must call Refresh and Save itself; Refresh also carries
        // the reset captions setting to the running captions.
        OnClick(reset, () => { _store.ResetAll(); Refresh(); _store.Save(); });
        var done = MenuKit.Button(panel, "SettingsDone", "DONE", MenuKit.Center, new Vector2(160, PanelSize.Y / 2 - 50), new Vector2(260, 56), null, null, Key.Escape, primary: true, fontSize: 24f);
        OnClick(done, Close);
        _root.AddComponent(new DialogFocus { DefaultButton = done.GetComponent<Button>() });
    }

    /// <summary>
    /// Fetched from the store at each use, so the row callbacks never hold a settings object from
    /// an earlier moment.
    /// </summary>
    private GameSettings S => _store.Settings;

    private static void Header(SceneObject panel, string name, string text, float x, float y, float w)
    {
        MenuKit.Label(panel, name, text, MenuKit.Center, new Vector2(x + w / 2, y), new Vector2(w, 30), MenuStyle.SmallSize, MenuStyle.Accent, TextAlign.Left);
        MenuKit.Panel(panel, name + "Rule", MenuKit.Center, new Vector2(x + w / 2, y + 17), new Vector2(w, 2), MenuStyle.PanelEdge, 1f);
    }

    private static Text RowLabel(SceneObject panel, string name, string text, float x, float y, float w) =>
        MenuKit.Label(panel, "Settings" + name + "Label", text, MenuKit.Center, new Vector2(x + w * 0.25f, y), new Vector2(w * 0.5f, 36), MenuStyle.BodySize * 0.92f, MenuStyle.TextLight, TextAlign.Left);

    private const float ControlW = 250f;

    /// <summary>A value between ← and → buttons; <paramref name="step"/> gets −1 or +1.</summary>
    private Text Picker(SceneObject panel, string name, string label, float x, float y, float w, Action<int> step)
    {
        // The label takes the left half of the row and the control the last 250 units. The arrows
        // sit flush with that area's ends, 44 wide each, which leaves 162 between them for the
        // 154-wide value.
        RowLabel(panel, name, label, x, y, w);
        float cx = x + w - ControlW / 2;
        var prev = MenuKit.Button(panel, "Settings" + name + "Prev", "←", MenuKit.Center, new Vector2(cx - ControlW / 2 + 22, y), new Vector2(44, ControlH), null, fontSize: 24f);
        var next = MenuKit.Button(panel, "Settings" + name + "Next", "→", MenuKit.Center, new Vector2(cx + ControlW / 2 - 22, y), new Vector2(44, ControlH), null, fontSize: 24f);
        var value = MenuKit.Label(panel, "Settings" + name, "", MenuKit.Center, new Vector2(cx, y), new Vector2(ControlW - 96, 36), MenuStyle.BodySize * 0.85f, MenuStyle.TextLight);
        OnClick(prev, () => Change(() => step(-1)));
        OnClick(next, () => Change(() => step(+1)));
        return value;
    }

    private Text Toggle(SceneObject panel, string name, string label, float x, float y, float w, Action flip)
    {
        RowLabel(panel, name, label, x, y, w);
        var b = MenuKit.Button(panel, "Settings" + name, "…", MenuKit.Center, new Vector2(x + w - ControlW / 2, y), new Vector2(ControlW, ControlH), null, fontSize: 22f);
        OnClick(b, () => Change(flip));
        // Returns the button's own label, since the button shows the state itself; the "…" stays
        // until the first Refresh writes On or Off.
        return b.FindRequired("Label", nameof(SettingsMenu)).GetComponent<Text>()!;
    }

    private (Slider, Text) SliderRow(SceneObject panel, string name, string label, float x, float y, float w, float min, float max, Action<float> set)
    {
        RowLabel(panel, name, label, x, y, w);
        // The track covers the first 182 of the control's 250 units and the number the rest: the
        // centre is moved left by 34, half of the 68 kept for the text.
        float sx = x + w - ControlW / 2 - 34;
        var slider = panel.CreateChild("Settings" + name).AddComponent(new Slider
        {
            Anchor = MenuKit.Center, Pivot = MenuKit.Center, Offset = new Vector2(sx, y), Size = new Vector2(ControlW - 68, 22), Min = min, Max = max,
            TrackColor = Color4.Hex("#1B2336F0"), HandleColor = MenuStyle.Accent,
        });
        var value = MenuKit.Label(panel, "Settings" + name + "Value", "", MenuKit.Center, new Vector2(x + w - 30, y), new Vector2(64, 36), MenuStyle.SmallSize, MenuStyle.TextLight, TextAlign.Right);
        // Runs for each step of a drag, so it announces the change but leaves writing the file to
        // OnRelease. Only the texts are rewritten, because a full Refresh would set the value of
        // the slider being dragged.
        slider.OnValueChanged = v =>
        {
            if (_refreshing) return;
            set(v);
            _store.Changed();
            RefreshSliderTexts();
        };
        slider.OnRelease = () => _store.Save();
        return (slider, value);
    }

    private void OnClick(SceneObject button, Action act)
    {
        var b = button.GetComponent<Button>()!;
        b.OnPress = () => { MenuKit.Press(button); _sound?.ButtonClickSound(); act(); };
        b.OnRelease = () => MenuKit.Release(button);
    }

    private void Change(Action act)
    {
        // The order matters: the setting must be edited before it is announced and saved, and
        // Refresh comes last because one action can alter several rows, as a quality preset or a
        // hand-set shadow does.
        act();
        _store.Changed();
        _store.Save();
        Refresh();
    }

    // ---- values ----

    private void StepResolution(int d)
    {
        // Only sizes the screen has room for: a bigger window would push this dialog's buttons off it.
        var list = GameSettings.ResolutionsFitting(Engine.ScreenArea);
        int i = -1;
        // Width and height must both match, so a dragged 1280 × 700 window doesn't count as 1280 ×
        // 720.
        for (int k = 0; k < list.Length; k++) if (list[k].W == S.Width && list[k].H == S.Height) i = k;
        // A size of the player's own (a dragged window) steps to the nearest listed one.
        if (i < 0) { i = 0; while (i < list.Length - 1 && list[i].W < S.Width) i++; if (d > 0) d = 0; }
        // In C# the remainder of a negative number is negative, hence the second one: from index 0
        // of 4, ← gives −1, then 3, the last entry. The list must not be empty.
        i = ((i + d) % list.Length + list.Length) % list.Length;
        S.Width = list[i].W;
        S.Height = list[i].H;
    }

    /// <summary>
    /// The order the arrows walk through, wrapping at both ends: ← from Auto gives High. Custom
    /// isn't in it, so it can be left with the arrows but not chosen.
    /// </summary>
    private static readonly GraphicsQuality[] QualityOrder = { GraphicsQuality.Auto, GraphicsQuality.Low, GraphicsQuality.Medium, GraphicsQuality.High };

    private void StepQuality(int d)
    {
        int i = Array.IndexOf(QualityOrder, S.Quality);
        // From a custom mix, → starts the list and ← ends it.
        if (i < 0) i = d > 0 ? -1 : QualityOrder.Length;
        i = ((i + d) % QualityOrder.Length + QualityOrder.Length) % QualityOrder.Length;
        S.ApplyPreset(QualityOrder[i]);
    }

    private void StepRenderScale(int d)
    {
        // While Auto is on the row reads "Auto", yet the step starts from the scale stored
        // underneath, not from either end of the list.
        S.AutoQuality = false;
        S.RenderScale = Step(GameSettings.RenderScales, S.RenderScale, d);
    }

    private static int Step(int[] list, int v, int d)
    {
        // A value not in the list counts as its first entry, so → then gives the second.
        int i = Array.IndexOf(list, v);
        if (i < 0) i = 0;
        return list[((i + d) % list.Length + list.Length) % list.Length];
    }

    private static float Step(float[] list, float v, int d)
    {
        int i = 0;
        // Picks the nearest entry instead of an equal one, as a stored float may be slightly off
        // or edited by hand; a tie keeps the earlier entry. In a list of 0.5, 0.75 and 1, a value
        // of 0.7 counts as 0.75 and → gives 1.
        for (int k = 0; k < list.Length; k++) if (MathF.Abs(list[k] - v) < MathF.Abs(list[i] - v)) i = k;
        return list[((i + d) % list.Length + list.Length) % list.Length];
    }

    private static string OnOff(bool b) => b ? "On" : "Off";

    /// <summary>Rewrites every value shown; runs on open and after a change, never per frame.</summary>
    public void Refresh()
    {
        var s = S;
        var ci = CultureInfo.InvariantCulture;
        _mode.Content = s.Fullscreen ? "Fullscreen" : "Windowed";
        _resolution.Content = s.Width.ToString(ci) + " × " + s.Height.ToString(ci);
        _vsync.Content = OnOff(s.VSync);
        // A stored cap of 0 means unlimited.
        _frameCap.Content = s.FrameCap == 0 ? "No cap" : s.FrameCap.ToString(ci) + " fps";
        _quality.Content = s.Quality switch { GraphicsQuality.Auto => "Auto", GraphicsQuality.Low => "Low", GraphicsQuality.Medium => "Medium", GraphicsQuality.High => "High", _ => "Custom" };
        _renderScale.Content = s.AutoQuality ? "Auto" : GameSettings.Percent(s.RenderScale);
        _shadows.Content = OnOff(s.Shadows);
        _msaa.Content = OnOff(s.Msaa);
        _drawDistance.Content = ((int)s.DrawDistance).ToString(ci) + " m";
        _detail.Content = s.FullDetail ? "Full" : "Reduced";
        _invert.Content = OnOff(s.InvertPitch);
        _ghost.Content = OnOff(s.Ghost);
        _captions.Content = OnOff(s.Captions);
        _assist.Content = s.Assist == FlightAssist.Hover ? "Hover" : "Off";
        // The captions switch is a static flag outside the store, so it is copied here as well as
        // in the toggle.
        Guidance.Captions.Enabled = s.Captions;
        _refreshing = true;
        _master.Value = s.MasterVolume;
        _music.Value = s.MusicVolume;
        _effects.Value = s.EffectsVolume;
        _sensitivity.Value = s.CameraSensitivity;
        _deadzone.Value = s.StickDeadzone;
        // Must be cleared before the player touches a slider again, or the handlers would drop
        // real input. The texts are written separately below because the handlers skipped that
        // too.
        _refreshing = false;
        RefreshSliderTexts();
        _note.Content = (s.Fullscreen ? "Fullscreen uses the whole screen; the window size is for windowed play.  " : "")
            + "Smooth edges go off at once and come on after a restart; everything else applies now.";
    }

    private void RefreshSliderTexts()
    {
        var s = S;
        _masterValue.Content = GameSettings.Percent(s.MasterVolume);
        _musicValue.Content = GameSettings.Percent(s.MusicVolume);
        _effectsValue.Content = GameSettings.Percent(s.EffectsVolume);
        // A factor rather than a share, so 1.5 reads "1.5×"; the invariant culture keeps the
        // decimal point in any locale.
        _sensitivityValue.Content = s.CameraSensitivity.ToString("0.0", CultureInfo.InvariantCulture) + "×";
        _deadzoneValue.Content = GameSettings.Percent(s.StickDeadzone);
    }
}
