using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;

namespace SkyBus.Game.Menus;

/// <summary>Gives a screen's main button the keyboard focus when the screen starts, so Enter does the obvious thing.</summary>
public sealed class DefaultFocus : Component
{
    public Button Target = null!;

    public override void SceneStart()
    {
        if (Target.IsActive) Scene.UI.SetFocus(Target);
    }
}
