/*
 * Assembles the gameplay scene object by object and links its parts by handing references from one
 * component to the next. Build sets up the world, sound, camera and HUD, then the control and
 * outcome components that hold those references, then the buses, stops, level logic and traffic.
 * FitBus equips one bus at a time, Wire turns HUD presses into calls on GameControl, the camera
 * controller and the outcome, and AddShortcuts then relies on the buttons Wire has checked. The
 * recorder comes near the end because it looks up the timer and the vehicle manager made earlier.
 */
using System.Numerics;
using SkyBus.Engine.Audio;
using SkyBus.Engine.Math;
using SkyBus.Engine.Rendering;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using SkyBus.Game.Ads;
using SkyBus.Game.Bus;
using SkyBus.Game.Core;
using SkyBus.Game.Level;
using SkyBus.Game.Traffic;
using SkyBus.Game.World;

namespace SkyBus.Game.Scenes;

/// <summary>
/// The gameplay scene (index 4), shared by every level: the town with its stops and traffic, the bus holder with
/// the fleet, the chase camera, the HUD and its dialogs, and the components that run a level.
/// </summary>
public static partial class GameplayScene
{
    public const string BusHolderName = "Vehicles";
    /// <summary>
    /// An upper limit, not a promise: AddTraffic lowers it to what the town can hold.
    /// </summary>
    public const int TrafficCars = 24;

