using SkyBus.Engine.Timing;

namespace SkyBus.Engine;

/// <summary>
/// One frame, in this order: input snapshot; fixed physics steps (each with its contact callbacks); UI events;
/// components that start now; frame steps; routines whose waits ended; late frame steps; preference flush;
/// a scene load that was asked for. Components already waiting to start when the frame begins (a freshly
/// loaded scene, objects shown last frame) start before the physics steps, so no contact callback or button
/// handler reaches a component before its scene start.
/// </summary>
public sealed class GameLoop(EngineContext engine)
{
    /// <summary>
    /// Most physics steps in one frame: enough for the longest frame taken as it is, so a slow machine (down to four
    /// frames a second) still simulates all the time its clock counts and the countdown never runs ahead of the bus;
    /// a longer stall drops the rest of its time so it never spirals.
    /// </summary>
    public const int MaxPhysicsStepsPerFrame = 12;
    /// <summary>Longest frame time taken as it is; longer frames count as this long.</summary>
    public const float MaxFrameSeconds = 0.25f;

    private float _accumulator;

    public EngineContext Engine { get; } = engine;
    public int LastPhysicsSteps { get; private set; }

    /// <summary>Drops the physics time carried over, as in a loop just made (a replay started again).</summary>
    public void ResetClock() => _accumulator = 0f;

    public void Tick(float frameSeconds)
    {
        var time = Engine.Time;
        Engine.InputTap?.FrameInput(Engine, frameSeconds);
        if (float.IsNaN(frameSeconds) || frameSeconds < 0f) frameSeconds = 0f;
        if (frameSeconds > MaxFrameSeconds) frameSeconds = MaxFrameSeconds;
        time.UnscaledDelta = frameSeconds;
        time.FrameCount++;
        time.UnscaledTime += frameSeconds;
        time.ScaledTime += frameSeconds * time.Scale;
        Engine.Input.BeginFrame();

        var scene = Engine.Scenes.Current;
        if (scene != null)
        {
            scene.StartPending();
            _accumulator += frameSeconds * time.Scale;
            int steps = 0;
            while (_accumulator >= GameTime.PhysicsStep - 1e-6f && steps < MaxPhysicsStepsPerFrame)
            {
                _accumulator -= GameTime.PhysicsStep;
                steps++;
                time.PhysicsStepCount++;
                scene.PhysicsSteps(GameTime.PhysicsStep);
                if (!scene.IsLoaded) break;
            }
            if (steps == MaxPhysicsStepsPerFrame && _accumulator > GameTime.PhysicsStep) _accumulator = 0f;
            if (time.Scale == 0f) _accumulator = 0f;
            LastPhysicsSteps = steps;

            scene.UI.Dispatch(Engine.Input);
            scene.StartPending();
            scene.FrameSteps();
            scene.Routines.ResumeDue();
            scene.LateFrameSteps();
        }

        Engine.Urls.Update();
        if (Engine.Prefs.IsDirty) Engine.Prefs.FlushDue();
        if (Engine.Scenes.LoadPending)
        {
            _accumulator = 0f;
            Engine.Scenes.ApplyPending();
        }
        Engine.Input.EndFrame();
    }
}
