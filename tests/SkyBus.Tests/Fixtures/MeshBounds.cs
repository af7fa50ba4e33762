using System.Numerics;
using SkyBus.Engine.Rendering;
using SkyBus.Engine.Scene;

namespace SkyBus.Tests.Fixtures;

/// <summary>Axis-aligned bounds of the shown primitives under an object, from their sizes and transforms.</summary>
public readonly record struct MeshBounds(Vector3 Min, Vector3 Max)
{
    /// <summary>Bounds in world space, or in the frame of <paramref name="frame"/> when given; null when nothing is shown.</summary>
    public static MeshBounds? Of(SceneObject root, SceneObject? frame = null)
    {
        Matrix4x4 toFrame = Matrix4x4.Identity;
        if (frame != null) Matrix4x4.Invert(frame.Transform.WorldMatrix, out toFrame);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        bool any = false;
        void Walk(SceneObject o)
        {
            if (!o.ActiveInHierarchy) return;
            if (o.GetComponent<MeshRenderer>() is { } r)
            {
                var m = o.Transform.WorldMatrix * toFrame;
                for (int c = 0; c < 8; c++)
                {
                    var corner = r.Offset + r.Size * 0.5f * new Vector3((c & 1) == 0 ? -1 : 1, (c & 2) == 0 ? -1 : 1, (c & 4) == 0 ? -1 : 1);
                    var p = Vector3.Transform(corner, m);
                    min = Vector3.Min(min, p); max = Vector3.Max(max, p);
                }
                any = true;
            }
            foreach (var ch in o.Children) Walk(ch);
        }
        Walk(root);
        return any ? new MeshBounds(min, max) : null;
    }

    public bool Overlaps(MeshBounds b) =>
        Min.X < b.Max.X && b.Min.X < Max.X && Min.Y < b.Max.Y && b.Min.Y < Max.Y && Min.Z < b.Max.Z && b.Min.Z < Max.Z;

    /// <summary>The eight corners.</summary>
    public Vector3 Corner(int c) => new((c & 1) == 0 ? Min.X : Max.X, (c & 2) == 0 ? Min.Y : Max.Y, (c & 4) == 0 ? Min.Z : Max.Z);
}
