using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Rendering;
using SkyBus.Engine.Scene;
using SkyBus.Game.World;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

/// <summary>Painted marks on the ground: each coat lies clear of what it is painted on, so none fights it for depth.</summary>
public class WorldPaintTests
{
    private readonly record struct Flat(string Path, Color4 Color, Vector3 Min, Vector3 Max, bool OfTheStop);

    /// <summary>Every flat thing lying on the ground (paving, paint, pads) whose footprint meets the stop's landing box.</summary>
    private static List<Flat> FlatsAround(IEnumerable<MeshRenderer> all, SceneObject stop)
    {
        var centre = stop.Transform.Position;
        float reach = StopBuilder.LandingLength / 2 + 1f;
        var list = new List<Flat>();
        foreach (var r in all)
        {
            if (r.Shape is not (PrimitiveShape.Box or PrimitiveShape.Custom)) continue;
            var (min, max) = RendererBounds.Of(r);
            if (max.Y - min.Y > 0.12f || max.Y > 0.5f) continue;
            if (min.X > centre.X + reach || max.X < centre.X - reach || min.Z > centre.Z + reach || max.Z < centre.Z - reach) continue;
            list.Add(new Flat(r.Owner.Path, r.Color, min, max, IsPaint(r.Owner.Path, stop)));
        }
        return list;
    }

    private static bool IsPaint(string path, SceneObject stop) =>
        path.StartsWith(stop.Path + "/stopmark/", StringComparison.Ordinal) || path.StartsWith(stop.Path + "/sensors/", StringComparison.Ordinal);

    [Fact]
    public void Every_coat_of_a_stops_paint_lies_wholly_on_the_one_below()
    {
        using var host = WorldFixture.Host(out var f, WorldFixture.Parts.Town | WorldFixture.Parts.Stops);
        var renderers = host.Scene.AllComponents.OfType<MeshRenderer>().ToList();
        var stops = f.Stops.Candidates.Select(s => s.Root).Append(f.Stops.Last.Root).ToList();
        foreach (var stop in stops)
        {
            var flats = FlatsAround(renderers, stop);
            Assert.Contains(flats, x => x.Path.EndsWith("ArrowHead", StringComparison.Ordinal));
            for (int i = 0; i < flats.Count; i++)
                for (int j = i + 1; j < flats.Count; j++)
                {
                    Flat a = flats[i], b = flats[j];
                    // Touching footprints of one colour are one coat; two colours that meet, one of them the
                    // stop's, must be stacked (the town's paving under it has its own layers).
                    if (a.Color == b.Color || !(a.OfTheStop || b.OfTheStop)) continue;
                    bool meet = a.Min.X < b.Max.X - 1e-3f && b.Min.X < a.Max.X - 1e-3f && a.Min.Z < b.Max.Z - 1e-3f && b.Min.Z < a.Max.Z - 1e-3f;
                    if (!meet) continue;
                    bool stacked = a.Min.Y >= b.Max.Y - 1e-4f || b.Min.Y >= a.Max.Y - 1e-4f;
                    Assert.True(stacked, $"{stop.Name}: {a.Path} ({a.Min.Y:F3}–{a.Max.Y:F3} m) and {b.Path} ({b.Min.Y:F3}–{b.Max.Y:F3} m) overlap in depth");
                }
        }
    }

    [Fact]
    public void Paint_casts_no_shadow_of_its_own()
    {
        using var host = WorldFixture.Host(out var f, WorldFixture.Parts.Town | WorldFixture.Parts.Stops);
        var mark = f.Stops.Candidates[0].StopMark;
        var all = new List<MeshRenderer>();
        mark.GetComponentsInChildren(all);
        var paint = all.Where(r => RendererBounds.Of(r).Max.Y < 0.5f).ToList();
        Assert.True(paint.Count >= 6, $"only {paint.Count} painted parts");
        Assert.All(paint, r => Assert.False(r.CastShadow, $"{r.Owner.Path} casts a shadow"));
    }
}
