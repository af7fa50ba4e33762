using System.Numerics;
using Raylib_cs;
using SkyBus.Engine;
using SkyBus.Engine.Rendering;
using SkyBus.Engine.Scene;
using EngineCamera = SkyBus.Engine.Rendering.Camera;

namespace SkyBus.Desktop.Rendering;

/// <summary>The moving renderers: shared template meshes, the small ones streamed in batches (see <see cref="DynamicBatch"/>), the rest drawn one by one.</summary>
public sealed unsafe partial class SceneRenderer
{
    private TemplateMesh Template(in TemplateKey key, MeshRenderer r)
    {
        if (_templates.TryGetValue(key, out var t)) return t;
        _builder.Clear();
        _builder.Add(key.Shape, key.Size, r.Mesh, Matrix4x4.Identity, Color4.White, key.Tiling, key.Facade);
        // Small templates keep a CPU copy: their moving copies are streamed in batches rather than drawn one by one.
        TemplateVertices? cpu = null;
        int n = _builder.VertexCount;
        var welded = new Welded(_builder, untextured: false);
        if (n <= DynamicBatch.MaxTemplateVertices && welded.Indexed)
        {
            int c = welded.Corners.Count;
            var (p, nor, uv, colors) = (new Vector3[c], new Vector3[c], new Vector2[c], new Color[c]);
            welded.Gather(_builder, p, nor, uv, colors);
            cpu = new TemplateVertices(p, nor, uv, colors, welded.Index);
        }
        var mesh = Upload(_builder, welded, out var min, out var max);
        _builder.Clear();
        // Primitives are built about the origin, so the farther corner bounds them from there.
        float radius = Vector3.Max(Vector3.Abs(min), Vector3.Abs(max)).Length();
        t = new TemplateMesh(mesh, radius, min, max, cpu);
        _templates[key] = t;
        return t;
    }

    private enum DynamicPass { Shadow, Opaque, SeeThrough }

    /// <summary>
    /// Once a frame, before the passes: which moving renderers are shown, their template, and their placement and
    /// bounds in the world, worked out again only when their transform or offset changed (most parts of a parked
    /// car or a signal stand still). The three passes after read them.
    /// </summary>
    private void PrepareDynamic()
    {
        var list = _dynamic;
        for (int i = 0; i < list.Count; i++)
        {
            var d = list[i];
            var r = d.Renderer;
            d.Shown = false;
            if (!r.IsActive) continue;
            if (!DistantScenery && r.Texture == DistantShading.Style) continue;
            var key = new TemplateKey(r.Shape, r.Size, r.TextureTiling, ProceduralTextures.IsFacade(r.Texture), r.Shape == PrimitiveShape.Custom ? r.Mesh : null, _builder.Reduced);
            if (!d.HasMesh || !d.Key.Equals(key))
            {
                if (key.Shape == PrimitiveShape.Custom && key.Mesh == null) continue;
                d.Key = key;
                var t = Template(key, r);
                d.Mesh = t.Mesh;
                d.Radius = t.Radius;
                d.Min = t.Min;
                d.Max = t.Max;
                d.Vertices = t.Vertices;
                d.HasMesh = true;
                d.WorldVersion = -1;
            }
            int version = r.Transform.Version;
            if (version != d.WorldVersion || r.Offset != d.Offset)
            {
                d.World = Matrix4x4.CreateTranslation(r.Offset) * r.Transform.WorldMatrix;
                d.WorldRadius = d.Radius * MaxScale(d.World);
                d.Offset = r.Offset;
                d.WorldVersion = version;
            }
            d.Shown = true;
        }
    }

