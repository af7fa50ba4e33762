using System.Runtime.CompilerServices;

namespace SkyBus.Engine.Audio;

/// <summary>
/// The game's software mixer: every source and one-shot becomes a voice, and <see cref="Render"/> sums them into one
/// mono stream that the host queues to its sound output (or a test reads). Loops wrap inside the stream, so they are
/// gapless; every start over a sounding voice, stop and pause fades; music ducks under effects; a look-ahead
/// limiter keeps the sum under −1 dBFS. Nothing here allocates once the mixer exists.
/// </summary>
public sealed class Mixer : IAudioDevice
{
    public const int OutputRate = 44100;
    /// <summary>Fade of every stop, station change and pause.</summary>
    public const float FadeSeconds = 0.025f;
    /// <summary>Fade-in of a fresh start: long enough to hide a non-zero first sample, short enough to keep attacks.</summary>
    public const float StartFadeSeconds = 0.002f;
    /// <summary>−1 dBFS.</summary>
    public const float Ceiling = 0.8912509f;
    /// <summary>Music level under effects: −6 dB.</summary>
    public const float DuckGain = 0.5011872f;
    /// <summary>Samples the limiter looks ahead, and so the delay of the whole output.</summary>
    public const int LimiterDelay = 64;
    public const int MaxVoices = 32;
    /// <summary>One-shots shorter than this (seconds) play on through a pause.</summary>
    public const float ShortClip = 0.3f;
    private const int Block = 1024;

    private sealed class Voice
    {
        public bool Active;
        public AudioSource? Source;   // bound: follows the source's pitch and volume
        public AudioClip Clip = null!;
        public double Pos;
        public bool Loop;
        public int LoopStart;
        public bool Music, Ducks;
        public float Pitch, Volume;   // used once the voice is a one-shot or detached
        public float GainNow;
        public float Env, EnvStep;    // fade level and its change per sample
        public bool EndAtSilence, Held;
        public float Lp1, Lp2;
        public long Order;
    }

    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly float[] _music = new float[Block], _effects = new float[Block];
    private readonly float[] _ring = new float[LimiterDelay];
    private int _ringPos;
    private float _limGain = 1f, _duck = 1f;
    private long _order;
    private float _master = 1f, _musicVol = 1f, _effectsVol = 1f;
    private readonly float _attack = 1f - MathF.Exp(-6f / LimiterDelay);
    private readonly float _release = 1f - MathF.Exp(-1f / (0.08f * OutputRate));
    private readonly float _duckDown = 1f - MathF.Exp(-1f / (0.005f * OutputRate));
    private readonly float _duckUp = 1f - MathF.Exp(-1f / (0.3f * OutputRate));
    private readonly float _gainSmooth = 1f - MathF.Exp(-1f / (0.01f * OutputRate));

    public Mixer()
    {
        for (int i = 0; i < _voices.Length; i++) _voices[i] = new Voice();
    }

    public bool IsReal => false;

    /// <summary>Raised (on the thread that renders) when a played clip could not be made; see <see cref="AudioClip.Failure"/>.</summary>
    public event Action<AudioClip>? ClipFailed;

    /// <summary>The limiter's gain now (1: not limiting); for tests and the analysis tool.</summary>
    public float LimiterGain => _limGain;
    /// <summary>The music's duck gain now (1: not ducked).</summary>
    public float MusicDuck => _duck;

    /// <summary>Voices sounding or fading now.</summary>
    public int ActiveVoices
    {
        get { int n = 0; foreach (var v in _voices) if (v.Active) n++; return n; }
    }

    /// <summary>A source's share of the player's volume settings: master times its channel's slider.</summary>
    public static float Gain(string? channel, float master, float music, float effects) =>
        System.Math.Clamp(master, 0f, 1f) * System.Math.Clamp(channel == "music" ? music : effects, 0f, 1f);

    /// <summary>Playback rate of <paramref name="clip"/> at source pitch <paramref name="pitch"/>, kept in a range every device plays.</summary>
    public static float Rate(AudioClip clip, float pitch)
    {
        float r = clip.PitchBase + clip.PitchSlope * pitch;
        return float.IsFinite(r) ? System.Math.Clamp(r, 0.05f, 4f) : 1f;
    }

