using SkyBus.Engine.Audio;

namespace SkyBus.Game.Bus;

/// <summary>
/// Every sound of the game, synthesised once per process: click, horn, indicator tick, radio tunes, children's
/// cheer, crash, the rotor loop of the engine and the boarding coin.
/// </summary>
public sealed class SoundBank
{
    private const int R = Synth.Rate;
    private const float Headroom = 0.85f;

    private static readonly Lazy<SoundBank> SharedBank = new(Build);

    /// <summary>The bank of this process, built on first use.</summary>
    public static SoundBank Shared => SharedBank.Value;

    public required AudioClip Click { get; init; }
    public required AudioClip Horn { get; init; }
    public required AudioClip Indicator { get; init; }
    public required AudioClip[] Radio { get; init; }
    public required AudioClip Cheer { get; init; }
    public required AudioClip Crash { get; init; }
    /// <summary>Seamless loop; played with <c>Loop</c> on and its pitch set by the engine force.</summary>
    public required AudioClip Engine { get; init; }
    public required AudioClip Coin { get; init; }

    public IEnumerable<AudioClip> All
    {
        get
        {
            yield return Click; yield return Horn; yield return Indicator;
            foreach (var r in Radio) yield return r;
            yield return Cheer; yield return Crash; yield return Engine; yield return Coin;
        }
    }

    /// <summary>Gives a sound player every clip it plays.</summary>
    public void Apply(SoundManager m)
    {
        m.buttonclick = Click;
        m.HornSoundclip = Horn;
        m.hurrahSound = Cheer;
        m.signalClip = Indicator;
        m.crashclip = Crash;
        m.radiosounds = Radio;
    }

    /// <summary>Builds every clip; the clips are independent, so they are made side by side.</summary>
    public static SoundBank Build()
    {
        Func<AudioClip>[] makers =
        {
            MakeClick, MakeHorn, MakeIndicator, MakeSunnyStreet, MakeNightDrive, MakeMarketDay,
            MakeCheer, MakeCrash, MakeEngine, MakeCoin,
        };
        var clips = new AudioClip[makers.Length];
        Parallel.For(0, makers.Length, i => clips[i] = makers[i]());
        return new SoundBank
        {
            Click = clips[0],
            Horn = clips[1],
            Indicator = clips[2],
            Radio = new[] { clips[3], clips[4], clips[5] },
            Cheer = clips[6],
            Crash = clips[7],
            Engine = clips[8],
            Coin = clips[9],
        };
    }

    private static AudioClip Finish(string name, float[] buf, float peak = Headroom)
    {
        Synth.Normalize(buf, peak);
        return new AudioClip(name, buf, R);
    }

    private static AudioClip MakeClick()
    {
        var b = Synth.Buffer(0.06f);
        Synth.AddNoise(b, 0f, 0.01f, 0.5f, Envelope.Perc(0.0005f, 0.0025f), seed: 11);
        Synth.AddTone(b, Waveform.Sine, 2200f, 0f, 0.05f, 0.6f, Envelope.Perc(0.0005f, 0.008f));
        Synth.AddTone(b, Waveform.Sine, 1100f, 0f, 0.06f, 0.35f, Envelope.Perc(0.0005f, 0.012f));
        Synth.HighPass(b, 300f);
        return Finish("click", b, 0.7f);
    }

    // Two reed-like tones a major third apart, each a slightly detuned pair, gently saturated.
    private static AudioClip MakeHorn()
    {
        const float len = 2.4f;
        var b = Synth.Buffer(len);
        var env = Envelope.Adsr(0.015f, 0.06f, 0.85f, 0.08f);
        foreach (float f in new[] { 330f, 415.3f })
        {
            Synth.AddTone(b, Waveform.Saw, f, 0f, len, 0.35f, env);
            Synth.AddTone(b, Waveform.Saw, f * 1.004f, 0f, len, 0.25f, env, phase: 0.3f);
            Synth.AddTone(b, Waveform.Square, f * 0.5f, 0f, len, 0.12f, env);
        }
        Synth.LowPass(b, 2600f);
        Synth.LowPass(b, 3200f);
        Synth.HighPass(b, 120f);
        Synth.Normalize(b, 0.9f);
        Synth.Drive(b, 1.6f);
        return Finish("horn", b, 0.8f);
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
        return Finish("indicator", b, 0.6f);
    }

