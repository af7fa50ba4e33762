/*
 * Plays known signals through a mixer and checks the rendered samples, mostly against a formula
 * for the ideal wave or a level worked out by hand. Sine builds clips at once, MadeLater builds
 * clips whose samples come only after a gate opens, and Render pulls the next stretch of output. A
 * test moves the mixer's time on by rendering, so the order of its play, stop, pause and render
 * calls is what it tests. Each test makes its own mixer and sources, so nothing carries over
 * between them.
 */
using SkyBus.Engine.Audio;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Engine;

/// <summary>
/// The mixer's played output, read sample by sample as the sound card would: loops without gaps, fades on every
/// stop, a ceiling at −1 dBFS, music ducked under effects, pauses that hold their place.
/// </summary>
public class MixerTests
{
    private const int Rate = Mixer.OutputRate;
    /// <summary>
    /// Output lags the voices by this many samples, so output sample i is compared with the wave at
    /// i − Delay.
    /// </summary>
    private const int Delay = Mixer.LimiterDelay;

    /// <summary>A sine of whole cycles, so it loops on its own; <paramref name="hz"/> × <paramref name="seconds"/> must be whole.</summary>
    private static AudioClip Sine(float hz, float seconds, float amp, int sustainFrom = -1, float release = Mixer.FadeSeconds, bool ducks = false)
    {
        // The cast drops a part sample, so the length must also come out whole for the loop to
        // close on itself.
        var s = new float[(int)(seconds * AudioClip.DefaultRate)];
        for (int i = 0; i < s.Length; i++) s[i] = amp * MathF.Sin(2f * MathF.PI * hz * i / AudioClip.DefaultRate);
        return new AudioClip("sine", s) { SustainLoopStart = sustainFrom, Release = release, DucksMusic = ducks };
    }

    private static float[] Render(Mixer m, float seconds)
    {
        // Successive calls continue the same stream: rendering 0.5 s and then 0.2 s gives the
        // output from 0.5 s to 0.7 s in the second buffer.
        var o = new float[(int)(seconds * Rate)];
        m.Render(o);
        return o;
    }

    private static float Rms(ReadOnlySpan<float> s) => Ear.Rms(s);
    private static float MaxStep(ReadOnlySpan<float> s) => Ear.MaxStep(s);
    private static float SecondsToSilence(float[] o, int from) => Ear.SecondsToSilence(o.AsSpan(from));

    /// <summary>A clip made later, on the clip maker's thread, once <paramref name="gate"/> is set.</summary>
    private static AudioClip MadeLater(ManualResetEventSlim gate, Func<float[]> make, int declared) =>
        new("later", declared, () => { gate.Wait(TimeSpan.FromSeconds(30)); return make(); });

