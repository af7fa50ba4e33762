using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Rendering;
using SkyBus.Game.Core;
using Scene = SkyBus.Engine.Scene.Scene;
using SceneObject = SkyBus.Engine.Scene.SceneObject;

namespace SkyBus.Game.World;

/// <summary>
/// Generates the town: a 5×5 grid of 60 m blocks between 14 m two-lane roads, centred on the origin. The block plan
/// is fixed (so stops, parks, the depot and the school always stand in the same places); the seed varies the
/// buildings, trees and details. Everything that never moves is marked Static so the renderer can merge it.
/// </summary>
public static class TownBuilder
{
    public const int DefaultSeed = 20240611;
    public const int Blocks = 5;
    /// <summary>
    /// Width of a block from road to road, with its own sidewalks inside it.
    /// </summary>
    public const float BlockSize = 60f;
    public const float RoadWidth = 14f;
    /// <summary>
    /// Distance from one road's centre line to the next: 60 + 14 = 74 m.
    /// </summary>
    public const float Pitch = BlockSize + RoadWidth;
    /// <summary>
    /// Half the side of the road grid with the outer roads included: 5 × 74 + 14 = 384 m, so 192 m
    /// each way from the origin.
    /// </summary>
    public const float HalfExtent = (Blocks * Pitch + RoadWidth) / 2f;
    public const float SidewalkWidth = 3f;
    /// <summary>
    /// From a road's centre line to the middle of a lane. Stop lines, signal triggers and traffic
    /// loops all use it, so they stay in line with each other when it changes.
    /// </summary>
    public const float LaneOffset = 3f;
    public const float KerbHeight = 0.15f;
    public const float MinBuildingHeight = 8f;
    public const float MaxBuildingHeight = 45f;

    // B buildings, S plaza with a stop, P park, D bus depot (spawn), C school (last stop). Top row is north (+Z).
    private static readonly string[] Plan =
    {
        "BSBPB",
        "SBSBC",
        "BPDBS",
        "SBBSB",
        "BSBBS",
    };

    /// <summary>Centre line of road <paramref name="i"/> (0..5) along either axis.</summary>
    public static float RoadCentre(int i) => -HalfExtent + RoadWidth / 2 + Pitch * i;

    /// <summary>Centre of block <paramref name="i"/> (0..4) along either axis.</summary>
    public static float BlockCentre(int i) => RoadCentre(i) + Pitch / 2;

    /// <summary>
    /// The plan is written like a map with north on top, while iz counts up from the south, so the
    /// row is flipped: BlockKind(4, 3) reads Plan[1][4], the school. Both indices must be 0 to 4.
    /// </summary>
    public static char BlockKind(int ix, int iz) => Plan[Blocks - 1 - iz][ix];

    public static Town Build(Scene scene, int seed = DefaultSeed)
    {
        var rng = new Random(seed);
        var ctx = new Ctx(scene.CreateObject("Town"), rng);

        var sunObj = scene.CreateObject("Sun");
        var sun = sunObj.AddComponent(new SunLight());

        var ground = BuildGround(ctx);
        BuildRoads(ctx);

        var stops = new List<StopSite>();
        StopSite last = default;
        Vector3 spawn = default;
        float spawnYaw = 0;
        var blocks = ctx.Root.CreateChild("Blocks");
        for (int iz = 0; iz < Blocks; iz++)
            for (int ix = 0; ix < Blocks; ix++)
            {
                var c = new Vector3(BlockCentre(ix), 0, BlockCentre(iz));
                var b = blocks.CreateChild($"Block_{ix}_{iz}", c);
                BuildSidewalks(ctx, b);
                switch (BlockKind(ix, iz))
                {
                    case 'S': stops.Add(BuildPlaza(ctx, b, c, stops.Count)); break;
                    case 'P': BuildPark(ctx, b); break;
                    case 'D': (spawn, spawnYaw) = BuildDepot(ctx, b, c); break;
                    case 'C': last = BuildSchool(ctx, b, c); break;
                    default: BuildBuildingBlock(ctx, b, c); break;
                }
                BuildStreetLamps(ctx, b);
            }

        PutFirstFlightStop(stops, spawn);
        var junctions = BuildJunctions(ctx);
        var loops = BuildTraffic();
        BuildOutskirts(ctx, seed);

        return new Town(ctx.Root, ground, sun, seed, ctx.Buildings, junctions, loops, stops, last, spawn, spawnYaw);
    }

    /// <summary>
    /// State that lives for one Build call: where to attach things, what to draw random numbers
    /// from, and the buildings collected so far.
    /// </summary>
    private sealed class Ctx(SceneObject root, Random rng)
    {
        public SceneObject Root { get; } = root;
        public Random Rng { get; } = rng;
        public List<SceneObject> Buildings { get; } = new();
        /// <summary>
        /// One draw, spread evenly from lo up to hi.
        /// </summary>
        public float Next(float lo, float hi) => lo + (float)Rng.NextDouble() * (hi - lo);
        /// <summary>
        /// One draw. The array must not be empty, since index 0 would then be out of range.
        /// </summary>
        public T Pick<T>(T[] from) => from[Rng.Next(from.Length)];
    }

    // ---------------------------------------------------------------- ground and roads

