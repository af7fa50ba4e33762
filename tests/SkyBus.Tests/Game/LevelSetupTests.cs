/*
 * Checks how a level is set up from the stored level number, the random seed and the stored
 * vehicle. Each test passes these to a new LevelHost and reads the scene it built: the active
 * stops, the objective dialog, the cash text, and the buses under their holder. Stops that weren't
 * chosen remain children of the stop holder, so the tests read the holder for the rejected
 * candidates and ActiveStops for the chosen ones. The last test goes on to switch buses in the
 * running level.
 */
using SkyBus.Engine.Scene;
using SkyBus.Game.Core;
using SkyBus.Game.Level;
using SkyBus.Game.Scenes;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

/// <summary>What the stored level number and bus choice set up when the gameplay scene starts.</summary>
[Collection(LevelCollection.Name)]
public class LevelSetupTests
{
    /// <summary>
    /// Columns are the stored level, its number of stops and its passenger target. Levels 0 and 16,
    /// on either side of the playable ones, get no stops and no target. The target isn't a fixed
    /// function of the stops: level 12 wants 14 passengers from five stops, level 13 only 13.
    /// </summary>
    public static TheoryData<int, int, int> LevelTable => new()
    {
        { 0, 0, 0 }, { 1, 1, 3 }, { 2, 2, 5 }, { 3, 2, 5 }, { 4, 3, 8 }, { 5, 3, 8 }, { 6, 3, 8 }, { 7, 3, 8 },
        { 8, 4, 11 }, { 9, 4, 11 }, { 10, 4, 11 }, { 11, 4, 11 }, { 12, 5, 14 }, { 13, 5, 13 }, { 14, 5, 13 },
        { 15, 5, 13 }, { 16, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(LevelTable))]
    public void The_stored_level_sets_stops_target_and_objective_dialog(int levelno, int stops, int target)
    {
        using var level = new LevelHost(levelno, prefs: e => e.Prefs.SetInt(PrefKeys.Cash, 4500));
        int shown = 0;
        // Counts the shown stops from the scene itself, so that ActiveStops is checked against
        // what is really there.
        foreach (var root in level.Scene.Roots)
            if (root.Name.StartsWith("Stop", StringComparison.Ordinal) && root.ActiveSelf) shown++;
        Assert.Equal(stops, shown);
        Assert.Equal(stops, level.ActiveStops.Count);
        Assert.Equal(stops > 0, level.Shown("ObjectiveDialog"));
        if (stops > 0)
            Assert.StartsWith($"Level {levelno}: pick up {target} passengers at {(stops == 1 ? "the blinking stop" : $"{stops} blinking stops")}, then fly them to the school.",
                level.Find("ObjectiveText").GetRequired<SkyBus.Engine.UI.Text>("test").Content);
        Assert.Equal("4500", level.CashText);
        // The stops left in the holder stay hidden.
        var holder = level.Find(StopBuilderNames.Holder);
        for (int i = 0; i < holder.ChildCount; i++) Assert.False(holder.GetChild(i).ActiveSelf);
    }

