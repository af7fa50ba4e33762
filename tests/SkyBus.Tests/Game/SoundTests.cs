/*
 * Checks the sound player's calls on a headless bus rig, then measures the sound bank's clips,
 * both as stored samples and as a Mixer renders them. Two tables drive the clip tests, one with
 * loudness and looping and one with the closing note, and Clip finds their names in the shared
 * bank. The tests of the engine's tone and of the indicator drive a Mixer directly without a
 * scene, while the radio's loop is heard through the rig with an Ear. Levels are compared in LUFS,
 * dBFS or shares of a frequency band, so the limits are tolerances and not exact samples.
 */
using SkyBus.Engine.Audio;
using SkyBus.Game.Bus;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

/// <summary>The sound player's calls and the clips of the sound bank, measured as files and as played by the mixer.</summary>
public class SoundTests
{
    /// <summary>
    /// Each array lists what successive presses play, with -1 for a press that starts nothing. With
    /// three clips, presses one to three play 0, 1 and 2, the fourth only rewinds and the fifth
    /// plays 0 again. With no clips no press starts anything.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0, 1, 2, -1, 0, 1 })]
    [InlineData(1, new[] { 0, -1, 0, -1 })]
    [InlineData(0, new[] { -1, -1 })]
    public void Radio_steps_through_its_clips_and_one_press_past_the_end_only_rewinds(int clips, int[] played)
    {
        using var host = BusRig.Start(new BusRig.Options { RadioClips = clips });
        var rig = new BusRigParts(host);
        var radio = rig.Sound.source1;
        foreach (int expected in played)
        {
            // The count is taken anew before each press, so the check is on what this one press
            // did.
            int before = radio.PlayCount;
            var clipBefore = radio.Clip;
            rig.Sound.RadioSounds();
            if (expected < 0)
            {
                Assert.Equal(before, radio.PlayCount);
                Assert.Same(clipBefore, radio.Clip);
            }
            else
            {
                Assert.Equal(before + 1, radio.PlayCount);
                Assert.Same(rig.Sound.radiosounds[expected], radio.Clip);
                Assert.True(radio.IsPlaying);
            }
        }
    }

    public static TheoryData<string> OneShots => new() { "click", "signal", "crash" };

    /// <summary>
    /// The last arm of the switch catches any other name, so a name added to OneShots without an
    /// arm of its own would be tested as the crash.
    /// </summary>
    [Theory]
    [MemberData(nameof(OneShots))]
    public void Effects_play_once_on_the_effects_source_and_leave_the_radio_alone(string which)
    {
        using var host = BusRig.Start();
        var sm = new BusRigParts(host).Sound;
        (Action play, AudioClip? clip) = which switch
        {
            "click" => ((Action)sm.ButtonClickSound, sm.buttonclick),
            "signal" => (sm.signalBlinkSounds, sm.signalClip),
            _ => (sm.CrashSound, sm.crashclip),
        };
        play();
        // The count shows that one sound started and LastOneShot that it was the right one; a call
        // wired to the wrong clip would pass on the count alone.
        Assert.Equal(1, sm.source2.PlayCount);
        Assert.Same(clip, sm.source2.LastOneShot);
        Assert.Equal(0, sm.source1.PlayCount);
    }

    /// <summary>
    /// Throws on an unknown name, so a misspelled table row fails with that name in the message.
    /// </summary>
    private static AudioClip Clip(string name)
    {
        foreach (var c in SoundBank.Shared.All) if (c.Name == name) return c;
        throw new InvalidOperationException($"no clip \"{name}\" in the sound bank");
    }

    /// <summary>Every clip with its loudness target in LUFS and whether it loops.</summary>
    public static TheoryData<string, float, bool> Clips => new()
    {
        { "crash", -12f, false },
        { "horn", -15f, true },
        { "cheer", -15f, false },
        { "radio-sunny-street", -20f, true },
        { "radio-night-drive", -20f, true },
        { "radio-market-day", -20f, true },
        { "menu-town-square", -20f, true },
        { "click", -22f, false },
        { "indicator", -22f, false },
        { "coin", -21f, false },
        { "engine", -17f, true },
    };

