using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Rendering;

namespace SkyBus.Desktop.Rendering;

/// <summary>
/// Triangle soup on the CPU: primitives are appended already transformed, so static renderers can be merged into
/// one mesh per material (welded into indexed corners as they are uploaded, see <see cref="Weld"/>). Triangles are
/// wound to face along their normals as the host's culling expects.
/// </summary>
public sealed class GeometryBuilder
{
    /// <summary>Segments round the largest curved primitives; smaller ones get fewer (see <see cref="SegmentsFor"/>).</summary>
    private const int Segments = 20;

    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> UVs = new();
    public readonly List<Color4> Colors = new();

    public int VertexCount => Positions.Count;

    public void Clear() { Positions.Clear(); Normals.Clear(); UVs.Clear(); Colors.Clear(); }

    /// <summary>
    /// The triangles' equal corners welded into one vertex each: <paramref name="corners"/> gets the first soup
    /// vertex of each distinct corner, <paramref name="index"/> (one a soup vertex) which corner each is. Drawn by
    /// index, the rasteriser runs the vertex shader once a corner, on the thread that draws, where the soup gave
    /// every triangle its own three (a sphere's corner is shared by six triangles, a box's by one and a half). With
    /// <paramref name="untextured"/> the texture coordinates are ignored, so a plain sphere's facets weld too.
    /// False, with the lists unusable, when there are more corners than 16-bit indices reach.
    /// </summary>
    public bool Weld(bool untextured, Span<ushort> index, List<int> corners)
    {
        corners.Clear();
        var first = new Dictionary<Corner, ushort>(Positions.Count / 2);
        for (int i = 0; i < Positions.Count; i++)
        {
            var c = new Corner(Positions[i], Normals[i], untextured ? default : UVs[i], Colors[i]);
            if (!first.TryGetValue(c, out ushort at))
            {
                if (corners.Count > ushort.MaxValue - 1) return false;
                at = (ushort)corners.Count;
                first[c] = at;
                corners.Add(i);
            }
            index[i] = at;
        }
        return true;
    }

    private readonly record struct Corner(Vector3 Position, Vector3 Normal, Vector2 UV, Color4 Color);

    /// <summary>Empties the lists and gives their storage back, once a merge no longer needs them.</summary>
    public void Release()
    {
        Clear();
        Positions.Capacity = 0; Normals.Capacity = 0; UVs.Capacity = 0; Colors.Capacity = 0;
    }

    /// <summary>
    /// The reduced detail of the Low preset: curved primitives with fewer segments (a tree's crown shows about half
    /// its triangles) and road paint as its top face alone. Every triangle a software rasteriser sets up costs the
    /// drawing thread, seen or not.
    /// </summary>
    public bool Reduced { get; set; }

    /// <summary>
    /// Segments round a curved primitive of this radius in metres after its transform. A tree's crown or a wheel
    /// shows no more facets at 14 or 10 than at 20, and spheres were most of the town's vertices; the hills keep 20,
    /// at reduced detail too (their outline is the horizon).
    /// </summary>
    public static int SegmentsFor(float worldRadius, bool reduced = false) => reduced
        ? worldRadius >= 8f ? Segments : worldRadius >= 1f ? 10 : worldRadius >= 0.25f ? 8 : 6
        : worldRadius >= 8f ? Segments : worldRadius >= 1f ? 14 : worldRadius >= 0.25f ? 10 : 8;

    /// <summary>Rings from pole to pole of a sphere with <paramref name="segments"/> round it; always even, so a capsule's halves part at a ring edge.</summary>
    public static int RingsFor(int segments) => segments >= Segments ? 12 : segments >= 14 ? 8 : segments >= 8 ? 6 : 4;

    private static float Scale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    /// <summary>Appends a renderer's primitive with <paramref name="world"/> applied after its size and offset.</summary>
    public void Add(MeshRenderer r, Matrix4x4 world, bool flatRoofs)
    {
        Matrix4x4 m = Matrix4x4.CreateTranslation(r.Offset) * world;
        Add(r.Shape, r.Size, r.Mesh, m, r.Color, r.TextureTiling, flatRoofs);
    }

    public void Add(PrimitiveShape shape, Vector3 size, MeshData? mesh, Matrix4x4 m, Color4 color, Vector2 tiling, bool flatRoofs)
    {
        Matrix4x4.Invert(m, out var inv);
        Matrix4x4 nm = Matrix4x4.Transpose(inv);
        var ctx = new Ctx(this, m, nm, color);
        switch (shape)
        {
            case PrimitiveShape.Box: Box(ref ctx, size, tiling, flatRoofs); break;
            case PrimitiveShape.Plane: Quad(ref ctx, new Vector3(0, 0, 0), new Vector3(size.X, 0, 0), new Vector3(0, 0, size.Z), Vector3.UnitY, tiling); break;
            case PrimitiveShape.Cylinder: Cylinder(ref ctx, size.X * 0.5f, size.X * 0.5f, size.Y, tiling); break;
            case PrimitiveShape.Cone: Cylinder(ref ctx, size.X * 0.5f, 0f, size.Y, tiling); break;
            case PrimitiveShape.Sphere: Sphere(ref ctx, size.X * 0.5f, 0f, tiling); break;
            case PrimitiveShape.Capsule: Capsule(ref ctx, size.X * 0.5f, size.Y, tiling); break;
            case PrimitiveShape.Custom when mesh != null: Custom(ref ctx, mesh); break;
        }
    }

