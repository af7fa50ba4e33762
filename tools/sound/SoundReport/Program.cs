/*
 * Writes sounds to WAV files and prints a row of measurements for each, in three passes: the
 * bank's clips as they are, the engine clip played through a Mixer at four pitches, and a stretch
 * of level 1 run in a headless host. Write and Row get the same sample array, so a row measures
 * what was handed to the WAV writer. Lengths come from sample counts, not from the clock. The
 * figures are for reading only: samples over the ceiling are counted but do not change the exit
 * code.
 */
using System.Globalization;
using SkyBus.Engine.Audio;
using SkyBus.Engine.Hosting;
using SkyBus.Game;
using SkyBus.Game.Autopilot;
using SkyBus.Game.Bus;
using SkyBus.Game.Core;
using SkyBus.Game.Scenes;

namespace SkyBus.SoundReport;

/// <summary>
/// Renders every clip, the engine as played at hover, and a mixed stretch of level 1 (autopilot flying, the radio
/// on, a horn blast) to WAV files, and prints peak, loudness, DC and loop seam of each.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? dir = null;
        float seconds = 30f;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // An option given last, without its value, fails the guard and ends in the default
                // case as an unknown argument, with exit code 2.
                case "--out" when i + 1 < args.Length: dir = args[++i]; break;
                case "--seconds" when i + 1 < args.Length: seconds = float.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"sound-report: unknown argument '{args[i]}' (expected --out DIR, --seconds S)"); return 2;
            }
        }
        // A folder of this run's own unless one is named: runs side by side never write over each other.
        dir ??= Directory.CreateTempSubdirectory("skybus-sound-").FullName;
        Directory.CreateDirectory(dir);
        Console.WriteLine($"sound report into {dir}");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var bank = SoundBank.Shared;
        Console.WriteLine($"sound bank built in {watch.ElapsedMilliseconds} ms (the tunes are made below, as they are first read)");
        Console.WriteLine($"{"clip",-24} {"length s",8} {"peak dBFS",9} {"LUFS",7} {"DC",8} {"seam",6}");
        foreach (var clip in bank.All)
        {
            Write(dir, clip.Name, clip.Samples, clip.SampleRate);
            // The engine, radio and menu clips count as loops even without a sustain loop; their
            // negative start is raised to 0, so the seam is measured over the whole clip. Other
            // clips get NaN, which Row prints as "-".
            bool loops = clip.SustainLoopStart >= 0 || clip == bank.Engine || Array.IndexOf(bank.Radio, clip) >= 0 || clip == bank.MenuMusic;
            Row(clip.Name, clip.Samples, clip.SampleRate, loops ? AudioAnalysis.SeamRatio(clip.Samples, System.Math.Max(0, clip.SustainLoopStart)) : float.NaN);
        }

        Console.WriteLine();
        foreach (float pitch in new[] { 0f, 0.25f, 0.5f, 1f })
        {
            var played = PlayEngine(bank.Engine, pitch, 12f);
            string name = $"played-engine-p{pitch.ToString("0.00", CultureInfo.InvariantCulture)}";
            Write(dir, name, played, Mixer.OutputRate);
            Row(name, played, Mixer.OutputRate, MaxStepRatio(played));
            Console.WriteLine($"{"",24} share 300-1500 Hz {AudioAnalysis.BandShare(played, Mixer.OutputRate, 300, 1500):P0}, above 1 kHz {AudioAnalysis.BandShare(played, Mixer.OutputRate, 1000, 20000):P0}, below 100 Hz {AudioAnalysis.BandShare(played, Mixer.OutputRate, 0, 100):P0}");
        }

        Console.WriteLine();
        var (mix, minGain) = MixLevel1(seconds);
        Write(dir, "mix-level1", mix, Mixer.OutputRate);
        Row("mix-level1", mix, Mixer.OutputRate, MaxStepRatio(mix));
        int over = 0;
        // The small margin keeps float rounding at the ceiling from counting as over.
        foreach (float v in mix) if (MathF.Abs(v) > Mixer.Ceiling + 1e-4f) over++;
        Console.WriteLine($"{"",24} samples over −1 dBFS: {over}; least limiter gain {AudioAnalysis.Db(minGain):F1} dB");
        Console.WriteLine($"wrote {dir}/*.wav");
        return 0;
    }

    private static void Row(string name, float[] s, int rate, float seam) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-24} {s.Length / (float)rate,8:F2} {AudioAnalysis.PeakDb(s),9:F1} {AudioAnalysis.Lufs(s, rate),7:F1} {AudioAnalysis.Dc(s),8:F4} {(float.IsNaN(seam) ? "-" : seam.ToString("F1", CultureInfo.InvariantCulture)),6}"));

    // Played output has no file seam: the largest step over the median step shows any click or gap instead.
    private static float MaxStepRatio(float[] s)
    {
        float max = 0f;
        for (int i = 1; i < s.Length; i++) max = MathF.Max(max, MathF.Abs(s[i] - s[i - 1]));
        // A median step of 0.01 and a largest of 0.05 give 5. The floor avoids dividing by zero,
        // so pure silence gives 0.
        return max / MathF.Max(AudioAnalysis.MedianStep(s), 1e-6f);
    }

    private static void Write(string dir, string name, float[] samples, int rate)
    {
        using var f = File.Create(Path.Combine(dir, name + ".wav"));
        Synth.WriteWav(f, new AudioClip(name, samples, rate));
    }

    private static float[] PlayEngine(AudioClip clip, float pitch, float seconds)
    {
        var mixer = new Mixer();
        var source = new AudioSource { Clip = clip, Loop = true, Pitch = pitch };
        mixer.Play(source);
        var out_ = new float[(int)(seconds * Mixer.OutputRate)];
        mixer.Render(out_);
        return out_;
    }

    private static (float[] Mix, float MinGain) MixLevel1(float seconds)
    {
        var mixer = new Mixer();
        // The mixer and the level number go in before the first scene, because the host starts
        // straight in Gameplay and no menu picks a level.
        using var host = new HeadlessHost(SkyBusGame.Install, new HostOptions
        {
            StartScene = SceneIndex.Gameplay,
            BeforeFirstScene = e => { e.Audio = mixer; e.Prefs.SetInt(PrefKeys.LevelNo, 1); },
        });
        var pilot = new Pilot(host.Engine);
        // Samples for one frame at 60 frames a second; a rate of 48,000 would give 800. Each frame
        // fills its own slice, so the slices join without gaps.
        int perFrame = Mixer.OutputRate / 60;
        int frames = (int)(seconds * 60);
        var mix = new float[frames * perFrame];
        float minGain = 1f;
        SoundManager? sound = null;
        for (int f = 0; f < frames; f++)
        {
            // Looked up again each frame until the scene has one; until then the calls below do
            // nothing.
            sound ??= host.Scene.FindComponent<SoundManager>();
            // Frame numbers are seconds times 60: the radio call comes at 1 s and the horn sounds
            // from 8 s to 9.5 s, so a shorter run misses the later ones.
            if (f == 60) sound?.RadioSounds();
            if (f == 8 * 60) sound?.HornSound();
            if (f == 9 * 60 + 30) sound?.HornSoundoff();
            pilot.Update(host.FrameSeconds);
            host.RunFrame();
            var span = mix.AsSpan(f * perFrame, perFrame);
            // Rendered after the frame has run, so sounds it started fall in its own slice.
            mixer.Render(span);
            minGain = MathF.Min(minGain, mixer.LimiterGain);
        }
        return (mix, minGain);
    }
}
