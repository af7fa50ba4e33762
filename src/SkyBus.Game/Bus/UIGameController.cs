using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;

namespace SkyBus.Game.Bus;

/// <summary>An info panel with a restart button, for scenes that carry one.</summary>
public sealed class UIGameController : Component
{
    public const string RestartSceneName = "Main";

    public Text EngineForceView = null!;
    public SceneObject RestartButton = null!;
    public SceneObject InfoButton = null!;
    public SceneObject InfoPanel = null!;

    public override void SceneStart() => ShowInfoPanel(true);

    public void ShowInfoPanel(bool isShow)
    {
        SceneRefs.Require(InfoPanel, this, nameof(InfoPanel)).SetActive(isShow);
        SceneRefs.Require(EngineForceView, this, nameof(EngineForceView)).Owner.SetActive(!isShow);
        SceneRefs.Require(RestartButton, this, nameof(RestartButton)).SetActive(!isShow);
        SceneRefs.Require(InfoButton, this, nameof(InfoButton)).SetActive(!isShow);
    }

    public void ShowInfo() => ShowInfoPanel(true);
    public void HideInfo() => ShowInfoPanel(false);

    public void RestartGame()
    {
        var scenes = Engine.Scenes;
        for (int i = 0; i < scenes.Table.Count; i++)
        {
            if (scenes.Table[i].Name == RestartSceneName) { scenes.LoadScene(RestartSceneName); return; }
        }
        // The game has no scene of that name; the main menu is the nearest thing to a restart.
        Engine.Log.Warning($"there is no scene named \"{RestartSceneName}\"; loading scene 0 instead");
        scenes.LoadScene(0);
    }
}
