using SkyBus.Engine.Scene;
using SkyBus.Game.Core;
using SkyBus.Game.Menus;

namespace SkyBus.Game.Ads;

/// <summary>Which feature asked for a rewarded video.</summary>
public enum RewardedVideoFeature
{
    /// <summary>Continuing a level after a crash.</summary>
    ContinueAfterCrash,
    /// <summary>Opening a locked level for one visit from the level selection.</summary>
    LevelUnlock,
}

/// <summary>Stands between the game and the ad networks: rewarded videos and the outbound links.</summary>
public sealed class AdsManager : Component
{
    public const string Placement = "rewardedVideo";
    public const string FailedLine = "Video failed to show";
    public const string SkippedLine = "Video was skipped - Do NOT reward the player";
    public const string FinishedLine = "Video completed - Offer a reward to the player";

    /// <summary>The ad layer that woke last. One per game-loop thread, so parallel headless games don't share it.</summary>
    [ThreadStatic] public static AdsManager? instance;

    public string AppAndroidId = "";
    public string rateUsLink = "";
    public string moreAppsLink = "";
    public string privacyPolicyLink = "";

    private AdNetworks networks = null!;
    private RewardedVideoFeature requestedBy;

    /// <summary><see cref="instance"/> while its scene is still loaded; null once that scene has been replaced.</summary>
    public static AdsManager? Live => instance is { } a && a.Owner.Scene is { IsLoaded: true } ? a : null;

    public override void Wake()
    {
        instance = this;
        networks = AdNetworks.For(Engine);
        networks.Banner.Initialize(AppAndroidId);
    }

    public override void SceneStart()
    {
        InitAllAds();
    }

    public void InitAllAds()
    {
        InitIncentiveRewardedVideo();
    }

    public bool CheckRewardedVideoIsAvailable()
    {
        if (networks.Incentive.IsRewardedVideoReady()) return true;
        if (networks.Video.IsReady()) return true;
        InitIncentiveRewardedVideo();
        return false;
    }

    /// <summary>Shows the video network's rewarded placement for continuing after a crash.</summary>
    public void ShowRewardedVideoWithCallback() => ShowRewardedVideoWithCallback(RewardedVideoFeature.ContinueAfterCrash);

    /// <summary>Shows the video network's rewarded placement; the outcome arrives later in the result handler.</summary>
    public void ShowRewardedVideoWithCallback(RewardedVideoFeature feature)
    {
        requestedBy = feature;
        var options = new ShowOptions { resultCallback = HandleShowResult };
        networks.Video.Show(Placement, options);
    }

    public void ShowAnyRewardedVideo()
    {
        if (networks.Video.IsReady()) return;
        if (networks.Incentive.IsRewardedVideoReady())
        {
            ShowIncentiveRewardedVideo();
            InitIncentiveRewardedVideo();
        }
        else
        {
            InitIncentiveRewardedVideo();
        }
    }

    public void RateUs() => Engine.Urls.Open(rateUsLink);

    public void MoreApps() => Engine.Urls.Open(moreAppsLink);

    public void PrivacyPolicy() => Engine.Urls.Open(privacyPolicyLink);

    private void InitIncentiveRewardedVideo()
    {
        networks.Incentive.Initialize();
        networks.Incentive.LoadRewardedVideo();
    }

    private void ShowIncentiveRewardedVideo()
    {
        if (networks.Incentive.IsRewardedVideoReady()) networks.Incentive.ShowRewardedVideo();
        networks.Incentive.LoadRewardedVideo();
    }

    private void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                Engine.Log.Error(FailedLine);
                break;
            case ShowResult.Skipped:
                Engine.Log.Warning(SkippedLine);
                break;
            case ShowResult.Finished:
                Engine.Log.Info(FinishedLine);
                // Only the level selection's unlock opens a level for a visit; a continue after a crash must
                // leave the level's progress to be stored as usual.
                if (requestedBy == RewardedVideoFeature.LevelUnlock) Engine.Prefs.SetString(PrefKeys.VideoUnlock, "true");
                LevelSelectionScript.Live?.UnLockVideo();
                break;
        }
    }
}
