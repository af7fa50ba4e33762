using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Audio;
using SkyBus.Engine.Math;
using SkyBus.Engine.Physics;
using SkyBus.Engine.Rendering;
using SkyBus.Game.Core;
using Scene = SkyBus.Engine.Scene.Scene;
using SceneObject = SkyBus.Engine.Scene.SceneObject;

namespace SkyBus.Game.World;

public enum Livery { Stripe, TwoTone, Checker, Neon, DoubleDeck }

/// <summary>One bus of the fleet: looks, size and a suggested shop name and price.</summary>
public sealed record BusDesign(string Name, int Price, float Length, float Height, Color4 Body, Color4 Accent, Color4 Roof, Livery Livery, float Mass);

/// <summary>
/// A gameplay bus. The root carries the rigid body, the solid body collider and a larger trigger (so traffic cars
/// inside it are seen). Wheels spin about their local X; <see cref="MainRotor"/> spins about local Y and
/// <see cref="TailRotor"/> about local X (both start with no rotation of their own).
/// "campos": 0 default chase point, 1 cockpit (hidden, with <see cref="CockpitCamera"/>), 2 high chase, 3 low chase,
/// 4 drop-off viewpoint. "carsignals": child 0 right lamp, child 1 left lamp, both hidden.
/// </summary>
public sealed record BusParts(
    SceneObject Root,
    SceneObject Body,
    SceneObject Door,
    SceneObject PassengerRoot,
    IReadOnlyList<PassengerParts> Riders,
    SceneObject Campos,
    Camera CockpitCamera,
    SceneObject MainRotor,
    SceneObject TailRotor,
    IReadOnlyList<SceneObject> Wheels,
    SceneObject Headlights,
    SceneObject Backlights,
    SceneObject Carsignals,
    SceneObject Nitro,
    SceneObject EngineSoundObject,
    AudioSource EngineSound,
    RigidBody Rigidbody,
    float Mass,
    BusDesign Design);

/// <summary>A shop bus: the same looks, no physics, camera points or sound.</summary>
public sealed record BusDisplay(SceneObject Root, SceneObject MainRotor, SceneObject TailRotor, IReadOnlyList<SceneObject> Wheels, BusDesign Design);

/// <summary>The fleet, in shop order. Bus i here is bus i in the shop and in the gameplay scene's bus holder.</summary>
public static class BusModels
{
    public const float Width = 2.9f;
    /// <summary>Bottom of the body above the ground; below it are the wheels.</summary>
    public const float Floor = 0.45f;
    public const float WheelDiameter = 1.0f;

    public static readonly IReadOnlyList<BusDesign> Fleet = new[]
    {
        new BusDesign("City Hopper", 0, 10.5f, 3.3f, new Color4(250, 196, 40), new Color4(40, 140, 80), new Color4(236, 236, 230), Livery.Stripe, MassFor(10.5f)),
        new BusDesign("Metro Glider", 6000, 11.5f, 3.3f, new Color4(214, 44, 44), new Color4(245, 245, 245), new Color4(200, 200, 204), Livery.TwoTone, MassFor(11.5f)),
        new BusDesign("Sky Liner", 15000, 12f, 3.4f, new Color4(40, 110, 210), new Color4(200, 210, 220), new Color4(230, 236, 240), Livery.Checker, MassFor(12f)),
        new BusDesign("Night Owl", 28000, 12.5f, 3.4f, new Color4(60, 40, 90), new Color4(60, 240, 220), new Color4(40, 30, 60), Livery.Neon, MassFor(12.5f)),
        new BusDesign("Royal Double", 45000, 13f, 4.3f, new Color4(30, 110, 70), new Color4(230, 190, 60), new Color4(30, 90, 60), Livery.DoubleDeck, MassFor(13f)),
    };

    /// <summary>8,000 kg for the shortest bus up to 14,000 kg for the longest.</summary>
    public static float MassFor(float length) => MathF.Round(8000f + System.Math.Clamp((length - 10.5f) / 2.5f, 0f, 1f) * 6000f);

    /// <summary>
    /// How a chase view frames the bus, as slopes below the level line of sight (the follow camera looks level):
    /// <c>Rear</c> to the bottom of the bus's rear, <c>Roof</c> to the front edge of its roof. Every bus then fills
    /// the same band of the screen and leaves the same band of town above it, however long or tall it is.
    /// </summary>
    public readonly record struct ChaseFraming(float Rear, float Roof);

