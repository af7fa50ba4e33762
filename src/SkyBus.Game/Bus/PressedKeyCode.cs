namespace SkyBus.Game.Bus;

/// <summary>A flight command; its value is the position of its key in <see cref="ControlPanel"/>'s key table.</summary>
public enum PressedKeyCode
{
    SpeedUpPressed = 0,
    SpeedDownPressed = 1,
    ForwardPressed = 2,
    BackPressed = 3,
    LeftPressed = 4,
    RightPressed = 5,
    TurnLeftPressed = 6,
    TurnRightPressed = 7,
}
