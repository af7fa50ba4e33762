using System.Globalization;
using System.Numerics;
using SkyBus.Engine.Scene;
using SkyBus.Game.Menus;

namespace SkyBus.Game.Replays;

/// <summary>On the level selection: a "Watch" button on each level that has a best run this build can play; it plays that run.</summary>
public sealed class WatchButtons : Component
{
    public const string ButtonName = "Watch";

    private readonly List<(int Level, SceneObject Button)> _buttons = new();

    /// <summary>Adds a hidden Watch button to each of "Level1".."Level<paramref name="levels"/>" under <paramref name="levelsRoot"/>.</summary>
    public static WatchButtons Attach(Scene scene, SceneObject levelsRoot, int levels)
    {
        var watch = scene.CreateObject("WatchButtons").AddComponent(new WatchButtons());
        for (int n = 1; n <= levels; n++)
        {
            int level = n;
            var cell = levelsRoot.FindRequired("Level" + n.ToString(CultureInfo.InvariantCulture), nameof(WatchButtons));
            // A tab on the cell's bottom edge, half in the gap below, clear of the stars and the best time; drawn over
            // the cell, so it takes the click.
            var b = MenuKit.Button(cell, ButtonName, "Watch", MenuKit.BottomCenter, new Vector2(0, 13), new Vector2(96, 26),
                _ => watch.Play(level), MenuKit.Release, primary: true, fontSize: 16f);
            b.SetActive(false);
            watch._buttons.Add((n, b));
        }
        return watch;
    }

    public override void SceneStart()
    {
        var service = ReplayService.Of(Engine);
        foreach (var (level, button) in _buttons)
            button.SetActive(service?.Watch != null && service.Best(level, Engine.Log) != null);
    }

    private void Play(int level)
    {
        var service = ReplayService.Of(Engine);
        if (service?.Watch == null || service.BestPath(level) is not string path) return;
        Engine.Log.Info($"watching the best run of level {level}: {path}");
        service.Watch(path);
    }
}
