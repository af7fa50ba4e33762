/*
 * Loads the real shop and gameplay scenes in a headless host and checks the shadow pass by its
 * decisions and matrices, without drawing. One test asks SceneRenderer.CastsShadow about the
 * scene's renderers. The other takes the active camera and the sun, has ShadowCascades build its
 * near and wide matrices, and tests coverage: ShownBounds gives the bus's world box and Inside
 * projects box corners into the map.
 */
using System.Numerics;
using SkyBus.Desktop.Rendering;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Rendering;
using SkyBus.Engine.Scene;
using SkyBus.Game.Core;
using SkyBus.Game.Scenes;
using SkyBus.Tests.Fixtures;
using SkyBus.Tests.Game;
using EngineCamera = SkyBus.Engine.Rendering.Camera;

namespace SkyBus.Tests.Desktop;

/// <summary>What goes into the sun's shadow maps and where they lie, for the real scenes (no window needed).</summary>
public class ShadowCasterTests
{
    private static List<MeshRenderer> Renderers(HeadlessHost host) => host.Scene.AllComponents.OfType<MeshRenderer>().ToList();

    [Theory]
    [InlineData(SceneIndex.Shop)]
    [InlineData(SceneIndex.Gameplay)]
    public void Glowing_parts_cast_no_shadow_and_solid_ones_do(int scene)
    {
        using var host = MenuTestKit.Start(scene);
        host.RunFrames(2);
        var all = Renderers(host);
        var glowing = all.Where(r => r.Emissive).ToList();
        // Assert.All passes on an empty list, so the scene must first prove to have glowing parts.
        Assert.NotEmpty(glowing);
        Assert.All(glowing, r => Assert.False(SceneRenderer.CastsShadow(r), $"{r.Owner.Path} glows and casts a shadow"));
        // Keeps a CastsShadow that refuses everything from passing.
        Assert.Contains(all, r => SceneRenderer.CastsShadow(r) && r.Owner.Path.Contains("/body/", StringComparison.Ordinal));
    }

    /// <summary>The light-space box of <paramref name="vp"/> holds every corner of these world bounds.</summary>
    private static bool Inside(Matrix4x4 vp, Vector3 min, Vector3 max)
    {
        foreach (var x in new[] { min.X, max.X })
            foreach (var y in new[] { min.Y, max.Y })
                foreach (var z in new[] { min.Z, max.Z })
                {
                    // X, Y and Z are compared without dividing by W, which relies on the sun's
                    // projection being orthographic (W stays 1).
                    var c = Vector4.Transform(new Vector4(x, y, z, 1f), vp);
                    // X and Y stop at 0.98 to keep a margin at the map's edge: a corner at 0.99
                    // fails though it is still in the map. Depth may use its full range.
                    if (MathF.Abs(c.X) > 0.98f || MathF.Abs(c.Y) > 0.98f || MathF.Abs(c.Z) > 1f) return false;
                }
        return true;
    }

    private static (Vector3 Min, Vector3 Max) ShownBounds(SceneObject root)
    {
        var list = new List<MeshRenderer>();
        root.GetComponentsInChildren(list);
        // Starts inside out so the first caster sets both ends; with no caster, min stays above
        // max, which the caller checks for.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var r in list)
        {
            // Hidden parts and parts that cast nothing must not stretch the box the map has to
            // hold.
            if (!r.IsActive || !SceneRenderer.CastsShadow(r)) continue;
            var (lo, hi) = RendererBounds.Of(r);
            min = Vector3.Min(min, lo); max = Vector3.Max(max, hi);
        }
        return (min, max);
    }

    [Theory]
    [InlineData(SceneIndex.Shop, "vehicle")]
    [InlineData(SceneIndex.Gameplay, GameplayScene.BusHolderName)]
    public void The_fine_shadow_map_holds_the_bus_the_camera_looks_at(int scene, string busRoot)
    {
        using var host = MenuTestKit.Start(scene, e => e.Prefs.SetInt(PrefKeys.LevelNo, 1));
        host.RunFrames(30);
        var cam = host.Scene.AllComponents.OfType<EngineCamera>().First(c => c.IsActive);
        var sun = host.Scene.FindComponent<SunLight>()!;
        var t = cam.Transform;
        ShadowCascades.Near.Matrices(t.Position, t.Forward, Vector3.Normalize(sun.Direction), out var view, out var proj);
        var (min, max) = ShownBounds(host.Scene.FindRequired(busRoot, "test"));
        Assert.True(min.X < max.X, "no shown bus");
        // System.Numerics transforms row vectors, so the view comes first in the product.
        Assert.True(Inside(view * proj, min, max), $"the bus ({min} – {max}) reaches out of the near shadow map");
        // Fine enough that a rotor blade's shadow is several texels wide.
        Assert.True(ShadowCascades.Near.Texel <= 0.03f, $"near texels are {ShadowCascades.Near.Texel * 100:F1} cm");
        // The town keeps its shadows: the wide map still spans the street ahead of the camera.
        ShadowCascades.Wide.Matrices(t.Position, t.Forward, Vector3.Normalize(sun.Direction), out var wv, out var wp);
        // Dropping Y puts the point at ground level below the line of sight. The box checked there
        // has no width, only the height from 0 to 1 m.
        var ahead = t.Position + new Vector3(t.Forward.X, 0, t.Forward.Z) * 40f;
        Assert.True(Inside(wv * wp, new Vector3(ahead.X, 0, ahead.Z), new Vector3(ahead.X, 1, ahead.Z)), "the wide map doesn't reach 40 m ahead");
    }
}
