using SkyBus.Engine;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.UI;
using SkyBus.Game;
using SkyBus.Game.Ads;

namespace SkyBus.Tests.Game;

/// <summary>Starting the real game on a menu scene, and reading what a player would see.</summary>
internal static class MenuTestKit
{
    public static HeadlessHost Start(int scene, Action<EngineContext>? before = null, AdsMode ads = AdsMode.Ready, string? prefsDir = null) =>
        new(SkyBusGame.Install, new HostOptions
        {
            StartScene = scene,
            PrefsDir = prefsDir,
            BeforeFirstScene = e =>
            {
                AdNetworks.For(e).Mode = ads;
                before?.Invoke(e);
            },
        });

    /// <summary>True when a press at the centre of the named button reaches that button (nothing covers it, it takes presses).</summary>
    public static bool IsPressable(HeadlessHost host, string name)
    {
        var obj = host.Scene.FindRequired(name, "test");
        var button = obj.GetComponent<Button>();
        if (button == null || !obj.ActiveInHierarchy) return false;
        return host.Scene.UI.HitTest(button.ComputeRect().Center) == button && button.Interactable;
    }

    public static string TextOf(HeadlessHost host, string name) =>
        host.Scene.FindRequired(name, "test").GetComponent<Text>()?.Content ?? throw new InvalidOperationException($"\"{name}\" has no text");

    public static void RunUntilScene(HeadlessHost host, int index, int maxFrames = 600) =>
        host.RunUntil(() => host.Engine.Scenes.CurrentIndex == index, maxFrames, $"scene {index} loaded");

    public static string TempDir()
    {
        string d = Path.Combine(Path.GetTempPath(), "skybus-menus-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
