/*
 * Plays gameplay and menu scenes headless and checks either the samples that leave the mixer or
 * the state of the audio sources and the engine's SoundStarted events. Tests that listen create an
 * Ear and hand its Mixer to the engine before the first scene loads, then step the host with
 * Ear.Listen, which runs a number of frames and returns their samples at Ear.PerFrame a frame.
 * Tunes are made only once something plays them, so a test that measures music first presses play
 * and then waits for the tune. Passenger counts are static, and the shared collection keeps these
 * level tests from running beside others that use them.
 */
using SkyBus.Engine.Audio;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Input;
using SkyBus.Game.Bus;
using SkyBus.Game.Level;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

/// <summary>What a player hears in the real gameplay scene, through the mixer a sound card would play.</summary>
[Collection(LevelCollection.Name)]
public class SoundPlayTests
{
    /// <summary>
    /// The prefs callback gets the engine before the scene is up, so the ear's mixer is in place
    /// for sounds that start with the level.
    /// </summary>
    private static LevelHost Level(Ear ear, int levelno = 1, int? vehicle = null) =>
        new(levelno, vehicle, prefs: e => e.Audio = ear.Mixer);

    /// <summary>
    /// Subtracting works only while both runs stay in step sample for sample: same level, same
    /// frame counts, same calls but for the pointer. A step added to one run alone would leave
    /// engine sound in the difference.
    /// </summary>
    [Fact]
    public void The_horn_sounds_as_long_as_its_button_is_held_and_fades_out_on_release()
    {
        // The same run twice, with and without the horn: the difference is the horn alone.
        float[] Run(bool horn)
        {
            var ear = new Ear();
            using var level = Level(ear);
            level.ConfirmObjective();
            ear.Listen(level.Host, 30);
            // The button is pressed and released by hand, since a click would not keep it down for
            // the 240 frames.
            var at = ClickTarget.Find(level.Engine, "HornButton")!.Value;
            if (horn) level.Host.PointerDown(at.X, at.Y);
            var held = ear.Listen(level.Host, 240);
            if (horn) level.Host.PointerUp();
            var after = ear.Listen(level.Host, 30);
            return [.. held, .. after];
        }
        var with = Run(true);
        var without = Run(false);
        var d = new float[with.Length];
        for (int i = 0; i < d.Length; i++) d[i] = with[i] - without[i];

        // The release falls at sample 240 * PerFrame, because the held stretch comes first in the
        // joined array and the 30 released frames follow it.
        int second = Mixer.OutputRate, heldEnd = 240 * Ear.PerFrame;
        // The reference level runs from 0.25 s to 0.75 s, which keeps the horn's onset out of it.
        float start = Ear.Rms(d.AsSpan(second / 4, second / 2));
        // Four seconds in, well past the clip's own length, the horn is as loud as at the start, with no gap.
        Assert.InRange(Ear.Rms(d.AsSpan(heldEnd - second / 2, second / 2)) / start, 0.8f, 1.25f);
        // Short windows of 441 samples catch a brief gap that the half-second average above would
        // smooth over. The loop condition stops the last window from reaching past the release.
        for (int w = second / 4; w + 441 <= heldEnd; w += 441)
            Assert.True(Ear.Rms(d.AsSpan(w, 441)) > 0.5f * start, $"the horn drops out at {w / (float)second:F2} s");
        // Released: gone within its 90 ms release, and no step bigger than the held sound's own.
        var tail = d.AsSpan(heldEnd + Ear.PerFrame);
        // The tail starts one frame after the release, so the horn has that frame plus 0.1 s to
        // die away.
        Assert.True(Ear.SecondsToSilence(tail) < 0.1f, $"still sounding {Ear.SecondsToSilence(tail):F3} s after release");
        // A click is a large jump between neighbouring samples, so the biggest jump in the tail is
        // held against the biggest in the second from 1 s to 2 s of the held horn, with 5% to
        // spare.
        Assert.True(Ear.MaxStep(tail) <= Ear.MaxStep(d.AsSpan(second, second)) * 1.05f, "the release clicks");
    }

