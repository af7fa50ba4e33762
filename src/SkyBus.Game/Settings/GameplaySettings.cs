using System.Numerics;
using SkyBus.Engine.Input;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using SkyBus.Game.Bus;
using SkyBus.Game.Level;
using SkyBus.Game.Menus;
using SkyBus.Game.Scenes;
using SkyBus.Game.World;

namespace SkyBus.Game.Settings;

/// <summary>
/// The player's settings in a level: the stored bindings on every bus's control panel and on the pause and
/// restart shortcuts, the camera and horn keys, and the chase camera's sensitivity. A change made in the pause
/// menu's settings takes effect as soon as the overlay closes.
/// </summary>
public sealed class GameplaySettings : Component
{
    public const float BaseFollowForce = 5f;

    public ControlPanel[] Panels = Array.Empty<ControlPanel>();
    public HelicopterController[] Helis = Array.Empty<HelicopterController>();
    public DesktopShortcuts? Shortcuts;
    public FollowTargetCamera? FollowCamera;
    public Button? CameraButton;
    public Button? HornButton;
    public SettingsMenu? Menu;
    /// <summary>Labels that name the restart key ("RESTART  (R)"), with their words before the key.</summary>
    public (Text Label, string Words)[] RestartLabels = Array.Empty<(Text, string)>();
    public Guidance.FlightHints? Hints;

    private SettingsStore _store = null!;
    private int _applied = -1;
    private bool _hornHeld;

    /// <summary>Wires the settings into the gameplay scene: call once its HUD, buses and shortcuts are built.</summary>
    private static (Text, string) Label(SceneObject button, string words) =>
        (button.GetComponentInChildren<Text>() ?? throw new SceneDataException($"'{button.Path}' has no label, needed by {nameof(GameplaySettings)}"), words);

    public static GameplaySettings Attach(Scene scene, GameplayHud hud, IReadOnlyList<BusParts> buses)
    {
        var menu = SettingsMenu.Attach(scene);
        AddPauseButton(hud.PauseDialog, menu);
        Guidance.Captions.Enabled = SettingsStore.Of(scene.Engine).Settings.Captions;
        var panels = new ControlPanel[buses.Count];
        var helis = new HelicopterController[buses.Count];
        for (int i = 0; i < panels.Length; i++)
        {
            panels[i] = buses[i].Root.GetRequired<ControlPanel>(nameof(GameplaySettings));
            helis[i] = buses[i].Root.GetRequired<HelicopterController>(nameof(GameplaySettings));
        }
        var shortcuts = scene.FindComponent<DesktopShortcuts>();
        if (shortcuts != null) shortcuts.Suspended = () => menu.Blocking;
        var g = scene.CreateObject("GameplaySettings").AddComponent(new GameplaySettings
        {
            Panels = panels,
            Helis = helis,
            Shortcuts = shortcuts,
            FollowCamera = scene.FindComponent<FollowTargetCamera>(),
            CameraButton = hud.CameraButton.GetComponent<Button>(),
            HornButton = hud.HornButton.GetComponent<Button>(),
            Menu = menu,
            RestartLabels = new[] { Label(hud.PauseRestartButton, "RESTART"), Label(hud.FailRestartButton, "RETRY") },
            Hints = scene.FindComponent<Guidance.FlightHints>(),
        });
        // The panels read their keys when they wake, right after the builder: set them now.
        g._store = SettingsStore.Of(scene.Engine);
        g.Apply();
        return g;
    }

    /// <summary>Makes room in the pause dialog's panel for a settings button under its others.</summary>
    private static void AddPauseButton(SceneObject pauseDialog, SettingsMenu menu)
    {
        var panel = pauseDialog.FindRequired("Panel", nameof(GameplaySettings));
        var image = panel.GetRequired<Image>(nameof(GameplaySettings));
        // One more row: the panel grows by it and the buttons move up by half, so the gap under the title stays.
        const float row = 72f;
        image.Size += new Vector2(0, row);
        float lowest = 0f;
        for (int i = 0; i < panel.ChildCount; i++)
        {
            var b = panel.GetChild(i).GetComponent<Button>();
            if (b == null) continue;
            b.Offset -= new Vector2(0, row / 2);
            lowest = MathF.Max(lowest, b.Offset.Y);
        }
        var button = MenuKit.Button(panel, "PauseSettingsButton", "SETTINGS", MenuKit.Center, new Vector2(0, lowest + row), new Vector2(300, 60), null);
        menu.Opener(button);
    }

    public override void Wake()
    {
        _store = SettingsStore.Of(Engine);
    }

    public override void FrameStep()
    {
        if (_store.Version != _applied && (Menu == null || !Menu.Blocking)) Apply();
        HudKeys();
    }

