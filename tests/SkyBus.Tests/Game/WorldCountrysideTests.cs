using System.Numerics;
using SkyBus.Engine.Rendering;
using SkyBus.Game.World;

namespace SkyBus.Tests.Game;

public class WorldCountrysideTests
{
    private static IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> Triangles(MeshData m)
    {
        for (int i = 0; i + 2 < m.Indices.Length; i += 3)
            yield return (m.Positions[m.Indices[i]], m.Positions[m.Indices[i + 1]], m.Positions[m.Indices[i + 2]]);
    }

    /// <summary>The land's wedges as one mesh; each wedge must hold land (an empty one would leave a gap).</summary>
    private static MeshData Land(int seed)
    {
        var parts = Countryside.BuildSectors(seed);
        Assert.Equal(Countryside.Sectors, parts.Length);
        Assert.All(parts, p => Assert.NotEmpty(p.Indices));
        var pos = new List<Vector3>(); var col = new List<SkyBus.Engine.Color4>(); var idx = new List<int>();
        foreach (var p in parts)
        {
            idx.AddRange(p.Indices.Select(i => i + pos.Count));
            pos.AddRange(p.Positions);
            col.AddRange(p.Colors!);
        }
        return new MeshData { Positions = pos.ToArray(), Normals = [], Colors = col.ToArray(), Indices = idx.ToArray() };
    }

    private static float Square(Vector3 p) => MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z));

    [Fact]
    public void The_same_seed_gives_the_same_land_and_another_seed_other_land()
    {
        var a = Land(TownBuilder.DefaultSeed);
        var b = Land(TownBuilder.DefaultSeed);
        var c = Land(99);
        Assert.Equal(a.Positions, b.Positions);
        Assert.Equal(a.Colors, b.Colors);
        Assert.Equal(a.Indices, b.Indices);
        Assert.NotEqual(a.Positions, c.Positions);
    }

    [Fact]
    public void The_land_starts_flat_at_the_towns_edge_and_stays_out_of_the_town()
    {
        var m = Land(TownBuilder.DefaultSeed);
        int onEdge = 0;
        foreach (var p in m.Positions)
        {
            // Nothing inside the town's square, where it would fight the town's grass for depth.
            Assert.True(Square(p) >= Countryside.TownEdge - 0.01f, $"a vertex at {p} lies inside the town");
            if (Square(p) > Countryside.TownEdge + 0.01f) continue;
            Assert.Equal(0f, p.Y);
            onEdge++;
        }
        Assert.True(onEdge > 32, $"only {onEdge} vertices meet the town's edge");
        // And it closes the gap all round: every side of the town's square has fields along its whole length.
        foreach (var side in new[] { Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY })
            for (float t = -Countryside.TownEdge + 5; t < Countryside.TownEdge; t += 20)
            {
                var probe = side * (Countryside.TownEdge + 2f) + new Vector2(side.Y, side.X) * t;
                Assert.True(Covered(m, probe), $"no field just outside the town's edge at {probe}");
            }
    }

    [Fact]
    public void The_land_reaches_past_the_fog_from_anywhere_in_town_with_gentle_slopes_and_tree_lines()
    {
        var m = Land(TownBuilder.DefaultSeed);
        float fogEnd = new Camera().FogEnd;
        // From the town's corner, the farthest a player stands from open land, it still reaches beyond the fog.
        foreach (var dir in new[] { Vector2.UnitX, Vector2.UnitY, Vector2.Normalize(Vector2.One) })
        {
            var probe = new Vector2(Countryside.TownEdge) + dir * fogEnd;
            Assert.True(Covered(m, probe), $"the land stops short of the fog's end ({fogEnd} m) at {probe}");
        }
        int steep = 0, fields = 0;
        foreach (var (a, b, c) in Triangles(m))
        {
            // Fields lie on the land; a tree line's sides stand above and below it.
            if (!new[] { a, b, c }.All(p => MathF.Abs(p.Y - Countryside.HeightAt(p.X, p.Z, TownBuilder.DefaultSeed)) < 0.01f)) continue;
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            fields++;
            // No face of the fields steeper than about 20°: swells, not domes or crags.
            if (MathF.Abs(n.Y) < 0.94f) steep++;
        }
        Assert.True(fields > 1000, $"only {fields} field triangles");
        Assert.True(steep == 0, $"{steep} field triangles are steeper than 20°");
        Assert.InRange(m.Positions.Max(p => p.Y), 10f, Countryside.MaxHeight + 10f);
        int trees = m.Positions.Count(p => p.Y - Countryside.HeightAt(p.X, p.Z, TownBuilder.DefaultSeed) > 3f);
        Assert.True(trees > 200, $"only {trees} tree-line crowns stand above the fields");
    }

    [Fact]
    public void The_outskirts_trees_stand_on_the_land()
    {
        using var host = WorldFixture.Host(out var f, WorldFixture.Parts.Town);
        var outskirts = f.Town.Root.FindDeep("Outskirts")!;
        int n = 0;
        for (int i = 0; i < outskirts.ChildCount; i++)
        {
            var t = outskirts.GetChild(i);
            if (t.Name != "Tree") continue;
            var p = t.Transform.Position;
            Assert.True(Square(p) > Countryside.TownEdge, $"an outskirts tree stands in the town at {p}");
            Assert.Equal(Countryside.HeightAt(p.X, p.Z, TownBuilder.DefaultSeed), p.Y, 3);
            n++;
        }
        Assert.True(n > 30, $"only {n} outskirts trees");
    }

    /// <summary>Whether a field triangle lies over the point (x, z).</summary>
    private static bool Covered(MeshData m, Vector2 q)
    {
        foreach (var (a, b, c) in Triangles(m))
        {
            Vector2 p0 = new(a.X, a.Z), p1 = new(b.X, b.Z), p2 = new(c.X, c.Z);
            float d0 = Cross(p1 - p0, q - p0), d1 = Cross(p2 - p1, q - p1), d2 = Cross(p0 - p2, q - p2);
            bool neg = d0 < 0 || d1 < 0 || d2 < 0, pos = d0 > 0 || d1 > 0 || d2 > 0;
            if (!(neg && pos)) return true;
        }
        return false;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
