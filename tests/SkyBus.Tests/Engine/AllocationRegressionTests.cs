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