    private static void AwaitMadeOrFailed(AudioClip clip)
    {
        // The clip is made on another thread, so this polls for either outcome, and the time limit
        // turns a hang into a failed test.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!clip.IsMade && clip.Failure == null)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"{clip.Name} was neither made nor failed");
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_clip_made_later_waits_silently_and_then_plays_from_its_start()
    {
        var sine = Sine(200f, 1f, 0.5f);
        using var gate = new ManualResetEventSlim();
        var clip = MadeLater(gate, () => (float[])sine.Samples.Clone(), sine.SampleCount);
        // The length comes from the declared sample count, as the gate is still shut and no
        // samples exist yet.
        Assert.Equal(1f, clip.Length);
        var m = new Mixer();
        var src = new AudioSource { Clip = clip };
        m.Play(src);
        // The 0.2 s rendered here must not use up any of the clip. The voice stays active while it
        // waits, which the next check confirms.
        Assert.True(Synth.Peak(Render(m, 0.2f)) == 0f, "sound before the clip was made");
        Assert.Equal(1, m.ActiveVoices);

        gate.Set();
        AwaitMadeOrFailed(clip);
        var o = Render(m, 0.5f);
        float worst = 0f;
        // The wave is timed from the start of this second render, so a clip that had silently run
        // on during the wait would be out of place. The first 200 samples after the delay are left
        // out, as the start may still be settling.
        for (int i = Delay + 200; i < o.Length; i++)
            worst = MathF.Max(worst, MathF.Abs(o[i] - 0.5f * MathF.Sin(2f * MathF.PI * 200f * (i - Delay) / Rate)));
        Assert.True(worst < 0.003f, $"the made clip strays {worst:F4} from its own start");
    }

    [Fact]
    public void A_clip_made_later_that_is_stopped_before_it_is_made_is_never_heard()
    {
        using var gate = new ManualResetEventSlim();
        var clip = MadeLater(gate, () => Sine(200f, 1f, 0.5f).Samples, AudioClip.DefaultRate);
        var m = new Mixer();
        var src = new AudioSource { Clip = clip, Loop = true };
        m.Play(src);
        Render(m, 0.1f);
        // The stop comes while the clip has no samples, and the gate opens only afterwards, so a
        // voice that was merely waiting would now start to loop.
        m.Stop(src);
        Render(m, 0.05f);
        gate.Set();
        AwaitMadeOrFailed(clip);
        Assert.True(Synth.Peak(Render(m, 0.3f)) == 0f, "a stopped clip sounded once made");
        Assert.Equal(0, m.ActiveVoices);
    }

    [Theory]
    [InlineData("throws", "no notes")]
    [InlineData("short", "made 100 samples where 22050 were declared")]
    public void A_clip_that_cannot_be_made_is_reported_and_its_voice_ends(string how, string reason)
    {
        // The gate is open from the start, so the maker goes straight to its failure: it either
        // throws or returns 100 samples for a declared 22050.
        using var gate = new ManualResetEventSlim(true);
        var clip = MadeLater(gate, () => how == "throws" ? throw new FormatException("no notes") : new float[100], AudioClip.DefaultRate);
        var m = new Mixer();
        var failed = new List<AudioClip>();
        m.ClipFailed += failed.Add;
        m.Play(new AudioSource { Clip = clip, Loop = true });
        AwaitMadeOrFailed(clip);
        Assert.True(Synth.Peak(Render(m, 0.1f)) == 0f);
        // Exactly one report is expected for the clip, even though its source loops.
        Assert.Equal(new[] { clip }, failed);
        Assert.Equal(0, m.ActiveVoices);
        Assert.Contains(reason, clip.Failure!.Message);
        // Asking for the samples of a failed clip throws, and the message names the clip so that
        // the culprit can be found.
        var e = Assert.Throws<InvalidOperationException>(() => clip.Samples);
        Assert.Contains("'later'", e.Message);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.0625f)]
    public void A_looping_clip_plays_on_across_its_seam_as_one_unbroken_wave(float startSeconds)
    {
        // 0.1 s of 200 Hz wraps ten times a second: any gap or jump at the wrap shows against the ideal wave.
        var m = new Mixer();
        // A start at 0.0625 s is 12.5 cycles in, so ignoring it would turn the wave upside down.
        // It is also sample 1378.125 of the clip, so the start falls between two samples.
        var src = new AudioSource { Clip = Sine(200f, 0.1f, 0.5f), Loop = true, StartSeconds = startSeconds };
        m.Play(src);
        var o = Render(m, 1.05f);
        float worst = 0f;
        for (int i = Delay + 1200; i < o.Length; i++)
        {
            // Time is not wrapped at 0.1 s: the clip holds 20 whole cycles, so a seamless loop
            // equals a sine that simply runs on.
            float t = startSeconds + (i - Delay) / (float)Rate;
            worst = MathF.Max(worst, MathF.Abs(o[i] - 0.5f * MathF.Sin(2f * MathF.PI * 200f * t)));
        }
        Assert.True(worst < 0.003f, $"played loop strays {worst:F4} from the unbroken wave");
    }

    [Fact]
    public void A_held_sound_sustains_past_its_clip_and_releases_smoothly_on_stop()
    {
        // 0.2 s of attack and loop: held for two seconds it keeps sounding; released, it fades over its release.
        var clip = Sine(100f, 0.2f, 0.6f, sustainFrom: AudioClip.DefaultRate / 10, release: 0.09f);
        var m = new Mixer();
        var src = new AudioSource { Clip = clip };
        m.Play(src);
        var held = Render(m, 2f);
        // A full sine of 0.6 has an RMS of about 0.424, and the limit is 0.378. Only the second
        // after the first is measured, long past the clip's own 0.2 s.
        Assert.True(Rms(held.AsSpan(Rate)) > 0.6f * 0.7f * 0.9f, "the held sound faded while held");
        float stepHeld = MaxStep(held.AsSpan(Delay + 200));
        m.Stop(src);
        var tail = Render(m, 0.3f);
        // The upper bound adds the limiter's delay, because samples already inside it still come
        // out after the stop.
        Assert.InRange(SecondsToSilence(tail, 0), 0.085f, 0.095f + Delay / (float)Rate);
        Assert.True(MaxStep(tail) <= stepHeld * 1.01f, "the release jumps");
    }

