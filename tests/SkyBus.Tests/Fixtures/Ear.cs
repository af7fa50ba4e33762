using SkyBus.Engine.Audio;
using SkyBus.Engine.Hosting;

namespace SkyBus.Tests.Fixtures;

/// <summary>
/// Stands where the sound card would: the scene plays into a real <see cref="Audio.Mixer"/>, and each frame's share
/// of samples is rendered after the frame, so a test reads what a player would hear.
/// </summary>
public sealed class Ear
{
    public const int PerFrame = Mixer.OutputRate / 60;

    public Mixer Mixer { get; } = new();

    /// <summary>Runs <paramref name="frames"/> frames of 1/60 s and returns what they sounded like.</summary>
    public float[] Listen(HeadlessHost host, int frames)
    {
        var o = new float[frames * PerFrame];
        for (int f = 0; f < frames; f++)
        {
            host.RunFrame();
            Mixer.Render(o.AsSpan(f * PerFrame, PerFrame));
        }
        return o;
    }

    /// <summary>
    /// Waits until a tune, made in the background once it is first played, is made; what is rendered after this
    /// hears it from its start. For tests about something else than that wait.
    /// </summary>
    public static void AwaitTune(AudioClip clip) => _ = clip.Samples;

    public static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float v in s) sum += v * v;
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    public static float MaxStep(ReadOnlySpan<float> s)
    {
        float m = 0f;
        for (int i = 1; i < s.Length; i++) m = MathF.Max(m, MathF.Abs(s[i] - s[i - 1]));
        return m;
    }

    /// <summary>Seconds from the start of <paramref name="o"/> to its last sample over −80 dBFS.</summary>
    public static float SecondsToSilence(ReadOnlySpan<float> o)
    {
        int last = 0;
        for (int i = 0; i < o.Length; i++) if (MathF.Abs(o[i]) > 1e-4f) last = i;
        return last / (float)Mixer.OutputRate;
    }
}