    /// <summary>
    /// This looks from the bank to the table: a new clip without a row fails here. A row without a
    /// clip fails in Clip instead, when the loudness test runs.
    /// </summary>
    [Fact]
    public void The_table_of_clips_covers_the_whole_bank()
    {
        var names = new HashSet<string>();
        foreach (var row in Clips) names.Add((string)row[0]);
        foreach (var c in SoundBank.Shared.All) Assert.Contains(c.Name, names);
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_sits_at_its_loudness_under_minus_1_dBFS_centred_on_zero_and_loops_without_a_seam(string name, float lufs, bool loops)
    {
        var clip = Clip(name);
        var s = clip.Samples;
        Assert.InRange(AudioAnalysis.Lufs(s, clip.SampleRate), lufs - 1f, lufs + 1f);
        // A peak of -1 dBFS is about 0.89 of full scale.
        Assert.True(AudioAnalysis.PeakDb(s) <= -1f, $"peak {AudioAnalysis.PeakDb(s):F2} dBFS");
        Assert.True(MathF.Abs(AudioAnalysis.Dc(s)) < 0.005f, $"DC {AudioAnalysis.Dc(s):F4}");
        // NaN compares false with any number, so a search for the peak can pass over it; hence the
        // separate look.
        Assert.DoesNotContain(s, float.IsNaN);
        // A SustainLoopStart below zero is taken as 0, which checks the seam from the clip's end
        // to its very first sample. A positive one checks the jump back to that sample.
        if (loops)
        {
            // The wrap is a step like the loop's own: a click is tens of median steps.
            float seam = AudioAnalysis.SeamRatio(s, System.Math.Max(0, clip.SustainLoopStart));
            Assert.True(seam <= 5f, $"seam {seam:F1} median steps");
        }
        else
        {
            // Starting or ending away from zero would be a sudden step from or to silence, heard
            // as a click.
            Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, "a one-shot starts or ends off zero");
        }
    }

    /// <summary>
    /// A pulse at +1 for a quarter of its period and -1 for the rest averages 0.25 - 0.75 = -0.5,
    /// so the synth has to shift the wave to bring its mean this close to zero.
    /// </summary>
    [Fact]
    public void The_25_percent_pulse_wave_is_centred()
    {
        var b = Synth.Buffer(1f);
        Synth.AddTone(b, Waveform.Pulse25, 220f, 0f, 1f, 0.5f, Envelope.Adsr(0f, 1e-4f, 1f, 0f));
        Assert.True(MathF.Abs(AudioAnalysis.Dc(b)) < 0.002f, $"DC {AudioAnalysis.Dc(b):F4}");
    }

    [Fact]
    public void Clips_render_to_16_bit_wav()
    {
        var clip = SoundBank.Shared.Click;
        using var f = new MemoryStream();
        Synth.WriteWav(f, clip);
        var bytes = f.ToArray();
        // A plain WAV header takes 44 bytes and a 16-bit mono sample two. In that header the
        // sample rate stands at byte 24 and the bits per sample at byte 34.
        Assert.Equal(44 + clip.Samples.Length * 2, bytes.Length);
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        Assert.Equal(clip.SampleRate, BitConverter.ToInt32(bytes, 24));
        short max = 0;
        // Math.Abs throws for a short of -32768, but scaling by 32767 does not reach that value
        // for samples within -1 to 1.
        for (int i = 44; i < bytes.Length; i += 2) max = Math.Max(max, Math.Abs(BitConverter.ToInt16(bytes, i)));
        Assert.Equal((short)MathF.Round(Synth.Peak(clip.Samples) * 32767f), max);
    }

    /// <summary>Tunes with the pitch class they end on: C, A, D and F.</summary>
    public static TheoryData<string, int> Tunes => new()
    {
        { "radio-sunny-street", 0 },
        { "radio-night-drive", 9 },
        { "radio-market-day", 2 },
        { "menu-town-square", 5 },
    };

