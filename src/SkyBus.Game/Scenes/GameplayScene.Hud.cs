/*
 * Builds the widget tree of the gameplay screen and hands back typed references to the pieces that
 * other code must reach. BuildHud does this once per scene in a single pass: readouts and flight
 * controls go under one "HUD" object, while the dialogs, the crash flash and the spare lamps
 * become scene objects of their own. The order of creation is also the drawing order, later over
 * earlier, so moving a block changes what covers what. The buttons are built with a null click
 * action and many parts start hidden or empty, so the screen does nothing until the receiver of
 * GameplayHud wires handlers, fills texts and switches objects on. Dialog, Marker and RunSummary
 * are helpers for repeated pieces.
 */
using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Animation;
using SkyBus.Engine.Input;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using SkyBus.Game.Menus;
using SkyBus.Game.Settings;

namespace SkyBus.Game.Scenes;

/// <summary>The gameplay HUD's parts that components and handlers are wired to.</summary>
public sealed class GameplayHud
{
    /// <summary>
    /// The parent of the readouts, the camera and pause buttons and Controls. The dialogs, the
    /// crash flash and the spare lamps are not its children, so hiding this leaves them as they
    /// are.
    /// </summary>
    public required SceneObject Root { get; init; }
    public required Text Cash { get; init; }
    public required SceneObject Dollar { get; init; }
    /// <summary>
    /// The object rather than its Text, as with Dollar, so code that changes the digits has to
    /// fetch the Text component from it.
    /// </summary>
    public required SceneObject Time { get; init; }
    /// <summary>
    /// The inner coloured strip, not the panel behind it: deactivating this object leaves the empty
    /// frame and its "PARKING" caption on screen. Progress is shown through the Fill of its Image.
    /// </summary>
    public required SceneObject ParkingBar { get; init; }
    /// <summary>
    /// Holds the lift slider, both sticks, the speed and height panels, the button cluster and the
    /// steering buttons, so one SetActive call takes them all away while the readouts, camera and
    /// pause stay.
    /// </summary>
    public required SceneObject Controls { get; init; }
    /// <summary>
    /// Runs from -1 at one end to 1 at the other, with 0 level with the mid line.
    /// </summary>
    public required Slider Lift { get; init; }
    public required Image Needle { get; init; }
    public required Text Speed { get; init; }
    public required Text Altitude { get; init; }
    public required Image EngineGauge { get; init; }
    public required Image HoverTick { get; init; }
    public required Text VerticalSpeed { get; init; }
    public required SceneObject GearButton { get; init; }
    /// <summary>
    /// Lies at the same place on the gear button as GearReverse, so the two have to be switched
    /// together: with both active the letters D and R overlap.
    /// </summary>
    public required SceneObject GearDrive { get; init; }
    public required SceneObject GearReverse { get; init; }
    public required SceneObject BrakeButton { get; init; }
    public required SceneObject HornButton { get; init; }
    public required SceneObject RadioButton { get; init; }
    public required SceneObject LeftSignalButton { get; init; }
    public required SceneObject RightSignalButton { get; init; }
    public required SceneObject HazardButton { get; init; }
    public required SceneObject LeftSignalActive { get; init; }
    public required SceneObject RightSignalActive { get; init; }
    public required SceneObject HazardActive { get; init; }
    public required SceneObject SteerControls { get; init; }
    public required SceneObject LeftButton { get; init; }
    public required SceneObject RightButton { get; init; }
    public required SceneObject RaceButton { get; init; }
    public required SceneObject CameraButton { get; init; }
    public required SceneObject PauseButton { get; init; }
    public required SceneObject SpareSignals { get; init; }

