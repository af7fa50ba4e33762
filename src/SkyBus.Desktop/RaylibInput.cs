using System.Numerics;
using Raylib_cs;
using SkyBus.Desktop.Rendering;
using SkyBus.Engine.Input;

namespace SkyBus.Desktop;

/// <summary>One frame of a gamepad as raylib reports it: sticks in [−1, 1] (down is +Y), triggers −1 at rest to +1, buttons by raylib index.</summary>
public struct PadSnapshot
{
    public bool Connected;
    public float LeftX, LeftY, RightX, RightY;
    public float LeftTrigger, RightTrigger;
    /// <summary>Bit n set while raylib's <see cref="GamepadButton"/> n is down.</summary>
    public uint Buttons;

    public readonly bool IsDown(GamepadButton b) => (Buttons & (1u << (int)b)) != 0;
    public void SetDown(GamepadButton b) => Buttons |= 1u << (int)b;
}

/// <summary>The player's stick settings: the travel that reads as centred, and a pitch stick pushed up to nose up.</summary>
public readonly record struct PadTuning(float DeadZone = RaylibInput.StickDeadZone, bool InvertPitch = false)
{
    public static PadTuning Default => new(RaylibInput.StickDeadZone, false);
}

/// <summary>
/// Turns raylib's device state into the engine's <see cref="InputState"/>. The mapping itself is pure
/// (<see cref="MapKey"/>, <see cref="ApplyPad"/>, <see cref="ApplyPointer"/>) so it is tested without a window.
/// </summary>
public static class RaylibInput
{
    /// <summary>Stick travel below this reads as centred, so a worn stick doesn't drift the bus.</summary>
    public const float StickDeadZone = 0.15f;

    private static readonly Key[] KeyTable = BuildKeyTable(out PolledKeyCodes);

    /// <summary>Raylib key codes the host polls each frame (every key the engine knows).</summary>
    public static readonly int[] PolledKeyCodes;

