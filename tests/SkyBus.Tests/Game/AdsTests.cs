/*
 * Drives rewarded videos through a headless host and checks what the player gets for them. Most
 * tests start a menu scene with MenuTestKit, begin a video by a click on a lock marker or a direct
 * AdsManager call, run frames until a result line is logged, then read the log, the prefs and the
 * shown objects. The log serves as the signal that a video has ended, so WaitForResult and the
 * counts of result lines depend on what the history already holds. The last test covers the rate
 * link instead.
 */
using SkyBus.Engine;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Input;
using SkyBus.Game.Ads;
using SkyBus.Game.Core;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

/// <summary>
/// AdsManager.instance is static and so shared by every host in the process; this collection keeps
/// these tests from running beside others.
/// </summary>
[Collection(LevelCollection.Name)]
public class AdsTests
{
    /// <summary>
    /// One line for each way a video can end; WaitForResult compares whole messages, so a log line
    /// that merely contains one of these does not count.
    /// </summary>
    private static readonly string[] ResultLines = { AdsManager.FailedLine, AdsManager.SkippedLine, AdsManager.FinishedLine };

    /// <summary>
    /// Scans the history from its start and returns the first match, so an older result still in
    /// the log is returned in place of a new one. Clear the history before waiting a second time.
    /// The default 400 frames come to about 6.7 s at 60 frames a second, longer than a full
    /// five-second video.
    /// </summary>
    private static (LogLevel Level, string Message) WaitForResult(HeadlessHost host, int maxFrames = 400)
    {
        (LogLevel, string)? found = null;
        host.RunUntil(() =>
        {
            foreach (var l in host.Engine.Log.History.Lines)
                if (Array.IndexOf(ResultLines, l.Message) >= 0) { found = l; return true; }
            return false;
        }, maxFrames, "a rewarded video's result");
        return found!.Value;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Readiness_is_either_network_and_the_show_always_goes_to_the_video_network(bool incentiveReady, bool videoReady)
    {
        using var host = MenuTestKit.Start(SceneIndex.MainMenu);
        host.RunFrames(1);
        var net = AdNetworks.For(host.Engine);
        net.Incentive.ReadyOverride = incentiveReady;
        net.Video.ReadyOverride = videoReady;
        var ads = AdsManager.instance!;
        // Taken as a baseline because starting the menu may already have made load requests; only
        // the increase is checked.
        int loads = net.Incentive.LoadRequests;

        bool available = ads.CheckRewardedVideoIsAvailable();
        Assert.Equal(incentiveReady || videoReady, available);
        // An unsuccessful check asks the incentive network for one more load, and a second check
        // asks again, giving +1 then +2. When either network is ready, neither check adds a
        // request.
        Assert.Equal(loads + (available ? 0 : 1), net.Incentive.LoadRequests);
        ads.CheckRewardedVideoIsAvailable();
        Assert.Equal(loads + (available ? 0 : 2), net.Incentive.LoadRequests);

        ads.ShowRewardedVideoWithCallback();
        Assert.Equal(1, net.Video.ShowCount);
        Assert.Equal("rewardedVideo", net.Video.LastPlacement);
        // With only the incentive network ready, the availability check says yes and yet the show
        // fails, since the result follows the video network alone.
        Assert.Equal(videoReady ? AdsManager.FinishedLine : AdsManager.FailedLine, WaitForResult(host).Message);
    }

    [Theory]
    [InlineData(AdsMode.Ready, LogLevel.Info, AdsManager.FinishedLine, true)]
    [InlineData(AdsMode.Skip, LogLevel.Warning, AdsManager.SkippedLine, false)]
    [InlineData(AdsMode.Fail, LogLevel.Error, AdsManager.FailedLine, false)]
    [InlineData(AdsMode.Unready, LogLevel.Error, AdsManager.FailedLine, false)]
    public void A_lock_marker_video_opens_its_level_only_when_it_finishes(AdsMode mode, LogLevel level, string line, bool opened)
    {
        // Levels 1 and 2 are open at this setting, so Lock3 is the first marker and Lock4 shows
        // that a finished video opens one level, not all that follow.
        using var host = MenuTestKit.Start(SceneIndex.LevelSelect, e => e.Prefs.SetInt(PrefKeys.UnlockLevelNo, 2), ads: mode);
        host.RunFrames(2);
        Assert.True(host.IsShown("Lock3"));

        host.Click("Lock3");
        var result = WaitForResult(host);

        Assert.Equal((level, line), result);
        Assert.Equal(1, host.Engine.Log.History.CountOf(line));
        Assert.Equal(!opened, host.IsShown("Lock3"));
        Assert.True(host.IsShown("Lock4"));
        Assert.Equal(opened ? "true" : "false", host.Engine.Prefs.GetString(PrefKeys.VideoUnlock));
        Assert.False(host.IsShown("VideoOverlay"));
        // The marker goes first; the level button's pressable state is read a frame later.
        host.RunFrames(1);
        Assert.Equal(opened, MenuTestKit.IsPressable(host, "Level3"));
    }

    [Fact]
    public void The_video_plays_five_seconds_and_offers_Skip_only_after_two()
    {
        using var host = MenuTestKit.Start(SceneIndex.LevelSelect, e => e.Prefs.SetInt(PrefKeys.UnlockLevelNo, 1));
        host.RunFrames(2);
        host.Click("Lock2");
        Assert.True(host.IsShown("VideoOverlay"));
        Assert.False(host.IsShown("Skip"));

        // Escape does not reach the screen's Back under the video.
        host.Press(Key.Escape);
        Assert.Equal(SceneIndex.LevelSelect, host.Engine.Scenes.CurrentIndex);
        Assert.True(host.IsShown("VideoOverlay"));

        host.RunUntil(() => host.IsShown("Skip"), 200, "the Skip button");
        var player = host.Scene.FindComponent<VideoAdPlayer>()!;
        // The margin of 0.05 s is three frames at 60 a second, enough for the frame on which Skip
        // appears to overshoot the limit.
        Assert.InRange(player.Elapsed, VideoAdPlayer.SkipAfter, VideoAdPlayer.SkipAfter + 0.05f);
        host.Click("Skip");

        // Only two frames are allowed, so the result has to come from the click and not from the
        // video running to its end.
        Assert.Equal((LogLevel.Warning, AdsManager.SkippedLine), WaitForResult(host, 2));
        Assert.True(host.IsShown("Lock2"));
        Assert.False(host.IsShown("VideoOverlay"));
        Assert.Equal("false", host.Engine.Prefs.GetString(PrefKeys.VideoUnlock));
    }

    [Fact]
    public void Each_video_in_a_row_counts_down_from_five_holds_Skip_back_for_two_seconds_and_pays_once()
    {
        using var host = MenuTestKit.Start(SceneIndex.LevelSelect, e => e.Prefs.SetInt(PrefKeys.UnlockLevelNo, 1));
        host.RunFrames(2);
        var player = host.Scene.FindComponent<VideoAdPlayer>()!;
        var progress = host.Scene.FindByName("Progress")!.GetRequired<SkyBus.Engine.UI.Image>("test");
        // Two videos share one player, so the second pass shows that elapsed time, countdown and
        // Skip start afresh.
        foreach (string marker in new[] { "Lock2", "Lock3" })
        {
            host.Click(marker);
            Assert.True(player.IsPlaying, $"the video for {marker} plays");
            var seen = new List<string>();
            while (player.IsPlaying)
            {
                string shown = MenuTestKit.TextOf(host, "Countdown");
                // Records a text only when it differs from the last one, which reduces some 300
                // frames to the five distinct countdown steps; a final "Reward in 0" would fail
                // the comparison.
                if (seen.Count == 0 || seen[^1] != shown) seen.Add(shown);
                // Skip is held back for the first two seconds of every video, the second one too.
                Assert.Equal(player.Elapsed >= VideoAdPlayer.SkipAfter, host.IsShown("Skip"));
                Assert.Equal(player.Elapsed / VideoAdPlayer.Length, progress.Fill, 3);
                host.RunFrame();
            }
            Assert.Equal(new[] { "Reward in 5", "Reward in 4", "Reward in 3", "Reward in 2", "Reward in 1" }, seen);
            host.RunFrames(2);
            Assert.False(host.IsShown(marker), $"{marker} opened by its video");
        }
        Assert.Equal(2, host.Engine.Log.History.CountOf(AdsManager.FinishedLine));
        Assert.Equal(0, host.Engine.Log.History.CountOf(AdsManager.FailedLine));
    }

    [Fact]
    public void A_video_asked_for_while_one_plays_fails_and_the_playing_one_still_pays_once()
    {
        using var host = MenuTestKit.Start(SceneIndex.LevelSelect, e => e.Prefs.SetInt(PrefKeys.UnlockLevelNo, 1));
        host.RunFrames(2);
        var player = host.Scene.FindComponent<VideoAdPlayer>()!;
        host.Click("Lock2");
        host.RunSeconds(1f);
        float elapsed = player.Elapsed;

        // Called directly because this second request has to arrive while the first video is still
        // on screen.
        AdsManager.instance!.ShowRewardedVideoWithCallback(RewardedVideoFeature.LevelUnlock);
        host.RunFrames(2);
        Assert.Equal(1, host.Engine.Log.History.CountOf(AdsManager.FailedLine));
        Assert.True(player.Elapsed > elapsed, "the playing video went on rather than starting over");

        host.RunUntil(() => !player.IsPlaying, 400, "the first video ends");
        host.RunFrames(2);
        Assert.Equal(1, host.Engine.Log.History.CountOf(AdsManager.FinishedLine));
        // Repeated after the end so that the refused request is known to have failed once and not
        // again when the first video closed.
        Assert.Equal(1, host.Engine.Log.History.CountOf(AdsManager.FailedLine));
        Assert.False(host.IsShown("Lock2"));
    }

    [Fact]
    public void A_continue_video_finishes_while_paused_without_marking_the_level_or_touching_an_old_level_selection()
    {
        using var host = MenuTestKit.Start(SceneIndex.LevelSelect, ads: AdsMode.Skip);
        host.RunFrames(2);
        host.Click("Lock2");            // skipped: the marker stays pending in this screen
        WaitForResult(host);
        // Holds the object itself, since a lookup by name would no longer reach it once the level
        // selection has been left.
        var oldMarker = host.Scene.FindByName("Lock2")!;
        // Drops the skipped line, which WaitForResult would otherwise find first and return as the
        // result of the second video.
        host.Engine.Log.History.Clear();
        AdNetworks.For(host.Engine).Mode = AdsMode.Ready;

        host.Click("Back");
        host.RunFrames(1);
        host.Click("Back");
        Assert.Equal(SceneIndex.MainMenu, host.Engine.Scenes.CurrentIndex);
        host.RunFrames(1);

        // As after a crash: the game is frozen while the video plays.
        host.Engine.Time.Scale = 0f;
        long before = host.Frame;
        AdsManager.instance!.ShowRewardedVideoWithCallback();
        Assert.Equal((LogLevel.Info, AdsManager.FinishedLine), WaitForResult(host));
        // Counts host frames because scaled time stands still here; the 0.02 s of slack covers
        // about one frame.
        Assert.True((host.Frame - before) * host.FrameSeconds >= VideoAdPlayer.Length - 0.02f);

        Assert.Equal("false", host.Engine.Prefs.GetString(PrefKeys.VideoUnlock));
        // Reads the object's own flag because its screen is gone by now; a finished continue video
        // must not hide the marker left pending there.
        Assert.True(oldMarker.ActiveSelf);
    }

    [Theory]
    [InlineData(3, "true")]     // the level the video opened: no progress from this visit
    [InlineData(1, "false")]    // an open level chosen after the video keeps its progress
    public void After_an_unlock_video_the_chosen_level_decides_whether_the_visit_counts(int chosen, string videoUnlock)
    {
        using var host = MenuTestKit.Start(SceneIndex.LevelSelect, e => e.Prefs.SetInt(PrefKeys.UnlockLevelNo, 1));
        host.RunFrames(2);
        host.Click("Lock3");
        WaitForResult(host);
        host.RunFrames(1);
        Assert.Equal("true", host.Engine.Prefs.GetString(PrefKeys.VideoUnlock));

        host.Click("Level" + chosen);
        MenuTestKit.RunUntilScene(host, SceneIndex.Gameplay);
        Assert.Equal(chosen, host.Engine.Prefs.GetInt(PrefKeys.LevelNo));
        Assert.Equal(videoUnlock, host.Engine.Prefs.GetString(PrefKeys.VideoUnlock));
        // Stays at 1 in both cases: watching the video and entering a level do not by themselves
        // raise the stored progress.
        Assert.Equal(1, host.Engine.Prefs.GetInt(PrefKeys.UnlockLevelNo));
    }

    /// <summary>
    /// Blank text, schemes other than web ones, and addresses with no scheme at all are each
    /// refused in the same way.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/privacy")]
    [InlineData("skybus.example/rate")]
    [InlineData("ftp://skybus.example/rate")]
    public void An_unsafe_link_is_refused_and_nothing_is_started(string link)
    {
        using var host = MenuTestKit.Start(SceneIndex.MainMenu);
        host.RunFrames(1);
        int warnings = host.Engine.Log.WarningCount;
        AdsManager.instance!.rateUsLink = link;
        AdsManager.instance.RateUs();
        Assert.Empty(((RecordingPlatform)host.Platform).Opened);
        // Exactly one more warning than before the call, so a refusal is reported once and is not
        // silent.
        Assert.Equal(warnings + 1, host.Engine.Log.WarningCount);
    }
}
