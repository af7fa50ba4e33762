using System.Numerics;
using Raylib_cs;
using SkyBus.Engine;
using SkyBus.Engine.Rendering;
using SkyBus.Engine.Scene;
using EngineCamera = SkyBus.Engine.Rendering.Camera;

namespace SkyBus.Desktop.Rendering;

/// <summary>The static merge: shown static renderers baked into a few meshes per material and square of ground, drawn nearest first.</summary>
public sealed unsafe partial class SceneRenderer
{
    private void UnloadMerged()
    {
        for (int i = 0; i < _merged.Count; i++) Raylib.UnloadMesh(_merged[i].Mesh);
        _merged.Clear();
        foreach (var l in _land) l.Dispose();
        _land.Clear();
        _order = [];
        _orderKey = [];
    }

    /// <summary>
    /// Orders the merged batches by distance from the eye, the ground-wide ones last (everything stands on them).
    /// Last frame's order is nearly right, so an insertion sort does little work.
    /// </summary>
    private void SortNearFirst(Vector3 eye)
    {
        var order = _order; var key = _orderKey;
        for (int i = 0; i < order.Length; i++)
        {
            var b = _merged[order[i]];
            key[i] = b.Large ? float.MaxValue : Vector3.DistanceSquared(eye, Vector3.Clamp(eye, b.Min, b.Max));
        }
        for (int i = 1; i < order.Length; i++)
        {
            float k = key[i]; int o = order[i]; int j = i - 1;
            while (j >= 0 && key[j] > k) { key[j + 1] = key[j]; order[j + 1] = order[j]; j--; }
            key[j + 1] = k; order[j + 1] = o;
        }
    }

