using System.Numerics;
using System.Text;
using Raylib_cs;
using SkyBus.Engine;
using SkyBus.Engine.Prefs;

namespace SkyBus.Desktop.Rendering;

/// <summary>
/// Whether the window's multisampling smooths anything. Some software rasterisers hand out a multisampled window,
/// pay for every sample, and still show stair-stepped edges; there the samples cost about a fifth of the frame (most of
/// it at the buffer swap, so even a scene drawn without them pays) for nothing.
/// </summary>
/// <remarks>
/// The window's samples are fixed when it opens, and the window library keeps them for any window the process opens
/// after, so the probe's answer is kept beside the settings for the next start (<see cref="FileName"/>): a window
/// known to smooth nothing opens without samples. The answer is asked again after <see cref="KeptFor"/>, in case the
/// display or its driver changed.
/// </remarks>
internal static unsafe class WindowSamples
{
    public const string FileName = "window-samples.json";
    public static readonly TimeSpan KeptFor = TimeSpan.FromDays(7);
    private const string InertText = "{\"window_samples_smooth_edges\": false}\n";

    /// <summary>True when a probe in <paramref name="dir"/> found the samples inert within <see cref="KeptFor"/>.</summary>
    public static bool KnownInert(string dir, DateTime nowUtc)
    {
        string path = Path.Combine(dir, FileName);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || nowUtc - info.LastWriteTimeUtc > KeptFor) return false;
            return Encoding.UTF8.GetString(SafeFile.ReadRegular(path, 256, followLink: false)).Trim() == InertText.Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Keeps a probe's answer for the next start; a note that can't be written only means the next start asks again.</summary>
    public static void Remember(string dir, bool inert, Log log)
    {
        string path = Path.Combine(dir, FileName);
        try
        {
            if (inert) AtomicFile.Write(path, Encoding.UTF8.GetBytes(InertText));
            else if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Info($"could not keep the window-samples note at {path} ({e.Message}); the next start probes again");
        }
    }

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
