using System.Numerics;
using Raylib_cs;

namespace SkyBus.Desktop.Rendering;

/// <summary>
/// A small template mesh kept on the CPU as well, so its moving copies can be streamed in batches: its welded
/// corners (see <see cref="GeometryBuilder.Weld"/>) and the triangles' indices into them, so each corner is moved
/// and shaded once however many triangles share it.
/// </summary>
internal sealed class TemplateVertices(Vector3[] positions, Vector3[] normals, Vector2[] uvs, Color[] colors, ushort[] indices)
{
    public readonly Vector3[] Positions = positions;
    public readonly Vector3[] Normals = normals;
    public readonly Vector2[] UVs = uvs;
    public readonly Color[] Colors = colors;
    public readonly ushort[] Indices = indices;
    /// <summary>Every vertex white: the renderer's colour is taken as it is.</summary>
    public readonly bool White = Array.TrueForAll(colors, c => c.R == 255 && c.G == 255 && c.B == 255 && c.A == 255);
    public int Count => Positions.Length;
}

/// <summary>
/// Draws many small moving parts (car bodies and wheels, signal lenses, walkers' limbs) in a few calls. Each part's
/// template vertices are moved to the world on the CPU into a staging buffer per material and uploaded once it is
/// full or the pass ends. On a software rasteriser a draw call costs far more than moving a hundred vertices, and
/// colours change freely because they ride in the vertices.
/// </summary>
/// <remarks>
/// Every GPU buffer is written once a frame at most, so an upload never waits on a draw still queued from the same
/// frame. Nothing here allocates in steady play: the staging buffers and the buffer pool only grow when a frame
/// needs more than any frame before it.
/// </remarks>
internal sealed unsafe class DynamicBatch : IDisposable
{
    /// <summary>Corners per upload.</summary>
    public const int Capacity = 3 * 4096;
    /// <summary>Indices per upload: a part's triangles share its corners about twice over.</summary>
    public const int IndexCapacity = 2 * Capacity;
    /// <summary>Templates above this many vertices are drawn by themselves: batching them saves nothing.</summary>
    public const int MaxTemplateVertices = 1536;

    private readonly List<Mesh> _pool = new();
    private readonly List<Stream> _streams = new();
    private readonly Action<bool> _setEmissive;
    private readonly Func<Material, Material> _shade;
    private int _nextMesh;

    /// <param name="setEmissive">Sets the lit shaders' glow for the next draw.</param>
    /// <param name="shade">The material as the frame draws it (the renderer swaps shaders by settings).</param>
    public DynamicBatch(Action<bool> setEmissive, Func<Material, Material> shade)
    {
        _setEmissive = setEmissive;
        _shade = shade;
    }

    /// <summary>Lit draw calls issued since <see cref="BeginFrame"/> (the shadow pass's are not counted).</summary>
    public int LitDrawCalls { get; private set; }

    private sealed class Stream(Material material, bool emissive, bool positionsOnly)
    {
        public readonly Material Material = material;
        public readonly bool Emissive = emissive;
        public readonly bool PositionsOnly = positionsOnly;
        public readonly Vector3[] Positions = new Vector3[Capacity];
        public readonly Vector3[] Normals = positionsOnly ? [] : new Vector3[Capacity];
        public readonly Vector2[] UVs = positionsOnly ? [] : new Vector2[Capacity];
        public readonly Color[] Colors = positionsOnly ? [] : new Color[Capacity];
        public readonly ushort[] Indices = new ushort[IndexCapacity];
        public int Count, IndexCount;
    }

    /// <summary>The stream for this material (by its texture map) and lighting; made the first time it is asked for.</summary>
    public int StreamFor(Material material, bool emissive, bool positionsOnly)
    {
        for (int i = 0; i < _streams.Count; i++)
        {
            var s = _streams[i];
            if (s.Material.Maps == material.Maps && s.Emissive == emissive && s.PositionsOnly == positionsOnly) return i;
        }
        _streams.Add(new Stream(material, emissive, positionsOnly));
        return _streams.Count - 1;
    }

    public void BeginFrame()
    {
        _nextMesh = 0;
        LitDrawCalls = 0;
    }

