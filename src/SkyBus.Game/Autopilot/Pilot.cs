using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Input;
using SkyBus.Engine.Math;
using SkyBus.Engine.Scene;
using SkyBus.Game.Core;

namespace SkyBus.Game.Autopilot;

/// <summary>
/// Plays a level the way a player would: it looks at the bus, the stops on show and the HUD, and acts only by
/// holding keys and clicking buttons. It never calls game components or moves objects.
/// </summary>
public sealed class Pilot
{
    private enum Phase { Objective, Climb, Cruise, Approach, Descend, Settle, Parked }

    private readonly EngineContext _engine;
    private Phase _phase = Phase.Objective;
    private Vector3 _lastPos;
    private Vector3 _vel;
    private Vector3 _accel;
    private const int RingSize = 8;
    private readonly Vector3[] _ringPos = new Vector3[RingSize];
    private readonly float[] _ringTime = new float[RingSize];
    private int _ringAt;
    private int _ringFill;
    private float _elapsed;
    private int _clickCooldown;
    private int _parkedFrames;
    private int _settleFrames;
    private SceneObject? _target;
    private readonly HashSet<SceneObject> _served = new();
    private long _sceneLoads = -1;
    private Vector3 _climbFrom;
    private SceneObject? _controls;
    private SceneObject? _landingStop;
    private SceneObject? _lastStop;
    private readonly List<SkyBus.Engine.UI.Button> _dialogButtons = new();
    private float _axisSign = 1f;
    private SceneObject? _legFor;
    private float _legHeight = 55f;
    private float _yawRate;
    private float _lastYaw;

    public Pilot(EngineContext engine) => _engine = engine;

    public PilotTuning Tuning { get; init; } = new();

