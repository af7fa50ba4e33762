/*
 * Puts one out-of-range value into the prefs before the first scene loads, runs that scene
 * headless for 120 frames and checks that it copes. The checks on the log are the same for each
 * row, then a switch on scene and key tests what the player would see or what ends up stored. A
 * new row needs a scene and key pair that the switch handles, or it gets only the log checks.
 */
using SkyBus.Engine;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.UI;
using SkyBus.Game;
using SkyBus.Game.Core;
using SkyBus.Game.Level;
using SkyBus.Game.Scenes;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Robustness;

/// <summary>Stored values no menu would write (an old or hand-edited prefs.json), run through the real scenes.</summary>
[Collection(LevelCollection.Name)]
public class RobustStoredValueTests
{
    [Theory]
    [InlineData(SceneIndex.LevelSelect, PrefKeys.LevelNo, 0)]
    [InlineData(SceneIndex.LevelSelect, PrefKeys.LevelNo, 16)]
    [InlineData(SceneIndex.LevelSelect, PrefKeys.LevelNo, -1)]
    [InlineData(SceneIndex.LevelSelect, PrefKeys.LevelNo, int.MaxValue)]
    [InlineData(SceneIndex.LevelSelect, PrefKeys.UnlockLevelNo, 99)]
    [InlineData(SceneIndex.LevelSelect, PrefKeys.UnlockLevelNo, -1)]
    [InlineData(SceneIndex.Shop, PrefKeys.Vehicle, -1)]
    [InlineData(SceneIndex.Shop, PrefKeys.Vehicle, 99)]
    [InlineData(SceneIndex.Shop, PrefKeys.Cash, -500)]
    [InlineData(SceneIndex.Shop, PrefKeys.Cash, int.MinValue)]
    [InlineData(SceneIndex.Gameplay, PrefKeys.LevelNo, 0)]
    [InlineData(SceneIndex.Gameplay, PrefKeys.LevelNo, 16)]
    [InlineData(SceneIndex.Gameplay, PrefKeys.LevelNo, -1)]
    [InlineData(SceneIndex.Gameplay, PrefKeys.LevelNo, int.MaxValue)]
    [InlineData(SceneIndex.Gameplay, PrefKeys.Vehicle, -1)]
    [InlineData(SceneIndex.Gameplay, PrefKeys.Vehicle, 99)]
    [InlineData(SceneIndex.Gameplay, PrefKeys.UnlockLevelNo, 99)]
    [InlineData(SceneIndex.Gameplay, PrefKeys.Cash, -500)]
    public void An_out_of_range_stored_value_runs_the_scene_without_a_crash_or_an_error(int scene, string key, int value)
    {
        using var host = new HeadlessHost(SkyBusGame.Install, new HostOptions
        {
            StartScene = scene,
            BeforeFirstScene = e =>
            {
                // The other gameplay rows need a real level, since the switch expects the
                // objective dialog for them. A row that tests the level number itself must not
                // have it replaced.
                if (scene == SceneIndex.Gameplay && key != PrefKeys.LevelNo) e.Prefs.SetInt(PrefKeys.LevelNo, 1);
                e.Prefs.SetInt(key, value);
            },
        });
        host.RunFrames(120);
        var log = host.Engine.Log;
        // ToList takes the warnings as they stand after the 120 frames, so any logged by the
        // clicks further down are not counted.
        var warnings = log.History.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.True(log.ErrorCount == 0, string.Join("\n", log.History.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message)));

        // The bus number in gameplay is the one case that must warn, and exactly once; for the
        // other rows a single warning fails the test.
        bool badBus = scene == SceneIndex.Gameplay && key == PrefKeys.Vehicle;
        if (badBus)
        {
            // The documented repair: bus 0 flies, and the warning names the stored value.
            string w = Assert.Single(warnings);
            Assert.Contains($"\"vehicle\" {value}", w);
            Assert.Contains("using bus 0", w);
            var holder = host.Scene.FindRequired(GameplayScene.BusHolderName, "test");
            // The object tagged as the player must be the holder's first child itself, which
            // proves that bus 0 was really put in play and not only named in the warning.
            Assert.Same(holder.GetChild(0), host.Scene.FindWithTag(Tags.Player));
        }
        else Assert.Empty(warnings);

        switch (scene, key)
        {
            // This case has to stand before the gameplay discard below, which expects the dialog
            // to be shown.
            case (SceneIndex.Gameplay, PrefKeys.LevelNo):
                // Any level number outside 1 to 15 sets up an empty level: no target, no stops, no objective.
                Assert.Equal(0, LevelManager.passenger);
                Assert.Empty(host.Scene.FindComponent<LevelManager>()!.ActivatedStops);
                Assert.False(host.IsShown("ObjectiveDialog"));
                Assert.NotNull(host.Scene.FindWithTag(Tags.Player));
                break;
            case (SceneIndex.Gameplay, _):
                Assert.True(host.IsShown("ObjectiveDialog"));
                // The literal is enough because -500 is the only cash value among the gameplay
                // rows.
                if (key == PrefKeys.Cash) Assert.Equal("-500", Text(host, "CashText"));
                break;
            case (SceneIndex.Shop, PrefKeys.Cash):
                Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), Text(host, "Cash"));
                // Moves on from bus 0, where the shop starts, to bus 1, whose lock key is checked
                // after the purchase is refused.
                host.Click("Next");
                host.Click("Buy"); // no cash for it: the shop says so and takes nothing
                Assert.Equal(value, host.Engine.Prefs.GetInt(PrefKeys.Cash));
                Assert.NotEqual(1, host.Engine.Prefs.GetInt(PrefKeys.VehicleLock(1)));
                break;
            case (SceneIndex.Shop, PrefKeys.Vehicle):
                Assert.Equal(0, host.Engine.Prefs.GetInt(PrefKeys.Vehicle)); // the shop starts at bus 0 on every entry
                break;
            case (SceneIndex.LevelSelect, PrefKeys.UnlockLevelNo):
                var locks = host.Scene.FindRequired("levelsLock", "test");
                int shown = 0;
                // An active child is a lock still drawn over a level, so the count is the number
                // of closed levels. A stored 99 leaves 0 locks and -1 leaves 14; a value in range,
                // such as 5, would leave 10.
                for (int i = 0; i < locks.ChildCount; i++) if (locks.GetChild(i).ActiveSelf) shown++;
                // A stored value below 1 reads as 1: level 1 stays open.
                Assert.Equal(value >= 15 ? 0 : value < 1 ? 14 : 15 - value, shown);
                break;
            case (SceneIndex.LevelSelect, PrefKeys.LevelNo):
                // Picking a level must overwrite the bad number, so a stored int.MaxValue reads 1
                // once the loading scene is reached.
                host.Click("Level1");
                host.RunUntil(() => host.Engine.Scenes.CurrentIndex == SceneIndex.Loading, 60, "the loading screen after level 1");
                Assert.Equal(1, host.Engine.Prefs.GetInt(PrefKeys.LevelNo));
                break;
        }
        // Checked again because the clicks and the extra frames in the switch come after the first
        // check.
        Assert.Equal(0, log.ErrorCount);
    }

    private static string Text(HeadlessHost host, string name) =>
        host.Scene.FindRequired(name, "test").GetRequired<Text>("test").Content;
}
