using SkyBus.Engine.Scene;
using SkyBus.Game.Bus;
using SkyBus.Game.Ads;
using SkyBus.Game.Core;

namespace SkyBus.Game.Menus;

/// <summary>The level selection: fifteen levels that open one after the other, and a locked one opened for a visit by a video.</summary>
public sealed class LevelSelectionScript : Component
{
    /// <summary>The level selection that started last. One per game-loop thread, so parallel headless games don't share it.</summary>
    [ThreadStatic] public static LevelSelectionScript? instance;

    /// <summary>Children are the lock markers in level order: child i covers level i + 1.</summary>
    public SceneObject levelsLock = null!;
    public SoundManager? sound;
    public SceneObject lockDialog = null!;

    private SceneObject? TempButton;

    /// <summary><see cref="instance"/> while its scene is still loaded; null once that scene has been replaced.</summary>
    public static LevelSelectionScript? Live => instance is { } s && s.Owner.Scene is { IsLoaded: true } ? s : null;

    /// <summary>The lock marker whose video unlock is pending, if any.</summary>
    public SceneObject? PendingMarker => TempButton;

    public override void SceneStart()
    {
        instance = this;
        Engine.Prefs.SetString(PrefKeys.VideoUnlock, "false");
        SetLock();
    }

    private void SetLock()
    {
        var prefs = Engine.Prefs;
        int n = Unlocks.HighestOpen(prefs);
        for (int i = n; i < levelsLock.ChildCount; i++)
            levelsLock.GetChild(i).SetActive(true);
    }

    public void LevelSelect(int levelnum)
    {
        sound?.ButtonClickSound();
        var prefs = Engine.Prefs;
        prefs.SetInt(PrefKeys.LevelNo, levelnum);
        // An open level keeps its progress even after a video unlocked another one on this visit.
        if (levelnum <= Unlocks.HighestOpen(prefs)) prefs.SetString(PrefKeys.VideoUnlock, "false");
        Engine.Scenes.LoadScene(Engine.Scenes.CurrentIndex + 1);
    }

    public void LockClicked()
    {
        sound?.ButtonClickSound();
    }

    public void LockClicked(SceneObject button)
    {
        TempButton = button;
        AdsManager.Live?.ShowRewardedVideoWithCallback(RewardedVideoFeature.LevelUnlock);
    }

    public void UnLockVideo()
    {
        TempButton?.SetActive(false);
    }

    public void LockDialogeOkBtn(SceneObject obj)
    {
        sound?.ButtonClickSound();
        MenuKit.Press(obj);
        lockDialog.SetActive(false);
    }

    /// <summary>The help button: opens the dialog that explains locked levels.</summary>
    public void LockInfo(SceneObject obj)
    {
        sound?.ButtonClickSound();
        MenuKit.Press(obj);
        lockDialog.SetActive(true);
    }

    public void ButtonPressed(SceneObject obj)
    {
        sound?.ButtonClickSound();
        MenuKit.Press(obj);
    }

    public void BackClicked(SceneObject obj)
    {
        sound?.ButtonClickSound();
        MenuKit.Press(obj);
        Engine.Scenes.LoadScene(Engine.Scenes.CurrentIndex - 1);
    }

    public void ButtonReleased(SceneObject obj)
    {
        MenuKit.Release(obj);
    }
}
