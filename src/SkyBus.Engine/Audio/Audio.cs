using SkyBus.Engine.Scene;

namespace SkyBus.Engine.Audio;

/// <summary>
/// Mono PCM samples in [−1, 1] at <see cref="SampleRate"/>, made in code by <see cref="Synth"/>. A long clip (a tune)
/// can be made later instead: its length is known at once, and its samples are made off the frame, one clip at a
/// time, when a sound device first plays it, so a scene that never plays it never pays for it.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultRate = 22050;

    private volatile float[]? _samples;
    private readonly Func<float[]>? _make;
    private readonly object? _making;
    private volatile Exception? _failure;
    private int _asked;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultRate)
    {
        Name = name;
        _samples = samples;
        SampleCount = samples.Length;
        SampleRate = sampleRate;
    }

    /// <summary>A clip whose <paramref name="sampleCount"/> samples <paramref name="make"/> makes later (see <see cref="Prepare"/>).</summary>
    public AudioClip(string name, int sampleCount, Func<float[]> make, int sampleRate = DefaultRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        Name = name;
        _make = make;
        _making = new object();
        SampleCount = sampleCount;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public int SampleRate { get; }
    /// <summary>Samples the clip has (or will have once made).</summary>
    public int SampleCount { get; }
    public float Length => SampleCount / (float)SampleRate;

    /// <summary>The samples are there: made at construction, or made since.</summary>
    public bool IsMade => _samples != null;
    /// <summary>Why a clip made later could not be made; null while it is fine.</summary>
    public Exception? Failure => _failure;

    /// <summary>
    /// The samples. A clip not made yet is made now on the caller's thread (or waited for, if it is being made), so
    /// this is for tools and tests: the mixer reads <see cref="MadeSamples"/>, which never waits.
    /// </summary>
    public float[] Samples => _samples ?? MakeNow();

    /// <summary>The samples if made, else none; never waits.</summary>
    public float[] MadeSamples => _samples ?? System.Array.Empty<float>();

    /// <summary>Starts making the samples on the clip maker's thread, once; returns at once.</summary>
    public void Prepare()
    {
        if (_samples != null || _make == null || Interlocked.Exchange(ref _asked, 1) != 0) return;
        ClipMaker.Enqueue(this);
    }

    internal float[] MakeNow()
    {
        lock (_making!)
        {
            if (_samples is float[] done) return done;
            if (_failure != null) throw new InvalidOperationException($"audio clip '{Name}' could not be made: {_failure.Message}", _failure);
            float[] s;
            try
            {
                s = _make!();
                if (s.Length != SampleCount)
                    throw new InvalidOperationException($"made {s.Length} samples where {SampleCount} were declared");
            }
            catch (Exception e)
            {
                _failure = e;
                throw new InvalidOperationException($"audio clip '{Name}' could not be made: {e.Message}", e);
            }
            _samples = s;
            return s;
        }
    }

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