    /// <summary>
    /// Initializers take the references as they stand at that moment, so a local must be filled
    /// before the step that passes it on. Where two components need each other, the later link is
    /// set by assignment once both exist.
    /// </summary>
    public static void Build(Scene scene)
    {
        // Plain assignment rather than adding to a list, so building the scene again for a restart
        // leaves a single entry.
        RunReport.GameplayState = GameplayReport.Fill;
        var bank = SoundBank.For(scene.Engine);

        // Match flags first: they are cleared before anything else starts.
        scene.CreateObject("Constants").AddComponent(new Constants());

        var town = TownBuilder.Build(scene);
        var stops = StopBuilder.Build(scene, town);

        var soundObj = scene.CreateObject(SoundManager.ObjectName);
        // Two sources let the radio play apart from the effects; only the radio is put on the
        // "music" channel, the other keeps its default.
        var sound = soundObj.AddComponent(new SoundManager
        {
            source1 = soundObj.CreateChild("Radio").AddComponent(new AudioSource { Channel = "music" }),
            source2 = soundObj.CreateChild("Effects").AddComponent(new AudioSource()),
        });
        bank.Apply(sound);

        // The offset is in world axes and ignores BusSpawnYaw: with a spawn at (10, 0, 50) the
        // camera starts at (10, 8, 30).
        var camObj = scene.CreateObject("Main Camera", town.BusSpawn + new Vector3(0, 8, -20));
        camObj.AddComponent(new Camera());
        var follow = camObj.AddComponent(new FollowTargetCamera());
        var cams = scene.CreateObject("CameraController").AddComponent(new CameraController { smooth = follow });

        var hud = BuildHud(scene);
        // The outcome, the backlights and the engine sound are left out here because their objects
        // don't exist yet; they are assigned further down.
        var control = scene.CreateObject("GameControl").AddComponent(new GameControl
        {
            gearDrive = hud.GearDrive,
            gearReverse = hud.GearReverse,
            controldialoge = hud.ControlDialog,
            steercontrols = hud.SteerControls,
            sound = sound,
            carsignals = hud.SpareSignals,
            pauseDialoge = hud.PauseDialog,
            ObjectiveDialoge = hud.ObjectiveDialog,
            CrashedDialoge = hud.CrashDialog,
            leftSignalActiveBtn = hud.LeftSignalActive,
            rightSignalActiveBtn = hud.RightSignalActive,
            parkingSignalActiveBtn = hud.HazardActive,
            heliControls = hud.Lift,
        });

        // Shares the crash dialog with GameControl: both hold the same object, so a change to its
        // state by one is seen by the other. Impact is filled in later, once the camera and the
        // HUD's flash can be joined to it.
        var outcome = scene.CreateObject("GameComplete").AddComponent(new GameCompleteScript
        {
            LevelCompDialog = hud.CompleteDialog,
            LevelFailDialog = hud.FailDialog,
            Rate_us = hud.RateDialog,
            NextButton = hud.NextButton,
            CrashedDialoge = hud.CrashDialog,
        });
        control.gamecond = outcome;

        // The fleet, in shop order, all hidden; VehicleManager shows the stored one.
        var holder = scene.CreateObject(BusHolderName, town.BusSpawn);
        holder.Transform.LocalRotation = MathUtil.FromEuler(0, town.BusSpawnYaw, 0);
        // Must give at least one bus, since buses[0] is read below and an empty list would throw
        // there.
        var buses = BusModels.Build(scene, holder, bank.Engine);
        foreach (var bus in buses) FitBus(bus, hud, sound, outcome, cams, stops.Last.Root);
        // Before the level's first bus is bound, the brake lights and lamps are the first bus's.
        control.backlights = buses[0].Backlights;
        control.HeliSound = buses[0].EngineSoundObject;
        // Sits on the holder itself because the recorder's set-up fetches it from there with
        // GetComponent. Moved to another object it would arrive as null, and RunRecorder.Wake
        // throws on that when a run is to be recorded.
        holder.AddComponent(new VehicleManager { campos = cams, controls = control });

        foreach (var stop in stops.Candidates)
        {
            stop.Marker.AddComponent(new ParkingAnimScript());
            // Added disabled to the passengers of each candidate stop, so none of them acts
            // through it until it is enabled.
            foreach (var p in stop.Passengers)
                p.Root.AddComponent(new characterMovement { dollar = hud.Dollar, cashtext = hud.Cash, Enabled = false });
        }
        // The last stop gets a marker animation but no boarding passengers; it is the stop FitBus
        // hands to the parking check and the riders.
        stops.Last.Marker.AddComponent(new ParkingAnimScript());

        // No level number is passed on here: the level being played is kept in the preferences
        // under PrefKeys.LevelNo, where the recorder reads it too.
        scene.CreateObject("LevelManager").AddComponent(new LevelManager
        {
            objectivedialoge = hud.ObjectiveDialog,
            parkingpos = stops.Holder,
            cashtext = hud.Cash,
        });
        hud.ObjectiveDialog.AddComponent(new ObjectiveText { text = hud.ObjectiveText });
        // Not kept in a local: the recorder's set-up finds it by type, so it has to be in the
        // scene before that call.
        scene.CreateObject("Timer").AddComponent(new TimeerScript
        {
            time = hud.Time,
            gamecond = outcome,
            controls = hud.Controls,
        });

        AddTraffic(scene, town);
        Wire(hud, control, cams, outcome);
        // Before the shortcuts: a key that cuts the impact short then acts on the dialogs it brings up.
        outcome.Impact = scene.CreateObject("CrashImpact").AddComponent(new CrashImpact { camera = camObj, flash = hud.CrashFlash });
        AddShortcuts(scene, hud, outcome);
        // The same seven dialogs have default buttons in AddShortcuts, so a new dialog belongs in
        // both lists.
        scene.CreateObject("FlightCursor").AddComponent(new FlightCursor
        {
            dialogs = new[] { hud.ObjectiveDialog, hud.ControlDialog, hud.PauseDialog, hud.CrashDialog, hud.CompleteDialog, hud.FailDialog, hud.RateDialog },
        });
        hud.Root.AddComponent(new FlightInstruments { gaugeFill = hud.EngineGauge, hoverTick = hud.HoverTick, verticalSpeedText = hud.VerticalSpeed, gaugeLength = 254f });
        Guidance.Guidance.Attach(scene, hud);
        SkyBus.Game.Settings.GameplaySettings.Attach(scene, hud, buses);
        SkyBus.Game.Settings.LevelRecords.Attach(scene, hud.ObjectiveDialog, hud.CompleteRun, outcome);
        // The recorder notes the random position as it wakes, and a replay restores that position
        // before the scene loads. Draws from Engine.Random while building would therefore count
        // twice: with 3 draws from position 100 the recorder would note 103, and playback would
        // reach the same point at 106.
        Replays.RunRecorder.Attach(scene, outcome, scene.FindComponent<TimeerScript>()!, holder.GetComponent<VehicleManager>()!);
        Replays.GhostBus.Attach(scene);

        // Last, so the video overlay draws and takes the pointer above everything else.
        AdsSetup.Attach(scene);
    }

