/*
 * Checks when routines start, resume, stop and end as the frame loop runs. Each test takes a
 * headless host with two RoutineHost components on the objects A and B, starts routines on them
 * and runs frames by hand. Routine steps note a label and the frame number in a journal or list,
 * which the test compares with the expected order and frames. Host runs one frame before it hands
 * the components over, so a routine started right away takes its first step in frame 1 and resumes
 * in frame 2 at the earliest.
 */
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Scene;
using SkyBus.Engine.Timing;

namespace SkyBus.Tests.Engine;

/// <summary>A component to start routines on from a test; it notes the frame each routine step runs in.</summary>
internal sealed class RoutineHost : Component
{
    public readonly List<string> Journal = new();
    /// <summary>
    /// Raised at the start of each copy of SelfRestarting, so a copy stopped during its wait has
    /// been counted too.
    /// </summary>
    public int LoopRuns;

    private long Frame => Engine.Time.FrameCount;

    public IEnumerator<Wait> WaitOnce(float seconds)
    {
        Journal.Add($"begin@{Frame}");
        yield return Wait.Seconds(seconds);
        Journal.Add($"end@{Frame}");
    }

    public IEnumerator<Wait> NextFrameTwice()
    {
        Journal.Add($"a@{Frame}");
        yield return Wait.NextFrame;
        Journal.Add($"b@{Frame}");
        yield return Wait.NextFrame;
        Journal.Add($"c@{Frame}");
    }

    /// <summary>The game's usual loop: do something, wait, start a fresh copy of itself.</summary>
    public IEnumerator<Wait> SelfRestarting()
    {
        LoopRuns++;
        yield return Wait.Seconds(0.1f);
        // The copy belongs to this same component, so StopAllRoutines on it reaches whichever copy
        // is waiting at the time.
        StartRoutine(SelfRestarting());
    }

    public IEnumerator<Wait> Ticker(string name)
    {
        // Has no end of its own and runs until stopped; the running number makes a skipped or
        // doubled step visible.
        for (int i = 0; ; i++)
        {
            Journal.Add($"{name}{i}@{Frame}");
            yield return Wait.NextFrame;
        }
    }

    public IEnumerator<Wait> Starter(RoutineHost owner)
    {
        Journal.Add("starter");
        yield return Wait.NextFrame;
        // The child belongs to owner, not to the component whose routine starts it, and that
        // decides which StopAllRoutines ends it.
        owner.StartRoutine(owner.Ticker("child"));
        // The starter ends here; the child must not end with it.
    }
}

public class RoutineTests
{
    private static HeadlessHost Host(out RoutineHost a, out RoutineHost b, float frameSeconds = 1f / 60f)
    {
        // A lambda can't capture out parameters, so the components pass through these locals.
        RoutineHost? ra = null, rb = null;
        var host = EngineFixture.Host(scene =>
        {
            ra = scene.CreateObject("A").AddComponent<RoutineHost>();
            rb = scene.CreateObject("B").AddComponent<RoutineHost>();
        }, new HostOptions { FrameSeconds = frameSeconds });
        host.RunFrame();
        a = ra!; b = rb!;
        return host;
    }

    [Fact]
    public void The_first_step_runs_inside_the_caller_and_next_frame_waits_one_frame()
    {
        using var host = Host(out var a, out _);
        a.Journal.Add("before");
        a.StartRoutine(a.NextFrameTwice());
        a.Journal.Add("after");
        host.RunFrames(3);
        // "a@1" stands between "before" and "after" because StartRoutine runs the routine up to
        // its first yield before it returns.
        Assert.Equal(new[] { "before", "a@1", "after", "b@2", "c@3" }, a.Journal);
    }

    [Theory]
    [InlineData(1f / 60f, 1f, 1f, 60)]
    [InlineData(0.02f, 1f, 1f, 50)]     // float frame times sum to just under 1 s; the wait still ends on frame 50
    [InlineData(1f / 60f, 0.5f, 1f, 30)]
    [InlineData(0.1f, 0.25f, 1f, 3)]    // ends on the first frame at or past its end, never before
    [InlineData(1f / 60f, 1f, 0.5f, 120)]
    [InlineData(1f / 60f, 0f, 1f, 1)]   // a wait of 0 lasts until the next frame
    public void A_scaled_wait_ends_on_the_first_frame_that_reaches_its_end(float frameSeconds, float wait, float scale, int framesLater)
    {
        // The expected count is the wait divided by scaled frame time, rounded up, and at least 1:
        // 0.25 / 0.1 = 2.5 gives 3 frames, and 1 / (1/60 * 0.5) gives 120.
        using var host = Host(out var a, out _, frameSeconds);
        host.Engine.Time.Scale = scale;
        long start = host.Frame;
        a.StartRoutine(a.WaitOnce(wait));
        host.RunUntil(() => a.Journal.Count == 2, 1000, "the wait ended");
        Assert.Equal($"end@{start + framesLater}", a.Journal[1]);
    }

