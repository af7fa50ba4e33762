using System.Numerics;

namespace SkyBus.Engine.Input;

/// <summary>
/// The input of one frame, filled by the host (a device, a script or a test) before the frame runs.
/// Game code reads only this. Named axes combine on-screen joysticks, keys, gamepad sticks and overrides:
/// the value of largest magnitude wins.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _prev = new bool[(int)Key.Count];
    private readonly bool[] _padDown = new bool[(int)PadButton.Count];
    private readonly bool[] _padPrev = new bool[(int)PadButton.Count];
    private readonly Dictionary<string, AxisSlot> _axes = new(StringComparer.Ordinal);
    private readonly List<AxisSlot> _axisList = new();

    private sealed class AxisSlot
    {
        public float Device;   // gamepad stick, written by the host
        public float Widget;   // on-screen joystick, written by the UI
        public float Override; // script or test
        public bool HasOverride;
    }

    // ---- keys ----
    public bool IsDown(Key key) => key > Key.None && key < Key.Count && _down[(int)key];
    public bool WasPressed(Key key) => key > Key.None && key < Key.Count && _down[(int)key] && !_prev[(int)key];
    public bool WasReleased(Key key) => key > Key.None && key < Key.Count && !_down[(int)key] && _prev[(int)key];

    /// <summary>The first key pressed this frame, or None.</summary>
    public Key AnyKeyPressed()
    {
        for (int i = 1; i < (int)Key.Count; i++) if (_down[i] && !_prev[i]) return (Key)i;
        return Key.None;
    }

    public void SetKey(Key key, bool down)
    {
        if (key > Key.None && key < Key.Count) _down[(int)key] = down;
    }

    // ---- gamepad ----
    public bool PadConnected { get; set; }
    public string PadName { get; set; } = "";
    public bool IsDown(PadButton b) => _padDown[(int)b];
    public bool WasPressed(PadButton b) => _padDown[(int)b] && !_padPrev[(int)b];
    public void SetPadButton(PadButton b, bool down) => _padDown[(int)b] = down;
    /// <summary>Right and left trigger, 0 to 1.</summary>
    public float RightTrigger { get; set; }
    public float LeftTrigger { get; set; }

    // ---- pointer (mouse as touch 0), in canvas coordinates ----
    public Vector2 Pointer { get; set; }
    public bool PointerDown { get; set; }
    public bool PointerWasDown { get; private set; }
    public bool PointerPressed => PointerDown && !PointerWasDown;
    public bool PointerReleased => !PointerDown && PointerWasDown;
    /// <summary>Pointer moved since the last frame (for hover).</summary>
    public bool PointerMoved { get; private set; }
    private Vector2 _prevPointer;

    // ---- device acceleration (phones' tilt; zero on a desktop) ----
    public Vector3 Acceleration { get; set; }

    // ---- axes ----
    /// <summary>The named axis in [−1, 1]; 0 for an unknown name.</summary>
    public float Axis(string name)
    {
        if (!_axes.TryGetValue(name, out var s)) return 0f;
        if (s.HasOverride) return s.Override;
        return MathF.Abs(s.Widget) >= MathF.Abs(s.Device) ? s.Widget : s.Device;
    }

    public void SetDeviceAxis(string name, float value) => Slot(name).Device = Clamp(value);
    public void SetWidgetAxis(string name, float value) => Slot(name).Widget = Clamp(value);

    /// <summary>Forces an axis to a value until cleared (scripts and tests).</summary>
    public void SetAxisOverride(string name, float value) { var s = Slot(name); s.Override = Clamp(value); s.HasOverride = true; }
    public void ClearAxisOverride(string name) { if (_axes.TryGetValue(name, out var s)) s.HasOverride = false; }

    /// <summary>The gamepad part of an axis as the host wrote it (recording).</summary>
    public float DeviceAxis(string name) => _axes.TryGetValue(name, out var s) ? s.Device : 0f;

    /// <summary>The forced value of an axis, if one is set (recording).</summary>
    public bool TryGetAxisOverride(string name, out float value)
    {
        value = 0f;
        if (!_axes.TryGetValue(name, out var s) || !s.HasOverride) return false;
        value = s.Override;
        return true;
    }

    private AxisSlot Slot(string name)
    {
        if (!_axes.TryGetValue(name, out var s))
        {
            s = new AxisSlot();
            _axes.Add(name, s);
            _axisList.Add(s);
        }
        return s;
    }

    private static float Clamp(float v) => float.IsNaN(v) ? 0f : v < -1f ? -1f : v > 1f ? 1f : v;

    /// <summary>Called by the loop after the frame, so pressed/released edges last exactly one frame.</summary>
    internal void EndFrame()
    {
        Array.Copy(_down, _prev, _down.Length);
        Array.Copy(_padDown, _padPrev, _padDown.Length);
        PointerWasDown = PointerDown;
        PointerMoved = false;
        _prevPointer = Pointer;
    }

    internal void BeginFrame()
    {
        PointerMoved = Pointer != _prevPointer;
    }

    /// <summary>Zeroes the on-screen joystick part of every axis (their widgets are gone after a scene load).</summary>
    internal void ClearWidgetAxes()
    {
        for (int i = 0; i < _axisList.Count; i++) _axisList[i].Widget = 0f;
    }

    /// <summary>What is held now counts as held last frame too, so the next frame sees no press of it (a replay's start).</summary>
    public void CarryOver() => EndFrame();

    /// <summary>As a new run starts: nothing held, nothing held last frame, no forced axes, pointer at the origin.</summary>
    public void Reset()
    {
        ReleaseAll();
        Array.Clear(_prev);
        Array.Clear(_padPrev);
        foreach (var s in _axisList) s.HasOverride = false;
        Pointer = _prevPointer = default;
        PointerWasDown = PointerMoved = false;
        LeftTrigger = RightTrigger = 0f;
    }

    /// <summary>Releases everything (focus lost, scene change).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_down);
        Array.Clear(_padDown);
        PointerDown = false;
        foreach (var s in _axisList) { s.Device = 0; s.Widget = 0; }
    }
}
