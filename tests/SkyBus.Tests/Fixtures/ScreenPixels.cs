using Raylib_cs;

namespace SkyBus.Tests.Fixtures;

/// <summary>The window's last drawn picture read back, for the window tests that look at what the renderer drew.</summary>
public static class ScreenPixels
{
    /// <summary>Every pixel of the current picture, top row first; call after flushing the draw batch, before the swap.</summary>
    public static unsafe Color[] Read()
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var px = new Color[img.Width * img.Height];
            var src = (Color*)img.Data;
            for (int i = 0; i < px.Length; i++) px[i] = src[i];
            return px;
        }
        finally { Raylib.UnloadImage(img); }
    }
}