    private readonly struct Ctx(GeometryBuilder b, Matrix4x4 m, Matrix4x4 nm, Color4 c)
    {
        public readonly GeometryBuilder B = b;
        public readonly Matrix4x4 M = m;
        public readonly Matrix4x4 N = nm;
        public readonly Color4 C = c;
    }

    /// <summary>One triangle in local space; wound so that it is front-facing seen from the side its normal points to.</summary>
    private static void Tri(ref Ctx c, Vector3 a, Vector3 b, Vector3 d, Vector3 na, Vector3 nb, Vector3 nd, Vector2 ua, Vector2 ub, Vector2 ud)
    {
        Vector3 wa = Vector3.Transform(a, c.M), wb = Vector3.Transform(b, c.M), wd = Vector3.Transform(d, c.M);
        Vector3 n0 = Dir(na, c.N), n1 = Dir(nb, c.N), n2 = Dir(nd, c.N);
        Vector3 face = Vector3.Cross(wb - wa, wd - wa);
        // Seen from outside in our left-handed world, front faces run clockwise in right-handed terms.
        if (Vector3.Dot(face, n0 + n1 + n2) > 0f) { (wb, wd) = (wd, wb); (n1, n2) = (n2, n1); (ub, ud) = (ud, ub); }
        var B = c.B;
        B.Positions.Add(wa); B.Positions.Add(wb); B.Positions.Add(wd);
        B.Normals.Add(n0); B.Normals.Add(n1); B.Normals.Add(n2);
        B.UVs.Add(ua); B.UVs.Add(ub); B.UVs.Add(ud);
        B.Colors.Add(c.C); B.Colors.Add(c.C); B.Colors.Add(c.C);
    }

    private static Vector3 Dir(Vector3 n, Matrix4x4 nm)
    {
        Vector3 v = Vector3.TransformNormal(n, nm);
        float l = v.Length();
        return l > 1e-8f ? v / l : Vector3.UnitY;
    }

    /// <summary>A quad with corner <paramref name="o"/> and edges <paramref name="u"/>, <paramref name="v"/>, centred on o + (u+v)/2 at the origin side given.</summary>
    private static void Quad(ref Ctx c, Vector3 center, Vector3 u, Vector3 v, Vector3 n, Vector2 tiling, bool flatUv = false)
    {
        Vector3 p0 = center - u * 0.5f - v * 0.5f, p1 = p0 + u, p2 = p1 + v, p3 = p0 + v;
        Vector2 t0 = new(0, tiling.Y), t1 = new(tiling.X, tiling.Y), t2 = new(tiling.X, 0), t3 = new(0, 0);
        if (flatUv) t0 = t1 = t2 = t3 = new Vector2(0.01f, 0.01f);
        Tri(ref c, p0, p1, p2, n, n, n, t0, t1, t2);
        Tri(ref c, p0, p2, p3, n, n, n, t0, t2, t3);
    }

    private static void Box(ref Ctx c, Vector3 s, Vector2 tiling, bool flatRoofs)
    {
        Vector3 h = s * 0.5f;
        if (c.B.Reduced && IsFlatMark(c.M, s))
        {
            // Paint on the road: its edges are a pixel or less from any height, and it is never seen from below.
            Quad(ref c, new(0, h.Y, 0), new(s.X, 0, 0), new(0, 0, s.Z), Vector3.UnitY, tiling, flatRoofs);
            return;
        }
        Quad(ref c, new(0, 0, -h.Z), new(s.X, 0, 0), new(0, s.Y, 0), -Vector3.UnitZ, tiling);
        Quad(ref c, new(0, 0, h.Z), new(-s.X, 0, 0), new(0, s.Y, 0), Vector3.UnitZ, tiling);
        // Side faces repeat the texture in proportion to their own width, so windows keep their spacing all round.
        Vector2 side = s.X > 1e-4f ? new Vector2(tiling.X * s.Z / s.X, tiling.Y) : tiling;
        Quad(ref c, new(-h.X, 0, 0), new(0, 0, -s.Z), new(0, s.Y, 0), -Vector3.UnitX, side);
        Quad(ref c, new(h.X, 0, 0), new(0, 0, s.Z), new(0, s.Y, 0), Vector3.UnitX, side);
        Quad(ref c, new(0, h.Y, 0), new(s.X, 0, 0), new(0, 0, s.Z), Vector3.UnitY, tiling, flatRoofs);
        Quad(ref c, new(0, -h.Y, 0), new(s.X, 0, 0), new(0, 0, s.Z), -Vector3.UnitY, tiling, flatRoofs);
    }

