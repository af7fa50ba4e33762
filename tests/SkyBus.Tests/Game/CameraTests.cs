/*
 * Checks where the cameras end up, what they look at and how they move with time, first on a small
 * bus rig and then in the real gameplay scene. The rig tests start their own host, set a target or
 * press a view switch, run frames and compare camera transforms with those of the view points
 * under Campos. The chase view tests instead load a level per bus and project the bus onto the
 * canvas, so framing is compared in screen rows. Frames are 1/60 s, so 60 of them make one second
 * of easing or spinning.
 */
using System.Numerics;
using SkyBus.Engine.Math;
using SkyBus.Engine.UI;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

/// <summary>
/// These tests run on the rig and not on a level, so the class does not join the level collection
/// that ChaseViewTests needs for the game's static match flags.
/// </summary>
public class CameraTests
{
    [Fact]
    public void Camera_button_cycles_the_views_and_switches_the_bus_camera_at_view_one()
    {
        using var host = BusRig.Start();
        var rig = new BusRigParts(host);
        host.RunFrames(1);
        Assert.Same(rig.Campos.GetChild(0), rig.Follow.Target);

        // Seven clicks from view 0 pass the last view, 4, wrap to 0 and enter and leave view 1
        // again, so switching back to the follow camera is checked on both ways out.
        foreach (int expected in new[] { 1, 2, 3, 4, 0, 1, 2 })
        {
            rig.Cams.CamBtnClick();
            host.RunFrames(1);
            Assert.Equal(expected, rig.Cams.CurrentView);
            Assert.Same(rig.Campos.GetChild(expected), rig.Follow.Target);
            // The bus camera hangs on the view 1 point itself, so the two asserts together demand
            // that exactly one of the two cameras is active after a click.
            Assert.Equal(expected == 1, rig.Campos.GetChild(1).ActiveSelf);
            Assert.Equal(expected != 1, rig.Follow.Owner.ActiveSelf);
        }
    }

    [Fact]
    public void Default_view_while_the_bus_camera_is_on_only_changes_the_target()
    {
        using var host = BusRig.Start();
        var rig = new BusRigParts(host);
        // No frame runs between the click and the asserts: the view number and the active camera
        // change within the call.
        rig.Cams.CamBtnClick();
        rig.Cams.SetDefaultCam(rig.Bus);
        Assert.Equal(1, rig.Cams.CurrentView);
        Assert.True(rig.Campos.GetChild(1).ActiveSelf);
        Assert.False(rig.Follow.Owner.ActiveSelf);
        Assert.Same(rig.Campos.GetChild(0), rig.Follow.Target);
    }

    [Fact]
    public void Drop_off_aims_at_view_four_and_spins_the_default_point_35_degrees_a_second()
    {
        using var host = BusRig.Start();
        var rig = new BusRigParts(host);
        var point = rig.Campos.GetChild(0).Transform;
        Vector3 p0 = point.Position;
        float yaw0 = MathUtil.YawOf(point.Rotation);

        // Handed the bus at a stop, the default point holds still: it turns only for the drop-off.
        rig.Cams.SetDefaultCam(rig.Bus);
        host.RunFrames(30);
        Assert.Equal(yaw0, MathUtil.YawOf(point.Rotation), 3);

        // The camera looks from point 4 while the spin is applied to point 0, so the target and
        // the turning point are checked separately.
        rig.Cams.RotateCam(rig.Bus);
        Assert.Same(rig.Campos.GetChild(4), rig.Follow.Target);
        host.RunFrames(60);
        // 60 frames are 1 s, hence 35 degrees; DeltaAngle keeps the difference right if the yaw
        // wraps past a full turn.
        Assert.Equal(35f, MathUtil.DeltaAngle(yaw0, MathUtil.YawOf(point.Rotation)), 1);
        Assert.InRange(Vector3.Distance(p0, point.Position), 0f, 0.2f); // only the bus's own settling

        // The spin is still switched on here, so only the zero time scale can hold the yaw, which
        // must then match exactly.
        host.Engine.Time.Scale = 0f;
        float frozen = MathUtil.YawOf(point.Rotation);
        host.RunFrames(30);
        Assert.Equal(frozen, MathUtil.YawOf(point.Rotation));
    }

