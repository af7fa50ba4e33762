// Written by tools/autopilot/star-times.sh from the autopilot's runs; run it again rather than editing this file.
namespace SkyBus.Game.Settings;

public static partial class StarRating
{
    /// <summary>Countdown seconds the autopilot used per level (599 minus the seconds it had left), levels 1–15: bus 0, seed 1, each level from a fresh start at 1/60 s a frame.</summary>
    public static readonly int[] AutopilotSeconds = { 58, 126, 126, 140, 140, 140, 140, 161, 161, 161, 161, 188, 188, 188, 188 };
}