    [Fact]
    public void A_fresh_games_first_level_flies_to_the_stop_in_plain_view_ahead_of_the_depot()
    {
        // The game starts on the default seed; its first draw must land on the nearest candidate, not the far corner.
        using var level = new LevelHost(1);
        // The scene has just started and no frame has been run here, so this is the bus's starting
        // pose.
        var bus = level.Bus.Transform;
        var stop = Assert.Single(level.ActiveStops).Transform.Position;
        var holder = level.Find(StopBuilderNames.Holder);
        // The holder's children are the candidates that weren't drawn. Each must be strictly
        // further from the bus than the chosen stop; a tie fails.
        for (int i = 0; i < holder.ChildCount; i++)
            Assert.True(System.Numerics.Vector3.Distance(holder.GetChild(i).Transform.Position, bus.Position) > System.Numerics.Vector3.Distance(stop, bus.Position));
        var to = stop - bus.Position;
        // Dropping the height makes both the 40 to 80 m range and the direction below count along
        // the ground only.
        to.Y = 0;
        Assert.InRange(to.Length(), 40f, 80f);
        // The dot product of unit vectors is the cosine of the angle between them, so above 0.95
        // means within about 18 degrees of straight ahead.
        Assert.True(System.Numerics.Vector3.Dot(System.Numerics.Vector3.Normalize(to), bus.Forward) > 0.95f, $"the stop at {stop} is not ahead of the bus");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Five_stops_are_five_different_stops(int seed)
    {
        using var level = new LevelHost(12, seed: seed);
        var set = new HashSet<SceneObject>(level.ActiveStops);
        Assert.Equal(5, set.Count);
        // Five different objects could still stand on one spot, so the positions must differ as
        // well.
        var positions = new HashSet<System.Numerics.Vector3>();
        foreach (var s in level.ActiveStops) positions.Add(s.Transform.Position);
        Assert.Equal(5, positions.Count);
    }

    /// <summary>
    /// The fleet has buses 0 to 4, so 4 is the last valid choice and 5 the first beyond it. With
    /// nothing stored (null) bus 0 flies without a warning; a stored number outside the range also
    /// gives bus 0, but logs one.
    /// </summary>
    [Theory]
    [InlineData(null, 0, false)]
    [InlineData(3, 3, false)]
    [InlineData(4, 4, false)]
    [InlineData(5, 0, true)]
    [InlineData(-1, 0, true)]
    [InlineData(99, 0, true)]
    public void The_stored_vehicle_picks_the_bus_and_one_that_addresses_none_flies_bus_0(int? vehicle, int expected, bool warns)
    {
        using var level = new LevelHost(1, vehicle: vehicle);
        var holder = level.Find(GameplayScene.BusHolderName);
        for (int i = 0; i < holder.ChildCount; i++)
        {
            var bus = holder.GetChild(i);
            // Only the chosen bus may be active and tagged as the player, as a second one would
            // leave a search by tag ambiguous.
            Assert.Equal(i == expected, bus.ActiveSelf);
            Assert.Equal(i == expected ? Tags.Player : Tags.Untagged, bus.Tag);
        }
        Assert.Same(holder.GetChild(expected).GetComponent<SkyBus.Game.Bus.HelicopterController>(), level.Controls.Heli);
        Assert.Equal(warns ? 1 : 0, level.Engine.Log.WarningCount);
        if (warns) Assert.Contains(level.Engine.Log.History.Lines, l => l.Message.Contains($"stored \"vehicle\" {vehicle} addresses no bus", StringComparison.Ordinal));
    }

    [Fact]
    public void NextVehicle_steps_through_the_fleet_and_wraps_to_bus_0()
    {
        using var level = new LevelHost(1, vehicle: 3);
        var holder = level.Find(GameplayScene.BusHolderName);
        var manager = holder.GetRequired<VehicleManager>("test");
        Assert.Equal(5, holder.ChildCount);
        manager.NextVehicle();
        Assert.Same(holder.GetChild(4), manager.SelectedVehicle);
        // Bus 4 is the last child, so this step from 3 through 4 wraps round to 0.
        manager.NextVehicle();
        Assert.Same(holder.GetChild(0), manager.SelectedVehicle);
        Assert.True(holder.GetChild(0).ActiveSelf);
        Assert.Equal(Tags.Player, holder.GetChild(0).Tag);
        // The controls must be handed the new bus's controller too, or input would go on flying
        // the previous one.
        Assert.Same(holder.GetChild(0).GetComponent<SkyBus.Game.Bus.HelicopterController>(), level.Controls.Heli);
        // The bus before stays shown and tagged; the stored choice is untouched.
        Assert.True(holder.GetChild(4).ActiveSelf);
        Assert.Equal(3, level.Engine.Prefs.GetInt(PrefKeys.Vehicle));
    }
}
