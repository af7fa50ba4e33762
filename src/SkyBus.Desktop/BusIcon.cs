using System.Buffers.Binary;
using System.IO.Compression;

namespace SkyBus.Desktop;

/// <summary>
/// The game's icon: the yellow bus from the side, painted from rounded boxes and circles at any size with 4×4
/// samples a pixel, so it stays clean at 16 px. Written as PNGs (and a macOS .icns) by the release script, and
/// handed to the window at start.
/// </summary>
public static class BusIcon
{
    /// <summary>The sizes the release ships, smallest to largest.</summary>
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256 };
    /// <summary>The sizes given to the window; the window system picks the one it wants.</summary>
    public static readonly int[] WindowSizes = { 16, 32, 48, 64 };

    private readonly record struct Rgba(byte R, byte G, byte B, byte A = 255);

    private static readonly Rgba Outline = new(0x1B, 0x1F, 0x2A), Yellow = new(0xF5, 0xC2, 0x18), Glass = new(0x23, 0x4B, 0x73),
        Stripe = new(0xD9, 0x48, 0x2B), Tyre = new(0x20, 0x20, 0x24), Hub = new(0xC8, 0xCC, 0xD2), Lamp = new(0xFF, 0xF6, 0xD0);

    /// <summary>Top-most colour at a point of the unit square (y down), or transparent.</summary>
    private static Rgba Sample(float x, float y)
    {
        // Wheels sit in front of the body and its outline.
        foreach (float wx in (ReadOnlySpan<float>)[0.28f, 0.72f])
        {
            float d = Circle(x, y, wx, 0.74f);
            if (d < 0.045f) return Hub;
            if (d < 0.115f) return Tyre;
            if (d < 0.145f) return Outline;
        }
        float body = RoundBox(x, y, 0.5f, 0.48f, 0.44f, 0.26f, 0.09f);
        if (body > 0.03f) return default;
        if (body > 0f) return Outline;
        if (Circle(x, y, 0.905f, 0.62f) < 0.03f) return Lamp;
        if (y > 0.575f && y < 0.635f) return Stripe;
        // The window band, split by pillars.
        if (RoundBox(x, y, 0.49f, 0.385f, 0.37f, 0.095f, 0.035f) < 0f)
        {
            foreach (float px in (ReadOnlySpan<float>)[0.33f, 0.53f, 0.73f])
                if (MathF.Abs(x - px) < 0.022f) return Yellow;
            return Glass;
        }
        return Yellow;
    }

    private static float Circle(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    /// <summary>Signed distance to a box centred at (cx, cy) with half sizes (hx, hy) and corner radius r.</summary>
    private static float RoundBox(float x, float y, float cx, float cy, float hx, float hy, float r)
    {
        float qx = MathF.Abs(x - cx) - hx + r, qy = MathF.Abs(y - cy) - hy + r;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    /// <summary>The icon as <paramref name="size"/>² RGBA pixels, rows top to bottom, straight (not premultiplied) alpha.</summary>
    public static byte[] Pixels(int size)
    {
        if (size < 1 || size > 4096) throw new ArgumentOutOfRangeException(nameof(size), size, "an icon is 1 to 4096 pixels wide");
        const int n = 4;
        var px = new byte[size * size * 4];
        for (int j = 0; j < size; j++)
        for (int i = 0; i < size; i++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (int sj = 0; sj < n; sj++)
            for (int si = 0; si < n; si++)
            {
                var c = Sample((i + (si + 0.5f) / n) / size, (j + (sj + 0.5f) / n) / size);
                float ca = c.A / 255f;
                r += c.R * ca; g += c.G * ca; b += c.B * ca; a += ca;
            }
            int o = (j * size + i) * 4;
            if (a > 0)
            {
                px[o] = (byte)MathF.Round(r / a);
                px[o + 1] = (byte)MathF.Round(g / a);
                px[o + 2] = (byte)MathF.Round(b / a);
            }
            px[o + 3] = (byte)MathF.Round(a * 255f / (n * n));
        }
        return px;
    }

    /// <summary>An 8-bit RGBA PNG of the icon at <paramref name="size"/>.</summary>
    public static byte[] Png(int size) => EncodePng(Pixels(size), size, size);

    /// <summary>A macOS icon file holding the PNGs of the sizes it has slots for.</summary>
    public static byte[] Icns()
    {
        using var ms = new MemoryStream();
        Span<byte> head = stackalloc byte[8];
        ms.Write("icns"u8); ms.Write(head[..4]); // the total length is filled in at the end
        foreach (var (type, size) in new[] { ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256) })
        {
            byte[] png = Png(size);
            ms.Write(System.Text.Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(head, png.Length + 8);
            ms.Write(head[..4]);
            ms.Write(png);
        }
        byte[] all = ms.ToArray();
        BinaryPrimitives.WriteInt32BigEndian(all.AsSpan(4), all.Length);
        return all;
    }

    /// <summary>Writes skybus-N.png for every shipped size and skybus.icns into <paramref name="dir"/>.</summary>
    public static void WriteAll(string dir)
    {
        Directory.CreateDirectory(dir);
        foreach (int s in Sizes) File.WriteAllBytes(Path.Combine(dir, $"skybus-{s}.png"), Png(s));
        File.WriteAllBytes(Path.Combine(dir, "skybus.icns"), Icns());
    }

    internal static byte[] EncodePng(byte[] rgba, int w, int h)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits a channel, RGBA; deflate, no filter choice, no interlace
        Chunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
                for (int y = 0; y < h; y++)
                {
                    z.WriteByte(0); // each row unfiltered
                    z.Write(rgba, y * w * 4, w * 4);
                }
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> b4 = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b4, data.Length);
        s.Write(b4);
        byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(b4, crc);
        s.Write(b4);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc32(uint crc, byte[] data)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