    /// <summary>Stops the pilot set down on and boarded at, in this scene.</summary>
    public int StopsServed { get; private set; }
    public string Status() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"t={_engine.Time.ScaledTime:F1} {_phase} pos=({_lastPos.X:F1},{_lastPos.Y:F1},{_lastPos.Z:F1}) v=({_vel.X:F1},{_vel.Y:F1},{_vel.Z:F1}) target={_target?.Name ?? "-"} served={StopsServed} {Offsets()}");

    private string Offsets()
    {
        var bus = _engine.Scenes.Current?.FindWithTag(Tags.Player);
        if (bus == null || _target == null) return "";
        Vector3 to = Horizontal(Landing(_target) - bus.Transform.Position);
        Vector3 fwd = HorizontalForward(bus);
        Vector3 right = new(fwd.Z, 0, -fwd.X);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"along={Vector3.Dot(to, fwd):F1} lat={Vector3.Dot(to, right):F1} yawerr={SignedAngle(fwd, StopAxis(_target)):F1} land={Landing(_target)} axis={StopAxis(_target)} fwd={fwd}");
    }

    /// <summary>Decides this frame's input. Call before each frame runs.</summary>
    public void Update(float frameSeconds)
    {
        var scene = _engine.Scenes.Current;
        var input = _engine.Input;
        if (scene == null) return;
        if (_engine.Scenes.LoadCount != _sceneLoads) ResetForScene(scene);

        if (_clickCooldown > 0) { _clickCooldown--; input.PointerDown = false; }
        ReleaseFlightKeys(input);

        var bus = scene.FindWithTag(Tags.Player);
        if (bus == null) return;
        Observe(bus, frameSeconds);

        if (TryClickDialogs(scene)) return;
        if (_engine.Time.Scale == 0f) return;

        var stop = ChooseTarget(scene, bus);
        Vector3 pos = bus.Transform.Position;
        if (IsBoarding(scene) && _phase != Phase.Parked)
        {
            // The stop we were setting down at is the one being served.
            if (_landingStop != null && _served.Add(_landingStop)) StopsServed++;
            _landingStop = null;
            _phase = Phase.Parked; _parkedFrames = 0;
        }
        switch (_phase)
        {
            case Phase.Objective:
                _phase = Phase.Climb;
                break;
            case Phase.Climb:
                if (stop != null && _legFor != stop) PlanLeg(scene, pos, stop);
                HoldAltitude(input, _legHeight);
                HoldPosition(input, bus, _climbFrom);
                if (stop != null && pos.Y > _legHeight - 5f) _phase = Phase.Cruise;
                break;
            case Phase.Cruise:
            {
                if (stop == null) { HoldAltitude(input, _legHeight); HoldPosition(input, bus, pos); break; }
                HoldAltitude(input, _legHeight);
                Vector3 land = Landing(stop);
                // The box can be entered from either end: pick the end that faces the bus.
                Vector3 axis = StopAxis(stop);
                if (Vector3.Dot(Horizontal(land - pos), axis) < 0f) axis = -axis;
                _axisSign = Vector3.Dot(axis, StopAxis(stop)) >= 0f ? 1f : -1f;
                // Come in from behind the stop along its axis, so the bus arrives lined up with the box.
                Vector3 approach = land - axis * Tuning.ApproachDistance;
                float toLand = Horizontal(land - pos).Length();
                float toApproach = Horizontal(approach - pos).Length();
                bool behind = Vector3.Dot(Horizontal(pos - land), axis) < -4f;
                bool slow = Horizontal(_vel).Length() < 7f;
                float offLine = MathF.Abs(Vector3.Dot(Horizontal(pos - land), new Vector3(axis.Z, 0, -axis.X)));
                if ((toApproach < 18f && slow) || (behind && offLine < 3f && toLand < Tuning.ApproachDistance + 5f && Vector3.Dot(HorizontalForward(bus), axis) > 0.97f))
                    _phase = Phase.Approach;
                else FlyToward(input, bus, approach, Tuning.CruiseSpeed, stopAtEnd: true);
                break;
            }
            case Phase.Approach:
            {
                if (stop == null) { _phase = Phase.Climb; _climbFrom = pos; break; }
                _landingStop = stop;
                HoldAltitude(input, _legHeight);
                Vector3 land = Landing(stop);
                Vector3 to = Horizontal(land - pos);
                float dist = to.Length();
                Vector3 fwd = HorizontalForward(bus);
                Vector3 right = new(fwd.Z, 0, -fwd.X);
                float along = Vector3.Dot(to, fwd);
                float lateral = Vector3.Dot(to, right);
                if (dist > 10f)
                {
                    // Follow a point running ahead on the box's centre line, so the bus settles onto the line
                    // and arrives lined up instead of cutting in at an angle.
                    Vector3 line = StopAxis(stop) * _axisSign;
                    float s0 = Vector3.Dot(Horizontal(pos - land), line);
                    Vector3 carrot = land + line * MathF.Min(0f, s0 + 12f);
                    float bearingC = SignedAngle(HorizontalForward(bus), Horizontal(carrot - pos));
                    Yaw(input, bearingC, bankToo: true);
                    float vWant = MathF.Min(Tuning.ApproachSpeed, MathF.Sqrt(2f * Tuning.Braking * MathF.Max(0f, dist - 0.5f)));
                    if (MathF.Abs(bearingC) > 60f) vWant = MathF.Min(vWant, 1.5f);
                    else if (MathF.Abs(bearingC) > 30f) vWant = MathF.Min(vWant, 4f);
                    else if (MathF.Abs(bearingC) > 12f) vWant = MathF.Min(vWant, Tuning.ApproachSpeed * 0.5f);
                    Speed(input, bus, vWant);
                }
                else
                {
                    HoldOver(input, bus, stop, land, Tuning.ApproachSpeed);
                    if (MathF.Abs(lateral) > 6f) { _phase = Phase.Cruise; break; }
                    if (MathF.Abs(along) < 3f && MathF.Abs(lateral) < 1.5f && Horizontal(_vel).Length() < 2.5f) _phase = Phase.Descend;
                }
                break;
            }
            case Phase.Descend:
            {
                if (stop == null) { _phase = Phase.Climb; _climbFrom = pos; break; }
                Vector3 land = Landing(stop);
                HoldOver(input, bus, stop, land, 2f);
                float h = pos.Y - land.Y;
                float off = Horizontal(land - pos).Length();
                // Come down only while over the box; near the ground insist on being well inside it.
                bool over = off < 3.5f && (h > 6f || off < 1.2f);
                float vyWant = over ? -MathUtil.Clamp(h * 0.45f, 0.8f, Tuning.DescentRate) : 0f;
                Vertical(input, vyWant);
                if (h < 0.6f) { _phase = Phase.Settle; _settleFrames = 0; }
                break;
            }
            case Phase.Settle:
                // Down on the ground: bleed the lift off so the bus stays put, and wait for the parking bar.
                input.SetKey(Key.C, true);
                _settleFrames++;
                if (IsBoarding(scene)) { _phase = Phase.Parked; _parkedFrames = 0; }
                else if (_settleFrames > 240) { _phase = Phase.Climb; _climbFrom = pos; } // missed the sensors: go round again
                break;
            case Phase.Parked:
                // Passengers are walking: finish the touch-down gently and stay put.
                if (_vel.Y > -0.3f && pos.Y > 0.5f) Vertical(input, -0.8f);
                else input.SetKey(Key.C, true);
                _parkedFrames++;
                if (!IsBoarding(scene) && _parkedFrames > 30) { _target = null; _phase = Phase.Climb; _climbFrom = pos; }
                break;
        }
    }

    private void ResetForScene(Scene scene)
    {
        _sceneLoads = _engine.Scenes.LoadCount;
        // What the pilot looks for on screen is found once per scene, not every frame.
        _lastStop = scene.FindByName(PilotNames.LastStop);
        _dialogButtons.Clear();
        foreach (var name in PilotNames.DialogButtons)
            for (int i = scene.UI.Widgets.Count - 1; i >= 0; i--)
                if (scene.UI.Widgets[i] is SkyBus.Engine.UI.Button b && b.Owner.Name == name) _dialogButtons.Add(b);
        _phase = Phase.Objective;
        _ringFill = 0;
        _vel = Vector3.Zero;
        _accel = Vector3.Zero;
        _yawRate = 0f;
        _climbFrom = Vector3.Zero;
        _controls = null;
        _landingStop = null;
        _target = null;
        _served.Clear();
        StopsServed = 0;
    }

    private static void ReleaseFlightKeys(InputState input)
    {
        input.SetKey(Key.Space, false); input.SetKey(Key.C, false);
        input.SetKey(Key.W, false); input.SetKey(Key.S, false);
        input.SetKey(Key.A, false); input.SetKey(Key.D, false);
        input.SetKey(Key.Q, false); input.SetKey(Key.E, false);
    }

    private void Observe(SceneObject bus, float dt)
    {
        // Physics moves the bus at 50 Hz and frames may come at another rate, so judge speed over a short window.
        Vector3 pos = bus.Transform.Position;
        float yaw = MathUtil.YawOf(bus.Transform.Rotation);
        if (dt > 0f && _ringFill > 0) _yawRate = MathUtil.Lerp(_yawRate, MathUtil.DeltaAngle(_lastYaw, yaw) / dt, 0.15f);
        _lastYaw = yaw;
        _ringPos[_ringAt] = pos;
        _ringTime[_ringAt] = _elapsed;
        int oldest = (_ringAt + 1) % RingSize;
        _ringAt = oldest;
        _elapsed += dt;
        if (_ringFill < RingSize) { _ringFill++; _lastPos = pos; return; }
        float span = _elapsed - dt - _ringTime[oldest];
        if (span <= 0f) return;
        Vector3 v = (pos - _ringPos[oldest]) / span;
        _accel = Vector3.Lerp(_accel, (v - _vel) / MathF.Max(dt, 1e-3f), 0.1f);
        _vel = v;
        _lastPos = pos;
    }

    private bool TryClickDialogs(Scene scene)
    {
        if (_clickCooldown > 0) return true;
        for (int i = 0; i < _dialogButtons.Count; i++)
        {
            var b = _dialogButtons[i];
            if (!b.Interactive || !b.IsActive) continue;
            _engine.Input.Pointer = b.ComputeRect().Center;
            _engine.Input.PointerDown = true;
            _clickCooldown = 2;
            return true;
        }
        return false;
    }

    private SceneObject? ChooseTarget(Scene scene, SceneObject bus)
    {
        if (_target != null && _target.ActiveInHierarchy && HasLiveSensors(_target)) return _target;
        _target = null;
        if (_lastStop != null && _lastStop.ActiveInHierarchy) return _target = _lastStop;
        float best = float.MaxValue;
        var sensors = scene.AllWithTag(Tags.Park1);
        for (int i = 0; i < sensors.Count; i++)
        {
            var s = sensors[i];
            if (!s.ActiveInHierarchy) continue;
            var stop = s.Parent?.Parent;
            if (stop == null || _served.Contains(stop) || stop.Name == PilotNames.LastStop) continue;
            float d = Vector3.DistanceSquared(stop.Transform.Position, bus.Transform.Position);
            if (d < best) { best = d; _target = stop; }
        }
        return _target;
    }

    private static SceneObject? FindFirst(Scene scene, string[] names)
    {
        foreach (var n in names) if (scene.FindByName(n) is SceneObject o) return o;
        return null;
    }

    private static bool HasLiveSensors(SceneObject stop) => FindSensor(stop, Tags.Park1) is { ActiveInHierarchy: true };

    private static SceneObject? FindSensor(SceneObject stop, string tag)
    {
        for (int i = 0; i < stop.ChildCount; i++)
        {
            var c = stop.GetChild(i);
            for (int j = 0; j < c.ChildCount; j++)
                if (c.GetChild(j).Tag == tag) return c.GetChild(j);
        }
        return null;
    }

    /// <summary>The middle of the four corner sensors, on the ground.</summary>
    private static Vector3 Landing(SceneObject stop)
    {
        Vector3 sum = Vector3.Zero; int n = 0;
        foreach (var tag in PilotNames.Corners)
        {
            var s = FindSensor(stop, tag);
            if (s == null) continue;
            sum += s.Transform.Position; n++;
        }
        Vector3 c = n > 0 ? sum / n : stop.Transform.Position;
        c.Y = stop.Transform.Position.Y;
        return c;
    }

    private bool IsBoarding(Scene scene)
    {
        // The player sees the flight controls disappear while passengers board or leave.
        _controls ??= FindFirst(scene, PilotNames.Controls);
        return _controls != null && !_controls.ActiveSelf;
    }

    private void HoldAltitude(InputState input, float height)
    {
        float h = _lastPos.Y;
        float vyWant = MathUtil.Clamp((height - h) * 0.6f, -Tuning.DescentRate, Tuning.ClimbRate);
        Vertical(input, vyWant);
    }

    private void Vertical(InputState input, float vyWant)
    {
        float aWant = MathUtil.Clamp((vyWant - _vel.Y) * 1.5f, -3f, 3f);
        if (_accel.Y < aWant - 0.15f) input.SetKey(Key.Space, true);
        else if (_accel.Y > aWant + 0.15f) input.SetKey(Key.C, true);
    }

    /// <summary>Turns toward the point and flies at up to <paramref name="speed"/>; returns the horizontal distance.</summary>
    private float FlyToward(InputState input, SceneObject bus, Vector3 point, float speed, bool stopAtEnd)
    {
        Vector3 to = Horizontal(point - bus.Transform.Position);
        float dist = to.Length();
        Vector3 fwd = HorizontalForward(bus);
        float bearing = dist > 0.01f ? SignedAngle(fwd, to / dist) : 0f;
        if (dist > 4f) Yaw(input, bearing, bankToo: dist > 15f);
        float vWant = stopAtEnd ? MathF.Min(speed, MathF.Sqrt(2f * Tuning.Braking * MathF.Max(0f, dist - 0.5f))) : speed;
        // Turn on the spot first when the target is well off the nose.
        if (MathF.Abs(bearing) > 30f) vWant = MathF.Min(vWant, 1.5f);
        else if (MathF.Abs(bearing) > 12f) vWant = MathF.Min(vWant, speed * 0.5f);
        Speed(input, bus, vWant);
        return dist;
    }

    /// <summary>Last metres: keep the box's heading, close the distance along the nose, nudge sideways by banking.</summary>
    private void HoldOver(InputState input, SceneObject bus, SceneObject stop, Vector3 land, float maxSpeed)
    {
        Vector3 to = Horizontal(land - bus.Transform.Position);
        Vector3 fwd = HorizontalForward(bus);
        Vector3 right = new(fwd.Z, 0, -fwd.X);
        float along = Vector3.Dot(to, fwd);
        float lateral = Vector3.Dot(to, right);
        Align(input, bus, stop);
        float vWant = MathF.Sign(along) * MathF.Min(maxSpeed, MathF.Sqrt(2f * Tuning.Braking * MathF.Abs(along)) * 0.7f);
        Speed(input, bus, vWant);
        float latV = Vector3.Dot(_vel, right);
        float latA = Vector3.Dot(_accel, right);
        float latWant = MathUtil.Clamp(lateral * 0.4f, -1.2f, 1.2f);
        float predicted = latV + latA * Tuning.Lookahead;
        if (predicted < latWant - 0.25f) input.SetKey(Key.D, true);
        else if (predicted > latWant + 0.25f) input.SetKey(Key.A, true);
    }

    /// <summary>Holds still over a point: fore-aft by pitch, using the predicted speed so the lag of the tilt doesn't make it swing.</summary>
    private void HoldPosition(InputState input, SceneObject bus, Vector3 point)
    {
        Vector3 fwd = HorizontalForward(bus);
        float along = Vector3.Dot(Horizontal(point - bus.Transform.Position), fwd);
        Speed(input, bus, MathUtil.Clamp(along * 0.35f, -2f, 2f));
    }

    private void Speed(InputState input, SceneObject bus, float vWant)
    {
        Vector3 fwd = HorizontalForward(bus);
        float v = Vector3.Dot(_vel, fwd);
        float a = Vector3.Dot(_accel, fwd);
        float predicted = v + a * Tuning.Lookahead;
        if (predicted < vWant - 0.25f) input.SetKey(Key.W, true);
        else if (predicted > vWant + 0.25f) input.SetKey(Key.S, true);
    }

    /// <summary>
    /// Looks at the skyline along the way (straight to the stop's approach point, then along the box) and picks a
    /// height that clears every roof on it with a margin, as a pilot would judge from the window.
    /// </summary>
    private void PlanLeg(Scene scene, Vector3 from, SceneObject stop)
    {
        _legFor = stop;
        Vector3 land = Landing(stop);
        Vector3 axis = StopAxis(stop);
        if (Vector3.Dot(Horizontal(land - from), axis) < 0f) axis = -axis;
        Vector3 approach = land - axis * Tuning.ApproachDistance;
        float top = MathF.Max(Skyline(scene, from, approach), Skyline(scene, approach, land));
        _legHeight = MathUtil.Clamp(top + Tuning.RoofClearance, Tuning.MinLegHeight, Tuning.CruiseHeight + 10f);
    }

    private static float Skyline(Scene scene, Vector3 a, Vector3 b)
    {
        const float probeTop = 120f;
        Vector3 d = Horizontal(b - a);
        float len = d.Length();
        Vector3 dir = len > 1e-3f ? d / len : Vector3.UnitZ;
        Vector3 side = new(dir.Z, 0, -dir.X);
        float top = 0f;
        int steps = (int)(len / 6f) + 1;
        for (int i = 0; i <= steps; i++)
        {
            Vector3 p = a + dir * (len * i / steps);
            for (int k = -2; k <= 2; k++)
            {
                Vector3 o = new Vector3(p.X, probeTop, p.Z) + side * (k * 4f);
                if (scene.Physics.Raycast(o, -Vector3.UnitY, probeTop + 5f, out var hit) && hit.BodyObject.Tag != Tags.Player)
                    top = MathF.Max(top, hit.Point.Y);
            }
        }
        return top;
    }

    private static Vector3 HorizontalForward(SceneObject bus)
    {
        Vector3 f = Horizontal(bus.Transform.Forward);
        return f.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(f);
    }

    private static Vector3 StopAxis(SceneObject stop)
    {
        Vector3 f = Horizontal(stop.Transform.Forward);
        return f.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(f);
    }

    private void Align(InputState input, SceneObject bus, SceneObject stop)
    {
        Yaw(input, SignedAngle(HorizontalForward(bus), StopAxis(stop) * _axisSign));
    }

    /// <summary>Turns toward a bearing (degrees, positive right), leading the turn by the current yaw rate so it doesn't overshoot.</summary>
    private void Yaw(InputState input, float bearing, bool bankToo = false)
    {
        float predicted = bearing - _yawRate * Tuning.YawLead;
        if (predicted > Tuning.YawDeadband) input.SetKey(Key.E, true);
        else if (predicted < -Tuning.YawDeadband) input.SetKey(Key.Q, true);
        // A banked turn adds far more turning than the yaw keys alone.
        if (bankToo && MathF.Abs(predicted) > 20f) input.SetKey(predicted > 0 ? Key.D : Key.A, true);
    }

    /// <summary>Angle in degrees from a to b about world up, positive to the right.</summary>
    private static float SignedAngle(Vector3 a, Vector3 b)
    {
        float ya = MathF.Atan2(a.X, a.Z), yb = MathF.Atan2(b.X, b.Z);
        return MathUtil.DeltaAngle(ya * MathUtil.Rad2Deg, yb * MathUtil.Rad2Deg);
    }

    private static Vector3 Horizontal(Vector3 v) => new(v.X, 0, v.Z);
}

public sealed record PilotTuning
{
    public float CruiseHeight { get; init; } = 55f;
    public float CruiseSpeed { get; init; } = 22f;
    public float ClimbRate { get; init; } = 12f;
    public float DescentRate { get; init; } = 9f;
    public float Braking { get; init; } = 3f;
    public float ApproachDistance { get; init; } = 32f;
    public float ApproachSpeed { get; init; } = 10f;
    public float Lookahead { get; init; } = 1.0f;
    public float YawDeadband { get; init; } = 2f;
    public float YawLead { get; init; } = 0.6f;
    public float RoofClearance { get; init; } = 16f;
    public float MinLegHeight { get; init; } = 18f;
}

/// <summary>HUD and scene names the pilot looks for, as a player reads the screen.</summary>
public static class PilotNames
{
    public static readonly string[] DialogButtons = { "ObjectiveOk", "ObjectiveOkButton", "RateLaterButton", "RateCloseButton", "NextButton" };
    public static readonly string[] Corners = { Tags.Park1, Tags.Park2, Tags.Park3, Tags.Park4 };
    public const string LastStop = "SchoolLastParking";
    public static readonly string[] Controls = { "Controls", "controls" };
}