    private static SceneObject BuildGround(Ctx ctx)
    {
        var g = ctx.Root.CreateChild("Ground");
        // The slab's top is y = 0; its collider catches anything that lands outside a pad.
        // Its grass covers the town's square; the countryside's fields go on from its edge.
        const float grass = Countryside.TownEdge * 2;
        g.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, Size = new Vector3(grass, 2, grass), Offset = new Vector3(0, -1, 0), Color = Materials.Grass, Texture = "grass", TextureTiling = new Vector2(grass / 10, grass / 10), Static = true, CastShadow = false });
        // The collider reaches 700 m each way from the origin whatever the size of the drawn
        // grass. Its centre at -1 matches the mesh offset, so both have their top at the same
        // height.
        Prim.Solid(g, new Vector3(0, -1, 0), new Vector3(1400, 2, 1400));
        return g;
    }

    /// <summary>
    /// Flat layers are stacked so that their top faces do not share a plane: the asphalt fills y 0
    /// to 0.02, and the paint, 0.02 thick and centred at 0.03, lies on it from 0.02 to 0.04.
    /// </summary>
    private static void BuildRoads(Ctx ctx)
    {
        var roads = ctx.Root.CreateChild("Roads");
        float outer = HalfExtent + SidewalkWidth;
        // One asphalt sheet under the whole grid; blocks and sidewalks sit on it.
        Prim.Part(roads, "Asphalt", PrimitiveShape.Box, new Vector3(0, 0.01f, 0), new Vector3(HalfExtent * 2, 0.02f, HalfExtent * 2), Materials.Asphalt, isStatic: true, texture: "road", tiling: new Vector2(60, 60), shadow: false);

        // Outer sidewalk around the town.
        for (int s = 0; s < 4; s++)
        {
            // Strips 0 and 1 run along the north and south sides, 2 and 3 along the east and west.
            // The first pair is 390 m long and takes the corners; the second is 384 m, the side of
            // the grid, so the strips meet without overlapping.
            bool alongX = s < 2;
            float sign = s % 2 == 0 ? 1 : -1;
            float len = alongX ? outer * 2 : HalfExtent * 2;
            var pos = alongX ? new Vector3(0, KerbHeight / 2, sign * (HalfExtent + SidewalkWidth / 2)) : new Vector3(sign * (HalfExtent + SidewalkWidth / 2), KerbHeight / 2, 0);
            var size = alongX ? new Vector3(len, KerbHeight, SidewalkWidth) : new Vector3(SidewalkWidth, KerbHeight, len);
            Prim.Box(roads, "Sidewalk", pos, size, Materials.Sidewalk, true);
        }

        // Dashed centre lines on every road segment between junctions.
        var marks = roads.CreateChild("LaneMarkings");
        const float dash = 3.5f, gap = 4.5f, clear = 12f;
        for (int r = 0; r <= Blocks; r++)
        {
            float rc = RoadCentre(r);
            for (int seg = 0; seg < Blocks; seg++)
            {
                // Of the 74 m between two crossings, 12 m are kept free at each end, which leaves
                // 50 m. With a step of 8 m that gives six dashes, starting at 0, 8, 16, 24, 32 and
                // 40 m; a seventh would end at 51.5 m and fails the loop's test.
                float a = RoadCentre(seg) + clear, b = RoadCentre(seg + 1) - clear;
                for (float t = a; t + dash <= b; t += dash + gap)
                {
                    float m = t + dash / 2;
                    // The grid is the same along both axes, so one pass paints two roads: the one
                    // along X at z = rc and the one along Z at x = rc.
                    Prim.Paint(marks, "Dash", new Vector3(m, 0.03f, rc), new Vector3(dash, 0.02f, 0.25f), Materials.LaneWhite, true);
                    Prim.Paint(marks, "Dash", new Vector3(rc, 0.03f, m), new Vector3(0.25f, 0.02f, dash), Materials.LaneWhite, true);
                }
                // Solid edge lines keep the lanes readable from the air.
                float len = b - a + 2 * clear - RoadWidth - 2f;
                // The length comes to 50 + 24 - 14 - 2 = 58 m. Centred between the two crossings,
                // the line ends 1 m short of each crossing square.
                float mid = (RoadCentre(seg) + RoadCentre(seg + 1)) / 2;
                for (int e = -1; e <= 1; e += 2)
                {
                    Prim.Paint(marks, "Edge", new Vector3(mid, 0.03f, rc + e * (RoadWidth / 2 - 0.6f)), new Vector3(len, 0.02f, 0.18f), Materials.LaneWhite, true);
                    Prim.Paint(marks, "Edge", new Vector3(rc + e * (RoadWidth / 2 - 0.6f), 0.03f, mid), new Vector3(0.18f, 0.02f, len), Materials.LaneWhite, true);
                }
            }
        }
    }

    /// <summary>
    /// The strips along X take the full 60 m and those along Z only the 54 m between them, so no
    /// corner is covered twice. The kerbs divide their corners in the same way, with 60 m and 59.4
    /// m.
    /// </summary>
    private static void BuildSidewalks(Ctx ctx, SceneObject block)
    {
        const float half = BlockSize / 2;
        const float inner = half - SidewalkWidth;
        for (int s = -1; s <= 1; s += 2)
        {
            Prim.Box(block, "Sidewalk", new Vector3(0, KerbHeight / 2, s * (half - SidewalkWidth / 2)), new Vector3(BlockSize, KerbHeight, SidewalkWidth), Materials.Sidewalk, true);
            Prim.Box(block, "Sidewalk", new Vector3(s * (half - SidewalkWidth / 2), KerbHeight / 2, 0), new Vector3(SidewalkWidth, KerbHeight, inner * 2), Materials.Sidewalk, true);
            // Lifting the centre by 0.01 and adding 0.02 to the height keeps the kerb's foot at y
            // = 0 and raises its top to 0.17, which is 2 cm above the sidewalk, so the two tops do
            // not coincide.
            Prim.Box(block, "Kerb", new Vector3(0, KerbHeight / 2 + 0.01f, s * (half - 0.15f)), new Vector3(BlockSize, KerbHeight + 0.02f, 0.3f), Materials.Kerb, true);
            Prim.Box(block, "Kerb", new Vector3(s * (half - 0.15f), KerbHeight / 2 + 0.01f, 0), new Vector3(0.3f, KerbHeight + 0.02f, BlockSize - 0.6f), Materials.Kerb, true);
        }
    }

    // ---------------------------------------------------------------- blocks

    private static float SkylineHeight(Ctx ctx, Vector3 centre)
    {
        // Taller towers toward the middle of town, low houses at the edge.
        float d = MathF.Min(1f, new Vector2(centre.X, centre.Z).Length() / (HalfExtent * 1.1f));
        // Distance is measured against 192 × 1.1 = 211.2 m, so the upper limit falls evenly from
        // 45 m at the centre of town to 16 m at that distance and beyond.
        float top = MaxBuildingHeight - (MaxBuildingHeight - 16f) * d;
        // Rounds to whole floors of 3.2 m, the same floor height that spaces the window rows, so a
        // facade does not end in the middle of a window.
        float h = MathF.Round(ctx.Next(MinBuildingHeight, top) / 3.2f) * 3.2f;
        // Rounding can leave the range at its lower end: a draw of exactly 8 is 2.5 floors, rounds
        // to the even 2 and gives 6.4, which is lifted back to 8. Anything a little higher gives 3
        // floors, 9.6 m.
        return System.Math.Clamp(h, MinBuildingHeight, MaxBuildingHeight);
    }

    /// <summary>
    /// Divides the 52 m square inside the sidewalks into a grid of uneven cells and puts one
    /// building or yard in each.
    /// </summary>
    private static void BuildBuildingBlock(Ctx ctx, SceneObject block, Vector3 c)
    {
        const float lot = BlockSize / 2 - SidewalkWidth - 1f; // half of the buildable square
        // The upper bound of Next is exclusive, so there are 2 or 3 columns and 2 or 3 rows.
        int cols = ctx.Rng.Next(2, 4), rows = ctx.Rng.Next(2, 4);
        float[] xs = Cuts(ctx, cols, lot), zs = Cuts(ctx, rows, lot);
        for (int i = 0; i < cols; i++)
            for (int j = 0; j < rows; j++)
            {
                // Some cells of a dense block stay open as a yard.
                if (cols * rows >= 6 && ctx.Rng.Next(9) == 0) { Yard(ctx, block, xs, zs, i, j); continue; }
                // Each building gives up half of its gap on either side, so two neighbours stand 1
                // to 2.5 m apart whatever their separate draws were.
                float gapX = ctx.Next(1f, 2.5f), gapZ = ctx.Next(1f, 2.5f);
                float x0 = xs[i] + gapX / 2, x1 = xs[i + 1] - gapX / 2, z0 = zs[j] + gapZ / 2, z1 = zs[j + 1] - gapZ / 2;
                var local = new Vector3((x0 + x1) / 2, 0, (z0 + z1) / 2);
                // The height limit follows the building's own place in the town, not the block's
                // centre, so it also changes from cell to cell within a block.
                float h = SkylineHeight(ctx, c + local);
                Building(ctx, block, local, new Vector3(x1 - x0, h, z1 - z0), ctx.Pick(Materials.Facades));
            }
    }

    /// <summary>
    /// Returns n + 1 borders in rising order from -half to half. An inner border moves by at most a
    /// fifth of a step, so two of them come no closer than 0.6 of a step and cannot cross: with
    /// half 26 and n 3 the step is 17.3 m and the narrowest possible cell about 10.4 m. The callers
    /// rely on this to get positive widths.
    /// </summary>
    private static float[] Cuts(Ctx ctx, int n, float half)
    {
        var cuts = new float[n + 1];
        cuts[0] = -half; cuts[n] = half;
        float step = 2 * half / n;
        for (int k = 1; k < n; k++) cuts[k] = -half + step * k + ctx.Next(-step * 0.2f, step * 0.2f);
        return cuts;
    }

    /// <summary>
    /// Takes the cell between borders i, i + 1 and j, j + 1. The grass stops half a metre short of
    /// each border, and the two trees stand opposite each other on the cell's diagonal.
    /// </summary>
    private static void Yard(Ctx ctx, SceneObject block, float[] xs, float[] zs, int i, int j)
    {
        var centre = new Vector3((xs[i] + xs[i + 1]) / 2, 0, (zs[j] + zs[j + 1]) / 2);
        var size = new Vector3(xs[i + 1] - xs[i] - 1, 0.04f, zs[j + 1] - zs[j] - 1);
        Prim.Box(block, "Yard", centre + new Vector3(0, 0.02f, 0), size, Materials.GrassDark, true);
        Tree(ctx, block, centre + new Vector3(size.X * 0.2f, 0, size.Z * 0.2f));
        Tree(ctx, block, centre - new Vector3(size.X * 0.2f, 0, size.Z * 0.2f));
    }

    /// <summary>A solid building tagged "building": a textured body, a roof cap and a few rooftop details.</summary>
    private static SceneObject Building(Ctx ctx, SceneObject parent, Vector3 basePos, Vector3 size, Color4 facade)
    {
        var b = parent.CreateChild("Building", basePos);
        b.Tag = Tags.Building;
        // One window column per 3.5 m of width along X and one row per floor, at least one of
        // each; the 12.8 m school gets 4 rows. Depth along Z plays no part, so a long front needs
        // to lie along the building's local X.
        b.AddComponent(new MeshRenderer
        {
            Shape = PrimitiveShape.Box, Size = size, Offset = new Vector3(0, size.Y / 2, 0), Color = facade, Texture = "windows",
            TextureTiling = new Vector2(MathF.Max(1, MathF.Round(size.X / 3.5f)), MathF.Max(1, MathF.Round(size.Y / 3.2f))), Static = true,
        });
        // The object's origin is at the foot of the walls, so the collider is raised by half the
        // height like the mesh. Only this body is solid; the roof cap, plinth and rooftop details
        // are just drawn.
        Prim.Solid(b, new Vector3(0, size.Y / 2, 0), size);
        ctx.Buildings.Add(b);

        var roofColor = ctx.Rng.Next(3) == 0 ? Materials.RoofLight : Materials.Roof;
        Prim.Box(b, "Roof", new Vector3(0, size.Y + 0.25f, 0), new Vector3(size.X + 0.3f, 0.5f, size.Z + 0.3f), roofColor, true);
        // A plinth of a darker shade reads as the shop floor.
        Prim.Box(b, "Plinth", new Vector3(0, 1.6f, 0), new Vector3(size.X + 0.12f, 3.2f, size.Z + 0.12f), facade.Scale(0.72f), true);

        int details = ctx.Rng.Next(1, 4);
        for (int k = 0; k < details; k++)
        {
            // Details stand on top of the roof cap, 0.5 m above the walls, and their centres stay
            // within the middle 60 % of the roof.
            var p = new Vector3(ctx.Next(-size.X * 0.3f, size.X * 0.3f), size.Y + 0.5f, ctx.Next(-size.Z * 0.3f, size.Z * 0.3f));
            // Draws 3 and 4 both fall to the default, so an air unit comes up twice as often as
            // any one of the others.
            switch (ctx.Rng.Next(5))
            {
                case 0:
                    // The tank's centre at 1.8 less half its height of 2.4 puts its underside at
                    // 0.6, exactly the top of the box of legs.
                    Prim.Cylinder(b, "WaterTank", p + new Vector3(0, 1.8f, 0), 2.4f, 2.4f, Materials.WaterTank, true);
                    Prim.Box(b, "TankLegs", p + new Vector3(0, 0.3f, 0), new Vector3(2.0f, 0.6f, 2.0f), Materials.MetalDark, true);
                    break;
                case 1:
                    Prim.Cylinder(b, "Antenna", p + new Vector3(0, 3f, 0), 0.15f, 6f, Materials.Antenna, true);
                    break;
                case 2:
                    Prim.Box(b, "RoofGarden", p + new Vector3(0, 0.2f, 0), new Vector3(size.X * 0.35f, 0.4f, size.Z * 0.35f), Materials.RoofGarden, true);
                    break;
                default:
                    Prim.Block(b, "AirUnit", p, new Vector3(ctx.Next(1.5f, 3f), ctx.Next(0.8f, 1.6f), ctx.Next(1.5f, 3f)), Materials.RoofUnit, true);
                    break;
            }
        }
        // The coin is tossed only for buildings above 30 m, so a change in heights also shifts the
        // random stream for everything built afterwards.
        if (size.Y > 30 && ctx.Rng.Next(2) == 0)
            Prim.Block(b, "Penthouse", new Vector3(0, size.Y + 0.5f, 0), new Vector3(size.X * 0.5f, 3.2f, size.Z * 0.5f), facade.Scale(0.9f), true);
        return b;
    }

    /// <summary>
    /// Position among the candidate stops of the stop that a fresh game's first level flies to: with the default seed
    /// the first draw of a game is position 1 of the eight.
    /// </summary>
    public const int FirstDrawPosition = 1;

    // The holder's order is ours to choose. The stop nearest the depot takes the position that a fresh game draws
    // first, so a new player's first flight is a short hop to a stop in plain view ahead, not a crossing of the town.
    private static void PutFirstFlightStop(List<StopSite> stops, Vector3 spawn)
    {
        int nearest = 0;
        for (int i = 1; i < stops.Count; i++)
            if (Vector3.DistanceSquared(stops[i].Position, spawn) < Vector3.DistanceSquared(stops[nearest].Position, spawn)) nearest = i;
        (stops[nearest], stops[FirstDrawPosition]) = (stops[FirstDrawPosition], stops[nearest]);
    }

    /// <summary>
    /// The paving's top, 0.03 + 0.02 = 0.05, is the level on which StopBuilder.PavingTop lays the
    /// stop's paint, so the two have to change together. The returned site is in world space.
    /// </summary>
    private static StopSite BuildPlaza(Ctx ctx, SceneObject block, Vector3 c, int index)
    {
        // Buildings along the north edge; the rest is an open square whose middle is kept clear for the stop.
        Prim.Box(block, "Plaza", new Vector3(0, 0.03f, -7), new Vector3(54, 0.04f, 40), Materials.Plaza, true);
        const float lot = BlockSize / 2 - SidewalkWidth - 1f;
        int n = ctx.Rng.Next(2, 4);
        float[] xs = Cuts(ctx, n, lot);
        for (int i = 0; i < n; i++)
        {
            float x0 = xs[i] + 0.8f, x1 = xs[i + 1] - 0.8f;
            // The height is worked out for the block's centre and lowered by a fifth. That can
            // undercut the minimum, as 9.6 × 0.8 = 7.7, so the minimum is applied again below.
            float h = SkylineHeight(ctx, c) * 0.8f;
            Building(ctx, block, new Vector3((x0 + x1) / 2, 0, 20f), new Vector3(x1 - x0, MathF.Max(MinBuildingHeight, h), 12f), ctx.Pick(Materials.Facades));
        }
        // Decor in the square's corners, well away from the landing box.
        for (int s = -1; s <= 1; s += 2)
        {
            Planter(ctx, block, new Vector3(s * 22f, 0, -22f));
            Bench(block, new Vector3(s * 22f, 0, -15f), s > 0 ? 270 : 90);
        }
        // Depends on the index alone and takes no draw, so every second plaza has a fountain for
        // any seed.
        if (index % 2 == 0)
        {
            var f = Prim.Cylinder(block, "Fountain", new Vector3(-20f, 0.35f, 6f), 5f, 0.7f, Materials.Kerb, true);
            // Children of the basin are measured from its centre, which is 0.35 m above the
            // ground, not from the ground itself.
            Prim.Cylinder(f, "FountainWater", new Vector3(0, 0.3f, 0), 4.4f, 0.1f, Materials.Water, true);
            Prim.Cylinder(f, "FountainJet", new Vector3(0, 1.0f, 0), 0.4f, 1.6f, Materials.Water.Scale(1.2f), true);
        }
        // Each stop is turned a quarter further than the one before: indices 0 to 3 give 0, 90,
        // 180 and 270 degrees, and index 4 starts again at 0.
        float yaw = (index * 90) % 360;
        return new StopSite(c + new Vector3(0, 0, -8f), yaw);
    }

    private static void BuildPark(Ctx ctx, SceneObject block)
    {
        Prim.Box(block, "Lawn", new Vector3(0, 0.03f, 0), new Vector3(54, 0.04f, 54), Materials.GrassDark, true);
        Prim.Box(block, "Path", new Vector3(0, 0.06f, 0), new Vector3(54, 0.03f, 3.5f), Materials.Path, true);
        Prim.Box(block, "Path", new Vector3(0, 0.06f, 0), new Vector3(3.5f, 0.03f, 54), Materials.Path, true);
        // Two coin tosses choose the quarter of the park. The range of 10 to 16 m keeps the rim,
        // 7.5 m in radius, off the paths and on the lawn: at 10 it comes to 2.5 m from a path's
        // middle, which is only 1.75 m wide to each side, and at 16 it reaches 23.5 m of the
        // lawn's 27.
        var pond = new Vector3(ctx.Next(10, 16), 0, ctx.Next(10, 16)) * new Vector3(ctx.Rng.Next(2) == 0 ? 1 : -1, 0, ctx.Rng.Next(2) == 0 ? 1 : -1);
        Prim.Cylinder(block, "PondEdge", pond + new Vector3(0, 0.08f, 0), 15f, 0.12f, Materials.Kerb, true);
        Prim.Cylinder(block, "Pond", pond + new Vector3(0, 0.1f, 0), 14f, 0.12f, Materials.Water, true);
        for (int k = 0; k < 16; k++)
        {
            var p = new Vector3(ctx.Next(-25, 25), 0, ctx.Next(-25, 25));
            // A rejected spot is not drawn again, so 16 is the upper limit for the trees. The
            // limits keep trunks off the paths and at least 2.5 m away from the pond's rim.
            if (MathF.Abs(p.X) < 4 || MathF.Abs(p.Z) < 4 || Vector3.Distance(p, pond) < 10) continue;
            Tree(ctx, block, p);
        }
        // The yaws turn each bench toward the path it stands beside: 270 looks along -X, 90 along
        // +X and 0 along +Z.
        Bench(block, new Vector3(4f, 0, 8f), 270);
        Bench(block, new Vector3(-4f, 0, -8f), 90);
        Bench(block, new Vector3(8f, 0, -4f), 0);
    }

    /// <summary>
    /// Returns the bus's start: the pad's centre at ground level in world space, and a yaw of 0,
    /// facing +Z. The depot is the middle block, so this is (0, 0, 2).
    /// </summary>
    private static (Vector3, float) BuildDepot(Ctx ctx, SceneObject block, Vector3 c)
    {
        Prim.Box(block, "Apron", new Vector3(0, 0.03f, 0), new Vector3(54, 0.04f, 54), Materials.AsphaltJunction, true);
        var pad = new Vector3(0, 0, 2f);
        // Ring, pad and letter are each 2 cm thick and centred 1 cm above the one before, so the
        // later coat shows on top. A 20 m disc on a 22 m disc leaves a visible ring 1 m wide.
        Prim.Cylinder(block, "PadRing", pad + new Vector3(0, 0.06f, 0), 22f, 0.02f, Materials.StopMark, true);
        Prim.Cylinder(block, "Pad", pad + new Vector3(0, 0.07f, 0), 20f, 0.02f, Materials.AsphaltJunction, true);
        Prim.Paint(block, "PadH", pad + new Vector3(-3f, 0.08f, 0), new Vector3(1.2f, 0.02f, 9f), Materials.LaneWhite, true);
        Prim.Paint(block, "PadH", pad + new Vector3(3f, 0.08f, 0), new Vector3(1.2f, 0.02f, 9f), Materials.LaneWhite, true);
        Prim.Paint(block, "PadH", pad + new Vector3(0, 0.08f, 0), new Vector3(6f, 0.02f, 1.2f), Materials.LaneWhite, true);
        // The terminal stands beside the pad, not behind it: every chase view at the start looks out over the town
        // instead of into a wall.
        // Turned a quarter so its long front, facing the pad, gets the facade's window spacing.
        var t = Building(ctx, block, new Vector3(21f, 0, -4f), new Vector3(36f, 9.6f, 10f), new Color4(214, 222, 230));
        t.Transform.LocalRotation = Prim.Yaw(90f);
        // After the quarter turn, local -Z points west toward the pad. The front wall is at -5, so
        // the canopy, 3 m deep and centred at -6.5, begins right at the wall.
        Prim.Box(t, "Canopy", new Vector3(0, 4.2f, -6.5f), new Vector3(32f, 0.4f, 3f), Materials.StopSign, true);
        for (int s = -1; s <= 1; s += 2) Planter(ctx, block, new Vector3(s * 22f, 0, 20f));
        return (c + pad, 0f);
    }

    /// <summary>
    /// Positions here are tied to StopBuilder's last stop. The site is at (-4, -6) in the block, so
    /// the drop-off at (14.5, 6) in the stop's frame falls on (10.5, 0), just in front of the
    /// entrance, whose outer face is at x = 11.4. Moving the site, the school or the drop-off alone
    /// would send riders to the wrong spot.
    /// </summary>
    private static StopSite BuildSchool(Ctx ctx, SceneObject block, Vector3 c)
    {
        // The school stands on the east side; its yard (west) holds the last stop, whose door side faces the school.
        Prim.Box(block, "SchoolYard", new Vector3(-5f, 0.03f, 0), new Vector3(44, 0.04f, 54), Materials.PlazaTile, true);
        var school = Building(ctx, block, new Vector3(19f, 0, 0), new Vector3(14f, 12.8f, 44f), new Color4(226, 150, 96));
        // Only the name changes: the object keeps the building tag and its place in the list of
        // buildings.
        school.Name = "School";
        // The pieces are stacked by height: the walls end at 12.8, the tower adds 7 m up to 19.8,
        // and the 5 m cone centred at 22.3 starts exactly there.
        Prim.Block(school, "ClockTower", new Vector3(0, 12.8f, 0), new Vector3(6f, 7f, 6f), new Color4(240, 226, 200), true);
        Prim.Part(school, "TowerRoof", PrimitiveShape.Cone, new Vector3(0, 22.3f, 0), new Vector3(7f, 5f, 7f), new Color4(170, 60, 50), isStatic: true);
        // The quarter turn about Z points the cylinder's axis along X, so its flat face looks west
        // from the tower's wall at x = -3.
        Prim.Cylinder(school, "Clock", new Vector3(-3.05f, 17.5f, 0), 3f, 0.1f, Color4.White, true).Transform.LocalRotation = Engine.Math.MathUtil.FromEuler(0, 0, 90);
        Prim.Box(school, "Entrance", new Vector3(-7.3f, 2f, 0), new Vector3(0.6f, 4f, 5f), new Color4(120, 80, 50), true);
        // Playground in the yard's north corner.
        var play = block.CreateChild("Playground", new Vector3(-16f, 0, 18f));
        Prim.Box(play, "Sand", new Vector3(0, 0.05f, 0), new Vector3(12f, 0.05f, 10f), new Color4(226, 206, 150), true);
        for (int s = -1; s <= 1; s += 2) Prim.Box(play, "SwingPost", new Vector3(s * 3f, 1.5f, 0), new Vector3(0.2f, 3f, 0.2f), Materials.Awning, true);
        Prim.Box(play, "SwingBar", new Vector3(0, 3f, 0), new Vector3(6.2f, 0.2f, 0.2f), Materials.Awning, true);
        Tree(ctx, block, new Vector3(-22f, 0, -20f));
        Tree(ctx, block, new Vector3(-22f, 0, 0f));
        return new StopSite(c + new Vector3(-4f, 0, -6f), 0f);
    }

    // ---------------------------------------------------------------- furniture

    private static void Tree(Ctx ctx, SceneObject parent, Vector3 basePos)
    {
        // No collider: flying through foliage is harmless.
        var t = parent.CreateChild("Tree", basePos);
        // The crown's centre is 0.35 of its diameter above the trunk, less than its radius, so the
        // foliage always covers the trunk's end: a 4 m trunk with a 5 m crown puts the crown's
        // underside at 3.25 m. A tree takes four draws from the stream.
        float h = ctx.Next(3f, 5f), crown = ctx.Next(3.5f, 6f);
        Prim.Cylinder(t, "Trunk", new Vector3(0, h / 2, 0), 0.45f, h, Materials.TreeTrunk, true);
        var leaf = ctx.Pick(Materials.Foliage);
        Prim.Sphere(t, "Crown", new Vector3(0, h + crown * 0.35f, 0), crown, leaf, true);
        if (ctx.Rng.Next(2) == 0)
            Prim.Sphere(t, "Crown", new Vector3(crown * 0.25f, h + crown * 0.7f, crown * 0.1f), crown * 0.7f, leaf.Scale(1.1f), true);
    }

    private static void Planter(Ctx ctx, SceneObject parent, Vector3 p)
    {
        Prim.Block(parent, "Planter", p, new Vector3(4f, 0.6f, 4f), Materials.Kerb, true);
        // The tree's foot is raised to the top of the 0.6 m planter.
        Tree(ctx, parent, p + new Vector3(0, 0.6f, 0));
    }

    /// <summary>
    /// The back is on the -Z side, so at yaw 0 the sitter looks along +Z.
    /// </summary>
    private static void Bench(SceneObject parent, Vector3 p, float yaw)
    {
        var b = parent.CreateChild("Bench", p);
        b.Transform.LocalRotation = Prim.Yaw(yaw);
        Prim.Box(b, "Seat", new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.08f, 0.5f), Materials.Bench, true);
        Prim.Box(b, "Back", new Vector3(0, 0.75f, -0.22f), new Vector3(1.8f, 0.5f, 0.06f), Materials.Bench, true);
        Prim.Box(b, "Legs", new Vector3(0, 0.22f, 0), new Vector3(1.6f, 0.44f, 0.4f), Materials.MetalDark, true);
    }

    private static void BuildStreetLamps(Ctx ctx, SceneObject block)
    {
        // Poles stand on the sidewalk, 0.8 m inside the block's edge. With the light 1.7 m out
        // along the arm, it hangs 0.9 m beyond the kerb.
        const float edge = BlockSize / 2 - 0.8f;
        for (int s = -1; s <= 1; s += 2)
        {
            // With s = 1 the pair stands on the north and east sides, with s = -1 on the south and
            // west. Each yaw points away from the block, so the arm reaches over the road on that
            // side.
            StreetLamp(block, new Vector3(s * 12f, 0, s * edge), s > 0 ? 0 : 180);
            StreetLamp(block, new Vector3(s * edge, 0, -s * 12f), s > 0 ? 90 : 270);
        }
    }

    private static void StreetLamp(SceneObject parent, Vector3 p, float yaw)
    {
        // The arm reaches out over the road, along the lamp's +Z.
        var l = parent.CreateChild("StreetLamp", p);
        l.Transform.LocalRotation = Prim.Yaw(yaw);
        Prim.Cylinder(l, "Pole", new Vector3(0, 3.5f, 0), 0.18f, 7f, Materials.Metal, true);
        Prim.Box(l, "Arm", new Vector3(0, 6.9f, 0.9f), new Vector3(0.12f, 0.12f, 1.8f), Materials.Metal, true);
        Prim.Part(l, "Light", PrimitiveShape.Box, new Vector3(0, 6.78f, 1.7f), new Vector3(0.4f, 0.14f, 0.7f), Materials.LampGlow, isStatic: true, emissive: true, shadow: false);
    }

    // ---------------------------------------------------------------- junctions

    // Four-head junctions at interior crossings, three-head ones where a street meets the ring road.
    private static readonly (int X, int Z)[] FourWay = { (1, 1), (3, 1), (2, 2), (4, 2), (1, 3), (3, 3), (2, 4), (4, 4) };
    /// <summary>
    /// One coordinate is 0 or 5 and the other lies between, so exactly one arm would leave the grid
    /// and three remain.
    /// </summary>
    private static readonly (int X, int Z)[] ThreeWay = { (2, 0), (4, 0), (0, 2), (0, 4), (5, 1), (5, 3), (1, 5), (3, 5) };

    private static List<Junction> BuildJunctions(Ctx ctx)
    {
        var holder = ctx.Root.CreateChild("Junctions");
        var list = new List<Junction>();
        foreach (var (x, z) in FourWay) list.Add(BuildJunction(holder, x, z, crosswalks: true));
        foreach (var (x, z) in ThreeWay) list.Add(BuildJunction(holder, x, z, crosswalks: false));
        return list;
    }

    private static Junction BuildJunction(SceneObject holder, int ix, int iz, bool crosswalks)
    {
        var c = new Vector3(RoadCentre(ix), 0, RoadCentre(iz));
        var j = holder.CreateChild($"Junction_{ix}_{iz}", c);
        // Arms in cycle order: south, east, north, west; only those that lead somewhere.
        var arms = new List<Vector3>(4);
        // Index 0 is the south or west edge and Blocks the north or east, so an arm that would
        // lead off the grid is left out: junction (2, 0) has only east, north and west.
        if (iz > 0) arms.Add(-Vector3.UnitZ);
        if (ix < Blocks) arms.Add(Vector3.UnitX);
        if (iz < Blocks) arms.Add(Vector3.UnitZ);
        if (ix > 0) arms.Add(-Vector3.UnitX);

        var heads = new List<SignalHead>(arms.Count);
        foreach (var arm in arms)
        {
            Vector3 d = -arm; // travel direction of the approach
            // For travel along d, (d.Z, 0, -d.X) is the driver's right: heading north, (0, 0, 1),
            // it gives (1, 0, 0).
            heads.Add(SignalHeadAt(j, c, d, new Vector3(d.Z, 0, -d.X)));
        }
        // Created after the heads so that child indices from 0 up remain those of the heads, which
        // is what Junction promises.
        var paint = j.CreateChild("Markings");
        foreach (var arm in arms)
        {
            Vector3 d = -arm;
            Vector3 right = new(d.Z, 0, -d.X);
            Vector3 stopLine = -d * 12.2f + right * LaneOffset;
            // The directions can point along a negative axis, so Abs turns them into a proper box
            // size: 5.6 m across the lane and 0.5 m along it, on whichever axes these happen to
            // be.
            Prim.Paint(paint, "StopLine", stopLine + new Vector3(0, 0.03f, 0), Abs(right * 5.6f) + Abs(d * 0.5f) + new Vector3(0, 0.02f, 0), Materials.LaneWhite, true);
            if (!crosswalks) continue;
            // The stripes are centred at -5, -3, -1, 1, 3 and 5 m, evenly across the 14 m road.
            // They cover 8 to 11 m from the crossing's centre, so cars waiting at the line at 12.2
            // m stay clear of them.
            for (int k = -2; k <= 3; k++)
            {
                Vector3 p = arm * 9.5f + right * (k * 2f - 1f);
                Prim.Paint(paint, "Zebra", p + new Vector3(0, 0.03f, 0), Abs(d * 3f) + Abs(right * 0.9f) + new Vector3(0, 0.02f, 0), Materials.LaneWhite, true);
            }
        }
        return new Junction(j, heads.Count, heads);
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>
    /// c is the crossing's centre in world space, so the head and its trigger are set through world
    /// position and rotation although they are nested. The order of creation matters: red, yellow,
    /// green and sigstop must become children 0 to 3, as SignalHead describes, and anything else
    /// comes after them.
    /// </summary>
    private static SignalHead SignalHeadAt(SceneObject junction, Vector3 c, Vector3 d, Vector3 right)
    {
        const float corner = RoadWidth / 2 + 1.2f;
        // The pole stands at the near right corner as the driver sees it, 8.2 m from the centre
        // along both axes, which is 1.2 m past the road's edge.
        Vector3 pole = c - d * corner + right * corner;
        var head = junction.CreateChild("SignalHead");
        head.Transform.Position = pole + new Vector3(0, 4.6f, 0);
        // Faces the oncoming cars.
        head.Transform.Rotation = Prim.Yaw(MathF.Atan2(-d.X, -d.Z) * (180f / MathF.PI));
        head.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, Size = new Vector3(0.5f, 1.4f, 0.36f), Color = Materials.SignalHousing });

        // Lamps differ in shape as well as colour (square red, triangular yellow, round green) for colour-blind players.
        var red = Prim.Lamp(head, "red", new Vector3(0, 0.42f, 0.2f), new Vector3(0.3f, 0.3f, 0.08f), Materials.SignalRed, PrimitiveShape.Box);
        var yellow = Prim.Lamp(head, "yellow", new Vector3(0, 0f, 0.2f), new Vector3(0.34f, 0.3f, 0.34f), Materials.SignalYellow, PrimitiveShape.Cone);
        var green = Prim.Lamp(head, "green", new Vector3(0, -0.42f, 0.2f), new Vector3(0.32f, 0.32f, 0.08f), Materials.SignalGreen, PrimitiveShape.Sphere);
        // Only red stays lit, so each head starts out showing stop.
        yellow.SetActive(false);
        green.SetActive(false);

        var sig = head.CreateChild("sigstop");
        sig.Tag = Tags.SigStop;
        // A centre 1.5 m up lets the 3 m high box stand on the ground. Taking the head's rotation
        // lays its 5.5 m side across the lane and its 1.2 m side along the direction of travel.
        sig.Transform.Position = c - d * 12.5f + right * LaneOffset + new Vector3(0, 1.5f, 0);
        sig.Transform.Rotation = head.Transform.Rotation;
        Prim.Trigger(sig, Vector3.Zero, new Vector3(5.5f, 3f, 1.2f));

        var frame = head.CreateChild("frame");
        // The head hangs at 4.6 m, so a pole of that length, centred 2.3 m below it, ends at the
        // ground.
        Prim.Cylinder(frame, "Pole", new Vector3(0, -2.3f, -0.25f), 0.16f, 4.6f, Materials.Metal);
        // Dark glasses at the three lamps' heights. They belong to the frame, so they stay visible
        // when a lamp is hidden.
        for (int k = -1; k <= 1; k++)
            Prim.Part(frame, "Lens", PrimitiveShape.Cylinder, new Vector3(0, k * 0.42f, 0.18f), new Vector3(0.3f, 0.03f, 0.3f), Materials.LensDark)
                .Transform.LocalRotation = Engine.Math.MathUtil.FromEuler(90, 0, 0);
        Prim.Box(frame, "Visor", new Vector3(0, 0.62f, 0.28f), new Vector3(0.46f, 0.05f, 0.22f), Materials.SignalHousing);
        return new SignalHead(head, red, yellow, green, sig);
    }

    // ---------------------------------------------------------------- traffic

    /// <summary>Blocks circled clockwise by a loop on their own kerb lane: right turns only, so no two loops share a lane or cross.</summary>
    private static readonly (int X, int Z)[] LoopBlocks = { (0, 0), (2, 0), (4, 1), (1, 2), (3, 2), (0, 4), (2, 3), (4, 4) };
    private const int CarsPerBlockLoop = 3;
    /// <summary>
    /// Eight block loops with 3 cars and the ring with 8 make 32 spawns, more than the 24 that
    /// TrafficCapacity promises.
    /// </summary>
    private const int CarsOnRing = 8;

    private static List<TrafficLoop> BuildTraffic()
    {
        var loops = new List<TrafficLoop>();
        // The road's centre line is 37 m from the block's centre and the lane 3 m nearer, at 34 m,
        // which is the lane next to the block.
        const float lane = Pitch / 2 - LaneOffset;
        foreach (var (x, z) in LoopBlocks)
        {
            float bx = BlockCentre(x), bz = BlockCentre(z);
            // South-west, north-west, north-east, south-east: the west side is driven northward,
            // which keeps the car on the right of that road's centre line.
            var corners = new[]
            {
                new Vector3(bx - lane, 0, bz - lane), new Vector3(bx - lane, 0, bz + lane),
                new Vector3(bx + lane, 0, bz + lane), new Vector3(bx + lane, 0, bz - lane),
            };
            // The count is read before the loop is added, so the index stored in each spawn is the
            // loop's place in the list.
            loops.Add(MakeLoop($"Block_{x}_{z}", loops.Count, corners, 7f, CarsPerBlockLoop));
        }
        // The ring road's outer lane, counter-clockwise: nothing else uses it.
        float r = HalfExtent - RoadWidth / 2 + LaneOffset;
        // Here r is 188 m, 3 m outside the ring road's centre line at 185; block loops that touch
        // this road run at 182, on its other lane.
        var ring = new[] { new Vector3(-r, 0, -r), new Vector3(r, 0, -r), new Vector3(r, 0, r), new Vector3(-r, 0, r) };
        loops.Add(MakeLoop("Ring", loops.Count, ring, 10f, CarsOnRing));
        return loops;
    }

    /// <summary>
    /// Replaces each corner with five points on a curve that leaves one side at radius before the
    /// corner and joins the next at radius after it. The straight is simply the segment to the next
    /// corner's first point, so four corners give 20 waypoints. Each side must be longer than twice
    /// the radius, or neighbouring bends would overlap.
    /// </summary>
    private static TrafficLoop MakeLoop(string name, int index, Vector3[] corners, float radius, int cars)
    {
        var pts = new List<Vector3>();
        for (int i = 0; i < corners.Length; i++)
        {
            Vector3 prev = corners[(i + corners.Length - 1) % corners.Length], p = corners[i], next = corners[(i + 1) % corners.Length];
            Vector3 a = p + Vector3.Normalize(prev - p) * radius, b = p + Vector3.Normalize(next - p) * radius;
            const int n = 4;
            for (int k = 0; k <= n; k++)
            {
                float t = k / (float)n;
                // A quadratic Bézier curve with the corner as its control point. Halfway, it is a
                // quarter of a, half of p and a quarter of b, so with a radius of 7 the path
                // passes 1.75 m from the corner along each side.
                pts.Add((1 - t) * (1 - t) * a + 2 * (1 - t) * t * p + t * t * b);
            }
        }
        var wp = pts.ToArray();
        float len = 0;
        // The modulo adds the segment from the last point back to the first, so the length covers
        // a full lap.
        for (int i = 0; i < wp.Length; i++) len += Vector3.Distance(wp[i], wp[(i + 1) % wp.Length]);

        var spawns = new List<TrafficSpawn>(cars);
        for (int c = 0; c < cars; c++)
        {
            // Start on straights, a quarter of the way along a side, evenly spread.
            float at = len * c / cars + radius * 2;
            // Distance 0 is the start of the first bend. The curve cuts its corner and is
            // therefore shorter than two radii, so that offset puts the first car on the straight
            // after it.
            spawns.Add(PointAt(index, wp, at % len));
        }
        return new TrafficLoop(name, wp, len, spawns);
    }

    /// <summary>
    /// Walks the lap segment by segment, taking each length off dist, until the rest fits in the
    /// current one. The distance must be finite, since the loop has no other exit and starts over
    /// after the last waypoint.
    /// </summary>
    private static TrafficSpawn PointAt(int loop, Vector3[] wp, float dist)
    {
        for (int i = 0; ; i = (i + 1) % wp.Length)
        {
            Vector3 a = wp[i], b = wp[(i + 1) % wp.Length];
            float seg = Vector3.Distance(a, b);
            // A segment of no length also ends the walk, and the fixed +Z direction then avoids a
            // division by zero.
            if (dist <= seg || seg <= 0)
            {
                Vector3 dir = seg > 0 ? (b - a) / seg : Vector3.UnitZ;
                // Heading measured from +Z toward +X in degrees, as Prim.Yaw expects.
                float yaw = MathF.Atan2(dir.X, dir.Z) * (180f / MathF.PI);
                return new TrafficSpawn(loop, a + dir * dist, yaw, (i + 1) % wp.Length);
            }
            dist -= seg;
        }
    }

    // ---------------------------------------------------------------- outskirts

    private static void BuildOutskirts(Ctx ctx, int seed)
    {
        var o = ctx.Root.CreateChild("Outskirts");
        // Fields, gentle hills and tree lines out into the haze; the town's own grass stops at its edge.
        var land = o.CreateChild("Countryside");
        // The terrain and the HeightAt call for the trees get the same seed, so the trees stand on
        // the ground that is built here.
        foreach (var sector in Countryside.BuildSectors(seed))
            land.CreateChild("Sector").AddComponent(new MeshRenderer
            {
                Shape = PrimitiveShape.Custom, Mesh = sector, Static = true, CastShadow = false, Texture = Countryside.Shading,
            });
        for (int k = 0; k < 70; k++)
        {
            // Spots lie 204 to 332 m from the origin. Toward a corner that is not enough: at 45
            // degrees, 204 m is only 144 m along each axis, still inside the town. Skipped spots
            // are not replaced, so 70 is the upper limit.
            float ang = ctx.Next(0, MathF.Tau), dist = ctx.Next(HalfExtent + 12, HalfExtent + 140);
            float x = MathF.Cos(ang) * dist, z = MathF.Sin(ang) * dist;
            // Only outside the town's square: on its corners a ring of trees would reach into the blocks.
            if (MathF.Max(MathF.Abs(x), MathF.Abs(z)) < Countryside.TownEdge + 6f) continue;
            Tree(ctx, o, new Vector3(x, Countryside.HeightAt(x, z, seed), z));
        }
    }
}
