using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Math;
using SkyBus.Engine.Physics;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using SkyBus.Game.Bus;
using SkyBus.Game.Core;
using SkyBus.Game.Level;

namespace SkyBus.Game.Guidance;

/// <summary>
/// A small top-down view of the stop's landing box round the bus, nose up, shown while the target stop is close.
/// From the chase camera the box is under or behind the bus just when it matters; this shows which way to slide
/// and turn to get all four corners in, and goes green while the parking bar fills.
/// </summary>
public sealed class LandingScope : Component
{
    /// <summary>Horizontal metres from the bus to the target stop within which the scope shows.</summary>
    public const float Range = 20f;
    /// <summary>Canvas units per metre close in; farther off the view zooms out so the whole box stays on the panel.</summary>
    public const float Scale = 4f;
    /// <summary>Metres of the stop's box, across and along.</summary>
    public static readonly Vector2 PadMetres = new(5.5f, 14f);
    /// <summary>Canvas units between a piece and the panel's edge.</summary>
    private const float Margin = 4f;

    /// <summary>Canvas units per metre this frame.</summary>
    public float PixelsPerMetre { get; private set; } = Scale;

    public Image panel = null!;
    public Image pad = null!;
    /// <summary>The four corner sensors' boxes, park1..park4.</summary>
    public Image[] corners = Array.Empty<Image>();
    public Image bus = null!;
    public Image parkingbar = null!;

    private StopGuide _guide = null!;
    private GameCompleteScript _outcome = null!;
    private PlayerBus<checkparking> _buses = null!;
    private checkparking? _sized;
    private Vector2 _footprint;
    private bool _filling = true;

    private static readonly Color4 Out = Color4.Hex("#FFFFFF"), In = Color4.Hex("#3DDC84");

    public override void SceneStart()
    {
        string me = $"LandingScope on '{Owner.Path}'";
        if (panel == null || pad == null || bus == null || parkingbar == null || corners.Length != World.StopBuilder.SensorCentres.Length)
            throw new SceneDataException(me + " is missing its panel, pad, corners, bus or parking bar");
        _guide = Owner.GetRequired<StopGuide>(me);
        _outcome = Scene.FindRequired("GameComplete", me).GetRequired<GameCompleteScript>(me);
        _buses = new PlayerBus<checkparking>(Scene, me);
        Show(false);
    }

    public override void LateFrameStep()
    {
        var target = _guide.Target;
        var current = _buses.Current;
        if (target == null || current == null || !Constants.starttime || !_outcome.IsOpen) { Show(false); return; }
        var busT = current.Owner.Transform;
        Vector3 rel = target.Transform.Position - busT.Position;
        if (rel.X * rel.X + rel.Z * rel.Z > Range * Range) { Show(false); return; }
        // The farthest point of the box from the bus, however it is turned, fits inside the panel.
        float reach = MathF.Sqrt(rel.X * rel.X + rel.Z * rel.Z) + PadMetres.Length() / 2f;
        float scale = MathF.Min(Scale, (panel.Size.X / 2f - Margin) / reach);
        if (_sized != current || scale != PixelsPerMetre) Size(current, scale);

        // Into the bus's own level frame: x right, z forward, the nose pointing up the panel.
        float busYaw = Yaw(busT.Rotation);
        var toBus = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -busYaw);
        float padTurn = Yaw(target.Transform.Rotation) - busYaw;
        float degrees = -padTurn * MathUtil.Rad2Deg;
        Place(pad, Vector3.Transform(rel, toBus), degrees);
        var stopRot = target.Transform.Rotation;
        for (int i = 0; i < corners.Length; i++)
        {
            var c = World.StopBuilder.SensorCentres[i];
            Vector3 at = rel + Vector3.Transform(new Vector3(c.X, 0, c.Y), stopRot);
            Place(corners[i], Vector3.Transform(at, toBus), degrees);
        }
        pad.Outline = _guide.TargetIsLast ? Guidance.LastColor : Guidance.StopColor;
        bool filling = parkingbar.Fill > 0f;
        if (filling != _filling) { _filling = filling; bus.Color = filling ? In : Out; }
        Show(true);
    }

    /// <summary>Yaw about world up, radians, right-handed as the transforms turn (0 faces +z).</summary>
    private static float Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z);
    }

    private void Place(Image w, Vector3 local, float degrees)
    {
        w.Offset = new Vector2(local.X * PixelsPerMetre, -local.Z * PixelsPerMetre);
        w.Owner.Transform.LocalRotation = MathUtil.FromEuler(0, 0, degrees);
    }

    /// <summary>Every piece to the scale: the box, its corners, and the bus to its own footprint (its solid box's width and length).</summary>
    private void Size(checkparking current, float scale)
    {
        if (_sized != current)
        {
            _sized = current;
            var box = current.Owner.GetComponent<BoxCollider>();
            _footprint = box != null && !box.IsTrigger ? new Vector2(box.Size.X, box.Size.Z) : new Vector2(World.BusModels.Width, 11f);
        }
        PixelsPerMetre = scale;
        bus.Size = _footprint * scale;
        pad.Size = PadMetres * scale;
        var sensor = new Vector2(World.StopBuilder.SensorSize.X, World.StopBuilder.SensorSize.Z) * scale;
        for (int i = 0; i < corners.Length; i++) corners[i].Size = sensor;
    }

    private void Show(bool on)
    {
        if (panel.Owner.ActiveSelf != on) panel.Owner.SetActive(on);
    }
}
