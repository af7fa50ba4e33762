/*
 * Shows the player's records on the level selection buttons. Attach builds the labels once and
 * keeps them in _cells, with the best time hidden; SceneStart then reads the RecordStore and fills
 * them. Since the values are set in SceneStart, a record made afterwards appears when that method
 * next runs.
 */
using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using SkyBus.Game.Menus;

namespace SkyBus.Game.Settings;

/// <summary>On the level selection: each completed level's stars and best time on its button.</summary>
public sealed class RecordBadges : Component
{
    private static readonly Color4 StarOff = Color4.Hex("#FFFFFF30");

    private readonly List<(int Level, Text[] Stars, Text Best, SceneObject? Caption)> _cells = new();

    /// <summary>Adds the badges to the buttons "Level1".."Level<paramref name="levels"/>" under <paramref name="levelsRoot"/>.</summary>
    public static RecordBadges Attach(Scene scene, SceneObject levelsRoot, int levels)
    {
        var badges = scene.CreateObject("RecordBadges").AddComponent(new RecordBadges());
        for (int n = 1; n <= levels; n++)
        {
            var cell = levelsRoot.FindRequired("Level" + n.ToString(System.Globalization.CultureInfo.InvariantCulture), nameof(RecordBadges));
            var stars = new Text[3];
            // The offsets come out as -24, 0 and 24, which centres the row on the button.
            for (int i = 0; i < 3; i++)
                stars[i] = MenuKit.Label(cell, "Star" + (i + 1), "★", MenuKit.TopCenter, new Vector2((i - 1) * 24, 4), new Vector2(26, 26), 22f, StarOff);
            var best = MenuKit.Label(cell, "Best", "", MenuKit.Center, new Vector2(0, 38), new Vector2(160, 26), MenuStyle.SmallSize, MenuStyle.TextLight);
            best.Owner.SetActive(false);
            badges._cells.Add((n, stars, best, cell.Find("Caption")));
        }
        return badges;
    }

    public override void SceneStart()
    {
        var records = RecordStore.Of(Engine);
        foreach (var (level, stars, best, caption) in _cells)
        {
            var r = records.For(level);
            // No record gives 0 stars, while any completion gives at least 1. On level 1 the
            // autopilot took 79 s, so up to 102 s earns three and up to 158 s earns two.
            int earned = r is { } rec ? StarRating.Stars(level, rec.BestSeconds) : 0;
            for (int i = 0; i < 3; i++) stars[i].Color = i < earned ? MenuStyle.Accent : StarOff;
            bool has = r.HasValue;
            best.Owner.SetActive(has);
            // Caption and best time take turns; a button without a "Caption" child is accepted.
            caption?.SetActive(!has);
            if (r is { } x) best.Content = "best " + StarRating.Clock(x.BestSeconds);
        }
    }
}
