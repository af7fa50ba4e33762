using System.Globalization;

namespace SkyBus.Game.Bus;

/// <summary>Ready-made texts for small whole numbers, so a readout never builds a string while it runs.</summary>
public sealed class NumberStrings
{
    private readonly string[] _cache;
    private readonly string _suffix;

    public NumberStrings(string suffix = "", int max = 999)
    {
        _suffix = suffix;
        _cache = new string[max + 1];
        for (int i = 0; i <= max; i++) _cache[i] = i.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    public static NumberStrings Plain { get; } = new();

    /// <summary>The text of <paramref name="value"/>; values outside the cache are built (rare: only past its end).</summary>
    public string Get(int value) =>
        (uint)value < (uint)_cache.Length ? _cache[value] : value.ToString(CultureInfo.InvariantCulture) + _suffix;
}
