using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Rendering;
using SkyBus.Game.Core;
using Scene = SkyBus.Engine.Scene.Scene;
using SceneObject = SkyBus.Engine.Scene.SceneObject;

namespace SkyBus.Game.World;

/// <summary>
/// A candidate stop. Children: 0 "stopmark" (landing-box paint, the beacon mast and the blinking <see cref="Marker"/>), 1 "sensors"
/// (the four corner triggers park1..park4), 2 "passenger" (three waiting figures), 3 "shelter" (shelter, bench, sign).
/// Boarding hides children 0 and 1, which takes the sensors away so a served stop cannot be parked at again.
/// </summary>
public sealed record StopHandle(
    SceneObject Root,
    SceneObject StopMark,
    SceneObject Sensors,
    IReadOnlyList<SceneObject> Corners,
    SceneObject Marker,
    SceneObject PassengerRoot,
    IReadOnlyList<PassengerParts> Passengers,
    StopSite Site);

/// <summary>
/// The last stop "SchoolLastParking" in the school yard. Children: 0 "stopmark" (paint and marker), 1 "sensors"
/// (park1..park4 as at a stop), 2 the drop-off point (where riders walk to, at figure hip height), 3 the landing pad
/// whose solid collider is tagged "parking", 4 the welcome arch.
/// </summary>
public sealed record LastStopHandle(
    SceneObject Root,
    SceneObject StopMark,
    SceneObject Sensors,
    IReadOnlyList<SceneObject> Corners,
    SceneObject Marker,
    SceneObject DropOff,
    SceneObject ParkingPad,
    StopSite Site);

/// <summary>The stop holder (its children are the candidate stops, all hidden) and the hidden last stop.</summary>
public sealed record Stops(SceneObject Holder, IReadOnlyList<StopHandle> Candidates, LastStopHandle Last);

/// <summary>
/// Builds the stops on the town's stop sites. In a stop's frame the bus lands facing +Z with its door on +X;
/// passengers wait on +X facing −X, so walking to the door their forward ray meets the bus's side.
/// </summary>
public static class StopBuilder
{
    public const string HolderName = "ParkingPositions";
    public const string LastStopName = "SchoolLastParking";
    public const float LandingLength = 14f;
    public const float LandingWidth = 5f;
    /// <summary>
    /// Corner trigger size. The triggers are centred on the ground and reach <see cref="SensorReach"/> above it: a
    /// bus's colliders all start at its underside, so the four register only once it is down within that of the box.
    /// </summary>
    public static readonly Vector3 SensorSize = new(2.5f, 2f * SensorReach, 3.5f);
    public const float SensorReach = 0.25f;
    /// <summary>Corner trigger centres (x, z) in the stop frame, in tag order park1..park4.</summary>
    public static readonly Vector2[] SensorCentres = { new(1.5f, 5.25f), new(-1.5f, 5.25f), new(-1.5f, -5.25f), new(1.5f, -5.25f) };
    private static readonly Vector3 ChevronSize = new(2.2f, 1.3f, 2.2f);
    private const float ChevronSpacing = 1.6f;
    private const float BeaconMid = 40f, BeaconLength = 54f, BeaconCapAt = 67.5f, BeaconCap = 3.6f;
    /// <summary>Where the three waiting passengers stand (feet, stop frame), nearest the bus's front door first.</summary>
    public static readonly Vector3[] WaitingSpots = { new(4.2f, 0, 4.0f), new(4.6f, 0, 2.4f), new(4.2f, 0, 0.8f) };

    public static Stops Build(Scene scene, Town town)
    {
        var holder = scene.CreateObject(HolderName);
        var list = new List<StopHandle>(town.StopSites.Count);
        for (int i = 0; i < town.StopSites.Count; i++)
            list.Add(BuildStop(holder, $"Stop{i + 1}", town.StopSites[i], i));
        var last = BuildLastStop(scene, town.LastStopSite);
        return new Stops(holder, list, last);
    }