    private static readonly (GamepadButton Raylib, PadButton Engine)[] PadTable =
    {
        (GamepadButton.RightFaceDown, PadButton.South),
        (GamepadButton.RightFaceRight, PadButton.East),
        (GamepadButton.RightFaceLeft, PadButton.West),
        (GamepadButton.RightFaceUp, PadButton.North),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder),
        (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.Middle, PadButton.Guide),
        (GamepadButton.LeftThumb, PadButton.LeftStick),
        (GamepadButton.RightThumb, PadButton.RightStick),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp),
        (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft),
        (GamepadButton.LeftFaceRight, PadButton.DpadRight),
    };

    /// <summary>The engine key for a raylib key code; None for keys the game has no name for.</summary>
    public static Key MapKey(int raylibKey) => (uint)raylibKey < (uint)KeyTable.Length ? KeyTable[raylibKey] : Key.None;

    private static Key[] BuildKeyTable(out int[] polled)
    {
        var t = new Key[350];
        void Map(int code, Key k) => t[code] = k;
        for (int i = 0; i < 26; i++) Map(65 + i, Key.A + i);
        for (int i = 0; i < 10; i++) Map(48 + i, Key.D0 + i);
        Map(32, Key.Space); Map(256, Key.Escape); Map(257, Key.Enter); Map(335, Key.Enter); Map(258, Key.Tab);
        Map(259, Key.Backspace); Map(260, Key.Insert); Map(261, Key.Delete);
        Map(262, Key.Right); Map(263, Key.Left); Map(264, Key.Down); Map(265, Key.Up);
        Map(266, Key.PageUp); Map(267, Key.PageDown); Map(268, Key.Home); Map(269, Key.End);
        for (int i = 0; i < 12; i++) Map(290 + i, Key.F1 + i);
        Map(340, Key.LeftShift); Map(341, Key.LeftControl); Map(342, Key.LeftAlt);
        Map(344, Key.RightShift); Map(345, Key.RightControl); Map(346, Key.RightAlt);
        Map(45, Key.Minus); Map(61, Key.Equal); Map(44, Key.Comma); Map(46, Key.Period); Map(47, Key.Slash);
        Map(59, Key.Semicolon); Map(39, Key.Apostrophe); Map(91, Key.LeftBracket); Map(93, Key.RightBracket);
        Map(92, Key.Backslash); Map(96, Key.Grave);
        var codes = new List<int>();
        for (int i = 0; i < t.Length; i++) if (t[i] != Key.None) codes.Add(i);
        polled = codes.ToArray();
        return t;
    }

    /// <summary>Sticks to the named axes (up is +1), triggers to 0…1, buttons to pad buttons.</summary>
    public static void ApplyPad(InputState input, in PadSnapshot pad) => ApplyPad(input, pad, PadTuning.Default);

    public static void ApplyPad(InputState input, in PadSnapshot pad, PadTuning tuning)
    {
        input.PadConnected = pad.Connected;
        if (!pad.Connected)
        {
            input.SetDeviceAxis("Horizontal", 0f);
            input.SetDeviceAxis("Vertical", 0f);
            input.SetDeviceAxis("Horizontal1", 0f);
            input.LeftTrigger = 0f;
            input.RightTrigger = 0f;
            for (int i = 0; i < PadTable.Length; i++) input.SetPadButton(PadTable[i].Engine, false);
            return;
        }
        float dz = tuning.DeadZone;
        input.SetDeviceAxis("Horizontal", DeadZone(pad.LeftX, dz));
        float pitch = DeadZone(pad.LeftY, dz);
        input.SetDeviceAxis("Vertical", tuning.InvertPitch ? pitch : -pitch);
        input.SetDeviceAxis("Horizontal1", DeadZone(pad.RightX, dz));
        input.LeftTrigger = Trigger(pad.LeftTrigger);
        input.RightTrigger = Trigger(pad.RightTrigger);
        for (int i = 0; i < PadTable.Length; i++) input.SetPadButton(PadTable[i].Engine, pad.IsDown(PadTable[i].Raylib));
    }

    /// <summary>The mouse as the pointer (touch 0), moved from window pixels into canvas units.</summary>
    public static void ApplyPointer(InputState input, Vector2 mouseWindow, bool leftDown, CanvasFit fit)
    {
        input.Pointer = fit.ToCanvas(mouseWindow);
        input.PointerDown = leftDown;
    }

    /// <summary>Rescales past the dead zone so the stick still reaches ±1.</summary>
    public static float DeadZone(float v) => DeadZone(v, StickDeadZone);

    public static float DeadZone(float v, float zone)
    {
        if (float.IsNaN(v)) return 0f;
        zone = System.Math.Clamp(float.IsNaN(zone) ? StickDeadZone : zone, 0f, 0.9f);
        float a = MathF.Abs(v);
        if (a <= zone) return 0f;
        float r = MathF.Min(1f, (a - zone) / (1f - zone));
        return MathF.CopySign(r, v);
    }

    /// <summary>Raylib triggers rest at −1 and read +1 fully pulled.</summary>
    public static float Trigger(float v) => float.IsNaN(v) ? 0f : System.Math.Clamp((v + 1f) * 0.5f, 0f, 1f);

    /// <summary>The host's half: raylib's key queue and states, its mouse and the X server's raw clicks, the pad.</summary>
    internal sealed class Devices : IDisposable
    {
        private readonly KeyTaps _keys = new();
        private ClickTaps _clicks;
        private readonly X11RawClicks? _raw;
        private bool _padWasConnected;

        public Devices(SkyBus.Engine.Log log)
        {
            _raw = X11RawClicks.TryOpen(out string? why);
            if (_raw == null) log.Info($"mouse clicks shorter than a frame may be missed: {why}");
        }

        /// <summary>Reads the devices once a frame, after raylib's poll and before its next one (which empties its key queue).</summary>
        public void Poll(InputState input, CanvasFit fit, PadTuning tuning, bool focused)
        {
            // Raw clicks count only on our window: focused and under the pointer. Those elsewhere are read and dropped.
            int rawPresses = _raw?.TakePresses(focused && Raylib.IsCursorOnScreen()) ?? 0;
            if (!focused)
            {
                _keys.Reset();
                _clicks = default;
                return;
            }
            ApplyKeys(input, _keys, RaylibKeyboard.Instance);
            ApplyPointer(input, Raylib.GetMousePosition(), _clicks.Step(rawPresses, Raylib.IsMouseButtonDown(MouseButton.Left)), fit);
            var pad = ReadPad(0);
            ApplyPad(input, pad, tuning);
            if (pad.Connected != _padWasConnected)
            {
                // The name is read when a pad comes or goes, not every frame: it is a new string each time.
                _padWasConnected = pad.Connected;
                input.PadName = pad.Connected ? Raylib.GetGamepadName_(0) ?? "" : "";
            }
        }

        public void Dispose() => _raw?.Dispose();
    }

    /// <summary>raylib's keyboard as a poll reads it: the queue of presses since the last poll, and each key's state now.</summary>
    internal interface IKeyboard
    {
        /// <summary>The next raylib key code pressed since the last poll; 0 once the queue is empty.</summary>
        int NextPressed();

        bool IsDown(int raylibKey);
    }

    private sealed class RaylibKeyboard : IKeyboard
    {
        public static readonly RaylibKeyboard Instance = new();
        public int NextPressed() => Raylib.GetKeyPressed();
        public bool IsDown(int raylibKey) => Raylib.IsKeyDown((KeyboardKey)raylibKey);
    }

    /// <summary>One poll of the keyboard into the engine's keys: the queued presses first, then every polled key's state.</summary>
    internal static void ApplyKeys(InputState input, KeyTaps taps, IKeyboard keyboard)
    {
        int code;
        while ((code = keyboard.NextPressed()) != 0) taps.Queued(MapKey(code));
        var codes = PolledKeyCodes;
        for (int i = 0; i < codes.Length; i++)
        {
            Key k = KeyTable[codes[i]];
            // Keypad Enter and Enter share a key; either held keeps it down.
            if (k == Key.Enter) continue;
            input.SetKey(k, taps.Step(k, keyboard.IsDown(codes[i])));
        }
        input.SetKey(Key.Enter, taps.Step(Key.Enter, keyboard.IsDown((int)KeyboardKey.Enter) || keyboard.IsDown((int)KeyboardKey.KpEnter)));
    }

    private static PadSnapshot ReadPad(int index)
    {
        var p = new PadSnapshot();
        if (!Raylib.IsGamepadAvailable(index)) return p;
        p.Connected = true;
        p.LeftX = Raylib.GetGamepadAxisMovement(index, GamepadAxis.LeftX);
        p.LeftY = Raylib.GetGamepadAxisMovement(index, GamepadAxis.LeftY);
        p.RightX = Raylib.GetGamepadAxisMovement(index, GamepadAxis.RightX);
        p.RightY = Raylib.GetGamepadAxisMovement(index, GamepadAxis.RightY);
        p.LeftTrigger = Raylib.GetGamepadAxisMovement(index, GamepadAxis.LeftTrigger);
        p.RightTrigger = Raylib.GetGamepadAxisMovement(index, GamepadAxis.RightTrigger);
        for (int b = 1; b <= (int)GamepadButton.RightThumb; b++)
            if (Raylib.IsGamepadButtonDown(index, (GamepadButton)b)) p.SetDown((GamepadButton)b);
        return p;
    }
}
