/*
 * Builds the loading screen from the stored level number, which decides the caption and the hint.
 * The bar image is the shared piece: loadingScript and LoadingPercent both receive it, the latter
 * together with the label that shows the percentage.
 */
using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Rendering;
using SkyBus.Engine.UI;
using SkyBus.Game.Menus;

namespace SkyBus.Game.Scenes;

/// <summary>Scene 3, the loading screen: the logo, a hint and the bar "LoadingBar" that fills before the level starts.</summary>
public static class LoadingScene
{
    private static readonly string[] Hints =
    {
        "Settle the bus inside all four corner posts of a stop.",
        "Each passenger who boards pays 500.",
        "Buildings are solid — fly above the rooftops.",
        "Buy faster buses in the shop with the cash you earn.",
    };

    public static void Build(SkyBus.Engine.Scene.Scene scene)
    {
        scene.CreateObject("Main Camera", new Vector3(0, 30, -40)).AddComponent(new Camera());
        MenuCommon.SoundPlayer(scene);

        var ui = scene.CreateObject("Screen");
        ui.AddComponent(new Image { Anchor = MenuKit.Center, Pivot = MenuKit.Center, Size = new Vector2(Widget.CanvasWidth, Widget.CanvasHeight), Color = Color4.Hex("#101726"), FillsWindow = true });
        MenuCommon.Logo(ui, "Logo", MenuKit.Center, new Vector2(0, -120), 110f);
        // Zero or less counts as no level, and the caption is then left blank.
        int level = scene.Engine.Prefs.GetInt(Core.PrefKeys.LevelNo);
        MenuKit.Label(ui, "Level", level > 0 ? "Level " + level : "", MenuKit.Center, new Vector2(0, -20), new Vector2(400, 50), MenuStyle.HeadingSize, MenuStyle.TextLight);

        MenuKit.Panel(ui, "LoadingBarTrack", MenuKit.Center, new Vector2(0, 80), new Vector2(760, 30), Color4.Hex("#000000A0"), 15f, MenuStyle.PanelEdge);
        // Sits at the track's centre but is 8 smaller each way, leaving a rim of 4 all round. Fill
        // starts at 0, matching the "0%" label.
        var bar = ui.CreateChild("LoadingBar").AddComponent(new Image
        {
            Anchor = MenuKit.Center, Pivot = MenuKit.Center, Offset = new Vector2(0, 80), Size = new Vector2(752, 22),
            Color = MenuStyle.Accent, FillMode = FillMode.Horizontal, Fill = 0f, CornerRadius = 11f,
        });
        var percent = MenuKit.Label(ui, "Percent", "0%", MenuKit.Center, new Vector2(0, 125), new Vector2(200, 36), MenuStyle.BodySize, MenuStyle.TextMuted);
        // Hints rotate by level: level 1 shows index 1, level 3 index 3, and level 4 wraps to
        // index 0. Anything below 1 is treated as level 1, which also keeps a negative remainder
        // from becoming an index.
        string hint = Hints[(level > 0 ? level : 1) % Hints.Length];
        MenuKit.Label(ui, "Hint", hint, MenuKit.BottomCenter, new Vector2(0, -50), new Vector2(1000, 30), MenuStyle.BodySize, MenuStyle.TextMuted);

        scene.CreateObject("Loader").AddComponent(new loadingScript { loadingbar = bar });
        ui.AddComponent(new LoadingPercent { Bar = bar, Label = percent });
    }
}
