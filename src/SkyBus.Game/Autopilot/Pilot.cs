using System.Globalization;
using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Input;
using SkyBus.Engine.Math;
using SkyBus.Engine.Scene;
using SkyBus.Game.Bus;
using SkyBus.Game.Core;
using SkyBus.Game.Settings;

namespace SkyBus.Game.Autopilot;

/// <summary>
/// Plays a level the way a player would: it looks at the bus, the stops on show and the HUD, and acts only by
/// holding the keys the player bound to each flight action and clicking buttons. It never calls game components or
/// moves objects.
/// </summary>
public sealed class Pilot
{
    private enum Phase { Objective, Climb, Cruise, Align, Approach, Descend, Settle, Parked }

    private const int FlightActions = 8;

    private readonly EngineContext _engine;
    private readonly SettingsStore _settings;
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
    private float _dialogShown;
    private int _parkedFrames;
    private int _settleFrames;
    private int _stillFrames;
    private SceneObject? _target;
    private readonly HashSet<SceneObject> _served = new();
    // The stops still to serve and the orders tried between them, kept so choosing a stop allocates nothing.
    private readonly SceneObject?[] _route = new SceneObject?[7];
    private readonly int[] _order = new int[7];
    private readonly int[] _swaps = new int[7];
    private long _sceneLoads = -1;
    private Vector3 _climbFrom;
    private SceneObject? _controls;
    private SceneObject? _landingStop;
    private SceneObject? _parkedAt;
    private SceneObject? _lastStop;
    private SkyBus.Engine.UI.Image? _gauge;
    private Vector3 _up = Vector3.UnitY;
    private Vector3 _fwd = Vector3.UnitZ;
    private readonly List<SkyBus.Engine.UI.Button> _dialogButtons = new();
    private float _axisSign = 1f;
    private SceneObject? _axisFor;
    private SceneObject? _legFor;
    private float _legHeight = 55f;
    private float _roofs;
    private float _finalRoofs;
    private float _yawRate;
    private float _lastYaw;
    // What the pilot held last frame (key, or pad button where the action has no key), released before deciding again.
    private readonly Key[] _heldKeys = new Key[FlightActions];
    private readonly PadButton[] _heldPads = new PadButton[FlightActions];
    private KeyBindings _bindings = null!;

    public Pilot(EngineContext engine)
    {
        _engine = engine;
        _settings = SettingsStore.Of(engine);
        Array.Fill(_heldPads, PadButton.Count);
    }

    public PilotTuning Tuning { get; init; } = new();

    /// <summary>Stops the pilot set down on and boarded at, in this scene.</summary>
    public int StopsServed { get; private set; }

    public string Status() => string.Create(CultureInfo.InvariantCulture,
        $"t={_engine.Time.ScaledTime:F1} {_phase} pos=({_lastPos.X:F1},{_lastPos.Y:F1},{_lastPos.Z:F1}) v=({_vel.X:F1},{_vel.Y:F1},{_vel.Z:F1}) target={_target?.Name ?? "-"} served={StopsServed} leg={_legHeight:F0} ef={(_gauge?.Fill ?? 0f) * FlightInstruments.GaugeMax:F1} {Offsets()}");

    private string Offsets()
    {
        var bus = _engine.Scenes.Current?.FindWithTag(Tags.Player);
        if (bus == null || _target == null) return "";
        Vector3 to = Horizontal(Landing(_target) - bus.Transform.Position);
        Vector3 fwd = HorizontalForward(bus);
        Vector3 right = new(fwd.Z, 0, -fwd.X);
        return string.Create(CultureInfo.InvariantCulture,
            $"along={Vector3.Dot(to, fwd):F1} lat={Vector3.Dot(to, right):F1} yawerr={SignedAngle(fwd, StopAxis(_target) * _axisSign):F1}");
    }

