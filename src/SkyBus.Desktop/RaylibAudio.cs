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
