using System.Numerics;
using Raylib_cs;
using SkyBus.Engine;
using SkyBus.Engine.Rendering;
using SkyBus.Engine.Scene;
using EngineCamera = SkyBus.Engine.Rendering.Camera;

namespace SkyBus.Desktop.Rendering;

/// <summary>The shadow pass: the casters drawn into the sun's two depth maps (see <see cref="ShadowCascades"/>).</summary>
public sealed unsafe partial class SceneRenderer
{
    /// <summary>Shadows off: empty depth maps light everything, cleared once, not every frame.</summary>
    private void ClearShadowMaps()
    {
        if (_shadowCleared) return;
        _shadowCleared = true;
        Raylib.BeginTextureMode(_shadow);
        Rlgl.ClearScreenBuffers();
        Raylib.EndTextureMode();
    }

    private bool _shadowCleared;

    /// <summary>Both cascades into the shared map: one clear, then each drawn into its own half.</summary>
    private void DrawShadowPasses(Matrix4x4 lightView, Matrix4x4 lightProj, Matrix4x4 nearView, Matrix4x4 nearProj)
    {
        _shadowCleared = false;
        Raylib.BeginTextureMode(_shadow);
        Rlgl.ClearScreenBuffers();
        DrawShadowPass(ShadowCascades.Column(near: false), lightView, lightProj, _shadowPlanes, MinShadowCasterRadius);
        DrawShadowPass(ShadowCascades.Column(near: true), nearView, nearProj, _nearPlanes, MinNearCasterRadius);
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Whether a renderer goes into the shadow maps: not when it asks not to, not a plane (one-sided, it would
    /// shadow only from behind), and not when it glows: a lamp or a light strip is where light comes from, and its
    /// thin shape only throws stripes across what stands behind it.
    /// </summary>
    internal static bool CastsShadow(MeshRenderer r) => r.CastShadow && !r.Emissive && r.Shape != PrimitiveShape.Plane;

    private void DrawShadowPass(int column, Matrix4x4 lightView, Matrix4x4 lightProj, Vector4[] planes, float minRadius)
    {
        Raylib.BeginMode3D(DummyCamera);
        Rlgl.Viewport(column, 0, ShadowCascades.MapSize, ShadowCascades.MapSize);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(lightProj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(lightView));
        // Only the faces turned away from the sun: closed meshes then shadow their own back, which hides acne on
        // lit sides, and the rasteriser fills half the triangles it would with both faces.
        Rlgl.SetCullFace(CullFront);
        for (int i = 0; i < _merged.Count; i++)
        {
            var b = _merged[i];
            if (!b.CastsShadow || !Culling.BoxInside(planes, b.Min, b.Max)) continue;
            Raylib.DrawMesh(b.Mesh, _depthMaterial, Matrix4x4.Identity);
        }
        DrawDynamic(DynamicPass.Shadow, planes, minRadius);
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
    }
}
