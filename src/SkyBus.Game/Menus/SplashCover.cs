using SkyBus.Engine.Scene;

namespace SkyBus.Game.Menus;

/// <summary>On the splash: keeps the menu beneath it hidden while the splash shows, and brings it back when it goes.</summary>
public sealed class SplashCover : Component
{
    public SceneObject? Menu;

    public override void Wake()
    {
        if (Owner.ActiveInHierarchy) Menu?.SetActive(false);
    }

    public override void Shown() => Menu?.SetActive(false);
    public override void Hidden() => Menu?.SetActive(true);
}