    /// <summary>
    /// The level before the pause is the yardstick for the level after it. The check that it
    /// exceeds 0.01 matters, since silence before the pause would make the later ratio meaningless.
    /// </summary>
    [Fact]
    public void Pause_holds_the_engine_and_radio_and_resume_brings_them_back()
    {
        var ear = new Ear();
        using var level = Level(ear);
        level.ConfirmObjective();
        level.Host.Click("RadioButton");
        Ear.AwaitTune(level.Component<SoundManager>().source1.Clip!);
        // Of the 60 frames heard only the last 30 are measured, so the button's click and the
        // start of the tune weigh less.
        float playing = Ear.Rms(ear.Listen(level.Host, 60).AsSpan(Ear.PerFrame * 30));
        Assert.True(playing > 0.01f);

        level.Host.Click("PauseButton");
        Assert.True(level.Shown("PauseDialog"));
        // The pause button's click plays out; after it, nothing.
        var paused = ear.Listen(level.Host, 120);
        // The first 10 frames are left out for the click; the other 110 must stay below 1e-4,
        // which is -80 dBFS.
        Assert.True(Synth.Peak(paused.AsSpan(Ear.PerFrame * 10)) < 1e-4f, $"paused at {AudioAnalysis.PeakDb(paused.AsSpan(Ear.PerFrame * 10)):F1} dBFS");

        level.Host.Click("ResumeButton");
        Assert.False(level.Shown("PauseDialog"));
        // The two measured stretches are different passages of the tune, so they are compared
        // within a factor of two and not for equality.
        float resumed = Ear.Rms(ear.Listen(level.Host, 60).AsSpan(Ear.PerFrame * 30));
        Assert.InRange(resumed / playing, 0.5f, 2f);
    }

