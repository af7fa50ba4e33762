/*
 * Pins the order in which the frame loop calls components, and how simulated time keeps up with
 * the clock. EngineFixture builds headless hosts from small scene callbacks and is also used by
 * other engine tests. Recorder components write each call they receive into a journal list shared
 * by the scene, so a test runs some frames and compares the journal with the expected sequence.
 * Tests that care about one particular frame clear the journal just before it.
 */
using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Scene;
using SkyBus.Engine.Timing;
using SkyBus.Engine.UI;

namespace SkyBus.Tests.Engine;

/// <summary>Small scenes for engine tests: each is registered under its own index and built by the test.</summary>
internal static class EngineFixture
{
    public static HeadlessHost Host(Action<Scene> build, HostOptions? options = null) =>
        new(e => e.Scenes.Register(new SceneDefinition(0, "Fixture", build)), options);

    /// <summary>
    /// The position of a builder is its scene index, so LoadScene(1) loads the second one passed.
    /// </summary>
    public static HeadlessHost Host(HostOptions? options, params Action<Scene>[] scenes) =>
        new(e =>
        {
            for (int i = 0; i < scenes.Length; i++) e.Scenes.Register(new SceneDefinition(i, "Fixture" + i, scenes[i]));
        }, options);

    public static Button AddButton(Scene scene, string name, Vector2 offset, Action? onPress = null, Action? onClick = null)
    {
        var b = scene.CreateObject(name).AddComponent(new Button { Offset = offset, Size = new Vector2(100, 40) });
        b.OnPress = onPress;
        b.OnClick = onClick;
        return b;
    }

    /// <summary>Canvas point at the centre of the button with this offset from the canvas centre.</summary>
    public static Vector2 At(Vector2 offset) => new Vector2(Widget.CanvasWidth / 2, Widget.CanvasHeight / 2) + offset;
}

/// <summary>Writes every call the loop makes on it into a shared journal.</summary>
internal sealed class Recorder(List<string> journal, string name) : Component
{
    /// <summary>
    /// Called after the late entry is written, so whatever it triggers shows up behind that entry
    /// in the journal.
    /// </summary>
    public Action? OnLate;
    public bool RoutineOnStart;

    public override void Wake() => journal.Add(name + ".wake");

    public override void SceneStart()
    {
        journal.Add(name + ".start");
        if (RoutineOnStart) StartRoutine(EveryFrame());
    }

    public override void PhysicsStep() => journal.Add(name + ".physics");
    public override void FrameStep() => journal.Add(name + ".frame");

    public override void LateFrameStep()
    {
        journal.Add(name + ".late");
        OnLate?.Invoke();
    }

    /// <summary>
    /// The wait comes before the entry, so starting the routine writes nothing; it writes once each
    /// time it is resumed. It never ends by itself.
    /// </summary>
    private IEnumerator<Wait> EveryFrame()
    {
        while (true)
        {
            yield return Wait.NextFrame;
            journal.Add(name + ".routine");
        }
    }
}

public class LoopTests
{
    // One physics step per frame, so each frame's journal has exactly one.
    private static readonly HostOptions OneStepPerFrame = new() { FrameSeconds = GameTime.PhysicsStep };

    [Fact]
    public void A_frame_runs_physics_then_ui_then_starts_then_frame_steps_then_routines_then_late_steps_then_the_load()
    {
        var journal = new List<string>();
        Recorder? b = null;
        bool loadAsked = false;
        using var host = EngineFixture.Host(OneStepPerFrame,
            scene =>
            {
                var a = scene.CreateObject("A").AddComponent(new Recorder(journal, "A") { RoutineOnStart = true });
                // B starts disabled, so the button press in mid-frame is what makes it due for its
                // start.
                b = scene.CreateObject("B").AddComponent(new Recorder(journal, "B") { Enabled = false });
                // The flag holds the load back until the press, otherwise the first late step
                // would already leave the scene.
                a.OnLate = () => { if (loadAsked) a.Engine.Scenes.LoadScene(1); };
                EngineFixture.AddButton(scene, "Go", Vector2.Zero, onPress: () =>
                {
                    journal.Add("ui.press");
                    b!.Enabled = true;
                    loadAsked = true;
                });
            },
            scene => scene.CreateObject("C").AddComponent(new Recorder(journal, "C")));

        // These frames get the wake and start calls of the first scene out of the way, so the
        // journal then holds a single ordinary frame.
        host.RunFrames(3);
        journal.Clear();
        host.PointerDown(EngineFixture.At(Vector2.Zero).X, EngineFixture.At(Vector2.Zero).Y);
        host.RunFrame();

        // B is enabled after physics has run, so it gets a start and a frame step but no physics
        // entry. The load asked for in A.late waits until B.late is done. C only wakes in this
        // frame; its start is left for the next.
        Assert.Equal(new[]
        {
            "A.physics", "ui.press", "B.start", "A.frame", "B.frame", "A.routine", "A.late", "B.late", "C.wake",
        }, journal);
        Assert.Equal(1, host.Engine.Scenes.CurrentIndex);
    }

