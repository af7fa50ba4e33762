using SkyBus.Engine;
using SkyBus.Game.Core;

namespace SkyBus.Game.Scenes;

/// <summary>The game's five scenes by index; the order is part of the scene chain.</summary>
public static class SceneTable
{
    public static readonly SceneDefinition[] All =
    {
        new(SceneIndex.MainMenu, "MainMenu", MainMenuScene.Build),
        new(SceneIndex.Shop, "Shop", ShopScene.Build),
        new(SceneIndex.LevelSelect, "LevelSelect", LevelSelectScene.Build),
        new(SceneIndex.Loading, "Loading", LoadingScene.Build),
        new(SceneIndex.Gameplay, "Gameplay", GameplayScene.Build),
    };
}