    /// <summary>
    /// For this and the other dialogs the object is the whole dialog, backdrop included. Activating
    /// it shows the panel and also blocks the pointer from what lies beneath.
    /// </summary>
    public required SceneObject ObjectiveDialog { get; init; }
    public required Text ObjectiveText { get; init; }
    public required SceneObject ObjectiveOk { get; init; }
    public required SceneObject ControlDialog { get; init; }
    public required SceneObject TiltButton { get; init; }
    public required SceneObject ButtonsButton { get; init; }
    public required SceneObject PauseDialog { get; init; }
    public required SceneObject ResumeButton { get; init; }
    public required SceneObject PauseRestartButton { get; init; }
    public required SceneObject PauseMenuButton { get; init; }
    public required SceneObject CrashDialog { get; init; }
    /// <summary>
    /// Starts with its object inactive and its colour transparent, so showing a flash takes both:
    /// activate the owner and give the image a colour.
    /// </summary>
    public required Image CrashFlash { get; init; }
    public required SceneObject WatchVideoButton { get; init; }
    public required SceneObject CancelButton { get; init; }
    public required SceneObject CompleteDialog { get; init; }
    /// <summary>
    /// The labels for the stars, time, cash and goal. Apart from the star signs and the captions
    /// they are empty until the run's figures are written in.
    /// </summary>
    public required RunSummary CompleteRun { get; init; }
    public required SceneObject NextButton { get; init; }
    public required SceneObject CompleteRestartButton { get; init; }
    public required SceneObject CompleteMenuButton { get; init; }
    public required SceneObject FailDialog { get; init; }
    public required SceneObject FailRestartButton { get; init; }
    public required SceneObject FailMenuButton { get; init; }
    public required SceneObject RateDialog { get; init; }
    public required SceneObject RateButton { get; init; }
    public required SceneObject RateLaterButton { get; init; }
}

public static partial class GameplayScene
{
    private static readonly Color4 HudPanel = Color4.Hex("#101726C8");
    private static readonly Color4 HudEdge = Color4.Hex("#FFC62955");
    private static readonly Color4 LampOn = Color4.Hex("#FFB020");

