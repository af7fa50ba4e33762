/*
 * Checks the sun's shadow mapping at three stages: which renderers cast, whether the near and wide
 * squares cover what the camera needs, and which map tiles the marked casters turn into copy
 * rectangles. The first two stages run on real scenes started headless, while the tile tests feed
 * ShadowTiles directly. A tile test marks texels or a box, has Rectangles fill a buffer, and lets
 * Tiles turn the filled entries back into tile coordinates. Marks pile up until Clear, so it has
 * to come between two cases that share one ShadowTiles. The expected numbers rest on tiles of 64
 * texels, sixteen to a side.
 */
using System.Numerics;
using SkyBus.Desktop.Rendering;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Rendering;
using SkyBus.Engine.Scene;
using SkyBus.Game.Core;
using SkyBus.Game.Scenes;
using SkyBus.Tests.Fixtures;
using SkyBus.Tests.Game;
using EngineCamera = SkyBus.Engine.Rendering.Camera;

namespace SkyBus.Tests.Desktop;

/// <summary>What goes into the sun's shadow maps and where they lie, for the real scenes (no window needed).</summary>
public class ShadowCasterTests
{
    private static List<MeshRenderer> Renderers(HeadlessHost host) => host.Scene.AllComponents.OfType<MeshRenderer>().ToList();

    [Theory]
    [InlineData(SceneIndex.Shop)]
    [InlineData(SceneIndex.Gameplay)]
    public void Glowing_parts_cast_no_shadow_and_solid_ones_do(int scene)
    {
        using var host = MenuTestKit.Start(scene);
        host.RunFrames(2);
        var all = Renderers(host);
        var glowing = all.Where(r => r.Emissive).ToList();
        // Assert.All passes on an empty list, so a scene without glowing parts would otherwise
        // prove nothing.
        Assert.NotEmpty(glowing);
        Assert.All(glowing, r => Assert.False(SceneRenderer.CastsShadow(r), $"{r.Owner.Path} glows and casts a shadow"));
        // The other half of the rule: without it, a CastsShadow that refused everything would
        // pass.
        Assert.Contains(all, r => SceneRenderer.CastsShadow(r) && r.Owner.Path.Contains("/body/", StringComparison.Ordinal));
    }

    /// <summary>The light-space box of <paramref name="vp"/> holds every corner of these world bounds.</summary>
    private static bool Inside(Matrix4x4 vp, Vector3 min, Vector3 max)
    {
        // The eight corners are enough: the transform is affine and the allowed range is convex,
        // so whatever lies between the corners is inside too.
        foreach (var x in new[] { min.X, max.X })
            foreach (var y in new[] { min.Y, max.Y })
                foreach (var z in new[] { min.Z, max.Z })
                {
                    var c = Vector4.Transform(new Vector4(x, y, z, 1f), vp);
                    // There is no divide by W, which holds only while the sun's projection is
                    // orthographic and W stays 1. The 0.98 keeps a margin of one hundredth of the
                    // map's width at each side; depth may use its full range.
                    if (MathF.Abs(c.X) > 0.98f || MathF.Abs(c.Y) > 0.98f || MathF.Abs(c.Z) > 1f) return false;
                }
        return true;
    }

