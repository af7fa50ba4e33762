using SkyBus.Desktop;
using SkyBus.Desktop.Rendering;

namespace SkyBus.Tests.Desktop;

/// <summary>Auto quality's ladder fed frame times as a busy or an idle machine gives them, and the menu pacer.</summary>
public sealed class AutoQualityTests
{
    private const double Budget = 1000.0 / 60.0;

    /// <summary>Feeds <paramref name="frames"/> frames of <paramref name="ms"/>; the steps taken on the way.</summary>
    private static List<int> Feed(AutoQuality q, int frames, Func<int, double> ms)
    {
        var steps = new List<int>();
        for (int i = 0; i < frames; i++)
            if (q.Frame(ms(q.StepIndex), Budget)) steps.Add(q.StepIndex);
        return steps;
    }

    [Fact]
    public void Slow_frames_drop_the_samples_then_the_scale_then_the_preset_and_stop_at_the_bottom()
    {
        var q = new AutoQuality();
        var steps = Feed(q, AutoQuality.Window * 20, _ => 30);
        Assert.Equal(Enumerable.Range(1, AutoQuality.Ladder.Length - 1), steps);
        var ladder = AutoQuality.Ladder;
        Assert.Equal(new QualityStep(1f, true, 900f, Multisample: false), ladder[1]);
        Assert.All(ladder.Skip(1), s => Assert.False(s.Multisample));
        int firstPresetStep = Array.FindIndex(ladder, s => s.DrawDistance < 900f);
        Assert.Equal(0.5f, ladder[firstPresetStep].RenderScale); // the scale is used up before the preset moves
        Assert.False(q.Current.Shadows);
    }

    [Theory]
    [InlineData(1)]  // a scene load's one long frame
    [InlineData(5)]  // a short stall of the machine
    public void A_few_slow_frames_in_a_window_move_nothing(int slow)
    {
        var q = new AutoQuality();
        var steps = Feed(q, AutoQuality.Window * 10, _ => 0);
        for (int i = 0; i < AutoQuality.Window * 10; i++)
            if (q.Frame(i % AutoQuality.Window < slow ? 200 : 15, Budget)) steps.Add(q.StepIndex);
        Assert.Empty(steps);
    }

    [Fact]
    public void Plain_room_without_vsync_climbs_back_to_the_top()
    {
        var q = new AutoQuality();
        Feed(q, AutoQuality.Window * 3, _ => 30);
        Assert.Equal(3, q.StepIndex);
        Feed(q, AutoQuality.Window * 20, _ => 5);
        Assert.Equal(0, q.StepIndex);
    }

    [Fact]
    public void Without_window_samples_Auto_never_spends_a_window_on_the_step_that_only_drops_them()
    {
        var q = new AutoQuality { WindowSamples = false };
        Assert.Equal(1, q.StepIndex);
        // The first slow window already moves the scale.
        Assert.Equal([2, 3], Feed(q, AutoQuality.Window * 2, _ => 30));
        Feed(q, AutoQuality.Window * 40, _ => 5);
        Assert.Equal(1, q.StepIndex);
        q.Reset();
        Assert.Equal(1, q.StepIndex);
        q.WindowSamples = true;
        q.Reset();
        Assert.Equal(0, q.StepIndex);
    }

    [Fact]
    public void A_machine_that_holds_only_one_step_settles_there_and_tries_the_next_ever_more_rarely()
    {
        // Step 2 and below fit; step 1 and above miss every frame. Under vsync a fitting frame shows as the budget itself.
        var q = new AutoQuality();
        var tries = new List<int>();
        for (int i = 0; i < AutoQuality.Window * 3000; i++)
        {
            int before = q.StepIndex;
            if (q.Frame(before < 2 ? 25 : Budget, Budget) && before == 2) tries.Add(i / AutoQuality.Window);
        }
        Assert.Equal(2, q.StepIndex);
        // Each failed try up doubles the calm asked for before the next, up to the most the backoff asks.
        var gaps = tries.Zip(tries.Skip(1), (a, b) => b - a).ToList();
        Assert.True(gaps.Count >= 5, $"{tries.Count} tries");
        for (int i = 1; i < gaps.Count; i++) Assert.True(gaps[i] >= gaps[i - 1], $"gaps {string.Join(",", gaps)}");
        Assert.InRange(gaps[^1], AutoQuality.MaxCalmWindows, AutoQuality.MaxCalmWindows + 2);
        Assert.True(gaps[0] >= AutoQuality.CalmWindows * 2);
    }

