using System.Globalization;
using System.Numerics;
using SkyBus.Engine.Input;

namespace SkyBus.Engine.Hosting;

public enum ScriptActionKind { KeyDown, KeyUp, Click, PointerDown, PointerMove, PointerUp, Axis, Quit, PadDown, PadUp, PadAxis, Trigger, AxisClear, FrameTime }

public readonly record struct ScriptAction(long Frame, ScriptActionKind Kind, Key Key = Key.None, string? Name = null, Vector2 Point = default, float Value = 0f, int Line = 0, PadButton Pad = PadButton.Count);

/// <summary>Bad line in an input script; the message names the file and line.</summary>
public sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// A replayable input script: one action a line, <c>&lt;frame&gt; &lt;action&gt; [args]</c>, '#' starts a comment.
/// Actions: key-down KEY, key-up KEY, click NAME, pointer-down X Y, pointer-move X Y, pointer-up, axis NAME VALUE, quit;
/// and what a recording needs to play back a gamepad and a varying frame time: pad-down BUTTON, pad-up BUTTON,
/// pad-axis NAME VALUE (the stick's part of an axis), trigger left|right VALUE, axis-clear NAME, frame-time SECONDS.
/// Coordinates are on the 1280×720 canvas. Frames count from 0, the first frame run.
/// </summary>
public sealed class InputScript
{
    public IReadOnlyList<ScriptAction> Actions { get; }

    private InputScript(List<ScriptAction> actions) => Actions = actions;

    /// <summary>Far longer than any script of ours; a larger file (or one that never ends) is refused while it is read.</summary>
    public const long MaxBytes = 16 * 1024 * 1024;

