namespace SkyBus.Engine.Audio;

public enum Wave { Sine, Square, Saw, Triangle, Pulse25 }

/// <summary>
/// Amplitude envelope. ADSR: linear attack to 1, linear decay to the sustain level, held until the release, which
/// ends with the note. Percussive: linear attack, then exponential decay with time constant <see cref="Decay"/>.
/// </summary>
public readonly struct Envelope
{
    public readonly float Attack;
    public readonly float Decay;
    public readonly float Sustain;
    public readonly float Release;
    public readonly bool Percussive;

    private Envelope(float a, float d, float s, float r, bool perc)
    {
        Attack = MathF.Max(a, 0f); Decay = MathF.Max(d, 1e-4f); Sustain = s; Release = MathF.Max(r, 0f); Percussive = perc;
    }

    public static Envelope Adsr(float attack, float decay, float sustain, float release) => new(attack, decay, sustain, release, false);

    /// <summary>Attack, then an exponential fall with time constant <paramref name="tau"/> seconds; a short fade ends it cleanly.</summary>
    public static Envelope Perc(float attack, float tau) => new(attack, tau, 0f, 0.005f, true);

    /// <summary>Flat, with 2 ms fades so the ends never click.</summary>
    public static Envelope Gate => new(0.002f, 1e-4f, 1f, 0.002f, false);

    /// <summary>Level at <paramref name="t"/> seconds into a note of <paramref name="length"/> seconds.</summary>
    public float At(float t, float length)
    {
        if (t < 0f || t >= length) return 0f;
        float level;
        if (t < Attack) level = t / Attack;
        else if (Percussive) level = MathF.Exp(-(t - Attack) / Decay);
        else if (t < Attack + Decay) level = 1f - (1f - Sustain) * ((t - Attack) / Decay);
        else level = Sustain;
        float untilEnd = length - t;
        if (Release > 0f && untilEnd < Release) level *= untilEnd / Release;
        return level;
    }
}

/// <summary>
/// Makes sounds in code: band-limited oscillators with glides and vibrato, noise bursts, envelopes, mixing and a
/// few simple filters. Buffers are mono floats at <see cref="AudioClip.DefaultRate"/> unless a rate is given.
/// </summary>
public static class Synth
{
    public const int Rate = AudioClip.DefaultRate;

    public static int SamplesFor(float seconds, int rate = Rate) => (int)MathF.Ceiling(MathF.Max(0f, seconds) * rate);

    public static float[] Buffer(float seconds, int rate = Rate) => new float[SamplesFor(seconds, rate)];

    /// <summary>One sample of a waveform at phase <paramref name="p"/> in [0, 1); <paramref name="dp"/> is the phase step, for band-limiting.</summary>
    public static float Osc(Wave wave, float p, float dp)
    {
        switch (wave)
        {
            case Wave.Sine: return MathF.Sin(p * 2f * MathF.PI);
            case Wave.Saw: return 2f * p - 1f - PolyBlep(p, dp);
            case Wave.Square:
            {
                float v = p < 0.5f ? 1f : -1f;
                return v + PolyBlep(p, dp) - PolyBlep(Frac(p + 0.5f), dp);
            }
            case Wave.Pulse25:
            {
                float v = p < 0.25f ? 1f : -1f;
                return v + PolyBlep(p, dp) - PolyBlep(Frac(p + 0.75f), dp) - 0.5f;
            }
            case Wave.Triangle: return 1f - 4f * MathF.Abs(p - 0.5f);
            default: return 0f;
        }
    }