    /// <summary>Decides this frame's input. Call before each frame runs, with the frame's real length.</summary>
    public void Update(float frameSeconds)
    {
        var scene = _engine.Scenes.Current;
        var input = _engine.Input;
        if (scene == null) return;
        if (_engine.Scenes.LoadCount != _sceneLoads) ResetForScene(scene);
        _bindings = _settings.Settings.Bindings;

        if (_clickCooldown > 0) { _clickCooldown--; input.PointerDown = false; }
        ReleaseFlightKeys(input);

        var bus = scene.FindWithTag(Tags.Player);
        if (bus == null) return;
        // The throttle is flown by the HUD's engine gauge, as a player watches it.
        if (_gauge == null) throw new InvalidOperationException($"scene '{scene.Name}' shows no \"{PilotNames.EngineGauge}\" image; the autopilot sets the throttle by it");
        Observe(bus, frameSeconds);

        if (TryClickDialogs(frameSeconds)) return;
        if (_engine.Time.Scale == 0f) return;

        var stop = ChooseTarget(scene, bus);
        Vector3 pos = bus.Transform.Position;
        var t = Tuning;
        if (IsBoarding(scene) && _phase != Phase.Parked)
        {
            // The stop we were setting down at is the one being served.
            if (_landingStop != null && _served.Add(_landingStop)) StopsServed++;
            _parkedAt = _landingStop;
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
                HoldAltitude(_legHeight);
                HoldPosition(bus, _climbFrom);
                // Turn toward the way out while going up, so the crossing starts nose first.
                if (stop != null && pos.Y > t.TurnFromHeight) Yaw(SignedAngle(HorizontalForward(bus), Horizontal(ApproachPoint(stop, pos) - pos)));
                // Start across once clear of every roof on the way; the climb goes on in Cruise.
                if (stop != null && (pos.Y > _legHeight - t.ClimbDoneMargin || pos.Y > _roofs + t.CruiseFromClearance)) _phase = Phase.Cruise;
                break;
            case Phase.Cruise:
            {
                if (stop == null) { HoldAltitude(_legHeight); HoldPosition(bus, pos); break; }
                if (_legFor != stop) PlanLeg(scene, pos, stop);
                HoldAltitude(_legHeight);
                Vector3 land = Landing(stop);
                Vector3 axis = ApproachAxis(stop, land, pos);
                // Come in from behind the stop along its axis, so the bus arrives lined up with the box.
                Vector3 approach = land - axis * t.ApproachDistance;
                float toLand = Horizontal(land - pos).Length();
                float toApproach = Horizontal(approach - pos).Length();
                bool behind = Vector3.Dot(Horizontal(pos - land), axis) < -t.StraightInBehind;
                float offLine = MathF.Abs(Vector3.Dot(Horizontal(pos - land), new Vector3(axis.Z, 0, -axis.X)));
                bool lined = Vector3.Dot(HorizontalForward(bus), axis) > t.StraightInCos;
                if (behind && offLine < t.StraightInOffLine && toLand < t.ApproachDistance + t.StraightInWindow && lined) _phase = Phase.Approach;
                else if (toApproach < t.AlignRadius && Horizontal(_vel).Length() < t.AlignSpeed) _phase = Phase.Align;
                else FlyToward(bus, approach, t.CruiseSpeed, stopAtEnd: true);
                break;
            }
            case Phase.Align:
            {
                // Stopped behind the box: turn on the spot onto its axis, then go in straight.
                if (stop == null) { _phase = Phase.Climb; _climbFrom = pos; break; }
                Vector3 land = Landing(stop);
                Vector3 approach = land - StopAxis(stop) * _axisSign * t.ApproachDistance;
                // Start down towards the glide slope while turning: the final stretch's roofs are known.
                HoldAltitude(MathF.Min(_legHeight, Glide(land, Horizontal(land - pos).Length())));
                float err = SignedAngle(HorizontalForward(bus), StopAxis(stop) * _axisSign);
                float off = Horizontal(approach - pos).Length();
                if (MathF.Abs(err) > t.AlignHoldAngle)
                {
                    // Banking turns three times as fast as the yaw keys alone; the drift it brings is flown back below.
                    HoldPosition(bus, approach);
                    Yaw(err, bankToo: MathF.Abs(err) > t.AlignBankAngle);
                }
                else HoldOver(bus, stop, approach, t.AlignReturnSpeed);
                if (MathF.Abs(err) < t.AlignedAngle && MathF.Abs(_yawRate) < t.AlignedYawRate && off < t.AlignedOffset) _phase = Phase.Approach;
                break;
            }
            case Phase.Approach:
            {
                if (stop == null) { _phase = Phase.Climb; _climbFrom = pos; break; }
                _landingStop = stop;
                Vector3 land = Landing(stop);
                Vector3 to = Horizontal(land - pos);
                float dist = to.Length();
                // Come down the glide slope on the way in, never below the roofs beside the final stretch.
                HoldAltitude(MathF.Min(_legHeight, Glide(land, dist)));
                Vector3 fwd = HorizontalForward(bus);
                Vector3 right = new(fwd.Z, 0, -fwd.X);
                float along = Vector3.Dot(to, fwd);
                float lateral = Vector3.Dot(to, right);
                if (dist > t.HoldOverDistance)
                {
                    // Follow a point running ahead on the box's centre line, so the bus settles onto the line
                    // and arrives lined up instead of cutting in at an angle.
                    Vector3 line = StopAxis(stop) * _axisSign;
                    float s0 = Vector3.Dot(Horizontal(pos - land), line);
                    Vector3 carrot = land + line * MathF.Min(0f, s0 + t.CarrotLead);
                    float bearingC = SignedAngle(fwd, Horizontal(carrot - pos));
                    if (MathF.Abs(bearingC) > t.ApproachAbortAngle || s0 > 0f) { _phase = Phase.Cruise; break; }
                    Yaw(bearingC, bankToo: true);
                    float vWant = MathF.Min(t.ApproachSpeed, BrakingSpeed(dist));
                    if (MathF.Abs(bearingC) > t.TurnInPlaceAngle) vWant = MathF.Min(vWant, t.ApproachTurnSpeed);
                    else if (MathF.Abs(bearingC) > t.HalfSpeedAngle) vWant = MathF.Min(vWant, t.ApproachSpeed * t.HalfSpeed);
                    Speed(bus, vWant);
                }
                else
                {
                    HoldOver(bus, stop, land, t.ApproachSpeed);
                    if (MathF.Abs(lateral) > t.ApproachAbortLateral) { _phase = Phase.Cruise; break; }
                    if (MathF.Abs(along) < t.DescendAlong && MathF.Abs(lateral) < t.DescendLateral && Horizontal(_vel).Length() < t.DescendSpeed) _phase = Phase.Descend;
                }
                break;
            }
            case Phase.Descend:
            {
                if (stop == null) { _phase = Phase.Climb; _climbFrom = pos; break; }
                Vector3 land = Landing(stop);
                float h = pos.Y - land.Y;
                float off = Horizontal(land - pos).Length();
                // Come down only while over the box; near the ground insist on being inside the corner sensors' reach,
                // which is longer along the box than across it.
                Vector3 axis = StopAxis(stop);
                Vector3 fromMid = Horizontal(pos - land);
                bool inside = MathF.Abs(Vector3.Dot(fromMid, axis)) < t.LowAlong && MathF.Abs(Vector3.Dot(fromMid, new Vector3(axis.Z, 0, -axis.X))) < t.LowLateral;
                bool over = off < t.DescendOffset && (h > t.LowHeight || inside);
                // The last metres inside the box are flown level: a bus pitched to creep along sets its tail down
                // first and sits on it, nose up, short of the sensors.
                if (inside && h < t.FlareHeight) Yaw(SignedAngle(HorizontalForward(bus), StopAxis(stop) * _axisSign));
                else HoldOver(bus, stop, land, t.DescendDrift);
                // As fast as the lift can stop it in the height left, down to a soft touch-down speed.
                float vyWant = over ? -MathUtil.Clamp(MathF.Sqrt(2f * t.DescentBraking * MathF.Max(0f, h - t.SettleHeight)), t.TouchDownRate, t.DescentRate) : 0f;
                Vertical(vyWant);
                if (h < t.SettleHeight && MathF.Abs(_vel.Y) < t.SettledSpeed) _stillFrames++;
                else _stillFrames = 0;
                if (_stillFrames >= t.SettledFrames) { _phase = Phase.Settle; _settleFrames = 0; }
                break;
            }
            case Phase.Settle:
                // Down on the box: take a little lift off so the bus sits still, keeping most of it for the climb out.
                if (_settleFrames < t.BleedFrames) Press(GameAction.LiftDown);
                _settleFrames++;
                if (_settleFrames > t.SettleGiveUpFrames) { _phase = Phase.Climb; _climbFrom = pos; } // missed the sensors: go round again
                break;
            case Phase.Parked:
                // Passengers are walking: finish the touch-down gently and stay put.
                var box = _parkedAt ?? stop;
                if (_vel.Y > -t.SinkingSpeed && pos.Y - (box != null ? Landing(box).Y : 0f) > t.SettleHeight) Vertical(-t.TouchDownRate);
                else if (_parkedFrames < t.BleedFrames) Press(GameAction.LiftDown);
                // Then run the engine up to just short of lifting, so the climb out starts the moment boarding ends.
                else Throttle(BusTuning.HoverForce(pos.Y) - t.SpoolShortOfHover);
                _parkedFrames++;
                // Like a driver, wait for the riders still walking up to get on: one left behind can't board later.
                bool waiting = _parkedFrames < t.RiderWaitFrames && RidersWalking(_parkedAt);
                if (!IsBoarding(scene) && _parkedFrames > t.LeaveAfterFrames && !waiting) { _target = null; _parkedAt = null; _phase = Phase.Climb; _climbFrom = pos; }
                break;
        }
    }

