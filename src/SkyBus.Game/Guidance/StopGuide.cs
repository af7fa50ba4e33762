using System.Globalization;
using System.Numerics;
using SkyBus.Engine.Math;
using SkyBus.Engine.Rendering;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using SkyBus.Game.Core;
using SkyBus.Game.Level;

namespace SkyBus.Game.Guidance;

/// <summary>
/// Points the way: a round marker with a bus glyph over each stop still to serve, a square flag marker over the
/// last stop once the passenger target is reached, and an arrow at the canvas edge with the distance in metres to
/// the nearest of them while it is off-screen.
/// </summary>
public sealed class StopGuide : Component
{
    /// <summary>Height above a stop's origin the marker points at: just over its blinking lamps.</summary>
    public const float MarkerHeight = 14f;
    /// <summary>How far inside the canvas edge a point must be to count as on screen, and where the arrow sits.</summary>
    public const float EdgeMargin = 56f;
    /// <summary>Metres with a ready-made text; farther shows the last one.</summary>
    public const int MaxMetres = 2000;

    private static readonly string[] MetreTexts = MakeMetreTexts();

    /// <summary>Round markers for the stops, one per stop a level can have.</summary>
    public GuideMarker[] stopMarkers = Array.Empty<GuideMarker>();
    public GuideMarker? lastMarker;
    public GuideArrow? arrow;

    private LevelManager _levels = null!;
    private SceneObject _lastStop = null!;
    private GameCompleteScript _outcome = null!;
    private readonly List<checkparking> _buses = new();
    private readonly List<Camera> _cameras = new();

    /// <summary>The stop the arrow leads to (nearest active stop, or the last stop once the target is reached), or null.</summary>
    public SceneObject? Target { get; private set; }
    public bool TargetIsLast { get; private set; }
    /// <summary>Whole metres from the bus to <see cref="Target"/>.</summary>
    public int TargetMetres { get; private set; }

    public override void SceneStart()
    {
        string me = $"StopGuide on '{Owner.Path}'";
        if (stopMarkers.Length == 0 || lastMarker == null || arrow == null) throw new SceneDataException(me + " is missing its markers or arrow");
        _levels = Scene.FindRequired("LevelManager", me).GetRequired<LevelManager>(me);
        _lastStop = Scene.FindRequired(World.StopBuilder.LastStopName, me);
        _outcome = Scene.FindRequired("GameComplete", me).GetRequired<GameCompleteScript>(me);
        var holder = Scene.FindRequired(Scenes.GameplayScene.BusHolderName, me);
        for (int i = 0; i < holder.ChildCount; i++)
            if (holder.GetChild(i).GetComponent<checkparking>() is { } p) _buses.Add(p);
        // The renderer draws from the first shown camera in the order cameras were added.
        var all = Scene.AllComponents;
        for (int i = 0; i < all.Count; i++) if (all[i] is Camera c) _cameras.Add(c);
        HideAll();
    }

    public override void LateFrameStep()
    {
        // Late, so the cameras have followed the bus this frame.
        var cam = FirstShownCamera();
        var bus = CurrentBus();
        if (cam == null || bus == null || !Constants.starttime || !_outcome.IsOpen) { HideAll(); return; }

        Vector3 from = bus.Owner.Transform.Position;
        SceneObject? nearest = null;
        float best = float.MaxValue;
        int used = 0;
        bool last = bus.PassengerLoaded && _lastStop.ActiveInHierarchy;
        if (last)
        {
            nearest = _lastStop;
            best = Vector3.Distance(from, _lastStop.Transform.Position);
            Place(lastMarker!, cam, _lastStop, best);
        }
        else
        {
            lastMarker!.Hide();
            var stops = _levels.ActivatedStops;
            for (int i = 0; i < stops.Count; i++)
            {
                var stop = stops[i];
                // A served stop hides its mark and sensors (children 0 and 1).
                if (!stop.ActiveInHierarchy || stop.ChildCount < 2 || !stop.GetChild(1).ActiveSelf) continue;
                float d = Vector3.Distance(from, stop.Transform.Position);
                if (d < best) { best = d; nearest = stop; }
                if (used < stopMarkers.Length) Place(stopMarkers[used++], cam, stop, d);
            }
        }
        for (int i = used; i < stopMarkers.Length; i++) stopMarkers[i].Hide();

        Target = nearest;
        TargetIsLast = nearest != null && last;
        if (nearest == null) { arrow!.Hide(); TargetMetres = 0; return; }
        TargetMetres = Metres(best);
        Vector3 point = nearest.Transform.Position + new Vector3(0, MarkerHeight, 0);
        if (OnScreen(cam, point, out _)) arrow!.Hide();
        else arrow!.Show(EdgeDirection(cam, point), TargetIsLast, MetreText(TargetMetres));
    }

    private static void Place(GuideMarker marker, Camera cam, SceneObject stop, float distance)
    {
        Vector3 point = stop.Transform.Position + new Vector3(0, MarkerHeight, 0);
        if (OnScreen(cam, point, out var at)) marker.Show(at, MetreText(Metres(distance)));
        else marker.Hide();
    }

    /// <summary>In front of the camera and inside the canvas by <see cref="EdgeMargin"/>.</summary>
    public static bool OnScreen(Camera cam, Vector3 world, out Vector2 canvas)
    {
        if (!CanvasProjection.WorldToCanvas(cam, world, out canvas)) return false;
        return canvas.X >= EdgeMargin && canvas.X <= Widget.CanvasWidth - EdgeMargin
            && canvas.Y >= EdgeMargin && canvas.Y <= Widget.CanvasHeight - EdgeMargin;
    }

