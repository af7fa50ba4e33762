using System.Numerics;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;

namespace SkyBus.Game.Ads;

/// <summary>
/// Plays the local video network's clip as an overlay: a five-second animation of our logo with a countdown,
/// skippable after two seconds. Runs on unscaled time, so it plays while the game is paused, and reports each
/// show's result once, from its frame step or the Skip button, on the main thread.
/// </summary>
public sealed class VideoAdPlayer : Component
{
    public const float Length = 5f;
    public const float SkipAfter = 2f;

    public SceneObject overlay = null!;
    public SceneObject skipButton = null!;
    public Text countdown = null!;
    public Image progress = null!;
    public SceneObject logoBus = null!;
    public SceneObject rotor = null!;
    public SceneObject title = null!;
    public SceneObject cloudA = null!;
    public SceneObject cloudB = null!;

    private static readonly string[] CountdownTexts = { "Reward in 0", "Reward in 1", "Reward in 2", "Reward in 3", "Reward in 4", "Reward in 5" };

    private readonly List<(Action<ShowResult>? Callback, ShowResult Result)> _reports = new();
    private Action<ShowResult>? _callback;
    private bool _playing;
    private bool _autoSkip;
    private float _t;
    private int _shownSecond = -1;

    public bool IsPlaying => _playing;
    public float Elapsed => _t;

    private Widget _busWidget = null!;
    private Widget _cloudAWidget = null!;
    private Widget _cloudBWidget = null!;

    public override void Wake()
    {
        AdNetworks.For(Engine).Player = this;
        _busWidget = logoBus.GetRequired<Widget>(nameof(VideoAdPlayer));
        _cloudAWidget = cloudA.GetRequired<Widget>(nameof(VideoAdPlayer));
        _cloudBWidget = cloudB.GetRequired<Widget>(nameof(VideoAdPlayer));
    }

    /// <summary>Starts the clip; a second show while one plays fails.</summary>
    internal void Play(Action<ShowResult>? callback, bool autoSkip)
    {
        if (_playing)
        {
            Report(callback, ShowResult.Failed);
            return;
        }
        _callback = callback;
        _playing = true;
        _autoSkip = autoSkip;
        _t = 0f;
        _shownSecond = -1;
        skipButton.SetActive(false);
        overlay.SetActive(true);
        Animate();
    }

    /// <summary>Hands a result to its callback on the next frame step.</summary>
    internal void Report(Action<ShowResult>? callback, ShowResult result) => _reports.Add((callback, result));

    /// <summary>The overlay's Skip button.</summary>
    public void SkipPressed()
    {
        if (_playing && _t >= SkipAfter) Finish(ShowResult.Skipped);
    }

    public override void FrameStep()
    {
        int n = _reports.Count;
        if (n > 0)
        {
            for (int i = 0; i < n; i++) _reports[i].Callback?.Invoke(_reports[i].Result);
            _reports.RemoveRange(0, n);
        }
        if (!_playing) return;
        _t += Engine.Time.UnscaledDelta;
        if (_t >= SkipAfter && !skipButton.ActiveSelf)
        {
            if (_autoSkip) { Finish(ShowResult.Skipped); return; }
            skipButton.SetActive(true);
        }
        if (_t >= Length) { Finish(ShowResult.Finished); return; }
        Animate();
    }

    private void Finish(ShowResult result)
    {
        _playing = false;
        overlay.SetActive(false);
        var cb = _callback;
        _callback = null;
        cb?.Invoke(result);
    }

    private void Animate()
    {
        int left = (int)MathF.Ceiling(Length - _t);
        if (left != _shownSecond)
        {
            _shownSecond = left;
            countdown.Content = CountdownTexts[Math.Clamp(left, 0, CountdownTexts.Length - 1)];
        }
        progress.Fill = _t / Length;

        // The bus flies in during the first second, then hovers.
        float fly = MathF.Min(1f, _t);
        float ease = 1f - (1f - fly) * (1f - fly) * (1f - fly);
        float bob = MathF.Sin(_t * 3.1f) * 10f;
        _busWidget.Offset = new Vector2(-700f * (1f - ease), -50f + bob);
        rotor.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _t * 14f);

        // The title grows in after the bus arrives.
        float s = _t < 1f ? 0.001f : MathF.Min(1f, 0.6f + (_t - 1f) * 0.8f);
        title.Transform.LocalScale = new Vector3(s, s, 1f);

        _cloudAWidget.Offset = new Vector2(-380f + _t * 40f, -190f);
        _cloudBWidget.Offset = new Vector2(300f - _t * 25f, -120f);
    }
}
