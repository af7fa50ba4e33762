using System.Numerics;
using SkyBus.Engine.UI;

namespace SkyBus.Desktop.Rendering;

/// <summary>
/// How the 1280×720 canvas sits in a window of any size: uniformly scaled to fit and centred, so widgets keep
/// their shape (letterboxed, never stretched).
/// </summary>
public readonly record struct CanvasFit(float Scale, float OffsetX, float OffsetY)
{
    public static CanvasFit For(float windowWidth, float windowHeight)
    {
        float w = MathF.Max(1f, windowWidth), h = MathF.Max(1f, windowHeight);
        float s = MathF.Min(w / Widget.CanvasWidth, h / Widget.CanvasHeight);
        return new CanvasFit(s, (w - Widget.CanvasWidth * s) * 0.5f, (h - Widget.CanvasHeight * s) * 0.5f);
    }

    /// <summary>The whole window in canvas units: the canvas plus the bars beside or above and below it.</summary>
    public Rect Extent(float windowWidth, float windowHeight) =>
        new(-OffsetX / Scale, -OffsetY / Scale, MathF.Max(1f, windowWidth) / Scale, MathF.Max(1f, windowHeight) / Scale);

    public Vector2 ToWindow(Vector2 canvas) => new(OffsetX + canvas.X * Scale, OffsetY + canvas.Y * Scale);
    public Vector2 ToCanvas(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);
}
