namespace SkyBus.Engine;

/// <summary>Seedable random source. Ranges are half-open; an empty range yields its minimum.</summary>
public sealed class GameRandom
{
    private Random _rng;

    public GameRandom(int seed) { Seed = seed; _rng = new Random(seed); }

    public int Seed { get; private set; }

    public void Reseed(int seed) { Seed = seed; _rng = new Random(seed); Draws = 0; }

    /// <summary>Numbers drawn since the seed was set: with the seed, where the sequence stands (a replay starts there).</summary>
    public long Draws { get; private set; }

    /// <summary>Back to <paramref name="seed"/>, then <paramref name="draws"/> numbers on, as a run that drew them.</summary>
    public void Restore(int seed, long draws)
    {
        Reseed(seed);
        // Each draw of ours takes one number of the sequence, whatever its range.
        for (long i = 0; i < draws; i++) _rng.NextDouble();
        Draws = draws;
    }

    /// <summary>A random integer in [min, max); min when max ≤ min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        Draws++;
        return _rng.Next(min, max);
    }

    /// <summary>A random float in [min, max].</summary>
    public float Range(float min, float max)
    {
        if (max <= min) return min;
        Draws++;
        return min + (float)_rng.NextDouble() * (max - min);
    }
}