    /// <summary>Appends a copy of <paramref name="t"/> placed by <paramref name="world"/> and tinted by <paramref name="color"/>.</summary>
    public void Add(int stream, TemplateVertices t, in Matrix4x4 world, Color color)
    {
        var s = _streams[stream];
        int n = t.Count;
        if (s.Count + n > Capacity || s.IndexCount + t.Indices.Length > IndexCapacity) Flush(s);
        int o = s.Count;
        var si = t.Indices; var di = s.Indices.AsSpan(s.IndexCount, si.Length);
        for (int i = 0; i < si.Length; i++) di[i] = (ushort)(si[i] + o);
        s.IndexCount += si.Length;
        var src = t.Positions; var dst = s.Positions;
        for (int i = 0; i < n; i++) dst[o + i] = Vector3.Transform(src[i], world);
        if (!s.PositionsOnly)
        {
            // Normals go through the inverse transpose, so squashed parts keep them square to their faces; the
            // shader normalises them.
            Matrix4x4.Invert(world, out var inv);
            Matrix4x4 nm = Matrix4x4.Transpose(inv);
            var sn = t.Normals; var dn = s.Normals;
            for (int i = 0; i < n; i++) dn[o + i] = Vector3.TransformNormal(sn[i], nm);
            t.UVs.AsSpan().CopyTo(s.UVs.AsSpan(o, n));
            var dc = s.Colors.AsSpan(o, n);
            if (t.White) dc.Fill(color);
            else
            {
                var sc = t.Colors;
                for (int i = 0; i < n; i++)
                {
                    var c = sc[i];
                    dc[i] = new Color((byte)(c.R * color.R / 255), (byte)(c.G * color.G / 255), (byte)(c.B * color.B / 255), (byte)(c.A * color.A / 255));
                }
            }
        }
        s.Count = o + n;
    }

    /// <summary>Draws what one stream holds now (see-through parts keep their order: the stream changes, the last one is drawn).</summary>
    public void Flush(int stream) => Flush(_streams[stream]);

    /// <summary>Draws what every stream holds; the caller has set the pass's matrices.</summary>
    public void FlushAll()
    {
        for (int i = 0; i < _streams.Count; i++) Flush(_streams[i]);
    }

    private void Flush(Stream s)
    {
        int n = s.Count;
        if (n == 0) return;
        int indices = s.IndexCount;
        if (_nextMesh == _pool.Count) _pool.Add(NewMesh());
        var mesh = _pool[_nextMesh++];
        fixed (Vector3* p = s.Positions) Raylib.UpdateMeshBuffer(mesh, 0, p, n * sizeof(Vector3), 0);
        if (!s.PositionsOnly)
        {
            fixed (Vector2* uv = s.UVs) Raylib.UpdateMeshBuffer(mesh, 1, uv, n * sizeof(Vector2), 0);
            fixed (Vector3* nor = s.Normals) Raylib.UpdateMeshBuffer(mesh, 2, nor, n * sizeof(Vector3), 0);
            fixed (Color* c = s.Colors) Raylib.UpdateMeshBuffer(mesh, 3, c, n * sizeof(Color), 0);
        }
        fixed (ushort* ix = s.Indices) Raylib.UpdateMeshBuffer(mesh, IndexBuffer, ix, indices * sizeof(ushort), 0);
        mesh.VertexCount = n;
        mesh.TriangleCount = indices / 3;
        _setEmissive(s.Emissive);
        Raylib.DrawMesh(mesh, _shade(s.Material), Matrix4x4.Identity);
        if (!s.PositionsOnly) LitDrawCalls++;
        s.Count = 0;
        s.IndexCount = 0;
    }

    /// <summary>raylib's slot for a mesh's index buffer.</summary>
    private const int IndexBuffer = 6;

    /// <summary>An empty streaming mesh of <see cref="Capacity"/> corners and <see cref="IndexCapacity"/> indices, its vertices held only in GL buffers.</summary>
    private static Mesh NewMesh()
    {
        var mesh = new Mesh(Capacity, IndexCapacity / 3);
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocColors(); mesh.AllocIndices();
        GpuMesh.Upload(ref mesh, dynamic: true);
        return mesh;
    }

    public void Dispose()
    {
        for (int i = 0; i < _pool.Count; i++) Raylib.UnloadMesh(_pool[i]);
        _pool.Clear();
        _streams.Clear();
    }
}

internal static unsafe class GpuMesh
{
    /// <summary>
    /// Uploads a mesh and frees raylib's CPU copy of its vertices: drawing it needs only the GL buffers, and the
    /// copies were a large part of the window's memory.
    /// </summary>
    public static void Upload(ref Mesh mesh, bool dynamic)
    {
        Raylib.UploadMesh(ref mesh, dynamic);
        Raylib.MemFree(mesh.Vertices); mesh.Vertices = null;
        Raylib.MemFree(mesh.Normals); mesh.Normals = null;
        Raylib.MemFree(mesh.TexCoords); mesh.TexCoords = null;
        Raylib.MemFree(mesh.Colors); mesh.Colors = null;
        // The indices stay: raylib draws a mesh by index only while it has them.
    }
}