    /// <summary>
    /// At four beats a bar, 32 bars are 128 beats, or 51.2 s at 150 a minute, just above the 51 s
    /// limit. The tail check covers the last half second except its final 20 ms.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tunes))]
    public void Each_tune_is_a_long_piece_with_no_silent_tail_that_ends_on_its_home_note(string name, int tonic)
    {
        var clip = Clip(name);
        var s = clip.Samples;
        int rate = clip.SampleRate;
        // 32 bars at up to 150 beats a minute.
        Assert.True(clip.Length >= 51f, $"{clip.Length:F1} s");
        // The last bar rings on to the loop point: no dead air before the tune comes round again.
        Assert.True(AudioAnalysis.PeakDb(s.AsSpan(s.Length - rate / 2, rate / 2 - rate / 50)) > -40f, "a silent tail");
        // The final chord's loudest pitch class is the key's home note.
        var last = s.AsSpan(s.Length - 3 * rate / 2);
        // One sum for each pitch class, from C at 0 to B at 11. Notes 36 to 95 span five octaves,
        // so each class collects five notes, and a home note doubled in several octaves adds up.
        // Note 69 is A at 440 Hz and falls in class 9.
        var energy = new double[12];
        for (int midi = 36; midi < 96; midi++)
            energy[midi % 12] += Goertzel(last, rate, 440.0 * Math.Pow(2, (midi - 69) / 12.0));
        int best = 0;
        for (int pc = 1; pc < 12; pc++) if (energy[pc] > energy[best]) best = pc;
        Assert.Equal(tonic, best);
    }

    /// <summary>
    /// Goertzel's recurrence gives the squared strength of a single frequency without a full
    /// transform. The result is not divided by the length, so values compare only between spans of
    /// equal length, as in the loop above.
    /// </summary>
    private static double Goertzel(ReadOnlySpan<float> s, int rate, double hz)
    {
        double w = 2 * Math.PI * hz / rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        foreach (float v in s) { double s0 = v + c * s1 - s2; s2 = s1; s1 = s0; }
        return s1 * s1 + s2 * s2 - c * s1 * s2;
    }

