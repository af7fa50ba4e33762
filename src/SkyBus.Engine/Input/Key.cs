namespace SkyBus.Engine.Input;

/// <summary>Keyboard keys by physical position (US layout names), so bindings work on any layout.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    Count,
}

/// <summary>Gamepad buttons by position (south = A on most pads).</summary>
public enum PadButton
{
    South, East, West, North, LeftShoulder, RightShoulder, Back, Start, Guide, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    Count,
}

public static class KeyNames
{
    /// <summary>Parses a key name such as "Space", "W", "F11" or "7" (case-insensitive).</summary>
    public static bool TryParse(string text, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrWhiteSpace(text)) return false;
        string t = text.Trim();
        if (t.Length == 1 && char.IsDigit(t[0])) { key = Key.D0 + (t[0] - '0'); return true; }
        if (Enum.TryParse(t, ignoreCase: true, out Key k) && k != Key.None && k != Key.Count) { key = k; return true; }
        return false;
    }
}