    private static AudioClip MakeCoin()
    {
        var b = Synth.Buffer(0.75f);
        Synth.AddTone(b, Waveform.Sine, 987.8f, 0f, 0.08f, 0.6f, Envelope.Perc(0.001f, 0.05f));
        Synth.AddTone(b, Waveform.Sine, 1975.5f, 0f, 0.08f, 0.2f, Envelope.Perc(0.001f, 0.03f));
        Synth.AddTone(b, Waveform.Sine, 1318.5f, 0.075f, 0.67f, 0.7f, Envelope.Perc(0.001f, 0.22f));
        Synth.AddTone(b, Waveform.Sine, 2637f, 0.075f, 0.5f, 0.22f, Envelope.Perc(0.001f, 0.1f));
        Synth.AddTone(b, Waveform.Sine, 3955.5f, 0.075f, 0.3f, 0.08f, Envelope.Perc(0.001f, 0.05f));
        return Finish("coin", b, 0.75f);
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
        return Finish("crash", b, 0.88f);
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
        return Finish("cheer", b);
    }

    /// <summary>
    /// One second holding exactly 20 blade thumps (alternately strong and weak, like a two-blade rotor) over a
    /// turbine whine whose partials complete whole cycles, so the loop joins without a seam.
    /// </summary>
    private static AudioClip MakeEngine()
    {
        const float len = 1.0f;
        const int thumps = 20;
        const float period = len / thumps;
        var b = new float[R]; // exactly one second
        var whoosh = new float[R];
        for (int k = 0; k < thumps; k++)
        {
            float t0 = k * period;
            float amp = k % 2 == 0 ? 1f : 0.72f;
            Synth.AddTone(b, Waveform.Sine, 160f, t0, period, 0.8f * amp, Envelope.Perc(0.002f, 0.013f), freqEnd: 100f);
            Synth.AddNoise(whoosh, t0, period, 0.9f * amp, Envelope.Perc(0.004f, 0.011f), seed: 51 + k);
        }
        Synth.LowPass(whoosh, 1400f);
        Synth.HighPass(whoosh, 200f);
        Synth.Mix(b, whoosh, 0, 0.8f);
        Synth.AddTone(b, Waveform.Triangle, 220f, 0f, len, 0.12f, Envelope.Adsr(0f, 1e-4f, 1f, 0f));
        Synth.AddTone(b, Waveform.Sine, 880f, 0f, len, 0.05f, Envelope.Adsr(0f, 1e-4f, 1f, 0f));
        Synth.AddTone(b, Waveform.Sine, 1320f, 0f, len, 0.025f, Envelope.Adsr(0f, 1e-4f, 1f, 0f));
        return Finish("engine", b, 0.8f);
    }

    // ---- radio tunes ----

    private sealed class Tune(float bpm, float beats)
    {
        public readonly float Spb = 60f / bpm;
        public readonly float[] Mix = Synth.Buffer(beats * 60f / bpm + 0.6f);
        public readonly float[] Drums = Synth.Buffer(beats * 60f / bpm + 0.6f);
        public readonly float[] Hats = Synth.Buffer(beats * 60f / bpm + 0.6f);
        public readonly float[] Snares = Synth.Buffer(beats * 60f / bpm + 0.6f);
        private int _seed = 1000;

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