    public static TheoryData<string> Stops => new() { "stop", "station change", "scene change", "pause" };

    [Theory]
    [MemberData(nameof(Stops))]
    public void Every_stop_fades_out_over_20_to_30_ms_without_a_jump(string how)
    {
        var m = new Mixer();
        var src = new AudioSource { Clip = Sine(300f, 1f, 0.7f), Loop = true, Channel = "music" };
        m.Play(src);
        var before = Render(m, 0.3f);
        switch (how)
        {
            case "stop": m.Stop(src); break;
            // The new clip is silent, so what is still heard after the change is the old station's
            // fade and nothing else.
            case "station change": src.Clip = new AudioClip("silent station", new float[AudioClip.DefaultRate]); m.Play(src); break;
            case "scene change": m.StopAll(); break;
            case "pause": m.PauseAll(); break;
        }
        var after = Render(m, 0.1f);
        Assert.InRange(SecondsToSilence(after, 0), 0.020f, 0.030f + Delay / (float)Rate);
        // The steady wave's own largest step is the yardstick: a click would be a bigger step than
        // the sine ever makes, and 5% is left for rounding.
        Assert.True(MaxStep(after) <= MaxStep(before.AsSpan(Delay + 200)) * 1.05f, "the fade jumps");
    }

    [Fact]
    public void Pause_holds_the_game_sounds_where_they_were_and_plays_what_starts_during_it()
    {
        var m = new Mixer();
        var loop = new AudioSource { Clip = Sine(250f, 1f, 0.4f), Loop = true };
        m.Play(loop);
        Render(m, 0.5f);
        m.PauseAll();
        // This lets the 25 ms fade finish, so the loop's tail is not taken for the click below.
        Render(m, 0.05f);
        var click = new AudioSource();
        m.PlayOneShot(click, Sine(1000f, 0.05f, 0.5f), 1f);
        var paused = Render(m, 0.5f);
        Assert.True(Rms(paused.AsSpan(0, Rate / 20)) > 0.1f, "a click during the pause was not heard");
        // The click lasts 0.05 s, so from 0.1 s on only the paused loop could be making sound.
        Assert.True(Rms(paused.AsSpan(Rate / 10)) < 1e-4f, "the paused loop kept sounding");

        m.ResumeAll();
        var resumed = Render(m, 0.2f);
        // The loop carries on at the phase it was held at: 0.5 s plus the 25 ms fade, not from where time went on to.
        double held = 0.5 + Mixer.FadeSeconds;
        float worst = 0f;
        for (int i = Delay + (int)(0.03f * Rate); i < resumed.Length; i++)
        {
            double t = held + (i - Delay) / (double)Rate;
            worst = MathF.Max(worst, MathF.Abs(resumed[i] - 0.4f * (float)Math.Sin(2 * Math.PI * 250 * t)));
        }
        Assert.True(worst < 0.03f, $"the resumed loop is {worst:F3} off the wave it was held in");
    }

    public static TheoryData<float, float> Loud => new()
    {
        { 0.5f, 0.5f },   // two half-scale sines: 0 dBFS together
        { 0.9f, 0.9f },   // +5 dBFS together
        { 1f, 0f },       // one full-scale sine
    };

    [Theory]
    [MemberData(nameof(Loud))]
    public void The_limiter_holds_the_sum_under_minus_1_dBFS(float a, float b)
    {
        var m = new Mixer();
        m.Play(new AudioSource { Clip = Sine(220f, 1f, a), Loop = true });
        if (b > 0f) m.Play(new AudioSource { Clip = Sine(330f, 1f, b), Loop = true });
        var o = Render(m, 2f);
        Assert.True(Synth.Peak(o) <= Mixer.Ceiling + 1e-6f, $"peak {AudioAnalysis.PeakDb(o):F2} dBFS");
        // It limits, it doesn't mute: the level stays near the ceiling.
        Assert.True(Synth.Peak(o.AsSpan(Rate)) > 0.8f * Mixer.Ceiling);
    }

