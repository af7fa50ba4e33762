using SkyBus.Engine.Input;

namespace SkyBus.Game.Settings;

/// <summary>Everything the player can rebind: the eight flight commands first, in the flight model's order, then the HUD's keys.</summary>
public enum GameAction
{
    LiftUp, LiftDown, PitchForward, PitchBack, BankLeft, BankRight, YawLeft, YawRight,
    Music, Pause, Restart, Camera, Horn,
    Count,
}

/// <summary>How a rebinding request ended; the message says it to the player.</summary>
public enum RebindOutcome { Bound, Swapped, Unchanged, Refused }

public readonly record struct RebindResult(RebindOutcome Outcome, string Message);

/// <summary>
/// A key and a pad button per action. Keys are physical positions, so a binding made on one layout stays on the
/// same key cap position on another. No two actions share a key or a button: taking one that is in use swaps.
/// </summary>
public sealed class KeyBindings
{
    /// <summary>A pad button slot with nothing bound.</summary>
    public const PadButton NoButton = PadButton.Count;

    private readonly Key[] _keys = new Key[(int)GameAction.Count];
    private readonly PadButton[] _pads = new PadButton[(int)GameAction.Count];

    public KeyBindings() => ResetToDefaults();

    public static readonly string[] ActionNames =
    {
        "Lift up", "Lift down", "Pitch forward", "Pitch back", "Bank left", "Bank right", "Yaw left", "Yaw right",
        "Music on", "Pause", "Restart", "Camera", "Horn",
    };

    /// <summary>Names used in settings.json.</summary>
    public static readonly string[] ActionIds =
    {
        "lift_up", "lift_down", "pitch_forward", "pitch_back", "bank_left", "bank_right", "yaw_left", "yaw_right",
        "music", "pause", "restart", "camera", "horn",
    };

    // The flight defaults are the control panel's own.
    private static readonly Key[] DefaultKeys =
    {
        Key.Space, Key.C, Key.W, Key.S, Key.A, Key.D, Key.Q, Key.E,
        Key.M, Key.Escape, Key.R, Key.V, Key.H,
    };

    private static readonly PadButton[] DefaultPads =
    {
        PadButton.RightShoulder, PadButton.LeftShoulder, PadButton.DpadUp, PadButton.DpadDown, PadButton.DpadLeft, PadButton.DpadRight,
        PadButton.West, PadButton.North,
        PadButton.Back, PadButton.Start, NoButton, PadButton.RightStick, PadButton.South,
    };

    /// <summary>Keys the host or every dialog keeps for itself: frame stats, screenshot, fullscreen, confirm.</summary>
    public static bool IsReserved(Key key) => key is Key.F3 or Key.F9 or Key.F11 or Key.Enter;

    /// <summary>Pad buttons kept for the menus: east is "back" everywhere.</summary>
    public static bool IsReserved(PadButton b) => b == PadButton.East || b == PadButton.Guide;

    public static Key DefaultKey(GameAction a) => DefaultKeys[(int)a];
    public static PadButton DefaultPad(GameAction a) => DefaultPads[(int)a];

    public Key KeyFor(GameAction a) => _keys[(int)a];
    public PadButton PadFor(GameAction a) => _pads[(int)a];

    /// <summary>Bumped on every change, so listeners re-read only then.</summary>
    public int Version { get; private set; }

    public void ResetToDefaults()
    {
        Array.Copy(DefaultKeys, _keys, _keys.Length);
        Array.Copy(DefaultPads, _pads, _pads.Length);
        Version++;
    }

    public void CopyFrom(KeyBindings other)
    {
        Array.Copy(other._keys, _keys, _keys.Length);
        Array.Copy(other._pads, _pads, _pads.Length);
        Version++;
    }

    /// <summary>The action on <paramref name="key"/>, or Count.</summary>
    public GameAction ActionOn(Key key)
    {
        for (int i = 0; i < _keys.Length; i++) if (_keys[i] == key) return (GameAction)i;
        return GameAction.Count;
    }

    public GameAction ActionOn(PadButton b)
    {
        for (int i = 0; i < _pads.Length; i++) if (_pads[i] == b) return (GameAction)i;
        return GameAction.Count;
    }

    /// <summary>Binds <paramref name="key"/> to <paramref name="action"/>; an action already on it takes this action's old key.</summary>
    public RebindResult BindKey(GameAction action, Key key)
    {
        string name = ActionNames[(int)action];
        if (key <= Key.None || key >= Key.Count) return new(RebindOutcome.Refused, "That key can't be bound.");
        if (IsReserved(key)) return new(RebindOutcome.Refused, KeyLabel(key) + " is kept for " + ReservedUse(key) + ": choose another key.");
        Key old = _keys[(int)action];
        if (old == key) return new(RebindOutcome.Unchanged, name + " stays on " + KeyLabel(key) + ".");
        var other = ActionOn(key);
        _keys[(int)action] = key;
        Version++;
        if (other == GameAction.Count) return new(RebindOutcome.Bound, name + " is now on " + KeyLabel(key) + ".");
        _keys[(int)other] = old;
        string otherName = ActionNames[(int)other];
        return new(RebindOutcome.Swapped, KeyLabel(key) + " was on " + otherName + ": swapped, " + otherName + " is now on " + KeyLabel(old) + ".");
    }

