using System.Runtime.CompilerServices;
using SkyBus.Engine;
using SkyBus.Engine.Audio;

namespace SkyBus.Game.Bus;

/// <summary>
/// Every sound of the game, synthesised once per process: click, horn, indicator tick, radio tunes, menu music,
/// children's cheer, crash, the rotor and turbine loop of the engine and the boarding coin (the tunes when they are
/// first played, see <see cref="Build"/>). Each clip is levelled to a loudness of its own, so the mix has room: the
/// crash loudest, the radio and the menu music well under the effects.
/// </summary>
public sealed class SoundBank
{
    private const int R = Synth.Rate;
    /// <summary>No clip peaks above −1 dBFS.</summary>
    public const float MaxPeak = 0.89f;

    public const float CrashLufs = -12f, HornLufs = -15f, CheerLufs = -15f, RadioLufs = -20f, UiLufs = -22f, CoinLufs = -21f;
    public const float EngineLufs = -17f, MenuMusicLufs = -20f;

    /// <summary>Volume of the radio until the music key turns it up to full.</summary>
    public const float RadioVolume = 0.8f;
    /// <summary>The menus' music plays this far under the music volume.</summary>
    public const float MenuMusicVolume = 0.5f;

    private static readonly Lazy<SoundBank> SharedBank = new(Build);

    /// <summary>The bank of this process, built on first use.</summary>
    public static SoundBank Shared => SharedBank.Value;

    public required AudioClip Click { get; init; }
    /// <summary>Attack, then a sustain loop held while the horn button is down; released on button-up.</summary>
    public required AudioClip Horn { get; init; }
    public required AudioClip Indicator { get; init; }
    public required AudioClip[] Radio { get; init; }
    public required AudioClip Cheer { get; init; }
    public required AudioClip Crash { get; init; }
    /// <summary>Seamless loop; played with <c>Loop</c> on and its pitch set by the engine force.</summary>
    public required AudioClip Engine { get; init; }
    public required AudioClip Coin { get; init; }
    public required AudioClip MenuMusic { get; init; }

    public IEnumerable<AudioClip> All
    {
        get
        {
            yield return Click; yield return Horn; yield return Indicator;
            foreach (var r in Radio) yield return r;
            yield return Cheer; yield return Crash; yield return Engine; yield return Coin; yield return MenuMusic;
        }
    }

    /// <summary>Gives a sound player every clip it plays, and tunes its radio to the first station.</summary>
    public void Apply(SoundManager m)
    {
        m.buttonclick = Click;
        m.HornSoundclip = Horn;
        m.hurrahSound = Cheer;
        m.signalClip = Indicator;
        m.crashclip = Crash;
        m.radiosounds = Radio;
        m.coinClip = Coin;
        if (m.source1 != null)
        {
            m.source1.Loop = true;
            m.source1.Clip ??= Radio[0];
            m.source1.Volume = RadioVolume;
        }
    }

    /// <summary>
    /// A looping music source for a menu scene, started when the scene starts. It picks the tune up where the clock
    /// of this run says it has got to, so going from one menu to the next doesn't start the music over.
    /// </summary>
    public AudioSource MenuMusicSource(EngineContext engine)
    {
        double now = engine.Time.UnscaledTime;
        double from = MenuMusicFrom.GetValue(engine, _ => new StrongBox<double>(now)).Value;
        return new AudioSource
        {
            Clip = MenuMusic, Loop = true, PlayOnShow = true, Channel = "music", Volume = MenuMusicVolume,
            StartSeconds = (float)((now - from) % MenuMusic.Length),
        };
    }

    // When each run's menu music first started; the bank is shared by every run of the process.
    private static readonly ConditionalWeakTable<EngineContext, StrongBox<double>> MenuMusicFrom = new();

    /// <summary>
    /// Builds every effect, side by side (they are independent and short). The tunes are only declared: each is
    /// made in the background when a sound device first plays it, since together they are minutes of music that
    /// took longer to make than the rest of a level's load and several times their size in working buffers.
    /// </summary>
    public static SoundBank Build()
    {
        Func<AudioClip>[] makers = { MakeClick, MakeHorn, MakeIndicator, MakeCheer, MakeCrash, MakeEngine, MakeCoin };
        var clips = new AudioClip[makers.Length];
        Parallel.For(0, makers.Length, i => clips[i] = makers[i]());
        return new SoundBank
        {
            Click = clips[0],
            Horn = clips[1],
            Indicator = clips[2],
            Cheer = clips[3],
            Crash = clips[4],
            Engine = clips[5],
            Coin = clips[6],
            Radio = new[]
            {
                Song("radio-sunny-street", 120f, RadioLufs, SunnyStreet),
                Song("radio-night-drive", 96f, RadioLufs, NightDrive),
                Song("radio-market-day", 150f, RadioLufs, MarketDay),
            },
            MenuMusic = Song("menu-town-square", 84f, MenuMusicLufs, TownSquare),
        };
    }

