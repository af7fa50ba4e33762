/*
 * Builds a self-contained flying scene for tests and gives typed access to its parts. Start
 * registers one scene at index 0, whose builder, Build, creates the ground, bus, HUD, cameras,
 * sound and small moving objects in code, wiring components to parts made earlier in the same
 * method. A test keeps the returned host and can pass it to BusRigParts, which looks the objects
 * up by the names Build gave them. A renamed object therefore has to change in both classes.
 */
using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Audio;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Physics;
using SkyBus.Engine.Rendering;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using SkyBus.Game.Bus;

namespace SkyBus.Tests.Fixtures;

/// <summary>
/// A small flying-bus scene: a ground slab, one bus (body, collider, flight model, key panel, two rotors, nitro,
/// engine sound, five camera points, speedometer, altitude readout, pad lift), a follow camera with its controller,
/// a sound player, a typing text, a wheel, a coin and a free marker object.
/// </summary>
public static class BusRig
{
    /// <summary>
    /// Ties several values together: the collider is 3.2 high, a centre at 1.6 puts its underside
    /// at y = 0, the main rotor sits 0.3 above its top, and the altitude readout takes the same
    /// number as its ground level.
    /// </summary>
    public const float HalfHeight = 1.6f;
    public static readonly Vector3 BusSize = new(3f, HalfHeight * 2f, 11f);

    /// <summary>
    /// Init-only, because the scene builder captures the instance and reads it when the scene is
    /// built, not when Start is called.
    /// </summary>
    public sealed class Options
    {
        /// <summary>Height of the bus's centre; <see cref="HalfHeight"/> rests it on the ground.</summary>
        public float StartHeight { get; init; } = HalfHeight;
        /// <summary>Starts out of ground mode with the engine force that hovers at the start height.</summary>
        public bool Airborne { get; init; }
        /// <summary>Radio clips the sound player gets (null: the sound bank's).</summary>
        public int? RadioClips { get; init; }
    }

    public static HeadlessHost Start(Options? options = null)
    {
        var o = options ?? new Options();
        return new HeadlessHost(e => e.Scenes.Register(new SceneDefinition(0, "BusRig", s => Build(s, o))));
    }

    /// <summary>
    /// Sets height and Airborne together: a raised StartHeight alone would leave the controller
    /// without the hover force that Build gives an airborne bus.
    /// </summary>
    public static HeadlessHost StartAirborne(float height = 20f) => Start(new Options { StartHeight = height, Airborne = true });

