/*
 * Checks the landing scope's panel against where the bus is put in the real level. Each test
 * starts its own LevelHost, confirms the objective, puts the bus at a chosen spot relative to the
 * first active stop and runs a frame before reading the scope, so that it has seen the new pose.
 * Panel offsets are in pixels and are tied to metres through the scope component's own
 * PixelsPerMetre. The last test moves the bus from far off to parked and follows the panel's
 * visibility and the bus marker's colour.
 */
using System.Numerics;
using SkyBus.Engine.Math;
using SkyBus.Engine.UI;
using SkyBus.Game.Guidance;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

/// <summary>The landing scope: the stop's box drawn round the bus, nose up, only while the stop is close.</summary>
[Collection(LevelCollection.Name)]
public class LandingScopeTests
{
    /// <summary>
    /// The pad lies where the stop is as seen from the bus, so a stop ahead gives a negative y. In
    /// the third row the bus stands 10 m to the stop's left and faces right: the stop is ahead
    /// again, but its box is turned 90 degrees on screen.
    /// </summary>
    public static TheoryData<string, Vector3, float, float, float, float> Placements => new()
    {
        // where the bus stands in the stop's frame and how it is turned from the stop's way;
        // expected sign of the pad's offset on the panel (x right, y down) and its turn on screen (degrees, counter-clockwise)
        { "short of it, lined up", new Vector3(0, 6f, -10f), 0f, 0f, -1f, 0f },
        { "past it, lined up", new Vector3(0, 6f, 10f), 0f, 0f, 1f, 0f },
        { "beside it, turned right", new Vector3(-10f, 6f, 0), 90f, 0f, -1f, 90f },
        { "off to its right, lined up", new Vector3(6f, 6f, 0), 0f, -1f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_stop_box_sits_where_the_stop_lies_from_the_bus_turned_as_it_is_turned(string where, Vector3 at, float turn, float sx, float sy, float degrees)
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        var stop = level.ActiveStops[0];
        level.PlaceBusAt(stop, at);
        // The yaw is multiplied onto the stop's rotation, so it counts from the stop's way and the
        // rows hold whichever way the stop faces in the world.
        level.Bus.Transform.Rotation = stop.Transform.Rotation * MathUtil.FromEuler(0, turn, 0);
        level.Host.RunFrames(1);
        var scope = level.Find("LandingScope");
        Assert.True(scope.ActiveSelf, where);
        var pad = level.Find("ScopePad").GetRequired<Image>("test");
        // Height is left out: a bus 6 m up and 10 m short must show the pad 10 * ppm pixels from
        // the centre.
        float metres = MathF.Sqrt(at.X * at.X + at.Z * at.Z);
        float ppm = level.Component<LandingScope>().PixelsPerMetre;
        // The scope may draw at less than its full Scale, so the distances below use the factor it
        // reports, not the constant.
        Assert.InRange(ppm, 1f, LandingScope.Scale);
        Assert.Equal(metres * ppm, pad.Offset.Length(), 1.5f);
        if (sx != 0f) Assert.Equal(sx, MathF.Sign(pad.Offset.X));
        else Assert.InRange(pad.Offset.X, -1.5f, 1.5f);
        if (sy != 0f) Assert.Equal(sy, MathF.Sign(pad.Offset.Y));
        else Assert.InRange(pad.Offset.Y, -1.5f, 1.5f);
        // Folds the turn into a half circle, since a box looks the same after a half turn: -90 and
        // 90 both come out as 90.
        float shown = (pad.RotationDegrees % 180f + 180f) % 180f;
        Assert.True(MathF.Abs(shown - degrees % 180f) < 2f, $"{where}: the box turned {pad.RotationDegrees}°");
        // The four corners keep their places round the box.
        foreach (var i in new[] { 1, 2, 3, 4 })
        {
            var corner = level.Find("ScopeCorner" + i).GetRequired<Image>("test");
            Assert.InRange(Vector2.Distance(corner.Offset, pad.Offset), 5.4f * ppm - 1f, 5.5f * ppm + 1f);
        }
    }

    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(19f, 0f, 0f)]
    [InlineData(-13f, -13f, 45f)]
    public void Every_piece_stays_inside_the_panel_and_close_in_the_view_is_full_size(float x, float z, float turn)
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        var stop = level.ActiveStops[0];
        level.PlaceBusAt(stop, new Vector3(x, 6f, z));
        level.Bus.Transform.Rotation = stop.Transform.Rotation * MathUtil.FromEuler(0, turn, 0);
        level.Host.RunFrames(1);
        var panel = level.Find("LandingScope").GetRequired<Image>("test");
        Assert.True(panel.Owner.ActiveSelf);
        float half = panel.Size.X / 2f;
        foreach (var name in new[] { "ScopePad", "ScopeCorner1", "ScopeCorner2", "ScopeCorner3", "ScopeCorner4", "ScopeBus" })
        {
            var piece = level.Find(name).GetRequired<Image>("test");
            // Half the diagonal is the furthest a piece reaches from its centre at any rotation,
            // so the check below keeps it inside the circle of half the panel's width, corners
            // included.
            float radius = piece.Size.Length() / 2f;
            Assert.True(piece.Offset.Length() + radius <= half, $"{name} at {piece.Offset}, {radius} across, leaves the {half} panel");
        }
        if (x * x + z * z < 4f) Assert.Equal(LandingScope.Scale, level.Component<LandingScope>().PixelsPerMetre);
    }

    [Fact]
    public void The_scope_shows_only_near_the_stop_and_the_bus_goes_green_while_it_parks()
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        var stop = level.ActiveStops[0];
        level.Host.RunFrames(2);
        Assert.False(level.Find("LandingScope").ActiveSelf, "far from the stop");
        level.PlaceBusAt(stop, new Vector3(0, 10f, LandingScope.Range + 6f));
        level.Host.RunFrames(1);
        Assert.False(level.Find("LandingScope").ActiveSelf, "just out of range");

        level.PlaceBusAt(stop);
        level.Host.RunUntil(() => level.ParkingBar.Fill > 0f, 120, "the parking bar fills");
        // One more frame after the fill, so the colour check doesn't depend on whether the scope
        // or the bar updates first.
        level.Host.RunFrames(1);
        Assert.True(level.Find("LandingScope").ActiveSelf);
        Assert.Equal(SkyBus.Engine.Color4.Hex("#3DDC84"), level.Find("ScopeBus").GetRequired<Image>("test").Color);
    }
}
