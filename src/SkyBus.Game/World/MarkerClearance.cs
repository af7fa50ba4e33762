using System.Numerics;
using SkyBus.Engine.Physics;
using SkyBus.Engine.Scene;
using SkyBus.Game.Core;

namespace SkyBus.Game.World;

/// <summary>
/// Keeps a stop's chevrons and beacon mast out of the bus. Both stand over the landing box, so a bus coming down
/// onto it would pass through them: each shrinks away as the bus closes on it and is hidden before they touch,
/// then grows back once the bus has moved clear.
/// </summary>
public sealed class MarkerClearance : Component
{
    /// <summary>The chevron group (the blinking marker); it shrinks about its own origin.</summary>
    public SceneObject? Chevrons;
    /// <summary>The chevrons' reach from the marker's origin: radius, and the bottom and top in its own frame.</summary>
    public float ChevronRadius, ChevronBottom, ChevronTop;
    /// <summary>The beacon mast; it thins about its vertical axis.</summary>
    public SceneObject? Beacon;
    public float BeaconRadius, BeaconBottom, BeaconTop;

    /// <summary>Gap to the bus (m) at which a part is gone, and the distance over which it shrinks before that.</summary>
    public float Clear = 0.5f, Fade = 4f;
    /// <summary>Below this size a part is hidden rather than drawn as a speck.</summary>
    public const float HiddenBelow = 0.05f;
    /// <summary>Highest point of a bus above its body's roof: the tail rotor's blade tip.</summary>
    public const float AboveRoof = 1.9f;

    private SceneObject? _bus;
    private BoxCollider? _body;

    /// <summary>Size of the chevrons and the beacon, 0 (hidden) to 1.</summary>
    public float ChevronScale { get; private set; } = 1f;
    public float BeaconScale { get; private set; } = 1f;

    public override void LateFrameStep()
    {
        if (!FindBus()) return;
        var bus = _bus!.Transform;
        Vector3 size = _body!.Size * bus.LocalScale;
        float reach = MathF.Sqrt(size.X * size.X + size.Z * size.Z) / 2f;
        float bottom = bus.Position.Y + (_body.Center.Y - _body.Size.Y / 2f) * bus.LocalScale.Y;
        float top = bottom + size.Y + AboveRoof;
        if (Chevrons != null)
        {
            ChevronScale = Scale(Chevrons, bus.Position, reach, bottom, top, ChevronRadius, ChevronBottom, ChevronTop);
            Apply(Chevrons, new Vector3(ChevronScale), ChevronScale);
        }
        if (Beacon != null)
        {
            BeaconScale = Scale(Beacon, bus.Position, reach, bottom, top, BeaconRadius, BeaconBottom, BeaconTop);
            Apply(Beacon, new Vector3(BeaconScale, 1f, BeaconScale), BeaconScale);
        }
    }

    private bool FindBus()
    {
        if (_bus == null || !_bus.ActiveInHierarchy || _bus.Tag != Tags.Player)
        {
            _bus = Scene.FindWithTag(Tags.Player);
            _body = null;
            if (_bus == null) return false;
            // The body's solid box, not the larger trigger that looks out for traffic.
            var list = _bus.Components;
            for (int i = 0; i < list.Count && _body == null; i++)
                if (list[i] is BoxCollider { IsTrigger: false } b) _body = b;
        }
        return _body != null;
    }

    /// <summary>The part's size for the bus's gap to it: the bus is a column of <paramref name="reach"/> around its centre.</summary>
    private float Scale(SceneObject part, Vector3 busAt, float reach, float busBottom, float busTop, float radius, float partBottom, float partTop)
    {
        Vector3 at = part.Transform.Position;
        float side = MathF.Max(0f, new Vector2(at.X - busAt.X, at.Z - busAt.Z).Length() - reach - radius);
        float up = MathF.Max(0f, MathF.Max(at.Y + partBottom - busTop, busBottom - (at.Y + partTop)));
        float gap = MathF.Sqrt(side * side + up * up);
        return System.Math.Clamp((gap - Clear) / Fade, 0f, 1f);
    }

    private static void Apply(SceneObject part, Vector3 scale, float s)
    {
        bool shown = s >= HiddenBelow;
        if (part.ActiveSelf != shown) part.SetActive(shown);
        if (shown) part.Transform.LocalScale = scale;
    }
}