    /// <summary>Builds the HUD: readouts, the flight controls under "Controls", and the level's dialogs, all hidden.</summary>
    private static GameplayHud BuildHud(Scene scene)
    {
        // Positions below are an anchor, as a fraction of the parent, plus an offset in canvas
        // units with y growing downwards. That is why parts fixed to the bottom or right edge have
        // negative offsets.
        var root = scene.CreateObject("HUD");
        var c = MenuKit.Center;

        // Readouts along the top.
        var cashPanel = MenuKit.Panel(root, "CashPanel", MenuKit.TopLeft, new Vector2(16, 14), new Vector2(230, 56), HudPanel, 14f, HudEdge);
        var coin = cashPanel.CreateChild("Coin");
        // With a centred pivot the 34-wide coin covers x 13 to 47 of the panel. The amount starts
        // at 58 and may run to 218 of the panel's 230, so widening either one means moving the
        // other.
        coin.AddComponent(new Image { Anchor = new Vector2(0, 0.5f), Pivot = c, Offset = new Vector2(30, 0), Size = new Vector2(34, 34), Color = MenuStyle.Accent, Round = true, Outline = MenuStyle.AccentDark, OutlineWidth = 3f });
        MenuKit.Label(coin, "Sign", "$", c, Vector2.Zero, new Vector2(34, 34), 22f, MenuStyle.Ink);
        var cash = MenuKit.Label(cashPanel, "CashText", "0", new Vector2(0, 0.5f), new Vector2(58, 0), new Vector2(160, 44), 32f, MenuStyle.TextLight, TextAlign.Left);
        // Puts the pivot on the left edge's middle, so the offset of 58 is where the text begins
        // and a longer amount grows to the right, away from the coin.
        cash.Pivot = new Vector2(0, 0.5f);
        var dollar = MenuKit.Label(root, "Dollar", "+500", MenuKit.TopLeft, new Vector2(250, 22), new Vector2(120, 40), 30f, MenuStyle.Good, TextAlign.Left).Owner;
        var dollarText = dollar.GetComponent<Text>()!;
        var pop = dollar.AddComponent(new SimpleAnimation { Length = 1f, HideWhenDone = true });
        // Replaces the whole offset on each step, so 250 and 22 must repeat the label's own
        // starting position or it would jump when the animation begins. As t goes from 0 to 1 the
        // label slides down from y 22 to 52; HideWhenDone then puts it away for the next payment.
        pop.Apply = t => dollarText.Offset = new Vector2(250, 22 + 30 * t);
        dollar.SetActive(false);

        var timePanel = MenuKit.Panel(root, "TimePanel", MenuKit.TopCenter, new Vector2(0, 14), new Vector2(200, 56), HudPanel, 14f, HudEdge);
        var time = MenuKit.Label(timePanel, "TimeText", "09 : 59", c, Vector2.Zero, new Vector2(190, 50), 36f, MenuStyle.Accent).Owner;

        var barBack = MenuKit.Panel(root, "ParkingBarBack", MenuKit.TopCenter, new Vector2(0, 80), new Vector2(360, 22), HudPanel, 11f, HudEdge);
        MenuKit.Label(barBack, "Caption", "PARKING", c, new Vector2(0, 24), new Vector2(200, 22), MenuStyle.SmallSize, MenuStyle.TextLight);
        var bar = barBack.CreateChild("ParkingBar");
        // Inset by 4 units on each side: 352 of the panel's 360 in width and 14 of its 22 in
        // height. It starts at Fill 0, so only the dark backing shows at first.
        bar.AddComponent(new Image { Anchor = new Vector2(0, 0.5f), Pivot = new Vector2(0, 0.5f), Offset = new Vector2(4, 0), Size = new Vector2(352, 14), Color = MenuStyle.Good, FillMode = FillMode.Horizontal, Fill = 0f, CornerRadius = 7f });

        var pause = MenuKit.Button(root, "PauseButton", "II", MenuKit.TopRight, new Vector2(-16, 14), new Vector2(64, 56), null, null, fontSize: 30f);
        // Pause covers 16 to 80 units from the right edge, so 92 leaves a gap of 12 between the
        // two. Both hang on the root rather than on Controls and stay usable while the flight
        // controls are hidden.
        var camera = MenuKit.Button(root, "CameraButton", "CAM", MenuKit.TopRight, new Vector2(-92, 14), new Vector2(84, 56), null, null, fontSize: 22f);

        // The flight controls; hidden while passengers board and when the countdown ends.
        var controls = root.CreateChild("Controls");
        var liftBack = MenuKit.Panel(controls, "LiftPanel", new Vector2(0, 1), new Vector2(24, -24), new Vector2(96, 330), HudPanel, 18f, HudEdge);
        MenuKit.Label(liftBack, "Up", "UP", MenuKit.TopCenter, new Vector2(0, 8), new Vector2(90, 24), MenuStyle.SmallSize, MenuStyle.TextLight);
        MenuKit.Label(liftBack, "Down", "DOWN", MenuKit.BottomCenter, new Vector2(0, -8), new Vector2(90, 24), MenuStyle.SmallSize, MenuStyle.TextLight);
        // Marks the slider's zero. It is 56 wide against the slider's 52 and shares its offset of
        // 12, so 2 units stick out on each side; being created first, it lies under the slider.
        MenuKit.Panel(liftBack, "Mid", c, new Vector2(12, 0), new Vector2(56, 4), MenuStyle.TextMuted, 2f);
        // Shifted 12 right of the panel's centre to make room for the gauge: in the 96-wide panel
        // the slider covers x 34 to 86 and the gauge 11 to 29. At 260 high it leaves 35 units
        // above and below, where the captions fit.
        var lift = liftBack.CreateChild("LiftSlider").AddComponent(new Slider
        {
            Anchor = c, Pivot = c, Offset = new Vector2(12, 0), Size = new Vector2(52, 260), Vertical = true, Min = -1f, Max = 1f,
            TrackColor = Color4.Hex("#1B2336D0"), HandleColor = MenuStyle.Accent,
        });
        // The engine force beside the slider, with the hover point marked: the throttle the slider only nudges.
        var gaugeBack = liftBack.CreateChild("EngineGaugeBack");
        gaugeBack.AddComponent(new Image { Anchor = c, Pivot = c, Offset = new Vector2(-28, 0), Size = new Vector2(18, 260), Color = Color4.Hex("#0A0F1AE0"), CornerRadius = 4f, Outline = MenuStyle.TextMuted, OutlineWidth = 1f });
        // The fill is 254 high inside a backing of 260, so 3 units of the dark backing remain at
        // each end. The hover tick's starting offset relies on that margin.
        var gauge = gaugeBack.CreateChild("EngineGauge").AddComponent(new Image { Anchor = c, Pivot = c, Size = new Vector2(12, 254), Color = Bus.FlightInstruments.Holding, FillMode = FillMode.Vertical, Fill = 0f, CornerRadius = 3f });
        // Anchored to the bottom of the backing and raised by 3, so its centre starts exactly
        // where the gauge's fill begins. A mark at a share f of the full force belongs at y = -3 -
        // 254 * f; for 0.5 that is -130. It is wider than the gauge and created after it, so it
        // stays visible over the fill.
        var hoverTick = gaugeBack.CreateChild("HoverTick").AddComponent(new Image { Anchor = new Vector2(0.5f, 1f), Pivot = c, Offset = new Vector2(4, -3), Size = new Vector2(30, 5), Color = Color4.Hex("#FFFFFF"), CornerRadius = 2f, Outline = MenuStyle.Ink, OutlineWidth = 1.5f });

        var moveStick = controls.CreateChild("MoveStick");
        // Starts at x 140, 20 units clear of the lift panel, which ends at 24 + 96 = 120. The axis
        // names are plain strings that must match those the flight code reads; the compiler does
        // not check them.
        moveStick.AddComponent(new Joystick { Anchor = new Vector2(0, 1), Pivot = new Vector2(0, 1), Offset = new Vector2(140, -40), Size = new Vector2(220, 220), AxisX = "Horizontal", AxisY = "Vertical" });
        var turnStick = controls.CreateChild("TurnStick");
        // Names only a horizontal axis, since this stick just turns the bus; up and down on it
        // feed no axis.
        turnStick.AddComponent(new Joystick { Anchor = new Vector2(1, 1), Pivot = new Vector2(1, 1), Offset = new Vector2(-40, -40), Size = new Vector2(200, 200), AxisX = "Horizontal1" });

        var speedo = MenuKit.Panel(controls, "Speedo", MenuKit.BottomCenter, new Vector2(0, -16), new Vector2(240, 96), HudPanel, 18f, HudEdge);
        var dial = speedo.CreateChild("Dial");
        dial.AddComponent(new Image { Anchor = new Vector2(0.25f, 0.5f), Pivot = c, Size = new Vector2(78, 78), Color = Color4.Hex("#0A0F1A"), Round = true, Outline = MenuStyle.TextMuted, OutlineWidth = 2f });
        // The pivot is at the needle's foot and the anchor at the dial's centre, so a rotation
        // swings it round the centre. Its length of 34 stays inside the dial's radius of 39.
        var needle = dial.CreateChild("Needle").AddComponent(new Image { Anchor = c, Pivot = new Vector2(0.5f, 1f), Size = new Vector2(5, 34), Color = MenuStyle.Danger, CornerRadius = 2f });
        var speed = MenuKit.Label(speedo, "SpeedText", "0", new Vector2(0.68f, 0.36f), Vector2.Zero, new Vector2(120, 40), 34f);
        // Centres the number on its anchor at 0.68 of the panel's width. In the 240-wide panel the
        // box then covers x 103 to 223, just clear of the dial, which ends at 99.
        speed.Pivot = c;
        var unit = MenuKit.Label(speedo, "Unit", "km/h", new Vector2(0.68f, 0.7f), Vector2.Zero, new Vector2(120, 20), MenuStyle.SmallSize, MenuStyle.TextMuted);
        unit.Pivot = c;
        // The speed panel's top is 16 + 96 = 112 units above the bottom edge, so 118 leaves a gap
        // of 6 between the two panels.
        var altPanel = MenuKit.Panel(controls, "AltPanel", MenuKit.BottomCenter, new Vector2(0, -118), new Vector2(240, 34), HudPanel, 10f);
        var left0 = new Vector2(0, 0.5f);
        // Named, so the height never reads as a stop's distance (both are metres).
        MenuKit.Label(altPanel, "AltCaption", "ALT", left0, new Vector2(10, 1), new Vector2(34, 30), 14f, MenuStyle.TextMuted, TextAlign.Left).Pivot = left0;
        // Right-aligned in a box that ends at x 104, so the unit stays put beside the rule at 111
        // while the digits grow towards the caption.
        var altitude = MenuKit.Label(altPanel, "AltText", "0 m", left0, new Vector2(40, 0), new Vector2(64, 30), 22f, MenuStyle.TextLight, TextAlign.Right);
        altitude.Pivot = left0;
        MenuKit.Panel(altPanel, "AltRule", left0, new Vector2(111, 0), new Vector2(2, 22), MenuStyle.TextMuted, 1f);
        // Takes the space right of the rule, from x 124 to 236 of the panel's 240, and starts with
        // the word and colour for holding height, matching a bus that is not yet climbing or
        // sinking.
        var climb = MenuKit.Label(altPanel, "VerticalSpeedText", "level", left0, new Vector2(124, 0), new Vector2(112, 30), 22f, Bus.FlightInstruments.Holding, TextAlign.Left);
        climb.Pivot = left0;

        // Button cluster at the top right, under camera and pause, where it covers sky rather than the street.
        var cluster = controls.CreateChild("Buttons");
        Vector2 br = new(1, 0);
        // Has no caption of its own, because the two labels made next draw the gear letter. The
        // row starts at y 84, which is 14 below the camera and pause buttons, whose lower edge is
        // at 70.
        var gear = MenuKit.Button(cluster, "GearButton", "", br, new Vector2(-252, 84), new Vector2(84, 64), null);
        var gearD = MenuKit.Label(gear, "GearD", "D", c, Vector2.Zero, new Vector2(80, 60), 34f, MenuStyle.Good).Owner;
        var gearR = MenuKit.Label(gear, "GearR", "R", c, Vector2.Zero, new Vector2(80, 60), 34f, MenuStyle.Danger).Owner;
        // Leaves D as the letter shown at the start; code that changes gear has to swap both
        // labels.
        gearR.SetActive(false);
        var brake = MenuKit.Button(cluster, "BrakeButton", "BRAKE", br, new Vector2(-166, 84), new Vector2(84, 64), null, fontSize: 18f);
        var horn = MenuKit.Button(cluster, "HornButton", "HORN", br, new Vector2(-80, 84), new Vector2(84, 64), null, fontSize: 18f);
        var radio = MenuKit.Button(cluster, "RadioButton", "RADIO", br, new Vector2(-16, 84), new Vector2(60, 64), null, fontSize: 14f);
        // The second row starts at y 156, 8 below the first, which ends at 84 + 64 = 148. Offsets
        // 72 apart with buttons 64 wide give gaps of 8 between them.
        var left = MenuKit.Button(cluster, "LeftSignalButton", "<", br, new Vector2(-190, 156), new Vector2(64, 56), null, fontSize: 30f);
        var hazard = MenuKit.Button(cluster, "HazardButton", "!", br, new Vector2(-118, 156), new Vector2(64, 56), null, fontSize: 30f);
        var right = MenuKit.Button(cluster, "RightSignalButton", ">", br, new Vector2(-46, 156), new Vector2(64, 56), null, fontSize: 30f);
        var leftOn = Marker(left, "LeftSignalActive");
        var hazardOn = Marker(hazard, "HazardSignalActive");
        var rightOn = Marker(right, "RightSignalActive");

        // The steering buttons of the wheeled-bus scheme; shown only when that scheme is chosen.
        var steer = controls.CreateChild("SteerControls");
        // A child of Controls, so even when this scheme is chosen the buttons vanish with the
        // other flight controls. They stand on both sides of the speed panel, which reaches 120
        // units from the centre; the nearest button edges are at 155.
        var steerLeft = MenuKit.Button(steer, "LeftButton", "<<", new Vector2(0.5f, 1), new Vector2(-300, -24), new Vector2(90, 70), null);
        var steerRight = MenuKit.Button(steer, "RightButton", ">>", new Vector2(0.5f, 1), new Vector2(-200, -24), new Vector2(90, 70), null);
        var race = MenuKit.Button(steer, "RaceButton", "GO", new Vector2(0.5f, 1), new Vector2(200, -24), new Vector2(90, 70), null, primary: true);
        steer.SetActive(false);

        // Lamps a bus without its own "carsignals" would blink (every bus has its own).
        var spare = scene.CreateObject("carsignals");
        // Both lamps start dark, like the markers on the signal buttons.
        spare.CreateChild("right").SetActive(false);
        spare.CreateChild("left").SetActive(false);

        // Dialogs, drawn above the HUD; each is hidden until something shows it.
        var objective = Dialog(scene, "ObjectiveDialog", "YOUR ROUTE", new Vector2(620, 330), out var objectiveBody);
        var objectiveText = MenuKit.Label(objectiveBody, "ObjectiveText", "", c, new Vector2(0, -30), new Vector2(560, 130), MenuStyle.BodySize);
        objectiveText.Wrap = true;
        // Passes Key.None as its shortcut, where the other primary buttons here leave that
        // argument at its default.
        var ok = MenuKit.Button(objectiveBody, "ObjectiveOk", "LET'S FLY", MenuKit.BottomCenter, new Vector2(0, -24), new Vector2(240, 64), null, primary: true, shortcut: Key.None);

        var control = Dialog(scene, "ControlDialog", "STEERING", new Vector2(560, 280), out var controlBody);
        var tilt = MenuKit.Button(controlBody, "TiltButton", "TILT", MenuKit.BottomCenter, new Vector2(-130, -30), new Vector2(220, 64), null);
        var buttons = MenuKit.Button(controlBody, "ButtonsButton", "BUTTONS", MenuKit.BottomCenter, new Vector2(130, -30), new Vector2(220, 64), null, primary: true);

        // The outcome dialogs end above the caption lines (bottom 160 up), so a crash or a cheer caption clears their border.
        var fail = Dialog(scene, "LevelFailDialog", "LEVEL FAILED", new Vector2(560, 300), out var failBody);
        MenuKit.Label(failBody, "Why", "The route is over. Try again?", c, new Vector2(0, -40), new Vector2(500, 40), MenuStyle.BodySize, MenuStyle.TextMuted);
        // The "(R)" is only caption text, as on the pause dialog's restart button. No shortcut is
        // passed here, so the caption must be kept in step with the key handling elsewhere.
        var failRestart = MenuKit.Button(failBody, "FailRestartButton", "RETRY  (R)", MenuKit.BottomCenter, new Vector2(-130, -30), new Vector2(230, 64), null, primary: true);
        var failMenu = MenuKit.Button(failBody, "FailMenuButton", "MAIN MENU", MenuKit.BottomCenter, new Vector2(130, -30), new Vector2(230, 64), null);

        // A building hit's flash, over the whole window whatever its shape; it never takes the pointer.
        var crashFlash = scene.CreateObject("CrashFlash").AddComponent(new Image { Anchor = c, Pivot = c, Size = new Vector2(Widget.CanvasWidth, Widget.CanvasHeight) * 4f, Color = Color4.Transparent });
        crashFlash.Owner.SetActive(false);

        // Above the fail dialog: a building hit offers a continue.
        var crash = Dialog(scene, "CrashDialog", "CRASHED!", new Vector2(600, 300), out var crashBody);
        MenuKit.Label(crashBody, "Offer", "Watch a short video to fly on from here.", c, new Vector2(0, -40), new Vector2(540, 40), MenuStyle.BodySize, MenuStyle.TextLight);
        var watch = MenuKit.Button(crashBody, "WatchVideoButton", "WATCH VIDEO", MenuKit.BottomCenter, new Vector2(-140, -30), new Vector2(250, 64), null, primary: true);
        var cancel = MenuKit.Button(crashBody, "CancelButton", "NO THANKS", MenuKit.BottomCenter, new Vector2(140, -30), new Vector2(230, 64), null);

        var complete = Dialog(scene, "LevelCompleteDialog", "LEVEL COMPLETE!", new Vector2(680, 480), out var completeBody);
        // Raised, so the caption of the cheer under it stays clear of its buttons.
        completeBody.GetComponent<Image>()!.Offset = new Vector2(0, -96);
        // Calls the method below, which shares its name with the type it returns; it adds its
        // labels to the panel and hands back the ones to be filled in.
        var completeRun = RunSummary(completeBody);
        MenuKit.Label(completeBody, "Well", "Everyone made it to school on time.", MenuKit.TopCenter, new Vector2(0, 322), new Vector2(560, 34), MenuStyle.BodySize, MenuStyle.Good);
        var next = MenuKit.Button(completeBody, "NextButton", "NEXT LEVEL", MenuKit.BottomCenter, new Vector2(0, -26), new Vector2(230, 64), null, primary: true);
        // Centred 218 left of the middle and 190 wide, it ends 123 from the centre while the next
        // button ends at 115, leaving a gap of 8. The menu button mirrors it.
        var completeRestart = MenuKit.Button(completeBody, "CompleteRestartButton", "REPLAY", MenuKit.BottomCenter, new Vector2(-218, -28), new Vector2(190, 60), null);
        var completeMenu = MenuKit.Button(completeBody, "CompleteMenuButton", "MAIN MENU", MenuKit.BottomCenter, new Vector2(218, -28), new Vector2(190, 60), null);

        var rate = Dialog(scene, "RateDialog", "ENJOYING SKYBUS?", new Vector2(540, 280), out var rateBody);
        MenuKit.Label(rateBody, "Ask", "A rating helps the bus fly further.", c, new Vector2(0, -20), new Vector2(500, 40), MenuStyle.BodySize, MenuStyle.TextMuted);
        var rateNow = MenuKit.Button(rateBody, "RateButton", "RATE", MenuKit.BottomCenter, new Vector2(-120, -26), new Vector2(210, 60), null, primary: true);
        var later = MenuKit.Button(rateBody, "RateLaterButton", "LATER", MenuKit.BottomCenter, new Vector2(120, -26), new Vector2(210, 60), null);

        // The pause dialog goes over every other dialog, so a decided level can still be paused and resumed.
        var pauseDialog = Dialog(scene, "PauseDialog", "PAUSED", new Vector2(520, 380), out var pauseBody);
        var resume = MenuKit.Button(pauseBody, "ResumeButton", "RESUME", c, new Vector2(0, -40), new Vector2(300, 64), null, primary: true);
        var pauseRestart = MenuKit.Button(pauseBody, "PauseRestartButton", "RESTART  (R)", c, new Vector2(0, 40), new Vector2(300, 60), null);
        var pauseMenu = MenuKit.Button(pauseBody, "PauseMenuButton", "MAIN MENU", c, new Vector2(0, 112), new Vector2(300, 60), null);

        // The properties are required, so leaving one out here does not compile. A new part needs
        // its property, a local made above at the right place in the drawing order, and an entry
        // in this list.
        return new GameplayHud
        {
            Root = root, Cash = cash, Dollar = dollar, Time = time, ParkingBar = bar, Controls = controls, Lift = lift,
            Needle = needle, Speed = speed, Altitude = altitude, EngineGauge = gauge, HoverTick = hoverTick, VerticalSpeed = climb,
            GearButton = gear, GearDrive = gearD, GearReverse = gearR, BrakeButton = brake, HornButton = horn, RadioButton = radio,
            LeftSignalButton = left, RightSignalButton = right, HazardButton = hazard,
            LeftSignalActive = leftOn, RightSignalActive = rightOn, HazardActive = hazardOn,
            SteerControls = steer, LeftButton = steerLeft, RightButton = steerRight, RaceButton = race,
            CameraButton = camera, PauseButton = pause, SpareSignals = spare,
            ObjectiveDialog = objective, ObjectiveText = objectiveText, ObjectiveOk = ok,
            ControlDialog = control, TiltButton = tilt, ButtonsButton = buttons,
            PauseDialog = pauseDialog, ResumeButton = resume, PauseRestartButton = pauseRestart, PauseMenuButton = pauseMenu,
            CrashDialog = crash, CrashFlash = crashFlash, WatchVideoButton = watch, CancelButton = cancel,
            CompleteDialog = complete, CompleteRun = completeRun, NextButton = next, CompleteRestartButton = completeRestart, CompleteMenuButton = completeMenu,
            FailDialog = fail, FailRestartButton = failRestart, FailMenuButton = failMenu,
            RateDialog = rate, RateButton = rateNow, RateLaterButton = later,
        };
    }

