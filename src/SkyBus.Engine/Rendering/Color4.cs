namespace SkyBus.Engine;

/// <summary>An sRGB colour with alpha, 8 bits a channel.</summary>
public readonly record struct Color4(byte R, byte G, byte B, byte A = 255)
{
    public static Color4 White => new(255, 255, 255);
    public static Color4 Black => new(0, 0, 0);
    public static Color4 Transparent => new(0, 0, 0, 0);

    /// <summary>From a hex string "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color4 Hex(string hex)
    {
        string s = hex.TrimStart('#');
        byte P(int i) => byte.Parse(s.AsSpan(i, 2), System.Globalization.NumberStyles.HexNumber);
        return new Color4(P(0), P(2), P(4), s.Length >= 8 ? P(6) : (byte)255);
    }

    public Color4 WithAlpha(byte a) => this with { A = a };

    /// <summary>Lighter (f &gt; 1) or darker (f &lt; 1).</summary>
    public Color4 Scale(float f) => new(Sat(R * f), Sat(G * f), Sat(B * f), A);

    public static Color4 Mix(Color4 a, Color4 b, float t) =>
        new(Sat(a.R + (b.R - a.R) * t), Sat(a.G + (b.G - a.G) * t), Sat(a.B + (b.B - a.B) * t), Sat(a.A + (b.A - a.A) * t));

    private static byte Sat(float v) => (byte)(v < 0 ? 0 : v > 255 ? 255 : v);
}