    /// <summary>
    /// A new Mixer for each call keeps renders independent, and looping lets the requested time run
    /// past the clip's end.
    /// </summary>
    private static float[] PlayEngine(float pitch, float seconds = 6f)
    {
        var m = new Mixer();
        m.Play(new AudioSource { Clip = SoundBank.Shared.Engine, Loop = true, Pitch = pitch });
        var o = new float[(int)(seconds * Mixer.OutputRate)];
        m.Render(o);
        return o;
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.375f)]
    [InlineData(0.5f)]
    public void At_hover_the_engine_is_heard_in_the_mids_and_highs_not_as_a_low_chug(float pitch)
    {
        var o = PlayEngine(pitch);
        const int r = Mixer.OutputRate;
        // The bands overlap between 1000 and 1500 Hz, so the shares need not add up to one.
        Assert.True(AudioAnalysis.BandShare(o, r, 300, 1500) >= 0.4f, $"300-1500 Hz: {AudioAnalysis.BandShare(o, r, 300, 1500):P0}");
        Assert.True(AudioAnalysis.BandShare(o, r, 1000, 20000) >= 0.2f, $"over 1 kHz: {AudioAnalysis.BandShare(o, r, 1000, 20000):P0}");
        Assert.True(AudioAnalysis.BandShare(o, r, 0, 100) <= 0.1f, $"under 100 Hz: {AudioAnalysis.BandShare(o, r, 0, 100):P0}");
    }

    [Fact]
    public void The_engine_loop_lasts_5_to_8_s_and_brightens_as_its_pitch_rises()
    {
        Assert.InRange(SoundBank.Shared.Engine.Length, 5f, 8f);
        // Shares of the whole sound are compared, not levels, so an engine that only got louder at
        // full pitch would not pass.
        float low = AudioAnalysis.BandShare(PlayEngine(0.25f), Mixer.OutputRate, 2500, 20000);
        float high = AudioAnalysis.BandShare(PlayEngine(1f), Mixer.OutputRate, 2500, 20000);
        Assert.True(high > 1.5f * low, $"over 2.5 kHz: {low:P1} at hover, {high:P1} at full pitch");
    }

    [Fact]
    public void The_radio_loops_its_tune_on_the_played_output()
    {
        var ear = new Ear();
        using var host = BusRig.Start();
        // Installed after the scene started, so the rig's engine hum stays out of it: the radio alone.
        host.Engine.Audio = ear.Mixer;
        var sm = new BusRigParts(host).Sound;
        sm.RadioSounds();
        var clip = sm.source1.Clip!;
        Ear.AwaitTune(clip);
        // At 60 frames a second this is the whole tune plus 1.5 s. The last second, measured
        // below, therefore begins about half a second after the wrap.
        int frames = (int)MathF.Ceiling(clip.Length * 60f) + 90;
        var o = ear.Listen(host, frames);
        Assert.True(sm.source1.IsPlaying);
        // A second after the wrap the tune is playing again at its usual level.
        float whole = Ear.Rms(o.AsSpan(0, (int)(clip.Length * Mixer.OutputRate)));
        float again = Ear.Rms(o.AsSpan(o.Length - Mixer.OutputRate));
        // A factor of 0.3 is about 10.5 dB down, room enough for a quiet opening but not for
        // silence.
        Assert.True(again > whole * 0.3f, $"after the wrap {AudioAnalysis.Db(again):F1} dBFS, over the tune {AudioAnalysis.Db(whole):F1}");
    }

    [Fact]
    public void The_indicator_ticks_louder_than_the_radio_ducked_under_it()
    {
        var bank = SoundBank.Shared;
        Ear.AwaitTune(bank.Radio[0]);
        const int r = Mixer.OutputRate, blinks = 12;
        // The ticks are 0.8 s apart, so twelve take 9.6 s; n is the length of one tick in output
        // samples.
        int period = (int)(0.8f * r), n = (int)(bank.Indicator.Length * r);
        // Indicators blinking for ten seconds over the first station. Run twice, ducked alike, under the tick and under
        // a silent one-shot: the difference is the ticks, the second run the radio under them.
        float[] Run(AudioClip shot)
        {
            var m = new Mixer();
            m.Play(new AudioSource { Clip = bank.Radio[0], Loop = true, Channel = "music", Volume = SoundBank.RadioVolume });
            // One second of radio alone comes first, so the tune is under way before the first
            // tick.
            var o = new float[r + blinks * period];
            m.Render(o.AsSpan(0, r));
            for (int b = 0; b < blinks; b++)
            {
                m.PlayOneShot(new AudioSource(), shot, 1f);
                m.Render(o.AsSpan(r + b * period, period));
            }
            return o;
        }
        var with = Run(bank.Indicator);
        // The silent clip has as many samples as the indicator, so the radio is ducked for the
        // same time in both runs and cancels out in the subtraction.
        var radio = Run(new AudioClip("silence", new float[bank.Indicator.Samples.Length]));
        var ticks = new float[blinks * n];
        var under = new float[blinks * n];
        for (int b = 0; b < blinks; b++)
            for (int i = 0; i < n; i++)
            {
                // The limiter delays the output, so the tick is read that many samples later. The
                // delay and n together must fit in one period, or the last tick would be read past
                // the end of the buffer.
                int k = r + b * period + Mixer.LimiterDelay + i;
                ticks[b * n + i] = with[k] - radio[k];
                under[b * n + i] = radio[k];
            }
        // Only the stretches under a tick are joined and measured; the pauses between ticks would
        // otherwise pull the indicator's loudness down.
        float tickLufs = AudioAnalysis.Lufs(ticks, r), radioLufs = AudioAnalysis.Lufs(under, r);
        Assert.True(tickLufs > radioLufs + 3f, $"ticks at {tickLufs:F1} LUFS over a radio at {radioLufs:F1}");
    }
}