    /// <summary>Default view: the bus below the middle of the screen, clear of the speedometer, the street ahead seen over its roof.</summary>
    public static readonly ChaseFraming ChaseView = new(0.34f, 0.085f);
    public static readonly ChaseFraming ChaseHighView = new(0.37f, 0.175f);
    /// <summary>Low behind the bus, looking along its flank under the roof line.</summary>
    public static readonly ChaseFraming ChaseLowView = new(0.31f, -0.02f);

    /// <summary>The chase point behind a bus of this length and height that gives <paramref name="framing"/>.</summary>
    public static Vector3 ChasePoint(float length, float height, ChaseFraming framing)
    {
        float back = (height - Floor + framing.Roof * length) / (framing.Rear - framing.Roof);
        return new Vector3(0, Floor + framing.Rear * back, -(length / 2 + back));
    }

    /// <summary>Builds every bus of the fleet under <paramref name="holder"/>, at its origin, all hidden.</summary>
    public static List<BusParts> Build(Scene scene, SceneObject holder, AudioClip? engineClip = null)
    {
        var list = new List<BusParts>(Fleet.Count);
        for (int i = 0; i < Fleet.Count; i++) list.Add(BuildBus(holder, i, Fleet[i], engineClip));
        return list;
    }

    /// <summary>Shop models under <paramref name="holder"/>; bus 0 shown, the others hidden.</summary>
    public static List<BusDisplay> BuildDisplay(Scene scene, SceneObject holder)
    {
        var list = new List<BusDisplay>(Fleet.Count);
        for (int i = 0; i < Fleet.Count; i++)
        {
            var display = BuildDisplay(holder, i);
            display.Root.SetActive(i == 0);
            list.Add(display);
        }
        return list;
    }

    /// <summary>Bus <paramref name="index"/>'s display model alone, shown, under <paramref name="holder"/>.</summary>
    public static BusDisplay BuildDisplay(SceneObject holder, int index)
    {
        var design = Fleet[index];
        var root = holder.CreateChild($"Bus{index}");
        var m = Model(root, design, rng: new Random(index + 1), riders: false);
        return new BusDisplay(root, m.MainRotor, m.TailRotor, m.Wheels, design);
    }

    private static BusParts BuildBus(SceneObject holder, int index, BusDesign design, AudioClip? engineClip)
    {
        var root = holder.CreateChild($"Bus{index}");
        var m = Model(root, design, new Random(index + 1), riders: true);
        float l = design.Length, h = design.Height;

        var campos = root.CreateChild("campos");
        campos.CreateChild("chase", ChasePoint(l, h, ChaseView));
        // Just ahead of the windscreen at the driver's eye height: inside the cab the glass would hide the street.
        var cockpitLocal = new Vector3(0.6f, 2.3f, l / 2 + 0.25f);
        var cockpit = campos.CreateChild("cockpit", cockpitLocal);
        var cam = cockpit.AddComponent(new Camera { FieldOfView = 72f, Near = 0.1f });
        cockpit.SetActive(false);
        campos.CreateChild("chaseHigh", ChasePoint(l, h, ChaseHighView));
        campos.CreateChild("chaseLow", ChasePoint(l, h, ChaseLowView));
        // Ahead and to the door side, turned back toward the door to watch the passengers leave.
        var dropAt = new Vector3(10f, 3.2f, DoorZ(l) + 8f);
        var drop = campos.CreateChild("dropoff", dropAt);
        drop.Transform.LocalRotation = Prim.Yaw(MathF.Atan2(Width / 2 - dropAt.X, DoorZ(l) - 1f - dropAt.Z) * MathUtil.Rad2Deg);
        campos.AddComponent(new ChaseMount { Cockpit = cockpit, CockpitLocal = cockpitLocal });

        var soundObj = root.CreateChild("HeliSound", new Vector3(0, h, 0));
        var sound = soundObj.AddComponent(new AudioSource { Clip = engineClip, Loop = true, PlayOnShow = true, Volume = 0.55f });

        var rb = root.AddComponent(new RigidBody { Mass = design.Mass, Drag = 0.2f, AngularDrag = 1f });
        Prim.Solid(root, new Vector3(0, h / 2, 0), new Vector3(Width, h, l));
        // No lower than the body: the stops' corner sensors lie on the ground and must feel the bus only once it is down.
        Prim.Trigger(root, new Vector3(0, (h + 1f) / 2, 0), new Vector3(Width + 2f, h + 1f, l + 2f));

        root.SetActive(false);
        return new BusParts(root, m.Body, m.Door!, m.PassengerRoot!, m.Riders, campos, cam, m.MainRotor, m.TailRotor, m.Wheels,
            m.Headlights, m.Backlights, m.Carsignals, m.Nitro, soundObj, sound, rb, design.Mass, design);
    }

