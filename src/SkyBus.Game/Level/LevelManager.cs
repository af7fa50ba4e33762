using System.Globalization;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using SkyBus.Game.Core;

namespace SkyBus.Game.Level;

/// <summary>Sets the level up from the stored level number: cash, objective dialog, passenger target, stops.</summary>
public sealed class LevelManager : Component
{
    public SceneObject? objectivedialoge;
    /// <summary>The stop holder; its children are the candidate stops, all hidden in the scene data.</summary>
    public SceneObject? parkingpos;
    public Text? cashtext;

    private int rand;

    /// <summary>The passenger target of the running level.</summary>
    public static int passenger;

    private readonly List<SceneObject> _activated = new();

    /// <summary>The stops this level activated, in the order they were drawn.</summary>
    public IReadOnlyList<SceneObject> ActivatedStops => _activated;

    /// <summary>Stops activated and passenger target of a stored level number; (0, 0) for a number outside 1 to 15.</summary>
    public static (int Stops, int Target) LevelTable(int levelno) => levelno switch
    {
        1 => (1, 3),
        2 or 3 => (2, 5),
        >= 4 and <= 7 => (3, 8),
        >= 8 and <= 11 => (4, 11),
        12 => (5, 14),
        >= 13 and <= 15 => (5, 13),
        _ => (0, 0),
    };

    private CashTexts _cashTexts = new(0, 0);

    /// <summary>The cash readout's text; ready-made for every amount this level's boardings can reach.</summary>
    public string CashText(int cash) => _cashTexts.Get(cash);

    public override void SceneStart()
    {
        passenger = 0;
        if (cashtext == null) throw new SceneDataException($"LevelManager on '{Owner.Path}' has no cashtext");
        int cash = Engine.Prefs.GetInt(PrefKeys.Cash);
        _cashTexts = new CashTexts(cash, CashTexts.MostBoardings);
        cashtext.Content = CashText(cash);

        int levelno = Engine.Prefs.GetInt(PrefKeys.LevelNo);
        var (stops, target) = LevelTable(levelno);
        if (stops == 0) return;

        if (objectivedialoge == null) throw new SceneDataException($"LevelManager on '{Owner.Path}' has no objectivedialoge");
        objectivedialoge.SetActive(true);
        passenger = target;
        SetParking(stops);
    }

    /// <summary>Activates <paramref name="num"/> different stops drawn at random from the holder.</summary>
    public void SetParking(int num)
    {
        if (num <= 0) return;
        if (parkingpos == null) throw new SceneDataException($"LevelManager on '{Owner.Path}' has no parkingpos");
        if (parkingpos.ChildCount < num)
        {
            // An old or hand-edited scene with too few stops: play with what there is rather than fail.
            Engine.Log.Warning($"stop holder '{parkingpos.Path}' has {parkingpos.ChildCount} stops but level {Engine.Prefs.GetInt(PrefKeys.LevelNo)} asks for {num}; activating {parkingpos.ChildCount}");
            num = parkingpos.ChildCount;
        }
        for (int i = 0; i < num; i++)
        {
            int n = parkingpos.ChildCount;
            rand = Engine.Random.Range(0, n);
            var stop = parkingpos.GetChild(rand);
            stop.SetActive(true);
            // Detached so the next draw picks among the stops not chosen yet.
            stop.SetParent(null, worldPositionStays: true);
            _activated.Add(stop);
        }
    }
}
