using System.Globalization;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using SkyBus.Game.Core;

namespace SkyBus.Game.Level;

/// <summary>The level's countdown from 09 : 59; when it runs out the controls hide and the level fails 1.2 s later.</summary>
public sealed class TimeerScript : Component
{
    public int min;
    public float sec;
    /// <summary>Carries the text that shows the countdown.</summary>
    public SceneObject? time;
    public GameCompleteScript? gamecond;
    /// <summary>Root of the on-screen flight controls.</summary>
    public SceneObject? controls;

    private Text _text = null!;
    private bool _ended;
    private int _shownMin = -1, _shownSec = -1;

    // Every text the countdown can show, made once so a running countdown never allocates.
    private static readonly string[] Texts = MakeTexts();

    /// <summary>The countdown has reached 00 : 00.</summary>
    public bool Ended => _ended;

    public override void SceneStart()
    {
        if (time == null) throw new SceneDataException($"TimeerScript on '{Owner.Path}' has no time text");
        if (gamecond == null) throw new SceneDataException($"TimeerScript on '{Owner.Path}' has no gamecond");
        if (controls == null) throw new SceneDataException($"TimeerScript on '{Owner.Path}' has no controls");
        _text = time.GetRequired<Text>("TimeerScript.time");
        min = 9;
        sec = 59f;
    }

    public override void FrameStep()
    {
        if (!Constants.starttime) return;
        // Once ended the text stays at 00 : 00; counting on would show negative seconds.
        if (_ended) return;
        sec -= Engine.Time.Delta;
        if (min == 0 && (int)sec == 0)
        {
            _ended = true;
            controls!.SetActive(false);
            StartRoutine(gamecond!.gameFail());
        }
        if ((int)sec == 0 && min >= 1)
        {
            min -= 1;
            sec = 59f;
        }
        Show(min, (int)sec);
    }

    private void Show(int m, int s)
    {
        if (m == _shownMin && s == _shownSec) return;
        _shownMin = m; _shownSec = s;
        _text.Content = m >= 0 && m <= 9 && s >= 0 && s <= 59 ? Texts[m * 60 + s] : Format(m, s);
    }

    /// <summary>"0", the minutes, " : " (or " : 0" below ten seconds), the seconds.</summary>
    public static string Format(int m, int s) =>
        "0" + m.ToString(CultureInfo.InvariantCulture) + (s > 9 ? " : " : " : 0") + s.ToString(CultureInfo.InvariantCulture);

    private static string[] MakeTexts()
    {
        var t = new string[600];
        for (int m = 0; m < 10; m++)
            for (int s = 0; s < 60; s++) t[m * 60 + s] = Format(m, s);
        return t;
    }
}
