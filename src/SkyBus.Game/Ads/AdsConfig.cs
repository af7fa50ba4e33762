namespace SkyBus.Game.Ads;

/// <summary>How the local ad networks behave: every video plays, none is ready, every show fails, or every show is skipped.</summary>
public enum AdsMode { Ready, Unready, Fail, Skip }

/// <summary>
/// The ad layer's settings, in one place: the application id, our three outbound links (the only addresses the game
/// opens: the main menu's and the rate dialog's buttons reach them through the ad layer) and the networks' behaviour.
/// </summary>
public static class AdsConfig
{
    public const string AppId = "skybus-desktop";
    public const string RateUsLink = "https://skybus.example/rate";
    public const string MoreAppsLink = "https://skybus.example/games";
    public const string PrivacyPolicyLink = "https://skybus.example/privacy";

    /// <summary>Start-up behaviour of the local networks (the --ads option); each engine copies it when its networks are first made.</summary>
    public static AdsMode Mode { get; set; } = AdsMode.Ready;

    /// <summary>Parses "ready", "unready", "fail" or "skip" (case-insensitive).</summary>
    public static bool TryParseMode(string? text, out AdsMode mode)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "ready": mode = AdsMode.Ready; return true;
            case "unready": mode = AdsMode.Unready; return true;
            case "fail": mode = AdsMode.Fail; return true;
            case "skip": mode = AdsMode.Skip; return true;
            default: mode = AdsMode.Ready; return false;
        }
    }
}
