using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;

namespace SkyBus.Game.Bus;

/// <summary>Shows the bus's height above <see cref="GroundLevel"/> in whole metres beside the speedometer.</summary>
public sealed class AltitudeReadout : Component
{
    private static readonly NumberStrings Metres = new(" m");

    public Text altitudeText = null!;
    /// <summary>The object whose height is shown; the component's own object when unset.</summary>
    public SceneObject? Target;
    /// <summary>World height shown as 0 m.</summary>
    public float GroundLevel;

    private int _shown = int.MinValue;

    public int ShownMetres => _shown;

    public override void SceneStart()
    {
        Target ??= Owner;
        SceneRefs.Require(altitudeText, this, nameof(altitudeText));
    }

    public override void FrameStep()
    {
        int m = (int)MathF.Floor(Target!.Transform.Position.Y - GroundLevel);
        if (m < 0) m = 0;
        if (m == _shown) return;
        _shown = m;
        altitudeText.Content = Metres.Get(m);
    }
}
