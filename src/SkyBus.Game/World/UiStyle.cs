using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.UI;
using SceneObject = SkyBus.Engine.Scene.SceneObject;

namespace SkyBus.Game.World;

/// <summary>The interface palette, shared by the HUD and the menus.</summary>
public static class Palette
{
    public static readonly Color4 Backdrop = new(8, 12, 20, 150);
    public static readonly Color4 Panel = new(22, 30, 46, 236);
    public static readonly Color4 PanelEdge = new(255, 196, 40);
    public static readonly Color4 HudPanel = new(16, 22, 34, 170);
    public static readonly Color4 Accent = new(255, 196, 40);
    public static readonly Color4 AccentText = new(30, 24, 10);
    public static readonly Color4 Button = new(52, 120, 220);
    public static readonly Color4 ButtonSecondary = new(70, 80, 100);
    public static readonly Color4 Good = new(56, 190, 100);
    public static readonly Color4 Danger = new(222, 66, 56);
    public static readonly Color4 Text = new(248, 248, 244);
    public static readonly Color4 TextDim = new(180, 190, 204);
    public static readonly Color4 Coin = new(255, 206, 50);
    public static readonly Color4 ControlFill = new(255, 255, 255, 60);
    public static readonly Color4 ControlEdge = new(255, 255, 255, 150);
    public static readonly Color4 Marker = new(255, 170, 30);
}

/// <summary>Font sizes and builders for widgets in the house style.</summary>
public static class UiStyle
{
    public const float Title = 46f;
    public const float Heading = 34f;
    public const float Body = 26f;
    public const float Small = 19f;
    public const float HudValue = 32f;
    public const float ButtonLabel = 26f;
    public const float Corner = 14f;

    public static readonly Vector2 TopLeft = new(0, 0), Top = new(0.5f, 0), TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1), Bottom = new(0.5f, 1), BottomRight = new(1, 1);

    /// <summary>A rectangle (or disc) at <paramref name="anchor"/> of its parent widget, pivoting on the same point.</summary>
    public static Image Image(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color4 color, bool round = false, float corner = 0f)
    {
        var o = parent.CreateChild(name);
        return o.AddComponent(new Image { Anchor = anchor, Pivot = anchor, Offset = offset, Size = size, Color = color, Round = round, CornerRadius = corner });
    }

    public static Text Label(SceneObject parent, string name, string content, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize, Color4? color = null, TextAlign align = TextAlign.Center)
    {
        var o = parent.CreateChild(name);
        return o.AddComponent(new Text { Anchor = anchor, Pivot = anchor, Offset = offset, Size = size, Content = content, FontSize = fontSize, Color = color ?? Palette.Text, Align = align });
    }

    /// <summary>A button: a rounded plate and a "Label" child; the object carries both the image and the button.</summary>
    public static Button Button(SceneObject parent, string name, string label, Vector2 anchor, Vector2 offset, Vector2 size, Color4? color = null, float fontSize = ButtonLabel, bool round = false)
    {
        var o = parent.CreateChild(name);
        o.AddComponent(new Image { Anchor = anchor, Pivot = anchor, Offset = offset, Size = size, Color = color ?? Palette.Button, Round = round, CornerRadius = round ? 0 : Corner, Outline = new Color4(255, 255, 255, 90), OutlineWidth = 2 });
        var b = o.AddComponent(new Button { Anchor = anchor, Pivot = anchor, Offset = offset, Size = size });
        if (label.Length > 0)
            Label(o, "Label", label, Center, Vector2.Zero, size, fontSize, (color ?? Palette.Button) == Palette.Accent ? Palette.AccentText : Palette.Text);
        return b;
    }

    /// <summary>
    /// A modal dialog: an object whose backdrop swallows pointer presses, with a centred panel. Children go on the
    /// returned panel. The dialog starts hidden.
    /// </summary>
    public static (SceneObject Dialog, SceneObject Panel) Dialog(SceneObject parent, string name, string title, Vector2 panelSize, Color4? titleColor = null)
    {
        var d = parent.CreateChild(name);
        // Oversized so it covers the screen at any aspect ratio.
        d.AddComponent(new Image { Anchor = Center, Pivot = Center, Size = new Vector2(4000, 4000), Color = Palette.Backdrop, BlocksPointer = true });
        var panel = d.CreateChild("Panel");
        panel.AddComponent(new Image { Anchor = Center, Pivot = Center, Size = panelSize, Color = Palette.Panel, CornerRadius = 22, Outline = Palette.PanelEdge, OutlineWidth = 3 });
        // The panel is laid out in the backdrop's rectangle, whose centre is the canvas centre.
        Label(panel, "Title", title, Top, new Vector2(0, 22), new Vector2(panelSize.X - 40, 56), Title, titleColor ?? Palette.Accent);
        d.SetActive(false);
        return (d, panel);
    }
}