    /// <summary>Sets the player's volumes; sounding voices follow within a few milliseconds.</summary>
    public void SetMix(float master, float music, float effects)
    {
        _master = master; _musicVol = music; _effectsVol = effects;
    }

    private float ChannelGain(bool music) => Gain(music ? "music" : "effects", _master, _musicVol, _effectsVol);

    private Voice? Bound(AudioSource source)
    {
        foreach (var v in _voices) if (v.Active && v.Source == source) return v;
        return null;
    }

    private Voice Take()
    {
        Voice? pick = null;
        foreach (var v in _voices)
        {
            if (!v.Active) return v;
            // Out of voices: the oldest one-shot or fading voice gives way.
            if (v.Source == null && (pick == null || v.Order < pick.Order)) pick = v;
        }
        if (pick != null) return pick;
        pick = _voices[0];
        foreach (var v in _voices) if (v.Order < pick.Order) pick = v;
        return pick;
    }

    private static float Step(float seconds) => 1f / System.MathF.Max(1f, seconds * OutputRate);

    private void FadeOut(Voice v, float seconds)
    {
        v.Pitch = v.Source?.Pitch ?? v.Pitch;
        v.Volume = v.Source?.Volume ?? v.Volume;
        v.Source = null;
        v.EndAtSilence = true;
        v.EnvStep = -Step(seconds);
        if (v.Held) v.Active = false; // already silent
    }

    private Voice Start(AudioClip clip, AudioSource source, bool oneShot, float volume, float fadeIn)
    {
        var v = Take();
        v.Active = true;
        v.Source = oneShot ? null : source;
        v.Clip = clip;
        v.Pos = 0;
        v.Loop = !oneShot && (source.Loop || clip.SustainLoopStart >= 0);
        v.LoopStart = clip.SustainLoopStart >= 0 && clip.SustainLoopStart < clip.SampleCount ? clip.SustainLoopStart : 0;
        v.Music = source.Channel == "music";
        v.Ducks = !v.Music && (clip.DucksMusic || !v.Loop);
        v.Pitch = source.Pitch;
        v.Volume = volume;
        v.GainNow = volume * ChannelGain(v.Music);
        v.Env = 0f;
        v.EnvStep = Step(fadeIn);
        v.EndAtSilence = false;
        v.Held = false;
        v.Lp1 = v.Lp2 = 0f;
        v.Order = ++_order;
        return v;
    }

    public void Play(AudioSource source)
    {
        if (source.Clip == null) return;
        var old = Bound(source);
        if (old != null) FadeOut(old, FadeSeconds);
        var clip = source.Clip;
        clip.Prepare();
        double at = source.StartSeconds > 0f ? source.StartSeconds * clip.SampleRate % System.Math.Max(1, clip.SampleCount) : 0;
        var v = Start(clip, source, false, source.Volume, old != null || at > 0 ? FadeSeconds : StartFadeSeconds);
        v.Pos = at;
    }

    public void Stop(AudioSource source)
    {
        var v = Bound(source);
        if (v != null) FadeOut(v, v.Clip.Release);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        clip.Prepare();
        Start(clip, source, true, System.Math.Clamp(volume, 0f, 1f), StartFadeSeconds);
    }

    // Pitch and volume are read from the source every block.
    public void Update(AudioSource source) { }

    public void StopAll()
    {
        foreach (var v in _voices) if (v.Active) FadeOut(v, FadeSeconds);
    }

    public void PauseAll()
    {
        foreach (var v in _voices)
        {
            if (!v.Active || v.EndAtSilence || v.Held) continue;
            // A click or tick is over before a pause could be heard; holding it would replay it on resume.
            if (v.Source == null && v.Clip.Length < ShortClip) continue;
            v.Held = true;
            v.EnvStep = -Step(FadeSeconds);
        }
    }

    public void ResumeAll()
    {
        foreach (var v in _voices)
        {
            if (!v.Active || !v.Held) continue;
            v.Held = false;
            v.EnvStep = Step(FadeSeconds);
        }
    }