    private void ResetForScene(Scene scene)
    {
        _sceneLoads = _engine.Scenes.LoadCount;
        // What the pilot looks for on screen is found once per scene, not every frame.
        _lastStop = scene.FindByName(PilotNames.LastStop);
        _gauge = scene.FindByName(PilotNames.EngineGauge)?.GetComponent<SkyBus.Engine.UI.Image>();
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
        _parkedAt = null;
        _target = null;
        _legFor = null;
        _axisFor = null;
        _dialogShown = 0f;
        _served.Clear();
        StopsServed = 0;
    }

    /// <summary>Holds the key the player bound to <paramref name="action"/> (their pad button when it has no key).</summary>
    private void Press(GameAction action)
    {
        int i = (int)action;
        Key k = _bindings.KeyFor(action);
        if (k != Key.None) { _engine.Input.SetKey(k, true); _heldKeys[i] = k; return; }
        var b = _bindings.PadFor(action);
        if (b == KeyBindings.NoButton) return;
        _engine.Input.SetPadButton(b, true);
        _heldPads[i] = b;
    }

    /// <summary>Lets go of every key and button the pilot holds, keeping what the player holds.</summary>
    public void LetGo()
    {
        ReleaseFlightKeys(_engine.Input);
        if (_clickCooldown > 0) { _engine.Input.PointerDown = false; _clickCooldown = 0; }
    }

