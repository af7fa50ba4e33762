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

    /// <summary>Sample where the sustain loop of a held sound begins; it runs to the clip's end and repeats until
    /// the source stops. −1: the clip plays through once.</summary>
    public int SustainLoopStart { get; init; } = -1;

    /// <summary>Seconds a stopped sound takes to fade out.</summary>
    public float Release { get; init; } = Mixer.FadeSeconds;

    /// <summary>Playback rate for a source pitch p is <c>PitchBase + PitchSlope × p</c>: a clip can answer its
    /// source's pitch more gently than a plain speed change.</summary>
    public float PitchBase { get; init; }
    public float PitchSlope { get; init; } = 1f;

    /// <summary>Pitch of a source playing this clip whose pitch nobody has set yet.</summary>
    public float RestPitch { get; init; } = 1f;

    /// <summary>A low-pass that opens with pitch: cutoff <c>LowPassBase + LowPassPerPitch × p</c> Hz; 0 turns it off.</summary>
    public float LowPassBase { get; init; }
    public float LowPassPerPitch { get; init; }

    /// <summary>Lowers the music while it sounds (effects and one-shots, not the engine's hum).</summary>
    public bool DucksMusic { get; init; }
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
    /// <summary>Holds every sound that is playing now; sounds started afterwards (the pause menu's clicks) play.</summary>
    void PauseAll();
    /// <summary>Lets the sounds held by <see cref="PauseAll"/> go on from where they were.</summary>
    void ResumeAll();
}

public sealed class NullAudioDevice : IAudioDevice
{
    public bool IsReal => false;
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) { }
    public void Update(AudioSource source) { }
    public void StopAll() { }
    public void PauseAll() { }
    public void ResumeAll() { }
}

/// <summary>
/// A sound emitter on a scene object. Play state is tracked here in unscaled time, so it reads the same with or
/// without a device. Hiding the object stops it; showing it again replays it when <see cref="PlayOnShow"/> is set.
/// </summary>
public sealed class AudioSource : Component
{
    // NaN until set: the clip's rest pitch plays until then.
    private float _pitch = float.NaN;
    private float _volume = 1f;
    private double _endsAt;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    /// <summary>Seconds into the clip where <see cref="Play"/> begins (wrapped into the clip); a start mid-sound fades in.</summary>
    public float StartSeconds { get; set; }
    public bool PlayOnShow { get; set; }
    /// <summary>Sound category for the player's volume settings: "music" or "effects".</summary>
    public string Channel { get; set; } = "effects";

    /// <summary>Pitch the owner asked for; before any is set, the clip's <see cref="AudioClip.RestPitch"/>.</summary>
    public float Pitch
    {
        get => float.IsNaN(_pitch) ? Clip?.RestPitch ?? 1f : _pitch;
        set { if (_pitch == value) return; _pitch = value; if (IsPlaying) Device.Update(this); }
    }

    /// <summary>Plays until stopped: a looping source, or a clip with a sustain loop.</summary>
    public bool Holds => Loop || Clip is { SustainLoopStart: >= 0 };
    public float Volume { get => _volume; set { value = System.Math.Clamp(value, 0f, 1f); if (_volume == value) return; _volume = value; if (IsPlaying) Device.Update(this); } }

    private bool _playing;
    public bool IsPlaying
    {
        get
        {
            if (_playing && !Holds && Owner?.Scene != null && Engine.Time.UnscaledTime >= _endsAt) _playing = false;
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
        _endsAt = (Owner?.Scene != null ? Engine.Time.UnscaledTime : 0) + Clip.Length / System.MathF.Max(0.05f, System.MathF.Abs(Mixer.Rate(Clip, Pitch)));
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
