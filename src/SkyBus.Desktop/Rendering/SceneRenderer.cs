using System.Numerics;
using Raylib_cs;
using SkyBus.Engine;
using SkyBus.Engine.Rendering;
using SkyBus.Engine.Scene;
using EngineCamera = SkyBus.Engine.Rendering.Camera;

namespace SkyBus.Desktop.Rendering;

/// <summary>
/// Draws a scene's mesh renderers from its first shown camera: sky gradient, one sun with two shadow maps (a wide one
/// over the town, a fine one for close-ups; see <see cref="ShadowCascades"/>), hemisphere ambient and distance fog;
/// far scenery is lit per vertex (<see cref="DistantShading"/>). Static renderers are merged per material and per square of ground after
/// the scene's first frame; dynamic ones are drawn from shared template meshes with their transform. Each pass
/// skips what lies outside its volume (the view, or the sun's shadow box).
/// </summary>
/// <remarks>
/// Our world is left-handed and OpenGL right-handed, so the view mirrors X; triangles are wound for that mirror
/// (see <see cref="GeometryBuilder"/>), and raylib's default back-face culling stays as it is.
/// </remarks>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1; // raylib's face-culling modes
    private const int LocMapShadow = 16, LocMapShadowNear = 17; // raylib's second and third material map slots

    /// <summary>Side of the ground squares statics are merged in: about the shadow square, so its pass draws a handful.</summary>
    private const float ChunkSize = 64f;
    /// <summary>A merged mesh is flushed at this many vertices, so the merge never holds a large one at once.</summary>
    private const int MaxBatchVertices = 100_000;
    /// <summary>Dynamic casters smaller than this bounding radius (m) leave the wide shadow pass: their shadows are a few texels there.</summary>
    private const float MinShadowCasterRadius = 0.3f;
    /// <summary>The same for the near pass, whose texels are a quarter as wide.</summary>
    private const float MinNearCasterRadius = 0.06f;

    private readonly ProceduralTextures _textures = new();
    private readonly DistantShading _distant = new();
    private readonly ScaledTarget _scaled = new();
    private readonly Shader _lit;
    private readonly Shader _depth;
    private readonly Material _depthMaterial;
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);
    private readonly RenderTexture2D _shadow, _shadowNear;
    private readonly int _locLightVP, _locLightVPNear, _locShadowOffsets, _locEmissive, _locShadowTexel;
    private readonly LightUniforms _litLight;

    private readonly List<EngineCamera> _cameras = new();
    private readonly List<SunLight> _suns = new();
    private readonly List<DynamicItem> _dynamic = new();
    private readonly List<StaticItem> _static = new();
    private readonly List<MergedBatch> _merged = new();
    private readonly Dictionary<TemplateKey, TemplateMesh> _templates = new();
    private readonly Vector4[] _viewPlanes = new Vector4[6];
    private int[] _order = [];
    private float[] _orderKey = [];
    private Vector3 _eye;
    /// <summary>Screen pixels a metre spans at one metre's distance, for dropping renderers smaller than a pixel.</summary>
    private float _pixelsPerUnit;
    private readonly Vector4[] _shadowPlanes = new Vector4[6];
    private readonly Vector4[] _nearPlanes = new Vector4[6];
    private readonly GeometryBuilder _builder = new();
    private readonly DynamicBatch _batch;
    private readonly int _shadowStream;
    private Scene? _scene;
    private int _seenComponents;
    private bool _mergePending;
    private float _emissiveSet = -1f;

    public SceneRenderer()
    {
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment(gather: true));
        // A driver without texture gather gets the four-tap form; raylib hands back its default shader on failure.
        if (_lit.Id == 0 || _lit.Id == Rlgl.GetShaderIdDefault())
            _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment(gather: false));
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        if (_lit.Id == 0 || _depth.Id == 0 || _lit.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("the lit shader did not compile (OpenGL 3.3 is needed)");
        _lit.Locs[LocMapShadow] = Raylib.GetShaderLocation(_lit, "shadowMap");
        _lit.Locs[LocMapShadowNear] = Raylib.GetShaderLocation(_lit, "shadowNear");
        _locLightVPNear = Raylib.GetShaderLocation(_lit, "lightVPNear");
        _locShadowOffsets = Raylib.GetShaderLocation(_lit, "shadowOffsets");
        _locLightVP = Raylib.GetShaderLocation(_lit, "lightVP");
        _litLight = new LightUniforms(_lit);
        _locEmissive = Raylib.GetShaderLocation(_lit, "emissive");
        _locShadowTexel = Raylib.GetShaderLocation(_lit, "shadowTexel");
        _shadow = ShadowCascades.LoadTarget();
        _shadowNear = ShadowCascades.LoadTarget();
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        float texel = 1f / ShadowCascades.MapSize;
        Raylib.SetShaderValue(_lit, _locShadowTexel, &texel, ShaderUniformDataType.Float);
        // Each map's receivers are looked up a texel and a half out along their normal: far enough that a surface
        // never shadows itself at any angle, near enough that contact shadows stay attached.
        Vector2 offsets = new(ShadowCascades.Wide.Texel * 1.5f, ShadowCascades.Near.Texel * 1.5f);
        Raylib.SetShaderValue(_lit, _locShadowOffsets, &offsets, ShaderUniformDataType.Vec2);
        _batch = new DynamicBatch(SetEmissive);
        _shadowStream = _batch.StreamFor(_depthMaterial, false, positionsOnly: true);
    }

    /// <summary>Lit draw calls issued last frame (merged batches, batched and single dynamic renderers), for the bench.</summary>
    public int LastDrawCalls => _drawCalls + _batch.LitDrawCalls;
    private int _drawCalls;
    /// <summary>The player's graphics settings: sun shadows, and how far the camera draws (metres).</summary>
    public bool Shadows { get; set; } = true;
    public float DrawDistance { get; set; } = float.PositiveInfinity;
    /// <summary>Share of the window's width and height the scene is drawn at, 0.5 to 1; below 1 it is stretched over the window.</summary>
    public float RenderScale { get; set; } = 1f;
    /// <summary>
    /// Draws through the off-screen picture even at the full scale, so <see cref="ShowAgain"/> can put the last
    /// picture up again without drawing the scene (a menu left alone; the picture loses the multisampling).
    /// </summary>
    public bool KeepPicture { get; set; }
    private Scene? _pictureOf;
    private int _pictureW, _pictureH;
    private float _pictureScale;

    /// <summary>Puts up the picture last drawn of <paramref name="scene"/> at this size and scale; false when there is none to reuse.</summary>
    public bool ShowAgain(Scene scene, int width, int height)
    {
        if (!KeepPicture || _pictureOf != scene || _pictureW != width || _pictureH != height || _pictureScale != RenderScale) return false;
        _drawCalls = 0;
        _scaled.Blit(width, height);
        return true;
    }
    /// <summary>Draws the far scenery (the countryside round the town); the bench turns it off to measure what it costs.</summary>
    public bool DistantScenery { get; set; } = true;
    public int MergedBatchCount => _merged.Count;
    public int DynamicCount => _dynamic.Count;

    /// <summary>The material key of a renderer's texture name: a known texture, the distant scenery's style, or plain.</summary>
    private string TextureKey(string? texture) => texture != null && (_textures.Has(texture) || texture == DistantShading.Style) ? texture : "";

    private Material MaterialFor(string? texture)
    {
        string key = TextureKey(texture);
        if (_materials.TryGetValue(key, out var m)) return m;
        m = Raylib.LoadMaterialDefault();
        m.Shader = key == DistantShading.Style ? _distant.Shader : _lit;
        m.Maps[0].Texture = key.Length == 0 ? _textures.White : _textures.Get(key);
        m.Maps[0].Color = Color.White;
        m.Maps[1].Texture = _shadow.Depth;
        m.Maps[2].Texture = _shadowNear.Depth;
        _materials[key] = m;
        return m;
    }

    // ---- scene bookkeeping ----

    private void Track(Scene scene)
    {
        if (scene != _scene)
        {
            ClearScene();
            _scene = scene;
            _mergePending = true;
        }
        var all = scene.AllComponents;
        if (all.Count == _seenComponents) return;
        for (int i = _seenComponents; i < all.Count; i++)
        {
            switch (all[i])
            {
                case MeshRenderer r:
                    // Statics wait for the merge; those added after it are drawn as dynamic ones.
                    if (r.Static && _mergePending) _static.Add(new StaticItem(r));
                    else _dynamic.Add(new DynamicItem(r));
                    break;
                case EngineCamera c: _cameras.Add(c); break;
                case SunLight s: _suns.Add(s); break;
            }
        }
        _seenComponents = all.Count;
    }

    private void ClearScene()
    {
        UnloadMerged();
        _static.Clear();
        _dynamic.Clear();
        _cameras.Clear();
        _suns.Clear();
        _seenComponents = 0;
        _scene = null;
    }

    private void UnloadMerged()
    {
        for (int i = 0; i < _merged.Count; i++) Raylib.UnloadMesh(_merged[i].Mesh);
        _merged.Clear();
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
        for (int i = _static.Count - 1; i >= 0; i--)
        {
            var s = _static[i];
            if (!s.Renderer.IsActive) { _dynamic.Add(new DynamicItem(s.Renderer)); _static.RemoveAt(i); continue; }
            s.Version = s.Renderer.Transform.Version;
        }
        var groups = new Dictionary<BatchKey, List<MeshRenderer>>();
        int distantParts = 0;
        foreach (var s in _static)
        {
            var r = s.Renderer;
            Matrix4x4 world = r.Transform.WorldMatrix;
            Vector3 center = Vector3.Transform(r.Offset, world);
            // Ground and roads span many squares; they share one batch per material that is always tested whole.
            bool large = LocalRadius(r) * MaxScale(world) > ChunkSize * 0.5f;
            int cx = large ? int.MaxValue : (int)MathF.Floor(center.X / ChunkSize);
            int cz = large ? int.MaxValue : (int)MathF.Floor(center.Z / ChunkSize);
            // Far scenery comes in wedges round the town; each keeps a batch of its own, so those behind the camera are skipped.
            string texture = TextureKey(r.Texture);
            if (texture == DistantShading.Style) { cx = int.MinValue; cz = distantParts++; }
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
            var mesh = Upload(_builder, out var min, out var max);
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
    private static Mesh Upload(GeometryBuilder b, out Vector3 min, out Vector3 max)
    {
        int n = b.VertexCount;
        var mesh = new Mesh(n, n / 3);
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocColors();
        var pos = mesh.VerticesAs<Vector3>(); var nor = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>(); var col = mesh.ColorsAs<Color>();
        min = new Vector3(float.MaxValue); max = new Vector3(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            var p = b.Positions[i];
            pos[i] = p; nor[i] = b.Normals[i]; uv[i] = b.UVs[i];
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
            col[i] = ToColor(b.Colors[i]);
        }
        GpuMesh.Upload(ref mesh, dynamic: false);
        return mesh;
    }

    private TemplateMesh Template(in TemplateKey key, MeshRenderer r)
    {
        if (_templates.TryGetValue(key, out var t)) return t;
        _builder.Clear();
        _builder.Add(key.Shape, key.Size, r.Mesh, Matrix4x4.Identity, Color4.White, key.Tiling, key.Facade);
        // Small templates keep a CPU copy: their moving copies are streamed in batches rather than drawn one by one.
        TemplateVertices? cpu = null;
        int n = _builder.VertexCount;
        if (n <= DynamicBatch.MaxTemplateVertices)
        {
            var colors = new Color[n];
            for (int i = 0; i < n; i++) colors[i] = ToColor(_builder.Colors[i]);
            cpu = new TemplateVertices(_builder.Positions.ToArray(), _builder.Normals.ToArray(), _builder.UVs.ToArray(), colors);
        }
        var mesh = Upload(_builder, out var min, out var max);
        _builder.Clear();
        // Primitives are built about the origin, so the farther corner bounds them from there.
        float radius = Vector3.Max(Vector3.Abs(min), Vector3.Abs(max)).Length();
        t = new TemplateMesh(mesh, radius, cpu);
        _templates[key] = t;
        return t;
    }

    // ---- drawing ----

    /// <summary>Draws the 3D scene into the current frame; the caller has begun drawing.</summary>
    public void Draw(Scene scene, int width, int height)
    {
        Track(scene);
        _pictureOf = null;
        var cam = FirstShown(_cameras);
        _drawCalls = 0;
        _batch.BeginFrame();
        if (cam == null) { Raylib.ClearBackground(new Color(24, 28, 36, 255)); return; }
        if (_mergePending) Merge();
        else if (StaticsChanged()) Merge();

        var sun = FirstShown(_suns);
        Vector3 sunDir = sun != null ? SafeNormalize(sun.Direction, new Vector3(-0.4f, -1f, 0.3f)) : Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));

        var t = cam.Transform;
        Vector3 eye = t.Position, fwd = t.Forward, up = t.Up;
        float aspect = width / (float)System.Math.Max(1, height);
        // The engine's view and projection: the HUD's stop markers are placed with the same ones.
        Matrix4x4 view = CanvasProjection.View(eye, fwd, up);
        Matrix4x4 proj = CanvasProjection.Perspective(cam.FieldOfView, aspect, cam.Near, MathF.Min(cam.Far, DrawDistance));

        ShadowCascades.Wide.Matrices(eye, fwd, sunDir, out var lightView, out var lightProj);
        ShadowCascades.Near.Matrices(eye, fwd, sunDir, out var nearView, out var nearProj);
        Matrix4x4 lightVP = lightView * lightProj, nearVP = nearView * nearProj;
        ExtractPlanes(view * proj, _viewPlanes);
        _eye = eye;
        _pixelsPerUnit = proj.M22 * height * RenderScale * 0.5f;
        ExtractPlanes(lightVP, _shadowPlanes);
        ExtractPlanes(nearVP, _nearPlanes);

        if (Shadows)
        {
            DrawShadowPass(_shadow, lightView, lightProj, _shadowPlanes, MinShadowCasterRadius);
            DrawShadowPass(_shadowNear, nearView, nearProj, _nearPlanes, MinNearCasterRadius);
        }
        else ClearShadowMaps();

        int screenW = width, screenH = height;
        bool scaled = RenderScale < 0.999f || KeepPicture;
        if (scaled)
        {
            (width, height) = ScaledTarget.SizeFor(width, height, Math.Clamp(RenderScale, 0.25f, 1f));
            _scaled.Begin(width, height);
        }
        Raylib.ClearBackground(ToColor(cam.SkyHorizon));
        DrawSky(cam, view * proj, eye, fwd, width, height);

        SetUniforms(cam, sun, sunDir, eye, lightVP, nearVP);
        Raylib.BeginMode3D(DummyCamera);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // Nearest first, so the depth test spares the shading of what they hide; see-through renderers (the guidance
        // beam) come after everything solid, so they blend over it.
        DrawDynamic(DynamicPass.Opaque, _viewPlanes, 0f);
        SortNearFirst(eye);
        for (int i = 0; i < _order.Length; i++)
        {
            var b = _merged[_order[i]];
            if (!BoxInside(_viewPlanes, b.Min, b.Max) || (b.Distant && !DistantScenery)) continue;
            SetEmissive(b.Emissive);
            Raylib.DrawMesh(b.Mesh, b.Material, Matrix4x4.Identity);
            _drawCalls++;
        }
        DrawDynamic(DynamicPass.SeeThrough, _viewPlanes, 0f);
        Raylib.EndMode3D();
        if (scaled)
        {
            _scaled.End();
            _scaled.Blit(screenW, screenH);
            _pictureOf = scene; _pictureW = screenW; _pictureH = screenH; _pictureScale = RenderScale;
        }
    }

    private static readonly Camera3D DummyCamera = new(new Vector3(0, 0, 1), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);

    /// <summary>Shadows off: empty depth maps light everything, cleared once, not every frame.</summary>
    private void ClearShadowMaps()
    {
        if (_shadowCleared) return;
        _shadowCleared = true;
        foreach (var target in new[] { _shadow, _shadowNear })
        {
            Raylib.BeginTextureMode(target);
            Rlgl.ClearScreenBuffers();
            Raylib.EndTextureMode();
        }
    }

    private bool _shadowCleared;

    /// <summary>
    /// Whether a renderer goes into the shadow maps: not when it asks not to, not a plane (one-sided, it would
    /// shadow only from behind), and not when it glows: a lamp or a light strip is where light comes from, and its
    /// thin shape only throws stripes across what stands behind it.
    /// </summary>
    internal static bool CastsShadow(MeshRenderer r) => r.CastShadow && !r.Emissive && r.Shape != PrimitiveShape.Plane;

    private void DrawShadowPass(RenderTexture2D target, Matrix4x4 lightView, Matrix4x4 lightProj, Vector4[] planes, float minRadius)
    {
        _shadowCleared = false;
        Raylib.BeginTextureMode(target);
        Rlgl.ClearScreenBuffers();
        Raylib.BeginMode3D(DummyCamera);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(lightProj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(lightView));
        // Only the faces turned away from the sun: closed meshes then shadow their own back, which hides acne on
        // lit sides, and the rasteriser fills half the triangles it would with both faces.
        Rlgl.SetCullFace(CullFront);
        for (int i = 0; i < _merged.Count; i++)
        {
            var b = _merged[i];
            if (!b.CastsShadow || !BoxInside(planes, b.Min, b.Max)) continue;
            Raylib.DrawMesh(b.Mesh, _depthMaterial, Matrix4x4.Identity);
        }
        DrawDynamic(DynamicPass.Shadow, planes, minRadius);
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    private enum DynamicPass { Shadow, Opaque, SeeThrough }

    /// <summary>The moving renderers of one pass that lie inside <paramref name="planes"/>; shadow casters under <paramref name="minRadius"/> are left out.</summary>
    private void DrawDynamic(DynamicPass pass, Vector4[] planes, float minRadius)
    {
        bool shadowPass = pass == DynamicPass.Shadow;
        var list = _dynamic;
        for (int i = 0; i < list.Count; i++)
        {
            var d = list[i];
            var r = d.Renderer;
            if (!r.IsActive) continue;
            if (shadowPass && !CastsShadow(r)) continue;
            if (!DistantScenery && r.Texture == DistantShading.Style) continue;
            if (!shadowPass && (r.Color.A < 255) != (pass == DynamicPass.SeeThrough)) continue;
            var key = new TemplateKey(r.Shape, r.Size, r.TextureTiling, ProceduralTextures.IsFacade(r.Texture), r.Shape == PrimitiveShape.Custom ? r.Mesh : null);
            if (!d.HasMesh || !d.Key.Equals(key))
            {
                if (key.Shape == PrimitiveShape.Custom && key.Mesh == null) continue;
                d.Key = key;
                var t = Template(key, r);
                d.Mesh = t.Mesh;
                d.Radius = t.Radius;
                d.Vertices = t.Vertices;
                d.HasMesh = true;
            }
            Matrix4x4 world = Matrix4x4.CreateTranslation(r.Offset) * r.Transform.WorldMatrix;
            float radius = d.Radius * MaxScale(world);
            if (shadowPass && radius < minRadius) continue;
            if (!SphereInside(planes, world.Translation, radius)) continue;
            // Less than a pixel across on screen: a signal lens or a hand far off adds nothing but a draw call.
            if (!shadowPass && radius * _pixelsPerUnit < 0.5f * Vector3.Distance(_eye, world.Translation)) continue;
            if (shadowPass)
            {
                if (d.Vertices != null) _batch.Add(_shadowStream, d.Vertices, world, Color.White);
                else Raylib.DrawMesh(d.Mesh, _depthMaterial, Matrix4x4.Transpose(world));
                continue;
            }
            // Opaque ones are batched; see-through ones stay apart, drawn in order after everything solid.
            if (d.Vertices != null && pass == DynamicPass.Opaque)
            {
                if (d.Stream < 0 || !ReferenceEquals(d.StreamTexture, r.Texture) || d.StreamEmissive != r.Emissive)
                {
                    d.Stream = _batch.StreamFor(MaterialFor(r.Texture), r.Emissive, positionsOnly: false);
                    d.StreamTexture = r.Texture;
                    d.StreamEmissive = r.Emissive;
                }
                _batch.Add(d.Stream, d.Vertices, world, ToColor(r.Color));
                continue;
            }
            var mat = MaterialFor(r.Texture);
            mat.Maps[0].Color = ToColor(r.Color);
            SetEmissive(r.Emissive);
            Raylib.DrawMesh(d.Mesh, mat, Matrix4x4.Transpose(world));
            mat.Maps[0].Color = Color.White;
            _drawCalls++;
        }
        _batch.FlushAll();
    }

    private void SetEmissive(bool on)
    {
        float v = on ? 1f : 0f;
        if (v == _emissiveSet) return;
        _emissiveSet = v;
        Raylib.SetShaderValue(_lit, _locEmissive, &v, ShaderUniformDataType.Float);
    }

    private void SetUniforms(EngineCamera cam, SunLight? sun, Vector3 sunDir, Vector3 eye, Matrix4x4 lightVP, Matrix4x4 nearVP)
    {
        Vector3 sunColor = sun != null ? Rgb(sun.Color) : new Vector3(1f, 0.96f, 0.9f);
        Vector3 ambSky = sun != null ? Rgb(sun.AmbientSky) : new Vector3(0.6f, 0.66f, 0.78f);
        Vector3 ambGround = sun != null ? Rgb(sun.AmbientGround) : new Vector3(0.35f, 0.33f, 0.3f);
        // Sun and ambient together should light a face square to the sun to about its own colour.
        sunColor *= 0.72f; ambSky *= 0.62f; ambGround *= 0.62f;
        Vector3 fog = Rgb(cam.SkyHorizon);
        // A nearer draw distance pulls the fog in with it, so the cut at the far plane is hidden in the haze.
        float fogEnd = MathF.Min(cam.FogEnd, DrawDistance * 0.95f);
        Vector2 fogRange = new(MathF.Min(cam.FogStart, fogEnd * 0.4f), fogEnd);
        var light = new Lighting(sunDir, sunColor, ambSky, ambGround, eye, fog, fogRange);
        _litLight.Set(light);
        _distant.SetUniforms(light);
        Raylib.SetShaderValueMatrix(_lit, _locLightVP, Matrix4x4.Transpose(lightVP));
        Raylib.SetShaderValueMatrix(_lit, _locLightVPNear, Matrix4x4.Transpose(nearVP));
    }

    /// <summary>Sky from the top of the window down to the horizon line, horizon colour below it.</summary>
    private static void DrawSky(EngineCamera cam, Matrix4x4 viewProj, Vector3 eye, Vector3 fwd, int width, int height)
    {
        Vector3 flat = new(fwd.X, 0f, fwd.Z);
        if (flat.LengthSquared() < 1e-6f) flat = Vector3.UnitZ;
        Vector4 clip = Vector4.Transform(new Vector4(eye + Vector3.Normalize(flat) * 1000f, 1f), viewProj);
        float horizon = clip.W > 1e-4f ? (1f - clip.Y / clip.W) * 0.5f * height : height;
        int hy = (int)System.Math.Clamp(horizon, 0f, height);
        if (hy > 0) Raylib.DrawRectangleGradientV(0, 0, width, hy, ToColor(cam.SkyTop), ToColor(cam.SkyHorizon));
    }

    /// <summary>The six planes bounding a clip volume, inside where dot(xyz, p) + w ≥ 0, unit normals; row-vector matrix.</summary>
    private static void ExtractPlanes(in Matrix4x4 m, Vector4[] planes)
    {
        Vector4 c1 = new(m.M11, m.M21, m.M31, m.M41), c2 = new(m.M12, m.M22, m.M32, m.M42);
        Vector4 c3 = new(m.M13, m.M23, m.M33, m.M43), c4 = new(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c4 + c3; planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            float l = new Vector3(p.X, p.Y, p.Z).Length();
            planes[i] = l > 1e-12f ? p / l : new Vector4(0, 0, 0, 1);
        }
    }

    private static bool SphereInside(Vector4[] planes, Vector3 c, float radius)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -radius) return false;
        }
        return true;
    }

    /// <summary>False when the box lies wholly outside one plane (its corner farthest along the plane's normal is outside).</summary>
    private static bool BoxInside(Vector4[] planes, Vector3 min, Vector3 max)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            float x = p.X >= 0 ? max.X : min.X, y = p.Y >= 0 ? max.Y : min.Y, z = p.Z >= 0 ? max.Z : min.Z;
            if (p.X * x + p.Y * y + p.Z * z + p.W < 0f) return false;
        }
        return true;
    }

    private static T? FirstShown<T>(List<T> list) where T : Component
    {
        for (int i = 0; i < list.Count; i++) if (list[i].IsActive) return list[i];
        return null;
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.Normalize(fallback);
    private static Vector3 Rgb(Color4 c) => new(c.R / 255f, c.G / 255f, c.B / 255f);
    internal static Color ToColor(Color4 c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        ClearScene();
        _scaled.Dispose();
        _batch.Dispose();
        foreach (var t in _templates.Values) Raylib.UnloadMesh(t.Mesh);
        _templates.Clear();
        // UnloadMaterial would also unload the shared shader and textures; free only the map arrays.
        foreach (var m in _materials.Values) Raylib.MemFree(m.Maps);
        _materials.Clear();
        Raylib.MemFree(_depthMaterial.Maps);
        ShadowCascades.Unload(_shadow);
        ShadowCascades.Unload(_shadowNear);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
        _distant.Dispose();
        _textures.Dispose();
    }

    private readonly record struct TemplateKey(PrimitiveShape Shape, Vector3 Size, Vector2 Tiling, bool Facade, MeshData? Mesh);
    private readonly record struct TemplateMesh(Mesh Mesh, float Radius, TemplateVertices? Vertices);
    private readonly record struct BatchKey(string Texture, bool Emissive, bool Casts, int ChunkX, int ChunkZ);

    private sealed class DynamicItem(MeshRenderer r)
    {
        public readonly MeshRenderer Renderer = r;
        public TemplateKey Key;
        public Mesh Mesh;
        public float Radius;
        public bool HasMesh;
        public TemplateVertices? Vertices;
        // The batch stream last picked for this renderer, and the texture and lighting it was picked for.
        public int Stream = -1;
        public string? StreamTexture;
        public bool StreamEmissive;
    }

    private sealed class StaticItem(MeshRenderer r)
    {
        public readonly MeshRenderer Renderer = r;
        public int Version;
    }

    private sealed record MergedBatch(Mesh Mesh, Material Material, bool Emissive, bool CastsShadow, bool Large, bool Distant, Vector3 Min, Vector3 Max);
}
