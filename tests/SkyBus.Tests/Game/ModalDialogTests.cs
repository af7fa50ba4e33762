/*
 * Checks that an open dialog or overlay keeps Tab, Enter, the pad's South button and clicks from a
 * button it covers. A table gives each dialog a way to start a host, the steps that open it, its
 * name and the name of a covered button; the theory runs every entry against every act on a fresh
 * host. It first proves that the covered button is shown but out of reach, then counts its presses
 * while the act is played. The separate facts follow Enter and Esc through the videos and the
 * crash dialog to the scene, stored values and time scale they leave behind.
 */
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Input;
using SkyBus.Engine.UI;
using SkyBus.Game.Core;
using SkyBus.Game.Level;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

/// <summary>Every dialog and overlay of the game keeps the keys, the pad and the pointer from what lies beneath it.</summary>
[Collection(LevelCollection.Name)]
public class ModalDialogTests
{
    /// <summary>
    /// Enter and PadSouth are played with the focus forced onto the covered button; Tab and
    /// ClickBeneath leave the focus as the dialog set it.
    /// </summary>
    public enum Act { Tab, Enter, PadSouth, ClickBeneath }

    /// <summary>A dialog opened the way a player opens it (or arranged, where only a fault opens it), and a button it covers.</summary>
    private sealed record Case(Func<HeadlessHost> Start, Action<HeadlessHost> Open, string Dialog, string Beneath);

    private static HeadlessHost Menu(int scene) => MenuTestKit.Start(scene);

    /// <summary>
    /// Hands out the inner host, so menu and level cases fit the same Start delegate and the theory
    /// disposes both alike.
    /// </summary>
    private static HeadlessHost Level(int levelno = 1)
    {
        var level = new LevelHost(levelno);
        return level.Host;
    }

    /// <summary>
    /// Play becoming pressable is the sign that the menu has taken over, so the main menu cases
    /// wait for it before their first click.
    /// </summary>
    private static void AfterSplash(HeadlessHost h) =>
        h.RunUntil(() => MenuTestKit.IsPressable(h, "Play"), 400, "the splash gives way to the menu");

    private static GameCompleteScript Outcome(HeadlessHost h) => h.Scene.FindComponent<GameCompleteScript>()!;

    /// <summary>
    /// Stacks the crash dialog over the fail dialog by direct calls, without driving into a
    /// building. The objective has to be confirmed first because its own dialog covers the level.
    /// </summary>
    private static void Crash(HeadlessHost h)
    {
        h.Click("ObjectiveOk");
        Outcome(h).LevelFail();
        Outcome(h).ShowCrashDialog();
        h.RunFrame();
    }

