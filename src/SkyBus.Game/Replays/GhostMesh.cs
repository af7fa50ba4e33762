using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Rendering;
using SkyBus.Engine.Scene;

namespace SkyBus.Game.Replays;

/// <summary>
/// A model's shown parts merged into one mesh in the model's own space, each triangle tinted with its part's colour,
/// in the model's order. The ghost is drawn from it as a single see-through part: one draw call, and no vertices to
/// move a frame, where its sixty parts cost a few calls and some thousands of vertices moved on the CPU every frame.
/// </summary>
/// <remarks>
/// The parts' order is kept because a see-through part hides what is drawn after it behind itself: the shell comes
/// first, so the wheels and fittings inside it are not blended over the town, as when each part was drawn by itself.
/// Glowing parts are lit like the rest here; on a see-through copy the difference does not show. Triangles that lie
/// wholly inside a box merged before them (the inner faces of the window panes, most of the wheels) are left out:
/// they could never pass the depth test, yet each would still be set up and rasterised, frame after frame. So are the
/// small flat fittings (lamps, plates, louvres, pillars, spokes, hubcaps): through a see-through shell each shows only
/// as a faint patch on it, and together they were half the ghost's triangles.
/// </remarks>
public static class GhostMesh
{
    /// <summary>Sides of a merged cylinder: a bus's largest (its tyres) look round at ten.</summary>
    private const int LargeSides = 10, SmallSides = 8;
    private const float LargeRadius = 0.25f;
    /// <summary>A part at most this thick (metres) whose broad face spans under this many square metres is a fitting the ghost leaves out.</summary>
    private const float FittingThickness = 0.1f, FittingArea = 0.4f;

    /// <summary>Merges every shown box, cylinder and cone under <paramref name="model"/>; any other shape is an error naming the part.</summary>
    /// <param name="dropHidden">Leave out the triangles no eye can see (see <see cref="Builder.InsideEarlierBox"/>) and the fittings; off only for the bench's comparison.</param>
    public static MeshData Merge(SceneObject model, bool dropHidden = true)
    {
        var renderers = new List<MeshRenderer>();
        model.GetComponentsInChildren(renderers);
        Matrix4x4.Invert(model.Transform.WorldMatrix, out var toModel);
        var b = new Builder { DropHidden = dropHidden };
        foreach (var r in renderers)
        {
            if (!r.IsActive) continue;
            var m = Matrix4x4.CreateTranslation(r.Offset) * r.Transform.WorldMatrix * toModel;
            if (dropHidden && IsFitting(r.Size, m)) continue;
            var c = r.Color.WithAlpha(255);
            switch (r.Shape)
            {
                case PrimitiveShape.Box: b.Box(r.Size, m, c); break;
                case PrimitiveShape.Cylinder: b.Cylinder(r.Size.X * 0.5f, r.Size.X * 0.5f, r.Size.Y, m, c); break;
                case PrimitiveShape.Cone: b.Cylinder(r.Size.X * 0.5f, 0f, r.Size.Y, m, c); break;
                default: throw new ArgumentException($"'{r.Owner.Path}' is a {r.Shape}: only boxes, cylinders and cones can be merged into a ghost", nameof(model));
            }
        }
        if (b.Indices.Count == 0) throw new ArgumentException($"'{model.Path}' shows no parts to merge into a ghost", nameof(model));
        return b.ToMesh();
    }

    /// <summary>Whether <paramref name="part"/> under <paramref name="model"/> is a fitting the merged ghost leaves out.</summary>
    public static bool IsFitting(MeshRenderer part, SceneObject model)
    {
        Matrix4x4.Invert(model.Transform.WorldMatrix, out var toModel);
        return IsFitting(part.Size, Matrix4x4.CreateTranslation(part.Offset) * part.Transform.WorldMatrix * toModel);
    }

