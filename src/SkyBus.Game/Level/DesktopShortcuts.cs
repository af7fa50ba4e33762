using SkyBus.Engine.Input;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;

namespace SkyBus.Game.Level;

/// <summary>
/// Keyboard and pad shortcuts of a desktop player over the gameplay HUD: Esc or pad Start pauses and resumes,
/// R restarts from the pause and level-fail dialogs, Enter presses the default button of the dialog on top.
/// An overlay above the HUD's dialogs (the video) has the keys to itself.
/// Losing the window's focus pauses. Every shortcut goes through the same button a pointer would press.
/// </summary>
public sealed class DesktopShortcuts : Component
{
    public GameCompleteScript? gamecond;
    public SceneObject? pauseDialoge;
    public SceneObject? levelFailDialog;
    public Button? pauseButton;
    public Button? resumeButton;
    public Button? pauseRestartButton;
    public Button? failRestartButton;

    /// <summary>The player's pause and restart keys; Esc resumes a paused level whatever pause is bound to.</summary>
    public Key PauseKey = Key.Escape;
    public PadButton PausePad = PadButton.Start;
    public Key RestartKey = Key.R;
    public PadButton RestartPad = PadButton.Count;
    /// <summary>True while an overlay above the HUD (settings) has the keys.</summary>
    public Func<bool>? Suspended;

    /// <summary>Dialogs and the button Enter presses in each, topmost dialog first; the first shown button wins.</summary>
    public readonly List<(SceneObject Dialog, Button Default)> DefaultButtons = new();

    private Action<bool>? _onFocus;
    private Action<SkyBus.Engine.Scene.Scene>? _onLoaded;

    public override void SceneStart()
    {
        string me = $"DesktopShortcuts on '{Owner.Path}'";
        if (gamecond == null || pauseDialoge == null || levelFailDialog == null || pauseButton == null
            || resumeButton == null || pauseRestartButton == null || failRestartButton == null)
            throw new SceneDataException(me + " is missing a dialog or button");
        _onFocus = OnFocusChanged;
        _onLoaded = OnSceneLoaded;
        Engine.FocusChanged += _onFocus;
        Engine.Scenes.Loaded += _onLoaded;
    }

    // The engine outlives the scene: let go of its events when another scene takes over.
    private void OnSceneLoaded(SkyBus.Engine.Scene.Scene scene)
    {
        if (scene == Owner.Scene) return;
        Engine.FocusChanged -= _onFocus;
        scene.Engine.FocusChanged -= _onFocus;
        scene.Engine.Scenes.Loaded -= _onLoaded;
    }

    private void OnFocusChanged(bool focused)
    {
        var scene = Owner.Scene;
        if (focused || scene == null || !scene.IsLoaded) return;
        // Regaining focus leaves the pause dialog up for the player to resume.
        if (!pauseDialoge!.ActiveSelf && gamecond!.IsOpen) UISystem.Activate(pauseButton!);
    }

    /// <summary>The layer on top is the HUD or one of its dialogs, not an overlay above them (the video).</summary>
    private bool HudOnTop(UISystem ui)
    {
        if (ui.TopModal == null || ui.IsOnTop(pauseDialoge!) || ui.IsOnTop(levelFailDialog!)) return true;
        for (int i = 0; i < DefaultButtons.Count; i++)
            if (ui.IsOnTop(DefaultButtons[i].Dialog)) return true;
        return false;
    }

    public override void FrameStep()
    {
        var input = Engine.Input;
        var ui = Scene.UI;
        if (Suspended != null && Suspended()) return;
        if (!HudOnTop(ui)) return;
        // A key a dialog's own button took this frame (Esc on "no thanks") does nothing more.
        bool pause = (input.WasPressed(PauseKey) && !ui.KeyTaken(PauseKey))
            || (PausePad < PadButton.Count && input.WasPressed(PausePad) && !ui.KeyTaken(PausePad));
        if (pause || (input.WasPressed(Key.Escape) && !ui.KeyTaken(Key.Escape) && pauseDialoge!.ActiveSelf))
        {
            if (pauseDialoge!.ActiveSelf) UISystem.Activate(resumeButton!);
            else if (gamecond!.IsOpen) UISystem.Activate(pauseButton!);
            return;
        }
        if (input.WasPressed(RestartKey) || (RestartPad < PadButton.Count && input.WasPressed(RestartPad)))
        {
            if (pauseDialoge!.ActiveInHierarchy && ui.IsOnTop(pauseDialoge)) UISystem.Activate(pauseRestartButton!);
            else if (levelFailDialog!.ActiveInHierarchy && ui.IsOnTop(levelFailDialog)) UISystem.Activate(failRestartButton!);
            return;
        }
        if (input.WasPressed(Key.Enter) && !ui.KeyTaken(Key.Enter))
        {
            for (int i = 0; i < DefaultButtons.Count; i++)
            {
                var (dialog, button) = DefaultButtons[i];
                // Only the dialog on top answers; it may list a second choice for when its first button is hidden.
                if (!dialog.ActiveInHierarchy || !button.IsActive || !ui.IsOnTop(dialog)) continue;
                UISystem.Activate(button);
                return;
            }
        }
    }
}
