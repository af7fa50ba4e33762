using System.Numerics;
using Raylib_cs;

namespace SkyBus.Desktop.Rendering;

/// <summary>
/// The off-screen picture the 3D scene is drawn into, then stretched over the window with bilinear filtering: below
/// the full render scale, and at the full scale in a multisampled window whose samples are off or smooth nothing.
/// Otherwise the scene goes straight to the window (a window without samples fills fastest on a software rasteriser).
/// </summary>
internal sealed class ScaledTarget : IDisposable
{
    private RenderTexture2D _target;
    private int _w, _h;

    /// <summary>The picture's size for a window of <paramref name="width"/>×<paramref name="height"/> at <paramref name="scale"/>, never under 1×1.</summary>
    public static (int W, int H) SizeFor(int width, int height, float scale) =>
        (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));

    /// <summary>Starts drawing into a picture of the given size, made again only when the size changes.</summary>
    public void Begin(int w, int h)
    {
        if (w != _w || h != _h)
        {
            Unload();
            _target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _w = w; _h = h;
        }
        Raylib.BeginTextureMode(_target);
    }

    public void End() => Raylib.EndTextureMode();

    /// <summary>Stretches the picture over the window's <paramref name="width"/>×<paramref name="height"/>.</summary>
    public void Blit(int width, int height)
    {
        // Copied, not blended: see-through parts leave less than full alpha in the picture, and the window under it
        // is not cleared. Render textures are stored bottom row first: the source rectangle flips them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _w, -_h), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Unload()
    {
        if (_w > 0) Raylib.UnloadRenderTexture(_target);
        _w = _h = 0;
    }

    public void Dispose() => Unload();
}