    /// <summary>Thin and small in the model's own measure: its sides after the part's scale, the thinnest at most <see cref="FittingThickness"/>, the other two spanning under <see cref="FittingArea"/>.</summary>
    private static bool IsFitting(Vector3 size, in Matrix4x4 m)
    {
        float x = size.X * new Vector3(m.M11, m.M12, m.M13).Length();
        float y = size.Y * new Vector3(m.M21, m.M22, m.M23).Length();
        float z = size.Z * new Vector3(m.M31, m.M32, m.M33).Length();
        float thin = MathF.Min(x, MathF.Min(y, z));
        return thin <= FittingThickness + 1e-4f && x * y * z / MathF.Max(thin, 1e-6f) < FittingArea;
    }

    private sealed class Builder
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Color4> Colors = new();
        public readonly List<int> Indices = new();
        /// <summary>The boxes merged so far, as the way into each one's own space and its half size.</summary>
        private readonly List<(Matrix4x4 ToPart, Vector3 Half)> _boxes = new();
        public bool DropHidden = true;

        /// <summary>
        /// Whether a box merged before holds all three corners (its surface counts as inside). Such a triangle is
        /// never seen: from any eye outside that box, the way to it crosses one of the box's front faces, drawn
        /// before it and nearer (or as near), so its pixels fail the depth test; it would cost only its rasterising.
        /// </summary>
        private bool InsideEarlierBox(Vector3 a, Vector3 b, Vector3 c)
        {
            for (int i = 0; i < _boxes.Count; i++)
            {
                var (to, half) = _boxes[i];
                half += new Vector3(1e-4f);
                if (Within(Vector3.Transform(a, to), half) && Within(Vector3.Transform(b, to), half) && Within(Vector3.Transform(c, to), half)) return true;
            }
            return false;
        }

        private static bool Within(Vector3 p, Vector3 half) => MathF.Abs(p.X) <= half.X && MathF.Abs(p.Y) <= half.Y && MathF.Abs(p.Z) <= half.Z;

        /// <summary>The kept triangles and only the corners they use.</summary>
        public MeshData ToMesh()
        {
            var map = new int[Positions.Count];
            Array.Fill(map, -1);
            var pos = new List<Vector3>(Positions.Count);
            var nor = new List<Vector3>(Positions.Count);
            var col = new List<Color4>(Positions.Count);
            var idx = new int[Indices.Count];
            for (int i = 0; i < Indices.Count; i++)
            {
                int v = Indices[i];
                if (map[v] < 0) { map[v] = pos.Count; pos.Add(Positions[v]); nor.Add(Normals[v]); col.Add(Colors[v]); }
                idx[i] = map[v];
            }
            return new MeshData { Positions = pos.ToArray(), Normals = nor.ToArray(), Colors = col.ToArray(), Indices = idx };
        }

        private int Vertex(Vector3 p, Vector3 n, in Matrix4x4 m, in Matrix4x4 nm, Color4 c)
        {
            Positions.Add(Vector3.Transform(p, m));
            var wn = Vector3.TransformNormal(n, nm);
            Normals.Add(wn.LengthSquared() > 1e-12f ? Vector3.Normalize(wn) : Vector3.UnitY);
            Colors.Add(c);
            return Positions.Count - 1;
        }

        /// <summary>A triangle facing along <paramref name="outward"/> (in the part's space), whichever way its corners run.</summary>
        private void Tri(int a, int b, int d, Vector3 outward, in Matrix4x4 nm)
        {
            Vector3 face = Vector3.Cross(Positions[b] - Positions[a], Positions[d] - Positions[a]);
            // Counter-clockwise from outside in our left-handed world: the cross product points inward.
            if (Vector3.Dot(face, Vector3.TransformNormal(outward, nm)) > 0f) (b, d) = (d, b);
            if (DropHidden && InsideEarlierBox(Positions[a], Positions[b], Positions[d])) return;
            Indices.Add(a); Indices.Add(b); Indices.Add(d);
        }

