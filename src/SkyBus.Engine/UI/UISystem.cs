using System.Numerics;
using SkyBus.Engine.Input;

namespace SkyBus.Engine.UI;

/// <summary>
/// Dispatches pointer and keyboard events to the scene's widgets once per frame, after physics and before
/// frame steps: press, drag, release and click, hit-tested against the pointer topmost first.
/// Widgets stack in scene-tree order, the order they are drawn in. A shown widget that blocks the pointer (a
/// dialog's backdrop) makes a modal layer: nothing beneath it takes the pointer, the focus, Enter or a shortcut.
/// </summary>
public sealed class UISystem
{
    private readonly Scene.Scene _scene;
    private readonly List<Widget> _widgets = new();
    private bool _dirty = true;
    private int _orderedAtHierarchy = -1;
    private Widget? _captured;
    private Button? _hovered;
    private readonly bool[] _keyUsed = new bool[(int)Key.Count];
    private readonly bool[] _padUsed = new bool[(int)PadButton.Count];
    private bool _anyUsed;

    internal UISystem(Scene.Scene scene) => _scene = scene;

    /// <summary>The scene's widgets in drawing order, bottom first.</summary>
    public IReadOnlyList<Widget> Widgets { get { EnsureOrder(); return _widgets; } }

    /// <summary>Menus turn this on: arrows/Tab move a visible focus among buttons, Enter presses the focused one.</summary>
    public bool KeyboardNavigation { get; set; }
    public Button? Focused { get; private set; }
    /// <summary>The host shows the mouse cursor while true (menus, dialogs).</summary>
    public bool CursorWanted { get; set; } = true;

    internal void Register(Widget w) => _dirty = true;

    // Rebuilt only when the tree changed, so steady frames never walk it.
    private void EnsureOrder()
    {
        if (!_dirty && _orderedAtHierarchy == _scene.HierarchyVersion) return;
        _widgets.Clear();
        var roots = _scene.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
        _dirty = false;
        _orderedAtHierarchy = _scene.HierarchyVersion;
    }

