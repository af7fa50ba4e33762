/*
 * Plays the menu scenes as a user would, by pointer, keyboard and pad, and checks what is shown,
 * focused, heard, opened and stored. Tests that begin on the main menu first run past its
 * three-second splash, which covers the buttons. A press can change the scene in the same frame,
 * so objects needed afterwards are looked up before it. Most expectations go through MenuTestKit,
 * whose pressable check also fails when something covers the button.
 */
using SkyBus.Engine;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Input;
using SkyBus.Engine.Prefs;
using SkyBus.Engine.UI;
using SkyBus.Game.Core;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

[Collection(LevelCollection.Name)]
public class MenuTests
{
    /// <summary>
    /// Names that must exist in each scene, whether shown or hidden. Renaming an object in a scene
    /// means changing its row here.
    /// </summary>
    public static TheoryData<int, string[]> SceneContracts => new()
    {
        { SceneIndex.MainMenu, new[] { "SoundManager", "AdsManager", "VideoOverlay", "Splash", "Play", "RateUs", "MoreGames", "Privacy", "Exit", "ExitDialog", "ExitYes", "ExitNo", "Loading" } },
        { SceneIndex.Shop, new[] { "SoundManager", "vehicle", "Bus0", "Bus4", "Prev", "Next", "Buy", "Price", "Select", "Play", "Back", "Cash", "VehicleLock", "LockedDialog", "LockedOk", "Loading" } },
        { SceneIndex.LevelSelect, new[] { "SoundManager", "AdsManager", "VideoOverlay", "levelsLock", "Level1", "Level15", "Lock1", "Lock15", "Back", "LockDialog", "LockDialogOk" } },
        { SceneIndex.Loading, new[] { "SoundManager", "LoadingBar" } },
    };

    [Theory, MemberData(nameof(SceneContracts))]
    public void Menu_scenes_hold_the_objects_their_scripts_and_scripts_click(int index, string[] names)
    {
        using var host = MenuTestKit.Start(index);
        host.RunFrames(1);
        foreach (var name in names) Assert.NotNull(host.Scene.FindByName(name));
        Assert.Equal(0, host.Engine.Log.ErrorCount);
        if (index == SceneIndex.LevelSelect)
        {
            // The order matters as well as the count: child 0 must be Lock1 and child 14 Lock15.
            var locks = host.Scene.FindByName("levelsLock")!;
            Assert.Equal(15, locks.ChildCount);
            for (int i = 0; i < 15; i++) Assert.Equal("Lock" + (i + 1), locks.GetChild(i).Name);
        }
        // Each bus needs a price, so adding a bus to the shop means adding an entry to the
        // catalogue.
        if (index == SceneIndex.Shop)
            Assert.Equal(host.Scene.FindByName("vehicle")!.ChildCount, SkyBus.Game.Menus.ShopCatalog.Prices.Length);
    }

    [Fact]
    public void Splash_covers_the_menu_for_three_seconds_then_Play_leads_to_the_shop()
    {
        using var host = MenuTestKit.Start(SceneIndex.MainMenu);
        host.RunFrames(1);
        Assert.True(host.IsShown("Splash"));
        Assert.False(MenuTestKit.IsPressable(host, "Play"));
        // Just short of the three seconds, with the splash still up; the next 0.2 seconds carry
        // the time past it to about 3.1.
        host.RunSeconds(2.9f);
        Assert.True(host.IsShown("Splash"));
        host.RunSeconds(0.2f);
        Assert.False(host.IsShown("Splash"));
        Assert.True(MenuTestKit.IsPressable(host, "Play"));

        host.Click("Play");
        Assert.Equal(SceneIndex.Shop, host.Engine.Scenes.CurrentIndex);
    }

