using SkyBus.Engine.Audio;
using SkyBus.Engine.Scene;
using SkyBus.Game.Level;

namespace SkyBus.Game.Bus;

/// <summary>The scene's sound player: the radio on <see cref="source1"/>, the horn and every one-shot on <see cref="source2"/>.</summary>
public sealed class SoundManager : Component
{
    public const string ObjectName = "SoundManager";
    /// <summary>A new cheer waits until the one sounding is this far in, so a crowd never doubles up.</summary>
    public const float CheerSpacing = 1.5f;

    public AudioSource source1 = null!;
    public AudioSource source2 = null!;
    public AudioClip? buttonclick;
    public AudioClip? HornSoundclip;
    public AudioClip? hurrahSound;
    public AudioClip? signalClip;
    public AudioClip? crashclip;
    public AudioClip[] radiosounds = Array.Empty<AudioClip>();
    /// <summary>Rings with each boarding fare.</summary>
    public AudioClip? coinClip;
    private int count;
    private double _cheerAt = double.NegativeInfinity;
    private SceneObject? _pauseDialog;
    private bool _paused;

    /// <summary>Index of the next radio clip.</summary>
    public int RadioIndex => count;

    public override void SceneStart()
    {
        SceneRefs.Require(source1, this, nameof(source1));
        SceneRefs.Require(source2, this, nameof(source2));
        _pauseDialog = Scene.FindComponent<GameControl>()?.pauseDialoge;
    }

    // The pause dialog holds the game's sounds while it is up; the time scale alone can't tell a pause from a crash.
    public override void FrameStep()
    {
        bool paused = _pauseDialog is { ActiveInHierarchy: true };
        if (paused == _paused) return;
        _paused = paused;
        if (paused) Engine.Audio.PauseAll();
        else Engine.Audio.ResumeAll();
    }

    public void ButtonClickSound() => source2.PlayOneShot(buttonclick);

    public void HornSound()
    {
        source2.Clip = HornSoundclip;
        source2.Play();
    }

    public void HornSoundoff()
    {
        source2.Clip = HornSoundclip;
        source2.Stop();
    }

    public void signalBlinkSounds() => source2.PlayOneShot(signalClip);

    /// <summary>Plays the next radio clip; one press past the last only rewinds.</summary>
    public void RadioSounds()
    {
        if (count >= radiosounds.Length)
        {
            count = 0;
            return;
        }
        source1.Clip = radiosounds[count];
        source1.Play();
        count++;
    }

    /// <summary>The cheer, unless one started moments ago; while passengers board, each call is also a fare, so the coin rings.</summary>
    public void ChildHurrah()
    {
        double now = Engine.Time.UnscaledTime;
        if (now - _cheerAt >= CheerSpacing)
        {
            _cheerAt = now;
            source2.PlayOneShot(hurrahSound);
        }
        if (checkparking.parksucces) source2.PlayOneShot(coinClip);
    }

    public void CrashSound() => source2.PlayOneShot(crashclip);
}