    /// <summary>Unit direction on the canvas (y down) from its centre toward a world point, also for points behind.</summary>
    public static Vector2 EdgeDirection(Camera cam, Vector3 world)
    {
        Vector3 v = CanvasProjection.WorldToView(cam, world);
        var dir = new Vector2(v.X, -v.Y);
        // Straight behind has no side: point down, toward "turn around".
        if (v.Z < 0f && dir.LengthSquared() < 1e-4f) dir = new Vector2(0, 1);
        if (v.Z < 0f && MathF.Abs(dir.X) < 1e-3f) dir.X = 0f;
        float len = dir.Length();
        return len > 1e-6f ? dir / len : new Vector2(0, 1);
    }

    public static int Metres(float d) => (int)MathF.Round(d);

    /// <summary>"123 m", from a table made once.</summary>
    public static string MetreText(int metres) => MetreTexts[System.Math.Clamp(metres, 0, MaxMetres)];

    private static string[] MakeMetreTexts()
    {
        var t = new string[MaxMetres + 1];
        for (int i = 0; i <= MaxMetres; i++) t[i] = i.ToString(CultureInfo.InvariantCulture) + " m";
        return t;
    }

    private void HideAll()
    {
        for (int i = 0; i < stopMarkers.Length; i++) stopMarkers[i].Hide();
        lastMarker?.Hide();
        arrow?.Hide();
        Target = null;
        TargetIsLast = false;
    }

    private Camera? FirstShownCamera()
    {
        for (int i = 0; i < _cameras.Count; i++)
            if (_cameras[i].Owner.ActiveInHierarchy && _cameras[i].Enabled) return _cameras[i];
        return null;
    }

    private checkparking? CurrentBus()
    {
        for (int i = 0; i < _buses.Count; i++)
        {
            var b = _buses[i];
            if (b.Owner.ActiveInHierarchy && b.Owner.Tag == Tags.Player) return b;
        }
        return null;
    }
}

/// <summary>A marker widget over a stop: its root placed at the projected point, its distance text below.</summary>
public sealed class GuideMarker(SceneObject root, Image frame, Text distance)
{
    public SceneObject Root { get; } = root;
    public Text Distance { get; } = distance;
    public bool IsShown => Root.ActiveSelf;

    public Vector2 Position => frame.Offset;

    public void Show(Vector2 canvas, string text)
    {
        frame.Offset = canvas;
        Distance.Content = text;
        if (!Root.ActiveSelf) Root.SetActive(true);
    }

    public void Hide()
    {
        if (Root.ActiveSelf) Root.SetActive(false);
    }
}

/// <summary>
/// The edge arrow: a chevron (two bars meeting at the tip), and inward of it the target's shape (circle for a stop,
/// square for the last stop) with the distance. Children lay out against the canvas, so each part is placed in code.
/// </summary>
public sealed class GuideArrow(SceneObject root, Image barA, Image barB, Image stopIcon, Image lastIcon, Image distancePill, Text distance)
{
    public const float IconInset = 62f;

    public SceneObject Root { get; } = root;
    public Text Distance { get; } = distance;
    public bool IsShown => Root.ActiveSelf;
    /// <summary>Unit canvas direction (y down) the arrow points along.</summary>
    public Vector2 Direction { get; private set; }
    /// <summary>Canvas point of the chevron's tip.</summary>
    public Vector2 Tip { get; private set; }
    public bool ShowsLastStop => lastIcon.Owner.ActiveSelf;

    private float _shownAngle;
    private bool _angleSet;

    /// <summary>The arrow's tip runs on this ellipse round <see cref="Centre"/>, clear of the flight controls at the sides and bottom.</summary>
    public static readonly Vector2 Radii = new(360f, 200f);
    public static readonly Vector2 Centre = new(Widget.CanvasWidth / 2, 350f);

    public void Show(Vector2 dir, bool last, string text)
    {
        float ex = dir.X / Radii.X, ey = dir.Y / Radii.Y;
        Vector2 tip = Centre + dir / MathF.Sqrt(MathF.Max(1e-12f, ex * ex + ey * ey));
        Direction = dir;
        Tip = tip;
        barA.Offset = tip;
        barB.Offset = tip;
        // Widget angles turn counter-clockwise on screen, where y runs down.
        float deg = -MathF.Atan2(dir.Y, dir.X) * (180f / MathF.PI);
        if (!_angleSet || MathF.Abs(deg - _shownAngle) > 0.5f)
        {
            _angleSet = true;
            _shownAngle = deg;
            barA.Owner.Transform.LocalRotation = MathUtil.FromEuler(0, 0, Wrap(deg + 32f));
            barB.Owner.Transform.LocalRotation = MathUtil.FromEuler(0, 0, Wrap(deg - 32f));
        }
        Vector2 icon = tip - dir * IconInset;
        stopIcon.Offset = icon;
        lastIcon.Offset = icon;
        if (stopIcon.Owner.ActiveSelf == last) stopIcon.Owner.SetActive(!last);
        if (lastIcon.Owner.ActiveSelf != last) lastIcon.Owner.SetActive(last);
        distancePill.Offset = icon + new Vector2(0, 24f);
        Distance.Content = text;
        if (!Root.ActiveSelf) Root.SetActive(true);
    }

    private static float Wrap(float deg) => ((deg % 360f) + 360f) % 360f;

    public void Hide()
    {
        if (Root.ActiveSelf) Root.SetActive(false);
    }
}