    /// <summary>
    /// The delegates run only inside a test, so the table itself holds no host. The covered button
    /// must stay active and interactable while the dialog is open, or the theory stops at its setup
    /// checks. It may belong to another dialog, as with SettingsDone under RebindDialog. The rate
    /// prompt uses level 2 because completing level 1 doesn't bring it up.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["main menu: exit"] = new(() => Menu(SceneIndex.MainMenu), h => { AfterSplash(h); h.Click("Exit"); }, "ExitDialog", "Settings"),
        ["main menu: settings"] = new(() => Menu(SceneIndex.MainMenu), h => { AfterSplash(h); h.Click("Settings"); }, "SettingsDialog", "Play"),
        ["main menu: key bindings"] = new(() => Menu(SceneIndex.MainMenu),
            h => { AfterSplash(h); h.Click("Settings"); h.Click("SettingsBindings"); }, "RebindDialog", "SettingsDone"),
        ["shop: locked bus"] = new(() => Menu(SceneIndex.Shop), h => { h.Click("Next"); h.Click("Play"); }, "LockedDialog", "Back"),
        ["level selection: help"] = new(() => Menu(SceneIndex.LevelSelect), h => h.Click("Help"), "LockDialog", "Level1"),
        ["level selection: unlock video"] = new(() => Menu(SceneIndex.LevelSelect), h => { h.RunFrame(); h.Click("Lock2"); }, "VideoOverlay", "Level1"),
        ["gameplay: objective"] = new(() => Level(), _ => { }, "ObjectiveDialog", "HornButton"),
        ["gameplay: steering"] = new(() => Level(), h => { h.Click("ObjectiveOk"); h.Scene.FindByName("ControlDialog")!.SetActive(true); }, "ControlDialog", "HornButton"),
        ["gameplay: pause"] = new(() => Level(), h => { h.Click("ObjectiveOk"); h.Click("PauseButton"); }, "PauseDialog", "CameraButton"),
        ["gameplay: complete"] = new(() => Level(), h => { h.Click("ObjectiveOk"); Outcome(h).LevelComplete(); }, "LevelCompleteDialog", "HornButton"),
        ["gameplay: rate prompt"] = new(() => Level(2), h => { h.Click("ObjectiveOk"); Outcome(h).LevelComplete(); }, "RateDialog", "NextButton"),
        ["gameplay: fail"] = new(() => Level(), h => { h.Click("ObjectiveOk"); Outcome(h).LevelFail(); }, "LevelFailDialog", "PauseButton"),
        ["gameplay: crash over fail"] = new(() => Level(), Crash, "CrashDialog", "FailRestartButton"),
        ["gameplay: continue video"] = new(() => Level(), h => { Crash(h); h.Click("WatchVideoButton"); }, "VideoOverlay", "HornButton"),
        ["gameplay: settings"] = new(() => Level(), h => { h.Click("ObjectiveOk"); h.Click("PauseButton"); h.Click("PauseSettingsButton"); }, "SettingsDialog", "ResumeButton"),
    };

    /// <summary>
    /// Crosses the 15 cases with the 4 acts into 60 tests. Only the name is passed on, since Case
    /// is private and can't appear in a public test signature; a new entry in the table is picked
    /// up without a change here.
    /// </summary>
    public static TheoryData<string, Act> DialogsAndActs()
    {
        var data = new TheoryData<string, Act>();
        foreach (var name in Cases.Keys)
            foreach (var act in Enum.GetValues<Act>())
                data.Add(name, act);
        return data;
    }

    [Theory]
    [MemberData(nameof(DialogsAndActs))]
    public void Nothing_beneath_an_open_dialog_takes_Tab_Enter_the_pad_or_a_click(string name, Act act)
    {
        var c = Cases[name];
        using var host = c.Start();
        c.Open(host);
        Assert.True(host.IsShown(c.Dialog), $"{c.Dialog} is open");
        var ui = host.Scene.UI;
        var beneath = host.Scene.FindRequired(c.Beneath, "test").GetComponent<Button>()!;
        // A hidden or disabled button would give zero presses whatever the dialog did, so this
        // keeps the count below meaningful.
        Assert.True(beneath.IsActive && beneath.Interactable, $"{c.Beneath} is shown beneath {c.Dialog}");
        Assert.False(ui.IsReachable(beneath), $"{c.Beneath} lies under {c.Dialog}");
        // Its dimmer reaches the bars of a window that isn't 16:9.
        Assert.True(ui.TopModal is Image { StretchX: true, StretchY: true }, $"{c.Dialog}'s backdrop doesn't cover the whole window");


        int presses = 0;
        var handler = beneath.OnPress;
        // The old handler is still called, so a leaked press also has its real effect, such as a
        // scene change. It is read into a local first; calling OnPress from inside the new handler
        // would recurse.
        beneath.OnPress = () => { presses++; handler?.Invoke(); };
        var scene = host.Scene;
        switch (act)
        {
            case Act.Tab:
                // Checking after each press names the very step that strayed. Having no focus at
                // all also passes.
                for (int i = 0; i < 12; i++)
                {
                    host.Press(Key.Tab);
                    Assert.True(ui.Focused == null || ui.IsReachable(ui.Focused), $"Tab {i + 1} moved the focus to {ui.Focused?.Owner.Name} beneath {c.Dialog}");
                }
                break;
            case Act.Enter:
                // The focus left where it was when the dialog opened over it.
                ui.SetFocus(beneath);
                host.Press(Key.Enter);
                break;
            case Act.PadSouth:
                ui.SetFocus(beneath);
                // Press and release get a frame each, so a button acting on either edge would be
                // counted.
                host.Input.SetPadButton(PadButton.South, true); host.RunFrame();
                host.Input.SetPadButton(PadButton.South, false); host.RunFrame();
                break;
            case Act.ClickBeneath:
                // Down and up land on the same point in separate frames, which makes a full click
                // if nothing lies in between.
                var p = beneath.ComputeRect().Center;
                host.PointerDown(p.X, p.Y); host.RunFrame();
                host.PointerUp(); host.RunFrame();
                break;
        }
        Assert.Equal(0, presses);
        // Enter and the pad may be answered by the open dialog's own default button, so a changed
        // scene wouldn't prove a leak there.
        if (act is Act.Tab or Act.ClickBeneath) Assert.Same(scene, host.Scene);
    }

    [Fact]
    public void Enter_under_the_unlock_video_keeps_the_scene_and_the_video_still_opens_the_level()
    {
        using var host = MenuTestKit.Start(SceneIndex.LevelSelect);
        host.RunFrame();
        host.Click("Lock2");
        // The key arrives while the video covers the level list; the checks below show that it
        // neither starts a level nor costs the player the unlock.
        host.Press(Key.Enter);
        host.RunUntil(() => !host.IsShown("VideoOverlay"), 60 * 8, "the video plays to its end");
        Assert.Equal(SceneIndex.LevelSelect, host.Engine.Scenes.CurrentIndex);
        Assert.Equal("true", host.Engine.Prefs.GetString(PrefKeys.VideoUnlock));
        Assert.False(host.IsShown("Lock2"));
    }

    [Fact]
    public void Esc_during_the_continue_video_skips_it_and_does_not_pause()
    {
        using var level = new LevelHost(1);
        var h = level.Host;
        Crash(h);
        h.Click("WatchVideoButton");
        h.Press(Key.Escape); // before Skip is offered: the video has the key, the level beneath doesn't pause
        Assert.False(level.Shown("PauseDialog"));
        h.RunUntil(() => level.Shown("Skip"), 60 * 3, "Skip is offered");
        // The same key now closes the overlay, and that one press must not also reach the level
        // and pause it.
        h.Press(Key.Escape);
        Assert.False(level.Shown("VideoOverlay"));
        Assert.False(level.Shown("PauseDialog"));
        // A failed level stands at scale 0, so 1 shows that the game runs again after the skip.
        Assert.Equal(1f, level.Engine.Time.Scale);
    }

    [Fact]
    public void Esc_on_the_crash_dialog_does_what_no_thanks_does()
    {
        using var level = new LevelHost(1);
        Crash(level.Host);
        level.Host.Press(Key.Escape);
        // Esc answers only the topmost dialog: the fail dialog beneath stays open and the outcome
        // remains a failure.
        Assert.False(level.Shown("CrashDialog"));
        Assert.True(level.Shown("LevelFailDialog"));
        Assert.False(level.Shown("PauseDialog"));
        Assert.Equal("fail", level.Outcome.Outcome);
    }
}
