/*
 * Builds the whole in-game interface as one object tree and returns references to the parts that
 * game code reads or changes. Build works from top to bottom through the HUD and then the dialogs,
 * placing pieces with the UiStyle helpers and with Stick, SignalButton and Speedometer for the
 * composite ones. No press handlers are attached here: whoever receives the Hud record connects
 * the buttons, writes the texts and switches objects on and off. Offsets are taken from the anchor
 * with Y growing downwards, so a bottom-anchored piece needs a negative Y to move up.
 */
using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Animation;
using SkyBus.Engine.Math;
using SkyBus.Engine.UI;
using Scene = SkyBus.Engine.Scene.Scene;
using SceneObject = SkyBus.Engine.Scene.SceneObject;
using static SkyBus.Game.World.UiStyle;

namespace SkyBus.Game.World;

/// <summary>
/// The gameplay HUD and dialogs. Button objects, by name (each carries an <see cref="Engine.UI.Button"/>):
///
/// | Object                 | Where                  | Meant for                               |
/// |------------------------|------------------------|-----------------------------------------|
/// | PauseButton            | controls, top right    | pause                                   |
/// | CameraButton           | controls, top right    | next camera view                        |
/// | GearButton             | controls, right        | gear toggle (GearDrive / GearReverse)   |
/// | RaceButton             | controls, bottom right | accelerator                             |
/// | BrakeButton            | controls, bottom right | brake lights                            |
/// | HornButton             | controls, right        | horn on press, off on release           |
/// | RadioButton            | controls, right        | next radio clip                         |
/// | LeftSignalButton       | controls, left         | left indicator (marker LeftSignalActive)|
/// | HazardButton           | controls, left         | hazard (marker HazardActive)            |
/// | RightSignalButton      | controls, left         | right indicator (marker RightSignalActive)|
/// | SteerLeftButton        | steercontrols          | steer left (ground driving)             |
/// | SteerRightButton       | steercontrols          | steer right (ground driving)            |
/// | ObjectiveOkButton      | ObjectiveDialoge       | confirm the objective                   |
/// | TiltButton             | ControlDialoge         | tilt steering                           |
/// | ButtonsButton          | ControlDialoge         | button steering                         |
/// | ResumeButton           | PauseDialoge           | resume                                  |
/// | RestartButton          | PauseDialoge           | restart the level                       |
/// | MainMenuButton         | PauseDialoge           | main menu                               |
/// | WatchVideoButton       | CrashedDialoge         | continue by watching a video            |
/// | CancelButton           | CrashedDialoge         | give up                                 |
/// | NextButton             | LevelCompDialog        | next level                              |
/// | CompleteRestartButton  | LevelCompDialog        | replay the level                        |
/// | CompleteMainMenuButton | LevelCompDialog        | main menu                               |
/// | FailRestartButton      | LevelFailDialog        | retry the level                         |
/// | FailMainMenuButton     | LevelFailDialog        | main menu                               |
/// | RateButton             | Rate_us                | rate the game                           |
/// | RateCloseButton        | Rate_us                | close the rate dialog                   |
///
/// The lift slider is "LiftSlider" (vertical, −1..1), the joysticks "JoystickLeft" (Horizontal/Vertical) and
/// "JoystickRight" (Horizontal1). Every dialog starts hidden; the HUD and its controls start shown.
/// </summary>
public sealed record Hud(
    SceneObject Canvas,
    Text CashText,
    SceneObject Dollar,
    SimpleAnimation DollarAnimation,
    SceneObject Countdown,
    Text CountdownText,
    SceneObject ParkingBar,
    Image ParkingFill,
    Image SpeedNeedle,
    Text SpeedText,
    Text AltitudeText,
    SceneObject Controls,
    Slider LiftSlider,
    Joystick JoystickLeft,
    Joystick JoystickRight,
    Button GearButton,
    SceneObject GearDrive,
    SceneObject GearReverse,
    Button RaceButton,
    Button BrakeButton,
    Button HornButton,
    Button RadioButton,
    Button LeftSignalButton,
    Button RightSignalButton,
    Button HazardButton,
    SceneObject LeftSignalActive,
    SceneObject RightSignalActive,
    SceneObject HazardActive,
    Button CameraButton,
    Button PauseButton,
    SceneObject SteerControls,
    Button SteerLeftButton,
    Button SteerRightButton,
    SceneObject ObjectiveDialog,
    Text ObjectiveText,
    Button ObjectiveOkButton,
    SceneObject ControlDialog,
    Button TiltButton,
    Button ButtonsButton,
    SceneObject PauseDialog,
    Button ResumeButton,
    Button RestartButton,
    Button MainMenuButton,
    SceneObject CrashedDialog,
    Button WatchVideoButton,
    Button CancelButton,
    SceneObject LevelCompleteDialog,
    Text LevelCompleteText,
    Button NextButton,
    Button CompleteRestartButton,
    Button CompleteMainMenuButton,
    SceneObject LevelFailDialog,
    Text LevelFailText,
    Button FailRestartButton,
    Button FailMainMenuButton,
    SceneObject RateDialog,
    Button RateButton,
    Button RateCloseButton);

