using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;

namespace SkyBus.Game.Menus;

/// <summary>On a dialog: moves keyboard focus onto its default button when it opens and back to where it was when it closes.</summary>
public sealed class DialogFocus : Component
{
    public Button? DefaultButton;
    private Button? _before;

    public override void Shown()
    {
        var ui = Owner.Scene?.UI;
        if (ui == null) return;
        _before = ui.Focused;
        var target = DefaultButton ?? Owner.GetComponentInChildren<Button>();
        ui.SetFocus(target);
    }

    public override void Hidden()
    {
        var ui = Owner.Scene?.UI;
        if (ui == null) return;
        ui.SetFocus(_before != null && _before.IsActive ? _before : null);
        _before = null;
    }
}
