using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Rendering;
using SkyBus.Engine.UI;

namespace SkyBus.Game.Scenes;

/// <summary>Placeholder until the real screen lands: a camera and a title.</summary>
public static class ShopScene
{
    public static void Build(SkyBus.Engine.Scene.Scene scene)
    {
        var cam = scene.CreateObject("Main Camera", new Vector3(0, 10, -20));
        cam.AddComponent<Camera>();
        var title = scene.CreateObject("Title").AddComponent(new Text { Content = "Shop", FontSize = 48, Size = new Vector2(800, 80) });
        _ = title;
    }
}