/// <summary>
/// Holds no state between calls: every Build makes a new tree and a new Hud, so references kept
/// from an earlier Hud don't follow a later one.
/// </summary>
public static class HudBuilder
{
    /// <summary>Speedometer: the needle points left at 0 and turns clockwise one degree per km/h.</summary>
    public const float DialMaxKph = 180f;

    /// <summary>
    /// Adds the tree to the given scene and returns once every piece exists. Texts such as "9:59"
    /// or "ALT 0 m" are only starting values that stay until the holder of the Hud writes to them.
    /// </summary>
    public static Hud Build(Scene scene)
    {
        // HUD and Dialogs become siblings under this root, so the HUD can be switched off while a
        // dialog stays up, and switching off the canvas takes both away.
        var canvas = scene.CreateObject("Canvas");
        var hud = canvas.CreateChild("HUD");

        // ---- top left: cash
        var cashPanel = Image(hud, "CashPanel", TopLeft, new Vector2(20, 16), new Vector2(250, 60), Palette.HudPanel, corner: 30).Owner;
        // Measured from the panel's left edge the coin covers 10 to 52. The cash text starts at 64
        // and ends at 240, inside the panel's 250, so a wider icon means moving the text too.
        var coinIcon = Image(cashPanel, "CoinIcon", Left, new Vector2(10, 0), new Vector2(42, 42), Palette.Coin, round: true);
        Label(coinIcon.Owner, "Symbol", "$", Center, Vector2.Zero, new Vector2(42, 42), 28, Palette.AccentText);
        var cash = Label(cashPanel, "CashText", "0", Left, new Vector2(64, 0), new Vector2(176, 52), HudValue, Palette.Text, TextAlign.Left);

        // The coin that pops up beside the cash when a passenger pays.
        var dollarImg = Image(hud, "dollar", TopLeft, new Vector2(280, 20), new Vector2(52, 52), Palette.Coin, round: true);
        Label(dollarImg.Owner, "Symbol", "+$", Center, Vector2.Zero, new Vector2(52, 52), 24, Palette.AccentText);
        var dollar = dollarImg.Owner;
        // The coin stays active but has no size until the animation runs. PopScale gives 0 at both
        // ends, so a finished pop leaves it as it is set here.
        dollar.Transform.LocalScale = Vector3.Zero;
        // PopScale treats t as progress that is complete at 1, not as seconds, so changing Length
        // should not need new breakpoints there.
        var pop = dollar.AddComponent(new SimpleAnimation { Length = 0.8f });
        // The callback captures this coin, so the animation needs no other target. Only X and Y
        // follow the curve; Z stays 1 because the coin is flat.
        pop.Apply = t =>
        {
            float s = PopScale(t);
            dollar.Transform.LocalScale = new Vector3(s, s, 1f);
        };

        // ---- top centre: countdown, parking bar
        var countdown = Image(hud, "Countdown", Top, new Vector2(0, 14), new Vector2(200, 62), Palette.HudPanel, corner: 30).Owner;
        Image(countdown, "ClockIcon", Left, new Vector2(14, 0), new Vector2(34, 34), Palette.TextDim, round: true);
        var countdownText = Label(countdown, "CountdownText", "9:59", Right, new Vector2(-18, 0), new Vector2(130, 56), HudValue + 4, Palette.Text, TextAlign.Right);

        var bar = Image(hud, "ParkingBar", Top, new Vector2(0, 88), new Vector2(380, 30), Palette.HudPanel, corner: 15).Owner;
        // Anchor and pivot are both on the left, so the bar fills from left to right. The 4-unit
        // inset leaves an even rim: 4 + 372 + 4 makes the bar's 380 across, and 4 + 22 + 4 its 30
        // in height.
        var fill = bar.CreateChild("ParkingFill").AddComponent(new Image
        {
            Anchor = Left, Pivot = Left, Offset = new Vector2(4, 0), Size = new Vector2(372, 22), Color = Palette.Good, FillMode = FillMode.Horizontal, Fill = 0f, CornerRadius = 11,
        });
        Label(bar, "ParkingLabel", "PARKING", Center, Vector2.Zero, new Vector2(380, 30), Small, Palette.Text);

        // ---- controls
        var controls = hud.CreateChild("controls");

        // Pause and camera are children of controls, so hiding the flight controls hides them as
        // well, unlike the cash, countdown and speedometer, which hang directly on the HUD. Pause
        // covers 20 to 84 from the right edge, and camera starts at 96.
        var pause = Button(controls, "PauseButton", "II", TopRight, new Vector2(-20, 16), new Vector2(64, 64), Palette.ButtonSecondary, 28);
        var camera = Button(controls, "CameraButton", "CAM", TopRight, new Vector2(-96, 16), new Vector2(64, 64), Palette.ButtonSecondary, Small);

        var liftTrack = controls.CreateChild("LiftSlider");
        // Zero lies halfway along the -1 to 1 range, so the slider starts with no lift either way.
        // It spans 24 to 100 from the left edge, which is why the left joystick begins at 124.
        var lift = liftTrack.AddComponent(new Slider
        {
            Anchor = BottomLeft, Pivot = BottomLeft, Offset = new Vector2(24, -40), Size = new Vector2(76, 320), Vertical = true, Min = -1f, Max = 1f, Value = 0f,
            TrackColor = new Color4(20, 24, 32, 170), HandleColor = Palette.Accent,
        });
        // The negative offset puts this label above the track: 30 up with a height of 26 leaves a
        // gap of 4.
        Label(liftTrack, "UpLabel", "UP", Top, new Vector2(0, -30), new Vector2(76, 26), Small, Palette.TextDim);
        // The positive offset pushes the label below the track, into the 40 units the track is
        // raised from the screen's bottom edge.
        Label(liftTrack, "DownLabel", "DOWN", Bottom, new Vector2(0, 28), new Vector2(90, 26), Small, Palette.TextDim);

        var joyL = Stick(controls, "JoystickLeft", BottomLeft, new Vector2(124, -40), "Horizontal", "Vertical", "MOVE");
        // A null vertical axis makes this stick horizontal only, and Stick then adds the side
        // arrows. It covers 40 to 260 from the right edge, so the accelerator starts at 280 and
        // the brake at 390.
        var joyR = Stick(controls, "JoystickRight", BottomRight, new Vector2(-40, -40), "Horizontal1", null, "TURN");

        var race = Button(controls, "RaceButton", "GO", BottomRight, new Vector2(-280, -40), new Vector2(96, 124), Palette.Good, ButtonLabel);
        var brake = Button(controls, "BrakeButton", "BRAKE", BottomRight, new Vector2(-390, -40), new Vector2(96, 96), Palette.Danger, Small);

        // The button's own label is empty because the D and R labels lie on top of it in the same
        // 90 by 90 square. At 290 up, this row clears the joysticks, whose tops are at 40 + 220 =
        // 260.
        var gear = Button(controls, "GearButton", "", BottomRight, new Vector2(-40, -290), new Vector2(90, 90), Palette.ButtonSecondary);
        var drive = Label(gear.Owner, "GearDrive", "D", Center, Vector2.Zero, new Vector2(90, 90), Heading, Palette.Good).Owner;
        var reverse = Label(gear.Owner, "GearReverse", "R", Center, Vector2.Zero, new Vector2(90, 90), Heading, Palette.Danger).Owner;
        // D is the starting gear. Nothing links the two labels, so code that changes gear must
        // switch both, or they show together or not at all.
        reverse.SetActive(false);
        // Spacing along this row is 14: gear ends at 130 from the right, horn covers 144 to 228
        // and radio starts at 242.
        var horn = Button(controls, "HornButton", "HORN", BottomRight, new Vector2(-144, -290), new Vector2(84, 84), Palette.ButtonSecondary, Small, round: true);
        var radio = Button(controls, "RadioButton", "FM", BottomRight, new Vector2(-242, -290), new Vector2(84, 84), Palette.ButtonSecondary, Small, round: true);

        // Each call yields a button and its hidden marker. The three sit 80 apart, which is a
        // width of 70 plus a gap of 10.
        var (leftSig, leftOn) = SignalButton(controls, "LeftSignalButton", "LeftSignalActive", "<", new Vector2(124, -290));
        var (hazard, hazardOn) = SignalButton(controls, "HazardButton", "HazardActive", "!", new Vector2(204, -290));
        var (rightSig, rightOn) = SignalButton(controls, "RightSignalButton", "RightSignalActive", ">", new Vector2(284, -290));

        // A group of its own, so both steering buttons can be switched with one call while the
        // rest of controls stays as it is.
        var steer = controls.CreateChild("steercontrols");
        var steerL = Button(steer, "SteerLeftButton", "<", Bottom, new Vector2(-200, -200), new Vector2(96, 96), Palette.ButtonSecondary, Heading);
        var steerR = Button(steer, "SteerRightButton", ">", Bottom, new Vector2(200, -200), new Vector2(96, 96), Palette.ButtonSecondary, Heading);
        // Unlike the rest of the controls, ground steering starts hidden and has to be switched on
        // when it is wanted.
        steer.SetActive(false);

        // ---- bottom centre: speedometer and altitude (not part of the flight controls, so they stay during boarding)
        var (needle, speedText) = Speedometer(hud);
        // The speedometer panel reaches from 10 to 160 above the bottom edge, so 172 leaves a gap
        // of 12. Making that panel taller means raising this one.
        var altPanel = Image(hud, "AltitudePanel", Bottom, new Vector2(0, -172), new Vector2(150, 36), Palette.HudPanel, corner: 18).Owner;
        var altitude = Label(altPanel, "AltitudeText", "ALT 0 m", Center, Vector2.Zero, new Vector2(150, 36), Small, Palette.Text);

        // ---- dialogs, drawn over the HUD
        var dialogs = canvas.CreateChild("Dialogs");

        // Dialog returns two objects: the first goes into the Hud as the one to show or hide, the
        // second is the panel that the dialog's contents are attached to.
        var (objective, objPanel) = Dialog(dialogs, "ObjectiveDialoge", "OBJECTIVE", new Vector2(640, 360));
        var objText = Label(objPanel, "ObjectiveText", "", Center, new Vector2(0, -10), new Vector2(560, 160), Body, Palette.Text);
        // The objective is written in later and can be longer than one line, so it wraps within
        // the 560 by 160 box.
        objText.Wrap = true;
        var objOk = Button(objPanel, "ObjectiveOkButton", "OK", Bottom, new Vector2(0, -28), new Vector2(220, 68), Palette.Accent);

        var (control, ctlPanel) = Dialog(dialogs, "ControlDialoge", "CHOOSE CONTROLS", new Vector2(640, 320));
        Label(ctlPanel, "ControlText", "Steer by tilting or with buttons?", Center, new Vector2(0, -20), new Vector2(560, 60), Body, Palette.TextDim);
        // Paired buttons sit at equal distances either side of the middle. At 130 with a width of
        // 220 they cover 20 to 240 on each side, leaving 40 between them.
        var tilt = Button(ctlPanel, "TiltButton", "TILT", Bottom, new Vector2(-130, -30), new Vector2(220, 68));
        var buttons = Button(ctlPanel, "ButtonsButton", "BUTTONS", Bottom, new Vector2(130, -30), new Vector2(220, 68));

        var (pauseDlg, pausePanel) = Dialog(dialogs, "PauseDialoge", "PAUSED", new Vector2(460, 420));
        // The three rows are 84 apart, a height of 68 plus a gap of 16. A fourth at 212 would run
        // past the panel, whose lower edge is 210 below its centre.
        var resume = Button(pausePanel, "ResumeButton", "RESUME", Center, new Vector2(0, -40), new Vector2(300, 68), Palette.Good);
        var restart = Button(pausePanel, "RestartButton", "RESTART", Center, new Vector2(0, 44), new Vector2(300, 68));
        var menu = Button(pausePanel, "MainMenuButton", "MAIN MENU", Center, new Vector2(0, 128), new Vector2(300, 68), Palette.ButtonSecondary);

        var (crashed, crashPanel) = Dialog(dialogs, "CrashedDialoge", "CRASHED!", new Vector2(640, 360), Palette.Danger);
        Label(crashPanel, "CrashText", "Watch a video to continue your run?", Center, new Vector2(0, -20), new Vector2(560, 60), Body, Palette.Text);
        var watch = Button(crashPanel, "WatchVideoButton", "WATCH VIDEO", Bottom, new Vector2(-140, -30), new Vector2(250, 68), Palette.Good);
        var cancel = Button(crashPanel, "CancelButton", "NO THANKS", Bottom, new Vector2(140, -30), new Vector2(250, 68), Palette.ButtonSecondary);

        var (complete, compPanel) = Dialog(dialogs, "LevelCompDialog", "LEVEL COMPLETE", new Vector2(680, 400), Palette.Good);
        var compText = Label(compPanel, "LevelCompleteText", "All passengers delivered!", Center, new Vector2(0, -40), new Vector2(600, 60), Body, Palette.Text);
        // Sits above the row of two: those start 28 up and are 62 high, so they end at 90, and
        // this one begins at 110.
        var next = Button(compPanel, "NextButton", "NEXT LEVEL", Bottom, new Vector2(0, -110), new Vector2(300, 68), Palette.Accent);
        var compRestart = Button(compPanel, "CompleteRestartButton", "REPLAY", Bottom, new Vector2(-160, -28), new Vector2(260, 62));
        var compMenu = Button(compPanel, "CompleteMainMenuButton", "MAIN MENU", Bottom, new Vector2(160, -28), new Vector2(260, 62), Palette.ButtonSecondary);

        var (fail, failPanel) = Dialog(dialogs, "LevelFailDialog", "LEVEL FAILED", new Vector2(640, 340), Palette.Danger);
        // Kept in the Hud, like the level-complete text, so the message can be changed. The crash
        // and rating texts are fixed and are not returned.
        var failText = Label(failPanel, "LevelFailText", "Better luck next time!", Center, new Vector2(0, -20), new Vector2(560, 60), Body, Palette.Text);
        var failRestart = Button(failPanel, "FailRestartButton", "RETRY", Bottom, new Vector2(-140, -30), new Vector2(250, 68), Palette.Good);
        var failMenu = Button(failPanel, "FailMainMenuButton", "MAIN MENU", Bottom, new Vector2(140, -30), new Vector2(250, 68), Palette.ButtonSecondary);

        var (rate, ratePanel) = Dialog(dialogs, "Rate_us", "ENJOYING SKYBUS?", new Vector2(600, 320));
        Label(ratePanel, "RateText", "Tell us with a rating!", Center, new Vector2(0, -20), new Vector2(520, 60), Body, Palette.Text);
        var rateBtn = Button(ratePanel, "RateButton", "RATE", Bottom, new Vector2(-130, -30), new Vector2(220, 68), Palette.Accent);
        var rateClose = Button(ratePanel, "RateCloseButton", "LATER", Bottom, new Vector2(130, -30), new Vector2(220, 68), Palette.ButtonSecondary);

        // Arguments are matched by position, and many neighbours have the same type, so the
        // compiler won't notice two swapped buttons. The order is the record's, not that of
        // creation: camera comes before pause, and right signal before hazard. When adding a
        // member, insert it at the same place in both lists.
        return new Hud(canvas, cash, dollar, pop, countdown, countdownText, bar, fill, needle, speedText, altitude,
            controls, lift, joyL, joyR, gear, drive, reverse, race, brake, horn, radio, leftSig, rightSig, hazard, leftOn, rightOn, hazardOn,
            camera, pause, steer, steerL, steerR,
            objective, objText, objOk, control, tilt, buttons, pauseDlg, resume, restart, menu, crashed, watch, cancel,
            complete, compText, next, compRestart, compMenu, fail, failText, failRestart, failMenu, rate, rateBtn, rateClose);
    }

