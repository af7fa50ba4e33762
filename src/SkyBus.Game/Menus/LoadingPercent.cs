using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;

namespace SkyBus.Game.Menus;

/// <summary>Shows the loading bar's fill as a whole percentage; texts are made once, not per frame.</summary>
public sealed class LoadingPercent : Component
{
    private static readonly string[] Texts = MakeTexts();

    public Image Bar = null!;
    public Text Label = null!;
    private int _shown = -1;

    public override void FrameStep()
    {
        int p = (int)(Bar.Fill * 100f + 0.5f);
        if (p == _shown) return;
        _shown = p;
        Label.Content = Texts[Math.Clamp(p, 0, 100)];
    }

    private static string[] MakeTexts()
    {
        var t = new string[101];
        for (int i = 0; i <= 100; i++) t[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return t;
    }
}
