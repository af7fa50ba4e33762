using System.Numerics;
using Raylib_cs;
using SkyBus.Engine;

namespace SkyBus.Desktop.Rendering;

/// <summary>
/// The far scenery (the land round the town), drawn first after the sky and without the depth test. On a software
/// rasteriser a depth-tested fragment costs about as much again as the plain one the land's per-vertex shading needs,
/// and the land lies behind everything in town anyway, so the town simply draws over it. Without the depth test the
/// land's own hills and tree lines need painter's order: its triangles are kept sorted far to near from the eye (by
/// their farthest point), and those wholly in the haze (within a hair of the colour the frame was cleared to) are
/// left out.
/// </summary>
internal sealed unsafe class DistantLand : IDisposable
{
    /// <summary>The index buffer holds 16-bit indices.</summary>
    public const int MaxVertices = ushort.MaxValue + 1;
    /// <summary>Metres the eye moves before the order is made again; within that the order barely changes.</summary>
    public const float ResortDistance = 6f;

    private Mesh _mesh;
    private readonly Material _material;
    private readonly Vector3[] _centre;
    private readonly float[] _radius;
    private readonly float[] _keys;
    private readonly int[] _order;
    private Vector3 _sortedAt = new(float.NaN);
    private float _sortedHaze = float.NaN;
    private int _shown;

    public Vector3 Min { get; }
    public Vector3 Max { get; }
    /// <summary>Triangles in the last order made: the ones that reach out of the haze.</summary>
    public int ShownTriangles => _shown;

    public DistantLand(GeometryBuilder b, Material material)
    {
        int n = b.VertexCount;
        if (n > MaxVertices || n % 3 != 0) throw new ArgumentException($"far scenery of {n} vertices does not fit one 16-bit indexed mesh");
        _material = material;
        int triangles = n / 3;
        _mesh = new Mesh(n, triangles);
        _mesh.AllocVertices(); _mesh.AllocNormals(); _mesh.AllocTexCoords(); _mesh.AllocColors(); _mesh.AllocIndices();
        var pos = _mesh.VerticesAs<Vector3>(); var nor = _mesh.NormalsAs<Vector3>();
        var uv = _mesh.TexCoordsAs<Vector2>(); var col = _mesh.ColorsAs<Color>(); var idx = _mesh.IndicesAs<ushort>();
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            var p = b.Positions[i];
            pos[i] = p; nor[i] = b.Normals[i]; uv[i] = b.UVs[i]; col[i] = SceneRenderer.ToColor(b.Colors[i]);
            idx[i] = (ushort)i;
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
        }
        Min = min; Max = max;
        _centre = new Vector3[triangles];
        _radius = new float[triangles];
        for (int t = 0; t < triangles; t++)
        {
            Vector3 a = b.Positions[3 * t], c = b.Positions[3 * t + 1], d = b.Positions[3 * t + 2];
            var m = (a + c + d) / 3f;
            _centre[t] = m;
            _radius[t] = MathF.Sqrt(MathF.Max(Vector3.DistanceSquared(a, m), MathF.Max(Vector3.DistanceSquared(c, m), Vector3.DistanceSquared(d, m))));
        }
        _keys = new float[triangles];
        _order = new int[triangles];
        _shown = triangles;
        // The vertices' CPU copies go as for every merged mesh. raylib draws a mesh indexed only while it has a CPU
        // index array, so that one stays (two bytes a vertex): each new order is written there and uploaded.
        Raylib.UploadMesh(ref _mesh, false);
        Raylib.MemFree(_mesh.Vertices); _mesh.Vertices = null;
        Raylib.MemFree(_mesh.Normals); _mesh.Normals = null;
        Raylib.MemFree(_mesh.TexCoords); _mesh.TexCoords = null;
        Raylib.MemFree(_mesh.Colors); _mesh.Colors = null;
    }

    /// <summary>Draws the land far to near with no depth test; nothing in it writes depth. Returns the draw calls made.</summary>
    public int Draw(Vector3 eye, float hazeFrom)
    {
        if (!(Vector3.DistanceSquared(eye, _sortedAt) < ResortDistance * ResortDistance) || hazeFrom != _sortedHaze) Sort(eye, hazeFrom);
        if (_shown == 0) return 0;
        var mesh = _mesh;
        mesh.TriangleCount = _shown;
        Rlgl.DisableDepthTest();
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        return 1;
    }

    /// <summary>Puts the triangles that reach nearer than <paramref name="hazeFrom"/> in order, farthest first, into the index buffer.</summary>
    public void Sort(Vector3 eye, float hazeFrom)
    {
        _sortedAt = eye;
        _sortedHaze = hazeFrom;
        int count = 0;
        for (int t = 0; t < _centre.Length; t++)
        {
            float d = Vector3.Distance(eye, _centre[t]);
            if (d - _radius[t] > hazeFrom) continue;
            // By the triangle's farthest reach, not its middle: a broad field drawn by its middle would come after
            // the tree line standing on its far edge and paint over that line's foot.
            _keys[count] = -(d + _radius[t]);
            _order[count] = t;
            count++;
        }
        Array.Sort(_keys, _order, 0, count);
        var indices = _mesh.IndicesAs<ushort>();
        for (int k = 0; k < count; k++)
        {
            int v = _order[k] * 3;
            indices[3 * k] = (ushort)v;
            indices[3 * k + 1] = (ushort)(v + 1);
            indices[3 * k + 2] = (ushort)(v + 2);
        }
        _shown = count;
        if (count > 0) Raylib.UpdateMeshBuffer(_mesh, 6, _mesh.Indices, count * 3 * sizeof(ushort), 0);
    }

    public void Dispose() => Raylib.UnloadMesh(_mesh);
}