    [Theory]
    [InlineData(30f, 90f, new[] { 1f, 0f, 0f })]   // pitched target: heading is its level forward
    [InlineData(-90f, 40f, new[] { 0f, 0f, 1f })]  // straight up: no heading, world forward
    public void Follow_camera_comes_to_rest_on_its_target_looking_level(float pitch, float yaw, float[] heading)
    {
        using var host = BusRig.Start();
        var rig = new BusRigParts(host);
        rig.Marker.Transform.LocalRotation = MathUtil.FromEuler(pitch, yaw, 0f);
        rig.Follow.Target = rig.Marker;
        // Five seconds let the easing die out, so the tight tolerances below measure the resting
        // pose and not the approach.
        host.RunFrames(5 * 60);

        var cam = rig.Follow.Transform;
        Assert.InRange(Vector3.Distance(cam.Position, rig.Marker.Transform.Position), 0f, 0.01f);
        Vector3 f = cam.Forward;
        Assert.InRange(Vector3.Distance(f, new Vector3(heading[0], heading[1], heading[2])), 0f, 0.01f);
        // An up vector with Y near 1 rules out both pitch and roll, which the target's own 30 or
        // -90 degree pitch would otherwise pass on.
        Assert.InRange(MathF.Abs(cam.Up.Y - 1f), 0f, 1e-3f);
    }

    /// <summary>The follow camera eases after a target that jumps: a small part of the way in the first steps, nearly all of it within a second.</summary>
    [Fact]
    public void Follow_camera_closes_on_a_moved_target_over_a_second_not_at_once()
    {
        using var host = BusRig.Start();
        var rig = new BusRigParts(host);
        rig.Follow.Target = rig.Marker;
        host.RunFrames(5 * 60);
        var cam = rig.Follow.Transform;
        Vector3 from = cam.Position;
        Vector3 to = from + new Vector3(10f, 0f, 0f);
        rig.Marker.Transform.Position = to;
        // The turn is set relative to the camera's present yaw, so exactly 90 degrees remain to be
        // covered and the division by 90 below gives the fraction done.
        rig.Marker.Transform.LocalRotation = MathUtil.FromEuler(0f, MathUtil.YawOf(cam.Rotation) + 90f, 0f);
        float yaw0 = MathUtil.YawOf(cam.Rotation);

        host.RunFrames(3);
        float moved = Vector3.Distance(from, cam.Position) / 10f;
        float turned = MathF.Abs(MathUtil.DeltaAngle(yaw0, MathUtil.YawOf(cam.Rotation))) / 90f;
        // The lower bound fails a camera that does not react within three frames, the upper one a
        // camera that snaps to its target.
        Assert.InRange(moved, 0.01f, 0.5f);
        Assert.InRange(turned, 0.01f, 0.5f);

        host.RunFrames(60);
        // At most 1 m of the 10 m jump may remain, 63 frames after it.
        Assert.True(Vector3.Distance(cam.Position, to) < 0.1f * 10f, "the camera has not caught up with its target after a second");
    }

    [Fact]
    public void Follow_camera_stands_still_while_paused()
    {
        using var host = BusRig.Start();
        var rig = new BusRigParts(host);
        host.RunFrames(5);
        host.Engine.Time.Scale = 0f;
        Vector3 p = rig.Follow.Transform.Position;
        host.RunFrames(30);
        Assert.Equal(p, rig.Follow.Transform.Position);
    }

