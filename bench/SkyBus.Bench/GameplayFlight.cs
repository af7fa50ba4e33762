using SkyBus.Engine;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Input;
using SkyBus.Game;
using SkyBus.Game.Core;
using SkyBus.Game.Level;

namespace SkyBus.Bench;

/// <summary>
/// The gameplay scene at level 8 with its traffic and the bus in motion. The autopilot plays the level, or a plan of
/// held keys flies it: the objective confirmed, lift held to climb above the roofs, then forward with a steady turn
/// so it circles the town for as long as the bench runs. Headless runs and the window are driven the same way.
/// </summary>
public static class GameplayFlight
{
    public const int Level = 8;
    /// <summary>Frame the objective dialog is confirmed on (its button needs a frame shown first).</summary>
    public const int ConfirmFrame = 2;
    /// <summary>Lift is held from the confirm until this frame, then forward and a turn are held.</summary>
    public const int ClimbUntil = 420;
    public const int TurnFrom = 480;

    /// <param name="setUp">Runs once the game is installed, before the level loads (services, settings).</param>
    public static HeadlessHost StartHeadless(string? prefsDir = null, Action<EngineContext>? setUp = null) =>
        new(SkyBusGame.Install, new HostOptions
        {
            StartScene = SceneIndex.Gameplay,
            PrefsDir = prefsDir,
            BeforeFirstScene = e => { e.Prefs.SetInt(PrefKeys.LevelNo, Level); setUp?.Invoke(e); },
        });

    /// <summary>Runs the opening of the plan (confirm, climb, set off) on a fresh host; afterwards the keys stay held.</summary>
    public static void TakeOff(HeadlessHost host)
    {
        host.RunFrames(ConfirmFrame);
        host.Click("ObjectiveOk");
        host.KeyDown(Key.Space);
        while (host.Frame < ClimbUntil) host.RunFrame();
        host.KeyUp(Key.Space);
        host.KeyDown(Key.W);
        while (host.Frame < TurnFrom) host.RunFrame();
        host.KeyDown(Key.E);
    }

    /// <summary>
    /// What plays the level: the autopilot (through player inputs only), or the held-key plan above as an input
    /// script. Call before each frame; the window host runs the same one (<c>--autopilot</c> or <c>--input</c>).
    /// </summary>
    public static Action<HeadlessHost> Driver(HeadlessHost host, bool keys)
    {
        if (keys)
        {
            var player = new ScriptPlayer(InputScript.Parse(Script(), "gameplay flight"), host.Engine);
            return h => player.Apply(h.Frame);
        }
        var pilot = new SkyBus.Game.Autopilot.Pilot(host.Engine);
        return h => pilot.Update(h.FrameSeconds);
    }

    /// <summary>Runs <paramref name="frames"/> frames with the driver feeding input before each.</summary>
    public static void Run(HeadlessHost host, Action<HeadlessHost> driver, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            driver(host);
            host.Loop.Tick(host.FrameSeconds);
        }
    }

    /// <summary>
    /// <paramref name="frames"/> frames, each after the driver's input: the seconds of <c>GameLoop.Tick</c> alone, and
    /// the managed bytes of the driver and the tick together.
    /// </summary>
    /// <summary>
    /// Up to <paramref name="frames"/> steady frames of the level in play: tick time, managed bytes of the driver and
    /// the tick, and the frames measured. It stops when the level is decided or another scene comes in (a pilot fast
    /// enough finishes within the window, and the next level's load is not steady play).
    /// </summary>
    public static (double TickSeconds, long Bytes, int Frames) Steady(HeadlessHost host, Action<HeadlessHost> driver, int frames)
    {
        long bytes = 0, ticks = 0;
        var scene = host.Scene;
        var outcome = scene.FindComponent<GameCompleteScript>();
        int i = 0;
        for (; i < frames; i++)
        {
            if (host.Scene != scene || outcome is not { IsOpen: true } || outcome.Outcome != "none") break;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            driver(host);
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            host.Loop.Tick(host.FrameSeconds);
            ticks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        }
        return ((double)ticks / System.Diagnostics.Stopwatch.Frequency, bytes, i);
    }

    /// <summary>The same plan as an input script for the windowed host (frames count from its first frame).</summary>
    public static string Script() => $"""
        {ConfirmFrame} click ObjectiveOk
        {ConfirmFrame + 2} key-down Space
        {ClimbUntil} key-up Space
        {ClimbUntil} key-down W
        {TurnFrom} key-down E
        """;

    /// <summary>Whether the run is still in play (not crashed, failed or paused).</summary>
    public static bool InPlay(HeadlessHost host) =>
        host.Engine.Time.Scale > 0f && host.Scene.FindComponent<GameCompleteScript>() is { IsOpen: true };
}
