using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Input;
using SkyBus.Engine.Math;
using SkyBus.Engine.Rendering;
using SkyBus.Engine.UI;
using SkyBus.Game.Ads;
using SkyBus.Game.Menus;
using SkyBus.Game.Settings;
using SkyBus.Game.World;

namespace SkyBus.Game.Scenes;

/// <summary>Scene 0, the main menu: the town with our bus hovering over it, the splash, the menu and the exit dialog.</summary>
public static class MainMenuScene
{
    public static void Build(SkyBus.Engine.Scene.Scene scene)
    {
        // The splash has its own camera, close on the bus; it comes first so it draws while the splash is shown.
        var splash = scene.CreateObject("Splash");
        var splashCam = splash.CreateChild("SplashCamera", new Vector3(-12f, 31f, -14f));
        splashCam.AddComponent(new Camera { FieldOfView = 50f });
        splashCam.Transform.LookAt(new Vector3(0, 28f, 0));

        var cam = scene.CreateObject("Main Camera");
        cam.AddComponent(new Camera { FieldOfView = 55f });
        cam.AddComponent(new OrbitCamera { Target = new Vector3(0, 26f, 0), Radius = 40f, Height = 14f, DegreesPerSecond = 3f, StartDegrees = 210f });

        TownBuilder.Build(scene);
        // Our bus hovering over the town, nose down a little, rotors turning.
        var flight = scene.CreateObject("Flight", new Vector3(0, 28f, 0));
        flight.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(-4f, 35f, 0));
        var fleet = BusModels.BuildDisplay(scene, flight);
        fleet[0].MainRotor.AddComponent(new Spin { Axis = Vector3.UnitY, DegreesPerSecond = 720f });
        fleet[0].TailRotor.AddComponent(new Spin { Axis = Vector3.UnitX, DegreesPerSecond = 900f });
        flight.AddComponent(new Hover { Amplitude = 0.7f, Period = 3.4f });

        var sound = MenuCommon.SoundPlayer(scene);
        var menu = scene.CreateObject("MainMenu").AddComponent(new MainMenuScipt { sound = sound });

        // The menu: logo and a column of buttons on the left.
        var ui = scene.CreateObject("Menu");
        MenuKit.Panel(ui, "Sidebar", MenuKit.TopLeft, Vector2.Zero, new Vector2(420, Widget.CanvasHeight), MenuStyle.Panel.WithAlpha(190), 0f).GetComponent<Image>()!.StretchY = true;
        MenuCommon.Logo(ui, "Logo", MenuKit.TopLeft, new Vector2(48, 40), 84f);
        MenuKit.Label(ui, "Tagline", "The town's only flying bus", MenuKit.TopLeft, new Vector2(52, 150), new Vector2(340, 30), MenuStyle.BodySize, MenuStyle.TextMuted, TextAlign.Left);

        var a = MenuKit.TopLeft;
        var size = new Vector2(320, 64);
        var play = MenuKit.Button(ui, "Play", "PLAY", a, new Vector2(50, 230), size, menu.PlayClicked, menu.buttonUnPress, primary: true);
        MenuKit.Button(ui, "RateUs", "Rate SkyBus", a, new Vector2(50, 312), size, menu.feedBack, menu.buttonUnPress);
        MenuKit.Button(ui, "MoreGames", "More Games", a, new Vector2(50, 394), size, menu.MoreApps, menu.buttonUnPress);
        MenuKit.Button(ui, "Privacy", "Privacy Policy", a, new Vector2(50, 476), size, _ => menu.PrivacyPolicy(), menu.buttonUnPress);
        MenuKit.Button(ui, "Exit", "Exit", a, new Vector2(50, 558), size, menu.ExitBtn, menu.buttonUnPress, Key.Escape);
        MenuKit.Footnote(ui, "Hint", "Arrows / Tab to choose  ·  Enter to press  ·  Esc to leave", MenuKit.BottomCenter, new Vector2(210, -12), new Vector2(760, 26));

        // Exit confirmation; its root is the backdrop so nothing beneath takes a press while it is open.
        var exit = scene.CreateObject("ExitDialog");
        exit.AddComponent(new Image { Anchor = MenuKit.Center, Pivot = MenuKit.Center, Size = new Vector2(Widget.CanvasWidth, Widget.CanvasHeight), Color = MenuStyle.Backdrop, BlocksPointer = true, StretchX = true, StretchY = true });
        var panel = MenuKit.Panel(exit, "Panel", MenuKit.Center, Vector2.Zero, new Vector2(520, 250), MenuStyle.Panel, MenuStyle.Radius, MenuStyle.PanelEdge);
        MenuKit.Label(panel, "Message", "Leave SkyBus?", MenuKit.Center, new Vector2(0, -60), new Vector2(480, 60), MenuStyle.HeadingSize);
        MenuKit.Button(panel, "ExitYes", "Yes, quit", MenuKit.Center, new Vector2(-120, 55), new Vector2(200, 60), menu.ExitBtnYes, menu.buttonUnPress);
        var no = MenuKit.Button(panel, "ExitNo", "Stay", MenuKit.Center, new Vector2(120, 55), new Vector2(200, 60), menu.ExitBtnNo, menu.buttonUnPress, Key.Escape, primary: true);
        exit.AddComponent(new DialogFocus { DefaultButton = no.GetComponent<Button>() });
        exit.SetActive(false);

        var loading = MenuCommon.LoadingCard(scene);

        // The splash's picture over the menu: the title on the close view; it takes every press while shown.
        // The menu stays hidden under the splash (first, so it is back before the focus moves onto Play).
        splash.AddComponent(new SplashCover { Menu = ui });
        splash.AddComponent(new DialogFocus { FocusOnHide = play.GetComponent<Button>() });
        splash.CreateChild("Blocker").AddComponent(new Image { Anchor = MenuKit.Center, Pivot = MenuKit.Center, Size = new Vector2(Widget.CanvasWidth, Widget.CanvasHeight), Color = Color4.Transparent, BlocksPointer = true, StretchX = true, StretchY = true });
        MenuKit.Panel(splash, "BandTop", MenuKit.TopCenter, Vector2.Zero, new Vector2(Widget.CanvasWidth, 90), Color4.Hex("#000000B0"), 0f).GetComponent<Image>()!.StretchX = true;
        MenuKit.Panel(splash, "BandBottom", MenuKit.BottomCenter, Vector2.Zero, new Vector2(Widget.CanvasWidth, 90), Color4.Hex("#000000B0"), 0f).GetComponent<Image>()!.StretchX = true;
        MenuCommon.Logo(splash, "Title", MenuKit.Center, new Vector2(0, 170), 128f);
        MenuKit.Label(splash, "Subtitle", "a flying bus in a small town", MenuKit.Center, new Vector2(0, 250), new Vector2(700, 40), MenuStyle.HeadingSize * 0.8f, MenuStyle.TextLight);

        menu.splash = splash;
        menu.ExitDialoge = exit;
        menu.loading = loading;

        SettingsMenu.Attach(scene).Opener(MenuKit.Button(ui, "Settings", "Settings", a, new Vector2(50, 640), size, null));
        AdsSetup.Attach(scene);
    }
}