    /// <summary>Gives a bus its flight model, rotors, speedometer, wheels, parking and riders.</summary>
    private static void FitBus(BusParts bus, GameplayHud hud, SoundManager sound, GameCompleteScript outcome, CameraController cams, SceneObject lastStop)
    {
        // Each bus gets components of its own but the same needle, texts and parking bar, which
        // works because one bus is shown at a time.
        var root = bus.Root;
        var panel = root.AddComponent(new ControlPanel());
        // One controller type serves both rotors; only the axis differs, Y for the main rotor and
        // X for the tail.
        var main = bus.MainRotor.AddComponent(new HeliRotorController { RotateAxis = HeliRotorController.Axis.Y });
        var tail = bus.TailRotor.AddComponent(new HeliRotorController { RotateAxis = HeliRotorController.Axis.X });
        var heli = root.AddComponent(new HelicopterController
        {
            HelicopterSound = bus.EngineSound,
            ControlPanel = panel,
            HelicopterModel = bus.Rigidbody,
            MainRotorController = main,
            SubRotorController = tail,
            NosParticles = bus.Nitro,
        });
        // Needs the controller and its body together, so it follows the initializer; flight values
        // belong there rather than above.
        BusTuning.Apply(heli, bus.Rigidbody);
        root.AddComponent(new PadLift());
        root.AddComponent(new SpeedoMeterWorking { needleSprite = hud.Needle, sppedText = hud.Speed });
        root.AddComponent(new AltitudeReadout { altitudeText = hud.Altitude });
        foreach (var wheel in bus.Wheels) wheel.AddComponent(new rotateTyres());
        // One per bus, yet the boarded count the recorder reads from this type,
        // passengerloadcount, is static and so common to the whole fleet.
        root.AddComponent(new checkparking
        {
            parkingbar = hud.ParkingBar,
            controls = hud.Controls,
            sound = sound,
            gamecond = outcome,
            campos = cams,
            SchoolLastParking = lastStop,
            heliSound = bus.EngineSoundObject,
        });
        // Riders belong to the bus and are separate from the passengers waiting at the stops; they
        // are told only of the last stop.
        foreach (var rider in bus.Riders)
            rider.Root.AddComponent(new PassengerDropMovement { lastparking = lastStop });
    }

    /// <summary>The level's traffic: every junction's lights and the cars, one of them carrying the diagnostic signal sensor.</summary>
    public static IReadOnlyList<CarParts> AddTraffic(Scene scene, Town town)
    {
        // The smaller number wins: a capacity of 10 gives 10 cars, a capacity of 40 gives 24.
        var cars = CarModels.BuildTraffic(scene, town, System.Math.Min(TrafficCars, town.TrafficCapacity));
        TrafficSetup.AttachTraffic(town, cars, sensors: 1);
        return cars;
    }

