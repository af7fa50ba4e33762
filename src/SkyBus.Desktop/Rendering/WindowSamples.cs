using System.Numerics;
using Raylib_cs;

namespace SkyBus.Desktop.Rendering;

/// <summary>
/// Whether the window's multisampling smooths anything. Some software rasterisers hand out a multisampled window,
/// pay for every sample, and still show stair-stepped edges; there the samples are a third of the frame for nothing.
/// </summary>
internal static unsafe class WindowSamples
{
    /// <summary>The probe's square, in pixels from the window's top-left corner.</summary>
    public const int Size = 64;

    /// <summary>
    /// Draws a white triangle with long shallow edges on black into the back buffer before the first frame, reads it
    /// back and clears it again (the window shows black, as it would anyway). True only when the triangle came back
    /// drawn and not one pixel along its edges is part covered; a read-back that shows nothing says nothing, and the
    /// samples stay.
    /// </summary>
    public static bool SmoothNothing()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTriangle(new Vector2(0, 0), new Vector2(10, Size), new Vector2(Size, Size), Color.White);
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        int full = 0, partial = 0;
        try
        {
            if (img.Data == null || img.Width < Size || img.Height < Size) return false;
            var px = (byte*)img.Data;
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    byte v = px[(y * img.Width + x) * 4];
                    if (v == 255) full++;
                    else if (v > 0) partial++;
                }
        }
        finally
        {
            Raylib.UnloadImage(img);
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
        }
        return Judge(full, partial);
    }

    /// <summary>The triangle covers about 1,700 of the square's pixels; a few hundred of them drawn means it was drawn.</summary>
    internal static bool Judge(int full, int partial) => full > Size * Size / 4 && partial == 0;
}