    private sealed record Parts(SceneObject Body, SceneObject? Door, SceneObject? PassengerRoot, List<PassengerParts> Riders,
        SceneObject MainRotor, SceneObject TailRotor, List<SceneObject> Wheels, SceneObject Headlights, SceneObject Backlights,
        SceneObject Carsignals, SceneObject Nitro);

    /// <summary>Door position along the bus: the front door, on the right.</summary>
    public static float DoorZ(float length) => length / 2 - 1.8f;

    private static Parts Model(SceneObject root, BusDesign design, Random rng, bool riders)
    {
        float l = design.Length, h = design.Height, w = Width, hw = Width / 2;
        var body = root.CreateChild("body");
        float bodyH = h - Floor;
        Prim.Box(body, "shell", new Vector3(0, Floor + bodyH / 2, 0), new Vector3(w, bodyH, l), design.Body);
        Prim.Box(body, "skirt", new Vector3(0, Floor + 0.22f, 0), new Vector3(w + 0.04f, 0.44f, l - 0.3f), design.Body.Scale(0.7f));
        Prim.Box(body, "roof", new Vector3(0, h + 0.08f, 0), new Vector3(w - 0.3f, 0.16f, l - 0.8f), design.Roof);
        Prim.Box(body, "bumperF", new Vector3(0, Floor + 0.25f, l / 2 + 0.08f), new Vector3(w, 0.4f, 0.16f), Materials.Bumper);
        Prim.Box(body, "bumperR", new Vector3(0, Floor + 0.25f, -l / 2 - 0.08f), new Vector3(w, 0.4f, 0.16f), Materials.Bumper);

        // Windows: one band per deck, broken by the door on the right and by thin pillars.
        float doorZ = DoorZ(l);
        bool doubleDeck = design.Livery == Livery.DoubleDeck;
        float deckH = doubleDeck ? bodyH / 2 : bodyH;
        int decks = doubleDeck ? 2 : 1;
        for (int d = 0; d < decks; d++)
        {
            float y0 = Floor + deckH * d + (d == 0 ? 1.25f : 0.45f), y1 = Floor + deckH * (d + 1) - 0.3f;
            float wy = (y0 + y1) / 2, wh = y1 - y0;
            Prim.Box(body, "windowsL", new Vector3(-hw - 0.02f, wy, -0.3f), new Vector3(0.05f, wh, l - 2.2f), Materials.WindowGlass);
            if (d == 0)
            {
                float rearEnd = doorZ - 0.9f, rearStart = -l / 2 + 0.8f;
                Prim.Box(body, "windowsR", new Vector3(hw + 0.02f, wy, (rearStart + rearEnd) / 2), new Vector3(0.05f, wh, rearEnd - rearStart), Materials.WindowGlass);
                Prim.Box(body, "windowsRF", new Vector3(hw + 0.02f, wy, (doorZ + 0.9f + l / 2 - 0.5f) / 2), new Vector3(0.05f, wh, l / 2 - 0.5f - doorZ - 0.9f), Materials.WindowGlass);
            }
            else Prim.Box(body, "windowsR", new Vector3(hw + 0.02f, wy, -0.3f), new Vector3(0.05f, wh, l - 2.2f), Materials.WindowGlass);
            for (float z = -l / 2 + 2.4f; z < l / 2 - 1.2f; z += 1.7f)
            {
                Prim.Box(body, "pillar", new Vector3(-hw - 0.045f, wy, z), new Vector3(0.05f, wh, 0.14f), design.Body);
                if (d == 1 || z < doorZ - 1.0f || z > doorZ + 1.0f)
                    Prim.Box(body, "pillar", new Vector3(hw + 0.045f, wy, z), new Vector3(0.05f, wh, 0.14f), design.Body);
            }
            if (d == decks - 1 || doubleDeck)
                Prim.Box(body, "windscreen", new Vector3(0, wy - (d == 0 ? 0.2f : 0f), l / 2 + 0.02f), new Vector3(w - 0.3f, wh + (d == 0 ? 0.4f : 0f), 0.05f), Materials.WindowGlass);
            Prim.Box(body, "rearWindow", new Vector3(0, wy + 0.15f, -l / 2 - 0.02f), new Vector3(w - 0.5f, wh * 0.75f, 0.05f), Materials.WindowGlass);
        }
        Prim.Part(body, "destination", PrimitiveShape.Box, new Vector3(0, h - 0.2f, l / 2 + 0.04f), new Vector3(w - 0.9f, 0.28f, 0.04f), new Color4(255, 170, 40), emissive: true, shadow: false);
        RearFace(body, design);
        Prim.Box(body, "grille", new Vector3(0, Floor + 0.55f, l / 2 + 0.02f), new Vector3(w - 1.4f, 0.35f, 0.04f), Materials.Chrome);

        PaintLivery(body, design);

        // Rotor mast and tail fin.
        Prim.Cylinder(body, "mast", new Vector3(0, h + 0.35f, 0.3f), 0.35f, 0.7f, Materials.MetalDark);
        Prim.Box(body, "tailFin", new Vector3(0, h + 0.6f, -l / 2 + 0.9f), new Vector3(0.22f, 1.2f, 1.6f), design.Accent);

        var main = root.CreateChild("mainrotor", new Vector3(0, h + 0.75f, 0.3f));
        Prim.Cylinder(main, "hub", Vector3.Zero, 0.6f, 0.3f, Materials.Chrome);
        Prim.Box(main, "blade", Vector3.Zero, new Vector3(l * 0.95f, 0.06f, 0.45f), Materials.Rotor);
        Prim.Box(main, "blade", Vector3.Zero, new Vector3(0.45f, 0.06f, l * 0.95f), Materials.Rotor);

        var tail = root.CreateChild("tailrotor", new Vector3(0.2f, h + 0.85f, -l / 2 + 0.7f));
        Prim.Part(tail, "hub", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.3f, 0.12f, 0.3f), Materials.Chrome).Transform.LocalRotation = MathUtil.FromEuler(0, 0, 90);
        Prim.Box(tail, "blade", new Vector3(0.06f, 0, 0), new Vector3(0.05f, 2.0f, 0.22f), Materials.Rotor);
        Prim.Box(tail, "blade", new Vector3(0.06f, 0, 0), new Vector3(0.05f, 0.22f, 2.0f), Materials.Rotor);

