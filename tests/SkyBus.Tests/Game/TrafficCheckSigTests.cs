using System.Numerics;
using SkyBus.Engine.Scene;
using SkyBus.Game.Traffic;

namespace SkyBus.Tests.Game;

// checkSignals.StopAtSignal is one flag for the whole class, so nothing else may run beside these.
[CollectionDefinition(nameof(TrafficStopFlag), DisableParallelization = true)]
public sealed class TrafficStopFlag;

[Collection(nameof(TrafficStopFlag))]
public class TrafficCheckSigTests
{
    private static (SkyBus.Engine.Hosting.HeadlessHost Host, TrafficFixture F, SceneObject Head) Start()
    {
        SceneObject head = null!;
        var host = TrafficFixture.Host((scene, f) =>
        {
            head = TrafficFixture.AddHead(f.Junction, "head0", Vector3.Zero);
            TrafficFixture.SetHead(head, red: true, yellow: false, green: false);
        }, out var f);
        host.RunFrame();
        return (host, f, head);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_head_whose_red_lamp_is_off_changes_nothing(bool flagBefore)
    {
        var (host, f, head) = Start();
        using var _ = host;
        TrafficFixture.SetHead(head, red: false, yellow: true, green: false);
        int routines = host.Scene.Routines.Count;
        checkSignals.StopAtSignal = flagBefore;

        f.Signals.CheckSig(head);
        host.RunFrames(10);

        Assert.Equal(flagBefore, checkSignals.StopAtSignal);
        Assert.Equal(routines, host.Scene.Routines.Count);
    }

    [Fact]
    public void Starting_clears_the_flag_and_reads_the_cruising_speed()
    {
        checkSignals.StopAtSignal = true;
        var (host, f, _) = Start();
        using var __ = host;
        Assert.False(checkSignals.StopAtSignal);
        Assert.Equal(TrafficFixture.Cruise, f.Signals.CruiseSpeed);
    }

    [Fact]
    public void Two_calls_while_red_poll_twice_and_the_first_to_see_it_out_clears_the_flag_and_stops_both()
    {
        var (host, f, head) = Start();
        using var _ = host;
        int baseline = host.Scene.Routines.Count;

        f.Signals.CheckSig(head);
        host.RunFrames(2);                 // second call a quarter second later
        f.Signals.CheckSig(head);
        Assert.True(checkSignals.StopAtSignal);
        Assert.Equal(baseline + 2, host.Scene.Routines.Count);

        // Polls go on every 0.5 s while red; the car never slows for it.
        host.RunFrames(20);
        Assert.True(checkSignals.StopAtSignal);
        Assert.Equal(baseline + 2, host.Scene.Routines.Count);
        Assert.Equal(TrafficFixture.Cruise, f.Agent.Speed);

        // 22 frames in: the first poll ran at frame 20, the next is at 24; the second call's polls at 22, 26.
        TrafficFixture.SetHead(head, red: false, yellow: false, green: true);
        host.RunFrame();
        Assert.True(checkSignals.StopAtSignal);   // raised until a poll sees the lamp out
        host.RunUntil(() => !checkSignals.StopAtSignal, 4, "a poll sees the red lamp out");
        Assert.Equal(baseline, host.Scene.Routines.Count);

        // Red again: nothing polls by itself any more.
        TrafficFixture.SetHead(head, red: true, yellow: false, green: false);
        host.RunFrames(12);
        Assert.False(checkSignals.StopAtSignal);
    }
}
