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
            var mesh = Upload(_builder, out var min, out var max, untextured: key.Texture.Length == 0);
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

    /// <summary>
    /// Uploads the builder's triangles and frees raylib's CPU copy: drawing unindexed meshes needs only the GL
    /// buffers, and the copies were a large part of the window's memory. Gives the vertices' bounds.
    /// </summary>
    /// <summary>
    /// Uploads the builder's triangles drawn by index over their welded corners (<see cref="GeometryBuilder.Weld"/>),
    /// or as the soup they are where the corners are too many for 16-bit indices.
    /// </summary>
    private static Mesh Upload(GeometryBuilder b, out Vector3 min, out Vector3 max, bool untextured = false)
    {
        int n = b.VertexCount;
        var index = new ushort[n];
        var corners = new List<int>(n / 2);
        bool indexed = b.Weld(untextured, index, corners);
        int v = indexed ? corners.Count : n;
        var mesh = new Mesh(v, n / 3);
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocColors();
        var pos = mesh.VerticesAs<Vector3>(); var nor = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>(); var col = mesh.ColorsAs<Color>();
        min = new Vector3(float.MaxValue); max = new Vector3(float.MinValue);
        for (int k = 0; k < v; k++)
        {
            int i = indexed ? corners[k] : k;
            var p = b.Positions[i];
            pos[k] = p; nor[k] = b.Normals[i]; uv[k] = untextured ? default : b.UVs[i];
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
            col[k] = ToColor(b.Colors[i]);
        }
        if (indexed)
        {
            mesh.AllocIndices();
            index.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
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
