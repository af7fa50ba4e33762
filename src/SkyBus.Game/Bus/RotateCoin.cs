using System.Numerics;
using SkyBus.Engine.Scene;

namespace SkyBus.Game.Bus;

/// <summary>Turns a coin about its local z axis every frame, scaled by the time scale so it stops while paused.</summary>
public sealed class RotateCoin : Component
{
    public float rotationvalue;

    public override void FrameStep() => Transform.RotateLocal(Vector3.UnitZ, rotationvalue * Engine.Time.Scale);
}
