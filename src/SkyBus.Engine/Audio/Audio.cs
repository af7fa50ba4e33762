using SkyBus.Engine.Scene;

namespace SkyBus.Engine.Audio;

/// <summary>Mono PCM samples in [−1, 1] at <see cref="SampleRate"/>, made in code by <see cref="Synth"/>.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate = AudioClip.DefaultRate)
{
    public const int DefaultRate = 22050;
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Length => Samples.Length / (float)SampleRate;
    /// <summary>Host-side handle (a loaded sound); owned by the audio device.</summary>
    internal object? Native;
}

/// <summary>What the host's sound output does. The null device keeps every call working silently.</summary>
public interface IAudioDevice
{
    bool IsReal { get; }
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);
    /// <summary>Pitch or volume of a playing source changed.</summary>
    void Update(AudioSource source);
    /// <summary>Stops everything (scene change).</summary>
    void StopAll();
}

public sealed class NullAudioDevice : IAudioDevice
{
    public bool IsReal => false;
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) { }
    public void Update(AudioSource source) { }
    public void StopAll() { }
}

/// <summary>
/// A sound emitter on a scene object. Play state is tracked here in unscaled time, so it reads the same with or
/// without a device. Hiding the object stops it; showing it again replays it when <see cref="PlayOnShow"/> is set.
/// </summary>
public sealed class AudioSource : Component
{
    private float _pitch = 1f;
    private float _volume = 1f;
    private double _endsAt;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnShow { get; set; }
    /// <summary>Sound category for the player's volume settings: "music" or "effects".</summary>
    public string Channel { get; set; } = "effects";

    public float Pitch { get => _pitch; set { if (_pitch == value) return; _pitch = value; if (IsPlaying) Device.Update(this); } }
    public float Volume { get => _volume; set { value = System.Math.Clamp(value, 0f, 1f); if (_volume == value) return; _volume = value; if (IsPlaying) Device.Update(this); } }

    private bool _playing;
    public bool IsPlaying
    {
        get
        {
            if (_playing && !Loop && Owner?.Scene != null && Engine.Time.UnscaledTime >= _endsAt) _playing = false;
            return _playing;
        }
    }

    /// <summary>How many one-shots and plays were started; lets tests and captions see sounds without a device.</summary>
    public int PlayCount { get; private set; }
    public AudioClip? LastOneShot { get; private set; }

    /// <summary>Host-side handle; owned by the audio device.</summary>
    internal object? Native;

    private IAudioDevice Device => Owner?.Scene?.Engine.Audio ?? NullDevice;
    private static readonly NullAudioDevice NullDevice = new();

    public void Play()
    {
        if (Clip == null) return;
        _playing = true;
        PlayCount++;
        _endsAt = (Owner?.Scene != null ? Engine.Time.UnscaledTime : 0) + Clip.Length / System.MathF.Max(0.05f, System.MathF.Abs(_pitch));
        Device.Play(this);
        Engine.NotifySound(this, Clip);
    }

    public void Stop()
    {
        _playing = false;
        Device.Stop(this);
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        PlayCount++;
        LastOneShot = clip;
        Device.PlayOneShot(this, clip, _volume * volumeScale);
        Engine.NotifySound(this, clip);
    }

    public override void SceneStart()
    {
        if (PlayOnShow && !_playing) Play();
    }

    public override void Shown()
    {
        if (Started && PlayOnShow) Play();
    }

    public override void Hidden()
    {
        if (_playing) Stop();
    }
}
