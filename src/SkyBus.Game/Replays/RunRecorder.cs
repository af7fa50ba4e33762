using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Scene;
using SkyBus.Game.Bus;
using SkyBus.Game.Core;
using SkyBus.Game.Level;
using SkyBus.Game.Settings;

namespace SkyBus.Game.Replays;

/// <summary>
/// Records the level being played: the input of every frame from the scene's first, the bus's pose ten times a
/// second, and how the level started and ended. A level kept for the replays folder ends at its outcome; one
/// recorded with --record ends with the scene or the program. Nothing is recorded while a replay plays.
/// </summary>
public sealed class RunRecorder : Component, IInputTap
{
    public GameCompleteScript? Outcome;
    public TimeerScript? Timer;
    public VehicleManager? Vehicles;

    private ReplayService? _service;
    private InputRecorder? _inputs;
    private Scene? _scene;
    private SettingsStore _store = null!;
    private int _settingsVersion;
    private Replay _start = null!;
    private Pose[] _poses = new Pose[6600];
    private int _poseCount;
    private float _levelTime;
    private float _nextPose;
    private bool _finishAtOutcome;
    private string _held = "";

    /// <summary>Poses kept so far (tests).</summary>
    public int PoseCount => _poseCount;

    public static RunRecorder Attach(Scene scene, GameCompleteScript outcome, TimeerScript timer, VehicleManager vehicles) =>
        scene.CreateObject("RunRecorder").AddComponent(new RunRecorder { Outcome = outcome, Timer = timer, Vehicles = vehicles });

    // At load, before the scene's first frame: the tap then sees that frame's input, and the level's own random draws come after.
    public override void Wake()
    {
        // A level restarted or left for this one ends here.
        FinishAny(Engine);
        _service = ReplayService.Of(Engine);
        if (_service == null || _service.Playback != null || ((_service.Directory == null || !_service.KeepRuns) && _service.RecordFile == null)) return;
        if (Outcome == null || Timer == null || Vehicles == null)
            throw new SceneDataException($"RunRecorder on '{Owner.Path}' needs the outcome, the timer and the vehicle manager");
        _scene = Owner.Scene;
        _store = SettingsStore.Of(Engine);
        _settingsVersion = _store.Version;
        var s = _store.Settings;
        var bindings = new (SkyBus.Engine.Input.Key, SkyBus.Engine.Input.PadButton)[(int)GameAction.Count];
        for (int i = 0; i < bindings.Length; i++) bindings[i] = (s.Bindings.KeyFor((GameAction)i), s.Bindings.PadFor((GameAction)i));
        var prefs = Engine.Prefs;
        _start = new Replay
        {
            Version = _service.Version,
            Seed = Engine.Random.Seed,
            RandomDraws = Engine.Random.Draws,
            Level = prefs.GetInt(PrefKeys.LevelNo),
            Bus = prefs.GetInt(PrefKeys.Vehicle),
            CashAtStart = prefs.GetInt(PrefKeys.Cash),
            VideoUnlock = prefs.GetString(PrefKeys.VideoUnlock) == "true",
            Assist = s.Assist,
            InvertPitch = s.InvertPitch,
            StickDeadzone = s.StickDeadzone,
            CameraSensitivity = s.CameraSensitivity,
            Bindings = bindings,
        };
        _finishAtOutcome = _service.RecordFile == null;
        _inputs = new InputRecorder(HelicopterController.Axes);
        _held = _inputs.Baseline(Engine.Input);
        Engine.InputTap = this;
    }

    public void FrameInput(EngineContext engine, float frameSeconds)
    {
        if (_inputs == null) return;
        if (engine.Scenes.Current != _scene) { Finish(); return; }
        _inputs.Capture(engine.Input, frameSeconds);
    }

    public override void LateFrameStep()
    {
        if (_inputs == null) return;
        var bus = Vehicles!.SelectedVehicle;
        if (bus != null)
        {
            // Sampled on level time, as the ghost reads it back.
            while (_levelTime >= _nextPose)
            {
                if (_poseCount == _poses.Length) Array.Resize(ref _poses, _poses.Length * 2);
                _poses[_poseCount++] = new Pose(bus.Transform.Position, bus.Transform.Rotation);
                _nextPose += 1f / Replay.PoseRate;
            }
            _levelTime += Engine.Time.Delta;
        }
        if (_finishAtOutcome && Outcome!.Outcome != "none") Finish();
    }

    /// <summary>Ends the recording and keeps it; also called by the host when the program ends mid-level.</summary>
    public void Finish()
    {
        if (_inputs == null) return;
        var inputs = _inputs;
        _inputs = null;
        if (Engine.InputTap == this) Engine.InputTap = null;
        if (inputs.Frames == 0) return;
        bool sameSettings = _store.Version == _settingsVersion;
        if (!sameSettings) Engine.Log.Info("the settings changed during the level; its replay is kept only where --record asked for it");
        var s = _start;
        var replay = new Replay
        {
            Version = s.Version, Seed = s.Seed, RandomDraws = s.RandomDraws, Level = s.Level, Bus = s.Bus, CashAtStart = s.CashAtStart,
            VideoUnlock = s.VideoUnlock, Assist = s.Assist, InvertPitch = s.InvertPitch, StickDeadzone = s.StickDeadzone,
            CameraSensitivity = s.CameraSensitivity, Bindings = s.Bindings,
            Frames = inputs.Frames,
            Outcome = Outcome!.Outcome,
            Seconds = LevelRecords.SecondsUsed(Timer!),
            Cash = Engine.Prefs.GetInt(PrefKeys.Cash),
            Boarded = checkparking.passengerloadcount,
            Poses = _poses.AsSpan(0, _poseCount).ToArray(),
            Held = _held,
            Inputs = inputs.Text,
        };
        if (sameSettings) _service!.Keep(replay, Outcome.Outcome != "none", Engine.Log);
        else _service!.Keep(replay, levelEnded: false, Engine.Log, runsFolder: false);
    }

    /// <summary>Ends whatever level is recording (the program is ending).</summary>
    public static void FinishAny(EngineContext engine) => (engine.InputTap as RunRecorder)?.Finish();
}
