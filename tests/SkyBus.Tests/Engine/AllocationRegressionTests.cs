using SkyBus.Engine.Audio;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Input;
using SkyBus.Game;
using SkyBus.Game.Bus;
using SkyBus.Game.Core;
using SkyBus.Game.Level;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Engine;

/// <summary>
/// Steady play allocates nothing: the real gameplay scene at level 8 with its traffic, the bus flown by held keys
/// (lift to climb over the roofs, then forward with a turn so it circles the town), its sounds mixed every frame.
/// Byte counts are exact on any machine, so this holds where timings could not.
/// </summary>
[Collection(LevelCollection.Name)]
public class AllocationRegressionTests
{
    private const int Frames = 600;

    [Fact]
    public void Steady_gameplay_frames_allocate_no_managed_bytes()
    {
        // The scene plays into a real mixer, rendered every frame as a sound card would pull it.
        var mixer = new Mixer();
        var samples = new float[Mixer.OutputRate / 60];
        using var host = new HeadlessHost(SkyBusGame.Install, new HostOptions
        {
            StartScene = SceneIndex.Gameplay,
            BeforeFirstScene = e => { e.Audio = mixer; e.Prefs.SetInt(PrefKeys.LevelNo, 8); },
        });
        host.RunFrames(2);
        host.Click("ObjectiveOk");
        host.Hold(Key.Space, 420);
        host.KeyDown(Key.W);
        host.RunFrames(60);
        host.KeyDown(Key.E);
        var sound = host.Scene.FindComponent<SoundManager>()!;
        // The radio on, and the horn sounded now and then.
        void Frame(int i)
        {
            if (i % 120 == 0) sound.HornSound();
            if (i % 120 == 40) sound.HornSoundoff();
            host.Loop.Tick(host.FrameSeconds);
            mixer.Render(samples);
        }
        sound.RadioSounds();
        // Warm-up: the JIT's tiers, the signals' first cycles and every pool's first use.
        for (int i = 0; i < 1200; i++) Frame(i);

        var bus = host.Scene.FindWithTag(Tags.Player)!;
        var outcome = host.Scene.FindComponent<GameCompleteScript>()!;
        var before = bus.Transform.Position;
        long frame0 = host.Frame;

        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++) Frame(i);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start;

        // The frames measured were real play: the run still open, time running, the bus covering ground.
        Assert.Equal(frame0 + Frames, host.Frame);
        Assert.True(outcome.IsOpen, $"the run ended ({outcome.Outcome}) before the measured frames were done");
        Assert.Equal(1f, host.Engine.Time.Scale);
        Assert.True(System.Numerics.Vector3.Distance(before, bus.Transform.Position) > 20f, "the bus did not move during the measured frames");
        Assert.True(bytes == 0, $"{bytes} B allocated over {Frames} steady frames ({(double)bytes / Frames:0.#} B a frame)");
    }

    /// <summary>
    /// A boarding allocates nothing: passengers start walking, board, and the cash (stored and on screen) goes up. The
    /// level's first stop is boarded once first, so what runs only once per process is done before the measured one.
    /// Level 8: its first stop leaves more to fly, so the boarding doesn't bring up the last stop.
    /// </summary>
    [Fact]
    public void A_boarding_at_a_stop_allocates_no_managed_bytes()
    {
        for (int run = 0; run < 2; run++)
        {
            using var level = new LevelHost(8);
            // The scene's first seconds settle first (its physics pairs thin out as the traffic spreads).
            level.ConfirmObjective();
            level.Host.RunFrames(600);
            level.PlaceBusAt(level.ActiveStops[0]);
            level.Host.RunUntil(() => checkparking.parksucces, 120, "boarding begins at the first stop");
            // The stop's sensors hide as boarding begins and leave the physics on the next step.
            level.Host.RunFrames(2);
            int boarded = checkparking.passengerloadcount, cash = level.Engine.Prefs.GetInt(PrefKeys.Cash);
            int frames = 0;
            long start = GC.GetAllocatedBytesForCurrentThread();
            while (checkparking.parksucces && frames < 900)
            {
                level.Host.Loop.Tick(level.Host.FrameSeconds);
                frames++;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
            if (run == 0) continue;

            Assert.False(checkparking.parksucces, $"boarding had not ended after {frames} frames");
            int came = checkparking.passengerloadcount - boarded;
            Assert.True(came > 0, "nobody boarded in the measured frames");
            Assert.Equal(cash + came * 500, level.Engine.Prefs.GetInt(PrefKeys.Cash));
            Assert.Equal((cash + came * 500).ToString(System.Globalization.CultureInfo.InvariantCulture), level.CashText);
            Assert.True(bytes == 0, $"{bytes} B allocated over the {frames} frames of a boarding ({came} passengers)");
        }
    }

    /// <summary>The outcome screens allocate nothing either: the crash impact as it plays, and the level-complete dialog once its texts are in.</summary>
    [Theory]
    [InlineData("crash")]
    [InlineData("complete")]
    public void Frames_of_the_crash_impact_and_the_complete_dialog_allocate_no_managed_bytes(string screen)
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        level.Host.RunFrames(600);
        int frames;
        if (screen == "crash")
        {
            level.HitBuilding();
            level.Host.RunFrames(2);
            frames = 30;
        }
        else
        {
            level.Outcome.LevelComplete();
            level.Host.RunFrames(120);
            frames = 600;
        }

        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) level.Host.Loop.Tick(level.Host.FrameSeconds);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start;

        Assert.True(screen == "crash" ? !level.Shown("CrashDialog") && level.Shown("CrashFlash") : level.Shown("LevelCompleteDialog"), "the measured frames were not the screen's");
        Assert.True(bytes == 0, $"{bytes} B allocated over {frames} frames of the {screen} screen");
    }
}
