using System.Numerics;
using SkyBus.Desktop.Rendering;
using SkyBus.Engine;
using SkyBus.Engine.Rendering;

namespace SkyBus.Tests.Desktop;

/// <summary>The reduced detail's own geometry: road paint as its top face alone, everything else whole.</summary>
public class ReducedDetailTests
{
    /// <summary>One primitive built at full detail and at reduced detail.</summary>
    private static (GeometryBuilder Full, GeometryBuilder Reduced) BuiltBoth(PrimitiveShape shape, Vector3 size, Matrix4x4 m)
    {
        var full = new GeometryBuilder();
        var reduced = new GeometryBuilder { Reduced = true };
        full.Add(shape, size, null, m, Color4.White, Vector2.One, false);
        reduced.Add(shape, size, null, m, Color4.White, Vector2.One, false);
        return (full, reduced);
    }

    public static TheoryData<string, Vector3, float, int> Boxes => new()
    {
        // name, size, roll about the forward axis (degrees), triangles at reduced detail
        { "lane dash", new Vector3(3f, 0.02f, 0.25f), 0f, 2 },
        { "zebra stripe scaled flat", new Vector3(1f, 0.02f, 3f), 0f, 2 },
        { "kerb", new Vector3(1f, 0.15f, 0.3f), 0f, 12 },
        // A thin sign stands on its edge: its faces are seen, and it keeps them.
        { "sign on its edge", new Vector3(1f, 0.02f, 0.6f), 90f, 12 },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Flat_paint_keeps_only_its_top_face_and_other_boxes_stay_whole(string name, Vector3 size, float rollDeg, int reducedTriangles)
    {
        var m = Matrix4x4.CreateRotationZ(rollDeg * MathF.PI / 180f) * Matrix4x4.CreateTranslation(4f, 0.03f, 2f);
        var (full, reduced) = BuiltBoth(PrimitiveShape.Box, size, m);
        Assert.Equal(12, full.VertexCount / 3);
        Assert.Equal(reducedTriangles, reduced.VertexCount / 3);
        if (reducedTriangles != 2) return;
        // The face kept is the top one, where it was, facing up.
        for (int i = 0; i < reduced.VertexCount; i++)
        {
            Assert.Equal(0.03f + size.Y / 2, reduced.Positions[i].Y, 4);
            Assert.True(reduced.Normals[i].Y > 0.99f, $"{name}: a normal of the kept face points {reduced.Normals[i]}");
        }
    }

    [Theory]
    [InlineData(PrimitiveShape.Sphere, 3f)]   // a tree's crown
    [InlineData(PrimitiveShape.Cylinder, 0.3f)] // a pole
    [InlineData(PrimitiveShape.Capsule, 0.6f)]  // a passenger
    public void Round_things_take_fewer_triangles_within_the_same_bounds(PrimitiveShape shape, float diameter)
    {
        var (full, reduced) = BuiltBoth(shape, new Vector3(diameter, diameter * 2f, diameter), Matrix4x4.Identity);
        Assert.True(reduced.VertexCount <= full.VertexCount * 0.8, $"{shape}: {reduced.VertexCount / 3} triangles against {full.VertexCount / 3}");
        // Fewer facets cut a little off the outline, never more than a tenth of the radius, and never grow it.
        float r = diameter / 2f, fullR = 0f, reducedR = 0f;
        foreach (var p in full.Positions) fullR = MathF.Max(fullR, new Vector2(p.X, p.Z).Length());
        foreach (var p in reduced.Positions) reducedR = MathF.Max(reducedR, new Vector2(p.X, p.Z).Length());
        Assert.InRange(reducedR, r * 0.9f, fullR + 1e-4f);
    }
}