        private static Matrix4x4 NormalMatrix(in Matrix4x4 m)
        {
            Matrix4x4.Invert(m, out var inv);
            return Matrix4x4.Transpose(inv);
        }

        public void Box(Vector3 size, in Matrix4x4 m, Color4 c)
        {
            var nm = NormalMatrix(m);
            Vector3 h = size * 0.5f;
            for (int axis = 0; axis < 3; axis++)
                for (int sign = -1; sign <= 1; sign += 2)
                {
                    Vector3 n = Axis(axis) * sign, u = Axis((axis + 1) % 3), v = Axis((axis + 2) % 3);
                    Vector3 centre = n * Dot(h, axis), du = u * Dot(h, (axis + 1) % 3), dv = v * Dot(h, (axis + 2) % 3);
                    int a = Vertex(centre - du - dv, n, m, nm, c), b = Vertex(centre + du - dv, n, m, nm, c);
                    int d = Vertex(centre + du + dv, n, m, nm, c), e = Vertex(centre - du + dv, n, m, nm, c);
                    Tri(a, b, d, n, nm);
                    Tri(a, d, e, n, nm);
                }
            Matrix4x4.Invert(m, out var toPart);
            _boxes.Add((toPart, h));
        }

        /// <summary>About the part's Y axis, <paramref name="height"/> tall, radius <paramref name="r0"/> at the bottom and <paramref name="r1"/> at the top.</summary>
        public void Cylinder(float r0, float r1, float height, in Matrix4x4 m, Color4 c)
        {
            var nm = NormalMatrix(m);
            float y0 = -height * 0.5f, y1 = height * 0.5f, slope = (r0 - r1) / MathF.Max(1e-4f, height);
            float scale = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared()));
            int sides = MathF.Max(r0, r1) * scale >= LargeRadius ? LargeSides : SmallSides;
            int bottom = Vertex(new Vector3(0, y0, 0), -Vector3.UnitY, m, nm, c);
            int top = r1 > 0f ? Vertex(new Vector3(0, y1, 0), Vector3.UnitY, m, nm, c) : -1;
            for (int i = 0; i < sides; i++)
            {
                float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
                Vector3 d0 = new(MathF.Cos(a0), 0, MathF.Sin(a0)), d1 = new(MathF.Cos(a1), 0, MathF.Sin(a1));
                Vector3 n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0)), n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
                Vector3 mid = Vector3.Normalize(n0 + n1);
                int b0 = Vertex(d0 * r0 + new Vector3(0, y0, 0), n0, m, nm, c), b1 = Vertex(d1 * r0 + new Vector3(0, y0, 0), n1, m, nm, c);
                int t0 = Vertex(d0 * r1 + new Vector3(0, y1, 0), n0, m, nm, c), t1 = Vertex(d1 * r1 + new Vector3(0, y1, 0), n1, m, nm, c);
                Tri(b0, b1, t1, mid, nm);
                if (r1 > 0f) Tri(b0, t1, t0, mid, nm);
                // The caps take their own corners, so their normals stay square to them.
                int cb0 = Vertex(d0 * r0 + new Vector3(0, y0, 0), -Vector3.UnitY, m, nm, c), cb1 = Vertex(d1 * r0 + new Vector3(0, y0, 0), -Vector3.UnitY, m, nm, c);
                Tri(bottom, cb1, cb0, -Vector3.UnitY, nm);
                if (r1 > 0f)
                {
                    int ct0 = Vertex(d0 * r1 + new Vector3(0, y1, 0), Vector3.UnitY, m, nm, c), ct1 = Vertex(d1 * r1 + new Vector3(0, y1, 0), Vector3.UnitY, m, nm, c);
                    Tri(top, ct0, ct1, Vector3.UnitY, nm);
                }
            }
        }

        private static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
        private static float Dot(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
    }
}