    [Fact]
    public void A_new_scene_starts_before_its_first_physics_step()
    {
        var journal = new List<string>();
        using var host = EngineFixture.Host(scene => scene.CreateObject("A").AddComponent(new Recorder(journal, "A")), OneStepPerFrame);
        host.RunFrame();
        Assert.Equal(new[] { "A.wake", "A.start", "A.physics", "A.frame", "A.late" }, journal);
    }

    [Fact]
    public void An_object_shown_during_a_frame_starts_before_its_first_physics_step_next_frame()
    {
        var journal = new List<string>();
        SceneObject? hidden = null;
        using var host = EngineFixture.Host(scene =>
        {
            hidden = scene.CreateObject("H");
            hidden.AddComponent(new Recorder(journal, "H"));
            // Hidden while the scene is still being built, so the component does not even wake
            // during the first frame.
            hidden.SetActive(false);
        }, OneStepPerFrame);
        host.RunFrame();
        Assert.Empty(journal);

        hidden!.SetActive(true);
        // The wake happens inside SetActive, before any frame runs; the start waits for the next
        // frame.
        Assert.Equal(new[] { "H.wake" }, journal);
        host.RunFrame();
        Assert.Equal(new[] { "H.wake", "H.start", "H.physics", "H.frame", "H.late" }, journal);
    }

    [Fact]
    public void Time_scale_zero_stops_physics_and_routines_but_frame_steps_go_on()
    {
        var journal = new List<string>();
        using var host = EngineFixture.Host(scene => scene.CreateObject("A").AddComponent(new Recorder(journal, "A") { RoutineOnStart = true }), OneStepPerFrame);
        host.RunFrames(2);
        // Two frames have already run, so the routine is started and waiting. With no scaled time
        // it must not be resumed, while the frame and late steps carry on.
        host.Engine.Time.Scale = 0f;
        journal.Clear();
        host.RunFrames(3);
        Assert.Equal(new[] { "A.frame", "A.late", "A.frame", "A.late", "A.frame", "A.late" }, journal);
        Assert.Equal(0f, host.Engine.Time.Delta);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 8f)]
    [InlineData(1f / 4.2f)]
    public void Slow_frames_still_simulate_all_the_time_the_clock_counts(float frameSeconds)
    {
        var journal = new List<string>();
        using var host = EngineFixture.Host(scene => scene.CreateObject("A").AddComponent(new Recorder(journal, "A")));
        host.FrameSeconds = frameSeconds;
        host.RunFrames(40);
        // Simulated time is the number of steps times the step length. It may trail the clock by
        // up to 0.05 s, as a remainder shorter than a step has to wait, but may lead it only by
        // rounding.
        double clock = host.Engine.Time.ScaledTime, simulated = host.Engine.Time.PhysicsStepCount * (double)GameTime.PhysicsStep;
        Assert.InRange(simulated, clock - 0.05f, clock + 0.001f);
    }

    [Fact]
    public void A_long_stall_runs_a_bounded_number_of_physics_steps()
    {
        var journal = new List<string>();
        using var host = EngineFixture.Host(scene => scene.CreateObject("A").AddComponent(new Recorder(journal, "A")));
        host.RunFrame();
        journal.Clear();
        host.FrameSeconds = 3f;
        host.RunFrame();
        // A frame of 3 s would call for more steps than the cap allows, so exactly the cap must
        // run.
        Assert.Equal(GameLoop.MaxPhysicsStepsPerFrame, journal.Count(l => l == "A.physics"));
        host.FrameSeconds = 1f / 60f;
        journal.Clear();
        host.RunFrames(3);
        // Three frames of 1/60 s make 0.05 s, worth 2 or 3 steps. A higher count would mean that
        // the time lost in the stall was being caught up afterwards.
        Assert.InRange(journal.Count(l => l == "A.physics"), 2, 3);
    }
}
