using Raylib_cs;

namespace SkyBus.Desktop.Rendering;

/// <summary>
/// The textures a renderer may name, painted in code at start-up. Each is one repeat of its pattern; the
/// renderer's colour tints it (white shows it as painted). Facades keep their corner texel plain wall, which
/// roofs sample.
/// </summary>
public sealed class ProceduralTextures : IDisposable
{
    public const int Size = 128;
    private readonly Dictionary<string, Texture2D> _byName = new(StringComparer.Ordinal);

    public Texture2D White { get; }

    public ProceduralTextures()
    {
        White = Upload([new Color(255, 255, 255, 255)], 1, mipmaps: false);
        _byName["windows"] = Upload(Paint(Windows));
        _byName["road"] = Upload(Paint(Road));
        _byName["grass"] = Upload(Paint(Grass));
        _byName["sidewalk"] = Upload(Paint(Sidewalk));
        _byName["brick"] = Upload(Paint(Brick));
        _byName["roof"] = Upload(Paint(Roof));
    }

    public static IReadOnlyList<string> Names { get; } = new[] { "windows", "road", "grass", "sidewalk", "brick", "roof" };

    /// <summary>The texture for a name; plain white for none or an unknown name.</summary>
    public Texture2D Get(string? name) => name != null && _byName.TryGetValue(name, out var t) ? t : White;

    public bool Has(string? name) => name != null && _byName.ContainsKey(name);

    /// <summary>Facades whose box tops should read as plain roof, not as more windows.</summary>
    public static bool IsFacade(string? name) => name is "windows" or "brick";

    private static Color[] Paint(Func<int, int, Color> f)
    {
        var px = new Color[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++) px[y * Size + x] = f(x, y);
        return px;
    }

    private static Texture2D Upload(Color[] px, bool mipmaps = true) => Upload(px, Size, mipmaps);

    /// <summary>Uploads a square of <paramref name="side"/> pixels; plain white is one pixel, the cheapest to sample.</summary>
    private static unsafe Texture2D Upload(Color[] px, int side, bool mipmaps)
    {
        Texture2D t;
        fixed (Color* p = px)
        {
            var img = new Image { Data = p, Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(img);
        }
        if (mipmaps)
        {
            Raylib.GenTextureMipmaps(ref t);
            // Roads and pavements are seen at grazing angles; plain trilinear would blur their markings away.
            Raylib.SetTextureFilter(t, TextureFilter.Anisotropic8X);
        }
        else Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        return t;
    }

    private static int Hash(int x, int y)
    {
        unchecked
        {
            int h = x * 374761393 + y * 668265263;
            h = (h ^ (h >> 13)) * 1274126177;
            return h ^ (h >> 16);
        }
    }

    private static float Noise(int x, int y) => (Hash(x, y) & 1023) / 1023f;

    private static Color Shade(int r, int g, int b, float f) =>
        new((byte)System.Math.Clamp(r * f, 0, 255), (byte)System.Math.Clamp(g * f, 0, 255), (byte)System.Math.Clamp(b * f, 0, 255), (byte)255);

    // One storey and one bay: wall around a framed window with a sill and a sky reflection.
    private static Color Windows(int x, int y)
    {
        float n = 0.96f + 0.04f * Noise(x, y);
        int x0 = 26, x1 = 102, y0 = 30, y1 = 100;
        if (x < x0 - 4 || x > x1 + 4 || y < y0 - 4 || y > y1 + 8) return Shade(236, 232, 224, n);
        if (y > y1 + 2) return Shade(200, 196, 190, n);                       // sill
        if (x < x0 || x > x1 || y < y0 || y > y1) return Shade(120, 118, 116, n); // frame
        if (x > 62 && x < 66) return Shade(120, 118, 116, n);                 // mullion
        float t = (y - y0) / (float)(y1 - y0);
        float glint = (x - x0 + (y1 - y)) % 60 < 10 ? 1.25f : 1f;
        return Shade((int)(70 + 40 * t), (int)(104 + 40 * t), (int)(140 + 30 * t), glint * (0.95f + 0.05f * Noise(x, y)));
    }

    // One lane-width strip along V: asphalt, edge lines and a dashed centre line.
    private static Color Road(int x, int y)
    {
        float n = 0.86f + 0.14f * Noise(x, y) + 0.05f * Noise(x / 8, y / 8);
        if (x >= 4 && x <= 7) return Shade(226, 226, 220, n * 1.05f);
        if (x >= 120 && x <= 123) return Shade(226, 226, 220, n * 1.05f);
        if (x >= 62 && x <= 65 && y % 64 < 36) return Shade(236, 200, 60, n * 1.05f);
        return Shade(88, 90, 94, n);
    }

    private static Color Grass(int x, int y)
    {
        float n = Noise(x, y), m = Noise(x / 6, y / 6);
        return Shade((int)(82 + 30 * m), (int)(140 + 34 * n), (int)(58 + 16 * m), 0.9f + 0.15f * n);
    }

    // Four paving slabs with joints.
    private static Color Sidewalk(int x, int y)
    {
        float n = 0.92f + 0.08f * Noise(x, y);
        if (x % 64 < 2 || y % 64 < 2) return Shade(150, 148, 144, n);
        float slab = 0.95f + 0.05f * Noise(x / 64, y / 64 + 7);
        return Shade(206, 204, 198, n * slab);
    }

    // Running bond: eight courses, mortar joints, brick-to-brick shade.
    private static Color Brick(int x, int y)
    {
        int course = y / 16;
        int xs = x + (course % 2 == 0 ? 0 : 16);
        float n = 0.9f + 0.1f * Noise(x, y);
        if (y % 16 < 2 || xs % 32 < 2 || (x < 2 && y < 2)) return Shade(196, 188, 176, n);
        float b = 0.82f + 0.22f * Noise(xs / 32, course);
        return Shade(168, 74, 52, n * b);
    }

    private static Color Roof(int x, int y)
    {
        float n = 0.9f + 0.1f * Noise(x, y);
        if (y % 32 < 2) return Shade(96, 94, 92, n);
        return Shade(128, 126, 124, n);
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(White);
        foreach (var t in _byName.Values) Raylib.UnloadTexture(t);
        _byName.Clear();
    }
}
