/*
 * Builds the bus shop: a showroom with camera and sun, a turning stand that carries the display
 * buses, and the menu laid over them. The vehicleSelection component is the hub, since the buttons
 * for paging, buying, playing and going back call its methods. It is created before the menu
 * because the buttons take those methods as callbacks. The widgets it works on are handed to it
 * near the end of Build, once they exist, so those fields are unset until then.
 */
using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Input;
using SkyBus.Engine.Math;
using SkyBus.Engine.Rendering;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using SkyBus.Game.Menus;
using SkyBus.Game.World;

namespace SkyBus.Game.Scenes;

/// <summary>
/// Scene 1, the bus shop: the buses under "vehicle" on a turning stand in a showroom, paging ("Prev", "Next"),
/// "Buy", "Select", "Play", "Back", the lock marker "VehicleLock" and the dialog "LockedDialog".
/// </summary>
public static class ShopScene
{
    public static void Build(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera", new Vector3(-11f, 6.5f, 13f));
        // Fog starts at 80, while the farthest floor corner is about 74 from the camera, so the
        // room itself stays clear of it.
        cam.AddComponent(new Camera { FieldOfView = 45f, SkyTop = Color4.Hex("#232C40"), SkyHorizon = Color4.Hex("#46536E"), FogStart = 80f, FogEnd = 200f });
        cam.Transform.LookAt(new Vector3(0, 2.2f, 0));
        // Lit from over the viewer's shoulder, so the side of the bus that faces us is the bright one.
        scene.CreateObject("Sun").AddComponent(new SunLight { Direction = Vector3.Normalize(new Vector3(0.7f, -1f, -0.45f)), AmbientSky = Color4.Hex("#A8B4CC"), AmbientGround = Color4.Hex("#6A6458") });
        Showroom(scene);

        // The stand turns, and the buses turn with it.
        var stand = scene.CreateObject("Stand");
        // At 18 degrees a second a full turn takes 20 seconds.
        stand.AddComponent(new Spin { Axis = Vector3.UnitY, DegreesPerSecond = 18f });
        // The glowing rim sits just under the disc's top, so it shows as a lit edge band and not as a yellow plate.
        stand.CreateChild("Rim", new Vector3(0, 0.17f, 0)).AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cylinder, Size = new Vector3(13.3f, 0.3f, 13.3f), Color = MenuStyle.Accent, Emissive = true });
        // The disc is 0.4 high and centred at 0.2, so its top is at 0.4; the rim's top is at 0.32
        // and its edge stands out by 0.15.
        stand.CreateChild("Disc", new Vector3(0, 0.2f, 0)).AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cylinder, Size = new Vector3(13f, 0.4f, 13f), Color = Color4.Hex("#5B6275") });
        // At 0.42 the buses' parent sits just above the disc's top at 0.4. Change it together with
        // the disc's height.
        var vehicle = stand.CreateChild("vehicle", new Vector3(0, 0.42f, 0));
        foreach (var display in BusModels.BuildDisplay(scene, vehicle))
            display.MainRotor.AddComponent(new Spin { Axis = Vector3.UnitY, DegreesPerSecond = 240f });

        var sound = MenuCommon.SoundPlayer(scene);
        // The shop gets its own copy of the prices, so writing to its array leaves the catalog's
        // table as it is.
        var shop = scene.CreateObject("VehicleSelection").AddComponent(new vehicleSelection
        {
            sound = sound,
            vehicle = vehicle,
            vehicleprices = (int[])ShopCatalog.Prices.Clone(),
        });

        var ui = scene.CreateObject("Menu");
        MenuKit.Label(ui, "Heading", "Bus Shop", MenuKit.TopCenter, new Vector2(0, 22), new Vector2(500, 60), MenuStyle.HeadingSize * 1.2f, MenuStyle.Accent);
        MenuKit.Button(ui, "Back", "←  Back", MenuKit.TopLeft, new Vector2(30, 24), new Vector2(180, 60), shop.Back, shop.ButtonReleased, Key.Escape);

        // The radius of 30 is half the panel's height of 60, which makes the ends fully round.
        var wallet = MenuKit.Panel(ui, "Wallet", MenuKit.TopRight, new Vector2(-30, 24), new Vector2(240, 60), MenuStyle.Panel, 30f, MenuStyle.PanelEdge);
        wallet.CreateChild("Coin").AddComponent(new Image { Anchor = new Vector2(0f, 0.5f), Pivot = MenuKit.Center, Offset = new Vector2(32, 0), Size = new Vector2(36, 36), Round = true, Color = MenuStyle.Accent, Outline = MenuStyle.AccentDark, OutlineWidth = 4f });
        // Anchored and aligned to the right, so a longer amount grows to the left, towards the
        // coin.
        var cash = MenuKit.Label(wallet, "Cash", "0", new Vector2(1f, 0.5f), new Vector2(-22, 0), new Vector2(170, 50), MenuStyle.HeadingSize * 0.8f, MenuStyle.TextLight, TextAlign.Right);

        var nameLabel = MenuKit.Label(ui, "BusName", ShopCatalog.Names[0], MenuKit.BottomCenter, new Vector2(0, -175), new Vector2(600, 56), MenuStyle.HeadingSize, MenuStyle.TextLight);
        // The name label is not among the fields given to the shop below; this component links the
        // two instead.
        ui.AddComponent(new ShopBusName { Shop = shop, Label = nameLabel });

        // Paging uses A and D, which leaves the arrow keys free for moving between the buttons.
        MenuKit.Button(ui, "Prev", "←", new Vector2(0f, 0.5f), new Vector2(40, -20), new Vector2(90, 110), shop.PrevVehicle, shop.ButtonReleased, Key.A, fontSize: 56f);
        MenuKit.Button(ui, "Next", "→", new Vector2(1f, 0.5f), new Vector2(-40, -20), new Vector2(90, 110), shop.NextVehicle, shop.ButtonReleased, Key.D, fontSize: 56f);

        // Buy and Select share the slot under the bus; the price rides on the buy button, so it hides with it.
        var buy = MenuKit.Button(ui, "Buy", "", MenuKit.BottomCenter, new Vector2(0, -90), new Vector2(300, 70), shop.BuyBtn, shop.ButtonReleased, primary: true);
        // Three children fill the button from left to right: the word, a coin and the price. They
        // belong to the button, so they move with it.
        MenuKit.Label(buy, "Caption", "BUY", new Vector2(0f, 0.5f), new Vector2(26, 0), new Vector2(90, 50), MenuStyle.ButtonTextSize, MenuStyle.Ink, TextAlign.Left).Shadow = false;
        buy.CreateChild("Coin").AddComponent(new Image { Anchor = MenuKit.Center, Pivot = MenuKit.Center, Offset = new Vector2(10, 0), Size = new Vector2(26, 26), Round = true, Color = MenuStyle.AccentDark, Outline = MenuStyle.Ink, OutlineWidth = 3f });
        var price = MenuKit.Label(buy, "Price", "0", new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(120, 50), MenuStyle.ButtonTextSize, MenuStyle.Ink, TextAlign.Right);
        price.Shadow = false;
        // Select runs shop.Play, the same handler as the Play button, so a change to that method
        // affects both.
        var select = MenuKit.Button(ui, "Select", "SELECT", MenuKit.BottomCenter, new Vector2(0, -90), new Vector2(300, 70), shop.Play, shop.ButtonReleased);
        var play = MenuKit.Button(ui, "Play", "PLAY  →", MenuKit.BottomRight, new Vector2(-30, -30), new Vector2(230, 74), shop.Play, shop.ButtonReleased, primary: true);
        // The keys are written out by hand here. If the key of Prev, Next or Back changes, this
        // text must change too.
        MenuKit.Footnote(ui, "Hint", "A / D for another bus  ·  Arrows / Tab to choose  ·  Enter to press  ·  Esc to go back", MenuKit.BottomLeft, new Vector2(30, -36), new Vector2(760, 26));

        // The lock marker over a bus not owned yet; pressing it repeats the shop's last message.
        var lockMarker = ui.CreateChild("VehicleLock");
        // Not focusable, which keeps the marker out of keyboard and pad navigation; it is there
        // for the pointer.
        var lockButton = lockMarker.AddComponent(new Button { Anchor = MenuKit.Center, Pivot = MenuKit.Center, Offset = new Vector2(0, -40), Size = new Vector2(120, 130), Focusable = false });
        // This button is put together without MenuKit, so press and release are wired here, with
        // the marker passed as the object that was pressed.
        lockButton.OnPress = () => shop.Locked(lockMarker);
        lockButton.OnRelease = () => shop.ButtonReleased(lockMarker);
        // The shackle is a hollow ring from -63 to 7. The body spans -18 to 54 and is created
        // after it, overlapping the ring's lower 25 units and leaving an arch above.
        lockMarker.CreateChild("Shackle").AddComponent(new Image { Anchor = MenuKit.Center, Pivot = MenuKit.Center, Offset = new Vector2(0, -28), Size = new Vector2(62, 70), Round = true, Color = Color4.Transparent, Outline = MenuStyle.Accent, OutlineWidth = 10f });
        lockMarker.CreateChild("Body").AddComponent(new Image { Anchor = MenuKit.Center, Pivot = MenuKit.Center, Offset = new Vector2(0, 18), Size = new Vector2(96, 72), Color = MenuStyle.Accent, CornerRadius = 12f, Outline = MenuStyle.AccentDark, OutlineWidth = 3f });
        lockMarker.CreateChild("Keyhole").AddComponent(new Image { Anchor = MenuKit.Center, Pivot = MenuKit.Center, Offset = new Vector2(0, 16), Size = new Vector2(16, 28), Color = MenuStyle.Ink, CornerRadius = 7f });

        // The shop's message dialog: child 0 is the panel, whose child 0 is the message text.
        var dialog = scene.CreateObject("LockedDialog");
        // Stretched both ways and blocking the pointer, so the menu underneath can't be clicked
        // while the dialog is open.
        dialog.AddComponent(new Image { Anchor = MenuKit.Center, Pivot = MenuKit.Center, Size = new Vector2(Widget.CanvasWidth, Widget.CanvasHeight), Color = MenuStyle.Backdrop, BlocksPointer = true, StretchX = true, StretchY = true });
        var panel = MenuKit.Panel(dialog, "Panel", MenuKit.Center, Vector2.Zero, new Vector2(620, 260), MenuStyle.Panel, MenuStyle.Radius, MenuStyle.PanelEdge);
        // Must be created before the OK button to stay child 0 of the panel.
        var message = MenuKit.Label(panel, "Message", vehicleSelection.UnlockFirst, MenuKit.Center, new Vector2(0, -40), new Vector2(560, 110), MenuStyle.BodySize * 1.2f);
        message.Wrap = true;
        // Escape is also the key of the Back button, so consider both when changing either.
        var ok = MenuKit.Button(panel, "LockedOk", "OK", MenuKit.Center, new Vector2(0, 70), new Vector2(200, 60), shop.lockedOKBtn, shop.ButtonReleased, Key.Escape, primary: true);
        dialog.AddComponent(new DialogFocus { DefaultButton = ok.GetComponent<Button>() });
        // Built in full first, then hidden until it is activated.
        dialog.SetActive(false);

        var loading = MenuCommon.LoadingCard(scene);

        // Lock, buttons, dialog and loading card go in as whole objects that can be shown or
        // hidden, while price and cash go in as text components. A new widget for the shop to
        // drive has to be assigned here as well.
        shop.vehiclelock = lockMarker;
        shop.Buybtn = buy;
        shop.SelectBtn = select;
        shop.vehicleprice = price;
        shop.cashtext = cash;
        shop.lockedDialoge = dialog;
        shop.loading = loading;
        // Play takes the default focus, so Enter has a target without the player choosing a button
        // first.
        scene.CreateObject("Focus").AddComponent(new DefaultFocus { Target = play.GetComponent<Button>()! });
    }

    /// <summary>
    /// Builds a floor and two walls. The camera stands at negative X and positive Z and looks
    /// across the stand, so the walls are at Z -20 and X 20; moving it to another side would show
    /// the open edges.
    /// </summary>
    private static void Showroom(Scene scene)
    {
        var room = scene.CreateObject("Showroom");
        void Box(string name, Vector3 at, Vector3 size, Color4 color, bool emissive = false) =>
            room.CreateChild(name, at).AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, Size = size, Color = color, Emissive = emissive, Static = true });
        // Centred half its thickness below zero, so the floor's surface lies at height 0, where
        // the stand begins.
        Box("Floor", new Vector3(0, -0.05f, 0), new Vector3(80, 0.1f, 80), Color4.Hex("#4E5466"));
        Box("BackWall", new Vector3(0, 10f, -20f), new Vector3(80, 20, 0.5f), Color4.Hex("#3A4358"));
        Box("SideWall", new Vector3(20f, 10f, 0), new Vector3(0.5f, 20, 80), Color4.Hex("#414B62"));
        // Centres run from -16 to 16 in steps of 8; with strips 5 wide that leaves gaps of 3.
        for (int i = 0; i < 5; i++)
            Box("LightStrip" + i, new Vector3(-16f + i * 8f, 12f, -19.6f), new Vector3(5f, 0.3f, 0.2f), Color4.Hex("#FFE7A8"), emissive: true);
        // The wall's front face is at -19.75 and the stripe reaches from -19.8 to -19.6, so its
        // back is sunk in the wall and its front stands clear.
        Box("Stripe", new Vector3(0, 1.2f, -19.7f), new Vector3(80, 0.4f, 0.2f), MenuStyle.Accent, emissive: true);
    }
}