        var wheels = new List<SceneObject>();
        var axles = new List<float> { l / 2 - 2.1f, -l / 2 + 2.3f };
        if (l >= 12.5f) axles.Add(-l / 2 + 3.5f);
        foreach (float z in axles)
            for (int s = -1; s <= 1; s += 2)
                wheels.Add(Wheel(root, $"wheel{(z > 0 ? "F" : "R")}{(s < 0 ? "L" : "R")}", new Vector3(s * (hw - 0.32f), WheelDiameter / 2, z), s));

        var headlights = root.CreateChild("headlights");
        for (int s = -1; s <= 1; s += 2)
            Prim.Lamp(headlights, "headlight", new Vector3(s * (hw - 0.45f), Floor + 0.55f, l / 2 + 0.05f), new Vector3(0.5f, 0.28f, 0.04f), Materials.Headlight);

        var back = root.CreateChild("backlights");
        for (int s = -1; s <= 1; s += 2)
            Prim.Lamp(back, "brake", new Vector3(s * (hw - 0.4f), Floor + 0.55f, -l / 2 - 0.05f), new Vector3(0.55f, 0.32f, 0.05f), Materials.BrakeLight);
        back.SetActive(false);

        var signals = root.CreateChild("carsignals");
        for (int k = 0; k < 2; k++)
        {
            float s = k == 0 ? 1 : -1; // child 0 right, child 1 left
            var lamp = signals.CreateChild(k == 0 ? "right" : "left");
            Prim.Lamp(lamp, "front", new Vector3(s * (hw - 0.12f), Floor + 0.9f, l / 2 + 0.05f), new Vector3(0.3f, 0.2f, 0.05f), Materials.Indicator);
            Prim.Lamp(lamp, "rear", new Vector3(s * (hw - 0.12f), Floor + 0.95f, -l / 2 - 0.05f), new Vector3(0.3f, 0.2f, 0.05f), Materials.Indicator);
            Prim.Lamp(lamp, "side", new Vector3(s * (hw + 0.03f), Floor + 0.5f, l / 2 - 1.0f), new Vector3(0.04f, 0.14f, 0.3f), Materials.Indicator);
            lamp.SetActive(false);
        }

