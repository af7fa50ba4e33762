using SkyBus.Engine.Scene;

namespace SkyBus.Game.Core;

/// <summary>Holds the match-wide flags of the running level; clears them when the gameplay scene starts.</summary>
public sealed class Constants : Component
{
    /// <summary>The countdown runs while this is true.</summary>
    public static bool starttime;
    /// <summary>Steering from the device's tilt instead of the steering buttons.</summary>
    public static bool tiltcontrol;

    public override void SceneStart()
    {
        starttime = false;
        tiltcontrol = false;
    }
}
