/*
 * Checks where the guide draws its stop markers and edge arrow, in canvas units with Y growing
 * downwards from the top. The projection is tested alone on a bare scene. The other tests load a
 * level, stop the follow camera with TakeCamera, point the camera with Aim and run a frame or two
 * so that StopGuide lays itself out again. They then read its markers and arrow, and compare their
 * boxes with the HUD pieces from HudBoxes. Changing the camera without running a frame would leave
 * the old layout in place.
 */
using System.Numerics;
using SkyBus.Engine.Math;
using SkyBus.Engine.Rendering;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using SkyBus.Game.Bus;
using SkyBus.Game.Guidance;
using SkyBus.Game.Level;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

/// <summary>The stop markers and the edge arrow: projection through the drawn camera, the right stop, the last stop at the target.</summary>
[Collection(LevelCollection.Name)]
public class GuidanceMarkerTests
{
    /// <summary>
    /// The 0.57735 is tan 30°, half the 60° field of view. At distance 10 the view reaches 5.7735
    /// up, which is the canvas's half height of 360, so a point 5.7735 to the right lands at 640 +
    /// 360 = 1000 and one 5.7735 up lands at 0.
    /// </summary>
    public static TheoryData<float, Vector3, float, float> Projections => new()
    {
        // camera yaw, world point, expected canvas x, y (FOV 60, 16:9 canvas)
        { 0f, new Vector3(0, 0, 10), 640f, 360f },
        { 0f, new Vector3(10f * 0.57735f, 0, 10), 640f + 360f, 360f },
        { 0f, new Vector3(0, 10f * 0.57735f, 10), 640f, 0f },
        { 90f, new Vector3(10, 0, 0), 640f, 360f },
        // Facing +X, world −Z lies to the right.
        { 90f, new Vector3(10, 0, -10f * 0.57735f), 1000f, 360f },
    };

    [Theory]
    [MemberData(nameof(Projections))]
    public void World_points_project_onto_the_canvas_as_the_renderer_draws_them(float yaw, Vector3 world, float x, float y)
    {
        // Builds a scene without a host; the projection needs just a camera with a field of view
        // and a rotation.
        var scene = new Scene(new SkyBus.Engine.EngineContext(new SkyBus.Engine.Prefs.PreferenceStore(null, new SkyBus.Engine.Log()), new SkyBus.Engine.Log()), 0, "Projection");
        var cam = scene.CreateObject("cam").AddComponent(new Camera { FieldOfView = 60f });
        cam.Owner.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
        Assert.True(CanvasProjection.WorldToCanvas(cam, world, out var at));
        Assert.Equal(x, at.X, 1f);
        Assert.Equal(y, at.Y, 1f);
        // Negating the point puts it behind the camera in each row, where the projection must
        // report failure instead of a mirrored position.
        Assert.False(CanvasProjection.WorldToCanvas(cam, -world, out _));
    }

    /// <summary>
    /// Must come before Aim, or the follow camera would move the view again on the next frame.
    /// Returns the guide with the camera the game draws through.
    /// </summary>
    private static (StopGuide Guide, Camera Cam) TakeCamera(LevelHost level)
    {
        // The test aims the camera itself: the follow camera stands still.
        var follow = level.Scene.FindComponent<FollowTargetCamera>()!;
        follow.Enabled = false;
        return (level.Component<StopGuide>(), follow.Owner.GetRequired<Camera>("test"));
    }

    /// <summary>
    /// Places the eye 60 behind the stop's marker point along Z and 10 above it, looking straight
    /// at it. The yaw is multiplied in on the left, so it turns about the world's up axis and keeps
    /// the downward tilt. A positive yaw turns the view right, which moves the stop to the left.
    /// </summary>
    private static void Aim(Camera cam, SceneObject stop, float yawOffset)
    {
        var target = stop.Transform.Position + new Vector3(0, StopGuide.MarkerHeight, 0);
        var eye = target + new Vector3(0, 10, -60);
        cam.Owner.Transform.Position = eye;
        cam.Owner.Transform.Rotation = MathUtil.FromEuler(0, yawOffset, 0) * MathUtil.LookRotation(target - eye, Vector3.UnitY);
    }

