/*
 * Words the objective from the stored level number and the same table LevelManager sets the level
 * up from, so the text and the passenger target agree.
 */
using System.Globalization;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using SkyBus.Game.Core;

namespace SkyBus.Game.Level;

/// <summary>Writes the level's route into the objective dialog when it is first shown.</summary>
public sealed class ObjectiveText : Component
{
    public Text? text;

    public override void SceneStart()
    {
        if (text == null) throw new SceneDataException($"ObjectiveText on '{Owner.Path}' has no text");
        int levelno = Engine.Prefs.GetInt(PrefKeys.LevelNo);
        var (stops, target) = LevelManager.LevelTable(levelno);
        string n = target.ToString(CultureInfo.InvariantCulture);
        // Level 1 has one stop and reads "the blinking stop"; level 4 reads "pick up 8 passengers
        // at 3 blinking stops".
        text.Content = "Level " + levelno.ToString(CultureInfo.InvariantCulture) + ": pick up " + n + " passengers at "
            + (stops == 1 ? "the blinking stop" : stops.ToString(CultureInfo.InvariantCulture) + " blinking stops")
            + ", then fly them to the school. Settle the bus inside the stop's four corner marks.";
    }
}
