using System.Numerics;
using SkyBus.Desktop.Rendering;
using SkyBus.Engine;
using SkyBus.Engine.Rendering;

namespace SkyBus.Tests.Desktop;

/// <summary>The merged town's triangles welded into shared corners before upload: the same triangles, far fewer vertices.</summary>
public class GeometryWeldTests
{
    private static GeometryBuilder Built(PrimitiveShape shape, Vector3 size, int copies = 1)
    {
        var b = new GeometryBuilder();
        for (int i = 0; i < copies; i++)
            b.Add(shape, size, null, Matrix4x4.CreateTranslation(i * 3f, 0, 0), new Color4(90, 160, 70), Vector2.One, false);
        return b;
    }

    [Theory]
    // shape, untextured, at most this share of the soup's vertices left
    [InlineData(PrimitiveShape.Box, false, 24.0 / 36)]       // four corners a face
    [InlineData(PrimitiveShape.Sphere, true, 0.25)]          // a plain crown: each corner shared by up to six triangles
    [InlineData(PrimitiveShape.Sphere, false, 0.75)]         // textured: each facet keeps its own texture corners, its two triangles share two
    [InlineData(PrimitiveShape.Cylinder, true, 0.5)]
    public void Welding_keeps_every_triangle_and_shares_its_corners(PrimitiveShape shape, bool untextured, double share)
    {
        var b = Built(shape, new Vector3(2, 3, 2), copies: 3);
        int n = b.VertexCount;
        var index = new ushort[n];
        var corners = new List<int>();
        Assert.True(b.Weld(untextured, index, corners));
        Assert.True(corners.Count <= n * share, $"{shape}: {corners.Count} corners of {n} soup vertices");
        // Every soup vertex is found again at its corner: the same place, normal, colour, and texture unless dropped.
        for (int i = 0; i < n; i++)
        {
            int c = corners[index[i]];
            Assert.Equal(b.Positions[i], b.Positions[c]);
            Assert.Equal(b.Normals[i], b.Normals[c]);
            Assert.Equal(b.Colors[i], b.Colors[c]);
            if (!untextured) Assert.Equal(b.UVs[i], b.UVs[c]);
        }
        // No corner twice, and no two copies of the shape share one.
        Assert.Equal(corners.Count, corners.Distinct().Count());
        Assert.Equal(corners.Count, index.Distinct().Count());
    }

    [Fact]
    public void More_corners_than_sixteen_bit_indices_reach_are_refused()
    {
        // 3,000 boxes apart: 72,000 distinct corners.
        var b = Built(PrimitiveShape.Box, Vector3.One, copies: 3000);
        var index = new ushort[b.VertexCount];
        Assert.False(b.Weld(untextured: true, index, new List<int>()));
        // 2,700 boxes: 64,800, just inside.
        var fits = Built(PrimitiveShape.Box, Vector3.One, copies: 2700);
        var corners = new List<int>();
        Assert.True(fits.Weld(untextured: true, new ushort[fits.VertexCount], corners));
        Assert.Equal(64_800, corners.Count);
    }
}