    /// <summary>Fills <paramref name="output"/> with the next samples of the mix at <see cref="OutputRate"/>.</summary>
    public void Render(Span<float> output)
    {
        for (int done = 0; done < output.Length; done += Block)
            RenderBlock(output.Slice(done, System.Math.Min(Block, output.Length - done)));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RenderBlock(Span<float> output)
    {
        int n = output.Length;
        var music = _music.AsSpan(0, n);
        var effects = _effects.AsSpan(0, n);
        music.Clear();
        effects.Clear();
        bool duck = false;
        foreach (var v in _voices)
        {
            if (!v.Active) continue;
            if (v.Ducks && !v.Held && !v.EndAtSilence) duck = true;
            RenderVoice(v, v.Music ? music : effects);
        }

        float duckTarget = duck ? DuckGain : 1f;
        for (int i = 0; i < n; i++)
        {
            _duck += (duckTarget - _duck) * (duckTarget < _duck ? _duckDown : _duckUp);
            output[i] = Limit(effects[i] + music[i] * _duck);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RenderVoice(Voice v, Span<float> dst)
    {
        var src = v.Clip.MadeSamples;
        int len = src.Length;
        if (len == 0)
        {
            // A clip still being made: the voice waits silently at its place and starts when the samples are there.
            // A stop before then ends it unheard.
            if (!v.Clip.IsMade && v.Clip.Failure == null && !v.EndAtSilence && v.Clip.SampleCount > 0) return;
            if (v.Clip.Failure != null) ClipFailed?.Invoke(v.Clip);
            v.Active = false;
            return;
        }
        float pitch = v.Source?.Pitch ?? v.Pitch;
        float volume = v.Source?.Volume ?? v.Volume;
        double step = v.Clip.SampleRate / (double)OutputRate * Rate(v.Clip, pitch);
        float gainTarget = volume * ChannelGain(v.Music);
        float lpA = 0f;
        if (v.Clip.LowPassBase > 0f)
        {
            float fc = System.Math.Clamp(v.Clip.LowPassBase + v.Clip.LowPassPerPitch * pitch, 20f, 0.45f * OutputRate);
            lpA = 1f - MathF.Exp(-2f * MathF.PI * fc / OutputRate);
        }
        double pos = v.Pos;
        float env = v.Env, envStep = v.EnvStep, gain = v.GainNow, lp1 = v.Lp1, lp2 = v.Lp2;
        int loopLen = len - v.LoopStart;
        for (int i = 0; i < dst.Length; i++)
        {
            env += envStep;
            if (env >= 1f) { env = 1f; envStep = 0f; }
            else if (env <= 0f)
            {
                env = 0f; envStep = 0f;
                if (v.EndAtSilence) { v.Active = false; break; }
                if (v.Held) break; // holds its place until resumed
            }
            int k = (int)pos;
            float f = (float)(pos - k);
            float a = src[k];
            float b = k + 1 < len ? src[k + 1] : v.Loop ? src[v.LoopStart] : 0f;
            float s = a + (b - a) * f;
            if (lpA > 0f) { lp1 += lpA * (s - lp1); lp2 += lpA * (lp1 - lp2); s = lp2; }
            gain += (gainTarget - gain) * _gainSmooth;
            dst[i] += s * gain * env;
            pos += step;
            if (pos >= len)
            {
                if (!v.Loop) { v.Active = false; break; }
                while (pos >= len) pos -= loopLen;
            }
        }
        v.Pos = pos; v.Env = env; v.EnvStep = envStep; v.GainNow = gain; v.Lp1 = lp1; v.Lp2 = lp2;
    }

    // Look-ahead peak limiter: the gain falls to a peak's level within a fifth of the window, well before the
    // peak leaves it, and recovers over about 80 ms. The final clamp only catches what the smoothing leaves over.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float Limit(float x)
    {
        float delayed = _ring[_ringPos];
        _ring[_ringPos] = x;
        _ringPos = (_ringPos + 1) % LimiterDelay;
        float peak = 0f;
        for (int i = 0; i < LimiterDelay; i++) { float m = MathF.Abs(_ring[i]); if (m > peak) peak = m; }
        float target = peak > Ceiling ? Ceiling / peak : 1f;
        _limGain += (target - _limGain) * (target < _limGain ? _attack : _release);
        if (_limGain > 0.99999f && target >= 1f) _limGain = 1f;
        float y = delayed * _limGain;
        return System.Math.Clamp(y, -Ceiling, Ceiling);
    }
}
