using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;

namespace SkyBus.Game.Ads;

/// <summary>
/// Says on screen, for a few seconds, that a link found no browser to open it, and gives its address so the
/// player can type it in. Any screen with links has one (the ad layer adds it).
/// </summary>
public sealed class LinkNotice : Component
{
    public const float Seconds = 5f;
    public const string Prefix = "No browser could open the link. Its address: ";

    public SceneObject panel = null!;
    public Text text = null!;

    private float _left;
    private Action<string>? _onFailed;
    private Action<Scene>? _onLoaded;

    public bool IsShown => panel.ActiveSelf;

    public override void SceneStart()
    {
        if (panel == null || text == null) throw new SceneDataException($"LinkNotice on '{Owner.Path}' has no panel or text");
        panel.SetActive(false);
        _onFailed = OnFailed;
        _onLoaded = OnLoaded;
        Engine.Urls.Failed += _onFailed;
        Engine.Scenes.Loaded += _onLoaded;
    }

    // The engine outlives the scene: let go of its events when another scene takes over.
    private void OnLoaded(Scene scene)
    {
        if (scene == Owner.Scene) return;
        scene.Engine.Urls.Failed -= _onFailed;
        scene.Engine.Scenes.Loaded -= _onLoaded;
    }

    private void OnFailed(string url)
    {
        text.Content = Prefix + url;
        panel.SetActive(true);
        _left = Seconds;
    }

    public override void FrameStep()
    {
        if (_left <= 0f) return;
        // Real time: it goes also while the game is paused.
        _left -= Engine.Time.UnscaledDelta;
        if (_left <= 0f) panel.SetActive(false);
    }
}