    /// <summary>The bank a scene of <paramref name="engine"/> uses: one the host installed as a service, else the process's.</summary>
    public static SoundBank For(EngineContext engine) => engine.Service<SoundBank>() ?? Shared;

    private static AudioClip Song(string name, float bpm, float lufs, Action<Tune> compose) =>
        new(name, Tune.SampleCount(bpm, Tune.FormBars), () =>
        {
            var t = new Tune(bpm, Tune.FormBars);
            compose(t);
            return t.Finish(lufs);
        });

    private static AudioClip Finish(string name, float[] buf, float lufs) => new(name, Level(buf, lufs), R);

    /// <summary>
    /// Scales to <paramref name="lufs"/>; where that would peak over <see cref="MaxPeak"/>, the peaks are rounded
    /// off by a soft clip and the level measured again, so a dense sound reaches its loudness without clipping.
    /// </summary>
    public static float[] Level(float[] buf, float lufs)
    {
        for (int pass = 0; pass < 8; pass++)
        {
            float now = AudioAnalysis.Lufs(buf, R);
            if (now < -150f) return buf;
            float g = MathF.Pow(10f, (lufs - now) / 20f);
            for (int i = 0; i < buf.Length; i++) buf[i] *= g;
            if (Synth.Peak(buf) <= MaxPeak) return buf;
            for (int i = 0; i < buf.Length; i++) buf[i] = MaxPeak * MathF.Tanh(buf[i] / MaxPeak);
        }
        Synth.Normalize(buf, System.Math.Min(MaxPeak, Synth.Peak(buf)));
        return buf;
    }

    // Reed-like tones a major third apart, each a slightly detuned pair. Every partial is a multiple of half a hertz,
    // so after the attack the sound repeats exactly every two seconds: that stretch is the sustain loop.
    private static AudioClip MakeHorn()
    {
        const float attack = 0.25f, loop = 2f;
        float len = attack + loop;
        var b = Synth.Buffer(len + 0.05f);
        var env = Envelope.Adsr(0.015f, 0.06f, 0.85f, 0f);
        foreach (float f in new[] { 330f, 415f })
        {
            Synth.AddTone(b, Waveform.Saw, f, 0f, len + 0.05f, 0.35f, env);
            Synth.AddTone(b, Waveform.Saw, f + 1.5f, 0f, len + 0.05f, 0.25f, env, phase: 0.3f);
            Synth.AddTone(b, Waveform.Square, f * 0.5f, 0f, len + 0.05f, 0.12f, env);
        }
        Synth.LowPass(b, 2600f);
        Synth.LowPass(b, 3200f);
        Synth.HighPass(b, 120f);
        Synth.Normalize(b, 0.9f);
        Synth.Drive(b, 1.6f);
        int start = (int)(attack * R), end = start + (int)(loop * R);
        Synth.LoopCrossfade(b, start, end, (int)(0.01f * R));
        var clip = b.AsSpan(0, end).ToArray();
        Synth.FadeIn(clip, 0.002f);
        return new AudioClip("horn", Level(clip, HornLufs), R) { SustainLoopStart = start, Release = 0.09f, DucksMusic = true };
    }

