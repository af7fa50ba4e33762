using SkyBus.Engine;
using SkyBus.Engine.Input;

namespace SkyBus.Game.Autopilot;

/// <summary>
/// The autopilot in the window: it flies until the player presses any key or clicks, then the controls are
/// theirs for the rest of the run. Each dialog stays on screen a moment before the pilot presses on, so a viewer
/// can read it.
/// </summary>
public sealed class DemoPilot
{
    private readonly EngineContext _engine;

    public DemoPilot(EngineContext engine, PilotTuning? tuning = null)
    {
        _engine = engine;
        Pilot = new Pilot(engine) { Tuning = tuning ?? PilotTuning.Windowed };
    }

    public Pilot Pilot { get; }

    /// <summary>Whether a key or click takes the controls back (off for a scripted run, whose keys aren't a player's).</summary>
    public bool HandsBack { get; init; } = true;

    /// <summary>False once the player has taken over.</summary>
    public bool Flying { get; private set; } = true;

    /// <summary>Call once a frame after the player's input is read and before the frame runs.</summary>
    public void Update(float frameSeconds)
    {
        if (!Flying) return;
        var input = _engine.Input;
        // What the pilot itself holds was already down last frame, so only the player's own press is new here.
        if (HandsBack && (input.AnyKeyPressed() != Key.None || input.PointerPressed))
        {
            Flying = false;
            Pilot.LetGo();
            _engine.Log.Info("autopilot off: the controls are yours");
            return;
        }
        Pilot.Update(frameSeconds);
    }
}