    [Fact]
    public void Reset_starts_again_at_full_quality_with_the_backoff_forgotten()
    {
        var q = new AutoQuality();
        Feed(q, AutoQuality.Window * 200, step => step < 2 ? 25 : Budget);
        q.Reset();
        Assert.Equal(0, q.StepIndex);
        Assert.Equal(new QualityStep(1f, true, 900f), q.Current);
        var steps = Feed(q, AutoQuality.Window * 2 * AutoQuality.CalmWindows + AutoQuality.Window * 10, step => step < 2 ? 25 : Budget);
        Assert.Equal([1, 2, 1, 2], steps.Take(4));
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Frames_just_over_the_budget_are_vsync_jitter_when_paced_and_real_misses_when_not(bool paced, int expectedStep)
    {
        // Most frames a little over the budget, inside the jitter margin, the rest comfortably under it.
        var q = new AutoQuality();
        for (int i = 0; i < AutoQuality.Window; i++) q.Frame(i % 3 == 0 ? Budget * 1.05 : Budget * 0.9, Budget, paced);
        Assert.Equal(expectedStep, q.StepIndex);
        // Unpaced, one frame over in a window is kept; two step down.
        var strict = new AutoQuality();
        for (int i = 0; i < AutoQuality.Window; i++) strict.Frame(i == 5 ? Budget * 1.5 : Budget * 0.8, Budget, paced: false);
        Assert.Equal(0, strict.StepIndex);
        for (int i = 0; i < AutoQuality.Window; i++) strict.Frame(i is 5 or 9 ? Budget * 1.5 : Budget * 0.8, Budget, paced: false);
        Assert.Equal(1, strict.StepIndex);
    }

    [Fact]
    public void Menus_redraw_at_the_display_rate_and_slow_to_idle_when_left_alone_but_play_is_never_held()
    {
        var p = new FramePacer();
        Assert.True(p.ShowDue(0));
        Assert.Equal(0, p.MinFrameSeconds(0, menu: false, touched: false, refreshHz: 60));
        Assert.Equal(1.0 / 144, p.MinFrameSeconds(0.01, menu: true, touched: true, refreshHz: 144), 6);
        Assert.False(p.Paced);
        Assert.Equal(1.0 / 60, p.MinFrameSeconds(0.5, menu: true, touched: false, refreshHz: 0), 6);
        Assert.Equal(1.0 / FramePacer.IdleFps, p.MinFrameSeconds(0.01 + FramePacer.QuietAfter, menu: true, touched: false, refreshHz: 144), 6);
        Assert.True(p.Paced);
        // Left alone: the loop runs on, but a picture is shown only now and then.
        double t0 = 0.01 + FramePacer.QuietAfter;
        int shown = 0;
        for (int i = 0; i < FramePacer.IdleFps * 4; i++)
        {
            double t = t0 + i / (double)FramePacer.IdleFps;
            p.MinFrameSeconds(t, menu: true, touched: false, refreshHz: 60);
            if (p.ShowDue(t)) shown++;
        }
        Assert.InRange(shown, (int)(4 / FramePacer.IdleShowSeconds) - 1, (int)(4 / FramePacer.IdleShowSeconds) + 1);
        // A touch brings the full rate back at once.
        Assert.Equal(1.0 / 144, p.MinFrameSeconds(20, menu: true, touched: true, refreshHz: 144), 6);
        Assert.True(p.ShowDue(20.001));
        Assert.Equal(0, p.MinFrameSeconds(30, menu: false, touched: false, refreshHz: 144));
        Assert.False(p.Paced);
    }
}

/// <summary>Which screens of the real level the menu pacer treats as menus.</summary>
[Collection(SkyBus.Tests.Fixtures.LevelCollection.Name)]
public sealed class MenuPacingTests
{
    [Fact]
    public void The_route_dialog_and_the_pause_screen_pace_as_menus_and_the_flight_between_them_does_not()
    {
        using var level = new SkyBus.Tests.Fixtures.LevelHost(1);
        bool Menu() => FramePacer.IsMenu(level.Scene, level.Engine);
        Assert.True(level.Shown("ObjectiveDialog"));
        Assert.True(Menu(), "the route dialog over the moving town");
        level.ConfirmObjective();
        level.Host.Hold(SkyBus.Engine.Input.Key.Space, 60);
        Assert.False(Menu(), "flying");
        level.Host.Press(SkyBus.Engine.Input.Key.Escape);
        level.Host.RunFrames(2);
        Assert.True(Menu(), "paused");
    }
}
