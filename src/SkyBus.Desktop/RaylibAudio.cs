using Raylib_cs;
using SkyBus.Engine.Audio;

namespace SkyBus.Desktop;

/// <summary>
/// Plays the engine's <see cref="Mixer"/> through one raylib audio stream: the mixer renders, raylib queues. Loops,
/// fades, ducking and the limiter all happen in the mixer, so they sound the same as the tests measure them.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    // Two buffers of this many frames are queued: about 46 ms each, enough to ride out a slow frame.
    private const int BufferFrames = 2048;

    private readonly Mixer _mixer = new();
    private readonly float[] _buffer = new float[BufferFrames];
    private AudioStream _stream;

    public RaylibAudio()
    {
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(Mixer.OutputRate, 32, 1);
        // Both buffers start silent; Update fills them as they drain.
        Raylib.PlayAudioStream(_stream);
    }

    public bool IsReal => true;

    public Mixer Mixer => _mixer;

    /// <summary>A source's share of the player's volume settings: master times its channel's slider.</summary>
    public static float Gain(string? channel, float master, float music, float effects) => Mixer.Gain(channel, master, music, effects);

    /// <summary>Sets the player's volumes; sounds already playing follow at once.</summary>
    public void SetMix(float master, float music, float effects) => _mixer.SetMix(master, music, effects);

    public void Play(AudioSource source) => _mixer.Play(source);
    public void Stop(AudioSource source) => _mixer.Stop(source);
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => _mixer.PlayOneShot(source, clip, volume);
    public void Update(AudioSource source) => _mixer.Update(source);
    public void StopAll() => _mixer.StopAll();
    public void PauseAll() => _mixer.PauseAll();
    public void ResumeAll() => _mixer.ResumeAll();

    /// <summary>Once a frame: refills the stream's buffers that have played out.</summary>
    public void Update()
    {
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            _mixer.Render(_buffer);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (_stream.Buffer == 0) return;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _stream = default;
    }
}
