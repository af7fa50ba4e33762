using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Rendering;

namespace SkyBus.Game.World;

/// <summary>
/// The land around the town, out past the fog: a patchwork of fields on gentle hills that rise with the distance
/// from the town's edge, with tree lines along some of the field borders. One vertex-coloured mesh, no colliders
/// (it is scenery beyond the play area), casting no shadow. Flat at the town's edge, where it meets the town's grass.
/// </summary>
public static class Countryside
{
    /// <summary>Half the side of the town's own ground square; the fields start on its edge.</summary>
    public const float TownEdge = TownBuilder.HalfExtent + TownBuilder.SidewalkWidth;
    /// <summary>Half the side of the square the fields cover; far past the fog's end seen from anywhere in town.</summary>
    public const float OuterEdge = 780f;
    /// <summary>Tree lines stand only this near the town's centre; farther out the fog hides them.</summary>
    public const float TreeLineReach = 600f;
    /// <summary>Tallest the land gets, in metres, out on the far ridges.</summary>
    public const float MaxHeight = 40f;
    /// <summary>A field's side before its corners are shifted: the town's side divided evenly, so its edge is a field border.</summary>
    public const float FieldSize = TownEdge * 2f / 8f;

    /// <summary>The host's shading for far scenery: light and fog worked out per vertex, no shadows taken.</summary>
    public const string Shading = "distant";

    private static readonly Color4[] FieldColours =
    {
        new(104, 158, 78), new(92, 146, 70), new(124, 170, 84), new(150, 176, 90), // pasture and young crops
        new(196, 180, 104), new(214, 194, 118), // ripe grain
        new(138, 112, 80), new(120, 100, 72), // ploughed soil
    };
    private static readonly Color4 TreeLine = new(58, 98, 52);

    /// <summary>Height of the land at (x, z), 0 inside the town square and along its edge; deterministic for the seed.</summary>
    public static float HeightAt(float x, float z, int seed) => new Terrain(seed).Height(x, z);

    /// <summary>Wedges round the town the land is split into, so the host skips the ones behind the camera.</summary>
    public const int Sectors = 12;

    /// <summary>The countryside's meshes, one a wedge round the town: the same seed gives the same meshes.</summary>
    public static MeshData[] BuildSectors(int seed)
    {
        var terrain = new Terrain(seed);
        var rng = new Random(seed ^ 0x5EED);
        int half = (int)MathF.Ceiling((OuterEdge - TownEdge) / FieldSize) + 4; // grid lines each side of the town's middle
        int n = half * 2 + 1;
        float origin = -half * FieldSize;
        // Field corners, shifted a little so the patchwork isn't a chessboard; the town's border stays straight.
        var corner = new Vector2[n, n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                var p = new Vector2(origin + i * FieldSize, origin + j * FieldSize);
                bool onTown = MathF.Abs(p.X) <= TownEdge + 0.01f && MathF.Abs(p.Y) <= TownEdge + 0.01f;
                if (!onTown) p += new Vector2(Jitter(rng), Jitter(rng)) * FieldSize;
                corner[i, j] = p;
            }

        var parts = new Part[Sectors];
        for (int k = 0; k < Sectors; k++) parts[k] = new Part();
        for (int i = 0; i + 1 < n; i++)
            for (int j = 0; j + 1 < n; j++)
            {
                Vector2 a = corner[i, j], b = corner[i + 1, j], c = corner[i + 1, j + 1], d = corner[i, j + 1];
                Vector2 mid = (a + b + c + d) * 0.25f;
                if (MathF.Abs(mid.X) < TownEdge && MathF.Abs(mid.Y) < TownEdge) continue;
                if (MathF.Max(MathF.Abs(mid.X), MathF.Abs(mid.Y)) > OuterEdge) continue;
                var colour = FieldColours[rng.Next(FieldColours.Length)].Scale(0.92f + 0.16f * (float)rng.NextDouble());
                var part = parts[(int)((MathF.Atan2(mid.Y, mid.X) / MathF.Tau + 1f) * Sectors) % Sectors];
                var (pos, nor, col, idx) = (part.Pos, part.Nor, part.Col, part.Idx);
                // Each field is its own quad of vertices, so its colour doesn't bleed into its neighbours.
                int o = pos.Count;
                foreach (var p in new[] { a, b, c, d })
                {
                    pos.Add(terrain.Point(p));
                    nor.Add(terrain.Normal(p));
                    col.Add(colour);
                }
                // Counter-clockwise seen from above in our left-handed world: a, d, c then a, c, b.
                idx.AddRange(new[] { o, o + 3, o + 2, o, o + 2, o + 1 });

                // A tree line along the field's south and west borders now and then, within sight; none in the
                // first ring of fields, where they would loom over the ring road like walls.
                if (mid.Length() > TreeLineReach || MathF.Max(MathF.Abs(mid.X), MathF.Abs(mid.Y)) < TownEdge + FieldSize) continue;
                if (rng.Next(100) < 32) Trees(terrain, rng, a, b, pos, nor, col, idx);
                if (rng.Next(100) < 26) Trees(terrain, rng, a, d, pos, nor, col, idx);
            }
        var meshes = new MeshData[Sectors];
        for (int k = 0; k < Sectors; k++)
        {
            var q = parts[k];
            meshes[k] = new MeshData { Positions = q.Pos.ToArray(), Normals = q.Nor.ToArray(), Colors = q.Col.ToArray(), Indices = q.Idx.ToArray() };
        }
        return meshes;
    }

