using System.Globalization;

namespace SkyBus.Game.Level;

/// <summary>
/// The cash readout's texts from a level's starting cash up by one fare at a time, made when the level starts, so
/// a boarding changes the readout without building a string.
/// </summary>
public sealed class CashTexts
{
    public const int Fare = 500;
    /// <summary>More boardings than any level holds passengers.</summary>
    public const int MostBoardings = 64;

    private readonly long _from;
    private readonly string[] _texts;

    public CashTexts(int from, int boardings)
    {
        _from = from;
        _texts = new string[boardings + 1];
        for (int k = 0; k <= boardings; k++) _texts[k] = Clamp(_from + (long)k * Fare).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The text of <paramref name="cash"/>: ready-made when a whole number of fares above the start, else built.</summary>
    public string Get(int cash)
    {
        long k = cash - _from;
        if (k >= 0 && k % Fare == 0 && k / Fare < _texts.Length) return _texts[k / Fare];
        return cash.ToString(CultureInfo.InvariantCulture);
    }

    private static int Clamp(long v) => (int)System.Math.Min(v, int.MaxValue);
}
