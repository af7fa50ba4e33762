/*
 * Builds a scene's ad objects in code and wires them together once. Attach has BuildOverlay make
 * the clip's widget tree and hand back the pieces that change, gives those to a VideoAdPlayer,
 * puts the AdsManager beside it and adds the LinkNotice last. No state is kept here: afterwards
 * the player shows and animates the overlay, and the notice waits for failed links. Offsets run
 * right and down from their anchor, where (0.5, 1) is the middle of the bottom edge.
 */
using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using SkyBus.Game.Menus;

namespace SkyBus.Game.Ads;

/// <summary>Gives a scene its ad layer: the "AdsManager" object with our links, and the video overlay.</summary>
public static class AdsSetup
{
    /// <summary>Call last in a scene builder, so the overlay draws and takes the pointer above everything else.</summary>
    public static AdsManager Attach(Scene scene)
    {
        var obj = scene.CreateObject("AdsManager");
        var overlay = BuildOverlay(scene, out var parts);
        // The references are set before the player is attached because its Wake looks up the
        // widgets of the bus and both clouds.
        var player = new VideoAdPlayer
        {
            overlay = overlay,
            skipButton = parts.Skip,
            countdown = parts.Countdown,
            progress = parts.Progress,
            logoBus = parts.Bus,
            rotor = parts.Rotor,
            title = parts.Title,
            cloudA = parts.CloudA,
            cloudB = parts.CloudB,
        };
        // BuildOverlay gives the button no handler, since the player that handles it is made from
        // the parts it returns.
        parts.Skip.GetComponent<Button>()!.OnPress = player.SkipPressed;
        obj.AddComponent(player);
        var ads = obj.AddComponent(new AdsManager
        {
            AppAndroidId = AdsConfig.AppId,
            rateUsLink = AdsConfig.RateUsLink,
            moreAppsLink = AdsConfig.MoreAppsLink,
            privacyPolicyLink = AdsConfig.PrivacyPolicyLink,
        });
        // Hidden until Play switches it on; the player sits on the other object, so hiding the
        // overlay doesn't switch off the player's own object.
        overlay.SetActive(false);
        AddLinkNotice(scene);
        return ads;
    }

    /// <summary>The note a link with no browser leaves: along the top, over everything, taking no presses.</summary>
    private static void AddLinkNotice(Scene scene)
    {
        // The component goes on the holder and hides only the panel below it, so the holder stays
        // active to time the message.
        var holder = scene.CreateObject("LinkNotice");
        var panel = MenuKit.Panel(holder, "LinkNoticePanel", MenuKit.TopCenter, new Vector2(0, 96), new Vector2(860, 70), MenuStyle.Panel.WithAlpha(245), MenuStyle.Radius, MenuStyle.Accent);
        var text = MenuKit.Label(panel, "LinkNoticeText", "", MenuKit.Center, Vector2.Zero, new Vector2(820, 60), MenuStyle.BodySize * 0.85f, MenuStyle.TextLight);
        text.Wrap = true;
        holder.AddComponent(new LinkNotice { panel = panel, text = text });
    }

    /// <summary>
    /// What the player moves, fills or switches during a clip; the rest of the overlay is fixed
    /// scenery.
    /// </summary>
    private readonly record struct OverlayParts(SceneObject Skip, Text Countdown, Image Progress, SceneObject Bus, SceneObject Rotor,
        SceneObject Title, SceneObject CloudA, SceneObject CloudB);

