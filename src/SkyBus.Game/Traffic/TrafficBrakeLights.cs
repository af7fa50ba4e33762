using SkyBus.Engine.Navigation;
using SkyBus.Engine.Scene;

namespace SkyBus.Game.Traffic;

/// <summary>Shows a car's brake lamps while it stands still (halted for the bus or otherwise at speed 0).</summary>
public sealed class TrafficBrakeLights : Component
{
    public SceneObject[] lights = Array.Empty<SceneObject>();
    public NavAgent? agent;

    private bool lit;

    public override void Wake()
    {
        agent ??= Owner.GetRequired<NavAgent>(nameof(TrafficBrakeLights));
        SetLit(false, force: true);
    }

    public override void LateFrameStep() => SetLit(agent!.Speed <= 0f, force: false);

    private void SetLit(bool on, bool force)
    {
        if (on == lit && !force) return;
        lit = on;
        for (int i = 0; i < lights.Length; i++) lights[i].SetActive(on);
    }
}
