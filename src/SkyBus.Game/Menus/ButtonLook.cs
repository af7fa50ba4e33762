using SkyBus.Engine;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;

namespace SkyBus.Game.Menus;

/// <summary>Shows a button's state: hover lightens it, holding darkens it, keyboard or pad focus rings it, a disabled one dims.</summary>
public sealed class ButtonLook : Component
{
    public Button Target = null!;
    public Image Background = null!;
    public Text? Label;
    public bool Primary;
    /// <summary>A fill of its own (lock markers); hover and hold lighten and darken it.</summary>
    public Color4? Fill;

    private int _state = -1;

    public override void FrameStep()
    {
        int state = !Target.Interactable ? 1 : Target.IsHeld ? 2 : Target.IsHovered ? 3 : 0;
        if (Target.IsFocused) state |= 8;
        if (state == _state) return;
        _state = state;
        Color4 fill = Fill is { } own ? (state & 7) switch { 2 => own.Scale(0.8f), 3 => own.Scale(1.35f), _ => own } : (state & 7) switch
        {
            1 => MenuStyle.ButtonDisabled,
            2 => Primary ? MenuStyle.AccentDark : MenuStyle.ButtonHeld,
            3 => Primary ? MenuStyle.Accent.Scale(1.12f) : MenuStyle.ButtonHover,
            _ => Primary ? MenuStyle.Accent : MenuStyle.ButtonFill,
        };
        Background.Color = fill;
        bool focused = (state & 8) != 0;
        Background.Outline = focused ? MenuStyle.Focus : Color4.Transparent;
        Background.OutlineWidth = focused ? 4f : 0f;
        if (Label != null && !Primary) Label.Color = (state & 7) == 1 ? MenuStyle.TextMuted : MenuStyle.TextLight;
    }
}