    private static SceneObject BuildOverlay(Scene scene, out OverlayParts parts)
    {
        var c = MenuKit.Center;
        var root = scene.CreateObject("VideoOverlay");
        MenuKit.Backdrop(root, "Backdrop", Color4.Hex("#020409F2"));
        var screen = MenuKit.Panel(root, "Screen", c, Vector2.Zero, new Vector2(960, 540), Color4.Hex("#4C93E0"), 18f, MenuStyle.PanelEdge);
        MenuKit.Panel(screen, "Horizon", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(960, 150), Color4.Hex("#9FD3F5"), 0f);
        // A small skyline along the bottom of the clip.
        float x = -450f;
        int i = 0;
        // x is a tower's left edge. Ten towers fit: the last starts at 400, is 77 wide and ends at
        // 477, inside the screen's half width of 480.
        while (x < 450f)
        {
            // The remainders vary the sizes without randomness, so each build gives the same
            // skyline: heights start 60, 97, 134, 81.
            float h = 60f + (i * 37 % 90);
            float w = 70f + (i * 23 % 40);
            MenuKit.Panel(screen, "Tower" + i, new Vector2(0.5f, 1f), new Vector2(x + w / 2f, 0f), new Vector2(w, h),
                Color4.Mix(Color4.Hex("#2B3D5C"), Color4.Hex("#50688F"), (i % 3) / 2f), 4f);
            x += w + 8f;
            i++;
        }
        // The player overwrites both cloud offsets from its own copy of these starting points, so
        // change them in Animate too.
        var cloudA = MenuKit.Panel(screen, "CloudA", c, new Vector2(-380, -190), new Vector2(170, 56), Color4.Hex("#FFFFFFD8"), 28f);
        var cloudB = MenuKit.Panel(screen, "CloudB", c, new Vector2(300, -120), new Vector2(130, 44), Color4.Hex("#FFFFFFC0"), 22f);

        var bus = MenuKit.Panel(screen, "LogoBus", c, new Vector2(0, -50), new Vector2(320, 120), MenuStyle.Accent, 26f, MenuStyle.AccentDark);
        for (int w = 0; w < 4; w++)
            MenuKit.Panel(bus, "Window" + w, new Vector2(0.5f, 0.35f), new Vector2(-105 + w * 62, 0), new Vector2(48, 36), Color4.Hex("#1E3A66"), 6f);
        MenuKit.Panel(bus, "Stripe", new Vector2(0.5f, 0.72f), Vector2.Zero, new Vector2(300, 10), MenuStyle.Ink, 3f);
        WheelAt(bus, "WheelFront", 95f);
        WheelAt(bus, "WheelBack", -95f);
        MenuKit.Panel(bus, "Mast", new Vector2(0.5f, 0f), new Vector2(0, -14), new Vector2(14, 28), MenuStyle.Ink, 3f);
        var rotor = MenuKit.Panel(bus, "Rotor", new Vector2(0.5f, 0f), new Vector2(0, -30), new Vector2(360, 10), Color4.Hex("#2A2F3A"), 5f);

        // An invisible holder, so scaling it grows the name and tagline together.
        var title = MenuKit.Panel(screen, "Title", c, new Vector2(0, 110), new Vector2(420, 90), Color4.Transparent, 0f);
        MenuKit.Label(title, "Text", "SkyBus", c, Vector2.Zero, new Vector2(420, 90), 76f, MenuStyle.Accent);
        MenuKit.Label(title, "Tagline", "fly the town's only flying bus", c, new Vector2(0, 58), new Vector2(520, 30), MenuStyle.SmallSize, MenuStyle.TextLight);

        MenuKit.Label(screen, "AdTag", "AD  ·  rewarded video", MenuKit.TopLeft, new Vector2(18, 14), new Vector2(300, 28), MenuStyle.SmallSize, MenuStyle.TextLight, TextAlign.Left);
        var countdown = MenuKit.Label(screen, "Countdown", "Reward in 5", MenuKit.TopRight, new Vector2(-18, 14), new Vector2(260, 30), MenuStyle.BodySize, MenuStyle.TextLight, TextAlign.Right);

        MenuKit.Panel(screen, "ProgressTrack", new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(920, 8), Color4.Hex("#00000066"), 4f);
        // Same place and size as the track, drawn over it; the player sets Fill to the elapsed
        // share, 0.4 after two of five seconds.
        var progress = screen.CreateChild("Progress").AddComponent(new Image
        {
            Anchor = new Vector2(0.5f, 1f), Pivot = new Vector2(0.5f, 1f), Offset = new Vector2(0, -8), Size = new Vector2(920, 8),
            Color = MenuStyle.Accent, FillMode = FillMode.Horizontal, Fill = 0f, CornerRadius = 4f,
        });

        // A child of the root, as its offset of 310 lies below the screen's half height of 270. It
        // appears once skipping is allowed.
        var skip = MenuKit.Button(root, "Skip", "Skip  ▶", new Vector2(0.5f, 0.5f), new Vector2(400, 310), new Vector2(150, 52), null,
            shortcut: Engine.Input.Key.Escape);
        skip.SetActive(false);

        parts = new OverlayParts(skip, countdown, progress, bus, rotor, title, cloudA, cloudB);
        return root;
    }

    private static void WheelAt(SceneObject bus, string name, float x)
    {
        var w = bus.CreateChild(name);
        // Centred on the bus's bottom edge, so half of the wheel, 25 units, hangs below the body.
        w.AddComponent(new Image { Anchor = new Vector2(0.5f, 1f), Pivot = MenuKit.Center, Offset = new Vector2(x, 0), Size = new Vector2(50, 50), Color = Color4.Hex("#1A1A1A"), Round = true, Outline = Color4.Hex("#9AA3B5"), OutlineWidth = 5f });
    }
}