    /// <param name="axes">The axis names the game reads; an axis line naming another is refused. Null takes any name.</param>
    public static InputScript Load(string path, IReadOnlyCollection<string>? axes = null)
    {
        string text;
        try { text = new System.Text.UTF8Encoding(false, true).GetString(Prefs.SafeFile.ReadRegular(path, MaxBytes, followLink: true)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
        {
            throw new InputScriptException($"{path}: cannot read the input script: {e.Message}");
        }
        return Parse(text, path, axes);
    }

    public static InputScript Parse(string text, string source = "<script>", IReadOnlyCollection<string>? axes = null)
    {
        var list = new List<ScriptAction>();
        string[] lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            string[] f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            int ln = n + 1;
            string Where() => $"{source}:{ln}";
            if (!long.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame))
                throw new InputScriptException($"{Where()}: \"{f[0]}\" is not a frame number (a whole number ≥ 0)");
            if (f.Length < 2) throw new InputScriptException($"{Where()}: missing action after frame {frame}");
            string act = f[1].ToLowerInvariant();
            void Args(int count, string usage)
            {
                if (f.Length - 2 != count) throw new InputScriptException($"{Where()}: {act} takes {usage}");
            }
            float Num(int i)
            {
                if (!float.TryParse(f[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                    throw new InputScriptException($"{Where()}: \"{f[i]}\" is not a number");
                return v;
            }
            Key ParseKey()
            {
                if (!KeyNames.TryParse(f[2], out var k)) throw new InputScriptException($"{Where()}: unknown key \"{f[2]}\"");
                return k;
            }
            PadButton ParsePad()
            {
                if (!Enum.TryParse(f[2], true, out PadButton b) || b == PadButton.Count || int.TryParse(f[2], out _))
                    throw new InputScriptException($"{Where()}: unknown pad button \"{f[2]}\"");
                return b;
            }
            string AxisName(int i)
            {
                if (axes != null && !axes.Contains(f[i]))
                    throw new InputScriptException($"{Where()}: unknown axis \"{f[i]}\" (the axes are {string.Join(", ", axes)})");
                return f[i];
            }
            float Unit(int i, float min)
            {
                float u = Num(i);
                if (u < min || u > 1f) throw new InputScriptException($"{Where()}: value {f[i]} is outside [{min.ToString(CultureInfo.InvariantCulture)}, 1]");
                return u;
            }
            switch (act)
            {
                case "pad-down": Args(1, "one pad button"); list.Add(new(frame, ScriptActionKind.PadDown, Line: ln, Pad: ParsePad())); break;
                case "pad-up": Args(1, "one pad button"); list.Add(new(frame, ScriptActionKind.PadUp, Line: ln, Pad: ParsePad())); break;
                case "pad-axis": Args(2, "NAME VALUE"); list.Add(new(frame, ScriptActionKind.PadAxis, Name: AxisName(2), Value: Unit(3, -1f), Line: ln)); break;
                case "axis-clear": Args(1, "one axis name"); list.Add(new(frame, ScriptActionKind.AxisClear, Name: AxisName(2), Line: ln)); break;
                case "trigger":
                    Args(2, "left|right VALUE");
                    if (f[2] != "left" && f[2] != "right") throw new InputScriptException($"{Where()}: trigger takes left or right, not \"{f[2]}\"");
                    list.Add(new(frame, ScriptActionKind.Trigger, Name: f[2], Value: Unit(3, 0f), Line: ln));
                    break;
                case "frame-time":
                    Args(1, "SECONDS");
                    float dt = Num(2);
                    if (dt < 0f || dt > 1f) throw new InputScriptException($"{Where()}: frame time {f[2]} is outside [0, 1] seconds");
                    list.Add(new(frame, ScriptActionKind.FrameTime, Value: dt, Line: ln));
                    break;
                case "key-down": Args(1, "one key name"); list.Add(new(frame, ScriptActionKind.KeyDown, ParseKey(), Line: ln)); break;
                case "key-up": Args(1, "one key name"); list.Add(new(frame, ScriptActionKind.KeyUp, ParseKey(), Line: ln)); break;
                case "click": Args(1, "one object name"); list.Add(new(frame, ScriptActionKind.Click, Name: f[2], Line: ln)); break;
                case "pointer-down": Args(2, "X Y"); list.Add(new(frame, ScriptActionKind.PointerDown, Point: new(Num(2), Num(3)), Line: ln)); break;
                case "pointer-move": Args(2, "X Y"); list.Add(new(frame, ScriptActionKind.PointerMove, Point: new(Num(2), Num(3)), Line: ln)); break;
                case "pointer-up": Args(0, "no arguments"); list.Add(new(frame, ScriptActionKind.PointerUp, Line: ln)); break;
                case "axis":
                    Args(2, "NAME VALUE");
                    float v = Num(3);
                    if (v < -1f || v > 1f) throw new InputScriptException($"{Where()}: axis value {f[3]} is outside [-1, 1]");
                    list.Add(new(frame, ScriptActionKind.Axis, Name: AxisName(2), Value: v, Line: ln));
                    break;
                case "quit": Args(0, "no arguments"); list.Add(new(frame, ScriptActionKind.Quit, Line: ln)); break;
                default: throw new InputScriptException($"{Where()}: unknown action \"{f[1]}\" (key-down, key-up, click, pointer-down, pointer-move, pointer-up, axis, quit, pad-down, pad-up, pad-axis, trigger, axis-clear, frame-time)");
            }
        }
        list.Sort((a, b) => a.Frame != b.Frame ? a.Frame.CompareTo(b.Frame) : a.Line.CompareTo(b.Line));
        return new InputScript(list);
    }
}

/// <summary>
/// Feeds a script into the input state frame by frame; a click is a press this frame and a release the next.
/// The pointer changes between down and up at most once a frame, so every press and release is seen: an action that
/// would change it again (a click on the frame the previous click releases, say) waits for the next frame, and so do
/// the actions after it.
/// </summary>
public sealed class ScriptPlayer(InputScript script, EngineContext engine)
{
    private int _next;
    private bool _releasePointer;
    public bool QuitReached { get; private set; }
    /// <summary>The frame time the script last set (frame-time), or null: the host's own.</summary>
    public float? FrameSeconds { get; private set; }
    /// <summary>Frames of the script are counted from this engine frame (a replay restarted mid-run).</summary>
    public long FirstFrame { get; init; }

    /// <summary>Applies the actions of <paramref name="frame"/> before that frame runs.</summary>
    public void Apply(long frame)
    {
        frame -= FirstFrame;
        var input = engine.Input;
        bool downChanged = _releasePointer;
        if (_releasePointer) { input.PointerDown = false; _releasePointer = false; }
        var acts = script.Actions;
        while (_next < acts.Count && acts[_next].Frame <= frame)
        {
            var a = acts[_next];
            bool changesDown = a.Kind is ScriptActionKind.Click or ScriptActionKind.PointerDown or ScriptActionKind.PointerUp;
            if (changesDown && downChanged) break;
            downChanged |= changesDown;
            _next++;
            switch (a.Kind)
            {
                case ScriptActionKind.KeyDown: input.SetKey(a.Key, true); break;
                case ScriptActionKind.KeyUp: input.SetKey(a.Key, false); break;
                case ScriptActionKind.PointerDown: input.Pointer = a.Point; input.PointerDown = true; break;
                case ScriptActionKind.PointerMove: input.Pointer = a.Point; break;
                case ScriptActionKind.PointerUp: input.PointerDown = false; break;
                case ScriptActionKind.Axis: input.SetAxisOverride(a.Name!, a.Value); break;
                case ScriptActionKind.Quit: QuitReached = true; break;
                case ScriptActionKind.PadDown: input.SetPadButton(a.Pad, true); break;
                case ScriptActionKind.PadUp: input.SetPadButton(a.Pad, false); break;
                case ScriptActionKind.PadAxis: input.SetDeviceAxis(a.Name!, a.Value); break;
                case ScriptActionKind.AxisClear: input.ClearAxisOverride(a.Name!); break;
                case ScriptActionKind.FrameTime: FrameSeconds = a.Value; break;
                case ScriptActionKind.Trigger:
                    if (a.Name == "left") input.LeftTrigger = a.Value; else input.RightTrigger = a.Value;
                    break;
                case ScriptActionKind.Click:
                    var p = ClickTarget.Find(engine, a.Name!);
                    if (p is null) { engine.Log.Warning($"input script line {a.Line}: no shown button named \"{a.Name}\" at frame {frame}; click skipped"); break; }
                    input.Pointer = p.Value; input.PointerDown = true; _releasePointer = true;
                    break;
            }
        }
    }
}

/// <summary>Where to click a widget by object name: the centre of its rectangle, if it is shown.</summary>
public static class ClickTarget
{
    public static Vector2? Find(EngineContext engine, string name)
    {
        var scene = engine.Scenes.Current;
        if (scene == null) return null;
        SkyBus.Engine.UI.Widget? best = null;
        var widgets = scene.UI.Widgets;
        for (int i = widgets.Count - 1; i >= 0; i--)
        {
            var w = widgets[i];
            if (w.Owner.Name == name && w.Interactive && w.IsActive) { best = w; break; }
        }
        return best?.ComputeRect().Center;
    }
}
