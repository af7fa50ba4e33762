/*
 * Builds the guidance widgets in code and hands them to the components that drive them. Attach is
 * the entry point: private builders create the hint banner, caption lines, stop markers, edge
 * arrow and landing scope, and return references that Attach passes to CaptionStrip, StopGuide,
 * LandingScope and FlightHints. Every one of these pieces starts hidden, and nothing here runs per
 * frame. Order matters in Attach, because StopGuide is given the banner, captions and scope as
 * areas to keep clear of, so they must exist first. Positions are in HUD units with y growing
 * downward, so a negative y offset moves a piece up.
 */
using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using SkyBus.Game.Menus;
using SkyBus.Game.Scenes;

namespace SkyBus.Game.Guidance;

/// <summary>
/// Adds the desktop player's guidance to the gameplay scene: stop markers and the edge arrow, level 1's first-flight
/// hints (both under the dialogs, in the HUD), and caption lines (above the dialogs, so a crash is captioned over
/// its dialog). Call after the HUD and the level's components are built.
/// </summary>
public static class Guidance
{
    /// <summary>Stops a level can activate at most.</summary>
    public const int MaxStops = 5;

    /// <summary>
    /// Shared by the stop markers, the arrow and the scope outlines, so one colour means "stop"
    /// wherever it appears.
    /// </summary>
    public static readonly Color4 StopColor = Color4.Hex("#FFB020");
    public static readonly Color4 LastColor = Color4.Hex("#3DDC84");
    private static readonly Color4 Ink = Color4.Hex("#1B2233");
    /// <summary>
    /// Eight digits: the last pair is the alpha, so the backing stays slightly see-through.
    /// </summary>
    private static readonly Color4 Pill = Color4.Hex("#101726D8");
    private static readonly Vector2 C = MenuKit.Center;