    /// <summary>
    /// Rotor slap over a turbine: a six-second loop of blade slaps (strong and weak like a two-blade rotor, each a
    /// little early or late and louder or softer, swelling and easing), a whine and a hiss. Voiced for how it is heard:
    /// the played rate is 0.55 at rest and about 0.75–0.95 at hover, and a low-pass opens with the pitch.
    /// </summary>
    private static AudioClip MakeEngine()
    {
        const float len = 6f;
        const int slaps = 78; // 13 a second at rate 1
        int n = (int)(len * R);
        var rng = new Random(51);
        var slap = new float[n + R];
        var body = new float[n + R];
        for (int k = 0; k < slaps; k++)
        {
            float t0 = k * len / slaps + ((float)rng.NextDouble() - 0.5f) * 0.008f;
            if (t0 < 0f) t0 += len;
            float swell = 1f + 0.25f * MathF.Sin(2f * MathF.PI * t0 / 3f);
            float amp = (k % 2 == 0 ? 1f : 0.7f) * swell * (0.85f + 0.3f * (float)rng.NextDouble());
            Synth.AddNoise(slap, t0, 0.09f, amp, Envelope.Perc(0.0015f, 0.014f), seed: 500 + k);
            Synth.AddTone(body, Waveform.Sine, 430f, t0, 0.08f, 0.5f * amp, Envelope.Perc(0.002f, 0.016f), freqEnd: 300f);
        }
        Fold(slap, n); Fold(body, n);
        var hiss = new float[n];
        Synth.AddNoise(hiss, 0f, len, 0.4f, Envelope.Adsr(0f, 1e-4f, 1f, 0f), seed: 61);
        var whine = new float[n];
        var flat = Envelope.Adsr(0f, 1e-4f, 1f, 0f);
        // Whole cycles in six seconds, and vibrato rates that are too, so the loop closes.
        Synth.AddTone(whine, Waveform.Sine, 2300f, 0f, len, 0.09f, flat, vibratoHz: 0.5f, vibratoDepth: 0.002f);
        Synth.AddTone(whine, Waveform.Sine, 3450f, 0f, len, 0.05f, flat, vibratoHz: 0.5f, vibratoDepth: 0.002f);
        Synth.AddTone(whine, Waveform.Triangle, 1150f, 0f, len, 0.05f, flat);
        Synth.AddTone(whine, Waveform.Triangle, 110f, 0f, len, 0.06f, flat);

        var outp = new float[n];
        Synth.Mix(outp, Periodic(slap, n, b => { var o = new float[b.Length]; Synth.AddBandPass(b, o, 900f, 1.2f, 1.4f); Synth.AddBandPass(b, o, 1900f, 2f, 0.5f); return o; }), 0, 1f);
        Synth.Mix(outp, Periodic(body, n, b => { Synth.HighPass(b, 150f); return b; }), 0, 1f);
        Synth.Mix(outp, Periodic(hiss, n, b => { Synth.HighPass(b, 2500f); Synth.HighPass(b, 2500f); Synth.LowPass(b, 7000f); return b; }), 0, 0.35f);
        Synth.Mix(outp, whine, 0, 1f);
        return new AudioClip("engine", Level(outp, EngineLufs), R)
        {
            PitchBase = 0.55f, PitchSlope = 0.75f, RestPitch = 0f,
            LowPassBase = 1500f, LowPassPerPitch = 7000f,
        };
    }

    // Events that ran past the end of a loop sound again at its start.
    private static void Fold(float[] buf, int n)
    {
        for (int i = n; i < buf.Length; i++) { buf[i - n] += buf[i]; buf[i] = 0f; }
    }

    /// <summary>
    /// Runs <paramref name="process"/> (filters with memory) over three copies of the first <paramref name="n"/>
    /// samples and keeps the middle one: the loop's steady state, which joins end to start; a 5 ms crossfade closes
    /// what is left of the seam.
    /// </summary>
    private static float[] Periodic(float[] loop, int n, Func<float[], float[]> process)
    {
        var tiled = new float[3 * n];
        for (int c = 0; c < 3; c++) System.Array.Copy(loop, 0, tiled, c * n, n);
        var done = process(tiled);
        Synth.LoopCrossfade(done, n, 2 * n, (int)(0.005f * R));
        return done.AsSpan(n, n).ToArray();
    }

    private static AudioClip MakeClick()
    {
        var b = Synth.Buffer(0.06f);
        Synth.AddNoise(b, 0f, 0.01f, 0.5f, Envelope.Perc(0.0005f, 0.0025f), seed: 11);
        Synth.AddTone(b, Waveform.Sine, 2200f, 0f, 0.05f, 0.6f, Envelope.Perc(0.0005f, 0.008f));
        Synth.AddTone(b, Waveform.Sine, 1100f, 0f, 0.06f, 0.35f, Envelope.Perc(0.0005f, 0.012f));
        Synth.HighPass(b, 300f);
        return Finish("click", b, UiLufs);
    }

    // A relay: a bright tick, then a duller tock as it falls back.
    private static AudioClip MakeIndicator()
    {
        var b = Synth.Buffer(0.16f);
        Synth.AddNoise(b, 0f, 0.006f, 0.4f, Envelope.Perc(0.0003f, 0.0015f), seed: 21);
        Synth.AddTone(b, Waveform.Sine, 3100f, 0f, 0.03f, 0.5f, Envelope.Perc(0.0003f, 0.004f));
        Synth.AddTone(b, Waveform.Sine, 1450f, 0f, 0.05f, 0.4f, Envelope.Perc(0.0003f, 0.01f));
        Synth.AddNoise(b, 0.075f, 0.005f, 0.2f, Envelope.Perc(0.0003f, 0.0015f), seed: 22);
        Synth.AddTone(b, Waveform.Sine, 820f, 0.075f, 0.08f, 0.35f, Envelope.Perc(0.0005f, 0.014f));
        Synth.HighPass(b, 250f);
        return Finish("indicator", b, UiLufs);
    }

