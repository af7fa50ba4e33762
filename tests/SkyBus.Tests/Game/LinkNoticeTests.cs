using SkyBus.Engine;
using SkyBus.Engine.Hosting;
using SkyBus.Game;
using SkyBus.Game.Ads;
using SkyBus.Game.Core;

namespace SkyBus.Tests.Game;

/// <summary>A link that nothing on the desktop opens is said on screen, with its address, for a few seconds.</summary>
public class LinkNoticeTests
{
    // The desktop's side of opening a link, as it fails: no opener at all, or an opener that later finds no browser.
    private sealed class NoOpener : IPlatform
    {
        public void LaunchUrl(Uri url) => throw new System.ComponentModel.Win32Exception(2, "No such file or directory");
    }

    private sealed class NoBrowser : IPlatform, ILateLinkFailures
    {
        private string? _started;
        private int _polls;
        public void LaunchUrl(Uri url) => _started = url.AbsoluteUri;
        public (string Url, string Reason)? TakeFailure()
        {
            // The opener gives up a few frames after it started.
            if (_started == null || ++_polls < 5) return null;
            var url = _started;
            _started = null;
            return (url, "the opener exited with code 3");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_privacy_link_with_nothing_to_open_it_shows_its_address_then_goes(bool late)
    {
        IPlatform platform = late ? new NoBrowser() : new NoOpener();
        using var host = new HeadlessHost(SkyBusGame.Install, new HostOptions { StartScene = SceneIndex.MainMenu, Platform = platform });
        host.RunUntil(() => MenuTestKit.IsPressable(host, "Privacy"), 400, "the menu is up");
        Assert.False(host.IsShown("LinkNoticePanel"));

        host.Click("Privacy");
        host.RunUntil(() => host.IsShown("LinkNoticePanel"), 30, "the notice shows");
        Assert.Equal(LinkNotice.Prefix + AdsConfig.PrivacyPolicyLink, MenuTestKit.TextOf(host, "LinkNoticeText"));
        Assert.Equal(1, host.Engine.Log.WarningCount);

        host.RunSeconds(LinkNotice.Seconds - 0.5f);
        Assert.True(host.IsShown("LinkNoticePanel"), "gone too soon to read");
        host.RunSeconds(1f);
        Assert.False(host.IsShown("LinkNoticePanel"));
    }

    [Fact]
    public void After_the_shop_and_back_a_failed_link_is_told_once_on_the_menu_in_view()
    {
        using var host = new HeadlessHost(SkyBusGame.Install, new HostOptions { StartScene = SceneIndex.MainMenu, Platform = new NoOpener() });
        host.RunUntil(() => MenuTestKit.IsPressable(host, "Play"), 400, "the menu is up");
        var firstText = host.Scene.FindRequired("LinkNoticeText", "test").GetRequired<SkyBus.Engine.UI.Text>("test");
        host.Click("Play");
        MenuTestKit.RunUntilScene(host, SceneIndex.Shop);
        host.RunFrames(2);
        host.Click("Back");
        MenuTestKit.RunUntilScene(host, SceneIndex.MainMenu);
        host.RunUntil(() => MenuTestKit.IsPressable(host, "Privacy"), 400, "the menu is up again");

        host.Click("Privacy");
        host.RunUntil(() => host.IsShown("LinkNoticePanel"), 30, "the notice shows");
        Assert.Equal(LinkNotice.Prefix + AdsConfig.PrivacyPolicyLink, MenuTestKit.TextOf(host, "LinkNoticeText"));
        // The first visit's notice let go of the engine when the shop took over: it heard nothing of this link.
        Assert.Equal("", firstText.Content);
        Assert.Equal(1, host.Engine.Log.WarningCount);
    }

    [Fact]
    public void An_opened_link_shows_no_notice()
    {
        var platform = new RecordingPlatform();
        using var host = new HeadlessHost(SkyBusGame.Install, new HostOptions { StartScene = SceneIndex.MainMenu, Platform = platform });
        host.RunUntil(() => MenuTestKit.IsPressable(host, "Privacy"), 400, "the menu is up");
        host.Click("Privacy");
        host.RunFrames(10);
        Assert.Equal(new[] { AdsConfig.PrivacyPolicyLink }, platform.Opened);
        Assert.False(host.IsShown("LinkNoticePanel"));
    }
}