    /// <summary>The level-complete dialog's account of the run, under its title; filled in when the level completes.</summary>
    private static RunSummary RunSummary(SceneObject body)
    {
        // Index 0 is the left star and 2 the right one, so lighting them in index order fills the
        // row from left to right.
        var stars = new Text[3];
        // Gives x offsets of -70, 0 and 70, and raises the middle star by 10 units (78 against 88)
        // for a slight arch. The objects are named Star1 to Star3, one more than their index.
        for (int i = 0; i < 3; i++)
            stars[i] = MenuKit.Label(body, "Star" + (i + 1), "★", MenuKit.TopCenter, new Vector2((i - 1) * 70, i == 1 ? 78 : 88), new Vector2(70, 66), 60f, MenuStyle.Accent);
        // Empty text keeps this line blank unless something is written to it; the rows around it
        // have fixed positions and do not move up.
        var best = MenuKit.Label(body, "NewBest", "", MenuKit.TopCenter, new Vector2(0, 156), new Vector2(420, 28), 22f, MenuStyle.Good);
        Text Stat(string name, string caption, float x)
        {
            // Captures the dialog panel and differs between calls only in name, caption and x.
            // Boxes 250 wide at -135 and 135 leave 20 units between them.
            var box = MenuKit.Panel(body, name, MenuKit.TopCenter, new Vector2(x, 192), new Vector2(250, 84), HudPanel, 14f, HudEdge);
            MenuKit.Label(box, "Caption", caption, MenuKit.TopCenter, new Vector2(0, 8), new Vector2(240, 22), MenuStyle.SmallSize, MenuStyle.TextMuted);
            // Returns only the figure's label; the box and the caption never change, so the caller
            // needs no hold on them.
            return MenuKit.Label(box, "Value", "", MenuKit.TopCenter, new Vector2(0, 32), new Vector2(240, 46), 38f, MenuStyle.TextLight);
        }
        var time = Stat("TimeTaken", "TIME", -135);
        var cash = Stat("CashEarned", "CASH EARNED", 135);
        var goal = MenuKit.Label(body, "StarGoal", "", MenuKit.TopCenter, new Vector2(0, 288), new Vector2(600, 26), MenuStyle.SmallSize, MenuStyle.TextMuted);
        return new RunSummary { Stars = stars, NewBest = best, Time = time, Cash = cash, Goal = goal };
    }

