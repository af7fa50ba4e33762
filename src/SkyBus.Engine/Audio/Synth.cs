using System.Runtime.CompilerServices;

namespace SkyBus.Engine.Audio;

public enum Waveform { Sine, Square, Saw, Triangle, Pulse25 }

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
    public static float Osc(Waveform wave, float p, float dp)
    {
        switch (wave)
        {
            case Waveform.Sine: return Sine(p);
            case Waveform.Saw: return 2f * p - 1f - PolyBlep(p, dp);
            case Waveform.Square:
            {
                float v = p < 0.5f ? 1f : -1f;
                return v + PolyBlep(p, dp) - PolyBlep(Frac(p + 0.5f), dp);
            }
            case Waveform.Pulse25:
            {
                // High a quarter of the cycle, low the rest: the mean is −0.5, so adding 0.5 centres it.
                float v = p < 0.25f ? 1f : -1f;
                return v + PolyBlep(p, dp) - PolyBlep(Frac(p + 0.75f), dp) + 0.5f;
            }
            case Waveform.Triangle: return 1f - 4f * MathF.Abs(p - 0.5f);
            default: return 0f;
        }
    }

    private const int SineSize = 4096;
    private static readonly float[] SineTable = MakeSineTable();

    private static float[] MakeSineTable()
    {
        var t = new float[SineSize + 1];
        for (int i = 0; i <= SineSize; i++) t[i] = MathF.Sin(i * 2f * MathF.PI / SineSize);
        return t;
    }

    /// <summary>Sine of phase <paramref name="p"/> in [0, 1) from a table (error below 1e-6), several times faster than MathF.Sin.</summary>
    public static float Sine(float p)
    {
        float x = p * SineSize;
        int i = (int)x;
        if ((uint)i >= SineSize) { x -= MathF.Floor(p) * SineSize; i = System.Math.Clamp((int)x, 0, SineSize - 1); }
        float f = x - i;
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * f;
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
    public static void AddTone(float[] buf, Waveform wave, float freq, float start, float length, float amp, Envelope env,
        float freqEnd = 0f, float vibratoHz = 0f, float vibratoDepth = 0f, float phase = 0f, int rate = Rate)
    {
        var note = new Note(freq, start, length, amp, freqEnd, vibratoHz, vibratoDepth, phase, rate);
        switch (wave)
        {
            case Waveform.Sine: ToneCore<SineOsc>(buf, note, env); break;
            case Waveform.Saw: ToneCore<SawOsc>(buf, note, env); break;
            case Waveform.Square: ToneCore<SquareOsc>(buf, note, env); break;
            case Waveform.Pulse25: ToneCore<PulseOsc>(buf, note, env); break;
            default: ToneCore<TriangleOsc>(buf, note, env); break;
        }
    }

    private readonly record struct Note(float Freq, float Start, float Length, float Amp, float FreqEnd, float VibratoHz, float VibratoDepth, float Phase, int Rate);

    // One specialised loop per waveform: the JIT inlines the oscillator instead of switching on every sample.
    private interface IOsc { float At(float p, float dp); }
    private struct SineOsc : IOsc { public readonly float At(float p, float dp) => Sine(p); }
    private struct SawOsc : IOsc { public readonly float At(float p, float dp) => 2f * p - 1f - PolyBlep(p, dp); }
    private struct SquareOsc : IOsc { public readonly float At(float p, float dp) => (p < 0.5f ? 1f : -1f) + PolyBlep(p, dp) - PolyBlep(Frac(p + 0.5f), dp); }
    private struct PulseOsc : IOsc { public readonly float At(float p, float dp) => (p < 0.25f ? 1f : -1f) + PolyBlep(p, dp) - PolyBlep(Frac(p + 0.75f), dp) + 0.5f; }
    private struct TriangleOsc : IOsc { public readonly float At(float p, float dp) => 1f - 4f * MathF.Abs(p - 0.5f); }

    // Sounds are built once at start-up, so these loops would otherwise only ever run unoptimised code.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ToneCore<T>(float[] buf, in Note note, Envelope env) where T : struct, IOsc
    {
        T osc = default;
        int rate = note.Rate;
        int s0 = (int)(note.Start * rate);
        int n = System.Math.Min(SamplesFor(note.Length, rate), buf.Length - s0);
        float p = Frac(note.Phase);
        // Exponential glide as a per-sample factor: no Pow inside the loop.
        float glide = note.FreqEnd > 0f && n > 0 ? MathF.Pow(note.FreqEnd / note.Freq, 1f / SamplesFor(note.Length, rate)) : 1f;
        float f = note.Freq;
        float amp = note.Amp;
        var e = new EnvelopeRun(env, note.Length, rate);
        float vibStep = note.VibratoHz / rate;
        float depth = note.VibratoDepth;
        float invRate = 1f / rate;
        for (int i = 0; i < n; i++)
        {
            float level = e.Next(i);
            if (e.Silent) break;
            float fi = depth > 0f ? f * (1f + depth * Sine(Frac(vibStep * i))) : f;
            float dp = fi * invRate;
            int k = s0 + i;
            if (k >= 0) buf[k] += osc.At(p, dp) * amp * level;
            p += dp;
            if (p >= 1f) p -= 1f;
            f *= glide;
        }
    }

    /// <summary>
    /// Walks an envelope sample by sample without divisions or Exp in the loop: the linear segments are
    /// precomputed slopes and the percussive fall is a running product.
    /// </summary>
    private struct EnvelopeRun
    {
        private readonly bool _perc;
        private readonly int _attackEnd, _decayEnd, _releaseStart, _end;
        private readonly float _attackStep, _decayStep, _sustain, _fall, _releaseStep;
        private float _level;
        private float _releaseGain;

        public EnvelopeRun(Envelope env, float length, int rate)
        {
            _perc = env.Percussive;
            _end = SamplesFor(length, rate);
            _attackEnd = (int)(env.Attack * rate);
            _decayEnd = _attackEnd + (int)(env.Decay * rate);
            int release = (int)(env.Release * rate);
            _releaseStart = System.Math.Max(0, _end - release);
            _attackStep = _attackEnd > 0 ? 1f / _attackEnd : 1f;
            _sustain = env.Sustain;
            _decayStep = _decayEnd > _attackEnd ? (1f - env.Sustain) / (_decayEnd - _attackEnd) : 0f;
            _fall = _perc ? MathF.Exp(-1f / (env.Decay * rate)) : 1f;
            _releaseStep = release > 0 ? 1f / release : 1f;
            _level = _attackEnd > 0 ? 0f : 1f;
            _releaseGain = 1f;
            Silent = false;
        }

        /// <summary>A percussive note has fallen below −80 dB after its attack: nothing more to add.</summary>
        public bool Silent { get; private set; }

        /// <summary>The level at sample <paramref name="i"/>; call with i = 0, 1, 2, … in order.</summary>
        public float Next(int i)
        {
            float level;
            if (i < _attackEnd) { level = _level; _level += _attackStep; }
            else if (_perc)
            {
                if (i == _attackEnd) _level = 1f;
                level = _level;
                _level *= _fall;
                if (level < 1e-4f) Silent = true;
            }
            else if (i < _decayEnd)
            {
                if (i == _attackEnd) _level = 1f;
                level = _level;
                _level -= _decayStep;
            }
            else level = _sustain;

            if (i >= _releaseStart)
            {
                _releaseGain = 1f - (i - _releaseStart) * _releaseStep;
                if (_releaseGain < 0f) _releaseGain = 0f;
                level *= _releaseGain;
            }
            return level;
        }
    }

    /// <summary>Adds a burst of white noise shaped by an envelope; the seed makes it repeatable.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddNoise(float[] buf, float start, float length, float amp, Envelope env, int seed, int rate = Rate)
    {
        var rng = new Random(seed);
        int s0 = (int)(start * rate);
        int n = SamplesFor(length, rate);
        var e = new EnvelopeRun(env, length, rate);
        for (int i = 0; i < n; i++)
        {
            int k = s0 + i;
            if (k >= buf.Length) break;
            float level = e.Next(i);
            if (e.Silent) break;
            float v = (float)(rng.NextDouble() * 2.0 - 1.0);
            if (k >= 0) buf[k] += v * amp * level;
        }
    }

    /// <summary>Adds <paramref name="src"/> × <paramref name="gain"/> into <paramref name="dst"/> from sample <paramref name="offset"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LowPass(Span<float> buf, float cutoffHz, int rate = Rate)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / rate);
        float y = 0f;
        for (int i = 0; i < buf.Length; i++) { y += a * (buf[i] - y); buf[i] = y; }
    }

    /// <summary>One-pole high-pass in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void HighPass(Span<float> buf, float cutoffHz, int rate = Rate)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / rate);
        float low = 0f;
        for (int i = 0; i < buf.Length; i++) { low += a * (buf[i] - low); buf[i] -= low; }
    }

    /// <summary>Resonant band-pass (constant peak gain) of <paramref name="src"/> added into <paramref name="dst"/> × gain: a formant.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Drive(Span<float> buf, float amount)
    {
        float norm = MathF.Tanh(amount);
        for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(buf[i] * amount) / norm;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Peak(ReadOnlySpan<float> buf)
    {
        float m = 0f;
        for (int i = 0; i < buf.Length; i++) { float a = MathF.Abs(buf[i]); if (a > m) m = a; }
        return m;
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/> (silence stays silent).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    /// <summary>Fades the first <paramref name="seconds"/> in linearly.</summary>
    public static void FadeIn(Span<float> buf, float seconds, int rate = Rate)
    {
        int n = System.Math.Min(SamplesFor(seconds, rate), buf.Length);
        for (int i = 0; i < n; i++) buf[i] *= i / (float)n;
    }

    /// <summary>
    /// Closes the seam of a loop from <paramref name="loopStart"/> to <paramref name="loopEnd"/> (exclusive): its last
    /// <paramref name="fade"/> samples blend into the ones just before the loop's start, so the wrap continues the
    /// sound that led into the loop. Needs <paramref name="fade"/> samples before the start.
    /// </summary>
    public static void LoopCrossfade(Span<float> buf, int loopStart, int loopEnd, int fade)
    {
        fade = System.Math.Min(fade, System.Math.Min(loopStart, loopEnd - loopStart));
        for (int i = 0; i < fade; i++)
        {
            float w = (i + 1) / (float)fade;
            int j = loopEnd - fade + i;
            buf[j] = buf[j] * (1f - w) + buf[loopStart - fade + i] * w;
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
