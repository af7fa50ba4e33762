using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Hosting;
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
    private enum Phase { Objective, Climb, Cruise, Descend, Settle, Parked, Done }

    private readonly EngineContext _engine;
    private Phase _phase = Phase.Objective;
    private Vector3 _lastPos;
    private Vector3 _vel;
    private float _lastVy;
    private float _accelY;
    private bool _havePrev;
    private int _clickCooldown;
    private int _parkedFrames;
    private int _settleFrames;
    private SceneObject? _target;
    private readonly HashSet<SceneObject> _served = new();
    private long _sceneLoads = -1;

    public Pilot(EngineContext engine) => _engine = engine;

    public PilotTuning Tuning { get; init; } = new();

    /// <summary>Stops the pilot set down on and boarded at, in this scene.</summary>
    public int StopsServed { get; private set; }
    public string PhaseName => _phase.ToString();

    /// <summary>Decides this frame's input. Call before each frame runs.</summary>
    public void Update(float frameSeconds)
    {
        var scene = _engine.Scenes.Current;
        var input = _engine.Input;
        if (scene == null) return;
        if (_engine.Scenes.LoadCount != _sceneLoads) ResetForScene();

        if (_clickCooldown > 0) { _clickCooldown--; input.PointerDown = false; }
        ReleaseFlightKeys(input);

        var bus = scene.FindWithTag(Tags.Player);
        if (bus == null) return;
        Observe(bus, frameSeconds);

        if (TryClickDialogs(scene)) return;
        if (_engine.Time.Scale == 0f) return;

        var stop = ChooseTarget(scene, bus);
        switch (_phase)
        {
            case Phase.Objective:
                _phase = Phase.Climb;
                break;
            case Phase.Climb:
                HoldAltitude(input, Tuning.CruiseHeight);
                Brake(input, bus);
                if (bus.Transform.Position.Y > Tuning.CruiseHeight - 4f && stop != null) _phase = Phase.Cruise;
                break;
            case Phase.Cruise:
                if (stop == null) { HoldAltitude(input, Tuning.CruiseHeight); Brake(input, bus); break; }
                HoldAltitude(input, Tuning.CruiseHeight);
                float d = FlyToward(input, bus, Landing(stop), Tuning.CruiseSpeed);
                if (d < Tuning.ArriveRadius && Horizontal(_vel).Length() < 1.5f) _phase = Phase.Descend;
                break;
            case Phase.Descend:
                if (stop == null) { _phase = Phase.Climb; break; }
                Vector3 p = Landing(stop);
                FlyToward(input, bus, p, 3f);
                Align(input, bus, stop);
                float h = bus.Transform.Position.Y - p.Y;
                float off = Horizontal(p - bus.Transform.Position).Length();
                float vyWant = off > 1.5f ? 0f : -MathUtil.Clamp(h * 0.35f, 0.6f, Tuning.DescentRate);
                Vertical(input, vyWant);
                if (h < 0.8f) { _phase = Phase.Settle; _settleFrames = 0; }
                break;
            case Phase.Settle:
                // Down on the ground: bleed the lift off so the bus stays put, and wait for the parking bar.
                input.SetKey(Key.C, true);
                _settleFrames++;
                if (IsBoarding(scene)) { _phase = Phase.Parked; _parkedFrames = 0; }
                else if (_settleFrames > 360) _phase = Phase.Climb; // missed the sensors: go round again
                break;
            case Phase.Parked:
                input.SetKey(Key.C, true);
                _parkedFrames++;
                if (_target != null && _parkedFrames == 1) { _served.Add(_target); StopsServed++; }
                if (!IsBoarding(scene) && _parkedFrames > 30) { _target = null; _phase = Phase.Climb; }
                break;
        }
    }

    private void ResetForScene()
    {
        _sceneLoads = _engine.Scenes.LoadCount;
        _phase = Phase.Objective;
        _havePrev = false;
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
        Vector3 pos = bus.Transform.Position;
        if (_havePrev && dt > 0f)
        {
            _vel = (pos - _lastPos) / dt;
            _accelY = (_vel.Y - _lastVy) / dt;
            _lastVy = _vel.Y;
        }
        _lastPos = pos;
        _havePrev = true;
    }

    private bool TryClickDialogs(Scene scene)
    {
        if (_clickCooldown > 0) return true;
        foreach (var name in PilotNames.DialogButtons)
        {
            var p = ClickTarget.Find(_engine, name);
            if (p is null) continue;
            _engine.Input.Pointer = p.Value;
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
        var last = scene.FindByName(PilotNames.LastStop);
        if (last != null && last.ActiveInHierarchy) return _target = last;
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
        var controls = scene.FindByName(PilotNames.Controls);
        return controls != null && !controls.ActiveSelf;
    }

    private void HoldAltitude(InputState input, float height)
    {
        float h = _lastPos.Y;
        float vyWant = MathUtil.Clamp((height - h) * 0.5f, -Tuning.DescentRate, Tuning.ClimbRate);
        Vertical(input, vyWant);
    }

    private void Vertical(InputState input, float vyWant)
    {
        float aWant = MathUtil.Clamp((vyWant - _vel.Y) * 1.5f, -3f, 3f);
        if (_accelY < aWant - 0.15f) input.SetKey(Key.Space, true);
        else if (_accelY > aWant + 0.15f) input.SetKey(Key.C, true);
    }

    /// <summary>Turns toward the point and flies at up to <paramref name="speed"/>; returns the horizontal distance.</summary>
    private float FlyToward(InputState input, SceneObject bus, Vector3 point, float speed)
    {
        Vector3 to = Horizontal(point - bus.Transform.Position);
        float dist = to.Length();
        Vector3 fwd = Horizontal(bus.Transform.Forward);
        if (fwd.LengthSquared() < 1e-6f) return dist;
        fwd = Vector3.Normalize(fwd);
        float bearing = dist > 0.01f ? SignedAngle(fwd, to / dist) : 0f;
        if (dist > 6f) Yaw(input, bearing);
        float along = Vector3.Dot(_vel, fwd);
        float vWant = MathF.Min(speed, MathF.Sqrt(2f * Tuning.Braking * MathF.Max(0f, dist - 1f)));
        if (MathF.Abs(bearing) > 25f && dist > 6f) vWant = MathF.Min(vWant, 2f);
        float forwardDist = Vector3.Dot(to, fwd);
        if (dist <= 6f) vWant = MathUtil.Clamp(forwardDist * 0.4f, -1.5f, 1.5f);
        if (along < vWant - 0.4f) input.SetKey(Key.W, true);
        else if (along > vWant + 0.4f) input.SetKey(Key.S, true);
        if (dist <= 6f)
        {
            // Close in: correct sideways drift by banking.
            Vector3 right = new(fwd.Z, 0, -fwd.X);
            float side = Vector3.Dot(to, right) * 0.5f - Vector3.Dot(_vel, right);
            if (side > 0.3f) input.SetKey(Key.D, true);
            else if (side < -0.3f) input.SetKey(Key.A, true);
        }
        return dist;
    }

    private void Brake(InputState input, SceneObject bus)
    {
        Vector3 fwd = Horizontal(bus.Transform.Forward);
        if (fwd.LengthSquared() < 1e-6f) return;
        float along = Vector3.Dot(_vel, Vector3.Normalize(fwd));
        if (along > 0.5f) input.SetKey(Key.S, true);
        else if (along < -0.5f) input.SetKey(Key.W, true);
    }

    private void Align(InputState input, SceneObject bus, SceneObject stop)
    {
        Vector3 fwd = Vector3.Normalize(Horizontal(bus.Transform.Forward));
        Vector3 want = Vector3.Normalize(Horizontal(stop.Transform.Forward));
        Yaw(input, SignedAngle(fwd, want));
    }

    private void Yaw(InputState input, float bearing)
    {
        if (bearing > Tuning.YawDeadband) input.SetKey(Key.E, true);
        else if (bearing < -Tuning.YawDeadband) input.SetKey(Key.Q, true);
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
    public float ClimbRate { get; init; } = 8f;
    public float DescentRate { get; init; } = 6f;
    public float Braking { get; init; } = 2.5f;
    public float ArriveRadius { get; init; } = 2.5f;
    public float YawDeadband { get; init; } = 3f;
}

/// <summary>HUD and scene names the pilot looks for, as a player reads the screen.</summary>
public static class PilotNames
{
    public static readonly string[] DialogButtons = { "ObjectiveOkButton", "NextButton" };
    public static readonly string[] Corners = { Tags.Park1, Tags.Park2, Tags.Park3, Tags.Park4 };
    public const string LastStop = "SchoolLastParking";
    public const string Controls = "Controls";
}
