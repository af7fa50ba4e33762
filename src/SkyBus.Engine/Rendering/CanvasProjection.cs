using System.Numerics;
using SkyBus.Engine.UI;

namespace SkyBus.Engine.Rendering;

/// <summary>
/// Projects world points through a <see cref="Camera"/> onto the 1280×720 UI canvas, with the conventions the desktop
/// renderer draws with: vertical field of view, OpenGL depth, and the view mirrored on X because our world is
/// left-handed. The renderer fills the window and the canvas is fitted by height, so the result is exact for
/// windows of 16:9 or wider.
/// </summary>
public static class CanvasProjection
{
    public const float CanvasAspect = Widget.CanvasWidth / Widget.CanvasHeight;

    /// <summary>World to view for row vectors: +X right, +Y up, −Z ahead of the camera.</summary>
    public static Matrix4x4 View(Camera cam)
    {
        var t = cam.Transform;
        return View(t.Position, t.Forward, t.Up);
    }

    /// <summary>World to view for an eye at <paramref name="eye"/> looking along <paramref name="forward"/>.</summary>
    public static Matrix4x4 View(Vector3 eye, Vector3 forward, Vector3 up) =>
        Matrix4x4.CreateLookAt(eye, eye + forward, up) * Matrix4x4.CreateScale(-1f, 1f, 1f);

    /// <summary>OpenGL perspective (depth −1…1) for row vectors; <paramref name="fovDeg"/> is vertical.</summary>
    public static Matrix4x4 Perspective(float fovDeg, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(System.Math.Clamp(fovDeg, 1f, 179f) * MathF.PI / 360f);
        near = MathF.Max(0.01f, near); far = MathF.Max(near + 0.1f, far);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>
    /// Where the camera's picture lies on the canvas: the window's extent, since the 3D view fills the window, which may
    /// be wider or taller than the canvas itself.
    /// </summary>
    public static Rect ViewOf(Camera cam) => cam.Owner.Scene?.Engine.CanvasView ?? Rect.Canvas;

    /// <summary>A world point in the camera's frame: x to the right, y up, z the distance ahead (negative behind).</summary>
    public static Vector3 WorldToView(Camera cam, Vector3 world)
    {
        var t = cam.Transform;
        Vector3 d = world - t.Position;
        return new Vector3(Vector3.Dot(d, t.Right), Vector3.Dot(d, t.Up), Vector3.Dot(d, t.Forward));
    }

    /// <summary>
    /// Canvas position of <paramref name="world"/> (pixels, y down). False when the point is not in front of the
    /// near plane; <paramref name="canvas"/> is then meaningless. A point in front may still lie outside the canvas.
    /// </summary>
    public static bool WorldToCanvas(Camera cam, Vector3 world, out Vector2 canvas)
    {
        var view = ViewOf(cam);
        var clip = Vector4.Transform(new Vector4(world, 1f), View(cam) * Perspective(cam.FieldOfView, view.W / view.H, cam.Near, cam.Far));
        if (clip.W < MathF.Max(0.01f, cam.Near))
        {
            canvas = default;
            return false;
        }
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        canvas = new Vector2(view.X + (nx + 1f) * 0.5f * view.W, view.Y + (1f - ny) * 0.5f * view.H);
        return true;
    }
}
