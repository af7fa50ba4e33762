using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.UI;
using SkyBus.Game.Level;

namespace SkyBus.Tests.Fixtures;

/// <summary>Small scenes for level setup cases the real gameplay scene rules out (too few stops).</summary>
public static class LevelFixtures
{
    /// <summary>A scene with a LevelManager over a holder of <paramref name="stops"/> hidden stops.</summary>
    public static HeadlessHost StopHolder(int stops, int levelno)
    {
        return new HeadlessHost(e => e.Scenes.Register(new SceneDefinition(0, "LevelFixture", scene =>
        {
            var holder = scene.CreateObject("parkingpos");
            for (int i = 0; i < stops; i++)
            {
                var stop = holder.CreateChild("stop" + i, new Vector3(i * 10, 0, 0));
                stop.SetActive(false);
            }
            var dialog = scene.CreateObject("Objective");
            dialog.SetActive(false);
            var cash = scene.CreateObject("Cash").AddComponent(new Text());
            scene.CreateObject("LevelManager").AddComponent(new LevelManager
            {
                objectivedialoge = dialog,
                parkingpos = holder,
                cashtext = cash,
            });
        })), new HostOptions { BeforeFirstScene = e => e.Prefs.SetInt("levelno", levelno) });
    }
}
