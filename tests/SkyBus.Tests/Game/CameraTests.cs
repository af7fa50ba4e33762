using System.Numerics;
using SkyBus.Engine.Math;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

public class CameraTests
{
    [Fact]
    public void Camera_button_cycles_the_views_and_switches_the_bus_camera_at_view_one()
    {
        using var host = BusRig.Start();
        var rig = new BusRigParts(host);
        host.RunFrames(1);
        Assert.Same(rig.Campos.GetChild(0), rig.Follow.Target);

        foreach (int expected in new[] { 1, 2, 3, 4, 0, 1, 2 })
        {
            rig.Cams.CamBtnClick();
            host.RunFrames(1);
            Assert.Equal(expected, rig.Cams.CurrentView);
            Assert.Same(rig.Campos.GetChild(expected), rig.Follow.Target);
            Assert.Equal(expected == 1, rig.Campos.GetChild(1).ActiveSelf);
            Assert.Equal(expected != 1, rig.Follow.Owner.ActiveSelf);
        }
    }

    [Fact]
    public void Default_view_while_the_bus_camera_is_on_only_changes_the_target()
    {
        using var host = BusRig.Start();
        var rig = new BusRigParts(host);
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

        rig.Cams.RotateCam(rig.Bus);
        Assert.Same(rig.Campos.GetChild(4), rig.Follow.Target);
        host.RunFrames(60);
        Assert.Equal(35f, MathUtil.DeltaAngle(yaw0, MathUtil.YawOf(point.Rotation)), 1);
        Assert.InRange(Vector3.Distance(p0, point.Position), 0f, 0.2f); // only the bus's own settling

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
        host.RunFrames(5 * 60);

        var cam = rig.Follow.Transform;
        Assert.InRange(Vector3.Distance(cam.Position, rig.Marker.Transform.Position), 0f, 0.01f);
        Vector3 f = cam.Forward;
        Assert.InRange(Vector3.Distance(f, new Vector3(heading[0], heading[1], heading[2])), 0f, 0.01f);
        Assert.InRange(MathF.Abs(cam.Up.Y - 1f), 0f, 1e-3f);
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
        Assert.InRange(Vector3.Distance(cam.Position, m + new Vector3(-15f, 5f, 0f)), 0f, 0.05f);
        Assert.InRange(Vector3.Distance(cam.Forward, Vector3.Normalize(m - cam.Position)), 0f, 1e-3f);

        rig.Chase.CamBtn();
        host.RunFrames(1);
        Assert.Equal(1, rig.Chase.CurrentView);
        Assert.Same(rig.Campos.GetChild(4), rig.Chase.target);
        rig.Chase.CamBtn();
        host.RunFrames(1);
        Assert.Equal(0, rig.Chase.CurrentView);
    }
}