    [Fact]
    public void Time_scale_zero_holds_every_wait_and_resuming_finishes_the_rest()
    {
        using var host = Host(out var a, out _);
        // Half a second is 30 frames at 60 a second; 15 run before the hold, so 15 must be left
        // after it.
        a.StartRoutine(a.WaitOnce(0.5f));
        host.RunFrames(15);                       // a quarter of a second gone
        // Its first step runs here at once; the missing "b@" below shows that a next-frame wait is
        // held by scale zero as well as a timed one.
        a.StartRoutine(a.NextFrameTwice());
        host.Engine.Time.Scale = 0f;
        host.RunFrames(600);
        Assert.DoesNotContain(a.Journal, l => l.StartsWith("end@") || l.StartsWith("b@"));
        host.Engine.Time.Scale = 1f;
        host.RunFrame();
        Assert.Contains($"b@{host.Frame}", a.Journal);
        // The last held frame. The frame just run is already the first of the 15 that remained.
        long resumed = host.Frame - 1;
        host.RunUntil(() => a.Journal.Exists(l => l.StartsWith("end@")), 100, "the held wait ended");
        Assert.Equal(resumed + 15, host.Frame);
    }

    [Fact]
    public void StopAllRoutines_ends_a_self_restarting_loop_and_only_the_owners_routines()
    {
        using var host = Host(out var a, out var b);
        a.StartRoutine(a.SelfRestarting());
        b.StartRoutine(b.Ticker("t"));
        host.RunSeconds(1f);
        // A round of 0.1 s is about six frames, so one second holds ten rounds; the first copy
        // runs at once, and rounding decides whether an eleventh fits.
        Assert.InRange(a.LoopRuns, 10, 11);

        a.StopAllRoutines();
        int runs = a.LoopRuns;
        int ticks = b.Journal.Count;
        host.RunSeconds(1f);
        Assert.Equal(runs, a.LoopRuns);
        Assert.True(b.Journal.Count > ticks + 50, "the other component's routine kept running");
        // Only B's ticker may be left in the scene's list; the stopped loop must be gone from it,
        // not just silent.
        Assert.Equal(1, host.Scene.Routines.Count);
    }

    [Fact]
    public void A_routine_started_by_a_routine_runs_on_after_its_starter_ends_or_is_stopped()
    {
        using var host = Host(out var a, out var b);
        a.StartRoutine(a.Starter(b));
        host.RunFrames(5);
        // The starter ended by itself in frame 2. A stop on A after that must still leave B's
        // child running, with child N in frame N + 2.
        a.StopAllRoutines();
        host.RunFrames(5);
        Assert.Equal("starter", a.Journal[0]);
        Assert.Equal(new[] { "child0@2", "child1@3", "child2@4", "child3@5" }, b.Journal.Take(4));
        Assert.Contains("child8@10", b.Journal);
    }

    [Fact]
    public void Routines_resume_in_the_order_they_were_started_whichever_component_owns_them()
    {
        using var host = Host(out var a, out var b);
        var order = new List<string>();
        b.StartRoutine(Note(order, "b1"));
        a.StartRoutine(Note(order, "a"));
        b.StartRoutine(Note(order, "b2"));
        // Each first step ran inside StartRoutine and noted its name; clearing leaves just the
        // resumes made by the frame loop.
        order.Clear();
        host.RunFrames(2);
        Assert.Equal(new[] { "b1", "a", "b2", "b1", "a", "b2" }, order);

        static IEnumerator<Wait> Note(List<string> into, string name)
        {
            while (true)
            {
                into.Add(name);
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void A_finished_routines_handle_stays_finished_when_another_routine_starts()
    {
        using var host = Host(out var a, out _);
        var first = a.StartRoutine(a.WaitOnce(0f));
        host.RunFrames(2);
        Assert.False(first.IsRunning);
        var second = a.StartRoutine(a.Ticker("x"));
        // This would turn true if the new routine took over the record that the old handle still
        // reads.
        Assert.False(first.IsRunning);
        Assert.True(second.IsRunning);
    }

    [Fact]
    public void Stopping_every_routine_from_inside_a_routine_step_does_not_break_the_frame()
    {
        using var host = Host(out var a, out var b);
        // Started first, so it resumes first and clears the list while the frame still has B's two
        // routines to step.
        a.StartRoutine(StopEverything(host));
        b.StartRoutine(b.Ticker("t"));
        b.StartRoutine(b.Ticker("u"));
        host.RunFrames(3);
        Assert.Equal(0, host.Scene.Routines.Count);
        Assert.Equal(0, host.Engine.Log.ErrorCount);

        static IEnumerator<Wait> StopEverything(HeadlessHost h)
        {
            yield return Wait.NextFrame;
            h.Scene.Routines.StopAll();
        }
    }

    [Fact]
    public void A_routine_that_throws_ends_with_an_error_naming_its_owner_and_the_others_go_on()
    {
        using var host = Host(out var a, out var b);
        a.StartRoutine(Throws());
        b.StartRoutine(b.Ticker("t"));
        host.RunFrames(3);
        Assert.Equal(1, host.Engine.Log.ErrorCount);
        Assert.Contains(host.Engine.Log.History.Lines, l => l.Message.Contains("RoutineHost") && l.Message.Contains("'A'") && l.Message.Contains("boom"));
        // One step at the start and one in each of three frames. A's routine resumes before B's,
        // so the throw must not cost B its step in that frame.
        Assert.Equal(4, b.Journal.Count);

        static IEnumerator<Wait> Throws()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("boom");
        }
    }
}
