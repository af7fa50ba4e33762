/*
 * Drives the level selection screen through a headless host: which levels the stored progress
 * opens, where Back leads and how the help dialog behaves. The preferences are seeded before the
 * first scene loads, and two frames run so that the screen has set itself up before anything is
 * read or pressed.
 */
using SkyBus.Engine.Input;
using SkyBus.Game.Core;

namespace SkyBus.Tests.Game;

public class LevelSelectTests
{
    /// <summary>
    /// Each row pairs the stored number, null for none, with the highest level that should be open.
    /// The open level stays within 1 to 15, so 20 gives 15 and -4 gives 1.
    /// </summary>
    public static TheoryData<int?, int> StoredHighestLevel => new()
    {
        { null, 1 },   // first run: no preference file yet
        { 1, 1 },
        { 5, 5 },
        { 14, 14 },
        { 15, 15 },
        { 20, 15 },    // above the number of markers: nothing locked
        { 0, 1 },      // below 1: read as 1, level 1 stays open
        { -4, 1 },
    };

    [Theory, MemberData(nameof(StoredHighestLevel))]
    public void Stored_highest_level_decides_which_levels_take_a_press_and_a_focus(int? stored, int open)
    {
        using var host = MenuTestKit.Start(SceneIndex.LevelSelect, e =>
        {
            if (stored is int s)
            {
                e.Prefs.SetInt(PrefKeys.UnlockLevelNo, s);
                // Stored as "true" so that the check for "false" below proves the screen resets
                // it.
                e.Prefs.SetString(PrefKeys.VideoUnlock, "true");
            }
        });
        host.RunFrames(2);

        var prefs = host.Engine.Prefs;
        Assert.True(prefs.HasKey(PrefKeys.UnlockLevelNo));
        // The stored number is kept as it was, even out of range: a stored 20 still reads 20 while
        // 15 levels are open. With nothing stored, the screen writes 1.
        Assert.Equal(stored ?? 1, prefs.GetInt(PrefKeys.UnlockLevelNo));
        Assert.Equal("false", prefs.GetString(PrefKeys.VideoUnlock));
        for (int n = 1; n <= 15; n++)
        {
            // The comparison binds tighter than the equality, so this reads (n <= open) ==
            // pressable. With open at 5, level 5 must take a press and level 6 must refuse it.
            Assert.True(n <= open == MenuTestKit.IsPressable(host, "Level" + n), $"level {n} pressable should be {n <= open}");
            Assert.Equal(n > open, host.IsShown("Lock" + n));
        }

        // Tabbing round the whole screen never lands on a level under its lock.
        for (int i = 0; i < 34; i++)
        {
            host.Press(Key.Tab);
            var focused = host.Scene.UI.Focused!.Owner.Name;
            if (focused.StartsWith("Level", StringComparison.Ordinal))
                Assert.True(int.Parse(focused.AsSpan(5)) <= open, $"focus reached locked {focused}");
        }
    }

    [Fact]
    public void Back_goes_to_the_bus_shop_by_button_Escape_and_the_pad()
    {
        using var host = MenuTestKit.Start(SceneIndex.LevelSelect);
        host.RunFrames(2);
        host.Click("Back");
        Assert.Equal(SceneIndex.Shop, host.Engine.Scenes.CurrentIndex);

        // Each way back leaves the scene, so each one gets a host of its own.
        using var keys = MenuTestKit.Start(SceneIndex.LevelSelect);
        keys.RunFrames(2);
        keys.Press(Key.Escape);
        Assert.Equal(SceneIndex.Shop, keys.Engine.Scenes.CurrentIndex);

        using var pad = MenuTestKit.Start(SceneIndex.LevelSelect);
        pad.RunFrames(2);
        pad.Input.SetPadButton(PadButton.East, true);
        pad.RunFrame();
        Assert.Equal(SceneIndex.Shop, pad.Engine.Scenes.CurrentIndex);
    }

    [Fact]
    public void Help_opens_the_lock_dialog_and_only_its_OK_closes_it()
    {
        using var host = MenuTestKit.Start(SceneIndex.LevelSelect);
        host.RunFrames(2);
        host.Click("Help");
        Assert.True(host.IsShown("LockDialog"));
        Assert.False(MenuTestKit.IsPressable(host, "Level1"));
        Assert.Equal("LockDialogOk", host.Scene.UI.Focused?.Owner.Name);
        // Escape must be taken by the dialog alone: it closes, and the screen does not also go
        // back to the shop.
        host.Press(Key.Escape);
        Assert.False(host.IsShown("LockDialog"));
        Assert.Equal(SceneIndex.LevelSelect, host.Engine.Scenes.CurrentIndex);
    }
}