    private static AudioClip MakeCoin()
    {
        var b = Synth.Buffer(0.75f);
        Synth.AddTone(b, Waveform.Sine, 987.8f, 0f, 0.08f, 0.6f, Envelope.Perc(0.001f, 0.05f));
        Synth.AddTone(b, Waveform.Sine, 1975.5f, 0f, 0.08f, 0.2f, Envelope.Perc(0.001f, 0.03f));
        Synth.AddTone(b, Waveform.Sine, 1318.5f, 0.075f, 0.67f, 0.7f, Envelope.Perc(0.001f, 0.22f));
        Synth.AddTone(b, Waveform.Sine, 2637f, 0.075f, 0.5f, 0.22f, Envelope.Perc(0.001f, 0.1f));
        Synth.AddTone(b, Waveform.Sine, 3955.5f, 0.075f, 0.3f, 0.08f, Envelope.Perc(0.001f, 0.05f));
        return Finish("coin", b, CoinLufs);
    }

    // Broadband smash, a low thump under it, a few inharmonic metal rings and a second clatter of debris.
    private static AudioClip MakeCrash()
    {
        const float len = 1.6f;
        var b = Synth.Buffer(len);
        var bright = Synth.Buffer(len);
        Synth.AddNoise(bright, 0f, 0.5f, 0.8f, Envelope.Perc(0.001f, 0.07f), seed: 31);
        Synth.AddNoise(bright, 0.22f, 0.4f, 0.35f, Envelope.Perc(0.002f, 0.06f), seed: 32);
        Synth.AddNoise(bright, 0.41f, 0.3f, 0.2f, Envelope.Perc(0.002f, 0.05f), seed: 33);
        Synth.HighPass(bright, 900f);
        var dark = Synth.Buffer(len);
        Synth.AddNoise(dark, 0f, 1.5f, 0.9f, Envelope.Perc(0.002f, 0.35f), seed: 34);
        Synth.LowPass(dark, 700f);
        Synth.LowPass(dark, 900f);
        Synth.Mix(b, bright, 0, 0.9f);
        Synth.Mix(b, dark, 0, 1.6f);
        Synth.AddTone(b, Waveform.Sine, 95f, 0f, 0.7f, 0.9f, Envelope.Perc(0.002f, 0.2f), freqEnd: 30f);
        Synth.AddTone(b, Waveform.Triangle, 55f, 0.01f, 0.5f, 0.4f, Envelope.Perc(0.004f, 0.15f));
        float[] ring = { 437f, 1033f, 1781f, 2711f, 3397f };
        for (int i = 0; i < ring.Length; i++)
            Synth.AddTone(b, Waveform.Sine, ring[i], 0.005f * i, 1.2f, 0.12f / (1 + 0.4f * i), Envelope.Perc(0.001f, 0.35f - 0.05f * i));
        Synth.Normalize(b, 0.95f);
        Synth.Drive(b, 1.8f);
        return Finish("crash", b, CrashLufs);
    }

    /// <summary>A crowd of children: many detuned voices through vowel formants, each with its own rise and onset.</summary>
    private static AudioClip MakeCheer()
    {
        const float len = 2.3f;
        var rng = new Random(41);
        var b = Synth.Buffer(len);
        // Children's "aah" and "eeh" formants (F1, F2, F3).
        float[][] vowels = { new[] { 1000f, 1650f, 3300f }, new[] { 880f, 1900f, 3100f }, new[] { 640f, 2500f, 3500f } };
        const int voices = 20;
        for (int v = 0; v < voices; v++)
        {
            float f0 = 270f + (float)rng.NextDouble() * 230f;
            float onset = (float)rng.NextDouble() * 0.45f;
            float vl = 0.9f + (float)rng.NextDouble() * 0.8f;
            if (onset + vl > len - 0.05f) vl = len - 0.05f - onset;
            var src = Synth.Buffer(vl);
            Synth.AddTone(src, Waveform.Saw, f0 * 0.88f, 0f, vl, 0.5f, Envelope.Adsr(0.05f, 0.25f, 0.75f, vl * 0.35f),
                freqEnd: f0 * (1.12f + 0.2f * (float)rng.NextDouble()),
                vibratoHz: 5f + 2.5f * (float)rng.NextDouble(), vibratoDepth: 0.015f + 0.02f * (float)rng.NextDouble(),
                phase: (float)rng.NextDouble());
            var voice = new float[src.Length];
            var fm = vowels[rng.Next(vowels.Length)];
            float shift = 0.9f + 0.2f * (float)rng.NextDouble();
            Synth.AddBandPass(src, voice, fm[0] * shift, 6f, 1.0f);
            Synth.AddBandPass(src, voice, fm[1] * shift, 8f, 0.6f);
            Synth.AddBandPass(src, voice, fm[2] * shift, 10f, 0.25f);
            Synth.MixAt(b, voice, onset, 0.5f + 0.5f * (float)rng.NextDouble());
        }
        // Breath and claps of the crowd under the voices.
        var bed = Synth.Buffer(len);
        Synth.AddNoise(bed, 0f, len, 0.5f, Envelope.Adsr(0.15f, 0.4f, 0.6f, 0.9f), seed: 42);
        var air = new float[bed.Length];
        Synth.AddBandPass(bed, air, 1800f, 1.2f, 0.25f);
        Synth.Mix(b, air, 0);
        for (int c = 0; c < 14; c++)
            Synth.AddNoise(b, 0.2f + (float)rng.NextDouble() * 1.6f, 0.03f, 0.25f, Envelope.Perc(0.0005f, 0.006f), seed: 100 + c);
        Synth.HighPass(b, 150f);
        Synth.FadeEnds(b, 0.01f);
        return Finish("cheer", b, CheerLufs);
    }

