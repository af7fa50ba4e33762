using SkyBus.Engine;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Timing;
using SkyBus.Game.Bus;
using SkyBus.Game.Core;
using SkyBus.Game.Settings;

namespace SkyBus.Game.Replays;

/// <summary>
/// Plays a replay: puts back the level's start (stored progress in memory, the recorded settings, where the random
/// sequence stood) and feeds the recorded input frame by frame until the run's last frame. The watcher's controls
/// (pause, speed, again from the start, camera) never reach the game's input.
/// </summary>
public sealed class ReplayPlayback
{
    public static readonly float[] Speeds = { 0.5f, 1f, 2f, 4f };

    private readonly EngineContext _engine;
    private ScriptPlayer _player;
    private long _firstFrame;
    private float _carry;
    // The clock as the run began: a restart counts its frames from there again, so it ends on the recorded frame.
    private GameTime.Mark _clock;

    private ReplayPlayback(EngineContext engine, Replay replay)
    {
        _engine = engine;
        Replay = replay;
        _player = new ScriptPlayer(replay.Script, engine);
    }

    public Replay Replay { get; }
    public float Speed { get; private set; } = 1f;
    public bool Paused { get; set; }
    /// <summary>Frames of the run played so far.</summary>
    public long FramesPlayed => _engine.Time.FrameCount - _firstFrame;
    public bool Ended => FramesPlayed >= Replay.Frames;
    /// <summary>0 to 1, for the progress bar.</summary>
    public float Progress => Math.Clamp((float)FramesPlayed / Replay.Frames, 0f, 1f);
    /// <summary>The recorded frame time of the next frame.</summary>
    public float FrameSeconds => _player.FrameSeconds ?? 1f / 60f;

    /// <summary>
    /// Sets the engine up as the recorded level began; call before the gameplay scene loads (the command line does
    /// it before the first scene). The preferences must be in memory: a replay changes no one's progress.
    /// </summary>
    public static ReplayPlayback Prepare(EngineContext engine, Replay replay)
    {
        if (engine.Prefs.Directory != null)
            throw new InvalidOperationException("a replay plays with its preferences in memory, never the player's own");
        var p = new ReplayPlayback(engine, replay) { _clock = engine.Time.Now() };
        p.SetStart();
        var service = ReplayService.Of(engine);
        if (service == null)
        {
            service = new ReplayService { Version = replay.Version };
            engine.Services[typeof(ReplayService)] = service;
        }
        service.Playback = p;
        return p;
    }

    private void SetStart()
    {
        var r = Replay;
        var prefs = _engine.Prefs;
        prefs.SetInt(PrefKeys.LevelNo, r.Level);
        prefs.SetInt(PrefKeys.Vehicle, r.Bus);
        prefs.SetInt(PrefKeys.Cash, r.CashAtStart);
        prefs.SetString(PrefKeys.VideoUnlock, r.VideoUnlock ? "true" : "false");
        var store = SettingsStore.Of(_engine);
        var s = store.Settings;
        s.Assist = r.Assist;
        s.InvertPitch = r.InvertPitch;
        s.StickDeadzone = r.StickDeadzone;
        s.CameraSensitivity = r.CameraSensitivity;
        for (int i = 0; i < r.Bindings.Length; i++) s.Bindings.SetRaw((GameAction)i, r.Bindings[i].Key, r.Bindings[i].Pad);
        store.Changed();
        _engine.Random.Restore(r.Seed, r.RandomDraws);
        _engine.Input.Reset();
        // Held as the level began (the restart key, say): down, but no press on the first frame.
        new ScriptPlayer(r.HeldScript, _engine).Apply(0);
        _engine.Input.CarryOver();
        _engine.Time.Scale = 1f;
        _firstFrame = _engine.Time.FrameCount;
        _player = new ScriptPlayer(r.Script, _engine) { FirstFrame = _firstFrame };
        _carry = 0f;
    }

    /// <summary>Puts this frame's recorded input in place; call just before the frame runs.</summary>
    public void BeforeFrame() => _player.Apply(_engine.Time.FrameCount);

    /// <summary>How many frames to run now, for a host drawing at its own rate: none while paused or ended, two at 2×, one every other at 0.5×.</summary>
    public int FramesNow()
    {
        if (Paused || Ended) return 0;
        _carry += Speed;
        int n = (int)_carry;
        _carry -= n;
        return (int)Math.Min(n, Replay.Frames - FramesPlayed);
    }

    public void SetSpeed(float speed)
    {
        if (Array.IndexOf(Speeds, speed) < 0) throw new ArgumentOutOfRangeException(nameof(speed), speed, "a replay plays at 0.5, 1, 2 or 4 times");
        Speed = speed;
    }

    /// <summary>From the start again: the level reloaded as it was recorded.</summary>
    public void Restart(GameLoop loop)
    {
        _engine.Time.Rewind(_clock);
        SetStart();
        loop.ResetClock();
        _engine.Scenes.LoadNow(SceneIndex.Gameplay);
    }

    /// <summary>The next camera view, as the HUD's camera button gives it, without touching the game's input.</summary>
    public void NextCamera()
    {
        _engine.Scenes.Current?.FindComponent<CameraController>()?.CamBtnClick();
    }
}
