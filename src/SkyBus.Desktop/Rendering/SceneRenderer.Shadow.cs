using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SkyBus.Engine.Rendering;

namespace SkyBus.Desktop.Rendering;

/// <summary>
/// The shadow pass: the casters drawn into the sun's two depth maps (see <see cref="ShadowCascades"/>). The
/// unmoving casters of a cascade are drawn once where it is placed, into a map kept for them; each frame the moving
/// casters go into the map the scene reads, over the squares copied back from the kept one (see <see cref="ShadowTiles"/>).
/// </summary>
public sealed unsafe partial class SceneRenderer
{
    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, DepthBufferBit = 0x100; // OpenGL's

    /// <summary>Where a cascade's square lies now, and whether the kept map holds its unmoving casters there.</summary>
    private sealed class CascadePlace(ShadowCascade cascade, bool near, float minCasterRadius)
    {
        public readonly ShadowCascade Cascade = cascade;
        public readonly int Column = ShadowCascades.Column(near);
        public readonly float MinCasterRadius = minCasterRadius;
        public readonly Vector4[] Planes = new Vector4[6];
        public readonly ShadowTiles Moved = new();
        public Vector3 Focus, Sun;
        public bool Placed, StaticsKept;
        /// <summary>The scene's map holds the kept map's half but for <see cref="Moved"/>; false, the whole half is copied over.</summary>
        public bool Restorable;
        public Matrix4x4 View, Proj, ViewProj;

        /// <summary>Stays where it was while the camera's wish for it lies within the slack and the sun stands still.</summary>
        public void Follow(Vector3 eye, Vector3 fwd, Vector3 sunDir)
        {
            Vector3 wish = Cascade.Focus(eye, fwd, sunDir);
            if (Placed && Sun == sunDir && Vector3.Distance(wish, Focus) <= Cascade.Slack) return;
            Focus = wish;
            Sun = sunDir;
            Placed = true;
            StaticsKept = false;
            Cascade.Matrices(Focus, sunDir, out View, out Proj);
            ViewProj = View * Proj;
            Culling.ExtractPlanes(ViewProj, Planes);
        }
    }

    private readonly CascadePlace _wide = new(ShadowCascades.Wide, near: false, MinShadowCasterRadius);
    private readonly CascadePlace _near = new(ShadowCascades.Near, near: true, MinNearCasterRadius);
    /// <summary>The unmoving casters alone, both halves as in <see cref="_shadow"/>.</summary>
    private readonly RenderTexture2D _shadowKept;
    private readonly (int X, int Y, int W, int H)[] _copies = new (int, int, int, int)[ShadowTiles.MaxRectangles];
    // The cascade whose tiles the moving casters being drawn mark.
    private CascadePlace? _marking;

    /// <summary>
    /// Off: every frame draws the unmoving casters too, as a check of the kept map (the tests and the bench compare
    /// them), and where the window library lacks the copy the kept map needs.
    /// </summary>
    internal bool KeepStaticShadows
    {
        get => _keepStatic && BlitAvailable.Value;
        set => _keepStatic = value;
    }

    private bool _keepStatic = true;