    private static void Build(Scene s, Options o)
    {
        // A slab 1 thick centred at y = −0.5 has its top face at y = 0, which is what lets a bus
        // centred at HalfHeight rest on it.
        var ground = s.CreateObject("Ground", new Vector3(0, -0.5f, 0));
        ground.AddComponent(new BoxCollider { Size = new Vector3(400, 1, 400) });

        var bus = s.CreateObject("Bus", new Vector3(0, o.StartHeight, 0));
        var body = bus.AddComponent(new RigidBody());
        bus.AddComponent(new BoxCollider { Size = BusSize });
        var engineSound = bus.AddComponent(new AudioSource { Clip = SoundBank.Shared.Engine, Loop = true, PlayOnShow = true });
        var panel = bus.AddComponent(new ControlPanel());
        var main = bus.CreateChild("MainRotor", new Vector3(0, HalfHeight + 0.3f, 0)).AddComponent(new HeliRotorController { RotateAxis = HeliRotorController.Axis.Y });
        var tail = bus.CreateChild("TailRotor", new Vector3(0.8f, 0.5f, -5.4f)).AddComponent(new HeliRotorController { RotateAxis = HeliRotorController.Axis.X });
        // Kept as an object rather than a component, since the controller below takes the whole
        // object; it starts inactive, so the cone is not shown at the start.
        var nos = bus.CreateChild("Nos", new Vector3(0, 0, -5.8f));
        nos.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cone, Emissive = true });
        nos.SetActive(false);
        // Comes after the sound, panel, body, rotors and nitro object because the initializer
        // needs references to each of them.
        var heli = bus.AddComponent(new HelicopterController
        {
            HelicopterSound = engineSound,
            ControlPanel = panel,
            HelicopterModel = body,
            MainRotorController = main,
            SubRotorController = tail,
            NosParticles = nos,
        });
        // Tuning goes in before the airborne block, so the ground flag and engine force set there
        // are the last values written to the controller here.
        BusTuning.Apply(heli, body);
        if (o.Airborne)
        {
            heli.IsOnGround = false;
            // The force is worked out for the start height, so changing StartHeight changes it
            // too; a fixed number would not follow the height.
            heli.EngineForce = BusTuning.HoverForce(o.StartHeight);
        }
        bus.AddComponent(new PadLift());

        // Child order matters here: the drop-off view is picked by index further down, so a camera
        // point inserted before it would shift that lookup.
        var campos = bus.CreateChild("campos");
        campos.CreateChild("Chase", new Vector3(0, 6, -16));
        var own = campos.CreateChild("Cockpit", new Vector3(0, 1, 5));
        own.AddComponent(new Camera());
        // The cockpit point carries its own Camera, so it is switched off to leave the view to the
        // other cameras until something activates it.
        own.SetActive(false);
        campos.CreateChild("High", new Vector3(0, 12, -20));
        campos.CreateChild("Side", new Vector3(10, 4, 0));
        campos.CreateChild("DropOff", new Vector3(9, 5, 9));

        var hud = s.CreateObject("Hud");
        hud.AddComponent(new Image { Size = new Vector2(1280, 720) });
        var needle = hud.CreateChild("Needle").AddComponent(new Image { Size = new Vector2(6, 80) });
        var speedText = hud.CreateChild("SpeedText").AddComponent(new Text());
        var altText = hud.CreateChild("AltText").AddComponent(new Text());
        bus.AddComponent(new SpeedoMeterWorking { needleSprite = needle, sppedText = speedText });
        bus.AddComponent(new AltitudeReadout { altitudeText = altText, GroundLevel = HalfHeight });

        var camObj = s.CreateObject("Main Camera", new Vector3(0, 8, -20));
        camObj.AddComponent(new Camera());
        var follow = camObj.AddComponent(new FollowTargetCamera());
        var cams = s.CreateObject("CameraControl").AddComponent(new CameraController { smooth = follow });
        cams.SetDefaultCam(bus);

        var chase = s.CreateObject("Chase Camera", new Vector3(0, 20, -40));
        // Index 4 is DropOff, counting Chase 0, Cockpit 1, High 2, Side 3. The bus itself is the
        // first of the two views.
        chase.AddComponent(new SmoothFollow1 { target = bus, cameraSwitchView = new[] { bus, campos.GetChild(4) } });

        var soundObj = s.CreateObject(SoundManager.ObjectName);
        var sm = soundObj.AddComponent(new SoundManager
        {
            source1 = soundObj.CreateChild("Radio").AddComponent(new AudioSource()),
            source2 = soundObj.CreateChild("Effects").AddComponent(new AudioSource()),
        });
        // Fills the manager from the shared bank first; the optional block after it then replaces
        // only the radio list, so the order must stay.
        SoundBank.Shared.Apply(sm);
        // Null skips the block and keeps the bank's clips, whereas 0 enters it and leaves an empty
        // radio list. With 3, the clips are radio0, radio1 and radio2, each 100 zero samples long.
        if (o.RadioClips is int n)
        {
            var clips = new AudioClip[n];
            for (int i = 0; i < n; i++) clips[i] = new AudioClip("radio" + i, new float[100]);
            sm.radiosounds = clips;
        }

        var typed = s.CreateObject("Typed").AddComponent(new Text { Content = "Hi " });
        s.CreateObject("Typer").AddComponent(new TextTyping { text = typed, textSpeed = 0.1f });

        s.CreateObject("Wheel", new Vector3(50, 1, 50)).AddComponent(new rotateTyres { speed = 10f });
        s.CreateObject("Coin", new Vector3(52, 1, 50)).AddComponent(new RotateCoin { rotationvalue = 4f });
        s.CreateObject("Marker", new Vector3(30, 8, 12));
    }
}