    // Smooths the jump of a saw or square over one sample either side, which removes most aliasing.
    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    /// <summary>
    /// Adds a note into <paramref name="buf"/>: starts at <paramref name="start"/> seconds, lasts <paramref name="length"/>,
    /// glides from <paramref name="freq"/> to <paramref name="freqEnd"/> (exponentially) when that is above 0,
    /// with optional vibrato (rate in Hz, depth as a fraction of the frequency).
    /// </summary>
    public static void AddTone(float[] buf, Wave wave, float freq, float start, float length, float amp, Envelope env,
        float freqEnd = 0f, float vibratoHz = 0f, float vibratoDepth = 0f, float phase = 0f, int rate = Rate)
    {
        int s0 = (int)(start * rate);
        int n = SamplesFor(length, rate);
        float p = Frac(phase);
        float ratio = freqEnd > 0f ? freqEnd / freq : 1f;
        for (int i = 0; i < n; i++)
        {
            int k = s0 + i;
            if (k >= buf.Length) break;
            float t = i / (float)rate;
            float f = ratio == 1f ? freq : freq * MathF.Pow(ratio, t / length);
            if (vibratoDepth > 0f) f *= 1f + vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoHz * t);
            float dp = f / rate;
            if (k >= 0) buf[k] += Osc(wave, p, dp) * amp * env.At(t, length);
            p += dp;
            if (p >= 1f) p -= MathF.Floor(p);
        }
    }

    /// <summary>Adds a burst of white noise shaped by an envelope; the seed makes it repeatable.</summary>
    public static void AddNoise(float[] buf, float start, float length, float amp, Envelope env, int seed, int rate = Rate)
    {
        var rng = new Random(seed);
        int s0 = (int)(start * rate);
        int n = SamplesFor(length, rate);
        for (int i = 0; i < n; i++)
        {
            int k = s0 + i;
            if (k >= buf.Length) break;
            float v = (float)(rng.NextDouble() * 2.0 - 1.0);
            if (k >= 0) buf[k] += v * amp * env.At(i / (float)rate, length);
        }
    }

    /// <summary>Adds <paramref name="src"/> × <paramref name="gain"/> into <paramref name="dst"/> from sample <paramref name="offset"/>.</summary>
    public static void Mix(float[] dst, ReadOnlySpan<float> src, int offset, float gain = 1f)
    {
        for (int i = 0; i < src.Length; i++)
        {
            int k = offset + i;
            if (k < 0) continue;
            if (k >= dst.Length) break;
            dst[k] += src[i] * gain;
        }
    }

    public static void MixAt(float[] dst, ReadOnlySpan<float> src, float startSeconds, float gain = 1f, int rate = Rate) =>
        Mix(dst, src, (int)(startSeconds * rate), gain);

    /// <summary>One-pole low-pass in place.</summary>
    public static void LowPass(Span<float> buf, float cutoffHz, int rate = Rate)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / rate);
        float y = 0f;
        for (int i = 0; i < buf.Length; i++) { y += a * (buf[i] - y); buf[i] = y; }
    }

    /// <summary>One-pole high-pass in place.</summary>
    public static void HighPass(Span<float> buf, float cutoffHz, int rate = Rate)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / rate);
        float low = 0f;
        for (int i = 0; i < buf.Length; i++) { low += a * (buf[i] - low); buf[i] -= low; }
    }

    /// <summary>Resonant band-pass (constant peak gain) of <paramref name="src"/> added into <paramref name="dst"/> × gain: a formant.</summary>
    public static void AddBandPass(ReadOnlySpan<float> src, Span<float> dst, float centerHz, float q, float gain = 1f, int rate = Rate)
    {
        float w = 2f * MathF.PI * centerHz / rate;
        float alpha = MathF.Sin(w) / (2f * q);
        float a0 = 1f + alpha;
        float b0 = alpha / a0, b2 = -alpha / a0;
        float a1 = -2f * MathF.Cos(w) / a0, a2 = (1f - alpha) / a0;
        float x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        int n = System.Math.Min(src.Length, dst.Length);
        for (int i = 0; i < n; i++)
        {
            float x = src[i];
            float y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            dst[i] += y * gain;
        }
    }

    /// <summary>Soft saturation, for grit; keeps the result inside (−1, 1).</summary>
    public static void Drive(Span<float> buf, float amount)
    {
        float norm = MathF.Tanh(amount);
        for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(buf[i] * amount) / norm;
    }

    public static float Peak(ReadOnlySpan<float> buf)
    {
        float m = 0f;
        for (int i = 0; i < buf.Length; i++) { float a = MathF.Abs(buf[i]); if (a > m) m = a; }
        return m;
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/> (silence stays silent).</summary>
    public static void Normalize(Span<float> buf, float peak)
    {
        float m = Peak(buf);
        if (m <= 1e-9f) return;
        float g = peak / m;
        for (int i = 0; i < buf.Length; i++) buf[i] *= g;
    }

    /// <summary>Fades the first and last <paramref name="seconds"/> linearly, so a one-shot never starts or ends with a click.</summary>
    public static void FadeEnds(Span<float> buf, float seconds, int rate = Rate)
    {
        int n = System.Math.Min(SamplesFor(seconds, rate), buf.Length / 2);
        for (int i = 0; i < n; i++)
        {
            float g = i / (float)n;
            buf[i] *= g;
            buf[buf.Length - 1 - i] *= g;
        }
    }

    /// <summary>Writes a clip as a 16-bit mono PCM WAV file.</summary>
    public static void WriteWav(Stream stream, AudioClip clip)
    {
        var samples = clip.Samples;
        int dataBytes = samples.Length * 2;
        using var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        w.Write("RIFF"u8.ToArray());
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);            // PCM
        w.Write((short)1);            // mono
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * 2); // bytes per second
        w.Write((short)2);            // block align
        w.Write((short)16);           // bits per sample
        w.Write("data"u8.ToArray());
        w.Write(dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            float v = System.Math.Clamp(samples[i], -1f, 1f);
            w.Write((short)MathF.Round(v * 32767f));
        }
    }
}