    [Fact]
    public void Keyboard_and_pad_move_a_visible_focus_and_press_the_focused_button()
    {
        using var host = MenuTestKit.Start(SceneIndex.MainMenu);
        // Past the splash, after which the focus rests on Play.
        host.RunSeconds(3.1f);
        Assert.Equal("Play", host.Scene.UI.Focused?.Owner.Name);

        host.Press(Key.Down);
        Assert.Equal("RateUs", host.Scene.UI.Focused?.Owner.Name);
        // One more frame lets the outline follow the focus before it is read.
        host.RunFrames(1);
        // The focus is made visible as an outline on the button's "Bg" child, not on the button
        // object itself.
        Image ring(string name) => host.Scene.FindByName(name)!.Find("Bg")!.GetComponent<Image>()!;
        Assert.True(ring("RateUs").OutlineWidth > 0f);
        Assert.Equal(0f, ring("Play").OutlineWidth);

        // Pressed for one frame and released for the next, so that the pad's state is clear before
        // the South button is tried.
        host.Input.SetPadButton(PadButton.DpadUp, true); host.RunFrame();
        host.Input.SetPadButton(PadButton.DpadUp, false); host.RunFrame();
        Assert.Equal("Play", host.Scene.UI.Focused?.Owner.Name);
        host.Input.SetPadButton(PadButton.South, true); host.RunFrame();
        Assert.Equal(SceneIndex.Shop, host.Engine.Scenes.CurrentIndex);
    }

    /// <summary>
    /// Sums red, green and blue and leaves out alpha, so a change in transparency alone does not
    /// count as lighter or darker.
    /// </summary>
    private static int Brightness(Color4 c) => c.R + c.G + c.B;

    private static Image Bg(HeadlessHost host, string name) => host.Scene.FindRequired(name, "test").Find("Bg")!.GetRequired<Image>("test");

    /// <summary>How a button answers the pointer: lighter under it, darker while held, as it was once the pointer leaves.</summary>
    [Theory]
    [InlineData(SceneIndex.MainMenu, "RateUs", true)]     // a plain button, which also dips while held
    [InlineData(SceneIndex.Shop, "Buy", false)]           // a primary one
    [InlineData(SceneIndex.LevelSelect, "Lock3", false)]  // a lock marker, with a fill of its own
    public void A_button_lightens_under_the_pointer_and_darkens_while_held(int scene, string name, bool dips)
    {
        using var host = MenuTestKit.Start(scene, e => e.Prefs.SetInt(PrefKeys.UnlockLevelNo, 1));
        host.RunSeconds(3.1f);
        // The shop opens on a bus that is already owned, so it steps to the next one to bring up
        // Buy.
        if (scene == SceneIndex.Shop) host.Click("Next");
        var obj = host.Scene.FindRequired(name, "test");
        var rect = obj.GetRequired<Button>("test").ComputeRect();
        var bg = Bg(host, name);
        // Parks the pointer away from the button, so the colour read next is the one at rest.
        host.PointerMove(2, 700);
        host.RunFrames(2);
        Color4 rest = bg.Color;
        // No outline means the button is not focused, so the focus cannot colour the comparison.
        Assert.Equal(0f, bg.OutlineWidth);

        host.PointerMove(rect.Center.X, rect.Center.Y);
        host.RunFrames(2);
        Assert.True(Brightness(bg.Color) > Brightness(rest), $"{name} under the pointer: {bg.Color}, at rest {rest}");

        host.PointerDown(rect.Center.X, rect.Center.Y);
        host.RunFrames(2);
        Assert.True(Brightness(bg.Color) < Brightness(rest), $"{name} held: {bg.Color}, at rest {rest}");
        // A dipping button shrinks to 0.8 of its size while held; the third argument compares to
        // three decimals.
        if (dips) Assert.Equal(0.8f, obj.Transform.LocalScale.X, 3);

        host.PointerUp();
        // Moved away before the next frame runs, so the frames that follow see a pointer that is
        // both up and elsewhere.
        host.PointerMove(2, 700);
        host.RunFrames(2);
        Assert.Equal(1f, obj.Transform.LocalScale.X, 3);
        if (scene == SceneIndex.MainMenu) Assert.Equal(rest, bg.Color);
    }