    // ---- radio tunes and menu music ----

    /// <summary>
    /// A tune of whole bars in 4/4 and its instrument layers. Its length is exactly its bars, with no silent tail, so
    /// a loop lands on the first downbeat; the last bar's notes die away inside it.
    /// </summary>
    private sealed class Tune
    {
        public readonly float Spb;
        public readonly int Bars;
        public readonly float[] Mix, Drums, Hats, Snares;
        private int _seed = 1000;

        /// <summary>Every tune is 32 bars: A, B, A and an ending (or A B A B), eight bars each.</summary>
        public const int FormBars = 32;

        public Tune(float bpm, int bars)
        {
            Spb = 60f / bpm;
            Bars = bars;
            int n = SampleCount(bpm, bars);
            Mix = new float[n]; Drums = new float[n]; Hats = new float[n]; Snares = new float[n];
        }

        public static int SampleCount(float bpm, int bars) => Synth.SamplesFor(bars * 4 * (60f / bpm));

        public void Note(Waveform w, float beat, float beatsLong, int midi, float amp, Envelope env, float vib = 0f) =>
            Synth.AddTone(Mix, w, Hz(midi), beat * Spb, beatsLong * Spb, amp, env, vibratoHz: 5.5f, vibratoDepth: vib);

        public void Kick(float beat, float amp = 0.9f) =>
            Synth.AddTone(Drums, Waveform.Sine, 140f, beat * Spb, 0.28f, amp, Envelope.Perc(0.001f, 0.09f), freqEnd: 45f);

        public void Snare(float beat, float amp = 0.5f)
        {
            Synth.AddNoise(Snares, beat * Spb, 0.2f, amp, Envelope.Perc(0.001f, 0.05f), _seed++);
            Synth.AddTone(Drums, Waveform.Triangle, 190f, beat * Spb, 0.12f, amp * 0.5f, Envelope.Perc(0.001f, 0.03f));
        }

        public void Hat(float beat, float amp = 0.2f) =>
            Synth.AddNoise(Hats, beat * Spb, 0.06f, amp, Envelope.Perc(0.0005f, 0.012f), _seed++);

        /// <summary>A snare run over the last beat of a bar, leading into the next section.</summary>
        public void Fill(int bar, float amp = 0.3f)
        {
            for (int i = 0; i < 4; i++) Snare(bar * 4 + 3 + i * 0.25f, amp * (0.6f + 0.15f * i));
        }

        /// <summary>Melody from tokens one step long each: a note name ("F#5"), "-" to hold the previous note, "." for a rest.</summary>
        public void Melody(string tokens, float stepBeats, Waveform w, float amp, Envelope env, float startBeat = 0f, float vib = 0f)
        {
            var parts = tokens.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int i = 0; i < parts.Length; i++)
            {
                if (parts[i] == "-" || parts[i] == ".") continue;
                int steps = 1;
                while (i + steps < parts.Length && parts[i + steps] == "-") steps++;
                Note(w, startBeat + i * stepBeats, steps * stepBeats * 0.95f, ParseNote(parts[i]), amp, env, vib);
            }
        }

        /// <summary>The lead over the 32 bars: section A, section B, A again, and the ending, eight bars each.</summary>
        public void Form(string a, string b, string end, Waveform w, float amp, Envelope env, float vib = 0f)
        {
            Melody(a, 0.5f, w, amp, env, 0f, vib);
            Melody(b, 0.5f, w, amp * 0.92f, env, 32f, vib);
            Melody(a, 0.5f, w, amp, env, 64f, vib);
            Melody(end, 0.5f, w, amp, env, 96f, vib);
        }

