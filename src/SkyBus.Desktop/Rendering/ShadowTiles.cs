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
    /// Marks the tiles a box can cover in a cascade's map: <paramref name="toMap"/> takes the box's own corners
    /// through its placement and the cascade's orthographic sun projection. Its eight corners bound its shadow's
    /// footprint; a texel of margin on each side covers the rasteriser's rounding.
    /// </summary>
    public void MarkBox(in Matrix4x4 toMap, Vector3 min, Vector3 max)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var c = Vector3.Transform(corner, toMap); // orthographic: no divide
            x0 = MathF.Min(x0, c.X); x1 = MathF.Max(x1, c.X);
            y0 = MathF.Min(y0, c.Y); y1 = MathF.Max(y1, c.Y);
        }
        const float half = ShadowCascades.MapSize * 0.5f;
        MarkTexels((x0 + 1f) * half - 1f, (y0 + 1f) * half - 1f, (x1 + 1f) * half + 1f, (y1 + 1f) * half + 1f);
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
