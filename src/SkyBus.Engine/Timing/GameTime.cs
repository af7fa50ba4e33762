namespace SkyBus.Engine.Timing;

/// <summary>Game clock. Frame time is the unscaled length of the current frame; scaled values multiply it by <see cref="Scale"/>.</summary>
public sealed class GameTime
{
    /// <summary>Fixed physics step length in seconds.</summary>
    public const float PhysicsStep = 0.02f;

    private float _scale = 1f;

    /// <summary>Global factor on game time; 0 pauses physics, routines and scaled movement. Negative values are taken as 0.</summary>
    public float Scale { get => _scale; set => _scale = value < 0f || float.IsNaN(value) ? 0f : value; }

    /// <summary>Unscaled length of this frame in seconds.</summary>
    public float UnscaledDelta { get; internal set; }

    /// <summary>Scaled length of this frame in seconds (frame time × scale).</summary>
    public float Delta => UnscaledDelta * _scale;

    /// <summary>Scaled game time since the scene loaded, in seconds (double so long runs keep precision).</summary>
    public double ScaledTime { get; internal set; }

    public double UnscaledTime { get; internal set; }

    /// <summary>Frames run since the program started.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Physics steps run since the program started.</summary>
    public long PhysicsStepCount { get; internal set; }

    /// <summary>Where the counting clock stands, to be put back with <see cref="Rewind"/>.</summary>
    public readonly record struct Mark(long FrameCount, long PhysicsStepCount, double UnscaledTime);

    public Mark Now() => new(FrameCount, PhysicsStepCount, UnscaledTime);

    /// <summary>
    /// Puts the frame and step counts and the unscaled time back where <paramref name="mark"/> found them: a run played
    /// again from its start (a replay's restart) then counts exactly as it did the first time.
    /// </summary>
    public void Rewind(in Mark mark)
    {
        FrameCount = mark.FrameCount;
        PhysicsStepCount = mark.PhysicsStepCount;
        UnscaledTime = mark.UnscaledTime;
    }
}