    private void Apply()
    {
        _applied = _store.Version;
        var s = _store.Settings;
        var b = s.Bindings;
        foreach (var p in Panels)
        {
            p.SpeedUp = b.KeyFor(GameAction.LiftUp);
            p.SpeedDown = b.KeyFor(GameAction.LiftDown);
            p.Forward = b.KeyFor(GameAction.PitchForward);
            p.Back = b.KeyFor(GameAction.PitchBack);
            p.Left = b.KeyFor(GameAction.BankLeft);
            p.Right = b.KeyFor(GameAction.BankRight);
            p.TurnLeft = b.KeyFor(GameAction.YawLeft);
            p.TurnRight = b.KeyFor(GameAction.YawRight);
            p.MusicOffOn = b.KeyFor(GameAction.Music);
            for (int i = 0; i < p.PadButtons.Length; i++) p.PadButtons[i] = b.PadFor((GameAction)i);
            p.MusicPad = b.PadFor(GameAction.Music);
            p.RefreshKeys();
        }
        foreach (var h in Helis) h.HoverAssist = s.Assist == FlightAssist.Hover;
        if (Shortcuts != null)
        {
            Shortcuts.PauseKey = b.KeyFor(GameAction.Pause);
            Shortcuts.PausePad = b.PadFor(GameAction.Pause);
            Shortcuts.RestartKey = b.KeyFor(GameAction.Restart);
            Shortcuts.RestartPad = b.PadFor(GameAction.Restart);
        }
        // Labels and hints name the keys the player has chosen; rebuilt only when a binding changes.
        string restart = KeyLabel(b.KeyFor(GameAction.Restart));
        foreach (var (label, words) in RestartLabels) label.Content = restart.Length == 0 ? words : words + "  (" + restart + ")";
        Hints?.SetTexts(Guidance.FlightHints.TextsFor(
            KeyLabel(b.KeyFor(GameAction.LiftUp)), KeyLabel(b.KeyFor(GameAction.LiftDown)), KeyLabel(b.KeyFor(GameAction.PitchForward)), KeyLabel(b.KeyFor(GameAction.PitchBack)),
            KeyLabel(b.KeyFor(GameAction.BankLeft)), KeyLabel(b.KeyFor(GameAction.BankRight)),
            KeyLabel(b.KeyFor(GameAction.YawLeft)), KeyLabel(b.KeyFor(GameAction.YawRight))));
        if (FollowCamera != null)
        {
            FollowCamera.PositionFolowForce = BaseFollowForce * s.CameraSensitivity;
            FollowCamera.RotationFolowForce = BaseFollowForce * s.CameraSensitivity;
        }
    }

    /// <summary>A key as the HUD names it: "SPACE", "W", "7"; empty for no key.</summary>
    public static string KeyLabel(SkyBus.Engine.Input.Key k) => k switch
    {
        SkyBus.Engine.Input.Key.None => "",
        >= SkyBus.Engine.Input.Key.D0 and <= SkyBus.Engine.Input.Key.D9 => ((char)('0' + (k - SkyBus.Engine.Input.Key.D0))).ToString(),
        _ => k.ToString().ToUpperInvariant(),
    };

    private bool Down(GameAction a)
    {
        var input = Engine.Input;
        var b = _store.Settings.Bindings;
        var pad = b.PadFor(a);
        return input.IsDown(b.KeyFor(a)) || (pad < PadButton.Count && input.IsDown(pad));
    }

    private bool Pressed(GameAction a)
    {
        var input = Engine.Input;
        var b = _store.Settings.Bindings;
        var pad = b.PadFor(a);
        return input.WasPressed(b.KeyFor(a)) || (pad < PadButton.Count && input.WasPressed(pad));
    }

    /// <summary>The HUD buttons that have keys press just as a pointer would press them; not while paused or in settings.</summary>
    private void HudKeys()
    {
        bool live = Engine.Time.Scale > 0f && (Menu == null || !Menu.Blocking);
        var ui = Scene.UI;
        if (HornButton != null)
        {
            // Nothing under a dialog answers its key, as nothing there answers the pointer.
            bool down = live && HornButton.IsActive && ui.IsReachable(HornButton) && Down(GameAction.Horn);
            if (down && !_hornHeld) HornButton.OnPress?.Invoke();
            else if (!down && _hornHeld) HornButton.OnRelease?.Invoke();
            _hornHeld = down;
        }
        if (live && CameraButton != null && CameraButton.IsActive && ui.IsReachable(CameraButton) && Pressed(GameAction.Camera)) UISystem.Activate(CameraButton);
    }
}
