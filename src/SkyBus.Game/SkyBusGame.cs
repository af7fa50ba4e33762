using SkyBus.Engine;
using SkyBus.Game.Scenes;

namespace SkyBus.Game;

/// <summary>Installs the game into an engine: its scene table and services.</summary>
public static class SkyBusGame
{
    public static void Install(EngineContext engine)
    {
        foreach (var def in SceneTable.All) engine.Scenes.Register(def);
        Settings.SettingsStore.Install(engine);
        Settings.RecordStore.Install(engine);
    }
}