    /// <summary>Binds a pad button, swapping with an action that had it; <paramref name="style"/> names the buttons in the message.</summary>
    public RebindResult BindPad(GameAction action, PadButton b, PadStyle style = PadStyle.Generic)
    {
        string name = ActionNames[(int)action];
        if (b < 0 || b >= PadButton.Count) return new(RebindOutcome.Refused, "That button can't be bound.");
        if (IsReserved(b)) return new(RebindOutcome.Refused, PadLabels.Label(b, style) + " is kept for the menus: choose another button.");
        var old = _pads[(int)action];
        if (old == b) return new(RebindOutcome.Unchanged, name + " stays on " + PadLabels.Label(b, style) + ".");
        var other = ActionOn(b);
        _pads[(int)action] = b;
        Version++;
        if (other == GameAction.Count) return new(RebindOutcome.Bound, name + " is now on " + PadLabels.Label(b, style) + ".");
        _pads[(int)other] = old;
        string otherName = ActionNames[(int)other];
        return new(RebindOutcome.Swapped, PadLabels.Label(b, style) + " was on " + otherName + ": swapped, " + otherName + " is now on " + PadLabels.Label(old, style) + ".");
    }

    /// <summary>Sets a binding as stored, without conflict handling; <see cref="Repair"/> fixes duplicates afterwards.</summary>
    internal void SetRaw(GameAction a, Key key, PadButton pad)
    {
        _keys[(int)a] = key;
        _pads[(int)a] = pad;
        Version++;
    }

    /// <summary>
    /// A hand-edited file may give two actions one key or a reserved key: the later action goes back to its default
    /// when that is free, else to nothing. Returns whether anything changed.
    /// </summary>
    internal bool Repair()
    {
        bool changed = false;
        for (int i = 0; i < _keys.Length; i++)
        {
            bool bad = _keys[i] != Key.None && (IsReserved(_keys[i]) || IndexOf(_keys, _keys[i]) < i);
            if (bad) { _keys[i] = IndexOf(_keys, DefaultKeys[i]) < 0 ? DefaultKeys[i] : Key.None; changed = true; }
            bool badPad = _pads[i] != NoButton && (IsReserved(_pads[i]) || IndexOf(_pads, _pads[i]) < i);
            if (badPad) { _pads[i] = IndexOf(_pads, DefaultPads[i]) < 0 ? DefaultPads[i] : NoButton; changed = true; }
        }
        if (changed) Version++;
        return changed;
    }

    private static int IndexOf<T>(T[] a, T v) where T : struct, Enum
    {
        for (int i = 0; i < a.Length; i++) if (EqualityComparer<T>.Default.Equals(a[i], v)) return i;
        return -1;
    }

    private static string ReservedUse(Key k) => k switch
    {
        Key.F3 => "the frame stats",
        Key.F9 => "screenshots",
        Key.F11 => "fullscreen",
        _ => "confirming dialogs",
    };

    /// <summary>A key as printed on its cap (US names; the binding is by position).</summary>
    public static string KeyLabel(Key k) => k switch
    {
        Key.None => "—",
        >= Key.D0 and <= Key.D9 => ((char)('0' + (k - Key.D0))).ToString(),
        Key.Escape => "Esc",
        Key.Backspace => "Backspace",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        Key.LeftShift => "L Shift",
        Key.RightShift => "R Shift",
        Key.LeftControl => "L Ctrl",
        Key.RightControl => "R Ctrl",
        Key.LeftAlt => "L Alt",
        Key.RightAlt => "R Alt",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Grave => "`",
        _ => k.ToString(),
    };
}

/// <summary>Which pad's names to show.</summary>
public enum PadStyle { Generic, Xbox, PlayStation }

/// <summary>Button names that match the pad in the player's hands, told apart by the name the pad reports.</summary>
public static class PadLabels
{
    public static PadStyle StyleFor(string? padName)
    {
        if (string.IsNullOrWhiteSpace(padName)) return PadStyle.Generic;
        string n = padName.ToLowerInvariant();
        if (n.Contains("xbox") || n.Contains("x-box") || n.Contains("xinput") || n.Contains("microsoft")) return PadStyle.Xbox;
        if (n.Contains("playstation") || n.Contains("sony") || n.Contains("dualshock") || n.Contains("dualsense")
            || n.Contains("ps3") || n.Contains("ps4") || n.Contains("ps5") || n == "wireless controller") return PadStyle.PlayStation;
        return PadStyle.Generic;
    }

    public static string StyleName(PadStyle s) => s switch { PadStyle.Xbox => "Xbox", PadStyle.PlayStation => "PlayStation", _ => "pad" };

    private static readonly string[] Xbox = { "A", "B", "X", "Y", "LB", "RB", "View", "Menu", "Guide", "LS", "RS", "D-pad ↑", "D-pad ↓", "D-pad ←", "D-pad →" };
    private static readonly string[] PlayStation = { "Cross", "Circle", "Square", "Triangle", "L1", "R1", "Share", "Options", "PS", "L3", "R3", "D-pad ↑", "D-pad ↓", "D-pad ←", "D-pad →" };
    private static readonly string[] Generic = { "South", "East", "West", "North", "L bumper", "R bumper", "Select", "Start", "Home", "L stick", "R stick", "D-pad ↑", "D-pad ↓", "D-pad ←", "D-pad →" };

    public static string Label(PadButton b, PadStyle style)
    {
        if (b < 0 || b >= PadButton.Count) return "—";
        var t = style switch { PadStyle.Xbox => Xbox, PadStyle.PlayStation => PlayStation, _ => Generic };
        return t[(int)b];
    }
}