    /// <summary>A lamp on an indicator button, lit in step with the blinking bus lamp.</summary>
    private static SceneObject Marker(SceneObject button, string name)
    {
        var m = button.CreateChild(name);
        // Anchored to the button's top edge with its centre 6 units down, so the 8-high lamp sits
        // at y 2 to 10, inside the button and above its sign.
        m.AddComponent(new Image { Anchor = new Vector2(0.5f, 0f), Pivot = MenuKit.Center, Offset = new Vector2(0, 6), Size = new Vector2(40, 8), Color = LampOn, CornerRadius = 4f });
        // Dark until the signal logic activates the object; blinking means toggling this object,
        // not its colour.
        m.SetActive(false);
        return m;
    }

    /// <summary>A hidden dialog: a backdrop that takes the pointer, a panel with a title; <paramref name="body"/> is the panel.</summary>
    private static SceneObject Dialog(Scene scene, string name, string title, Vector2 size, out SceneObject body)
    {
        // Made directly in the scene, so a dialog's place in the stack is simply the point at
        // which BuildHud calls this method.
        var d = scene.CreateObject(name);
        // Created before the panel so that it lies beneath it: the panel's own buttons still get
        // the pointer, while clicks beside the panel stop here.
        MenuKit.Backdrop(d, "Backdrop", MenuStyle.Backdrop);
        // Opaque, because dialogs can stack (the crash dialog over the fail dialog).
        body = MenuKit.Panel(d, "Panel", MenuKit.Center, Vector2.Zero, size, MenuStyle.Panel.WithAlpha(255), 22f, MenuStyle.PanelEdge);
        // Leaves 20 units on each side, so a 620-wide dialog has a title box of 580. The title
        // ends at y 76, and content added by the caller should start below that.
        MenuKit.Label(body, "Title", title, MenuKit.TopCenter, new Vector2(0, 22), new Vector2(size.X - 40, 54), MenuStyle.HeadingSize, MenuStyle.Accent);
        // Callers go on adding children to the panel after this; they stay out of sight with it
        // until the dialog object is activated.
        d.SetActive(false);
        return d;
    }
}