    private void Collect(Scene.SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Widget w) { w.StackIndex = _widgets.Count; _widgets.Add(w); }
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i]);
    }

    /// <summary>The topmost shown widget that blocks the pointer (the backdrop of the dialog on top), or null.</summary>
    public Widget? TopModal
    {
        get { int i = TopBlocker(); return i < 0 ? null : _widgets[i]; }
    }

    /// <summary>True when no shown modal layer lies above <paramref name="w"/>.</summary>
    public bool IsReachable(Widget w) { int top = TopBlocker(); return top < 0 || w.StackIndex >= top; }

    /// <summary>True when <paramref name="o"/> is the top modal layer or lies inside it, or no modal layer is shown.</summary>
    public bool IsOnTop(Scene.SceneObject o)
    {
        var top = TopModal;
        if (top == null) return true;
        for (var p = top.Owner; p != null; p = p.Parent) if (p == o) return true;
        return false;
    }

    /// <summary>A button or the focus took this key this frame; other handlers of the key stand back.</summary>
    public bool KeyTaken(Key k) => k > Key.None && k < Key.Count && _keyUsed[(int)k];
    public bool KeyTaken(PadButton b) => b >= 0 && b < PadButton.Count && _padUsed[(int)b];

    private void Take(Key k) { if (k > Key.None && k < Key.Count) { _keyUsed[(int)k] = true; _anyUsed = true; } }
    private void Take(PadButton b) { if (b >= 0 && b < PadButton.Count) { _padUsed[(int)b] = true; _anyUsed = true; } }

    /// <summary>The topmost shown interactive widget under a canvas point.</summary>
    public Widget? HitTest(Vector2 p)
    {
        EnsureOrder();
        for (int i = _widgets.Count - 1; i >= 0; i--)
        {
            var w = _widgets[i];
            if (!w.Interactive || !w.IsActive) continue;
            if (w.ComputeRect().Contains(p)) return w;
        }
        return null;
    }

    internal void Dispatch(InputState input)
    {
        EnsureOrder();
        if (_anyUsed) { Array.Clear(_keyUsed); Array.Clear(_padUsed); _anyUsed = false; }
        Vector2 p = input.Pointer;
        if (input.PointerMoved || input.PointerPressed)
        {
            var h = HitTest(p) as Button;
            if (h != _hovered)
            {
                if (_hovered != null) _hovered.IsHovered = false;
                _hovered = h;
                if (h != null) h.IsHovered = true;
            }
        }
        if (_hovered != null && (!_hovered.IsActive || !IsReachable(_hovered))) { _hovered.IsHovered = false; _hovered = null; }

        if (input.PointerPressed)
        {
            _captured = HitTest(p);
            switch (_captured)
            {
                case Button b when b.Interactable:
                    b.IsHeld = true;
                    b.OnPress?.Invoke();
                    break;
                case Slider s:
                    s.IsDragging = true;
                    s.OnPressed?.Invoke();
                    SetSlider(s, p);
                    break;
                case Joystick j:
                    j.IsDragging = true;
                    SetStick(j, p, input);
                    break;
            }
        }
        else if (input.PointerDown && _captured != null)
        {
            if (_captured is Slider s) SetSlider(s, p);
            else if (_captured is Joystick j) SetStick(j, p, input);
        }

        if (input.PointerReleased && _captured != null) Release(_captured, p, input);
        else if (_captured != null && !_captured.IsActive) Release(_captured, p, input);

        if (KeyboardNavigation) Navigate(input);
        Shortcuts(input);
    }

    private void Release(Widget w, Vector2 p, InputState input)
    {
        _captured = null;
        switch (w)
        {
            case Button b:
                if (!b.IsHeld) break;
                b.IsHeld = false;
                b.OnRelease?.Invoke();
                // A dialog that opened while the button was held takes the click.
                if (b.IsActive && IsReachable(b) && b.ComputeRect().Contains(p)) b.OnClick?.Invoke();
                break;
            case Slider s:
                s.IsDragging = false;
                s.OnRelease?.Invoke();
                break;
            case Joystick j:
                j.IsDragging = false;
                j.Value = Vector2.Zero;
                j.Apply(new InputStateAccess(input));
                break;
        }
    }

    private static void SetSlider(Slider s, Vector2 p)
    {
        Rect r = s.ComputeRect();
        float t = s.Vertical ? 1f - (p.Y - r.Y) / System.MathF.Max(1f, r.H) : (p.X - r.X) / System.MathF.Max(1f, r.W);
        t = System.Math.Clamp(t, 0f, 1f);
        s.Value = s.Min + (s.Max - s.Min) * t;
    }

    private static void SetStick(Joystick j, Vector2 p, InputState input)
    {
        Rect r = j.ComputeRect();
        Vector2 d = (p - r.Center) / (System.MathF.Min(r.W, r.H) * 0.5f);
        d.Y = -d.Y; // screen down is stick back
        if (d.LengthSquared() > 1f) d = Vector2.Normalize(d);
        j.Value = d;
        j.Apply(new InputStateAccess(input));
    }

    /// <summary>Presses and releases a button as one click (keyboard activation, focus).</summary>
    public static void Activate(Button b)
    {
        b.OnPress?.Invoke();
        b.OnRelease?.Invoke();
        b.OnClick?.Invoke();
    }

    private void Navigate(InputState input)
    {
        if (Focused != null && !Focused.IsActive) SetFocus(null);
        int dir = 0;
        bool shift = input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift);
        if (input.WasPressed(Key.Tab)) dir = shift ? -1 : 1;
        else if (input.WasPressed(Key.Down) || input.WasPressed(Key.Right) || input.WasPressed(PadButton.DpadDown) || input.WasPressed(PadButton.DpadRight)) dir = 1;
        else if (input.WasPressed(Key.Up) || input.WasPressed(Key.Left) || input.WasPressed(PadButton.DpadUp) || input.WasPressed(PadButton.DpadLeft)) dir = -1;
        if (dir != 0) MoveFocus(dir);
        // Focus left beneath a dialog that opened over it presses nothing.
        if (Focused == null || !IsReachable(Focused) || !Focused.Interactable) return;
        bool enter = input.WasPressed(Key.Enter), south = input.WasPressed(PadButton.South);
        if (!enter && !south) return;
        if (enter) Take(Key.Enter);
        if (south) Take(PadButton.South);
        Activate(Focused);
    }

    public void SetFocus(Button? b)
    {
        if (Focused != null) Focused.IsFocused = false;
        Focused = b;
        if (b != null) b.IsFocused = true;
    }

    /// <summary>Moves focus to the next (+1) or previous (−1) shown focusable button in tree order, skipping those under a pointer blocker.</summary>
    public void MoveFocus(int dir)
    {
        EnsureOrder();
        int n = _widgets.Count;
        int start = Focused == null ? (dir > 0 ? -1 : n) : Focused.StackIndex;
        int topBlocker = TopBlocker();
        for (int k = 1; k <= n; k++)
        {
            int i = ((start + dir * k) % n + n) % n;
            if (_widgets[i] is Button b && b.Focusable && b.Interactable && b.IsActive && i > topBlocker)
            {
                SetFocus(b);
                return;
            }
        }
        // A layer with nothing to focus (a video) still takes the focus off what lies beneath it.
        if (Focused != null && Focused.StackIndex < topBlocker) SetFocus(null);
    }

    private int TopBlocker()
    {
        EnsureOrder();
        for (int i = _widgets.Count - 1; i >= 0; i--)
            if (_widgets[i].BlocksPointer && _widgets[i].IsActive) return i;
        return -1;
    }

    // Each key pressed this frame presses the topmost shown button bound to it, once: two keys in one frame both
    // count, and a button that a shortcut just showed doesn't take the same key press again.
    private void Shortcuts(InputState input)
    {
        // The pad's east button is "back", as Escape is on the keyboard.
        bool padBack = input.WasPressed(PadButton.East);
        if (input.AnyKeyPressed() == Key.None && !padBack) return;
        int topBlocker = TopBlocker();
        for (int i = _widgets.Count - 1; i > topBlocker && i < _widgets.Count; i--)
        {
            if (_widgets[i] is not Button b || b.Shortcut == Key.None) continue;
            if (!input.WasPressed(b.Shortcut) && !(padBack && b.Shortcut == Key.Escape)) continue;
            if (_keyUsed[(int)b.Shortcut] || !b.Interactable || !b.IsActive) continue;
            Take(b.Shortcut);
            if (padBack && b.Shortcut == Key.Escape) Take(PadButton.East);
            Activate(b);
        }
    }
}