    private static SceneObject Frame(SceneObject? parent, Scene scene, string name, StopSite site)
    {
        var root = parent != null ? parent.CreateChild(name, site.Position) : scene.CreateObject(name, site.Position);
        root.Transform.LocalRotation = Prim.Yaw(site.Yaw);
        return root;
    }

    private static StopHandle BuildStop(SceneObject holder, string name, StopSite site, int index)
    {
        var root = Frame(holder, holder.Scene!, name, site);
        var (mark, marker) = StopMark(root, PavingTop, fill: true);
        var (sensors, corners) = SensorGroup(root, PavingTop + 2 * Coat);

        var pRoot = root.CreateChild("passenger");
        var passengers = new List<PassengerParts>(3);
        for (int k = 0; k < WaitingSpots.Length; k++)
            passengers.Add(PassengerFigure.Build(pRoot, $"Waiting{k}", WaitingSpots[k], -90f, index * 3 + k + 1));

        Shelter(root);
        root.SetActive(false);
        return new StopHandle(root, mark, sensors, corners, marker, pRoot, passengers, site);
    }

    private static LastStopHandle BuildLastStop(Scene scene, StopSite site)
    {
        var root = Frame(null, scene, LastStopName, site);
        // The pad is the box here: its lines and corner marks lie on its top.
        var (mark, marker) = StopMark(root, PadTop, fill: false);
        var (sensors, corners) = SensorGroup(root, PadTop + Coat);

        // In front of the school's entrance, at the height riders walk at.
        var drop = root.CreateChild("dropoff", new Vector3(14.5f, PassengerFigure.HipHeight, 6f));

        var pad = root.CreateChild("parkingpad", new Vector3(0, PadTop / 2, 0));
        pad.Tag = Tags.Parking;
        pad.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, Size = new Vector3(LandingWidth, PadTop, LandingLength), Color = new Color4(70, 120, 200) });
        Prim.Solid(pad, Vector3.Zero, new Vector3(LandingWidth, PadTop, LandingLength));

        var arch = root.CreateChild("welcome", new Vector3(0, 0, -LandingLength / 2 - 3f));
        for (int s = -1; s <= 1; s += 2)
            Prim.Cylinder(arch, "Post", new Vector3(s * 5f, 3f, 0), 0.3f, 6f, Materials.Awning);
        Prim.Box(arch, "Banner", new Vector3(0, 5.4f, 0), new Vector3(10.4f, 1.2f, 0.15f), Materials.StopMark);
        for (int k = 0; k < 6; k++)
            Prim.Part(arch, "Flag", PrimitiveShape.Cone, new Vector3(-4.5f + k * 1.8f, 4.5f, 0), new Vector3(0.6f, 0.7f, 0.1f), Materials.Shirts[k % Materials.Shirts.Length])
                .Transform.LocalRotation = Engine.Math.MathUtil.FromEuler(180, 0, 0);

        root.SetActive(false);
        return new LastStopHandle(root, mark, sensors, corners, marker, drop, pad, site);
    }

    /// <summary>Top of the plaza and yard paving a stop's paint lies on.</summary>
    public const float PavingTop = 0.05f;
    /// <summary>Thickness of one coat of paint; each coat lies wholly on the one below, so none fights another for depth.</summary>
    public const float Coat = 0.02f;

    /// <summary>
    /// Child 0: the painted landing box and the blinking marker (three lamps, nothing else as children).
    /// <paramref name="ground"/> is the top of what the paint lies on; <paramref name="fill"/> false leaves the box's
    /// grey out where the ground is the box already (the last stop's pad).
    /// </summary>
    private static (SceneObject Mark, SceneObject Marker) StopMark(SceneObject root, float ground, bool fill)
    {
        var mark = root.CreateChild("stopmark");
        const float w = LandingWidth / 2, l = LandingLength / 2, t = 0.3f;
        // Coats from the ground up: the box's fill, then the lines and the arrow; the corner marks come third.
        float line = ground + (fill ? Coat * 1.5f : Coat * 0.5f);
        if (fill) Prim.Paint(mark, "BoxFill", new Vector3(0, ground + Coat * 0.5f, 0), new Vector3(LandingWidth, Coat, LandingLength), new Color4(90, 96, 110));
        Prim.Paint(mark, "EdgeR", new Vector3(w, line, 0), new Vector3(t, Coat, LandingLength), Materials.StopMark);
        Prim.Paint(mark, "EdgeL", new Vector3(-w, line, 0), new Vector3(t, Coat, LandingLength), Materials.StopMark);
        Prim.Paint(mark, "EdgeF", new Vector3(0, line, l), new Vector3(LandingWidth + t, Coat, t), Materials.StopMark);
        Prim.Paint(mark, "EdgeB", new Vector3(0, line, -l), new Vector3(LandingWidth + t, Coat, t), Materials.StopMark);
        // An arrow painted toward the front shows which way the bus should face; the shaft stops where the head begins.
        Prim.Paint(mark, "Arrow", new Vector3(0, line, 2f), new Vector3(0.5f, Coat, 3.6f), Materials.LaneWhite);
        var head = mark.CreateChild("ArrowHead", new Vector3(0, line - Coat * 0.5f, 3.8f));
        head.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Custom, Mesh = ArrowHeadMesh, Color = Materials.LaneWhite, CastShadow = false });

        // A tall glowing mast over the box, seen across the town from the air; it goes with the paint once served.
        var beacon = mark.CreateChild("beacon");
        Prim.Part(beacon, "Mast", PrimitiveShape.Cylinder, new Vector3(0, BeaconMid, 0), new Vector3(1.8f, BeaconLength, 1.8f), Materials.BeaconGlow, emissive: true, shadow: false);
        Prim.Part(beacon, "Cap", PrimitiveShape.Sphere, new Vector3(0, BeaconCapAt, 0), new Vector3(BeaconCap), Materials.MarkerLamp, emissive: true, shadow: false);

        var marker = mark.CreateChild("marker", new Vector3(0, 9f, 0));
        for (int k = 0; k < 3; k++)
        {
            // Chevrons pointing down at the box; the blink runs them top to bottom.
            var lamp = Prim.Lamp(marker, $"lamp{k}", new Vector3(0, ChevronSpacing * (2 - k), 0), ChevronSize, Materials.MarkerLamp, PrimitiveShape.Cone);
            lamp.Transform.LocalRotation = Engine.Math.MathUtil.FromEuler(180, 0, 0);
        }
        mark.AddComponent(new MarkerClearance
        {
            Chevrons = marker, ChevronRadius = ChevronSize.X / 2, ChevronBottom = -ChevronSize.Y / 2, ChevronTop = 2 * ChevronSpacing + ChevronSize.Y / 2,
            Beacon = beacon, BeaconRadius = BeaconCap / 2, BeaconBottom = BeaconMid - BeaconLength / 2, BeaconTop = BeaconCapAt + BeaconCap / 2,
        });
        return (mark, marker);
    }

    /// <summary>Top of the last stop's landing pad.</summary>
    public const float PadTop = 0.1f;

    /// <summary>The arrow's head: a flat triangle one coat thick, its base at the origin, pointing along +Z.</summary>
    private static readonly MeshData ArrowHeadMesh = FlatTriangle(new Vector2(-0.9f, 0f), new Vector2(0.9f, 0f), new Vector2(0f, 1.6f), Coat);

    private static MeshData FlatTriangle(Vector2 a, Vector2 b, Vector2 c, float thickness)
    {
        // The top face only: it is never seen from below or edge-on from close enough for its sides to show.
        return new MeshData
        {
            Positions = new[] { new Vector3(a.X, thickness, a.Y), new Vector3(c.X, thickness, c.Y), new Vector3(b.X, thickness, b.Y) },
            Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            Indices = new[] { 0, 1, 2 },
        };
    }

    /// <summary>Child 1: the four corner triggers, each a grandchild of the stop, with glowing corner marks.</summary>
    private static (SceneObject Sensors, SceneObject[] Corners) SensorGroup(SceneObject root, float ground)
    {
        var sensors = root.CreateChild("sensors");
        string[] tags = { Tags.Park1, Tags.Park2, Tags.Park3, Tags.Park4 };
        var corners = new SceneObject[4];
        for (int k = 0; k < 4; k++)
        {
            var c = SensorCentres[k];
            var s = sensors.CreateChild(tags[k], new Vector3(c.X, 0, c.Y));
            s.Tag = tags[k];
            Prim.Trigger(s, Vector3.Zero, SensorSize);
            float cx = MathF.Sign(c.X) * (LandingWidth / 2 - 0.5f) - c.X, cz = MathF.Sign(c.Y) * (LandingLength / 2 - 0.5f) - c.Y;
            Prim.Part(s, "CornerMark", PrimitiveShape.Box, new Vector3(cx, ground + Coat * 0.5f, cz), new Vector3(1f, Coat, 1f), Materials.MarkerLamp, emissive: true, shadow: false);
            corners[k] = s;
        }
        return (sensors, corners);
    }

    /// <summary>Child 3: shelter, bench and sign, on the passengers' side behind them.</summary>
    private static void Shelter(SceneObject root)
    {
        var sh = root.CreateChild("shelter", new Vector3(7.4f, 0, 1.5f));
        Prim.Box(sh, "Roof", new Vector3(0, 2.7f, 0), new Vector3(2.6f, 0.15f, 6.4f), Materials.StopSign);
        Prim.Box(sh, "BackGlass", new Vector3(1.1f, 1.35f, 0), new Vector3(0.08f, 2.5f, 6f), Materials.Glass);
        Prim.Box(sh, "SideGlass", new Vector3(0.2f, 1.35f, 3.0f), new Vector3(1.7f, 2.5f, 0.08f), Materials.Glass);
        for (int s = -1; s <= 1; s += 2)
        {
            Prim.Box(sh, "Post", new Vector3(1.15f, 1.35f, s * 3.1f), new Vector3(0.14f, 2.7f, 0.14f), Materials.Metal);
            Prim.Box(sh, "Post", new Vector3(-1.15f, 1.35f, s * 3.1f), new Vector3(0.14f, 2.7f, 0.14f), Materials.Metal);
        }
        var bench = sh.CreateChild("bench", new Vector3(0.6f, 0, 0));
        bench.Transform.LocalRotation = Prim.Yaw(-90);
        Prim.Box(bench, "Seat", new Vector3(0, 0.45f, 0), new Vector3(3.6f, 0.08f, 0.5f), Materials.Bench);
        Prim.Box(bench, "Legs", new Vector3(0, 0.22f, 0), new Vector3(3.2f, 0.44f, 0.4f), Materials.MetalDark);
        Prim.Box(sh, "Ad", new Vector3(1.05f, 1.4f, -1.6f), new Vector3(0.04f, 1.8f, 1.2f), new Color4(250, 240, 200));

        var sign = root.CreateChild("sign", new Vector3(3.6f, 0, 7.6f));
        Prim.Cylinder(sign, "Pole", new Vector3(0, 1.6f, 0), 0.12f, 3.2f, Materials.Metal);
        Prim.Box(sign, "Plate", new Vector3(0, 3.1f, 0), new Vector3(0.08f, 0.9f, 0.9f), Materials.StopSign);
        Prim.Part(sign, "Badge", PrimitiveShape.Box, new Vector3(0, 3.1f, 0), new Vector3(0.1f, 0.5f, 0.5f), Color4.White, emissive: true, shadow: false);
        // Keep "sign" with the shelter group so the stop's child order stays 0..3.
        sign.SetParent(sh, worldPositionStays: true);
    }
}