    private sealed class Part
    {
        public readonly List<Vector3> Pos = new();
        public readonly List<Vector3> Nor = new();
        public readonly List<Color4> Col = new();
        public readonly List<int> Idx = new();
    }

    private static float Jitter(Random rng) => ((float)rng.NextDouble() - 0.5f) * 0.45f;

    /// <summary>
    /// A row of trees along a field border: a ridge of crowns whose tops rise and fall, built as two sloping
    /// sides over the border line (seen from the air and through the haze they read as a hedge of trees).
    /// </summary>
    private static void Trees(Terrain terrain, Random rng, Vector2 from, Vector2 to, List<Vector3> pos, List<Vector3> nor, List<Color4> col, List<int> idx)
    {
        // The border along the town's edge stays clear, so no row stands against the ring road.
        if (MathF.Max(MathF.Abs(from.X), MathF.Abs(from.Y)) <= TownEdge + 1f && MathF.Max(MathF.Abs(to.X), MathF.Abs(to.Y)) <= TownEdge + 1f) return;
        const int Crowns = 3;
        Vector2 along = to - from;
        float len = along.Length();
        if (len < 1f) return;
        Vector2 side = new Vector2(-along.Y, along.X) / len * 4f;
        var shade = TreeLine.Scale(0.85f + 0.3f * (float)rng.NextDouble());
        Vector3 prevTop = default;
        for (int k = 0; k <= Crowns; k++)
        {
            Vector2 p = from + along * (k / (float)Crowns);
            // Crowns peak between the segment ends, so the ridge dips where two trees meet.
            float h = (k == 0 || k == Crowns) ? 1.5f : 4f + 2.5f * (float)rng.NextDouble();
            Vector3 top = terrain.Point(p) + new Vector3(0, h, 0);
            if (k > 0)
            {
                Vector2 q = from + along * ((k - 1) / (float)Crowns);
                for (int s = -1; s <= 1; s += 2)
                {
                    // The foot of each side a little into the ground, so no sliver of sky shows under it on a slope.
                    Vector3 f0 = terrain.Point(q + side * s) - new Vector3(0, 0.5f, 0), f1 = terrain.Point(p + side * s) - new Vector3(0, 0.5f, 0);
                    Vector3 normal = Vector3.Normalize(Vector3.Cross(top - f0, f1 - f0));
                    if (Vector3.Dot(normal, new Vector3(side.X * s, 0, side.Y * s)) < 0) normal = -normal;
                    normal = Vector3.Normalize(normal + new Vector3(0, 0.6f, 0));
                    int o = pos.Count;
                    pos.Add(f0); pos.Add(f1); pos.Add(top); pos.Add(prevTop);
                    for (int v = 0; v < 4; v++) { nor.Add(normal); col.Add(shade); }
                    idx.AddRange(new[] { o, o + 1, o + 2, o, o + 2, o + 3 });
                }
            }
            prevTop = top;
        }
    }

    /// <summary>Rolling hills from a few seeded waves, faded in from the town's edge and growing toward the far ridges.</summary>
    private readonly struct Terrain
    {
        private readonly Vector4[] _waves; // direction x, z, wave number, phase
        private readonly float[] _amps;

        public Terrain(int seed)
        {
            var rng = new Random(seed ^ 0x4111);
            _waves = new Vector4[6];
            _amps = new float[6];
            for (int i = 0; i < _waves.Length; i++)
            {
                float ang = (float)rng.NextDouble() * MathF.Tau;
                // Wavelengths of 220 to 520 m: broad swells, never a dome or a spike.
                float length = 220f + 300f * (float)rng.NextDouble();
                _waves[i] = new Vector4(MathF.Cos(ang), MathF.Sin(ang), MathF.Tau / length, (float)rng.NextDouble() * MathF.Tau);
                _amps[i] = length / 520f;
            }
        }

        public float Height(float x, float z)
        {
            float d = MathF.Max(MathF.Abs(x), MathF.Abs(z)) - TownEdge;
            if (d <= 0f) return 0f;
            float w = 0f, sum = 0f;
            for (int i = 0; i < _waves.Length; i++)
            {
                var v = _waves[i];
                w += _amps[i] * (0.5f + 0.5f * MathF.Sin((v.X * x + v.Y * z) * v.Z + v.W));
                sum += _amps[i];
            }
            w /= sum; // 0..1
            // Flat by the town, gentle swells of a few metres beyond it, higher ground toward the horizon.
            float near = Smooth(d / 60f) * 10f;
            float far = Smooth((d - 80f) / 280f) * (MaxHeight - 10f);
            return w * (near + far);
        }

        private static float Smooth(float t)
        {
            t = System.Math.Clamp(t, 0f, 1f);
            return t * t * (3f - 2f * t);
        }

        public Vector3 Point(Vector2 p) => new(p.X, Height(p.X, p.Y), p.Y);

        public Vector3 Normal(Vector2 p)
        {
            const float e = 2f;
            float dx = Height(p.X + e, p.Y) - Height(p.X - e, p.Y);
            float dz = Height(p.X, p.Y + e) - Height(p.X, p.Y - e);
            return Vector3.Normalize(new Vector3(-dx, 2f * e, -dz));
        }
    }
}