    [Fact]
    public void A_stop_in_view_gets_its_round_marker_and_out_of_view_the_arrow_points_to_it_with_its_distance()
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        var (guide, cam) = TakeCamera(level);
        var stop = level.ActiveStops[0];

        Aim(cam, stop, 0f);
        level.Host.RunFrames(2);
        Assert.Same(stop, guide.Target);
        Assert.False(guide.TargetIsLast);
        var marker = guide.stopMarkers[0];
        Assert.True(marker.IsShown);
        // With no yaw offset the camera looks at the marker point itself, so the marker belongs at
        // the canvas centre, 640 by 360.
        Assert.Equal(640f, marker.Position.X, 2f);
        Assert.Equal(360f, marker.Position.Y, 2f);
        Assert.False(guide.arrow!.IsShown);
        Assert.False(guide.lastMarker!.IsShown);

        // Turned 90° to the right, the stop is off to the left.
        Aim(cam, stop, 90f);
        level.Host.RunFrames(2);
        Assert.False(marker.IsShown);
        var arrow = guide.arrow!;
        Assert.True(arrow.IsShown);
        Assert.True(arrow.Direction.X < -0.9f, $"arrow points {arrow.Direction}");
        Assert.False(arrow.ShowsLastStop);
        // The distance shown is from the bus and not from the camera, which these tests move on
        // its own.
        int metres = (int)MathF.Round(Vector3.Distance(level.Bus.Transform.Position, stop.Transform.Position));
        Assert.Equal($"{metres} m", arrow.Distance.Content);
        Assert.True(level.Shown("ArrowStopIcon"));

