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
/// skips what lies outside its volume (the view, or the sun's shadow box). Below the full render scale the scene is
/// drawn into a smaller picture and stretched over the window (<see cref="ScaledTarget"/>).
/// </summary>
/// <remarks>
/// One pass a file: the static merge (SceneRenderer.StaticMerge.cs), the moving renderers and their batches
/// (SceneRenderer.Dynamic.cs), the shadow pass (SceneRenderer.Shadow.cs) and the culling tests (<see cref="Culling"/>);
/// this file puts them in order and holds the materials and the light.
/// </remarks>
/// <remarks>
/// Our world is left-handed and OpenGL right-handed, so the view mirrors X; triangles are wound for that mirror
/// (see <see cref="GeometryBuilder"/>), and raylib's default back-face culling stays as it is.
/// </remarks>
public sealed unsafe partial class SceneRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1; // raylib's face-culling modes
    private const int LocMapShadow = 16; // raylib's second material map slot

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
    /// <summary>The lit pass without shadows (<see cref="Shaders.PlainVertex"/>), drawn instead of <see cref="_lit"/> while shadows are off.</summary>
    private readonly Shader _plain;
    private readonly LightUniforms _plainLight;
    private readonly int _locPlainEmissive;
    private bool _usePlain;
    private readonly Shader _depth;
    private readonly Material _depthMaterial;
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);
    /// <summary>Both shadow cascades, side by side (see <see cref="ShadowCascades.LoadTarget"/>).</summary>
    private readonly RenderTexture2D _shadow;
    private readonly int _locLightVP, _locLightVPNear, _locShadowOffsets, _locEmissive, _locShadowTexel;
    private readonly LightUniforms _litLight;

    private readonly List<EngineCamera> _cameras = new();
    private readonly List<SunLight> _suns = new();
    private readonly List<DynamicItem> _dynamic = new();
    private readonly List<StaticItem> _static = new();
    private readonly List<MergedBatch> _merged = new();
    private readonly List<DistantLand> _land = new();
    private readonly Dictionary<TemplateKey, TemplateMesh> _templates = new();
    private readonly Vector4[] _viewPlanes = new Vector4[6];
    private int[] _order = [];
    private float[] _orderKey = [];
    private Vector3 _eye;
    /// <summary>Screen pixels a metre spans at one metre's distance, for dropping renderers smaller than a pixel.</summary>
    private float _pixelsPerUnit;
    private readonly GeometryBuilder _builder = new();
    private readonly DynamicBatch _batch;
    // See-through parts (the ghost, the beacon beams) blend over the town and take no shadow on themselves: lit by
    // the shadowless shader, they skip the shadow look-ups that made a bus-sized ghost cost its pixels twice over.
    private readonly DynamicBatch _seeThroughBatch;
    private readonly int _shadowStream;
    private Scene? _scene;
    private int _seenComponents;
    private bool _mergePending;
    private float _emissiveSet = -1f;
    private float _hazeFrom = float.MaxValue;

    public SceneRenderer()
    {
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment(gather: true));
        // A driver without texture gather gets the four-tap form; raylib hands back its default shader on failure.
        if (_lit.Id == 0 || _lit.Id == Rlgl.GetShaderIdDefault())
            _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment(gather: false));
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        if (_lit.Id == 0 || _depth.Id == 0 || _lit.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("the lit shader did not compile (OpenGL 3.3 is needed)");
        _lit.Locs[LocMapShadow] = Raylib.GetShaderLocation(_lit, "shadowMap");
        _locLightVPNear = Raylib.GetShaderLocation(_lit, "lightVPNear");
        _locShadowOffsets = Raylib.GetShaderLocation(_lit, "shadowOffsets");
        _locLightVP = Raylib.GetShaderLocation(_lit, "lightVP");
        _litLight = new LightUniforms(_lit);
        _locEmissive = Raylib.GetShaderLocation(_lit, "emissive");
        _locShadowTexel = Raylib.GetShaderLocation(_lit, "shadowTexel");
        _plain = Raylib.LoadShaderFromMemory(Shaders.PlainVertex, Shaders.PlainFragment);
        if (_plain.Id == 0 || _plain.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("the shadowless lit shader did not compile (OpenGL 3.3 is needed)");
        _plainLight = new LightUniforms(_plain);
        _locPlainEmissive = Raylib.GetShaderLocation(_plain, "emissive");
        _shadow = ShadowCascades.LoadTarget();
        _shadowKept = ShadowCascades.LoadTarget();
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        float texel = 1f / ShadowCascades.MapSize;
        Raylib.SetShaderValue(_lit, _locShadowTexel, &texel, ShaderUniformDataType.Float);
        // Each map's receivers are looked up a texel and a half out along their normal: far enough that a surface
        // never shadows itself at any angle, near enough that contact shadows stay attached.
        Vector2 offsets = new(ShadowCascades.Wide.Texel * 1.5f, ShadowCascades.Near.Texel * 1.5f);
        Raylib.SetShaderValue(_lit, _locShadowOffsets, &offsets, ShaderUniformDataType.Vec2);
        _batch = new DynamicBatch(SetEmissive, Shade);
        _seeThroughBatch = new DynamicBatch(SetEmissive, ShadeSeeThrough);
        _shadowStream = _batch.StreamFor(_depthMaterial, false, positionsOnly: true);
    }

    /// <summary>Lit draw calls issued last frame (merged batches, batched and single dynamic renderers), for the bench.</summary>
    public int LastDrawCalls => _drawCalls + _batch.LitDrawCalls + _seeThroughBatch.LitDrawCalls;
    private int _drawCalls;
    /// <summary>The player's graphics settings: sun shadows, and how far the camera draws (metres).</summary>
    public bool Shadows { get; set; } = true;
    public float DrawDistance { get; set; } = float.PositiveInfinity;
    /// <summary>
    /// Reduced detail: curved parts with fewer facets, road paint as its top face alone, and moving parts left out
    /// below a pixel and a half of radius rather than half a pixel. A change builds the town's merged meshes again
    /// at the next frame.
    /// </summary>
    public bool ReducedDetail
    {
        get => _builder.Reduced;
        set
        {
            if (value == _builder.Reduced) return;
            _builder.Reduced = value;
            if (_scene != null) _mergePending = true;
        }
    }
    /// <summary>Projected radius in pixels under which a moving part is not drawn.</summary>
    private float MinPixelRadius => _builder.Reduced ? 1.5f : 0.5f;
    /// <summary>Share of the window's width and height the scene is drawn at, 0.5 to 1; below 1 it is stretched over the window.</summary>
    public float RenderScale { get; set; } = 1f;
    /// <summary>The player's multisampling: off, the scene skips the window's samples at once, before the window is made again at the next start.</summary>
    public bool Multisample { get; set; } = true;
    /// <summary>Whether the window was opened with multisampling (the host says).</summary>
    public bool WindowMultisampled { get; set; } = true;
    /// <summary>The window has samples that smooth nothing (see <see cref="WindowSamples"/>): the scene skips them.</summary>
    public bool WindowSamplesInert { get; set; }
    /// <summary>Whether <see cref="Multisample"/> changes anything: the window has samples, and they smooth edges.</summary>
    public bool SamplesMatter => WindowMultisampled && !WindowSamplesInert;
    /// <summary>Draws the far scenery (the countryside round the town); the bench turns it off to measure what it costs.</summary>
    public bool DistantScenery { get; set; } = true;
    /// <summary>With shadows off, the shadowless shader rather than the full one with empty maps (the bench compares them).</summary>
    internal bool PlainWhenShadowless { get; set; } = true;
    public int MergedBatchCount => _merged.Count;
    /// <summary>Triangles in the merged batches as last made.</summary>
    internal int MergedTriangleCount { get { int n = 0; foreach (var b in _merged) n += b.Mesh.TriangleCount; return n; } }
    /// <summary>See <see cref="HandOver"/>; the bench turns it off to measure it.</summary>
    internal bool HandOverEarly { get; set; } = true;
    /// <summary>See <see cref="WaitForShadows"/>; the bench turns it off to measure it.</summary>
    internal bool WaitForShadowMaps { get; set; } = true;
    /// <summary>The town's draws after which the frame is handed over once more (<see cref="HandOver"/>); 0 for none.</summary>
    internal int HandOverAfterDraws { get; set; } = 12;
    /// <summary>Called just before the see-through pass (true) and just after it (false): the ghost bench times that pass alone.</summary>
    internal Action<bool>? AroundSeeThrough { get; set; }
    /// <summary>Far-scenery triangles in the last order made: those that reach out of the haze.</summary>
    public int DistantTrianglesShown { get { int n = 0; foreach (var l in _land) n += l.ShownTriangles; return n; } }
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

    // ---- drawing ----

    /// <summary>Draws the 3D scene into the current frame; the caller has begun drawing.</summary>
    public void Draw(Scene scene, int width, int height)
    {
        Track(scene);
        var cam = FirstShown(_cameras);
        _drawCalls = 0;
        _batch.BeginFrame();
        _seeThroughBatch.BeginFrame();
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

        _wide.Follow(eye, fwd, sunDir);
        _near.Follow(eye, fwd, sunDir);
        Matrix4x4 lightVP = _wide.ViewProj, nearVP = _near.ViewProj;
        Culling.ExtractPlanes(view * proj, _viewPlanes);
        _eye = eye;
        _pixelsPerUnit = proj.M22 * height * RenderScale * 0.5f;

        PrepareDynamic();
        if (Shadows)
        {
            DrawShadowPasses();
            WaitForShadows();
        }
        else ClearShadowMaps();

        int screenW = width, screenH = height;
        // A multisampled window whose samples are off, or smooth nothing, gets the scene through a plain picture at
        // full size: its fragments then cost one sample each, not four.
        bool scaled = RenderScale < 0.999f || (WindowMultisampled && !(Multisample && SamplesMatter));
        if (scaled)
        {
            (width, height) = ScaledTarget.SizeFor(width, height, Math.Clamp(RenderScale, 0.25f, 1f));
            _scaled.Begin(width, height);
        }
        Raylib.ClearBackground(ToColor(cam.SkyHorizon));
        DrawSky(cam, view * proj, eye, fwd, width, height);

        _usePlain = !Shadows && PlainWhenShadowless;
        SetUniforms(cam, sun, sunDir, eye, lightVP, nearVP);
        Raylib.BeginMode3D(DummyCamera);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // The land first: behind everything, without the depth test (DistantLand says why).
        if (DistantScenery)
            for (int i = 0; i < _land.Count; i++)
                if (Culling.BoxInside(_viewPlanes, _land[i].Min, _land[i].Max)) _drawCalls += _land[i].Draw(eye, _hazeFrom);
        // Nearest first, so the depth test spares the shading of what they hide; see-through renderers (the guidance
        // beam) come after everything solid, so they blend over it.
        DrawDynamic(DynamicPass.Opaque, _viewPlanes, 0f);
        HandOver();
        SortNearFirst(eye);
        int drawn = 0;
        for (int i = 0; i < _order.Length; i++)
        {
            var b = _merged[_order[i]];
            if (!Culling.BoxInside(_viewPlanes, b.Min, b.Max) || (b.Distant && !DistantScenery)) continue;
            SetEmissive(b.Emissive);
            Raylib.DrawMesh(b.Mesh, Shade(b.Material), Matrix4x4.Identity);
            _drawCalls++;
            if (++drawn == HandOverAfterDraws) HandOver();
        }
        AroundSeeThrough?.Invoke(true);
        DrawDynamic(DynamicPass.SeeThrough, _viewPlanes, 0f);
        AroundSeeThrough?.Invoke(false);
        Raylib.EndMode3D();
        if (scaled)
        {
            _scaled.End();
            _scaled.Blit(screenW, screenH);
        }
        HandOver();
    }

    /// <summary>
    /// The lit draws read the sun's maps. A software driver that meets the first of them while the maps are still
    /// being filled waits for everything handed to it by then, the sky and the land's pixels too; waiting for the
    /// maps alone, before the sky, lets those fill while the town is drawn.
    /// </summary>
    private void WaitForShadows()
    {
        if (!WaitForShadowMaps) return;
        Rlgl.DrawRenderBatchActive();
        GlFlush.Finish();
    }

    /// <summary>
    /// What is drawn so far goes to the driver a few times a frame (after the moving parts, after the town's nearest
    /// draws, and once the scene is done, before the HUD): a software rasteriser fills those pixels while this thread
    /// goes on with the rest of the town and the HUD, where otherwise every pixel waited for the swap.
    /// </summary>
    private void HandOver()
    {
        if (!HandOverEarly) return;
        Rlgl.DrawRenderBatchActive();
        GlFlush.Now();
    }

    /// <summary>Height of the horizon line in normalised device units (−1 the bottom of the picture, 1 its top); −1 when it lies below the picture.</summary>
    private static float HorizonNdc(Matrix4x4 viewProj, Vector3 eye, Vector3 fwd)
    {
        Vector3 flat = new(fwd.X, 0f, fwd.Z);
        if (flat.LengthSquared() < 1e-6f) flat = Vector3.UnitZ;
        Vector4 clip = Vector4.Transform(new Vector4(eye + Vector3.Normalize(flat) * 1000f, 1f), viewProj);
        return clip.W > 1e-4f ? System.Math.Clamp(clip.Y / clip.W, -1f, 1f) : -1f;
    }

    private static readonly Camera3D DummyCamera = new(new Vector3(0, 0, 1), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);

    private void SetEmissive(bool on)
    {
        float v = on ? 1f : 0f;
        if (v == _emissiveSet) return;
        _emissiveSet = v;
        Raylib.SetShaderValue(_lit, _locEmissive, &v, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_plain, _locPlainEmissive, &v, ShaderUniformDataType.Float);
    }

    /// <summary>The material as this frame draws it: the town's lit materials take the shadowless shader while shadows are off.</summary>
    private Material Shade(Material m)
    {
        if (_usePlain && m.Shader.Id == _lit.Id) m.Shader = _plain;
        return m;
    }

    /// <summary>
    /// A see-through part's material: the town's lit materials take the shadowless shader always, and the plain
    /// untextured ones that don't glow (the ghost) the far scenery's, lit per vertex: they take no shadow and their
    /// faces are flat, so the light is the same, and each of their pixels is blended over the town at four samples.
    /// </summary>
    private Material ShadeSeeThrough(Material m)
    {
        if (m.Shader.Id == _lit.Id) m.Shader = _emissiveSet == 0f && m.Maps[0].Texture.Id == _textures.White.Id ? _distant.Shader : _plain;
        return m;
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
        // Past 90 % of the fog's way its eased blend is within 3 % of the haze: the far hills left out there change a
        // few pixels on the horizon by two or three levels.
        _hazeFrom = fogRange.X + 0.9f * (fogRange.Y - fogRange.X);
        var light = new Lighting(sunDir, sunColor, ambSky, ambGround, eye, fog, fogRange);
        _litLight.Set(light);
        _plainLight.Set(light);
        _distant.SetUniforms(light);
        Raylib.SetShaderValueMatrix(_lit, _locLightVP, Matrix4x4.Transpose(lightVP));
        Raylib.SetShaderValueMatrix(_lit, _locLightVPNear, Matrix4x4.Transpose(nearVP));
    }

    /// <summary>
    /// Sky from the top of the window down to the horizon line, horizon colour below it. Painted first, without the
    /// depth test: the rasteriser fills whole tiles of it on its fast path, which measured cheaper than drawing it
    /// last behind the scene with the depth test.
    /// </summary>
    private static void DrawSky(EngineCamera cam, Matrix4x4 viewProj, Vector3 eye, Vector3 fwd, int width, int height)
    {
        int hy = (int)System.Math.Clamp((1f - HorizonNdc(viewProj, eye, fwd)) * 0.5f * height, 0f, height);
        if (hy > 0) Raylib.DrawRectangleGradientV(0, 0, width, hy, ToColor(cam.SkyTop), ToColor(cam.SkyHorizon));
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
        _seeThroughBatch.Dispose();
        foreach (var t in _templates.Values) Raylib.UnloadMesh(t.Mesh);
        _templates.Clear();
        // UnloadMaterial would also unload the shared shader and textures; free only the map arrays.
        foreach (var m in _materials.Values) Raylib.MemFree(m.Maps);
        _materials.Clear();
        Raylib.MemFree(_depthMaterial.Maps);
        ShadowCascades.Unload(_shadow);
        ShadowCascades.Unload(_shadowKept);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_plain);
        Raylib.UnloadShader(_depth);
        _distant.Dispose();
        _textures.Dispose();
    }

}