    /// <summary>
    /// Merges the shown statics. A static renderer that later moves or changes visibility is taken out of the
    /// merge and drawn as a dynamic one, so a mislabelled object is still drawn where it is.
    /// </summary>
    private void Merge()
    {
        _mergePending = false;
        UnloadMerged();
        ForgetStaticShadows();
        for (int i = _static.Count - 1; i >= 0; i--)
        {
            var s = _static[i];
            if (!s.Renderer.IsActive) { _dynamic.Add(new DynamicItem(s.Renderer)); _static.RemoveAt(i); continue; }
            s.Version = s.Renderer.Transform.Version;
        }
        var groups = new Dictionary<BatchKey, List<MeshRenderer>>();
        foreach (var s in _static)
        {
            var r = s.Renderer;
            Matrix4x4 world = r.Transform.WorldMatrix;
            Vector3 center = Vector3.Transform(r.Offset, world);
            // Ground and roads span many squares; they share one batch per material that is always tested whole.
            bool large = LocalRadius(r) * MaxScale(world) > ChunkSize * 0.5f;
            int cx = large ? int.MaxValue : (int)MathF.Floor(center.X / ChunkSize);
            int cz = large ? int.MaxValue : (int)MathF.Floor(center.Z / ChunkSize);
            // Far scenery is one batch, kept in painter's order as a whole (see DistantLand).
            string texture = TextureKey(r.Texture);
            if (texture == DistantShading.Style) cx = cz = int.MinValue;
            var key = new BatchKey(texture, r.Emissive, CastsShadow(r), cx, cz);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        foreach (var (key, list) in groups)
        {
            _builder.Clear();
            foreach (var r in list)
            {
                _builder.Add(r, r.Transform.WorldMatrix, ProceduralTextures.IsFacade(r.Texture));
                if (_builder.VertexCount > MaxBatchVertices) Flush(key);
            }
            Flush(key);
        }
        // The lists grew to a whole batch; nothing needs them until the next merge.
        _builder.Release();
        _order = new int[_merged.Count];
        _orderKey = new float[_merged.Count];
        for (int i = 0; i < _order.Length; i++) _order[i] = i;

        void Flush(BatchKey key)
        {
            if (_builder.VertexCount == 0) return;
            if (key.Texture == DistantShading.Style && _builder.VertexCount <= DistantLand.MaxVertices)
            {
                _land.Add(new DistantLand(_builder, MaterialFor(key.Texture)));
                _builder.Clear();
                return;
            }
            var mesh = Upload(_builder, new Welded(_builder, untextured: key.Texture.Length == 0), out var min, out var max);
            // Ground-wide and far batches go last: everything stands on them or in front of them.
            bool last = key.ChunkX == int.MaxValue || key.ChunkX == int.MinValue;
            _merged.Add(new MergedBatch(mesh, MaterialFor(key.Texture), key.Emissive, key.Casts, last, key.Texture == DistantShading.Style, min, max));
            _builder.Clear();
        }
    }

    /// <summary>Radius about the renderer's offset point that holds its primitive, before the transform's scale.</summary>
    private static float LocalRadius(MeshRenderer r)
    {
        if (r.Shape == PrimitiveShape.Custom)
        {
            if (r.Mesh == null) return 0f;
            float m = 0f;
            var p = r.Mesh.Positions;
            for (int i = 0; i < p.Length; i++) m = MathF.Max(m, p[i].LengthSquared());
            return MathF.Sqrt(m);
        }
        Vector3 s = r.Shape == PrimitiveShape.Plane ? new Vector3(r.Size.X, 0f, r.Size.Z) : r.Size;
        return s.Length() * 0.5f;
    }

    private static float MaxScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    private bool StaticsChanged()
    {
        bool changed = false;
        for (int i = _static.Count - 1; i >= 0; i--)
        {
            var s = _static[i];
            if (s.Renderer.IsActive && s.Renderer.Transform.Version == s.Version) continue;
            _dynamic.Add(new DynamicItem(s.Renderer));
            _static.RemoveAt(i);
            changed = true;
        }
        return changed;
    }

    /// <summary>The builder's triangles over their welded corners (<see cref="GeometryBuilder.Weld"/>), worked out once for the GPU mesh and a template's CPU copy.</summary>
    private sealed class Welded
    {
        public readonly ushort[] Index;
        public readonly List<int> Corners;
        /// <summary>False where the corners are too many for 16-bit indices: the soup as it is.</summary>
        public readonly bool Indexed;
        public readonly bool Untextured;

        public Welded(GeometryBuilder b, bool untextured)
        {
            Index = new ushort[b.VertexCount];
            Corners = new List<int>(b.VertexCount / 2);
            Indexed = b.Weld(untextured, Index, Corners);
            Untextured = untextured;
        }

        public int VertexCount(GeometryBuilder b) => Indexed ? Corners.Count : b.VertexCount;

        /// <summary>Each vertex of the mesh to be, in order: its corner, or the soup's own vertex.</summary>
        public void Gather(GeometryBuilder b, Span<Vector3> pos, Span<Vector3> nor, Span<Vector2> uv, Span<Color> col)
        {
            for (int k = 0; k < pos.Length; k++)
            {
                int i = Indexed ? Corners[k] : k;
                pos[k] = b.Positions[i]; nor[k] = b.Normals[i]; uv[k] = Untextured ? default : b.UVs[i];
                col[k] = ToColor(b.Colors[i]);
            }
        }
    }

    /// <summary>
    /// Uploads the builder's triangles, drawn by index over their welded corners where 16-bit indices reach them,
    /// and frees raylib's CPU copy of the vertices. Gives the vertices' bounds.
    /// </summary>
    private static Mesh Upload(GeometryBuilder b, Welded w, out Vector3 min, out Vector3 max)
    {
        int v = w.VertexCount(b);
        var mesh = new Mesh(v, b.VertexCount / 3);
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocColors();
        var pos = mesh.VerticesAs<Vector3>();
        w.Gather(b, pos, mesh.NormalsAs<Vector3>(), mesh.TexCoordsAs<Vector2>(), mesh.ColorsAs<Color>());
        min = new Vector3(float.MaxValue); max = new Vector3(float.MinValue);
        foreach (var p in pos) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        if (w.Indexed)
        {
            mesh.AllocIndices();
            w.Index.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        }
        GpuMesh.Upload(ref mesh, dynamic: false);
        return mesh;
    }

    private readonly record struct BatchKey(string Texture, bool Emissive, bool Casts, int ChunkX, int ChunkZ);

    private sealed class StaticItem(MeshRenderer r)
    {
        public readonly MeshRenderer Renderer = r;
        public int Version;
    }

    private sealed record MergedBatch(Mesh Mesh, Material Material, bool Emissive, bool CastsShadow, bool Large, bool Distant, Vector3 Min, Vector3 Max);
}
