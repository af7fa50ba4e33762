using SkyBus.Engine;

namespace SkyBus.Game.Menus;

/// <summary>The menus' colours and sizes, so every screen looks like the same game.</summary>
public static class MenuStyle
{
    public static readonly Color4 Accent = Color4.Hex("#FFC629");       // school-bus yellow
    public static readonly Color4 AccentDark = Color4.Hex("#C98E00");
    public static readonly Color4 Ink = Color4.Hex("#1B2233");          // text on yellow
    public static readonly Color4 Panel = Color4.Hex("#151C2CE0");
    public static readonly Color4 PanelEdge = Color4.Hex("#FFC62966");
    public static readonly Color4 Backdrop = Color4.Hex("#05080FB0");
    public static readonly Color4 ButtonFill = Color4.Hex("#24304AF0");
    public static readonly Color4 ButtonHover = Color4.Hex("#33456AF5");
    public static readonly Color4 ButtonHeld = Color4.Hex("#18213AF5");
    public static readonly Color4 ButtonDisabled = Color4.Hex("#2A2E38A0");
    public static readonly Color4 Focus = Color4.Hex("#FFE27A");
    public static readonly Color4 TextLight = Color4.Hex("#F4F6FB");
    public static readonly Color4 TextMuted = Color4.Hex("#A9B4CC");
    public static readonly Color4 Good = Color4.Hex("#3DDC84");
    public static readonly Color4 Danger = Color4.Hex("#F2555A");
    // Opaque, so nothing of the level tile beneath (its record stars) shows through.
    public static readonly Color4 Lock = Color4.Hex("#0C111CFF");
    /// <summary>Behind small text laid over the moving town, so it reads on any background.</summary>
    public static readonly Color4 TextBacking = Color4.Hex("#0B1020C0");

    public const float Radius = 14f;
    public const float TitleSize = 64f;
    public const float HeadingSize = 40f;
    public const float ButtonTextSize = 28f;
    public const float BodySize = 24f;
    public const float SmallSize = 18f;
}
