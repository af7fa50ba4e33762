using System.Numerics;
using Raylib_cs;

namespace SkyBus.Desktop.Rendering;

/// <summary>
/// The sun's two shadow maps: a wide one over the town ahead of the camera, and a near one a few metres across in
/// front of it, so close-ups (the shop's bus, the cockpit view, the bus under the chase camera) get texels a few
/// centimetres wide while the town keeps its shadows out to the wide map's edge. The lit shader reads the near map
/// where a point lies inside it and the wide one elsewhere; both share one texture (<see cref="ShadowCascades.LoadTarget"/>).
/// </summary>
internal readonly struct ShadowCascade
{
    public readonly float HalfExtent;
    /// <summary>How far along the camera's view the square's middle lies.</summary>
    public readonly float Ahead;
    /// <summary>True: centred along the full view direction (close-ups look down at their subject); false: along its ground heading.</summary>
    public readonly bool FollowPitch;

    /// <summary>
    /// How far (m) the wished-for middle may drift from where the square was last placed before it is placed again:
    /// the square, and the unmoving casters kept in it (<see cref="ShadowTiles"/>), stay put until then. Its far
    /// edge comes in by at most this much.
    /// </summary>
    public readonly float Slack;

    public ShadowCascade(float halfExtent, float ahead, bool followPitch, float slack)
    {
        HalfExtent = halfExtent;
        Ahead = ahead;
        FollowPitch = followPitch;
        Slack = slack;
    }

    /// <summary>World metres one shadow-map texel spans.</summary>
    public float Texel => HalfExtent * 2f / ShadowCascades.MapSize;

    /// <summary>Distance from the square's middle to the sun's eye, and the depth range behind it: tall towers and the bus high above both cast into it.</summary>
    public const float Back = 250f;

    /// <summary>
    /// Where the square's middle wants to be for this camera, snapped to whole texels so shadows don't shimmer as
    /// the camera moves.
    /// </summary>
    public Vector3 Focus(Vector3 eye, Vector3 fwd, Vector3 sunDir)
    {
        Vector3 focus;
        if (FollowPitch) focus = eye + fwd * Ahead;
        else
        {
            Vector3 flat = new(fwd.X, 0f, fwd.Z);
            flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
            focus = eye + flat * Ahead;
            focus.Y = MathF.Max(0f, eye.Y - 20f) * 0.5f;
        }
        Matrix4x4 basis = Basis(sunDir);
        Vector3 f = Vector3.Transform(focus, basis);
        float texel = Texel;
        f.X = MathF.Floor(f.X / texel) * texel;
        f.Y = MathF.Floor(f.Y / texel) * texel;
        Matrix4x4.Invert(basis, out var inv);
        return Vector3.Transform(f, inv);
    }

    /// <summary>The orthographic sun view over the square whose middle is <paramref name="focus"/>.</summary>
    public void Matrices(Vector3 focus, Vector3 sunDir, out Matrix4x4 view, out Matrix4x4 proj)
    {
        view = Matrix4x4.CreateLookAt(focus - sunDir * Back, focus, Up(sunDir));
        proj = Ortho(HalfExtent, 1f, Back * 2f);
    }

    private static Vector3 Up(Vector3 sunDir) => MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
    private static Matrix4x4 Basis(Vector3 sunDir) => Matrix4x4.CreateLookAt(Vector3.Zero, sunDir, Up(sunDir));

    private static Matrix4x4 Ortho(float half, float near, float far) => new(
        1f / half, 0, 0, 0,
        0, 1f / half, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);
}

internal static class ShadowCascades
{
    /// <summary>1024² measured as cheap as no shadow pass on llvmpipe; 2048² cost about 10 ms more a frame.</summary>
    public const int MapSize = 1024;

    /// <summary>The town's square, 100 m across, its middle 30 m ahead of the camera on the ground.</summary>
    public static readonly ShadowCascade Wide = new(50f, 30f, followPitch: false, slack: 4f);

    /// <summary>
    /// 30 m across (2.9 cm texels), its middle 12 m along the view: the chase camera's bus, the shop's stand and
    /// what the cockpit looks out on lie inside it, with a metre to spare on every side for the square to stay put.
    /// </summary>
    public static readonly ShadowCascade Near = new(15f, 12f, followPitch: true, slack: 1f);

    /// <summary>
    /// One depth-only framebuffer holding both maps side by side, the wide one on the left, the near one on the
    /// right: the lit shader picks its map by where a point lies and reads one gather from one texture, where two
    /// textures had it read both on a rasteriser that runs both sides of a branch.
    /// </summary>
    public static RenderTexture2D LoadTarget()
    {
        const int w = MapSize * 2, h = MapSize;
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        rt.Texture.Width = w; rt.Texture.Height = h;
        Rlgl.EnableFramebuffer(rt.Id);
        rt.Depth.Id = Rlgl.LoadTextureDepth(w, h, false);
        rt.Depth.Width = w; rt.Depth.Height = h; rt.Depth.Format = (PixelFormat)19; rt.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(rt.Id, rt.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(rt.Id);
        Rlgl.DisableFramebuffer();
        if (!ok) throw new InvalidOperationException("the shadow map framebuffer could not be made");
        return rt;
    }

    /// <summary>Left edge (texels) of a cascade's half of the shared map.</summary>
    public static int Column(bool near) => near ? MapSize : 0;

    public static void Unload(RenderTexture2D rt)
    {
        Rlgl.UnloadFramebuffer(rt.Id);
        Rlgl.UnloadTexture(rt.Depth.Id);
    }
}
