using SkyBus.Engine.Audio;
using SkyBus.Engine.Scene;

namespace SkyBus.Game.Bus;

/// <summary>The scene's sound player: the radio on <see cref="source1"/>, the horn and every one-shot on <see cref="source2"/>.</summary>
public sealed class SoundManager : Component
{
    public const string ObjectName = "SoundManager";

    public AudioSource source1 = null!;
    public AudioSource source2 = null!;
    public AudioClip? buttonclick;
    public AudioClip? HornSoundclip;
    public AudioClip? hurrahSound;
    public AudioClip? signalClip;
    public AudioClip? crashclip;
    public AudioClip[] radiosounds = Array.Empty<AudioClip>();
    private int count;

    /// <summary>Index of the next radio clip.</summary>
    public int RadioIndex => count;

    public override void SceneStart()
    {
        SceneRefs.Require(source1, this, nameof(source1));
        SceneRefs.Require(source2, this, nameof(source2));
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

    public void ChildHurrah() => source2.PlayOneShot(hurrahSound);

    public void CrashSound() => source2.PlayOneShot(crashclip);
}