    /// <summary>The coin grows quickly, overshoots, holds, then shrinks away to nothing at the end.</summary>
    public static float PopScale(float t)
    {
        // Tested first so that the end, and any overshoot past it, gives exactly 0 and leaves no
        // coin behind. The pieces below meet at their borders, so the size never jumps.
        if (t >= 1f) return 0f;
        // Rises in a straight line from 0 to 1.25; at t = 0.1 the size is 0.625.
        if (t < 0.2f) return t / 0.2f * 1.25f;
        // Eases the overshoot back from 1.25 to 1; halfway, at t = 0.275, the size is 1.125.
        if (t < 0.35f) return 1.25f - (t - 0.2f) / 0.15f * 0.25f;
        if (t < 0.8f) return 1f;
        // Covers the last fifth, falling from 1 to 0; at t = 0.9 the size is 0.5.
        return (1f - t) / 0.2f;
    }

    /// <summary>
    /// Builds a round pad with its joystick, knob and caption, and returns the joystick component.
    /// Passing null for axisY gives a stick with a horizontal axis only.
    /// </summary>
    private static Joystick Stick(SceneObject parent, string name, Vector2 anchor, Vector2 offset, string axisX, string? axisY, string caption)
    {
        var o = parent.CreateChild(name);
        var size = new Vector2(220, 220);
        o.AddComponent(new Image { Anchor = anchor, Pivot = anchor, Offset = offset, Size = size, Color = Palette.ControlFill, Round = true, Outline = Palette.ControlEdge, OutlineWidth = 3 });
        // Uses the same anchor, pivot, offset and size as the image above, so the joystick's area
        // matches the circle the player sees. Change them together.
        var j = o.AddComponent(new Joystick { Anchor = anchor, Pivot = anchor, Offset = offset, Size = size, AxisX = axisX, AxisY = axisY });
        Image(o, "Knob", Center, Vector2.Zero, new Vector2(90, 90), new Color4(255, 255, 255, 150), round: true);
        // The offset equals the label's height, so the caption sits directly beneath the pad.
        Label(o, "Caption", caption, Bottom, new Vector2(0, 26), new Vector2(220, 26), Small, Palette.TextDim);
        // The arrows tell the player that this stick only works sideways; one with a vertical axis
        // goes without them.
        if (axisY == null)
        {
            Label(o, "ArrowL", "<", Left, new Vector2(18, 0), new Vector2(30, 40), Heading, Palette.ControlEdge);
            Label(o, "ArrowR", ">", Right, new Vector2(-18, 0), new Vector2(30, 40), Heading, Palette.ControlEdge);
        }
        return j;
    }

