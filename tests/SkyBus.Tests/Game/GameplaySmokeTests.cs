/*
 * Flies whole levels through LevelHost and checks the outcome from outside. One test drives level
 * 1 by key presses and then inspects the engine's log. The other boards passengers on level 2 and
 * compares the collected report with the live scene. Both belong to LevelCollection, so xUnit does
 * not run them beside its other tests; passengerloadcount is static and would otherwise be shared.
 */
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

[Collection(LevelCollection.Name)]
public class GameplaySmokeTests
{
    [Fact]
    public void A_level_flown_off_the_pad_runs_without_errors_or_warnings()
    {
        using var level = new LevelHost(1);
        Assert.True(level.Shown("ObjectiveDialog"));
        level.ConfirmObjective();
        float y0 = level.Bus.Transform.Position.Y;
        // Lift, then forward and a turn: the bus leaves the pad and the clock runs.
        level.Host.Hold(SkyBus.Engine.Input.Key.Space, 120);
        // Pressed again and left down, so lift continues while W and D are held in turn.
        level.Host.KeyDown(SkyBus.Engine.Input.Key.Space);
        level.Host.Hold(SkyBus.Engine.Input.Key.W, 60);
        level.Host.Hold(SkyBus.Engine.Input.Key.D, 60);
        level.Host.KeyUp(SkyBus.Engine.Input.Key.Space);
        Assert.True(level.Bus.Transform.Position.Y > y0 + 3f, $"the bus rose only {level.Bus.Transform.Position.Y - y0:F1} m");
        Assert.NotEqual("09 : 59", level.Countdown);
        // Used just as the failure text, so a failing run shows the offending messages.
        var errs = string.Join("\n", level.Engine.Log.History.Lines.Where(l => l.Level != SkyBus.Engine.LogLevel.Info).Select(l => l.Message));
        Assert.True(level.Engine.Log.ErrorCount == 0 && level.Engine.Log.WarningCount == 0, errs);
    }

    [Fact]
    public void The_run_report_reads_the_level_from_the_scene()
    {
        using var level = new LevelHost(2);
        var stop = level.ParkAtFirstStop();
        level.Host.RunUntil(() => SkyBus.Game.Level.checkparking.passengerloadcount == 3, 400, "three board");
        var r = SkyBus.Game.Core.RunReport.Collect(level.Engine);
        Assert.Equal("none", r.Outcome);
        Assert.Equal(3, r.Boarded);
        Assert.Equal(5, r.Target);
        Assert.Equal(1, r.Parked);
        Assert.Equal(2, r.Stops.Count);
        Assert.Contains(stop.Transform.Position, r.Stops);
        Assert.Equal(level.Countdown, r.Countdown);
        Assert.Equal(level.Bus.Transform.Position, r.Bus);
    }
}
