namespace SkyBus.Engine;

/// <summary>Seedable random source. Ranges are half-open; an empty range yields its minimum.</summary>
public sealed class GameRandom
{
    private Random _rng;

    public GameRandom(int seed) { Seed = seed; _rng = new Random(seed); }

    public int Seed { get; private set; }

    public void Reseed(int seed) { Seed = seed; _rng = new Random(seed); }

    /// <summary>A random integer in [min, max); min when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);

    /// <summary>A random float in [min, max].</summary>
    public float Range(float min, float max) => max <= min ? min : min + (float)_rng.NextDouble() * (max - min);
}