    /// <summary>Binds every HUD button and the slider to its handler: press, release, as the controls expect.</summary>
    private static void Wire(GameplayHud hud, GameControl g, CameraController cams, GameCompleteScript outcome)
    {
        // The slider's new value is dropped: a move either way calls LiftUp(true). GameControl
        // holds this same slider as heliControls, so the position is available to it there.
        hud.Lift.OnValueChanged = _ => g.LiftUp(true);
        hud.Lift.OnRelease = g.LiftUnPressed;

        // GearPress takes no sender, so a lambda discards it; handlers that accept the pressed
        // object are passed directly.
        On(hud.GearButton, _ => g.GearPress());
        // Brake, horn, steering and race come as press and release pairs. Without the second
        // handler nothing here would call BreakButtonReleased, and the press would have no end.
        On(hud.BrakeButton, _ => g.BreakButtonPressed(), _ => g.BreakButtonReleased());
        On(hud.HornButton, g.HornBtnClick, g.HornBtnOff);
        On(hud.RadioButton, _ => g.radiobtn());
        On(hud.LeftSignalButton, g.leftSignal);
        On(hud.RightSignalButton, g.rightSignal);
        On(hud.HazardButton, g.ParkingSignal);
        On(hud.LeftButton, g.LeftButtonPressed, g.LeftButtonReleased);
        On(hud.RightButton, g.RightButtonPressed, g.RightButtonReleased);
        On(hud.RaceButton, _ => g.RaceButtonPressed(), _ => g.RaceButtonReleased());
        // One press does two things in order: GameControl is told, then the view changes. A
        // replay's NextCamera calls only the second.
        On(hud.CameraButton, o => { g.CameraSwitchPressed(o); cams.CamBtnClick(); }, g.CameraSwitchReleased);
        On(hud.PauseButton, g.PauseButtonClicked, g.ButtonReleased);

        // Dialog buttons act on press. Those given ButtonReleased share it as their release; the
        // rest do nothing when let go.
        On(hud.ObjectiveOk, _ => g.objectiveok());
        On(hud.TiltButton, g.TiltControl, g.ButtonReleased);
        On(hud.ButtonsButton, g.ButtonControl, g.ButtonReleased);
        On(hud.ResumeButton, g.ResumeButtonClicked, g.ButtonReleased);
        On(hud.PauseRestartButton, g.RestartButtonClicked, g.ButtonReleased);
        On(hud.PauseMenuButton, g.MainMenuClicked, g.ButtonReleased);
        On(hud.WatchVideoButton, _ => g.WatchVideo());
        On(hud.CancelButton, _ => g.Cancel());
        On(hud.NextButton, g.NextLevelButtonClicked, g.ButtonReleased);
        On(hud.CompleteRestartButton, g.RestartButtonClicked, g.ButtonReleased);
        On(hud.CompleteMenuButton, g.MainMenuClicked, g.ButtonReleased);
        On(hud.FailRestartButton, g.RestartButtonClicked, g.ButtonReleased);
        On(hud.FailMenuButton, g.MainMenuClicked, g.ButtonReleased);
        On(hud.RateButton, _ => outcome.Rate_usGame());
        On(hud.RateLaterButton, _ => outcome.CloseRate_us());
    }

    /// <summary>
    /// Assigns rather than adds, so a second call for the same button replaces its handlers, and
    /// leaving out the release clears it. An object without a Button throws with its path while the
    /// scene is being built, instead of staying a dead button in play.
    /// </summary>
    private static void On(SceneObject button, Action<SceneObject> press, Action<SceneObject>? release = null)
    {
        var b = button.GetComponent<Button>() ?? throw new SceneDataException($"'{button.Path}' is not a button");
        b.OnPress = () => press(button);
        b.OnRelease = release == null ? null : () => release(button);
    }

    private static void AddShortcuts(Scene scene, GameplayHud hud, GameCompleteScript outcome)
    {
        // Skips the null check because Wire has already passed these same objects through On,
        // which throws where the Button is missing; AddShortcuts must therefore run after Wire.
        static Button B(SceneObject o) => o.GetComponent<Button>()!;
        var keys = scene.CreateObject("DesktopShortcuts").AddComponent(new DesktopShortcuts
        {
            gamecond = outcome,
            pauseDialoge = hud.PauseDialog,
            levelFailDialog = hud.FailDialog,
            pauseButton = B(hud.PauseButton),
            resumeButton = B(hud.ResumeButton),
            pauseRestartButton = B(hud.PauseRestartButton),
            failRestartButton = B(hud.FailRestartButton),
        });
        // Esc on the crash dialog declines the video, as its "no thanks" does.
        B(hud.CancelButton).Shortcut = SkyBus.Engine.Input.Key.Escape;
        // Topmost dialog first: the rate prompt sits over the complete dialog, the crash dialog over the fail dialog.
        keys.DefaultButtons.Add((hud.RateDialog, B(hud.RateLaterButton)));
        keys.DefaultButtons.Add((hud.PauseDialog, B(hud.ResumeButton)));
        keys.DefaultButtons.Add((hud.CrashDialog, B(hud.WatchVideoButton)));
        // The complete dialog is listed twice, so order ranks buttons within a dialog as well:
        // Next comes first, and Menu counts only where Next is passed over.
        keys.DefaultButtons.Add((hud.CompleteDialog, B(hud.NextButton)));
        keys.DefaultButtons.Add((hud.CompleteDialog, B(hud.CompleteMenuButton)));
        keys.DefaultButtons.Add((hud.FailDialog, B(hud.FailRestartButton)));
        // Of the two choices on this dialog, steering by buttons is the default, not tilt.
        keys.DefaultButtons.Add((hud.ControlDialog, B(hud.ButtonsButton)));
        keys.DefaultButtons.Add((hud.ObjectiveDialog, B(hud.ObjectiveOk)));
    }
}