    [Fact]
    public void Chase_camera_sits_behind_and_above_and_its_switch_steps_the_views()
    {
        using var host = BusRig.Start();
        var rig = new BusRigParts(host);
        rig.Marker.Transform.LocalRotation = MathUtil.FromEuler(0f, 90f, 0f);
        rig.Chase.target = rig.Marker;
        host.RunFrames(10 * 60);
        var cam = rig.Chase.Transform;
        Vector3 m = rig.Marker.Transform.Position;
        // A yaw of 90 degrees turns the marker's forward from +Z to +X, so 15 m behind it is -X,
        // with the camera 5 m above.
        Assert.InRange(Vector3.Distance(cam.Position, m + new Vector3(-15f, 5f, 0f)), 0f, 0.05f);
        Assert.InRange(Vector3.Distance(cam.Forward, Vector3.Normalize(m - cam.Position)), 0f, 1e-3f);

        rig.Chase.CamBtn();
        host.RunFrames(1);
        Assert.Equal(1, rig.Chase.CurrentView);
        Assert.Same(rig.Campos.GetChild(4), rig.Chase.target);
        // This switch has two views of its own, so the second press returns to 0, unlike the
        // five-step cycle of the camera button.
        rig.Chase.CamBtn();
        host.RunFrames(1);
        Assert.Equal(0, rig.Chase.CurrentView);
    }
}

/// <summary>The follow camera's chase views of each bus of the fleet in the real gameplay scene.</summary>
[Collection(LevelCollection.Name)]
public class ChaseViewTests
{
    /// <summary>Canvas rows of the top and bottom of the bus's box, and its front roof edge, seen from the settled camera in chase view <paramref name="view"/>.</summary>
    private static (float Top, float Bottom, float RoofFront) Framing(int vehicle, int view)
    {
        using var level = new LevelHost(1, vehicle: vehicle);
        level.ConfirmObjective();
        var cams = level.Component<SkyBus.Game.Bus.CameraController>();
        while (cams.CurrentView != view) cams.CamBtnClick();
        // The camera eases towards its view, so the rows are only comparable between buses once it
        // has come to rest.
        level.Host.RunSeconds(4);
        var cam = level.Find("Main Camera").GetRequired<SkyBus.Engine.Rendering.Camera>("test");
        var bus = level.Bus;
        // The box is taken in the bus's own frame, so its corners must go through the bus's
        // transform before they are projected.
        var box = MeshBounds.Of(bus.FindRequired("body", "test"), bus)!.Value;
        float top = float.MaxValue, bottom = float.MinValue;
        for (int c = 0; c < 8; c++)
        {
            Assert.True(SkyBus.Engine.Rendering.CanvasProjection.WorldToCanvas(cam, bus.Transform.TransformPoint(box.Corner(c)), out var p), "the bus is behind the camera");
            // Canvas rows grow downwards, so the top of the bus is the smallest Y and the bottom
            // the largest.
            top = MathF.Min(top, p.Y); bottom = MathF.Max(bottom, p.Y);
        }
        var design = SkyBus.Game.World.BusModels.Fleet[vehicle];
        SkyBus.Engine.Rendering.CanvasProjection.WorldToCanvas(cam, bus.Transform.TransformPoint(new Vector3(0, design.Height, design.Length / 2)), out var front);
        return (top, bottom, front.Y);
    }

    /// <summary>
    /// Each bus, long or short, tall or low, fills the same band of the screen behind the same view: the bottom of its
    /// rear and the front edge of its roof land on the same rows, and in the default view the street shows above it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_bus_fills_the_same_band_of_the_screen_in_each_chase_view(int view)
    {
        var first = Framing(0, view);
        // A larger row is lower on screen: the roof edge must lie more than 5% of the canvas
        // height below the middle.
        if (view == 0) Assert.True(first.RoofFront - Widget.CanvasHeight / 2 > 0.05f * Widget.CanvasHeight, $"the roof's front edge at row {first.RoofFront:F0} hides the street ahead");
        for (int v = 1; v < SkyBus.Game.World.BusModels.Fleet.Count; v++)
        {
            var f = Framing(v, view);
            // Bus 0 is the reference for the others, with 6 rows allowed either way.
            Assert.True(MathF.Abs(f.Bottom - first.Bottom) <= 6f && MathF.Abs(f.RoofFront - first.RoofFront) <= 6f,
                $"view {view}: bus {v} spans rows {f.RoofFront:F0}–{f.Bottom:F0} (roof front to rear bottom), bus 0 {first.RoofFront:F0}–{first.Bottom:F0}");
        }
    }
}
