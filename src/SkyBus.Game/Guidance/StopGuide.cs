using System.Globalization;
using System.Numerics;
using SkyBus.Engine.Math;
using SkyBus.Engine.Rendering;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using SkyBus.Game.Bus;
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
    /// <summary>HUD pieces guidance must stay clear of (panels, sticks, buttons, the hint banner); hidden ones don't count.</summary>
    public Widget[] hudBlockers = Array.Empty<Widget>();

    /// <summary>Heights on a stop's beacon column, from the marker's own point outward, tried when that point is off-screen.</summary>
    private static readonly float[] ColumnHeights = { MarkerHeight, 20f, 27f, 35f, 44f, 53f, 62f, 8f, 3f };
    /// <summary>
    /// Horizontal metres from the bus within which a stop whose foot is under the view's bottom edge gets the arrow
    /// pointing down at it rather than a mark up its beacon: close by, a mark high on the column sits ahead of the bus
    /// while the stop is under or behind it, and a newcomer flies on, away from it.
    /// </summary>
    public const float BelowRange = 45f;
    /// <summary>Clearance kept around HUD pieces, in canvas units.</summary>
    public const float HudClearance = 6f;
    private int _side = 1;
    private readonly Rect[] _blocks = new Rect[48];
    private int _blockCount;

    private LevelManager _levels = null!;
    private SceneObject _lastStop = null!;
    private GameCompleteScript _outcome = null!;
    private PlayerBus<checkparking> _bus = null!;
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
        _bus = new PlayerBus<checkparking>(Scene, me);
        // The renderer draws from the first shown camera in the order cameras were added.
        var all = Scene.AllComponents;
        for (int i = 0; i < all.Count; i++) if (all[i] is Camera c) _cameras.Add(c);
        HideAll();
    }

    public override void LateFrameStep()
    {
        // Late, so the cameras have followed the bus this frame.
        var cam = FirstShownCamera();
        var bus = _bus.Current;
        if (cam == null || bus == null || !Constants.starttime || !_outcome.IsOpen) { HideAll(); return; }
        GatherBlocks();

        Vector3 from = bus.Owner.Transform.Position;
        SceneObject? nearest = null;
        float best = float.MaxValue;
        int used = 0;
        bool last = bus.PassengerLoaded && _lastStop.ActiveInHierarchy;
        bool nearestShown = false;
        if (last)
        {
            nearest = _lastStop;
            best = Vector3.Distance(from, _lastStop.Transform.Position);
            nearestShown = Place(lastMarker!, cam, _lastStop, best, from);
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
                bool shown = used < stopMarkers.Length && Place(stopMarkers[used++], cam, stop, d, from);
                if (d < best) { best = d; nearest = stop; nearestShown = shown; }
            }
        }
        for (int i = used; i < stopMarkers.Length; i++) stopMarkers[i].Hide();

        Target = nearest;
        TargetIsLast = nearest != null && last;
        if (nearest == null) { arrow!.Hide(); TargetMetres = 0; return; }
        TargetMetres = Metres(best);
        // One sign per target: its marker while any of its beacon is in view, else the arrow.
        if (nearestShown) { arrow!.Hide(); return; }
        // Close by, the arrow points at the stop itself: its beacon's marker point is then above the view, and "up" misleads.
        Vector3 foot = nearest.Transform.Position;
        Vector3 point = Close(foot, from) ? foot : foot + new Vector3(0, MarkerHeight, 0);
        Vector2 dir = ArrowDirection(cam, point, ref _side);
        arrow!.Show(dir, TargetIsLast, MetreText(TargetMetres), View(cam), _blocks, _blockCount);
    }

    /// <summary>Shows <paramref name="marker"/> on the part of the stop's beacon column that is in view, clear of the HUD.</summary>
    private bool Place(GuideMarker marker, Camera cam, SceneObject stop, float distance, Vector3 bus)
    {
        Vector3 basePoint = stop.Transform.Position;
        if (FootBelowView(cam, basePoint, bus)) { marker.Hide(); return false; }
        for (int i = 0; i < ColumnHeights.Length; i++)
        {
            if (!OnScreen(cam, basePoint + new Vector3(0, ColumnHeights[i], 0), out var at)) continue;
            if (ClearOfHud(at, GuideMarker.Extent, View(cam), _blocks, _blockCount) is not Vector2 clear) continue;
            marker.Show(clear, MetreText(Metres(distance)), View(cam));
            return true;
        }
        marker.Hide();
        return false;
    }

    /// <summary>Within <see cref="BelowRange"/> of the bus, measured level.</summary>
    private static bool Close(Vector3 foot, Vector3 bus)
    {
        float dx = foot.X - bus.X, dz = foot.Z - bus.Z;
        return dx * dx + dz * dz <= BelowRange * BelowRange;
    }

    /// <summary>A stop within <see cref="BelowRange"/> of the bus whose foot is under the view's bottom edge or behind the camera.</summary>
    private static bool FootBelowView(Camera cam, Vector3 foot, Vector3 bus)
    {
        if (!Close(foot, bus)) return false;
        if (!CanvasProjection.WorldToCanvas(cam, foot, out var at)) return true;
        var v = View(cam);
        return at.Y > v.Y + v.H;
    }

    private void GatherBlocks()
    {
        _blockCount = 0;
        for (int i = 0; i < hudBlockers.Length && _blockCount < _blocks.Length; i++)
        {
            var w = hudBlockers[i];
            if (!w.Owner.ActiveInHierarchy) continue;
            var r = w.ComputeRect();
            _blocks[_blockCount++] = new Rect(r.X - HudClearance, r.Y - HudClearance, r.W + 2 * HudClearance, r.H + 2 * HudClearance);
        }
    }

    private static readonly Vector2[] Nudges =
    {
        new(0, -1), new(-1, 0), new(1, 0), new(-0.7f, -0.7f), new(0.7f, -0.7f), new(0, 1), new(-0.7f, 0.7f), new(0.7f, 0.7f),
    };

    /// <summary>
    /// The nearest place to <paramref name="at"/> for a group (its box given by <paramref name="extent"/>: left, top,
    /// right, bottom distances) that overlaps no HUD box and stays on the canvas; null when there is none nearby.
    /// </summary>
    public static Vector2? ClearOfHud(Vector2 at, Vector4 extent, Rect view, Rect[] blocks, int count)
    {
        if (!Overlaps(at, extent, blocks, count)) return at;
        for (float d = 16f; d <= 480f; d += 16f)
        {
            for (int i = 0; i < Nudges.Length; i++)
            {
                var p = at + Nudges[i] * d;
                if (p.X - extent.X < view.X || p.X + extent.Z > view.X + view.W || p.Y - extent.Y < view.Y || p.Y + extent.W > view.Y + view.H) continue;
                if (!Overlaps(p, extent, blocks, count)) return p;
            }
        }
        return null;
    }

    /// <summary>True when the box <paramref name="extent"/> round <paramref name="at"/> overlaps a HUD box.</summary>
    public static bool Overlaps(Vector2 at, Vector4 extent, Rect[] blocks, int count) =>
        GuideArrow.Hits(new Rect(at.X - extent.X, at.Y - extent.Y, extent.X + extent.Z, extent.Y + extent.W), blocks, count);

    /// <summary>In front of the camera and inside the canvas by <see cref="EdgeMargin"/>.</summary>
    public static bool OnScreen(Camera cam, Vector3 world, out Vector2 canvas)
    {
        if (!CanvasProjection.WorldToCanvas(cam, world, out canvas)) return false;
        var v = View(cam);
        return canvas.X >= v.X + EdgeMargin && canvas.X <= v.X + v.W - EdgeMargin
            && canvas.Y >= v.Y + EdgeMargin && canvas.Y <= v.Y + v.H - EdgeMargin;
    }

    /// <summary>The window's extent on the canvas, where guidance may go.</summary>
    private static Rect View(Camera cam) => CanvasProjection.ViewOf(cam);

    /// <summary>Unit direction on the canvas (y down) from its centre toward a world point, also for points behind.</summary>
    public static Vector2 EdgeDirection(Camera cam, Vector3 world)
    {
        int side = 1;
        return ArrowDirection(cam, world, ref side);
    }

    /// <summary>
    /// Where the edge arrow points (unit canvas direction, y down). A target inside the horizontal view (above or
    /// below the screen) is pointed at directly. One beside or behind sits on the side of the shorter turn, level
    /// with it when it is just out of view and sliding down that edge as it falls behind, so the arrow moves while
    /// the player turns. <paramref name="side"/> keeps the last side when the target is straight behind.
    /// </summary>
    public static Vector2 ArrowDirection(Camera cam, Vector3 world, ref int side)
    {
        Vector3 v = CanvasProjection.WorldToView(cam, world);
        float halfV = System.Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 360f;
        var view = View(cam);
        float halfH = MathF.Atan(MathF.Tan(halfV) * view.W / view.H);
        float bearing = MathF.Atan2(v.X, v.Z);
        float abs = MathF.Abs(bearing);
        if (abs < halfH && v.Z > 0f)
        {
            // In the horizontal view: off the top or the bottom. Point as the projection does.
            float sx = v.X / (v.Z * MathF.Tan(halfH)), sy = -v.Y / (v.Z * MathF.Tan(halfV));
            var d = new Vector2(sx * view.W, sy * view.H);
            float l = d.Length();
            if (l > 1e-4f) { side = d.X >= 0 ? 1 : -1; return d / l; }
        }
        // Straight behind (within a few degrees) keeps the side already shown instead of flickering.
        if (abs < MathF.PI - 0.1f || side == 0) side = bearing >= 0f ? 1 : -1;
        float level = MathF.Atan2(-v.Y, MathF.Sqrt(v.X * v.X + v.Z * v.Z));
        level = System.Math.Clamp(level, -0.6f, 0.6f);
        float behind = System.Math.Clamp((abs - halfH) / (MathF.PI - halfH), 0f, 1f);
        float angle = level + (BehindAngle - level) * behind;
        return new Vector2(side * MathF.Cos(angle), MathF.Sin(angle));
    }

    /// <summary>Radians from the horizontal (negative: up) where the arrow of a target straight behind sits: above the sticks at the bottom corners.</summary>
    public const float BehindAngle = -0.4f;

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

}