        // And to the left, it is off to the right.
        Aim(cam, stop, -90f);
        level.Host.RunFrames(2);
        Assert.True(arrow.Direction.X > 0.9f, $"arrow points {arrow.Direction}");
    }

    [Fact]
    public void The_arrow_leads_to_the_nearest_of_several_stops()
    {
        using var level = new LevelHost(8);
        level.ConfirmObjective();
        var (guide, cam) = TakeCamera(level);
        var stops = level.ActiveStops;
        Assert.Equal(4, stops.Count);
        // Two different stops are tried, so a guide that stuck to one fixed stop would fail on the
        // other.
        foreach (var pick in new[] { stops[2], stops[0] })
        {
            level.PlaceBusAt(pick, new Vector3(0, 0, 3f));
            // Facing away keeps the stop out of view, so the arrow is shown and not the marker.
            Aim(cam, pick, 180f);
            level.Host.RunFrames(2);
            Assert.Same(pick, guide.Target);
            Assert.True(guide.arrow!.IsShown);
        }
    }

    [Fact]
    public void Once_the_target_is_reached_the_guide_leads_to_the_last_stop_with_the_square_marker()
    {
        using var level = new LevelHost(1);
        var (guide, cam) = TakeCamera(level);
        level.ParkAtFirstStop();
        // Both conditions are needed: the third passenger boards before the boarding phase is
        // over, and the last stop is checked after it has ended.
        level.Host.RunUntil(() => checkparking.passengerloadcount == 3 && !checkparking.parksucces, 900, "three board and the boarding ends");
        level.Host.RunFrames(2);
        Assert.True(level.LastStop.ActiveSelf);

        Aim(cam, level.LastStop, 0f);
        level.Host.RunFrames(2);
        Assert.Same(level.LastStop, guide.Target);
        Assert.True(guide.TargetIsLast);
        Assert.True(guide.lastMarker!.IsShown);
        foreach (var m in guide.stopMarkers) Assert.False(m.IsShown);

        // Turned away from the last stop, the arrow takes over and must carry the last stop's icon
        // in place of the ordinary one.
        Aim(cam, level.LastStop, 180f);
        level.Host.RunFrames(2);
        Assert.True(guide.arrow!.ShowsLastStop);
        Assert.True(level.Shown("ArrowLastIcon"));
        Assert.False(level.Shown("ArrowStopIcon"));
    }
    /// <summary>
    /// Collects the rectangles of the HUD pieces now active, as hidden ones cover nothing. The
    /// AltPanel check guards against a blocker list that lacks it, with which the overlap checks
    /// would pass too easily.
    /// </summary>
    private static Rect[] HudBoxes(StopGuide guide)
    {
        var list = new List<Rect>();
        foreach (var w in guide.hudBlockers)
            if (w.Owner.ActiveInHierarchy) list.Add(w.ComputeRect());
        Assert.Contains(guide.hudBlockers, w => w.Owner.Name == "AltPanel");
        return list.ToArray();
    }

    /// <summary>
    /// Allows one canvas unit on each side, so rounding does not fail the check.
    /// </summary>
    private static bool Inside(Rect a, Rect b) => a.X >= b.X - 1f && a.Y >= b.Y - 1f && a.X + a.W <= b.X + b.W + 1f && a.Y + a.H <= b.Y + b.H + 1f;

    private static bool Overlap(Rect a, Rect b) => a.Overlaps(b);

    /// <summary>
    /// The signs follow Aim: turning 150° right leaves the stop 150° to the left, shorter than 210°
    /// to the right, so the arrow belongs on the left. The two rows for below have no turn because
    /// the test moves the camera for them by name.
    /// </summary>
    public static TheoryData<string, float, float> Sides => new()
    {
        // where the stop is, the camera's turn from facing it, its pitch (down positive)
        { "behind-left", 150f, 0f },
        { "behind-right", -150f, 0f },
        { "beside-left", 80f, 0f },
        { "below", 0f, 0f },
        // The bus just past the stop, the camera behind it over the stop: the beacon rises through the view, the stop is under it.
        { "close-below", 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void The_arrow_sits_on_the_side_of_the_shorter_turn_and_clear_of_the_hud(string where, float yaw, float pitch)
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        var (guide, cam) = TakeCamera(level);
        var stop = level.ActiveStops[0];
        Aim(cam, stop, yaw);
        cam.Owner.Transform.Rotation = cam.Owner.Transform.Rotation * MathUtil.FromEuler(pitch, 0, 0);
        // High over the stop, looking level: its whole beacon is under the bottom edge.
        if (where == "below") cam.Owner.Transform.Position += new Vector3(0, 160f, 45f);
        if (where == "close-below")
        {
            level.PlaceBusAt(stop, new Vector3(0, 8f, 0));
            // The camera is 15 above and 15 behind the stop and looks level along +Z. The stop is
            // 45° below the line of sight, while the beacon point 20 up is 5 above the camera,
            // about 18° over it. The beacon is thus visible though the stop itself is not.
            cam.Owner.Transform.Position = stop.Transform.Position + new Vector3(0, 15f, -15f);
            cam.Owner.Transform.Rotation = Quaternion.Identity;
            Assert.True(StopGuide.OnScreen(cam, stop.Transform.Position + new Vector3(0, 20f, 0), out _), "the beacon is in view");
        }
        level.Host.RunFrames(2);
        var arrow = guide.arrow!;
        Assert.True(arrow.IsShown, where);
        Assert.False(guide.stopMarkers[0].IsShown, where);
        var tip = arrow.Tip;
        // The canvas is 1280 wide, so 400 and 880 are 240 to either side of the middle. For the
        // rows below, a positive Y direction points down and 400 is under the middle at 360.
        switch (where)
        {
            case "behind-left" or "beside-left":
                Assert.True(arrow.Direction.X < -0.6f && tip.X < 400f, $"{where}: {arrow.Direction} at {tip}");
                break;
            case "behind-right":
                Assert.True(arrow.Direction.X > 0.6f && tip.X > 880f, $"{where}: {arrow.Direction} at {tip}");
                break;
            case "below" or "close-below":
                Assert.True(arrow.Direction.Y > 0.8f && tip.Y > 400f, $"{where}: {arrow.Direction} at {tip}");
                break;
        }
        foreach (var box in HudBoxes(guide)) Assert.False(Overlap(arrow.Bounds, box), $"{where}: arrow {arrow.Bounds} over a HUD piece at {box}");
    }

    [Fact]
    public void Turning_away_slides_the_arrow_along_its_edge_and_turning_through_behind_keeps_it_on_one_side()
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        var (guide, cam) = TakeCamera(level);
        var stop = level.ActiveStops[0];
        // The largest float lets the first comparison pass, and NaN marks that no first height has
        // been stored yet.
        float lastY = float.MaxValue, firstY = float.NaN;
        // Stops at 178° because at 180° left and right are equally far and neither side is the
        // right one.
        foreach (float yaw in new[] { 70f, 100f, 130f, 160f, 178f })
        {
            Aim(cam, stop, yaw);
            level.Host.RunFrames(1);
            var arrow = guide.arrow!;
            Assert.True(arrow.Direction.X < 0f, $"turned {yaw}°: still on the left, {arrow.Direction}");
            // Up its edge, above the sticks in the bottom corners.
            Assert.True(arrow.Tip.Y <= lastY + 12f, $"turned {yaw}°: the arrow moved down ({lastY} → {arrow.Tip.Y})");
            lastY = arrow.Tip.Y;
            if (float.IsNaN(firstY)) firstY = lastY;
        }
        // Each step may slip down by 12 units, so this asks for a real rise of more than 60 over
        // the whole turn.
        Assert.True(lastY < firstY - 60f, $"turning away moved the arrow along its edge ({firstY} → {lastY})");
    }

    public static TheoryData<float, float> WindowShapes => new()
    {
        // window width and height: 16:9 at any size is the bare canvas; 4:3 is taller, 21:9 wider
        { 1280f, 720f }, { 1024f, 768f }, { 2560f, 1080f },
    };

    /// <summary>
    /// Sweeps 48 headings at three pitches for each window shape, 144 layouts in all, on a level
    /// with four stops so that several markers can be up at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(WindowShapes))]
    public void Markers_and_the_arrow_stay_clear_of_every_hud_piece_all_round(float width, float height)
    {
        using var level = new LevelHost(8);
        // What the window host sets each frame: the window's extent in canvas units.
        level.Engine.CanvasView = SkyBus.Desktop.Rendering.CanvasFit.For(width, height).Extent(width, height);
        level.ConfirmObjective();
        var (guide, cam) = TakeCamera(level);
        var stop = level.ActiveStops[0];
        for (float yaw = 0f; yaw < 360f; yaw += 7.5f)
        {
            foreach (float pitch in new[] { -40f, 0f, 25f })
            {
                Aim(cam, stop, yaw);
                // Multiplied on the right, the pitch tilts about the camera's own sideways axis,
                // whatever the yaw.
                cam.Owner.Transform.Rotation = cam.Owner.Transform.Rotation * MathUtil.FromEuler(pitch, 0, 0);
                level.Host.RunFrames(1);
                // Taken again after each frame, so the boxes belong to the same layout as the
                // markers and arrow they are compared with.
                var boxes = HudBoxes(guide);
                foreach (var m in guide.stopMarkers)
                {
                    if (!m.IsShown) continue;
                    // Extent holds four reaches from the marker's position: X left, Y up, Z right
                    // and W down. For the rectangle, width is therefore X + Z and height is Y + W.
                    var e = GuideMarker.Extent;
                    var r = new SkyBus.Engine.UI.Rect(m.Position.X - e.X, m.Position.Y - e.Y, e.X + e.Z, e.Y + e.W);
                    // Ties the computed box to the drawn image; without it the overlap check could
                    // pass on a box the image does not keep to.
                    Assert.True(Inside(m.Root.GetRequired<Image>("test").ComputeRect(), r), $"yaw {yaw}: marker drawn at {m.Root.GetRequired<Image>("test").ComputeRect()}, laid out at {r}");
                    foreach (var box in boxes) Assert.False(Overlap(r, box), $"yaw {yaw}, pitch {pitch}: marker {r} over {box}");
                }
                if (guide.arrow!.IsShown)
                {
                    foreach (var box in boxes) Assert.False(Overlap(guide.arrow.Bounds, box), $"yaw {yaw}, pitch {pitch}: arrow {guide.arrow.Bounds} over {box}");
                    // What is drawn is where it was laid out, whatever the window's shape.
                    var icon = level.Find(guide.arrow.ShowsLastStop ? "ArrowLastIcon" : "ArrowStopIcon").GetRequired<Image>("test").ComputeRect();
                    Assert.True(Inside(icon, guide.arrow.Bounds), $"yaw {yaw}, pitch {pitch}: icon drawn at {icon}, arrow laid out at {guide.arrow.Bounds}");
                }
            }
        }
    }
}
