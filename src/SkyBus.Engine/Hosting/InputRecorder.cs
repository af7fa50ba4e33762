using System.Globalization;
using System.Numerics;
using System.Text;
using SkyBus.Engine.Input;

namespace SkyBus.Engine.Hosting;

/// <summary>
/// Writes what the input state holds at the start of each frame as input-script lines, one line per change, so
/// <see cref="ScriptPlayer"/> puts back exactly what the game saw: keys, pad buttons, pointer, triggers, the stick
/// and forced parts of the named axes, and the frame time whenever it differs from the last.
/// </summary>
public sealed class InputRecorder
{
    private readonly string[] _axes;
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _pads = new bool[(int)PadButton.Count];
    private readonly float[] _device;
    private readonly float[] _override;
    private readonly bool[] _hasOverride;
    // Room for a long level's lines up front: the buffer grows (in chunks, not per line) only past that.
    private StringBuilder _text = new(256 * 1024);
    private Vector2 _pointer;
    private bool _pointerDown;
    private float _left, _right;
    private float _frameSeconds = float.NaN;
    private long _frame;

    public InputRecorder(IReadOnlyList<string> axes)
    {
        _axes = axes.ToArray();
        _device = new float[_axes.Length];
        _override = new float[_axes.Length];
        _hasOverride = new bool[_axes.Length];
    }

    /// <summary>Frames captured so far.</summary>
    public long Frames => _frame;

    /// <summary>The script so far.</summary>
    public string Text => _text.ToString();

    /// <summary>
    /// Takes what is held before the first frame (a key kept down through a scene load) as the starting point, and
    /// returns it as script lines for frame 0, which a playback applies and carries over before its first frame.
    /// </summary>
    public string Baseline(InputState input)
    {
        var text = _text;
        _text = new StringBuilder();
        Changes(input, 0);
        string held = _text.ToString();
        _text = text;
        return held;
    }

    /// <summary>Records the frame about to run. Allocates nothing once the text's buffer is large enough.</summary>
    public void Capture(InputState input, float frameSeconds)
    {
        long f = _frame++;
        // As the loop will take it: a long first frame (the window opening) counts as the longest frame there is.
        frameSeconds = float.IsNaN(frameSeconds) || frameSeconds < 0f ? 0f : MathF.Min(frameSeconds, GameLoop.MaxFrameSeconds);
        // Bit for bit: the playback must feed the physics the very same steps.
        if (BitConverter.SingleToInt32Bits(frameSeconds) != BitConverter.SingleToInt32Bits(_frameSeconds))
        {
            _frameSeconds = frameSeconds;
            Num(Line(f, "frame-time "), frameSeconds).Append('\n');
        }
        Changes(input, f);
    }

    private void Changes(InputState input, long f)
    {
        for (int k = 1; k < _keys.Length; k++)
        {
            bool d = input.IsDown((Key)k);
            if (d == _keys[k]) continue;
            _keys[k] = d;
            Line(f, d ? "key-down " : "key-up ").Append(KeyText[k]).Append('\n');
        }
        for (int b = 0; b < _pads.Length; b++)
        {
            bool d = input.IsDown((PadButton)b);
            if (d == _pads[b]) continue;
            _pads[b] = d;
            Line(f, d ? "pad-down " : "pad-up ").Append(PadText[b]).Append('\n');
        }
        if (input.Pointer != _pointer || input.PointerDown != _pointerDown)
        {
            bool pressed = input.PointerDown && !_pointerDown, released = !input.PointerDown && _pointerDown;
            if (input.Pointer != _pointer || !released)
            {
                var p = input.Pointer;
                Num(Num(Line(f, pressed ? "pointer-down " : "pointer-move "), p.X).Append(' '), p.Y).Append('\n');
            }
            if (released) Line(f, "pointer-up").Append('\n');
            _pointer = input.Pointer;
            _pointerDown = input.PointerDown;
        }
        Trigger(f, "left", input.LeftTrigger, ref _left);
        Trigger(f, "right", input.RightTrigger, ref _right);
        for (int i = 0; i < _axes.Length; i++)
        {
            float dv = input.DeviceAxis(_axes[i]);
            if (dv != _device[i]) { _device[i] = dv; Num(Line(f, "pad-axis ").Append(_axes[i]).Append(' '), dv).Append('\n'); }
            bool has = input.TryGetAxisOverride(_axes[i], out float ov);
            if (has && (!_hasOverride[i] || ov != _override[i]))
                Num(Line(f, "axis ").Append(_axes[i]).Append(' '), ov).Append('\n');
            else if (!has && _hasOverride[i])
                Line(f, "axis-clear ").Append(_axes[i]).Append('\n');
            _hasOverride[i] = has;
            _override[i] = ov;
        }
    }

    private void Trigger(long f, string side, float value, ref float last)
    {
        if (value == last) return;
        last = value;
        Num(Line(f, "trigger ").Append(side).Append(' '), value).Append('\n');
    }

    private StringBuilder Line(long frame, string action) => _text.Append(frame).Append(' ').Append(action);

    // Round-trip text, so the value read back is the float recorded; formatted into the buffer, no string made.
    private static StringBuilder Num(StringBuilder sb, float v)
    {
        Span<char> text = stackalloc char[32];
        v.TryFormat(text, out int n, "R", CultureInfo.InvariantCulture);
        return sb.Append(text[..n]);
    }

    private static readonly string[] KeyText = Enumerable.Range(0, (int)Key.Count).Select(k => ((Key)k).ToString()).ToArray();
    private static readonly string[] PadText = Enumerable.Range(0, (int)PadButton.Count).Select(b => ((PadButton)b).ToString()).ToArray();
}
