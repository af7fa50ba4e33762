using SkyBus.Engine.Prefs;

namespace SkyBus.Game.Core;

/// <summary>The highest open level, as the level selection and a completed level both read it.</summary>
public static class Unlocks
{
    /// <summary>
    /// Creates "unlocklevelno" as 1 when it is missing (a fresh profile that went straight to a level), and reads
    /// a stored value below 1 as 1: level 1 is always open, and the unlock rule can raise the value from there.
    /// </summary>
    public static int HighestOpen(PreferenceStore prefs)
    {
        if (!prefs.HasKey(PrefKeys.UnlockLevelNo)) prefs.SetInt(PrefKeys.UnlockLevelNo, 1);
        return Math.Max(1, prefs.GetInt(PrefKeys.UnlockLevelNo));
    }
}
