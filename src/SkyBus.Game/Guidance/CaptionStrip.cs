using SkyBus.Engine.Audio;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using SkyBus.Game.Bus;
using SkyBus.Game.Core;
using SkyBus.Game.Level;

namespace SkyBus.Game.Guidance;

/// <summary>
/// Caption lines at the bottom centre for the sounds that matter: a passenger boarding, the children's cheer at the
/// school, a crash, and one minute left on the countdown. A line stays <see cref="Captions.LineSeconds"/>; the same
/// line again refreshes it rather than stacking. Newest at the bottom.
/// </summary>
public sealed class CaptionStrip : Component
{
    /// <summary>Line slots, bottom first; each object carries an <see cref="Image"/> backing and a <see cref="Text"/> child.</summary>
    public SceneObject[] lines = Array.Empty<SceneObject>();

    private Text[] _texts = Array.Empty<Text>();
    private readonly List<string> _content = new(4);
    private readonly List<float> _left = new(4);
    private SoundManager _sound = null!;
    private TimeerScript _timer = null!;
    private Action<AudioSource, AudioClip>? _onSound;
    private SkyBus.Engine.EngineContext? _engine;
    private bool _warned;
    private bool _dirty;

    /// <summary>Lines on screen, newest first.</summary>
    public IReadOnlyList<string> Lines => _content;

    public override void SceneStart()
    {
        string me = $"CaptionStrip on '{Owner.Path}'";
        if (lines.Length == 0) throw new SceneDataException(me + " has no line slots");
        _texts = new Text[lines.Length];
        for (int i = 0; i < lines.Length; i++)
        {
            _texts[i] = lines[i].GetComponentInChildren<Text>() ?? throw new SceneDataException($"{me}: line '{lines[i].Path}' has no text");
            lines[i].SetActive(false);
        }
        _sound = Scene.FindRequired(SoundManager.ObjectName, me).GetRequired<SoundManager>(me);
        _timer = Scene.FindRequired("Timer", me).GetRequired<TimeerScript>(me);
        _onSound = OnSound;
        _engine = Engine;
        _engine.SoundStarted += _onSound;
    }

    /// <summary>Adds a line (or refreshes it when it is already on screen).</summary>
    public void Show(string line)
    {
        if (!Captions.Enabled) return;
        int at = _content.IndexOf(line);
        if (at >= 0) { _content.RemoveAt(at); _left.RemoveAt(at); }
        _content.Insert(0, line);
        _left.Insert(0, Captions.LineSeconds);
        if (_content.Count > lines.Length) { _content.RemoveAt(_content.Count - 1); _left.RemoveAt(_left.Count - 1); }
        _dirty = true;
    }

    private void OnSound(AudioSource source, AudioClip clip)
    {
        // The engine outlives scenes: a strip of a scene already gone lets go of the event.
        if (Owner.Scene is not { IsLoaded: true }) { _engine!.SoundStarted -= _onSound; return; }
        if (clip == _sound.crashclip) Show(Captions.Crash);
        // Boarding and the drop-off share the cheer; the boarding phase tells them apart.
        else if (clip == _sound.hurrahSound) Show(checkparking.parksucces ? Captions.Boarding : Captions.Cheer);
    }

    public override void FrameStep()
    {
        if (!_warned && Constants.starttime && _timer.min == 0 && !_timer.Ended)
        {
            _warned = true;
            Show(Captions.TimeWarning);
        }
        if (!Captions.Enabled && _content.Count > 0) { _content.Clear(); _left.Clear(); _dirty = true; }

        float dt = Engine.Time.UnscaledDelta;
        for (int i = _content.Count - 1; i >= 0; i--)
        {
            _left[i] -= dt;
            if (_left[i] > 0f) continue;
            _content.RemoveAt(i); _left.RemoveAt(i);
            _dirty = true;
        }
        if (!_dirty) return;
        _dirty = false;
        for (int i = 0; i < lines.Length; i++)
        {
            bool on = i < _content.Count;
            lines[i].SetActive(on);
            if (on) _texts[i].Content = _content[i];
        }
    }
}
