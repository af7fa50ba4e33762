using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Input;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;

namespace SkyBus.Game.Menus;

/// <summary>Builds the menus' widgets in one look: panels, labels and buttons with hover, press and focus states.</summary>
public static class MenuKit
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 TopCenter = new(0.5f, 0f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);
    public static readonly Vector2 BottomCenter = new(0.5f, 1f);

    /// <summary>A widgetless group: its children lay out against the canvas (or the nearest widget above it).</summary>
    public static SceneObject Group(Scene scene, SceneObject? parent, string name)
    {
        return parent == null ? scene.CreateObject(name) : parent.CreateChild(name);
    }

    public static SceneObject Panel(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color4 color,
        float radius = MenuStyle.Radius, Color4? outline = null, bool blocks = false)
    {
        var o = parent.CreateChild(name);
        o.AddComponent(new Image
        {
            Anchor = anchor, Pivot = anchor, Offset = offset, Size = size, Color = color, CornerRadius = radius,
            Outline = outline ?? Color4.Transparent, OutlineWidth = outline.HasValue ? 2f : 0f, BlocksPointer = blocks,
        });
        return o;
    }

    /// <summary>A full-canvas dimmer that swallows pointer presses, for dialogs and overlays.</summary>
    public static SceneObject Backdrop(SceneObject parent, string name, Color4 color)
    {
        var o = parent.CreateChild(name);
        // The whole window, whatever its shape, so a dialog dims and blocks everything beneath it.
        o.AddComponent(new Image { Anchor = Center, Pivot = Center, Size = new Vector2(Widget.CanvasWidth, Widget.CanvasHeight), Color = color, BlocksPointer = true, StretchX = true, StretchY = true });
        return o;
    }

    public static Text Label(SceneObject parent, string name, string content, Vector2 anchor, Vector2 offset, Vector2 size,
        float fontSize = MenuStyle.BodySize, Color4? color = null, TextAlign align = TextAlign.Center)
    {
        var o = parent.CreateChild(name);
        return o.AddComponent(new Text
        {
            Content = content, Anchor = anchor, Pivot = anchor, Offset = offset, Size = size, FontSize = fontSize,
            Color = color ?? MenuStyle.TextLight, Align = align,
        });
    }

    /// <summary>
    /// Small text over the town (a screen's key hints) on a dark pill of its own, so road markings or a helipad
    /// beneath never cut through it. The pill is as wide as the text is likely to be, at most <paramref name="size"/>.
    /// </summary>
    public static Text Footnote(SceneObject parent, string name, string content, Vector2 anchor, Vector2 offset, Vector2 size,
        TextAlign align = TextAlign.Center)
    {
        const float fontSize = MenuStyle.SmallSize;
        // Our UI font averages a little under half an em a character in running text.
        float width = System.MathF.Min(size.X, content.Length * fontSize * 0.44f + 32f);
        var pill = Panel(parent, name + "Backing", anchor, offset, new Vector2(width, size.Y + 8f), MenuStyle.TextBacking, (size.Y + 8f) / 2f);
        var text = Label(pill, name, content, Center, Vector2.Zero, new Vector2(width - 16f, size.Y), fontSize, MenuStyle.TextLight, align);
        text.Shadow = false;
        return text;
    }

    /// <summary>
    /// A button object named <paramref name="name"/> with a background ("Bg") and a label ("Label").
    /// <paramref name="onPress"/> and <paramref name="onRelease"/> receive the button's own scene object, as the handlers expect.
    /// </summary>
    public static SceneObject Button(SceneObject parent, string name, string label, Vector2 anchor, Vector2 offset, Vector2 size,
        Action<SceneObject>? onPress, Action<SceneObject>? onRelease = null, Key shortcut = Key.None, bool primary = false,
        float fontSize = MenuStyle.ButtonTextSize)
    {
        var o = parent.CreateChild(name);
        var button = o.AddComponent(new Button { Anchor = anchor, Pivot = anchor, Offset = offset, Size = size, Shortcut = shortcut });
        if (onPress != null) button.OnPress = () => onPress(o);
        if (onRelease != null) button.OnRelease = () => onRelease(o);
        var bg = o.CreateChild("Bg").AddComponent(new Image
        {
            Anchor = Center, Pivot = Center, Size = size, CornerRadius = MenuStyle.Radius,
            Color = primary ? MenuStyle.Accent : MenuStyle.ButtonFill,
        });
        Text? text = null;
        if (label.Length > 0)
        {
            text = o.CreateChild("Label").AddComponent(new Text
            {
                Content = label, Anchor = Center, Pivot = Center, Size = size, FontSize = fontSize,
                Color = primary ? MenuStyle.Ink : MenuStyle.TextLight, Shadow = !primary,
            });
        }
        o.AddComponent(new ButtonLook { Target = button, Background = bg, Label = text, Primary = primary });
        return o;
    }

    /// <summary>Press feedback: the pressed object shrinks to 0.8.</summary>
    public static void Press(SceneObject obj) => obj.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);

    /// <summary>Release feedback: back to full size.</summary>
    public static void Release(SceneObject obj) => obj.Transform.LocalScale = Vector3.One;
}
