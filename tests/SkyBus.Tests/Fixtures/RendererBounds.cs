/*
 * Computes a renderer's world-space box by transforming its mesh points, or the eight corners of
 * its size box, and keeping the extremes.
 */
using System.Numerics;
using SkyBus.Engine.Rendering;

namespace SkyBus.Tests.Fixtures;

internal static class RendererBounds
{
    /// <summary>World bounds of a renderer's primitive (the box its size spans) or built mesh.</summary>
    public static (Vector3 Min, Vector3 Max) Of(MeshRenderer r)
    {
        // Offset is applied before the world matrix, so it turns and scales with the object.
        Matrix4x4 m = Matrix4x4.CreateTranslation(r.Offset) * r.Transform.WorldMatrix;
        IEnumerable<Vector3> local = r.Shape == PrimitiveShape.Custom
            ? r.Mesh?.Positions ?? []
            : from x in new[] { -0.5f, 0.5f } from y in new[] { -0.5f, 0.5f } from z in new[] { -0.5f, 0.5f } select new Vector3(x, y, z) * r.Size;
        // Inverted start values let the first point set both ends; with no points they are
        // returned as they are.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in local)
        {
            var w = Vector3.Transform(p, m);
            min = Vector3.Min(min, w); max = Vector3.Max(max, w);
        }
        return (min, max);
    }
}