    /// <summary>Whether the loaded raylib exports the blit; a build without it draws the shadows the slower way, not a crash.</summary>
    private static readonly Lazy<bool> BlitAvailable = new(() =>
        NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib) && NativeLibrary.TryGetExport(lib, "rlBlitFramebuffer", out _));

    /// <summary>Unmoving casters to draw into the maps again (the statics were merged anew).</summary>
    private void ForgetStaticShadows() => _wide.StaticsKept = _near.StaticsKept = false;

    /// <summary>Shadows off: empty depth maps light everything, cleared once, not every frame.</summary>
    private void ClearShadowMaps()
    {
        _wide.Restorable = _near.Restorable = false;
        if (_shadowCleared) return;
        _shadowCleared = true;
        Raylib.BeginTextureMode(_shadow);
        Rlgl.ClearScreenBuffers();
        Raylib.EndTextureMode();
    }

    private bool _shadowCleared;

    private void DrawShadowPasses()
    {
        _shadowCleared = false;
        if (!KeepStaticShadows)
        {
            _wide.Restorable = _near.Restorable = false;
            Raylib.BeginTextureMode(_shadow);
            Rlgl.ClearScreenBuffers();
            DrawCasters(_wide, statics: true, moving: true);
            DrawCasters(_near, statics: true, moving: true);
            Raylib.EndTextureMode();
            return;
        }
        if (!_wide.StaticsKept || !_near.StaticsKept)
        {
            Raylib.BeginTextureMode(_shadowKept);
            KeepStatics(_wide);
            KeepStatics(_near);
            Raylib.EndTextureMode();
        }
        BeginCopies();
        RestoreFromKept(_wide);
        RestoreFromKept(_near);
        EndCopies();
        Raylib.BeginTextureMode(_shadow);
        DrawCasters(_wide, statics: false, moving: true);
        DrawCasters(_near, statics: false, moving: true);
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// A half drawn anew (or cleared while shadows were off) is copied whole from the kept map; otherwise only the
    /// squares last frame's moving casters drew into, which puts back the unmoving casters' depth under them.
    /// </summary>
    private void RestoreFromKept(CascadePlace c)
    {
        if (!c.Restorable)
        {
            CopyKept(c.Column, 0, ShadowCascades.MapSize, ShadowCascades.MapSize);
            c.Restorable = true;
        }
        else if (c.Moved.Any)
        {
            int n = c.Moved.Rectangles(_copies);
            for (int i = 0; i < n; i++) CopyKept(c.Column + _copies[i].X, _copies[i].Y, _copies[i].W, _copies[i].H);
        }
        c.Moved.Clear();
    }

    private void BeginCopies()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, _shadowKept.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, _shadow.Id);
    }

    private static void EndCopies() => Rlgl.DisableFramebuffer();

    private static void CopyKept(int x, int y, int w, int h) => BlitFramebuffer(x, y, x + w, y + h, x, y, x + w, y + h, DepthBufferBit);

    /// <summary>
    /// rlgl's blit, which hands its arguments to glBlitFramebuffer as they come: corners, not sizes, and GL_NEAREST.
    /// The binding's own form takes no arguments, so it is declared here as the library exports it.
    /// </summary>
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    /// <summary>A square placed anew: its half of the kept map cleared and its unmoving casters drawn there.</summary>
    private void KeepStatics(CascadePlace c)
    {
        if (c.StaticsKept) return;
        ClearHalf(c);
        DrawCasters(c, statics: true, moving: false);
        c.StaticsKept = true;
        c.Restorable = false;
    }

    private static void ClearHalf(CascadePlace c)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(c.Column, 0, ShadowCascades.MapSize, ShadowCascades.MapSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Whether a renderer goes into the shadow maps: not when it asks not to, not a plane (one-sided, it would
    /// shadow only from behind), and not when it glows: a lamp or a light strip is where light comes from, and its
    /// thin shape only throws stripes across what stands behind it.
    /// </summary>
    internal static bool CastsShadow(MeshRenderer r) => r.CastShadow && !r.Emissive && r.Shape != PrimitiveShape.Plane;

    private void DrawCasters(CascadePlace c, bool statics, bool moving)
    {
        Raylib.BeginMode3D(DummyCamera);
        Rlgl.Viewport(c.Column, 0, ShadowCascades.MapSize, ShadowCascades.MapSize);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(c.Proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(c.View));
        // Only the faces turned away from the sun: closed meshes then shadow their own back, which hides acne on
        // lit sides, and the rasteriser fills half the triangles it would with both faces.
        Rlgl.SetCullFace(CullFront);
        if (statics)
            for (int i = 0; i < _merged.Count; i++)
            {
                var b = _merged[i];
                if (!b.CastsShadow || !Culling.BoxInside(c.Planes, b.Min, b.Max)) continue;
                Raylib.DrawMesh(b.Mesh, _depthMaterial, Matrix4x4.Identity);
            }
        if (moving)
        {
            _marking = KeepStaticShadows ? c : null;
            DrawDynamic(DynamicPass.Shadow, c.Planes, c.MinCasterRadius);
            _marking = null;
        }
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
    }
}