    /// <summary>Pressing a menu button: the click a player hears (none for the lock markers' dialogs) and the dip while it is held.</summary>
    [Theory]
    [InlineData(SceneIndex.MainMenu, "", "Play", 1, 0.8f)]
    [InlineData(SceneIndex.MainMenu, "", "RateUs", 1, 0.8f)]
    [InlineData(SceneIndex.MainMenu, "", "MoreGames", 1, 0.8f)]
    [InlineData(SceneIndex.MainMenu, "", "Exit", 1, 0.8f)]
    [InlineData(SceneIndex.MainMenu, "Exit", "ExitNo", 1, 1f)]            // its dialog closes: released at once
    [InlineData(SceneIndex.Shop, "", "Next", 1, 0.8f)]
    [InlineData(SceneIndex.Shop, "", "Prev", 1, 0.8f)]
    [InlineData(SceneIndex.Shop, "Next", "Buy", 1, 1f)]
    [InlineData(SceneIndex.Shop, "", "Play", 1, 0.8f)]
    [InlineData(SceneIndex.Shop, "", "Back", 1, 0.8f)]
    [InlineData(SceneIndex.Shop, "Prev", "VehicleLock", 0, 0.8f)]
    [InlineData(SceneIndex.Shop, "Prev;VehicleLock", "LockedOk", 0, 1f)]
    [InlineData(SceneIndex.LevelSelect, "", "Level1", 1, 1f)]
    [InlineData(SceneIndex.LevelSelect, "", "Menu/Back", 1, 0.8f)]       // not the town's bench back
    [InlineData(SceneIndex.LevelSelect, "", "Help", 1, 0.8f)]
    [InlineData(SceneIndex.LevelSelect, "Help", "LockDialogOk", 1, 1f)]
    public void A_menu_button_clicks_and_dips_while_held(int scene, string first, string name, int clicks, float heldScale)
    {
        using var host = MenuTestKit.Start(scene);
        host.RunSeconds(3.1f);
        // Clicks that bring the button into view, in order: "Prev;VehicleLock" steps to a locked
        // bus and then opens its dialog. An empty string gives no clicks.
        foreach (string b in first.Split(';', StringSplitOptions.RemoveEmptyEntries)) host.Click(b);
        var click = host.Scene.FindRequired("SoundManager", "test").GetRequired<SkyBus.Game.Bus.SoundManager>("test").buttonclick;
        int heard = 0;
        // Counts only the button click clip, so music or another effect starting in the same frame
        // does not matter.
        void Count(SkyBus.Engine.Audio.AudioSource s, SkyBus.Engine.Audio.AudioClip c) { if (c == click) heard++; }
        // Subscribed after the preparing clicks, so that only the press under test is counted.
        host.Engine.SoundStarted += Count;
        string[] path = name.Split('/');
        // A path such as "Menu/Back" finds "Menu" first and then searches under it, for a name
        // that also occurs elsewhere in the scene.
        var obj = path.Length == 1 ? host.Scene.FindRequired(name, "test") : host.Scene.FindRequired(path[0], "test").FindRequired(path[1], "test");
        var at = obj.GetRequired<Button>("test").ComputeRect().Center;
        // Remembered because the press itself may load another scene.
        var pressedIn = host.Scene;
        host.PointerDown(at.X, at.Y);
        host.RunFrame();
        host.Engine.SoundStarted -= Count;
        Assert.Equal(clicks, heard);
        // The click and the scale are both checked before release, so the button acts on the
        // press. Where the expected scale is 1, the button is already back at full size by the end
        // of that frame.
        Assert.Equal(heldScale, obj.Transform.LocalScale.X, 3);
        host.PointerUp();
        host.RunFrame();
        // Returning to full size is checked only if the button is still in view; a press that
        // closed its dialog or left the scene has nothing left to show.
        if (host.Scene == pressedIn && obj.ActiveInHierarchy) Assert.Equal(1f, obj.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_locked_level_button_is_dimmed_beside_an_open_one()
    {
        using var host = MenuTestKit.Start(SceneIndex.LevelSelect, e => e.Prefs.SetInt(PrefKeys.UnlockLevelNo, 1));
        host.RunFrames(3);
        // With 1 as the highest open level, Level1 is open and Level3 is locked. The dimming is in
        // the alpha of the background.
        Color4 open = Bg(host, "Level1").Color, locked = Bg(host, "Level3").Color;
        Assert.True(locked.A < open.A, $"locked {locked}, open {open}");
    }

    [Fact]
    public void Enter_in_the_exit_dialog_stays_and_the_focus_goes_back_to_Exit()
    {
        using var host = MenuTestKit.Start(SceneIndex.MainMenu);
        host.RunSeconds(3.1f);
        // Four steps down lead from Play to Exit.
        for (int i = 0; i < 4; i++) host.Press(Key.Down);
        Assert.Equal("Exit", host.Scene.UI.Focused?.Owner.Name);
        host.Press(Key.Enter);
        Assert.True(host.IsShown("ExitDialog"));
        // The dialog puts the focus on the button that stays, so a second Enter cannot quit the
        // game by accident.
        Assert.Equal("ExitNo", host.Scene.UI.Focused?.Owner.Name);

        host.Press(Key.Enter);
        Assert.False(host.IsShown("ExitDialog"));
        Assert.False(host.Engine.QuitRequested);
        Assert.Equal("Exit", host.Scene.UI.Focused?.Owner.Name);
    }

    [Fact]
    public void The_links_open_our_pages_through_the_engine()
    {
        using var host = MenuTestKit.Start(SceneIndex.MainMenu);
        host.RunSeconds(3.1f);
        host.Click("RateUs");
        host.Click("MoreGames");
        host.Click("Privacy");
        // The host's default platform records addresses and opens nothing, so the test can compare
        // them in the order of the clicks.
        var opened = ((RecordingPlatform)host.Platform).Opened;
        Assert.Equal(new[] { "https://skybus.example/rate", "https://skybus.example/games", "https://skybus.example/privacy" }, opened);
        Assert.Equal(SceneIndex.MainMenu, host.Engine.Scenes.CurrentIndex);
    }

    [Fact]
    public void Exit_asks_first_and_quitting_leaves_the_progress_on_disk()
    {
        string dir = MenuTestKit.TempDir();
        try
        {
            // This block closes the first host before the preferences are read again from the same
            // directory.
            using (var host = MenuTestKit.Start(SceneIndex.LevelSelect, prefsDir: dir))
            {
                host.RunFrames(2);          // the level selection creates "unlocklevelno"
                host.Click("Back");         // shop: "vehicle0lock"
                host.RunFrames(1);
                host.Click("Back");         // main menu
                host.RunSeconds(3.1f);

                host.Press(Key.Escape);
                Assert.True(host.IsShown("ExitDialog"));
                Assert.False(MenuTestKit.IsPressable(host, "Play"));
                host.Press(Key.Escape);     // Esc in the dialog means "Stay"
                Assert.False(host.IsShown("ExitDialog"));
                Assert.False(host.Engine.QuitRequested);

                host.Click("Exit");
                host.Click("ExitYes");
                Assert.True(host.Engine.QuitRequested);
                // Checked while the host is still open, so it is quitting that saves the
                // preferences and not the disposal that follows.
                Assert.False(host.Engine.Prefs.IsDirty);
            }

            // A new store on the same directory holds nothing in memory from the game, so these
            // values must come from disk.
            var reread = new PreferenceStore(dir, new Log());
            Assert.Equal(1, reread.GetInt(PrefKeys.UnlockLevelNo));
            Assert.Equal("false", reread.GetString(PrefKeys.VideoUnlock));
            Assert.Equal(1, reread.GetInt(PrefKeys.VehicleLock(0)));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_player_goes_from_the_menu_through_the_shop_and_the_level_selection_into_level_1()
    {
        // Enough for bus 1 with 1000 to spare, which is the cash that must be left at the end.
        using var host = MenuTestKit.Start(SceneIndex.MainMenu, e => e.Prefs.SetInt(PrefKeys.Cash, SkyBus.Game.Menus.ShopCatalog.Prices[1] + 1000));
        host.RunSeconds(3.1f);
        host.Click("Play");
        host.RunFrames(1);
        host.Click("Next");
        host.Click("Buy");
        host.Click("Select");
        Assert.Equal(SceneIndex.LevelSelect, host.Engine.Scenes.CurrentIndex);
        host.RunFrames(1);
        host.Click("Level1");
        // The loading scene lies between the two and takes many frames, so this waits for the
        // gameplay scene.
        MenuTestKit.RunUntilScene(host, SceneIndex.Gameplay);

        var prefs = host.Engine.Prefs;
        Assert.Equal(1, prefs.GetInt(PrefKeys.LevelNo));
        Assert.Equal(1, prefs.GetInt(PrefKeys.Vehicle));
        // A value of 1 marks the bus as bought, as it does for bus 0.
        Assert.Equal(1, prefs.GetInt(PrefKeys.VehicleLock(1)));
        Assert.Equal(1000, prefs.GetInt(PrefKeys.Cash));
        Assert.Equal("false", prefs.GetString(PrefKeys.VideoUnlock));
        Assert.Equal(0, host.Engine.Log.ErrorCount);
    }
}
