namespace SkyBus.Engine.Timing;

/// <summary>What a timed routine yields: a wait in seconds of scaled game time. A wait of 0 lasts until the next frame.</summary>
public readonly struct Wait
{
    public readonly float Seconds_;

    private Wait(float seconds) => Seconds_ = seconds;

    public static Wait Seconds(float seconds) => new(seconds < 0f ? 0f : seconds);
    public static Wait NextFrame => new(0f);
}