/// <summary>A marker widget over a stop: its root placed at the projected point, its distance text below.</summary>
public sealed class GuideMarker(SceneObject root, Image frame, Text distance)
{
    public SceneObject Root { get; } = root;
    public Text Distance { get; } = distance;
    public bool IsShown => Root.ActiveSelf;

    /// <summary>The canvas point the marker stands on, as last shown.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>The group's box round its point: the frame above it, the distance pill above that, the tip below.</summary>
    public static readonly Vector4 Extent = new(44f, 84f, 44f, 12f);

    /// <summary>Stands the marker on a canvas point; <paramref name="view"/> is the window's extent, which its offsets count from.</summary>
    public void Show(Vector2 canvas, string text, Rect view)
    {
        Position = canvas;
        frame.Offset = canvas - new Vector2(view.X, view.Y);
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

    /// <summary>The arrow's tip runs on an ellipse this far inside the window's edges.</summary>
    public static readonly Vector2 EdgeInset = new(50f, 42f);
    /// <summary>Fractions of the ellipse tried in turn when the edge is covered by the HUD.</summary>
    private static readonly float[] Reaches = { 1f, 0.86f, 0.72f, 0.58f, 0.44f };
    private const int SlideSteps = 41;
    private const float SlideDegrees = 2f;

    /// <summary>The whole group's box on the canvas as last shown: chevron, icon and distance.</summary>
    public Rect Bounds { get; private set; }

    /// <summary>Along its ellipse by default; drawn inward, step by step, until the group is clear of every HUD box.</summary>
    public void Show(Vector2 dir, bool last, string text, Rect view, Rect[]? blocks = null, int blockCount = 0)
    {
        var centre = new Vector2(view.X + view.W / 2, view.Y + view.H / 2);
        var radii = new Vector2(view.W / 2 - EdgeInset.X, view.H / 2 - EdgeInset.Y);
        Vector2 tip = default, icon = default, pillCentre = default;
        Rect box = default;
        Vector2 placed = dir;
        bool clear = false;
        // Out at the edge first, sliding a little along it past a HUD piece, and only then drawn inward.
        for (int ring = 0; ring < Reaches.Length && !clear; ring++)
        {
            for (int j = 0; j < SlideSteps && !clear; j++)
            {
                float turn = (j + 1) / 2 * SlideDegrees * MathF.PI / 180f * (j % 2 == 0 ? 1f : -1f);
                float cs = MathF.Cos(turn), sn = MathF.Sin(turn);
                var d = new Vector2(dir.X * cs - dir.Y * sn, dir.X * sn + dir.Y * cs);
                float ex = d.X / radii.X, ey = d.Y / radii.Y;
                float reach = Reaches[ring] / MathF.Sqrt(MathF.Max(1e-12f, ex * ex + ey * ey));
                Layout(centre + d * reach, d, out tip, out icon, out pillCentre, out box);
                placed = d;
                clear = blocks == null || !Hits(box, blocks, blockCount);
            }
        }
        dir = placed;
        Direction = dir;
        Tip = tip;
        Bounds = box;
        // Offsets count from the window's top-left corner, which lies off the canvas in a tall or wide window.
        var origin = new Vector2(view.X, view.Y);
        barA.Offset = tip - origin;
        barB.Offset = tip - origin;
        // Widget angles turn counter-clockwise on screen, where y runs down.
        float deg = -MathF.Atan2(dir.Y, dir.X) * (180f / MathF.PI);
        if (!_angleSet || MathF.Abs(deg - _shownAngle) > 0.5f)
        {
            _angleSet = true;
            _shownAngle = deg;
            barA.Owner.Transform.LocalRotation = MathUtil.FromEuler(0, 0, Wrap(deg + 32f));
            barB.Owner.Transform.LocalRotation = MathUtil.FromEuler(0, 0, Wrap(deg - 32f));
        }
        stopIcon.Offset = icon - origin;
        lastIcon.Offset = icon - origin;
        if (stopIcon.Owner.ActiveSelf == last) stopIcon.Owner.SetActive(!last);
        if (lastIcon.Owner.ActiveSelf != last) lastIcon.Owner.SetActive(last);
        distancePill.Offset = pillCentre - new Vector2(0, PillSize.Y / 2) - origin;
        Distance.Content = text;
        if (!Root.ActiveSelf) Root.SetActive(true);
    }

    public static readonly Vector2 PillSize = new(84f, 26f);
    private const float BarLength = 40f, IconRadius = 23f;

    /// <summary>
    /// The group for a tip: the icon inward of the chevron, and the distance pill inward of the icon, far enough along
    /// the arrow that the chevron never crosses its label whatever the angle.
    /// </summary>
    private static void Layout(Vector2 tipIn, Vector2 dir, out Vector2 tip, out Vector2 iconAt, out Vector2 pillCentre, out Rect box)
    {
        tip = tipIn;
        iconAt = tip - dir * IconInset;
        // The label goes where the chevron's bars can't reach: beside the icon for a steep arrow, else above or below it.
        if (MathF.Abs(dir.Y) >= 0.7f) pillCentre = iconAt + new Vector2((dir.X > 0f ? -1f : 1f) * (IconRadius + PillSize.X / 2 + 4f), 0f);
        else pillCentre = iconAt + new Vector2(0f, (dir.Y > 0f ? -1f : 1f) * (IconRadius + PillSize.Y / 2 + 4f));
        const float c = 0.848f, s = 0.530f; // cos and sin of the chevron's 32° half-angle
        var e1 = tip - new Vector2(dir.X * c - dir.Y * s, dir.X * s + dir.Y * c) * BarLength;
        var e2 = tip - new Vector2(dir.X * c + dir.Y * s, -dir.X * s + dir.Y * c) * BarLength;
        float minX = MathF.Min(MathF.Min(tip.X, e1.X), MathF.Min(e2.X, iconAt.X - IconRadius)) - 6f;
        float maxX = MathF.Max(MathF.Max(tip.X, e1.X), MathF.Max(e2.X, iconAt.X + IconRadius)) + 6f;
        float minY = MathF.Min(MathF.Min(tip.Y, e1.Y), MathF.Min(e2.Y, iconAt.Y - IconRadius)) - 6f;
        float maxY = MathF.Max(MathF.Max(tip.Y, e1.Y), MathF.Max(e2.Y, iconAt.Y + IconRadius)) + 6f;
        minX = MathF.Min(minX, pillCentre.X - PillSize.X / 2);
        maxX = MathF.Max(maxX, pillCentre.X + PillSize.X / 2);
        minY = MathF.Min(minY, pillCentre.Y - PillSize.Y / 2);
        maxY = MathF.Max(maxY, pillCentre.Y + PillSize.Y / 2);
        box = new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>True when <paramref name="a"/> overlaps any of the first <paramref name="count"/> boxes.</summary>
    internal static bool Hits(Rect a, Rect[] blocks, int count)
    {
        for (int i = 0; i < count; i++)
            if (a.Overlaps(blocks[i])) return true;
        return false;
    }

    private static float Wrap(float deg) => ((deg % 360f) + 360f) % 360f;

    public void Hide()
    {
        if (Root.ActiveSelf) Root.SetActive(false);
    }
}
