using Raylib_cs;
using SkyBus.Engine.Audio;

namespace SkyBus.Desktop;

/// <summary>
/// Plays the engine's clips through raylib. Each clip is uploaded once; each source gets its own alias of it so
/// its pitch and volume are its own, and one-shots take turns on a few aliases per clip so they can overlap.
/// Raylib sounds don't loop, so looping sources are restarted in <see cref="Update()"/> when they end.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    private const int OneShotVoices = 4;

    private readonly Dictionary<AudioClip, ClipSound> _clips = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<Voice> _looping = new();

    public bool IsReal => true;

    /// <summary>
    /// Opens the sound device. A sound server that doesn't answer makes the audio backends print dozens of lines of
    /// their own on stderr while they give up, so their stderr is muted for the call and the caller says the
    /// outcome in one line.
    /// </summary>
    public static bool OpenDevice()
    {
        if (!OperatingSystem.IsLinux())
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        }
        Console.Error.Flush();
        int saved = Native.dup(2);
        int devNull = Native.open("/dev/null", 1, 0);
        bool muted = saved >= 0 && devNull >= 0 && Native.dup2(devNull, 2) >= 0;
        try { Raylib.InitAudioDevice(); }
        finally
        {
            if (muted) Native.dup2(saved, 2);
            if (devNull >= 0) Native.close(devNull);
            if (saved >= 0) Native.close(saved);
        }
        return Raylib.IsAudioDeviceReady();
    }

    private static class Native
    {
        [System.Runtime.InteropServices.DllImport("libc")] public static extern int dup(int fd);
        [System.Runtime.InteropServices.DllImport("libc")] public static extern int dup2(int fd, int fd2);
        [System.Runtime.InteropServices.DllImport("libc")] public static extern int close(int fd);
        [System.Runtime.InteropServices.DllImport("libc")] public static extern int open(string path, int flags, int mode);
    }

    private float _master = 1f, _music = 1f, _effects = 1f;

    /// <summary>A source's share of the player's volume settings: master times its channel's slider.</summary>
    public static float Gain(string? channel, float master, float music, float effects) =>
        System.Math.Clamp(master, 0f, 1f) * System.Math.Clamp(channel == "music" ? music : effects, 0f, 1f);

    private float Gain(AudioSource s) => Gain(s.Channel, _master, _music, _effects);

    /// <summary>Sets the player's volumes; sounds already playing follow at once.</summary>
    public void SetMix(float master, float music, float effects)
    {
        _master = master; _music = music; _effects = effects;
        foreach (var v in _voices.Values) Raylib.SetSoundVolume(v.Alias, v.Source.Volume * Gain(v.Source));
    }

    private sealed class ClipSound
    {
        public Sound Sound;
        public Sound[] Shots = Array.Empty<Sound>();
        public int Next;
    }

    private sealed class Voice
    {
        public Sound Alias;
        public AudioClip? Clip;
        public AudioSource Source = null!;
    }

    private ClipSound Load(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var cs)) return cs;
        cs = new ClipSound();
        fixed (float* p = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = p };
            cs.Sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        cs.Shots = new Sound[OneShotVoices];
        for (int i = 0; i < OneShotVoices; i++) cs.Shots[i] = Raylib.LoadSoundAlias(cs.Sound);
        _clips[clip] = cs;
        return cs;
    }

    private Voice VoiceFor(AudioSource source, AudioClip clip)
    {
        if (_voices.TryGetValue(source, out var v))
        {
            if (v.Clip == clip) return v;
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }
        else
        {
            v = new Voice { Source = source };
            _voices[source] = v;
        }
        v.Alias = Raylib.LoadSoundAlias(Load(clip).Sound);
        v.Clip = clip;
        return v;
    }

    public void Play(AudioSource source)
    {
        if (source.Clip == null) return;
        var v = VoiceFor(source, source.Clip);
        Raylib.SetSoundPitch(v.Alias, Pitch(source.Pitch));
        Raylib.SetSoundVolume(v.Alias, source.Volume * Gain(source));
        Raylib.PlaySound(v.Alias);
        _looping.Remove(v);
        if (source.Loop) _looping.Add(v);
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v)) return;
        Raylib.StopSound(v.Alias);
        _looping.Remove(v);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        var cs = Load(clip);
        var s = cs.Shots[cs.Next];
        cs.Next = (cs.Next + 1) % cs.Shots.Length;
        Raylib.SetSoundPitch(s, Pitch(source.Pitch));
        Raylib.SetSoundVolume(s, System.Math.Clamp(volume, 0f, 1f) * Gain(source));
        Raylib.PlaySound(s);
    }

    public void Update(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v)) return;
        Raylib.SetSoundPitch(v.Alias, Pitch(source.Pitch));
        Raylib.SetSoundVolume(v.Alias, source.Volume * Gain(source));
    }

    /// <summary>Once a frame: restarts looping sources whose sound ran out.</summary>
    public void Update()
    {
        for (int i = _looping.Count - 1; i >= 0; i--)
        {
            var v = _looping[i];
            if (!v.Source.Loop || !v.Source.IsPlaying) { _looping.RemoveAt(i); continue; }
            if (!Raylib.IsSoundPlaying(v.Alias)) Raylib.PlaySound(v.Alias);
        }
    }

    public void StopAll()
    {
        foreach (var v in _voices.Values) { Raylib.StopSound(v.Alias); Raylib.UnloadSoundAlias(v.Alias); }
        _voices.Clear();
        _looping.Clear();
        foreach (var cs in _clips.Values) foreach (var s in cs.Shots) Raylib.StopSound(s);
    }

    // Raylib treats pitch 0 or below as invalid; a stopped engine sound is just very low.
    private static float Pitch(float p) => float.IsFinite(p) ? System.Math.Clamp(p, 0.05f, 4f) : 1f;

    public void Dispose()
    {
        StopAll();
        foreach (var cs in _clips.Values)
        {
            foreach (var s in cs.Shots) Raylib.UnloadSoundAlias(s);
            Raylib.UnloadSound(cs.Sound);
        }
        _clips.Clear();
    }
}