        var nitro = root.CreateChild("nitro", new Vector3(0, Floor + 0.4f, -l / 2 - 0.2f));
        for (int s = -1; s <= 1; s += 2)
        {
            var flame = Prim.Part(nitro, "flame", PrimitiveShape.Cone, new Vector3(s * 0.8f, 0, -0.9f), new Vector3(0.55f, 1.8f, 0.55f), Materials.Nitro, emissive: true, shadow: false);
            flame.Transform.LocalRotation = MathUtil.FromEuler(-90, 0, 0);
            Prim.Part(flame, "core", PrimitiveShape.Cone, new Vector3(0, -0.3f, 0), new Vector3(0.28f, 1.1f, 0.28f), new Color4(230, 245, 255), emissive: true, shadow: false);
        }
        nitro.SetActive(false);

        SceneObject? door = null, pRoot = null;
        var riderList = new List<PassengerParts>();
        if (riders)
        {
            // The door marker sits at a figure's hip height, so passengers walk to it level with the ground.
            door = root.CreateChild("door", new Vector3(hw + 0.05f, PassengerFigure.HipHeight, doorZ));
            door.Tag = Tags.Door;
            Prim.Box(door, "doorGlass", new Vector3(0, Floor + 1.1f - PassengerFigure.HipHeight, 0), new Vector3(0.05f, 2.2f, 1.3f), Materials.WindowGlass.Scale(1.3f));
            Prim.Box(door, "doorSplit", new Vector3(0.01f, Floor + 1.1f - PassengerFigure.HipHeight, 0), new Vector3(0.05f, 2.2f, 0.06f), design.Body.Scale(0.6f));

            pRoot = root.CreateChild("Passenger");
            for (int k = 0; k < 5; k++)
            {
                var r = PassengerFigure.Build(pRoot, $"Rider{k}", new Vector3(0.7f, 0, doorZ - 1.2f - k * 1.1f), 90f, 100 + k * 13 + rng.Next(50));
                r.Root.SetActive(false);
                riderList.Add(r);
            }
        }
        else
        {
            Prim.Box(body, "doorGlass", new Vector3(hw + 0.05f, Floor + 1.1f, doorZ), new Vector3(0.05f, 2.2f, 1.3f), Materials.WindowGlass.Scale(1.3f));
        }
        return new Parts(body, door, pRoot, riderList, main, tail, wheels, headlights, back, signals, nitro);
    }

    /// <summary>The back of the bus, which the chase view looks at most: lamps, engine louvres, plate and route sign.</summary>
    private static void RearFace(SceneObject body, BusDesign design)
    {
        float l = design.Length, hw = Width / 2, z = -l / 2 - 0.03f;
        for (int s = -1; s <= 1; s += 2)
        {
            Prim.Box(body, "tailLamp", new Vector3(s * (hw - 0.3f), Floor + 0.95f, z), new Vector3(0.4f, 0.7f, 0.04f), new Color4(150, 24, 24));
            Prim.Box(body, "tailAmber", new Vector3(s * (hw - 0.3f), Floor + 1.42f, z), new Vector3(0.4f, 0.2f, 0.04f), new Color4(200, 120, 30));
        }
        Prim.Box(body, "engineGrille", new Vector3(0, Floor + 0.95f, z), new Vector3(Width - 1.4f, 0.7f, 0.04f), Materials.MetalDark);
        for (int k = 0; k < 4; k++)
            Prim.Box(body, "louvre", new Vector3(0, Floor + 0.7f + k * 0.17f, z - 0.02f), new Vector3(Width - 1.55f, 0.05f, 0.03f), Materials.Metal);
        Prim.Box(body, "plate", new Vector3(0, Floor + 0.42f, -l / 2 - 0.2f), new Vector3(0.7f, 0.2f, 0.03f), new Color4(240, 236, 210));
        Prim.Part(body, "rearRoute", PrimitiveShape.Box, new Vector3(0, design.Height - 0.25f, z), new Vector3(0.9f, 0.26f, 0.04f), new Color4(255, 170, 40), emissive: true, shadow: false);
        Prim.Box(body, "rearBand", new Vector3(0, Floor + 1.4f, z + 0.01f), new Vector3(Width - 0.02f, 0.12f, 0.04f), design.Accent);
    }

    private static SceneObject Wheel(SceneObject root, string name, Vector3 pos, int side)
    {
        // The wheel object itself stays unrotated so it spins about its own X; the tyre child lies on its side.
        var w = root.CreateChild(name, pos);
        Prim.Part(w, "tyre", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(WheelDiameter, 0.4f, WheelDiameter), Materials.Tyre)
            .Transform.LocalRotation = MathUtil.FromEuler(0, 0, 90);
        Prim.Part(w, "hubcap", PrimitiveShape.Cylinder, new Vector3(side * 0.16f, 0, 0), new Vector3(0.55f, 0.1f, 0.55f), Materials.Hub)
            .Transform.LocalRotation = MathUtil.FromEuler(0, 0, 90);
        Prim.Box(w, "spoke", new Vector3(side * 0.2f, 0, 0), new Vector3(0.06f, 0.5f, 0.1f), Materials.MetalDark);
        Prim.Box(w, "spoke", new Vector3(side * 0.2f, 0, 0), new Vector3(0.06f, 0.1f, 0.5f), Materials.MetalDark);
        return w;
    }

    private static void PaintLivery(SceneObject body, BusDesign design)
    {
        float l = design.Length, hw = Width / 2;
        switch (design.Livery)
        {
            case World.Livery.Stripe:
                for (int s = -1; s <= 1; s += 2)
                {
                    Prim.Box(body, "stripe", new Vector3(s * (hw + 0.03f), Floor + 0.85f, 0), new Vector3(0.04f, 0.3f, l - 0.2f), design.Accent);
                    Prim.Box(body, "stripeThin", new Vector3(s * (hw + 0.03f), Floor + 1.1f, 0), new Vector3(0.04f, 0.08f, l - 0.2f), design.Accent);
                }
                break;
            case World.Livery.TwoTone:
                for (int s = -1; s <= 1; s += 2)
                    Prim.Box(body, "lowerTone", new Vector3(s * (hw + 0.025f), Floor + 0.6f, 0), new Vector3(0.04f, 0.8f, l - 0.1f), design.Accent);
                Prim.Box(body, "frontTone", new Vector3(0, Floor + 0.6f, l / 2 + 0.01f), new Vector3(Width - 0.1f, 0.8f, 0.03f), design.Accent);
                break;
            case World.Livery.Checker:
                for (int s = -1; s <= 1; s += 2)
                    for (int k = 0; k < (int)(l / 0.8f) - 1; k++)
                        if (k % 2 == 0)
                            Prim.Box(body, "check", new Vector3(s * (hw + 0.03f), Floor + 0.95f + (k % 4 == 0 ? 0 : 0.25f), -l / 2 + 0.8f + k * 0.8f), new Vector3(0.04f, 0.25f, 0.8f), design.Accent);
                break;
            case World.Livery.Neon:
                for (int s = -1; s <= 1; s += 2)
                {
                    Prim.Part(body, "neon", PrimitiveShape.Box, new Vector3(s * (hw + 0.03f), Floor + 0.9f, 0), new Vector3(0.04f, 0.1f, l - 0.2f), design.Accent, emissive: true, shadow: false);
                    Prim.Part(body, "neonRoof", PrimitiveShape.Box, new Vector3(s * (hw - 0.05f), design.Height - 0.05f, 0), new Vector3(0.08f, 0.08f, l - 0.4f), design.Accent, emissive: true, shadow: false);
                }
                break;
            case World.Livery.DoubleDeck:
                for (int s = -1; s <= 1; s += 2)
                {
                    Prim.Box(body, "deckBand", new Vector3(s * (hw + 0.03f), Floor + (design.Height - Floor) / 2 + 0.05f, 0), new Vector3(0.04f, 0.3f, l - 0.1f), design.Accent);
                    Prim.Box(body, "goldLine", new Vector3(s * (hw + 0.03f), Floor + 0.7f, 0), new Vector3(0.04f, 0.08f, l - 0.2f), design.Accent);
                }
                break;
        }
    }
}