        /// <summary>The home chord rung out over the last bar, with its root in the bass and a last kick.</summary>
        public void HomeChord(Chord c, float amp, float bassAmp, int bassOctave)
        {
            float beat = (Bars - 1) * 4;
            foreach (int n in c.Notes) Note(Waveform.Square, beat, 4f, n, amp, Ring);
            Note(Waveform.Saw, beat, 4f, c.Bass + 12 * bassOctave, bassAmp, Ring);
            Kick(beat, 0.8f);
        }

        /// <summary>Mixes the layers down and levels the mix: the tune's samples.</summary>
        public float[] Finish(float lufs)
        {
            Synth.HighPass(Hats, 5000f);
            Synth.HighPass(Hats, 5000f);
            Synth.HighPass(Snares, 1200f);
            Synth.Mix(Mix, Drums, 0);
            Synth.Mix(Mix, Hats, 0);
            Synth.Mix(Mix, Snares, 0);
            Synth.LowPass(Mix, 7000f);
            // Nothing under 20 Hz: a speaker can't play it and it only eats headroom.
            Synth.HighPass(Mix, 20f);
            Synth.FadeEnds(Mix, 0.01f);
            return Level(Mix, lufs);
        }
    }

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static int ParseNote(string s)
    {
        int semi = PitchClass(s, out int i);
        int octave = s[i] - '0';
        return 12 * (octave + 1) + semi;
    }

    private static int PitchClass(string s, out int next)
    {
        int semi = s[0] switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => throw new FormatException($"bad note \"{s}\"") };
        next = 1;
        if (next < s.Length && s[next] == '#') { semi++; next++; }
        else if (next < s.Length && s[next] == 'b') { semi--; next++; }
        return (semi + 12) % 12;
    }

    /// <summary>A chord by name ("C", "Am", "F#m", "G7", "Bdim"): its root for the bass (octave 2) and its notes around middle C.</summary>
    private readonly record struct Chord(int Bass, int[] Notes)
    {
        public static Chord Parse(string name)
        {
            int pc = PitchClass(name, out int i);
            string q = name[i..];
            int third = q.StartsWith('m') && !q.StartsWith("maj") ? 3 : 4;
            int fifth = q == "dim" ? 6 : 7;
            if (q == "dim") third = 3;
            int root = 55 + (pc + 5) % 12; // G3 … F#4
            var notes = q.EndsWith('7') ? new[] { root, root + third, root + fifth, root + 10 } : new[] { root, root + third, root + fifth };
            return new Chord(36 + pc, notes);
        }

        public static Chord[] Bars(string names) =>
            System.Array.ConvertAll(names.Split(' ', StringSplitOptions.RemoveEmptyEntries), Parse);
    }

    private static readonly Envelope Pluck = Envelope.Adsr(0.005f, 0.12f, 0.5f, 0.05f);
    private static readonly Envelope Stab = Envelope.Perc(0.003f, 0.07f);
    private static readonly Envelope Pad = Envelope.Adsr(0.25f, 0.5f, 0.7f, 0.4f);
    private static readonly Envelope Ring = Envelope.Perc(0.005f, 0.5f);

    // Bright pop in C major, 120 bpm, A B A and an ending: off-beat chord stabs, busy bass, a pulse-wave lead.
    private static void SunnyStreet(Tune t)
    {
        var chords = Chord.Bars("C G Am F C G F G  Am F C G Am F Dm G  C G Am F C G F G  F G Em Am F G C C");
        const string a = "E5 - G5 - C6 - B5 A5  G5 - D5 - G5 A5 B5 -  A5 - E5 - A5 G5 E5 C5  F5 - A5 - G5 - - .  " +
                         "E5 - G5 - C6 - B5 A5  G5 - D5 - G5 - B5 -  A5 - F5 - C5 - A4 -  B4 - D5 - G5 - - .";
        const string b = "C5 - E5 - A5 - - G5  F5 - A5 - C6 - A5 -  G5 - E5 - C5 - E5 -  D5 - - - B4 - - .  " +
                         "C5 - E5 - A5 - C6 -  A5 - F5 - C5 - F5 -  F5 - A5 - D5 - F5 -  G5 - B5 - D6 - - .";
        const string end = "A5 - C6 - A5 - F5 -  B5 - D6 - B5 - G5 -  G5 - E5 - B4 - E5 -  A5 - - - E5 - C5 -  " +
                           "C5 - F5 - A5 - C6 -  D6 - B5 - G5 - D5 -  E5 - - - - - - -  C5 - - - - - . .";
        t.Form(a, b, end, Waveform.Pulse25, 0.22f, Pluck);
        for (int bar = 0; bar < 31; bar++)
        {
            var c = chords[bar];
            bool bSection = bar is >= 8 and < 16;
            for (int e = 0; e < 8; e++)
            {
                float beat = bar * 4 + e * 0.5f;
                t.Note(Waveform.Saw, beat, 0.45f, c.Bass + (e % 2 == 1 ? 12 : 0), 0.22f, Pluck);
                if (e % 2 == 1 && !bSection) foreach (int n in c.Notes) t.Note(Waveform.Square, beat, 0.3f, n, 0.06f, Stab);
                t.Hat(beat, e % 2 == 1 ? 0.22f : 0.12f);
            }
            // The middle section holds its chords as pads over half-time drums.
            if (bSection) foreach (int n in c.Notes) t.Note(Waveform.Saw, bar * 4, 4f, n, 0.05f, Pad);
            t.Kick(bar * 4);
            if (!bSection) { t.Kick(bar * 4 + 2); t.Kick(bar * 4 + 2.5f, 0.6f); t.Snare(bar * 4 + 1); t.Snare(bar * 4 + 3); }
            else t.Snare(bar * 4 + 2);
            if (bar % 8 == 7) t.Fill(bar);
        }
        t.HomeChord(chords[31], 0.07f, 0.25f, 0);
    }

    // Slow, dreamy A minor at 96 bpm, A B A and an ending: triangle arpeggios over a soft pad and a sine bass, a sung lead.
    private static void NightDrive(Tune t)
    {
        var chords = Chord.Bars("Am F C G Am F C E  Dm Am F C Dm Am E E  Am F C G Am F C E  F G Em Am F E Am Am");
        const string a = "E5 - - D5 C5 - B4 -  A4 - - C5 E5 - - -  G5 - - E5 C5 - D5 -  B4 - - - . . . .  " +
                         "E5 - - D5 C5 - B4 -  A4 - - C5 F5 - - -  E5 - - C5 G4 - C5 -  B4 - - - G#4 - - .";
        const string b = "F5 - - E5 D5 - A4 -  C5 - - B4 A4 - - -  A4 - C5 - F5 - E5 -  E5 - - - . . G4 -  " +
                         "F5 - - E5 D5 - F5 -  E5 - - C5 A4 - - -  B4 - - C5 D5 - E5 -  G#4 - - - B4 - - .";
        const string end = "C5 - - A4 F5 - - -  D5 - - B4 G5 - - -  E5 - - B4 G4 - B4 -  A4 - - C5 E5 - - -  " +
                           "F5 - - E5 D5 - C5 -  B4 - - G#4 E5 - - -  A4 - - - - - - -  - - - - . . . .";
        var lead = Envelope.Adsr(0.04f, 0.2f, 0.8f, 0.15f);
        t.Form(a, b, end, Waveform.Sine, 0.3f, lead, vib: 0.012f);
        int[] order = { 0, 1, 2, 3, 2, 1, 0, 1, 2, 3, 2, 1, 0, 1, 2, 1 };
        for (int bar = 0; bar < 32; bar++)
        {
            var c = chords[bar];
            bool last = bar == 31;
            int[] arp = { c.Notes[0] + 12, c.Notes[1] + 12, c.Notes[2] + 12, c.Notes[0] + 24 };
            for (int s = 0; s < (last ? 4 : 16); s++)
                t.Note(Waveform.Triangle, bar * 4 + s * 0.25f, 0.24f, arp[order[s]], 0.12f, Stab);
            foreach (int n in c.Notes.AsSpan(1, 2)) t.Note(Waveform.Saw, bar * 4, 4f, n, 0.06f, Pad);
            t.Note(Waveform.Sine, bar * 4, last ? 4f : 3.8f, c.Bass + 12, 0.45f, Envelope.Adsr(0.02f, 0.6f, 0.6f, last ? 1.5f : 0.3f));
            if (last) { t.Kick(bar * 4, 0.55f); continue; }
            // The middle section drops the kick to every other beat.
            bool bSection = bar is >= 8 and < 16;
            for (int q = 0; q < 4; q++) { if (!bSection || q % 2 == 0) t.Kick(bar * 4 + q, 0.55f); t.Hat(bar * 4 + q + 0.5f, 0.12f); }
            t.Snare(bar * 4 + 3, 0.25f);
            if (bar % 8 == 7) t.Fill(bar, 0.18f);
        }
    }

    // A quick oom-pah in D major at 150 bpm, A B A and an ending: bass on the beat, chords on the off-beat, a square lead.
    private static void MarketDay(Tune t)
    {
        var chords = Chord.Bars("D A G A D G A D  G D A D G D E A  D A G A D G A D  G A D Bm G A D D");
        const string a = "F#5 A5 D6 A5 F#5 A5 D6 -  E5 A5 C#6 A5 E5 A5 C#6 -  D5 G5 B5 G5 D5 G5 B5 -  C#5 E5 A5 E5 C#5 E5 A5 -  " +
                         "D6 C#6 B5 A5 G5 F#5 E5 D5  B4 D5 G5 B5 D6 - B5 -  C#5 E5 A5 C#6 E6 - C#6 -  D6 - A5 - D5 - - .";
        const string b = "B5 - B5 A5 G5 - D5 -  A5 - A5 G5 F#5 - D5 -  E5 F#5 G5 A5 C#6 - A5 -  F#5 - D5 - A4 - - -  " +
                         "B5 - B5 C#6 D6 - B5 -  A5 - F#5 - D5 - F#5 -  G#5 - E5 - B4 - E5 -  A5 - - - C#6 - - .";
        const string end = "D6 - B5 - G5 - B5 -  C#6 - A5 - E5 - C#6 -  D6 - A5 - F#5 - A5 -  B5 - F#5 - D5 - B4 -  " +
                           "G5 - B5 - D6 - B5 -  A5 - C#6 - E6 - C#6 -  D6 - - - - - - -  D5 - . . . . . .";
        t.Form(a, b, end, Waveform.Square, 0.13f, Pluck);
        for (int bar = 0; bar < 31; bar++)
        {
            var c = chords[bar];
            for (int q = 0; q < 4; q++)
            {
                float beat = bar * 4 + q;
                t.Note(Waveform.Saw, beat, 0.4f, c.Bass + 12 + (q % 2 == 1 ? 7 : 0), 0.25f, Stab);
                foreach (int n in c.Notes) t.Note(Waveform.Square, beat + 0.5f, 0.3f, n, 0.05f, Stab);
                t.Hat(beat + 0.5f, 0.18f);
                t.Hat(beat, 0.08f);
            }
            t.Kick(bar * 4, 0.8f); t.Kick(bar * 4 + 2, 0.8f);
            t.Snare(bar * 4 + 1, 0.35f); t.Snare(bar * 4 + 3, 0.35f);
            if (bar % 8 == 7) t.Fill(bar, 0.25f);
        }
        t.HomeChord(chords[31], 0.06f, 0.28f, 1);
    }

    // The menus' own music: a calm F major at 84 bpm, A B A B, arpeggios and a pad, a lead only in the B sections.
    private static void TownSquare(Tune t)
    {
        var chords = Chord.Bars("F C Dm Bb F C Bb C  Dm Bb F C Gm C F F  F C Dm Bb F C Bb C  Dm Bb F C Gm C F F");
        const string b = "A5 - - - G5 - F5 -  F5 - - - D5 - - -  C5 - - - F5 - A5 -  G5 - - - - - . .  " +
                         "D5 - - - F5 - A5 -  G5 - - - E5 - C5 -  F5 - - - - - - -  - - - - . . . .";
        var lead = Envelope.Adsr(0.06f, 0.3f, 0.7f, 0.3f);
        t.Melody(b, 0.5f, Waveform.Sine, 0.22f, lead, 32f, vib: 0.01f);
        t.Melody(b, 0.5f, Waveform.Sine, 0.22f, lead, 96f, vib: 0.01f);
        int[] order = { 0, 1, 2, 1, 3, 1, 2, 1 };
        for (int bar = 0; bar < 32; bar++)
        {
            var c = chords[bar];
            bool home = bar is 15 or 31;
            int[] arp = { c.Notes[0] + 12, c.Notes[1] + 12, c.Notes[2] + 12, c.Notes[0] + 24 };
            for (int s = 0; s < (home ? 1 : 8); s++)
                t.Note(Waveform.Triangle, bar * 4 + s * 0.5f, home ? 4f : 0.45f, arp[order[s]], 0.1f, home ? Ring : Pluck);
            foreach (int n in c.Notes) t.Note(Waveform.Saw, bar * 4, 4f, n - 12, 0.035f, Pad);
            t.Note(Waveform.Sine, bar * 4, home ? 4f : 3.8f, c.Bass + 12, 0.35f, Envelope.Adsr(0.03f, 0.6f, 0.6f, home ? 1.5f : 0.4f));
            if (!home) { t.Hat(bar * 4 + 1, 0.06f); t.Hat(bar * 4 + 3, 0.06f); }
        }
    }
}
