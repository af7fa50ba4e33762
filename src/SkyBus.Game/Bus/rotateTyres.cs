using System.Numerics;
using SkyBus.Engine.Scene;

namespace SkyBus.Game.Bus;

/// <summary>Turns a wheel about its local x axis a fixed angle every frame, whatever the frame time or time scale.</summary>
public sealed class rotateTyres : Component
{
    public float speed = 50f;

    public override void FrameStep() => Transform.RotateLocal(Vector3.UnitX, speed);
}