    /// <summary>
    /// Joins the world bounds of the active casters under a root. With none found, min stays at the
    /// largest float and max at the smallest, so the caller must check that min is below max before
    /// using them.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) ShownBounds(SceneObject root)
    {
        var list = new List<MeshRenderer>();
        root.GetComponentsInChildren(list);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var r in list)
        {
            if (!r.IsActive || !SceneRenderer.CastsShadow(r)) continue;
            var (lo, hi) = RendererBounds.Of(r);
            min = Vector3.Min(min, lo); max = Vector3.Max(max, hi);
        }
        return (min, max);
    }

    [Theory]
    [InlineData(SceneIndex.Shop, "vehicle")]
    [InlineData(SceneIndex.Gameplay, GameplayScene.BusHolderName)]
    public void The_fine_shadow_map_holds_the_bus_the_camera_looks_at(int scene, string busRoot)
    {
        using var host = MenuTestKit.Start(scene, e => e.Prefs.SetInt(PrefKeys.LevelNo, 1));
        host.RunFrames(30);
        var cam = host.Scene.AllComponents.OfType<EngineCamera>().First(c => c.IsActive);
        var sun = host.Scene.FindComponent<SunLight>()!;
        var t = cam.Transform;
        var sunDir = Vector3.Normalize(sun.Direction);
        var (min, max) = ShownBounds(host.Scene.FindRequired(busRoot, "test"));
        Assert.True(min.X < max.X, "no shown bus");
        var ahead = t.Position + new Vector3(t.Forward.X, 0, t.Forward.Z) * 40f;
        // A square stays where it was placed until the camera's wish drifts past its slack: wherever within it the
        // square lies, it holds the bus (the near one) and the street ahead (the wide one).
        foreach (var drift in Drifts)
        {
            // Drift is a unit step or zero, so the square is tried at its wished place and one
            // full slack away from it. The near square must hold the bus's whole bounds, the wide
            // one just a 1 m upright line at the point ahead.
            var near = ShadowCascades.Near.Focus(t.Position, t.Forward, sunDir) + drift * ShadowCascades.Near.Slack;
            ShadowCascades.Near.Matrices(near, sunDir, out var view, out var proj);
            Assert.True(Inside(view * proj, min, max), $"the bus ({min} – {max}) reaches out of the near shadow map moved {drift}");
            var wide = ShadowCascades.Wide.Focus(t.Position, t.Forward, sunDir) + drift * ShadowCascades.Wide.Slack;
            ShadowCascades.Wide.Matrices(wide, sunDir, out var wv, out var wp);
            Assert.True(Inside(wv * wp, new Vector3(ahead.X, 0, ahead.Z), new Vector3(ahead.X, 1, ahead.Z)), $"the wide map moved {drift} doesn't reach 40 m ahead");
        }
        // Fine enough that a rotor blade's shadow is several texels wide.
        Assert.True(ShadowCascades.Near.Texel <= 0.03f, $"near texels are {ShadowCascades.Near.Texel * 100:F1} cm");
    }

    /// <summary>
    /// The wished place and one step each way along each world axis, one axis at a time; diagonal
    /// drifts are not tried.
    /// </summary>
    private static readonly Vector3[] Drifts = [Vector3.Zero, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitY];

    /// <summary>
    /// Expands the first n rectangles into tile coordinates and fails if two of them overlap.
    /// Entries from n on may be left from an earlier call and are not read. For example (64, 64,
    /// 256, 384) gives columns 1 to 4 and rows 1 to 6, 24 tiles.
    /// </summary>
    private static HashSet<(int, int)> Tiles((int X, int Y, int W, int H)[] rects, int n)
    {
        var set = new HashSet<(int, int)>();
        for (int i = 0; i < n; i++)
            for (int y = rects[i].Y; y < rects[i].Y + rects[i].H; y += ShadowTiles.TileSize)
                for (int x = rects[i].X; x < rects[i].X + rects[i].W; x += ShadowTiles.TileSize)
                    Assert.True(set.Add((x / ShadowTiles.TileSize, y / ShadowTiles.TileSize)), $"tile {x},{y} is copied twice");
        return set;
    }

    /// <summary>
    /// Texel 60 lies in tile 0 and texel 70 in tile 1, so the corner case gives two tiles each way.
    /// Row 1000 / 64 is 15, the last one, and the overhang is cut off. The rectangle ending at -1
    /// must give nothing, though -1 / 64 truncated to an integer would be tile 0. Texels 200 to 210
    /// fall in tile 3, and the gap at tiles 1 and 2 must stay unmarked.
    /// </summary>
    public static TheoryData<string, float[], (int, int)[]> TexelCases => new()
    {
        // name, rectangles of texels marked (x0, y0, x1, y1 each), the tiles they must give
        { "inside one tile", [10, 10, 20, 20], [(0, 0)] },
        { "across a corner", [60, 60, 70, 70], [(0, 0), (1, 0), (0, 1), (1, 1)] },
        { "past the map's edges", [-50, 1000, 2000, 3000], Enumerable.Range(0, ShadowTiles.PerSide).Select(x => (x, ShadowTiles.PerSide - 1)).ToArray() },
        { "wholly outside", [-90, -90, -1, -1], [] },
        { "not a number", [float.NaN, 0, 5, 5], [] },
        { "two apart in one row", [0, 0, 10, 10, 200, 0, 210, 10], [(0, 0), (3, 0)] },
    };

    [Theory]
    [MemberData(nameof(TexelCases))]
    public void The_moving_casters_squares_are_copied_back_once_each_and_no_other(string name, float[] marks, (int, int)[] expected)
    {
        var tiles = new ShadowTiles();
        // Four numbers make one mark, and marks add up: the last case calls this twice before the
        // rectangles are read.
        for (int i = 0; i < marks.Length; i += 4) tiles.MarkTexels(marks[i], marks[i + 1], marks[i + 2], marks[i + 3]);
        var rects = new (int X, int Y, int W, int H)[ShadowTiles.MaxRectangles];
        int n = tiles.Rectangles(rects);
        var got = Tiles(rects, n).OrderBy(t => t).ToArray();
        // Both sides are sorted because the order of the rectangles is not part of the rule.
        Assert.True(expected.OrderBy(t => t).SequenceEqual(got), $"{name}: tiles {string.Join(" ", got)}, expected {string.Join(" ", expected)}");
        Assert.Equal(expected.Length > 0, tiles.Any);
        tiles.Clear();
        Assert.Equal(0, tiles.Rectangles(rects));
    }

    [Fact]
    public void A_block_of_tiles_is_one_copy_and_the_busiest_pattern_fits_the_buffer()
    {
        var tiles = new ShadowTiles();
        tiles.MarkTexels(100, 100, 300, 400); // tiles 1–4 across, 1–6 up
        var rects = new (int X, int Y, int W, int H)[ShadowTiles.MaxRectangles];
        Assert.Equal(1, tiles.Rectangles(rects));
        Assert.Equal((64, 64, 256, 384), rects[0]);
        // Every other tile of every row, shifted row by row: nothing joins, every tile a copy of its own.
        tiles.Clear();
        // Row 0 starts at column 0, row 1 at column 1, so marked tiles touch only at their
        // corners. Eight in each of sixteen rows make 128 rectangles, which the buffer must hold
        // exactly. Texels 5 to 6 keep each mark well inside its tile.
        for (int y = 0; y < ShadowTiles.PerSide; y++)
            for (int x = y % 2; x < ShadowTiles.PerSide; x += 2)
                tiles.MarkTexels(x * 64 + 5, y * 64 + 5, x * 64 + 6, y * 64 + 6);
        int n = tiles.Rectangles(rects);
        Assert.Equal(ShadowTiles.MaxRectangles, n);
        // As many different tiles as rectangles means that each rectangle covers just one.
        Assert.Equal(ShadowTiles.MaxRectangles, Tiles(rects, n).Count);
    }

    [Fact]
    public void A_box_marks_the_tiles_under_its_shadow_in_the_sun_map()
    {
        var sun = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
        var c = ShadowCascades.Wide;
        var focus = c.Focus(new Vector3(0, 10, -30), Vector3.UnitZ, sun);
        c.Matrices(focus, sun, out var view, out var proj);
        var vp = view * proj;
        var tiles = new ShadowTiles();
        var rects = new (int X, int Y, int W, int H)[ShadowTiles.MaxRectangles];
        // A 2 m cube at the square's middle: its shadow's footprint is some 30 texels of the wide map across, so
        // one to four tiles round the map's middle.
        tiles.MarkBox(Matrix4x4.CreateTranslation(focus) * vp, new Vector3(-1), new Vector3(1));
        var set = Tiles(rects, tiles.Rectangles(rects));
        Assert.InRange(set.Count, 1, 4);
        Assert.All(set, t => Assert.InRange(t.Item1, 7, 8));
        Assert.All(set, t => Assert.InRange(t.Item2, 7, 8));
        // A 12 m bus: a few tiles, not the square of 25 its bounding sphere would take.
        tiles.Clear();
        tiles.MarkBox(Matrix4x4.CreateTranslation(focus) * vp, new Vector3(-6, -1.5f, -1.2f), new Vector3(6, 1.5f, 1.2f));
        set = Tiles(rects, tiles.Rectangles(rects));
        int across = set.Select(t => t.Item1).Distinct().Count(), up = set.Select(t => t.Item2).Distinct().Count();
        Assert.True(set.Count <= 12, $"{set.Count} tiles for a bus ({across} × {up})");
        // Far outside the square: nothing.
        tiles.Clear();
        // The same cube moved 500 m sideways must be dropped, not clamped onto the tiles at the
        // map's edge.
        tiles.MarkBox(Matrix4x4.CreateTranslation(focus + new Vector3(500, 0, 0)) * vp, new Vector3(-1), new Vector3(1));
        Assert.False(tiles.Any);
    }
}
