using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;

namespace SkyBus.Game.Menus;

/// <summary>On a dialog: moves keyboard focus onto its default button when it opens and back to where it was when it closes.</summary>
public sealed class DialogFocus : Component
{
    public Button? DefaultButton;
    /// <summary>Focused when the dialog closes instead of what was focused before (a splash hands over to the menu).</summary>
    public Button? FocusOnHide;
    private Button? _before;

    public override void Shown()
    {
        var ui = Owner.Scene?.UI;
        if (ui == null) return;
        _before = ui.Focused;
        var target = DefaultButton ?? Owner.GetComponentInChildren<Button>();
        if (target != null || FocusOnHide != null) ui.SetFocus(target);
    }

    public override void Hidden()
    {
        var ui = Owner.Scene?.UI;
        if (ui == null) return;
        var next = FocusOnHide ?? _before;
        ui.SetFocus(next != null && next.IsActive ? next : null);
        _before = null;
    }
}