    [Fact]
    public void A_level_loads_without_making_the_tunes_and_the_radio_plays_once_its_tune_is_made()
    {
        var ear = new Ear();
        ear.Mixer.SetMix(1f, 1f, 0f); // the music alone
        // A bank of this test's own: no other test has played its tunes.
        var bank = SoundBank.Build();
        // The bank goes into the engine's services before the level loads, so the level takes its
        // clips from it. With the shared bank, a tune already made for another test would spoil
        // the checks on IsMade.
        using var level = new LevelHost(1, prefs: e => { e.Audio = ear.Mixer; e.Services[typeof(SoundBank)] = bank; });
        level.ConfirmObjective();
        ear.Listen(level.Host, 30);
        foreach (var tune in bank.Radio.Append(bank.MenuMusic))
            Assert.False(tune.IsMade, $"{tune.Name} was made before anything played it");

        level.Host.Click("RadioButton");
        var radio = level.Component<SoundManager>().source1;
        Assert.Same(bank.Radio[0], radio.Clip);
        // Play goes on while the tune is made; the radio waits, silent, and starts once it is there.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // One frame is played per turn, so the silence check covers the whole wait. The limit is
        // 60 s of real time because a count of frames says nothing about how long making a tune
        // takes.
        while (!radio.Clip!.IsMade)
        {
            var frame = ear.Listen(level.Host, 1);
            // Still not made after the frame: it was not made while the frame was heard either.
            if (!radio.Clip.IsMade) Assert.True(Synth.Peak(frame) < 1e-4f, "sound from a tune not made yet");
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "the tune was never made");
        }
        var heard = ear.Listen(level.Host, 120);
        Assert.InRange(AudioAnalysis.Lufs(heard.AsSpan(Ear.PerFrame * 30), Mixer.OutputRate), -26f, -17f);
        // Only what was played was made.
        Assert.False(bank.Radio[1].IsMade || bank.Radio[2].IsMade || bank.MenuMusic.IsMade, "tunes nobody played were made");
    }

    /// <summary>
    /// The key must start the radio from silence, and a second press must not start it again.
    /// </summary>
    [Fact]
    public void The_music_key_starts_the_radio_at_full_volume_and_does_nothing_once_it_is_there()
    {
        var ear = new Ear();
        ear.Mixer.SetMix(1f, 1f, 0f); // the music alone
        using var level = Level(ear);
        level.ConfirmObjective();
        var radio = level.Component<SoundManager>().source1;
        Assert.True(Synth.Peak(ear.Listen(level.Host, 30)) < 1e-4f, "music before the key");

        // The key stays down while the tune is made and for three frames after it, so the press is
        // seen by frames that run with the tune ready.
        level.Host.KeyDown(Key.M);
        Ear.AwaitTune(radio.Clip!);
        var heard = ear.Listen(level.Host, 3);
        level.Host.KeyUp(Key.M);
        heard = [.. heard, .. ear.Listen(level.Host, 180)];
        Assert.Equal(1f, radio.Volume);
        Assert.True(radio.IsPlaying);
        // The first second is skipped, which leaves about two of the 183 frames' three seconds to
        // measure.
        Assert.InRange(AudioAnalysis.Lufs(heard.AsSpan(Mixer.OutputRate), Mixer.OutputRate), -23f, -17f);

        // PlayCount rises with each start, so an unchanged count shows that the second press did
        // not restart the tune, which the volume alone would not tell.
        int plays = radio.PlayCount;
        level.Host.Press(Key.M);
        Assert.Equal(plays, radio.PlayCount);
    }

    /// <summary>
    /// No samples are needed here: Mixer.Rate works out the playback rate from the clip and the
    /// source's pitch, and the test follows that number frame by frame.
    /// </summary>
    [Fact]
    public void Engine_sound_idles_from_the_first_frame_and_rises_smoothly_at_the_first_lift()
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        var engine = level.Bus.GetRequired<HelicopterController>("test").HelicopterSound;
        float idle = Mixer.Rate(engine.Clip!, engine.Pitch);
        Assert.InRange(idle, 0.4f, 0.7f);
        float last = idle, worst = 0f;
        level.Host.KeyDown(Key.Space);
        for (int f = 0; f < 120; f++)
        {
            level.Host.RunFrame();
            float now = Mixer.Rate(engine.Clip!, engine.Pitch);
            // The absolute difference counts drops as well as rises, so a dip on the way up fails
            // too. The final rate alone would not show a jump in between.
            worst = MathF.Max(worst, MathF.Abs(now - last));
            last = now;
        }
        level.Host.KeyUp(Key.Space);
        Assert.True(last > idle, "lifting did not raise the engine");
        Assert.True(worst < 0.05f, $"the engine's rate jumped {worst:F3} in one frame");
    }

    /// <summary>
    /// Cheers are kept as frame numbers to measure the distance between them, while coins only need
    /// counting. The handler is attached before the bus parks, so the first passenger's sounds are
    /// counted.
    /// </summary>
    [Fact]
    public void Boarding_plays_one_cheer_at_a_time_and_a_coin_for_each_fare()
    {
        var ear = new Ear();
        using var level = Level(ear);
        var sound = level.Component<SoundManager>();
        var cheers = new List<long>();
        int coins = 0;
        level.Engine.SoundStarted += (_, clip) =>
        {
            if (clip == sound.hurrahSound) cheers.Add(level.Host.Frame);
            else if (clip == sound.coinClip) coins++;
        };
        level.ParkAtFirstStop();
        var heard = new List<float>();
        // Frames run one at a time until the third passenger is aboard, with 400 frames as the
        // limit so a stuck boarding fails instead of hanging.
        while (checkparking.passengerloadcount < 3)
        {
            heard.AddRange(ear.Listen(level.Host, 1));
            Assert.True(heard.Count < 400 * Ear.PerFrame, "three passengers board");
        }
        // These further frames let sounds begun by the last passenger start and play out before
        // anything is counted.
        heard.AddRange(ear.Listen(level.Host, 150));

        Assert.Equal(3, coins);
        Assert.NotEmpty(cheers);
        for (int i = 1; i < cheers.Count; i++)
            Assert.True(cheers[i] - cheers[i - 1] >= 90, $"cheers {cheers[i] - cheers[i - 1]} frames apart");
        // Cheers, coins and engine overlap here, which makes it a fair test that the mixed output
        // stays under the ceiling.
        Assert.True(Synth.Peak(heard.ToArray()) <= Mixer.Ceiling);
    }

    /// <summary>A building hit sounds the crash, and the drop-off at the last stop a cheer as the riders get off.</summary>
    [Theory]
    [InlineData("crash")]
    [InlineData("drop-off")]
    public void A_building_hit_sounds_the_crash_and_the_drop_off_a_cheer(string moment)
    {
        var ear = new Ear();
        using var level = Level(ear);
        var sound = level.Component<SoundManager>();
        var clip = moment == "crash" ? sound.crashclip : sound.hurrahSound;
        var heard = new List<long>();
        if (moment == "crash")
        {
            level.ConfirmObjective();
            // The handler compares clips, so other sounds that start at the same moment do not
            // count.
            level.Engine.SoundStarted += (_, c) => { if (c == clip) heard.Add(level.Host.Frame); };
            level.HitBuilding();
        }
        else
        {
            level.ParkAtFirstStop();
            level.Host.RunUntil(() => level.LastStop.ActiveSelf, 600, "the last stop is shown");
            // Listening begins only once the last stop is shown, because boarding plays the same
            // cheer clip and would add to the count.
            level.Engine.SoundStarted += (_, c) => { if (c == clip) heard.Add(level.Host.Frame); };
            level.PlaceBusAt(level.LastStop);
            var body = level.Bus.GetRequired<SkyBus.Engine.Physics.RigidBody>("test");
            // The body turning kinematic marks the start of the drop-off, and the cheer must have
            // sounded by then.
            level.Host.RunUntil(() => body.IsKinematic, 120, "the drop-off begins");
        }
        Assert.Single(heard);
    }

    /// <summary>
    /// The crash switches the HeliSound object off. After the continue the test asks for both an
    /// active object and a playing source, since an active object can still be silent.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_continue_after_a_crash_brings_back_the_flown_bus_own_engine_sound(int vehicle)
    {
        using var level = new LevelHost(1, vehicle);
        level.ConfirmObjective();
        ControlsTests.Crash(level);
        var sound = level.Bus.Find("HeliSound")!;
        Assert.False(sound.ActiveSelf);
        level.Host.Click("WatchVideoButton");
        Assert.True(sound.ActiveSelf);
        Assert.True(sound.GetRequired<AudioSource>("test").IsPlaying);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void The_main_menu_plays_its_own_quiet_music_under_the_music_volume(float musicVolume)
    {
        var ear = new Ear();
        ear.Mixer.SetMix(1f, musicVolume, 0f);
        using var host = new HeadlessHost(SkyBus.Game.SkyBusGame.Install, new HostOptions
        {
            StartScene = SkyBus.Game.Core.SceneIndex.MainMenu,
            BeforeFirstScene = e => e.Audio = ear.Mixer,
        });
        host.RunFrame(); // the music starts with the scene
        // The wait is needed in the muted case too: a tune not made yet is silent anyway, so the
        // check would pass without proving that the volume works.
        Ear.AwaitTune(SoundBank.Shared.MenuMusic);
        var heard = ear.Listen(host, 600);
        if (musicVolume == 0f) Assert.True(Synth.Peak(heard) < 1e-4f);
        // Half the radio's level: the menus are somewhere to wait, not a dance floor.
        else Assert.InRange(AudioAnalysis.Lufs(heard, Mixer.OutputRate), -29f, -23f);
    }

    /// <summary>
    /// The menu music picks up where it has got to in the next menu, also when the first menu came after a level (its
    /// music then started late in the run), and it loops: still playing once its tune has run out.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menu_music_carries_on_from_one_menu_to_the_next_and_loops(bool afterALevel)
    {
        using var host = new HeadlessHost(SkyBus.Game.SkyBusGame.Install, new HostOptions
        {
            StartScene = afterALevel ? SkyBus.Game.Core.SceneIndex.Gameplay : SkyBus.Game.Core.SceneIndex.MainMenu,
            BeforeFirstScene = e => e.Prefs.SetInt(SkyBus.Game.Core.PrefKeys.LevelNo, 1),
        });
        // Going through a level first puts more than 300 frames on the clock before the menu music
        // starts. A position counted from the start of the run would then be too far ahead and
        // fail.
        if (afterALevel)
        {
            host.RunFrames(300);
            host.Click("ObjectiveOk");
            host.Click("PauseButton");
            host.Click("PauseMenuButton");
            host.RunUntil(() => host.Engine.Scenes.CurrentIndex == SkyBus.Game.Core.SceneIndex.MainMenu, 120, "the main menu opens");
        }
        double first = host.Engine.Time.UnscaledTime;
        host.RunFrames(240);
        // The 240 frames make this about 4 s, so the shop's music must start between roughly 3.5 s
        // and 4.5 s into the tune. Starting over at zero fails, and the half second has to cover
        // the change of scene.
        double at = host.Engine.Time.UnscaledTime - first;
        host.Click("Play");
        host.RunUntil(() => host.Engine.Scenes.CurrentIndex == SkyBus.Game.Core.SceneIndex.Shop, 120, "the shop opens");
        var music = host.Scene.FindRequired("SoundManager", "test").FindRequired("Music", "test").GetRequired<AudioSource>("test");
        Assert.True(music.IsPlaying);
        Assert.InRange(music.StartSeconds, at - 0.5, at + 0.5);

        // Running for the tune's full length and 2 s more passes its end wherever in the tune the
        // shop began.
        host.RunSeconds(SoundBank.Shared.MenuMusic.Length + 2f);
        Assert.True(music.IsPlaying, "the menu music stopped at the end of its tune");
    }
}