/// <summary>The rig's parts, looked up once from a running host.</summary>
public sealed class BusRigParts
{
    /// <summary>
    /// Requires a scene that is already built, as it reads host.Scene at once. The second argument
    /// of each lookup names this class as the one asking.
    /// </summary>
    public BusRigParts(HeadlessHost host)
    {
        var s = host.Scene;
        Bus = s.FindRequired("Bus", "BusRigParts");
        Body = Bus.GetRequired<RigidBody>("BusRigParts");
        Heli = Bus.GetRequired<HelicopterController>("BusRigParts");
        Speedo = Bus.GetRequired<SpeedoMeterWorking>("BusRigParts");
        Campos = Bus.FindRequired("campos", "BusRigParts");
        Nos = Bus.FindRequired("Nos", "BusRigParts");
        MainRotor = Bus.FindRequired("MainRotor", "BusRigParts").GetRequired<HeliRotorController>("BusRigParts");
        Cams = s.FindRequired("CameraControl", "BusRigParts").GetRequired<CameraController>("BusRigParts");
        Follow = s.FindRequired("Main Camera", "BusRigParts").GetRequired<FollowTargetCamera>("BusRigParts");
        Chase = s.FindRequired("Chase Camera", "BusRigParts").GetRequired<SmoothFollow1>("BusRigParts");
        Sound = s.FindRequired(SoundManager.ObjectName, "BusRigParts").GetRequired<SoundManager>("BusRigParts");
        Typer = s.FindRequired("Typer", "BusRigParts").GetRequired<TextTyping>("BusRigParts");
        Typed = s.FindRequired("Typed", "BusRigParts").GetRequired<Text>("BusRigParts");
        SpeedText = s.FindRequired("SpeedText", "BusRigParts").GetRequired<Text>("BusRigParts");
        AltText = s.FindRequired("AltText", "BusRigParts").GetRequired<Text>("BusRigParts");
        Needle = s.FindRequired("Needle", "BusRigParts");
        Wheel = s.FindRequired("Wheel", "BusRigParts");
        Coin = s.FindRequired("Coin", "BusRigParts");
        Marker = s.FindRequired("Marker", "BusRigParts");
    }

    public SceneObject Bus { get; }
    public RigidBody Body { get; }
    public HelicopterController Heli { get; }
    public SpeedoMeterWorking Speedo { get; }
    public SceneObject Campos { get; }
    public SceneObject Nos { get; }
    public HeliRotorController MainRotor { get; }
    public CameraController Cams { get; }
    public FollowTargetCamera Follow { get; }
    public SmoothFollow1 Chase { get; }
    public SoundManager Sound { get; }
    public TextTyping Typer { get; }
    public Text Typed { get; }
    public Text SpeedText { get; }
    public Text AltText { get; }
    public SceneObject Needle { get; }
    public SceneObject Wheel { get; }
    public SceneObject Coin { get; }
    public SceneObject Marker { get; }

    /// <summary>Pitch, yaw and roll of the bus in degrees, each in (−180, 180].</summary>
    public Vector3 Attitude
    {
        get
        {
            var e = Bus.Transform.EulerAngles;
            return new Vector3(Signed(e.X), Signed(e.Y), Signed(e.Z));
        }
    }

    /// <summary>
    /// Folds by one turn only, so it expects degrees from 0 up to 360: 350 becomes −10, 181 becomes
    /// −179, and exactly 180 stays 180. An input of 540 or −200 would not land in the signed range.
    /// </summary>
    public static float Signed(float deg) => deg > 180f ? deg - 360f : deg;
}
