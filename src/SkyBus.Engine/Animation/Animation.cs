using SkyBus.Engine.Scene;

namespace SkyBus.Engine.Animation;

/// <summary>Named boolean parameters that drive a figure's animation; the figure's own component reads them.</summary>
public sealed class Animator : Component
{
    private readonly List<(string Name, bool Value)> _bools = new();

    public void SetBool(string name, bool value)
    {
        for (int i = 0; i < _bools.Count; i++)
            if (_bools[i].Name == name) { _bools[i] = (name, value); return; }
        _bools.Add((name, value));
    }

    /// <summary>False for a parameter never set.</summary>
    public bool GetBool(string name)
    {
        for (int i = 0; i < _bools.Count; i++)
            if (_bools[i].Name == name) return _bools[i].Value;
        return false;
    }
}

/// <summary>
/// A simple clip of fixed length that can be played and asked whether it is playing. It advances in scaled time;
/// <see cref="Apply"/> (set by the scene builder) poses the object from the normalised time each frame.
/// </summary>
public sealed class SimpleAnimation : Component
{
    public float Length { get; set; } = 1f;
    public float Time { get; private set; }
    public bool IsPlaying { get; private set; }
    /// <summary>Called each frame while playing with the normalised time in [0, 1], and once with 1 at the end.</summary>
    public Action<float>? Apply { get; set; }
    public bool HideWhenDone { get; set; }
    public int PlayCount { get; private set; }

    public void Play()
    {
        Time = 0;
        IsPlaying = true;
        PlayCount++;
        if (HideWhenDone) Owner.SetActive(true);
        Apply?.Invoke(0f);
    }

    public override void FrameStep()
    {
        if (!IsPlaying) return;
        Time += Engine.Time.Delta;
        if (Time >= Length)
        {
            IsPlaying = false;
            Apply?.Invoke(1f);
            if (HideWhenDone) Owner.SetActive(false);
            return;
        }
        Apply?.Invoke(Time / Length);
    }
}