        public AudioClip Finish(string name)
        {
            Synth.HighPass(Hats, 5000f);
            Synth.HighPass(Hats, 5000f);
            Synth.HighPass(Snares, 1200f);
            Synth.Mix(Mix, Drums, 0);
            Synth.Mix(Mix, Hats, 0);
            Synth.Mix(Mix, Snares, 0);
            Synth.LowPass(Mix, 7000f);
            Synth.FadeEnds(Mix, 0.01f);
            return SoundBank.Finish(name, Mix, 0.8f);
        }
    }

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static int ParseNote(string s)
    {
        int semi = s[0] switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => throw new FormatException($"bad note \"{s}\"") };
        int i = 1;
        if (s[i] == '#') { semi++; i++; }
        else if (s[i] == 'b') { semi--; i++; }
        int octave = s[i] - '0';
        return 12 * (octave + 1) + semi;
    }

    private static readonly Envelope Pluck = Envelope.Adsr(0.005f, 0.12f, 0.5f, 0.05f);
    private static readonly Envelope Stab = Envelope.Perc(0.003f, 0.07f);
    private static readonly Envelope Pad = Envelope.Adsr(0.25f, 0.5f, 0.7f, 0.4f);

    // Bright pop in C major, 120 bpm: C G Am F, off-beat chord stabs, busy bass.
    private static AudioClip MakeSunnyStreet()
    {
        var t = new Tune(120f, 16f);
        t.Melody("E5 - G5 - C6 - B5 A5  G5 - D5 - G5 A5 B5 -  A5 - E5 - A5 G5 E5 C5  F5 - A5 - G5 - - .", 0.5f, Waveform.Pulse25, 0.22f, Pluck);
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 55, 59, 62 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 } };
        int[] roots = { 36, 43, 45, 41 };
        for (int bar = 0; bar < 4; bar++)
        {
            for (int e = 0; e < 8; e++)
            {
                float beat = bar * 4 + e * 0.5f;
                t.Note(Waveform.Saw, beat, 0.45f, roots[bar] + (e % 2 == 1 ? 12 : 0), 0.22f, Pluck);
                if (e % 2 == 1) foreach (int n in chords[bar]) t.Note(Waveform.Square, beat, 0.3f, n, 0.06f, Stab);
                t.Hat(beat, e % 2 == 1 ? 0.22f : 0.12f);
            }
            t.Kick(bar * 4); t.Kick(bar * 4 + 2); t.Kick(bar * 4 + 2.5f, 0.6f);
            t.Snare(bar * 4 + 1); t.Snare(bar * 4 + 3);
        }
        return t.Finish("radio-sunny-street");
    }

    // Slow, dreamy A minor at 96 bpm: triangle arpeggios over a soft pad and a sine bass, a sung lead with vibrato.
    private static AudioClip MakeNightDrive()
    {
        var t = new Tune(96f, 16f);
        int[][] arps = { new[] { 69, 72, 76, 81 }, new[] { 65, 69, 72, 77 }, new[] { 72, 76, 79, 84 }, new[] { 67, 71, 74, 79 } };
        int[] roots = { 45, 41, 48, 43 };
        int[] order = { 0, 1, 2, 3, 2, 1, 0, 1, 2, 3, 2, 1, 0, 1, 2, 1 };
        for (int bar = 0; bar < 4; bar++)
        {
            for (int s = 0; s < 16; s++)
                t.Note(Waveform.Triangle, bar * 4 + s * 0.25f, 0.24f, arps[bar][order[s]], 0.12f, Stab);
            foreach (int n in arps[bar].AsSpan(1, 2)) t.Note(Waveform.Saw, bar * 4, 4f, n - 12, 0.06f, Pad);
            t.Note(Waveform.Sine, bar * 4, 3.8f, roots[bar], 0.45f, Envelope.Adsr(0.02f, 0.6f, 0.6f, 0.3f));
            for (int q = 0; q < 4; q++) { t.Kick(bar * 4 + q, 0.55f); t.Hat(bar * 4 + q + 0.5f, 0.12f); }
            t.Snare(bar * 4 + 3, 0.25f);
        }
        t.Melody("E5 - - D5 C5 - B4 -  A4 - - C5 E5 - - -  G5 - - E5 C5 - D5 -  B4 - - - . . . .", 0.5f, Waveform.Sine, 0.3f,
            Envelope.Adsr(0.04f, 0.2f, 0.8f, 0.15f), vib: 0.012f);
        return t.Finish("radio-night-drive");
    }

    // A quick oom-pah in D major at 150 bpm: bass on the beat, chords on the off-beat, a square-wave lead.
    private static AudioClip MakeMarketDay()
    {
        var t = new Tune(150f, 24f);
        t.Melody("F#5 A5 D6 A5 F#5 A5 D6 -  E5 A5 C#6 A5 E5 A5 C#6 -  D5 G5 B5 G5 D5 G5 B5 -  C#5 E5 A5 E5 C#5 E5 A5 -  " +
                 "D6 C#6 B5 A5 G5 F#5 E5 D5  E5 - C#5 - D5 - - .", 0.5f, Waveform.Square, 0.13f, Pluck);
        int[][] chords = { new[] { 62, 66, 69 }, new[] { 61, 64, 69 }, new[] { 62, 67, 71 }, new[] { 61, 64, 69 }, new[] { 62, 66, 69 }, new[] { 62, 66, 69 } };
        int[] roots = { 38, 45, 43, 45, 38, 38 };
        for (int bar = 0; bar < 6; bar++)
        {
            for (int q = 0; q < 4; q++)
            {
                float beat = bar * 4 + q;
                t.Note(Waveform.Saw, beat, 0.4f, roots[bar] + (q % 2 == 1 ? 7 : 0), 0.25f, Stab);
                foreach (int n in chords[bar]) t.Note(Waveform.Square, beat + 0.5f, 0.3f, n, 0.05f, Stab);
                t.Hat(beat + 0.5f, 0.18f);
                t.Hat(beat, 0.08f);
            }
            t.Kick(bar * 4, 0.8f); t.Kick(bar * 4 + 2, 0.8f);
            t.Snare(bar * 4 + 1, 0.35f); t.Snare(bar * 4 + 3, 0.35f);
        }
        return t.Finish("radio-market-day");
    }
}