    /// <summary>The moving renderers of one pass that lie inside <paramref name="planes"/>; shadow casters under <paramref name="minRadius"/> are left out.</summary>
    private void DrawDynamic(DynamicPass pass, Vector4[] planes, float minRadius)
    {
        bool shadowPass = pass == DynamicPass.Shadow;
        bool seeThrough = pass == DynamicPass.SeeThrough;
        var batch = seeThrough ? _seeThroughBatch : _batch;
        // See-through parts blend over what is drawn before them, so they are drawn in their own order: a run of
        // parts in one stream is one call, and the stream is drawn when the next part needs another.
        int pending = -1;
        var list = _dynamic;
        for (int i = 0; i < list.Count; i++)
        {
            var d = list[i];
            if (!d.Shown) continue;
            var r = d.Renderer;
            if (shadowPass && !CastsShadow(r)) continue;
            if (!shadowPass && (r.Color.A < 255) != (pass == DynamicPass.SeeThrough)) continue;
            ref readonly Matrix4x4 world = ref d.World;
            float radius = d.WorldRadius;
            if (shadowPass && radius < minRadius) continue;
            if (!Culling.SphereInside(planes, world.Translation, radius)) continue;
            // Less than a pixel across on screen: a signal lens or a hand far off adds nothing but a draw call.
            if (!shadowPass && radius * _pixelsPerUnit < MinPixelRadius * Vector3.Distance(_eye, world.Translation)) continue;
            if (shadowPass)
            {
                _marking?.Moved.MarkBox(world * _marking.ViewProj, d.Min, d.Max);
                if (d.Vertices != null) _batch.Add(_shadowStream, d.Vertices, world, Color.White);
                else Raylib.DrawMesh(d.Mesh, _depthMaterial, Matrix4x4.Transpose(world));
                continue;
            }
            // Small ones are batched; the see-through ones in a pass of their own after everything solid (a
            // see-through bus is some sixty parts: one call each cost more than the rest of the bus's drawing).
            if (d.Vertices != null)
            {
                if (d.Stream < 0 || !ReferenceEquals(d.StreamTexture, r.Texture) || d.StreamEmissive != r.Emissive || d.StreamSeeThrough != seeThrough)
                {
                    d.Stream = batch.StreamFor(MaterialFor(r.Texture), r.Emissive, positionsOnly: false);
                    d.StreamTexture = r.Texture;
                    d.StreamEmissive = r.Emissive;
                    d.StreamSeeThrough = seeThrough;
                }
                if (seeThrough && pending != d.Stream)
                {
                    if (pending >= 0) batch.Flush(pending);
                    pending = d.Stream;
                }
                batch.Add(d.Stream, d.Vertices, world, ToColor(r.Color));
                continue;
            }
            if (pending >= 0) { batch.Flush(pending); pending = -1; }
            var mat = MaterialFor(r.Texture);
            mat.Maps[0].Color = ToColor(r.Color);
            SetEmissive(r.Emissive);
            Raylib.DrawMesh(d.Mesh, seeThrough ? ShadeSeeThrough(mat) : Shade(mat), Matrix4x4.Transpose(world));
            mat.Maps[0].Color = Color.White;
            _drawCalls++;
        }
        batch.FlushAll();
    }

    private readonly record struct TemplateKey(PrimitiveShape Shape, Vector3 Size, Vector2 Tiling, bool Facade, MeshData? Mesh, bool Reduced);

    private readonly record struct TemplateMesh(Mesh Mesh, float Radius, Vector3 Min, Vector3 Max, TemplateVertices? Vertices);

    private sealed class DynamicItem(MeshRenderer r)
    {
        public readonly MeshRenderer Renderer = r;
        public TemplateKey Key;
        public Mesh Mesh;
        public float Radius;
        /// <summary>The template's own bounds, before the part's placement.</summary>
        public Vector3 Min, Max;
        public bool HasMesh;
        public TemplateVertices? Vertices;
        // Set by PrepareDynamic each frame.
        public bool Shown;
        public Matrix4x4 World;
        public float WorldRadius;
        public Vector3 Offset;
        public int WorldVersion = -1;
        // The batch stream last picked for this renderer, and the texture and lighting it was picked for.
        public int Stream = -1;
        public string? StreamTexture;
        public bool StreamEmissive;
        public bool StreamSeeThrough;
    }
}
