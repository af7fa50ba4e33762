using System.Numerics;
using SkyBus.Engine.Scene;

namespace SkyBus.Engine.UI;

/// <summary>Axis-aligned rectangle in canvas units.</summary>
public readonly record struct Rect(float X, float Y, float W, float H)
{
    /// <summary>The 1280×720 reference canvas.</summary>
    public static Rect Canvas => new(0, 0, Widget.CanvasWidth, Widget.CanvasHeight);

    public Vector2 Center => new(X + W / 2, Y + H / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    /// <summary>The two share some area (touching edges don't count).</summary>
    public bool Overlaps(Rect o) => X < o.X + o.W && X + W > o.X && Y < o.Y + o.H && Y + H > o.Y;
}

/// <summary>
/// A user-interface element laid out on the 1280×720 reference canvas: the pivot point sits at
/// <see cref="Anchor"/> of the parent widget's rectangle (the canvas for a top widget) plus <see cref="Offset"/>.
/// The object's local scale scales the widget about its pivot (press feedback); its local Z rotation turns it.
/// </summary>
public abstract class Widget : Component
{
    public const float CanvasWidth = 1280f;
    public const float CanvasHeight = 720f;

    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Offset { get; set; }
    public Vector2 Size { get; set; } = new(100, 40);
    /// <summary>Take the parent's whole width (height) instead of <see cref="Size"/>'s: backdrops and bars that span the window.</summary>
    public bool StretchX { get; set; }
    public bool StretchY { get; set; }
    /// <summary>Takes pointer hits (buttons, sliders, joysticks do by default).</summary>
    public virtual bool Interactive => BlocksPointer;
    /// <summary>Swallows pointer presses so widgets beneath it (a dialog's backdrop) take none.</summary>
    public bool BlocksPointer { get; set; }
    /// <summary>Position in the scene's drawing order, kept by the UI system.</summary>
    internal int StackIndex { get; set; } = -1;

    /// <summary>The parent widget, found once.</summary>
    public Widget? ParentWidget
    {
        get
        {
            for (var p = Owner.Parent; p != null; p = p.Parent)
            {
                var w = p.GetComponent<Widget>();
                if (w != null) return w;
            }
            return null;
        }
    }

    /// <summary>Screen rectangle on the canvas, after scale.</summary>
    public Rect ComputeRect()
    {
        Rect parent = ParentWidget?.ComputeRect() ?? Owner.Scene?.Engine.CanvasView ?? Rect.Canvas;
        Vector2 scale = WorldScale2D();
        Vector2 pivotPos = new Vector2(parent.X, parent.Y) + Anchor * new Vector2(parent.W, parent.H) + Offset * ParentScale();
        Vector2 size = Size * scale;
        if (StretchX) size.X = parent.W;
        if (StretchY) size.Y = parent.H;
        Vector2 min = pivotPos - Pivot * size;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The pivot point on the canvas.</summary>
    public Vector2 PivotPoint
    {
        get { var r = ComputeRect(); return new Vector2(r.X, r.Y) + Pivot * new Vector2(r.W, r.H); }
    }

    /// <summary>Rotation in degrees about the screen normal, from the object's local Z angle (positive turns counter-clockwise).</summary>
    public float RotationDegrees => Math.MathUtil.ToEuler(Owner.Transform.LocalRotation).Z;

    private Vector2 WorldScale2D()
    {
        Vector2 s = Vector2.One;
        for (var o = Owner; o != null; o = o.Parent) { var l = o.Transform.LocalScale; s *= new Vector2(l.X, l.Y); }
        return s;
    }

    private Vector2 ParentScale()
    {
        Vector2 s = Vector2.One;
        for (var o = Owner.Parent; o != null; o = o.Parent) { var l = o.Transform.LocalScale; s *= new Vector2(l.X, l.Y); }
        return s;
    }
}

public enum FillMode { None, Horizontal, Vertical, Radial }

/// <summary>A coloured or textured rectangle with a fill value in [0, 1]; every value written is limited to that range.</summary>
public sealed class Image : Widget
{
    private float _fill = 1f;

    public Color4 Color { get; set; } = Color4.White;
    public string? Texture { get; set; }
    public FillMode FillMode { get; set; } = FillMode.None;
    public float CornerRadius { get; set; }
    public Color4 Outline { get; set; } = Color4.Transparent;
    public float OutlineWidth { get; set; }
    /// <summary>Draw as an ellipse instead of a rectangle.</summary>
    public bool Round { get; set; }

    public float Fill
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : value < 0f ? 0f : value > 1f ? 1f : value;
    }
}

public enum TextAlign { Left, Center, Right }

public sealed class Text : Widget
{
    private string _content = "";

    /// <summary>Changes to the content bump <see cref="Version"/> so the host re-measures only then.</summary>
    public string Content { get => _content; set { if (!ReferenceEquals(_content, value) && _content != value) { _content = value ?? ""; Version++; } } }
    public int Version { get; private set; }
    public float FontSize { get; set; } = 24f;
    public Color4 Color { get; set; } = Color4.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Shadow { get; set; } = true;
    /// <summary>Wrap within the widget's width.</summary>
    public bool Wrap { get; set; }
}

/// <summary>A pressable area. Handlers are set once by the scene builder.</summary>
public sealed class Button : Widget
{
    public override bool Interactive => Interactable || BlocksPointer;
    public bool Interactable { get; set; } = true;
    public Action? OnPress { get; set; }
    public Action? OnRelease { get; set; }
    /// <summary>Press and release both inside the button.</summary>
    public Action? OnClick { get; set; }
    /// <summary>Taken by keyboard and pad focus navigation in menus.</summary>
    public bool Focusable { get; set; } = true;
    public bool IsHovered { get; internal set; }
    public bool IsHeld { get; internal set; }
    public bool IsFocused { get; internal set; }
    /// <summary>Key that presses this button while it is shown (e.g. Escape for back), or None.</summary>
    public Input.Key Shortcut { get; set; }
}

/// <summary>A slider between <see cref="Min"/> and <see cref="Max"/>; dragging changes the value, releasing calls <see cref="OnRelease"/>.</summary>
public sealed class Slider : Widget
{
    private float _value;
    public override bool Interactive => true;
    public float Min { get; set; }
    public float Max { get; set; } = 1f;
    public bool Vertical { get; set; }
    public float Value
    {
        get => _value;
        set
        {
            float v = float.IsNaN(value) ? Min : System.Math.Clamp(value, Min, Max);
            if (v == _value) return;
            _value = v;
            OnValueChanged?.Invoke(v);
        }
    }
    public Action<float>? OnValueChanged { get; set; }
    public Action? OnPressed { get; set; }
    public Action? OnRelease { get; set; }
    public bool IsDragging { get; internal set; }
    public Color4 TrackColor { get; set; } = new(20, 24, 32, 170);
    public Color4 HandleColor { get; set; } = new(255, 200, 40);
}

/// <summary>An on-screen stick: dragging inside it sets up to two named axes in [−1, 1]; release recentres.</summary>
public sealed class Joystick : Widget
{
    public override bool Interactive => true;
    public string? AxisX { get; set; }
    public string? AxisY { get; set; }
    public Vector2 Value { get; internal set; }
    public bool IsDragging { get; internal set; }

    internal void Apply(InputStateAccess input)
    {
        if (AxisX != null) input.Input.SetWidgetAxis(AxisX, Value.X);
        if (AxisY != null) input.Input.SetWidgetAxis(AxisY, Value.Y);
    }
}

internal readonly struct InputStateAccess(Input.InputState input)
{
    public Input.InputState Input { get; } = input;
}
