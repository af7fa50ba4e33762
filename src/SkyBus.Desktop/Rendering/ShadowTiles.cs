using System.Numerics;

namespace SkyBus.Desktop.Rendering;

/// <summary>
/// Which squares of one cascade's shadow map the moving casters drew into this frame. The unmoving casters are
/// kept in a map of their own while the cascade stays put (see <see cref="ShadowCascade.Slack"/>); next frame only
/// these squares are copied back from it before the moving casters are drawn again, instead of drawing the whole
/// town into the map every frame.
/// </summary>
internal sealed class ShadowTiles
{
    /// <summary>Texels along a tile's side: a bus in the wide map covers one to four of them.</summary>
    public const int TileSize = 64;
    public const int PerSide = ShadowCascades.MapSize / TileSize;

    // One bit a tile, a row of tiles to an entry: a row's marked runs are copied as one rectangle each.
    private readonly uint[] _rows = new uint[PerSide];

    public bool Any { get; private set; }

    public void Clear()
    {
        Array.Clear(_rows);
        Any = false;
    }

    /// <summary>
    /// Marks the tiles a sphere can cover in a cascade's map: <paramref name="lightVP"/> the cascade's orthographic sun
    /// projection, <paramref name="halfExtent"/> its half width in metres. A texel of margin on each side covers the
    /// rasteriser's rounding.
    /// </summary>
    public void MarkSphere(in Matrix4x4 lightVP, Vector3 centre, float radius, float halfExtent)
    {
        Vector4 c = Vector4.Transform(new Vector4(centre, 1f), lightVP);
        float r = radius / halfExtent * 0.5f; // the radius in the map's 0..1 coordinates
        float u = c.X * 0.5f + 0.5f, v = c.Y * 0.5f + 0.5f;
        MarkTexels((u - r) * ShadowCascades.MapSize - 1f, (v - r) * ShadowCascades.MapSize - 1f,
            (u + r) * ShadowCascades.MapSize + 1f, (v + r) * ShadowCascades.MapSize + 1f);
    }

    /// <summary>Marks the tiles a rectangle of texels (the map's own coordinates, its first row at the bottom) reaches into.</summary>
    public void MarkTexels(float x0, float y0, float x1, float y1)
    {
        if (!(x1 >= 0f && y1 >= 0f && x0 < ShadowCascades.MapSize && y0 < ShadowCascades.MapSize)) return; // outside, or NaN
        int tx0 = Tile(x0), ty0 = Tile(y0), tx1 = Tile(x1), ty1 = Tile(y1);
        uint bits = (uint)(((1UL << (tx1 + 1)) - 1) & ~((1UL << tx0) - 1));
        for (int y = ty0; y <= ty1; y++) _rows[y] |= bits;
        Any = true;
    }

    private static int Tile(float texel) => Math.Clamp((int)MathF.Floor(texel / TileSize), 0, PerSide - 1);

    /// <summary>
    /// The marked tiles as rectangles of texels (x, y, width, height), a run of neighbours in a row as one; runs
    /// that match the row below are joined into it, so a caster spanning a few rows is one copy.
    /// </summary>
    public int Rectangles(Span<(int X, int Y, int W, int H)> into)
    {
        int n = 0;
        for (int y = 0; y < PerSide; y++)
        {
            uint row = _rows[y];
            int x = 0;
            while (row >> x != 0)
            {
                if ((row >> x & 1) == 0) { x++; continue; }
                int start = x;
                while (x < PerSide && (row >> x & 1) != 0) x++;
                var rect = (start * TileSize, y * TileSize, (x - start) * TileSize, TileSize);
                // The same run in the row below was the last one added there: grow it upwards.
                int below = FindRun(into[..n], rect.Item1, rect.Item3, rect.Item2);
                if (below >= 0) into[below].H += TileSize;
                else into[n++] = rect;
            }
        }
        return n;
    }

    private static int FindRun(ReadOnlySpan<(int X, int Y, int W, int H)> rects, int x, int w, int y)
    {
        for (int i = rects.Length - 1; i >= 0; i--)
            if (rects[i].X == x && rects[i].W == w && rects[i].Y + rects[i].H == y) return i;
        return -1;
    }

    /// <summary>At most this many rectangles come out of <see cref="Rectangles"/>: every other tile of every row.</summary>
    public const int MaxRectangles = PerSide * PerSide / 2;
}
