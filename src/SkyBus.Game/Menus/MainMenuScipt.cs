/*
 * Runs the main menu: press handlers given a scene object shrink it through MenuKit, play the
 * click and then act, and buttonUnPress restores the scale, so a button needs both wired. Starting
 * the scene also starts a timed routine for the splash.
 */
using SkyBus.Engine.Audio;
using SkyBus.Engine.Scene;
using SkyBus.Engine.Timing;
using SkyBus.Game.Ads;
using SkyBus.Game.Core;

namespace SkyBus.Game.Menus;

/// <summary>The main menu: splash, play, the three links and leaving the game.</summary>
public sealed class MainMenuScipt : Component
{
    public AudioSource? sound;
    public SceneObject splash = null!;
    public SceneObject ExitDialoge = null!;
    public SceneObject loading = null!;

    public override void SceneStart()
    {
        StartRoutine(splashdisable());
    }

    /// <summary>
    /// Control returns to the engine at the yield, so the menu goes on running during the three
    /// seconds.
    /// </summary>
    private IEnumerator<Wait> splashdisable()
    {
        splash.SetActive(true);
        yield return Wait.Seconds(3f);
        splash.SetActive(false);
    }

    public void PlayClicked(SceneObject obj)
    {
        MenuKit.Press(obj);
        MenuSound.Click(sound);
        // Raised before the load is requested, so the overlay is already active when the switch
        // happens.
        loading.SetActive(true);
        Engine.Scenes.LoadScene(SceneIndex.Shop);
    }

    public void MoreApps(SceneObject obj)
    {
        MenuKit.Press(obj);
        MenuSound.Click(sound);
        // With no live ads manager the call is skipped, and the press gives only its shrink and
        // click.
        AdsManager.Live?.MoreApps();
    }

    public void feedBack(SceneObject obj)
    {
        MenuKit.Press(obj);
        MenuSound.Click(sound);
        AdsManager.Live?.RateUs();
    }

    public void ExitBtn(SceneObject obj)
    {
        MenuKit.Press(obj);
        MenuSound.Click(sound);
        ExitDialoge.SetActive(true);
    }

    public void ExitBtnNo(SceneObject obj)
    {
        MenuKit.Press(obj);
        MenuSound.Click(sound);
        ExitDialoge.SetActive(false);
    }

    public void ExitBtnYes(SceneObject obj)
    {
        MenuKit.Press(obj);
        MenuSound.Click(sound);
        // The host stops after this frame; the progress must already be on disk.
        Engine.Prefs.Flush();
        Engine.Quit();
    }

    public void PrivacyPolicy()
    {
        AdsManager.Live?.PrivacyPolicy();
    }

    public void buttonUnPress(SceneObject obj)
    {
        MenuKit.Release(obj);
    }
}
