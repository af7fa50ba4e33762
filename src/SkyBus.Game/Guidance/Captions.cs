namespace SkyBus.Game.Guidance;

/// <summary>Whether sounds that matter are also shown as caption lines; the settings screen binds to this.</summary>
public static class Captions
{
    /// <summary>On by default; turning it off clears the lines on screen at the next frame.</summary>
    public static bool Enabled { get; set; } = true;

    public const string Boarding = "[ passenger boards ]";
    public const string Cheer = "[ children cheer ]";
    public const string Crash = "[ crash! ]";
    public const string TimeWarning = "[ one minute left ]";

    /// <summary>How long a line stays, in real seconds (a crash freezes game time, the line must still go).</summary>
    public const float LineSeconds = 2.5f;
}
