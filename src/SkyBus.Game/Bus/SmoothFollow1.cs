/*
 * Eases the heading and height toward the target's each frame, then places the object behind it
 * and aims it there. CamBtn only raises a flag, which the next FrameStep with a target consumes,
 * replacing the target with a listed view. The easing keeps no state of its own: each step starts
 * from the transform's present yaw and height.
 */
using System.Numerics;
using SkyBus.Engine.Math;
using SkyBus.Engine.Scene;

namespace SkyBus.Game.Bus;

/// <summary>A chase camera at a fixed distance and height behind its target; can step through a list of views.</summary>
public sealed class SmoothFollow1 : Component
{
    public SceneObject? target;
    public float distance = 15f;
    public float height = 5f;
    public float heightDamping = 3f;
    public float rotationDamping = 3f;
    public bool cameraSwitch;
    public SceneObject[] cameraSwitchView = Array.Empty<SceneObject>();
    private int Switch;

    public int CurrentView => Switch;

    public void CamBtn() => cameraSwitch = true;

    public override void FrameStep()
    {
        if (target == null) return;
        float dt = Engine.Time.Delta;
        if (cameraSwitch)
        {
            cameraSwitch = false;
            // With no views listed the request has nothing to step to.
            if (cameraSwitchView.Length > 0)
            {
                // The index moves before it is read, so the first request picks view 1 if there is
                // one, not view 0.
                Switch++;
                if (Switch > cameraSwitchView.Length - 1) Switch = 0;
                target = cameraSwitchView[Switch];
            }
        }

        var tt = target.Transform;
        Vector3 targetPos = tt.Position;
        float wantedHeading = tt.EulerAngles.Y;
        float wantedHeight = targetPos.Y + height;

        var t = Transform;
        float heading = MathUtil.LerpAngle(t.EulerAngles.Y, wantedHeading, rotationDamping * dt);
        float newHeight = MathUtil.Lerp(t.Position.Y, wantedHeight, heightDamping * dt);

        float rad = heading * MathUtil.Deg2Rad;
        // Heading 0 gives (0, 0, 1), which puts the camera at z −15 from the target by default.
        Vector3 behind = new(MathF.Sin(rad), 0f, MathF.Cos(rad));
        Vector3 pos = targetPos - behind * distance;
        pos.Y = newHeight;
        t.Position = pos;
        t.LookAt(targetPos);
    }
}
