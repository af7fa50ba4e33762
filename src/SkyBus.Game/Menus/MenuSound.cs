using SkyBus.Engine.Audio;

namespace SkyBus.Game.Menus;

/// <summary>The menus' click, played through the scene's sound player when it has one.</summary>
public static class MenuSound
{
    private static AudioClip? _click;

    /// <summary>A short wooden tick made in code.</summary>
    public static AudioClip ClickClip => _click ??= MakeClick();

    public static void Click(AudioSource? sound) => sound?.PlayOneShot(ClickClip);

    private static AudioClip MakeClick()
    {
        int rate = AudioClip.DefaultRate;
        var s = new float[rate * 45 / 1000];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            float env = MathF.Exp(-t * 110f);
            s[i] = env * (0.6f * MathF.Sin(2f * MathF.PI * 1850f * t) + 0.3f * MathF.Sin(2f * MathF.PI * 920f * t));
        }
        return new AudioClip("menu-click", s, rate);
    }
}
