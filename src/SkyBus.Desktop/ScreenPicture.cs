using Raylib_cs;
using SkyBus.Engine.Prefs;

namespace SkyBus.Desktop;

/// <summary>
/// The frame drawn so far as a PNG file, written like every file of ours: encoded in memory, then replaced
/// atomically, so a device, link or folder at the path is refused instead of written through.
/// </summary>
internal static unsafe class ScreenPicture
{
    public static void Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            int size = 0;
            byte* data;
            fixed (byte* ext = ".png\0"u8) data = Raylib.ExportImageToMemory(img, (sbyte*)ext, &size);
            if (data == null || size <= 0) throw new IOException("the picture could not be encoded");
            try { AtomicFile.Write(path, new ReadOnlySpan<byte>(data, size).ToArray()); }
            finally { Raylib.MemFree(data); }
        }
        finally { Raylib.UnloadImage(img); }
    }
}