    private void ReleaseFlightKeys(InputState input)
    {
        for (int i = 0; i < FlightActions; i++)
        {
            if (_heldKeys[i] != Key.None) { input.SetKey(_heldKeys[i], false); _heldKeys[i] = Key.None; }
            if (_heldPads[i] != PadButton.Count) { input.SetPadButton(_heldPads[i], false); _heldPads[i] = PadButton.Count; }
        }
    }

    private void Observe(SceneObject bus, float dt)
    {
        // Physics moves the bus at 50 Hz and frames may come at another rate, so judge speed over a short window.
        Vector3 pos = bus.Transform.Position;
        _up = Vector3.Transform(Vector3.UnitY, bus.Transform.Rotation);
        _fwd = bus.Transform.Forward;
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

    /// <summary>Presses the first dialog button on show once it has been up for the dwell time.</summary>
    private bool TryClickDialogs(float frameSeconds)
    {
        if (_clickCooldown > 0) return true;
        for (int i = 0; i < _dialogButtons.Count; i++)
        {
            var b = _dialogButtons[i];
            if (!b.Interactive || !b.IsActive) continue;
            _dialogShown += frameSeconds;
            if (_dialogShown < Tuning.DialogDwell) return true;
            _dialogShown = 0f;
            _engine.Input.Pointer = b.ComputeRect().Center;
            _engine.Input.PointerDown = true;
            _clickCooldown = Tuning.ClickCooldown;
            return true;
        }
        _dialogShown = 0f;
        return false;
    }

    private SceneObject? ChooseTarget(Scene scene, SceneObject bus)
    {
        if (_target != null && _target.ActiveInHierarchy && HasLiveSensors(_target)) return _target;
        _target = null;
        if (_lastStop != null && _lastStop.ActiveInHierarchy) return _target = _lastStop;
        // A stop it set down at may still be on show when the boarding it saw was another stop's (the bus brushed
        // that one's sensors on the way down): such a stop comes back once nothing else is left.
        for (int pass = 0; pass < 2 && _target == null; pass++)
        {
            float best = float.MaxValue;
            int n = 0;
            var sensors = scene.AllWithTag(Tags.Park1);
            for (int i = 0; i < sensors.Count; i++)
            {
                var s = sensors[i];
                if (!s.ActiveInHierarchy) continue;
                var stop = s.Parent?.Parent;
                if (stop == null || (pass == 0 && _served.Contains(stop)) || stop.Name == PilotNames.LastStop) continue;
                if (n < _route.Length) _route[n] = stop;
                n++;
                float d = Vector3.DistanceSquared(stop.Transform.Position, bus.Transform.Position);
                if (d < best) { best = d; _target = stop; }
            }
            // Every stop on show has to be served before the last stop opens: take them in the order of the
            // shortest round, ending at the school, rather than always the nearest next.
            if (pass == 0 && n > 1 && n <= _route.Length && _lastStop != null) _target = FirstOfShortestRound(bus.Transform.Position, n);
        }
        return _target;
    }

    /// <summary>
    /// The first stop of the shortest way from <paramref name="from"/> through the <paramref name="n"/> stops in
    /// <see cref="_route"/> to the last stop (every order tried: there are at most a handful).
    /// </summary>
    private SceneObject FirstOfShortestRound(Vector3 from, int n)
    {
        var order = _order;
        var swaps = _swaps;
        for (int i = 0; i < n; i++) { order[i] = i; swaps[i] = 0; }
        float best = RoundLength(from, n);
        int first = order[0];
        // Heap's algorithm: each next order differs from the last by one swap.
        for (int i = 1; i < n;)
        {
            if (swaps[i] < i)
            {
                int j = (i & 1) == 0 ? 0 : swaps[i];
                (order[j], order[i]) = (order[i], order[j]);
                float len = RoundLength(from, n);
                if (len < best - 0.01f) { best = len; first = order[0]; }
                swaps[i]++;
                i = 1;
            }
            else { swaps[i] = 0; i++; }
        }
        return _route[first]!;
    }

    private float RoundLength(Vector3 from, int n)
    {
        float len = 0f;
        Vector3 at = from;
        for (int i = 0; i < n; i++)
        {
            Vector3 next = _route[_order[i]]!.Transform.Position;
            len += Horizontal(next - at).Length();
            at = next;
        }
        return len + Horizontal(_lastStop!.Transform.Position - at).Length();
    }

    private static SceneObject? FindFirst(Scene scene, string[] names)
    {
        foreach (var n in names) if (scene.FindByName(n) is SceneObject o) return o;
        return null;
    }

    /// <summary>Whether any of the stop's passengers is still on show (not yet on the bus).</summary>
    private static bool RidersWalking(SceneObject? stop)
    {
        var riders = stop?.Find(PilotNames.Riders);
        if (riders == null) return false;
        for (int i = 0; i < riders.ChildCount; i++) if (riders.GetChild(i).ActiveSelf) return true;
        return false;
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

    private Vector3 ApproachPoint(SceneObject stop, Vector3 pos)
    {
        Vector3 land = Landing(stop);
        return land - ApproachAxis(stop, land, pos) * Tuning.ApproachDistance;
    }

    /// <summary>
    /// The box can be entered from either end: the end that faced the bus when it set off for this stop. Kept for
    /// the whole leg, so a bus that drifts past the middle doesn't swap ends and go round.
    /// </summary>
    private Vector3 ApproachAxis(SceneObject stop, Vector3 land, Vector3 pos)
    {
        if (_axisFor != stop)
        {
            _axisFor = stop;
            _axisSign = Vector3.Dot(Horizontal(land - pos), StopAxis(stop)) < 0f ? -1f : 1f;
        }
        return StopAxis(stop) * _axisSign;
    }

    private bool IsBoarding(Scene scene)
    {
        // The player sees the flight controls disappear while passengers board or leave.
        _controls ??= FindFirst(scene, PilotNames.Controls);
        return _controls != null && !_controls.ActiveSelf;
    }

    private void HoldAltitude(float height)
    {
        float vyWant = MathUtil.Clamp((height - _lastPos.Y) * Tuning.AltitudeGain, -Tuning.DescentRate, Tuning.ClimbRate);
        Vertical(vyWant);
    }

    private void Vertical(float vyWant)
    {
        var t = Tuning;
        float aWant = MathUtil.Clamp((vyWant - _vel.Y) * t.VerticalGain, -t.MaxVerticalAccel, t.MaxVerticalAccel);
        // The engine gauge shows the throttle at once, while the climb it gives shows only after the lag of the
        // lift: set the throttle the wanted climb needs at this height and lean. The lift also has to make up the
        // drag on the climb and the downward part of a nose-down bus's thrust (the pitch stands for the forward
        // input: full forward leans it the full tilt).
        float upright = MathF.Max(0.5f, _up.Y);
        float nose = MathF.Max(0f, -_fwd.Y);
        float thrustDown = nose * BusTuning.ForwardForce * MathUtil.Clamp(MathF.Asin(nose) * MathUtil.Rad2Deg / BusTuning.ForwardTiltForce, 0f, 1f);
        float need = aWant + BusTuning.Drag * _vel.Y + thrustDown;
        Throttle(BusTuning.HoverForce(_lastPos.Y) * (1f + need / BusTuning.Gravity) / upright);
    }

    /// <summary>Moves the engine force, as the HUD's gauge shows it, toward <paramref name="engineForce"/>.</summary>
    private void Throttle(float engineForce)
    {
        float ef = _gauge!.Fill * FlightInstruments.GaugeMax;
        if (ef < engineForce - Tuning.ThrottleDeadband) Press(GameAction.LiftUp);
        else if (ef > engineForce + Tuning.ThrottleDeadband) Press(GameAction.LiftDown);
    }

    private float Glide(Vector3 land, float dist) =>
        MathF.Max(_finalRoofs + Tuning.FinalRoofClearance, land.Y + Tuning.LowHeight + dist * Tuning.GlideSlope);

    private float BrakingSpeed(float dist) => MathF.Sqrt(2f * Tuning.Braking * MathF.Max(0f, dist - Tuning.StopShort));

    /// <summary>Turns toward the point and flies at up to <paramref name="speed"/>.</summary>
    private void FlyToward(SceneObject bus, Vector3 point, float speed, bool stopAtEnd)
    {
        var t = Tuning;
        Vector3 to = Horizontal(point - bus.Transform.Position);
        float dist = to.Length();
        Vector3 fwd = HorizontalForward(bus);
        float bearing = dist > 0.01f ? SignedAngle(fwd, to / dist) : 0f;
        if (dist > t.SteerMinDistance) Yaw(bearing, bankToo: dist > t.BankTurnDistance);
        float vWant = stopAtEnd ? MathF.Min(speed, BrakingSpeed(dist)) : speed;
        // Turn on the spot first when the target is well off the nose: at a crawl, and stopped when it is far off
        // close by, or a bus that yaws slowly circles the point at the crawl's turning radius instead of reaching it.
        if (MathF.Abs(bearing) > t.TurnOnSpotAngle && dist < t.TurnOnSpotDistance) vWant = 0f;
        else if (MathF.Abs(bearing) > t.TurnInPlaceAngle) vWant = MathF.Min(vWant, t.TurnInPlaceSpeed);
        else if (MathF.Abs(bearing) > t.HalfSpeedAngle) vWant = MathF.Min(vWant, speed * t.HalfSpeed);
        Speed(bus, vWant);
    }

    /// <summary>Last metres: keep the box's heading, close the distance along the nose, nudge sideways by banking.</summary>
    private void HoldOver(SceneObject bus, SceneObject stop, Vector3 land, float maxSpeed)
    {
        var t = Tuning;
        Vector3 to = Horizontal(land - bus.Transform.Position);
        Vector3 fwd = HorizontalForward(bus);
        Vector3 right = new(fwd.Z, 0, -fwd.X);
        float along = Vector3.Dot(to, fwd);
        float lateral = Vector3.Dot(to, right);
        Yaw(SignedAngle(fwd, StopAxis(stop) * _axisSign));
        float vWant = MathF.Sign(along) * MathF.Min(maxSpeed, MathF.Sqrt(2f * t.Braking * MathF.Abs(along)) * t.HoldOverBraking);
        Speed(bus, vWant);
        float latV = Vector3.Dot(_vel, right);
        float latA = Vector3.Dot(_accel, right);
        float latWant = MathUtil.Clamp(lateral * t.LateralGain, -t.LateralMaxSpeed, t.LateralMaxSpeed);
        float predicted = latV + latA * t.Lookahead;
        if (predicted < latWant - t.SpeedDeadband) Press(GameAction.BankRight);
        else if (predicted > latWant + t.SpeedDeadband) Press(GameAction.BankLeft);
    }

    /// <summary>Holds still over a point: fore-aft by pitch, using the predicted speed so the lag of the tilt doesn't make it swing.</summary>
    private void HoldPosition(SceneObject bus, Vector3 point)
    {
        Vector3 fwd = HorizontalForward(bus);
        float along = Vector3.Dot(Horizontal(point - bus.Transform.Position), fwd);
        Speed(bus, MathUtil.Clamp(along * Tuning.HoldGain, -Tuning.HoldMaxSpeed, Tuning.HoldMaxSpeed));
    }

    private void Speed(SceneObject bus, float vWant)
    {
        Vector3 fwd = HorizontalForward(bus);
        float v = Vector3.Dot(_vel, fwd);
        float a = Vector3.Dot(_accel, fwd);
        float predicted = v + a * Tuning.Lookahead;
        if (predicted < vWant - Tuning.SpeedDeadband) Press(GameAction.PitchForward);
        else if (predicted > vWant + Tuning.SpeedDeadband) Press(GameAction.PitchBack);
    }

    /// <summary>
    /// Looks at the skyline along the way (straight to the stop's approach point, then along the box) and picks a
    /// height that clears every roof on it with a margin, as a pilot would judge from the window.
    /// </summary>
    private void PlanLeg(Scene scene, Vector3 from, SceneObject stop)
    {
        var t = Tuning;
        _legFor = stop;
        Vector3 land = Landing(stop);
        Vector3 approach = land - ApproachAxis(stop, land, from) * t.ApproachDistance;
        _finalRoofs = Skyline(scene, approach, land);
        _roofs = MathF.Max(Skyline(scene, from, approach), _finalRoofs);
        _legHeight = MathUtil.Clamp(_roofs + t.RoofClearance, t.MinLegHeight, t.CruiseHeight + t.CeilingAboveCruise);
    }

    private float Skyline(Scene scene, Vector3 a, Vector3 b)
    {
        const float probeTop = 120f;
        Vector3 d = Horizontal(b - a);
        float len = d.Length();
        Vector3 dir = len > 1e-3f ? d / len : Vector3.UnitZ;
        Vector3 side = new(dir.Z, 0, -dir.X);
        float top = 0f;
        int steps = (int)(len / Tuning.SkylineStep) + 1;
        int lanes = Tuning.SkylineLanes;
        for (int i = 0; i <= steps; i++)
        {
            Vector3 p = a + dir * (len * i / steps);
            for (int k = -lanes; k <= lanes; k++)
            {
                Vector3 o = new Vector3(p.X, probeTop, p.Z) + side * (k * Tuning.SkylineLaneSpacing);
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

    /// <summary>Turns toward a bearing (degrees, positive right), leading the turn by the current yaw rate so it doesn't overshoot.</summary>
    private void Yaw(float bearing, bool bankToo = false)
    {
        var t = Tuning;
        float predicted = bearing - _yawRate * t.YawLead;
        if (predicted > t.YawDeadband) Press(GameAction.YawRight);
        else if (predicted < -t.YawDeadband) Press(GameAction.YawLeft);
        // A banked turn adds far more turning than the yaw keys alone.
        if (bankToo && MathF.Abs(predicted) > t.BankTurnAngle) Press(predicted > 0 ? GameAction.BankRight : GameAction.BankLeft);
    }

    /// <summary>Angle in degrees from a to b about world up, positive to the right.</summary>
    private static float SignedAngle(Vector3 a, Vector3 b)
    {
        float ya = MathF.Atan2(a.X, a.Z), yb = MathF.Atan2(b.X, b.Z);
        return MathUtil.DeltaAngle(ya * MathUtil.Rad2Deg, yb * MathUtil.Rad2Deg);
    }

    private static Vector3 Horizontal(Vector3 v) => new(v.X, 0, v.Z);
}

/// <summary>HUD and scene names the pilot looks for, as a player reads the screen.</summary>
public static class PilotNames
{
    public static readonly string[] DialogButtons = { "ObjectiveOk", "ObjectiveOkButton", "RateLaterButton", "RateCloseButton", "NextButton" };
    public static readonly string[] Corners = { Tags.Park1, Tags.Park2, Tags.Park3, Tags.Park4 };
    public const string LastStop = "SchoolLastParking";
    /// <summary>The HUD's engine gauge: its fill is the engine force over the gauge's top value.</summary>
    public const string EngineGauge = "EngineGauge";
    /// <summary>The group of a stop's waiting passengers.</summary>
    public const string Riders = "passenger";
    public static readonly string[] Controls = { "Controls", "controls" };
}