    /// <summary>
    /// Pairs an indicator button with a small lamp bar at its top. The bar starts hidden and is
    /// returned, because showing or blinking it is left to the caller.
    /// </summary>
    private static (Button, SceneObject) SignalButton(SceneObject parent, string name, string markerName, string label, Vector2 offset)
    {
        var b = Button(parent, name, label, BottomLeft, offset, new Vector2(70, 60), Palette.ButtonSecondary, Heading);
        // As a child of the button the bar moves and hides with it. A corner of 4 is half its
        // height of 8, which rounds the ends fully.
        var marker = Image(b.Owner, markerName, Top, new Vector2(0, 4), new Vector2(44, 8), Palette.Marker, corner: 4).Owner;
        marker.SetActive(false);
        return (b, marker);
    }

    /// <summary>
    /// Builds the half-dial and returns the two parts that change with speed: the needle to turn
    /// and the digits to write.
    /// </summary>
    private static (Image Needle, Text Digits) Speedometer(SceneObject hud)
    {
        var dial = Image(hud, "Speedometer", Bottom, new Vector2(0, -10), new Vector2(250, 150), Palette.HudPanel, corner: 24).Owner;
        // The face hangs 100 below the panel's bottom edge, so its centre, 110 above its own
        // bottom, ends up 10 above that edge. Only the upper half is used as a scale.
        var face = Image(dial, "Dial", Bottom, new Vector2(0, 100), new Vector2(220, 220), new Color4(30, 38, 56, 220), round: true).Owner;
        // Ticks every 30 km/h along the upper half of the dial.
        var centre = new Vector2(0, -110); // the dial's centre, from its bottom anchor
        // The upper bound is included, so both ends of the scale get a tick, seven in all.
        for (int s = 0; s <= (int)DialMaxKph; s += 30)
        {
            // The 180 here is the half turn of the dial in degrees, not the top speed; the two
            // agree because one km/h is one degree. Raising DialMaxKph alone would carry ticks
            // past the right end and below the horizontal.
            float a = (180f - s) * MathUtil.Deg2Rad;
            // The sine is negated because Y grows downwards. Speed 0 lands at the far left, (-92,
            // -110); 90 at the top, (0, -202); and 180 at the far right, (92, -110).
            var pos = centre + new Vector2(MathF.Cos(a), -MathF.Sin(a)) * 92f;
            var tick = Image(face, "Tick", Bottom, pos, new Vector2(18, 4), s >= 150 ? Palette.Danger : Palette.TextDim);
            // Makes the offset refer to the tick's middle, so that it sits on the circle of radius
            // 92 and turns in place.
            tick.Pivot = Center;
            // Uses the same angle as the position, so the 18-unit side lies along the radius: flat
            // at 0 km/h and upright at 90.
            tick.Owner.Transform.LocalRotation = MathUtil.FromEuler(0, 0, 180f - s);
        }
        // The needle lies along −X from its pivot at its right end, so turning it clockwise sweeps over the top.
        var needle = face.CreateChild("Needle").AddComponent(new Image
        {
            Anchor = Center, Pivot = new Vector2(1f, 0.5f), Offset = Vector2.Zero, Size = new Vector2(86, 6), Color = Palette.Danger, CornerRadius = 3,
        });
        // Centred on the needle's turning point, with a radius of 9 that caps the inner end of the
        // needle.
        Image(face, "Hub", Center, Vector2.Zero, new Vector2(18, 18), Palette.Text, round: true).Pivot = Center;
        // Attached to the panel rather than the face, so its offset counts from the panel's bottom
        // edge. The unit label covers 34 to 56 above that edge, and the digits start right on top
        // of it.
        var digits = Label(dial, "SpeedText", "0", Bottom, new Vector2(0, -56), new Vector2(140, 46), HudValue + 6, Palette.Text);
        Label(dial, "Unit", "km/h", Bottom, new Vector2(0, -34), new Vector2(140, 22), Small, Palette.TextDim);
        return (needle, digits);
    }
}