    [Fact]
    public void A_quiet_mix_passes_the_limiter_untouched()
    {
        var clip = Sine(440f, 1f, 0.3f);
        var m = new Mixer();
        m.Play(new AudioSource { Clip = clip, Loop = true });
        var o = Render(m, 1f);
        // The gain must be exactly 1: under the ceiling the limiter may only delay the signal, not
        // scale it.
        Assert.Equal(1f, m.LimiterGain);
        for (int i = Delay + 200; i < o.Length; i += 37)
            Assert.InRange(o[i] - 0.3f * MathF.Sin(2f * MathF.PI * 440f * (i - Delay) / Rate), -0.002f, 0.002f);
    }

    [Fact]
    public void Music_ducks_about_6_dB_under_an_effect_and_comes_back_but_not_under_a_looping_hum()
    {
        var m = new Mixer();
        var music = new AudioSource { Clip = Sine(200f, 1f, 0.4f), Loop = true, Channel = "music" };
        m.Play(music);
        // An engine-like loop on the effects channel, silent so only the music is measured.
        m.Play(new AudioSource { Clip = new AudioClip("hum", new float[AudioClip.DefaultRate]), Loop = true });
        // This reference is taken with the hum already playing. If the hum ducked the music, the
        // level here would be low already and the effect would not bring it down a further 6 dB.
        float open = Rms(Render(m, 0.5f).AsSpan(Rate / 4));

        m.PlayOneShot(new AudioSource(), new AudioClip("silent effect", new float[AudioClip.DefaultRate]), 1f);
        // The window runs from 0.25 s to 0.75 s, inside the 1 s effect and after the duck has had
        // time to settle.
        float ducked = Rms(Render(m, 0.8f).AsSpan(Rate / 4, Rate / 2));
        Assert.InRange(AudioAnalysis.Db(ducked / open), -6.5f, -5.5f);

        var after = Render(m, 2f);
        // The effect still has 0.2 s to run when this render starts, so measuring from 1.5 s
        // leaves about 1.3 s for the music to recover.
        Assert.InRange(AudioAnalysis.Db(Rms(after.AsSpan(3 * Rate / 2)) / open), -0.2f, 0.2f);
    }

    [Fact]
    public void Music_follows_the_music_volume_and_effects_the_effects_volume()
    {
        var m = new Mixer();
        m.SetMix(1f, 0.5f, 0.25f);
        m.Play(new AudioSource { Clip = Sine(200f, 1f, 0.4f), Loop = true, Channel = "music" });
        float music = Rms(Render(m, 0.5f).AsSpan(Rate / 4));
        m.StopAll();
        // The stopped music gets time to fade out before the effect starts.
        Render(m, 0.1f);
        m.Play(new AudioSource { Clip = Sine(200f, 1f, 0.4f), Loop = true });
        float effects = Rms(Render(m, 0.5f).AsSpan(Rate / 4));
        // A sine's RMS is its amplitude over √2, so music should read about 0.141 and effects
        // about 0.071. A source with no channel set counts as an effect.
        Assert.Equal(0.5f * 0.4f / MathF.Sqrt(2f), music, 3);
        Assert.Equal(0.25f * 0.4f / MathF.Sqrt(2f), effects, 3);
    }

    [Fact]
    public void Rendering_with_voices_starting_and_stopping_allocates_nothing()
    {
        var m = new Mixer();
        var loop = new AudioSource { Clip = Sine(200f, 1f, 0.3f), Loop = true };
        var shots = new AudioSource();
        var shot = Sine(800f, 0.05f, 0.3f);
        var buf = new float[735];
        m.Play(loop);
        // One pass mixes overlapping starts, stops and a pause, with a shot fired at frame 310
        // while paused. It ends with the loop playing, as it began, so the second pass repeats the
        // first.
        void Frames()
        {
            for (int f = 0; f < 600; f++)
            {
                if (f % 10 == 0) m.PlayOneShot(shots, shot, 1f);
                if (f % 100 == 50) m.Stop(loop);
                if (f % 100 == 60) m.Play(loop);
                if (f == 300) m.PauseAll();
                if (f == 320) m.ResumeAll();
                m.Render(buf);
            }
        }
        Frames(); // warm-up
        long start = GC.GetAllocatedBytesForCurrentThread();
        Frames();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
    }
}