    /// <summary>Thinnest a box may be and still show its sides at reduced detail (m): road paint is 2 cm.</summary>
    private const float MarkThickness = 0.03f;

    /// <summary>A box lying flat (its height along the world's up) and no thicker than <see cref="MarkThickness"/>.</summary>
    private static bool IsFlatMark(in Matrix4x4 m, Vector3 size)
    {
        var up = new Vector3(m.M21, m.M22, m.M23);
        float len = up.Length();
        return len * size.Y <= MarkThickness && up.Y > 0.99f * len;
    }

    private static void Cylinder(ref Ctx c, float r0, float r1, float height, Vector2 tiling)
    {
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        float slope = (r0 - r1) / MathF.Max(1e-4f, height);
        int segs = SegmentsFor(MathF.Max(r0, r1) * Scale(c.M), c.B.Reduced);
        for (int i = 0; i < segs; i++)
        {
            float a0 = i * MathF.Tau / segs, a1 = (i + 1) * MathF.Tau / segs;
            Vector3 d0 = new(MathF.Cos(a0), 0, MathF.Sin(a0)), d1 = new(MathF.Cos(a1), 0, MathF.Sin(a1));
            Vector3 n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0)), n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            float u0 = tiling.X * i / segs, u1 = tiling.X * (i + 1) / segs;
            Vector3 b0 = d0 * r0 + new Vector3(0, y0, 0), b1 = d1 * r0 + new Vector3(0, y0, 0);
            Vector3 t0 = d0 * r1 + new Vector3(0, y1, 0), t1 = d1 * r1 + new Vector3(0, y1, 0);
            Tri(ref c, b0, b1, t1, n0, n1, n1, new(u0, tiling.Y), new(u1, tiling.Y), new(u1, 0));
            if (r1 > 0f) Tri(ref c, b0, t1, t0, n0, n1, n0, new(u0, tiling.Y), new(u1, 0), new(u0, 0));
            Vector3 cb = new(0, y0, 0);
            Tri(ref c, cb, b1, b0, -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f));
            if (r1 > 0f)
            {
                Vector3 ct = new(0, y1, 0);
                Tri(ref c, ct, t0, t1, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f));
            }
        }
    }

    /// <summary>A sphere of radius r; with <paramref name="stretch"/> &gt; 0 its halves move apart by that much (a capsule).</summary>
    private static void Sphere(ref Ctx c, float r, float stretch, Vector2 tiling)
    {
        int segs = SegmentsFor(r * Scale(c.M), c.B.Reduced), rings = RingsFor(segs);
        for (int j = 0; j < rings; j++)
        {
            float p0 = MathF.PI * j / rings - MathF.PI / 2, p1 = MathF.PI * (j + 1) / rings - MathF.PI / 2;
            float off0 = p0 + p1 < 0 ? -stretch * 0.5f : stretch * 0.5f;
            for (int i = 0; i < segs; i++)
            {
                float a0 = i * MathF.Tau / segs, a1 = (i + 1) * MathF.Tau / segs;
                Vector3 n00 = S(p0, a0), n01 = S(p0, a1), n10 = S(p1, a0), n11 = S(p1, a1);
                Vector3 o = new(0, off0, 0);
                Vector2 uv = new(tiling.X * i / segs, tiling.Y * (1f - (float)j / rings));
                if (j > 0) Tri(ref c, n00 * r + o, n01 * r + o, n11 * r + o, n00, n01, n11, uv, uv, uv);
                if (j < rings - 1) Tri(ref c, n00 * r + o, n11 * r + o, n10 * r + o, n00, n11, n10, uv, uv, uv);
            }
        }
        static Vector3 S(float pitch, float yaw) => new(MathF.Cos(pitch) * MathF.Cos(yaw), MathF.Sin(pitch), MathF.Cos(pitch) * MathF.Sin(yaw));
    }

    private static void Capsule(ref Ctx c, float r, float height, Vector2 tiling)
    {
        float body = MathF.Max(0f, height - 2 * r);
        Sphere(ref c, r, body, tiling);
        if (body > 0f) Cylinder(ref c, r, r, body, tiling);
    }

    private static void Custom(ref Ctx c, MeshData mesh)
    {
        var p = mesh.Positions; var n = mesh.Normals; var idx = mesh.Indices;
        var col = mesh.Colors;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], d = idx[i + 2];
            if (col != null)
            {
                // Per-vertex colours of a built mesh tint the renderer's colour; the triangle takes its first vertex's.
                var tinted = new Ctx(c.B, c.M, c.N, Multiply(c.C, col[a]));
                Tri(ref tinted, p[a], p[b], p[d], n[a], n[b], n[d], default, default, default);
            }
            else Tri(ref c, p[a], p[b], p[d], n[a], n[b], n[d], default, default, default);
        }
    }

    private static Color4 Multiply(Color4 a, Color4 b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
