using SkyBus.Engine.Audio;
using SkyBus.Game.Bus;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

public class SoundTests
{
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

    [Fact]
    public void Horn_plays_from_its_start_while_held_and_stops_on_release()
    {
        using var host = BusRig.Start();
        var sm = new BusRigParts(host).Sound;
        sm.HornSound();
        Assert.Same(sm.HornSoundclip, sm.source2.Clip);
        Assert.True(sm.source2.IsPlaying);
        host.RunFrames(10);
        sm.HornSoundoff();
        Assert.False(sm.source2.IsPlaying);
        Assert.Same(sm.HornSoundclip, sm.source2.Clip);
    }

    public static TheoryData<string> OneShots => new() { "click", "signal", "hurrah", "crash" };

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
            "hurrah" => (sm.ChildHurrah, sm.hurrahSound),
            _ => (sm.CrashSound, sm.crashclip),
        };
        play();
        Assert.Equal(1, sm.source2.PlayCount);
        Assert.Same(clip, sm.source2.LastOneShot);
        Assert.Equal(0, sm.source1.PlayCount);
    }

    [Fact]
    public void Every_clip_is_audible_below_clipping_and_renders_to_16_bit_wav()
    {
        var bank = SoundBank.Shared;
        Assert.True(bank.Radio.Length >= 3);
        string dir = Path.Combine(Path.GetTempPath(), "skybus-sounds");
        Directory.CreateDirectory(dir);
        foreach (var clip in bank.All)
        {
            float peak = Synth.Peak(clip.Samples);
            Assert.InRange(peak, 0.3f, 0.9f);
            Assert.DoesNotContain(clip.Samples, float.IsNaN);

            string path = Path.Combine(dir, clip.Name + ".wav");
            using (var f = File.Create(path)) Synth.WriteWav(f, clip);
            var bytes = File.ReadAllBytes(path);
            Assert.Equal(44 + clip.Samples.Length * 2, bytes.Length);
            Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
            Assert.Equal(clip.SampleRate, BitConverter.ToInt32(bytes, 24));
            short max = 0;
            for (int i = 44; i < bytes.Length; i += 2) max = Math.Max(max, Math.Abs(BitConverter.ToInt16(bytes, i)));
            Assert.InRange(max, 1000, (short)(0.9f * 32767));
        }
    }

    [Fact]
    public void Engine_loop_is_one_second_and_joins_without_a_seam()
    {
        var s = SoundBank.Shared.Engine.Samples;
        Assert.Equal(SoundBank.Shared.Engine.SampleRate, s.Length);
        float step = 0f;
        for (int i = 1; i < s.Length; i++) step = MathF.Max(step, MathF.Abs(s[i] - s[i - 1]));
        // The jump from the last sample back to the first is no bigger than any step inside the loop.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= step, $"seam {MathF.Abs(s[0] - s[^1]):F4}, largest step {step:F4}");
    }
}
