using SkyBus.Engine.Scene;

namespace SkyBus.Game.Bus;

/// <summary>
/// Gamepad triggers as the lift requests: right trigger climbs, left descends. It clears only the requests it
/// set itself, so it never cancels the lift slider.
/// </summary>
public sealed class PadLift : Component
{
    public HelicopterController? Flight;
    public float Threshold = 0.3f;

    private bool _setUp;
    private bool _setDown;

    public override void SceneStart()
    {
        Flight ??= Owner.GetRequired<HelicopterController>(nameof(PadLift));
    }

    public override void FrameStep()
    {
        var input = Engine.Input;
        var flight = Flight!;
        if (input.RightTrigger > Threshold) { flight.LiftUp = true; _setUp = true; }
        else if (_setUp) { flight.LiftUp = false; _setUp = false; }

        if (input.LeftTrigger > Threshold) { flight.LiftDown = true; _setDown = true; }
        else if (_setDown) { flight.LiftDown = false; _setDown = false; }
    }
}