    /// <summary>
    /// Call it once per scene, since each call builds a whole new set. It throws SceneDataException
    /// when the HUD lacks a named piece or the parking bar has no image, so a broken HUD shows up
    /// while the scene is built, not in flight.
    /// </summary>
    public static void Attach(Scene scene, GameplayHud hud)
    {
        // Carries the three HUD guidance components and stays active itself; only the pieces they
        // are given start hidden.
        var root = hud.Root.CreateChild("Guidance");
        var (panel, text, offer) = HintPanel(hud.Root);
        var strip = scene.CreateObject("Captions");
        var lines = new SceneObject[3];
        for (int i = 0; i < lines.Length; i++) lines[i] = CaptionLine(strip, i);
        strip.AddComponent(new CaptionStrip { lines = lines });

        // A fixed pool, one marker per stop a level can activate, so no marker has to be built
        // during play.
        var markers = new GuideMarker[MaxStops];
        for (int i = 0; i < MaxStops; i++) markers[i] = StopMarker(root, "GuideStopMarker" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var last = LastMarker(root, "GuideLastMarker");
        var arrow = Arrow(root);
        var scope = Scope(hud.Root);
        var blockers = HudBlockers(hud, panel, lines);
        // The scope panel is not in the HudBlockers list, so it is appended here; that is why
        // Scope runs before this line.
        root.AddComponent(new StopGuide { stopMarkers = markers, lastMarker = last, arrow = arrow, hudBlockers = [.. blockers, scope.Panel] });

        // One image serves two readers: LandingScope gets it, and FlightHints takes any Fill above
        // zero as a landing begun, which teaches the landing hint.
        var parkingBar = hud.ParkingBar.GetComponent<Image>() ?? throw new SceneDataException($"'{hud.ParkingBar.Path}' has no image for FlightHints");
        root.AddComponent(new LandingScope { panel = scope.Panel, pad = scope.Pad, corners = scope.Corners, bus = scope.Bus, parkingbar = parkingBar });
        // FlightHints.SceneStart throws if any of these five references is null, so all must be
        // set here.
        root.AddComponent(new FlightHints { panel = panel, text = text, parkingbar = parkingBar, controls = hud.Controls, offerButton = offer });
    }

    /// <summary>Every HUD piece a marker or the arrow could hide: readouts, instruments, sticks, buttons, the hint banner and captions.</summary>
    private static Widget[] HudBlockers(GameplayHud hud, SceneObject hintPanel, SceneObject[] captionLines)
    {
        var list = new List<Widget>();
        // Skips a null object, or one without a widget, without complaint. Only the names looked
        // up below are compulsory, because a failed FindDeep throws before Add is reached.
        void Add(SceneObject? o)
        {
            if (o?.GetComponent<Widget>() is { } w) list.Add(w);
        }
        foreach (var name in new[] { "CashPanel", "TimePanel", "ParkingBarBack", "PauseButton", "CameraButton", "LiftPanel", "MoveStick", "TurnStick", "Speedo", "AltPanel" })
            Add(hud.Root.FindDeep(name) ?? throw new SceneDataException($"the HUD has no '{name}' for the stop guide to keep clear of"));
        // These come from HUD properties, and one that is null is simply left out of the list.
        foreach (var o in new[] { hud.GearButton, hud.BrakeButton, hud.HornButton, hud.RadioButton, hud.LeftSignalButton, hud.HazardButton, hud.RightSignalButton, hud.LeftButton, hud.RightButton, hud.RaceButton })
            Add(o);
        // The banner and the captions are hidden at this point; the list holds their widgets, not
        // their current visibility.
        Add(hintPanel);
        foreach (var l in captionLines) Add(l);
        return list.ToArray();
    }

    /// <summary>The landing scope: a dark square on the right, the stop's box and corners in it, the bus nose up at its centre.</summary>
    private static (Image Panel, Image Pad, Image[] Corners, Image Bus) Scope(SceneObject hudRoot)
    {
        var o = hudRoot.CreateChild("LandingScope");
        var panel = o.AddComponent(new Image { Anchor = new Vector2(1f, 0.5f), Pivot = new Vector2(1f, 0.5f), Offset = new Vector2(-24, -62), Size = new Vector2(150, 150), Color = Pill, CornerRadius = 14f, Outline = Color4.Hex("#FFC62988"), OutlineWidth = 2f });
        Image Piece(string name, Vector2 size, Color4 fill, Color4 outline, float width) =>
            o.CreateChild(name).AddComponent(new Image { Anchor = C, Pivot = C, Size = size, Color = fill, Outline = outline, OutlineWidth = width });
        // HUD units per metre. Pad, corner boxes and bus are all multiplied by it, so their
        // proportions stay true to each other.
        float s = LandingScope.Scale;
        var box = World.StopBuilder.SensorSize;
        // The fills here and on the corners repeat StopColor's digits with an alpha pair added (33
        // is 20%, 66 is 40%). They are separate literals, so a change to StopColor must be made in
        // them too.
        var pad = Piece("ScopePad", LandingScope.PadMetres * s, Color4.Hex("#FFB02033"), StopColor, 2f);
        // Count and box size come from StopBuilder's sensors, so the scope follows a change to the
        // real stop. The boxes are all created at the panel's centre; LandingScope receives them
        // in sensor order.
        var corners = new Image[World.StopBuilder.SensorCentres.Length];
        for (int i = 0; i < corners.Length; i++)
            corners[i] = Piece("ScopeCorner" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(box.X * s, box.Z * s), Color4.Hex("#FFB02066"), StopColor, 1f);
        var bus = Piece("ScopeBus", new Vector2(World.BusModels.Width * s, 11f * s), Color4.White, Ink, 1.5f);
        // The nose, so which way the bus faces reads at a glance.
        bus.Owner.CreateChild("ScopeNose").AddComponent(new Image { Anchor = new Vector2(0.5f, 0f), Pivot = C, Offset = new Vector2(0, 4), Size = new Vector2(6, 6), Color = Ink, Round = true });
        // The landing hint in FlightHints.TextsFor tells the player to look at "the LANDING view",
        // so the two wordings must stay the same.
        MenuKit.Label(o, "ScopeLabel", "LANDING", new Vector2(0.5f, 1f), new Vector2(0, -12), new Vector2(140, 20), 15f, MenuStyle.TextMuted);
        o.SetActive(false);
        return (panel, pad, corners, bus);
    }

    /// <summary>Circle with a bus glyph and a down-pointing tip, the distance in a pill under it.</summary>
    private static GuideMarker StopMarker(SceneObject parent, string name)
    {
        var o = parent.CreateChild(name);
        // Anchored to the parent's top left corner with the pivot at the bottom middle, so the
        // marker's offset is a plain screen position and the marker stands on that point.
        var frame = o.AddComponent(new Image { Anchor = Vector2.Zero, Pivot = new Vector2(0.5f, 1f), Size = new Vector2(48, 48), Color = StopColor, Round = true, Outline = Ink, OutlineWidth = 3f });
        Tip(o, StopColor);
        // The bus: body, window band, two wheels.
        o.CreateChild("Body").AddComponent(new Image { Anchor = C, Pivot = C, Offset = new Vector2(0, -2), Size = new Vector2(28, 15), Color = Ink, CornerRadius = 4f });
        o.CreateChild("Windows").AddComponent(new Image { Anchor = C, Pivot = C, Offset = new Vector2(0, -5), Size = new Vector2(22, 5), Color = Color4.Hex("#FFE7A8"), CornerRadius = 1.5f });
        // The step of 2 gives s = -1 and s = 1, so the wheels sit 8 units left and right of the
        // middle.
        for (int s = -1; s <= 1; s += 2)
            o.CreateChild("Wheel").AddComponent(new Image { Anchor = C, Pivot = C, Offset = new Vector2(s * 8, 7), Size = new Vector2(8, 8), Color = Ink, Round = true, Outline = StopColor, OutlineWidth = 1.5f });
        var distance = DistancePill(o);
        o.SetActive(false);
        return new GuideMarker(o, frame, distance);
    }

    /// <summary>Square with a flag, the distance under it.</summary>
    private static GuideMarker LastMarker(SceneObject parent, string name)
    {
        var o = parent.CreateChild(name);
        // A square where the other stops have a circle, so the last stop differs in shape as well
        // as colour.
        var frame = o.AddComponent(new Image { Anchor = Vector2.Zero, Pivot = new Vector2(0.5f, 1f), Size = new Vector2(46, 46), Color = LastColor, CornerRadius = 3f, Outline = Ink, OutlineWidth = 3f });
        Tip(o, LastColor);
        FlagGlyph(o);
        var distance = DistancePill(o);
        o.SetActive(false);
        return new GuideMarker(o, frame, distance);
    }

    /// <summary>
    /// Drawn for both the last marker and the arrow's last icon. The pole covers x -10 to -6 and
    /// the flag -6 to 12, so they touch without a gap. The check uses LastColor and looks like a
    /// hole only on a background of that colour.
    /// </summary>
    private static void FlagGlyph(SceneObject o)
    {
        o.CreateChild("Pole").AddComponent(new Image { Anchor = C, Pivot = C, Offset = new Vector2(-8, 0), Size = new Vector2(4, 30), Color = Ink });
        o.CreateChild("Flag").AddComponent(new Image { Anchor = C, Pivot = C, Offset = new Vector2(3, -7), Size = new Vector2(18, 13), Color = Ink });
        o.CreateChild("FlagCheck").AddComponent(new Image { Anchor = C, Pivot = C, Offset = new Vector2(3, -7), Size = new Vector2(6, 5), Color = LastColor });
    }

    // A small diamond under the marker, so it reads as pointing down at the stop.
    private static void Tip(SceneObject o, Color4 color)
    {
        // A 14 unit square turned by 45 degrees reaches about 9.9 from its centre. With the centre
        // 2 below the marker's edge, the point ends about 12 below the position the marker stands
        // on.
        var tip = o.CreateChild("Tip");
        tip.AddComponent(new Image { Anchor = new Vector2(0.5f, 1f), Pivot = C, Offset = new Vector2(0, 2), Size = new Vector2(14, 14), Color = color, Outline = Ink, OutlineWidth = 2f });
        tip.Transform.LocalRotation = Engine.Math.MathUtil.FromEuler(0, 0, 45f);
    }

    private static Text DistancePill(SceneObject o)
    {
        var pill = o.CreateChild("DistancePill");
        // Its bottom edge sits 6 units above the marker's top edge, which leaves the lower edge to
        // the tip.
        pill.AddComponent(new Image { Anchor = new Vector2(0.5f, 0f), Pivot = new Vector2(0.5f, 1f), Offset = new Vector2(0, -6), Size = new Vector2(84, 26), Color = Pill, CornerRadius = 13f });
        return pill.CreateChild("Distance").AddComponent(new Text { Anchor = C, Pivot = C, Size = new Vector2(84, 26), FontSize = MenuStyle.SmallSize, Color = MenuStyle.TextLight, Content = "" });
    }

    /// <summary>
    /// The holder has no widget of its own. Bars, icons and pill are each anchored to the top left,
    /// so GuideArrow can place them one by one, while hiding the holder hides them all.
    /// </summary>
    private static GuideArrow Arrow(SceneObject parent)
    {
        var o = parent.CreateChild("GuideArrow");
        // The pivot is the middle of the right end, so two bars set at the same point can be
        // turned about it to form an arrow head.
        Image Bar(string n) => o.CreateChild(n).AddComponent(new Image
        {
            Anchor = Vector2.Zero, Pivot = new Vector2(1f, 0.5f), Size = new Vector2(40, 11), Color = StopColor, CornerRadius = 5f, Outline = Ink, OutlineWidth = 2f,
        });
        var a = Bar("ArrowA");
        var b = Bar("ArrowB");
        var stopIcon = o.CreateChild("ArrowStopIcon").AddComponent(new Image { Anchor = Vector2.Zero, Pivot = C, Size = new Vector2(40, 40), Color = StopColor, Round = true, Outline = Ink, OutlineWidth = 3f });
        stopIcon.Owner.CreateChild("Body").AddComponent(new Image { Anchor = C, Pivot = C, Offset = new Vector2(0, -1), Size = new Vector2(24, 13), Color = Ink, CornerRadius = 3f });
        stopIcon.Owner.CreateChild("Windows").AddComponent(new Image { Anchor = C, Pivot = C, Offset = new Vector2(0, -4), Size = new Vector2(18, 4), Color = Color4.Hex("#FFE7A8") });
        var lastIcon = o.CreateChild("ArrowLastIcon").AddComponent(new Image { Anchor = Vector2.Zero, Pivot = C, Size = new Vector2(40, 40), Color = LastColor, CornerRadius = 3f, Outline = Ink, OutlineWidth = 3f });
        FlagGlyph(lastIcon.Owner);
        // The two icons are alternatives in the same size; the arrow starts out with the ordinary
        // stop's.
        lastIcon.Owner.SetActive(false);
        // The pivot is the top middle, so this pill hangs below its position, unlike the one on a
        // marker.
        var pill = o.CreateChild("ArrowDistancePill").AddComponent(new Image { Anchor = Vector2.Zero, Pivot = new Vector2(0.5f, 0f), Size = new Vector2(84, 26), Color = Pill, CornerRadius = 13f });
        var distance = pill.Owner.CreateChild("ArrowDistance").AddComponent(new Text { Anchor = C, Pivot = C, Size = new Vector2(84, 26), FontSize = MenuStyle.SmallSize, Color = MenuStyle.TextLight, Content = "" });
        o.SetActive(false);
        return new GuideArrow(o, a, b, stopIcon, lastIcon, pill, distance);
    }

    /// <summary>
    /// The button's label takes its key name from FlightHints.OfferKey, so the text follows if the
    /// key changes.
    /// </summary>
    private static (SceneObject Panel, Text Text, SceneObject Offer) HintPanel(SceneObject hudRoot)
    {
        var panel = MenuKit.Panel(hudRoot, "HintPanel", MenuKit.TopCenter, new Vector2(0, 152), new Vector2(740, 62), Pill, 24f, Color4.Hex("#FFC62988"));
        var badge = panel.CreateChild("HintBadge");
        badge.AddComponent(new Image { Anchor = new Vector2(0, 0.5f), Pivot = C, Offset = new Vector2(27, 0), Size = new Vector2(34, 34), Color = MenuStyle.Accent, Round = true });
        MenuKit.Label(badge, "Mark", "?", C, Vector2.Zero, new Vector2(34, 34), 24f, Ink);
        // In the 740 wide panel this box runs from 50 to 730, clear of the badge, which ends at
        // 44. FlightHints sets the same offset and size again for each ordinary hint, and a
        // narrower box for the offer, so change both places together.
        var text = MenuKit.Label(panel, "HintText", "", C, new Vector2(20, 0), new Vector2(680, 58), 21f, MenuStyle.TextLight);
        text.Wrap = true;
        // Shown with the assist offer only: one click (or the key it names) turns Hover assist on.
        var offer = MenuKit.Button(panel, "HintAssistButton", "TURN ON  (" + FlightHints.OfferKey.ToString().ToUpperInvariant() + ")", new Vector2(1f, 0.5f), new Vector2(-8, 0), new Vector2(190, 40), null, primary: true, fontSize: 20f);
        // FlightHints attaches the press action in SceneStart and shows the button only while the
        // offer is up.
        offer.SetActive(false);
        panel.SetActive(false);
        return (panel, text, offer);
    }

    private static SceneObject CaptionLine(SceneObject strip, int slot)
    {
        var line = strip.CreateChild("CaptionLine" + slot.ToString(System.Globalization.CultureInfo.InvariantCulture));
        line.AddComponent(new Image { Anchor = MenuKit.BottomCenter, Pivot = MenuKit.BottomCenter, Offset = new Vector2(0, -160 - slot * 42), Size = new Vector2(420, 36), Color = Color4.Hex("#000000C0"), CornerRadius = 8f });
        line.CreateChild("CaptionText").AddComponent(new Text { Anchor = C, Pivot = C, Size = new Vector2(410, 34), FontSize = 22f, Color = Color4.Hex("#FFFFFF"), Content = "" });
        line.SetActive(false);
        return line;
    }
}
