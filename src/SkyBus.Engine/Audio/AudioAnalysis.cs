namespace SkyBus.Engine.Audio;

/// <summary>
/// Measures of a mono buffer: peak, DC, integrated loudness (K-weighted, gated, in LUFS), the jump at a loop's seam
/// and the share of energy in a frequency band. Used by the sound tests and the analysis tool, never in play.
/// </summary>
public static class AudioAnalysis
{
    public static float PeakDb(ReadOnlySpan<float> s) => Db(Synth.Peak(s));

    public static float Db(float amplitude) => amplitude > 1e-9f ? 20f * MathF.Log10(amplitude) : -180f;

    public static float Dc(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float v in s) sum += v;
        return s.Length > 0 ? (float)(sum / s.Length) : 0f;
    }

    /// <summary>
    /// Integrated loudness: K-weighting, 400 ms blocks overlapping by 75 %, an absolute gate at −70 LUFS and a
    /// relative one 10 LU under the first pass. A clip shorter than a block is measured as one block.
    /// </summary>
    public static float Lufs(ReadOnlySpan<float> s, int rate)
    {
        if (s.Length == 0) return -180f;
        var k = new float[s.Length];
        KWeight(s, k, rate);
        int block = (int)(0.4f * rate), hop = block / 4;
        if (k.Length <= block) return BlockLoudness(Power(k));
        var powers = new List<double>();
        for (int start = 0; start + block <= k.Length; start += hop) powers.Add(Power(k.AsSpan(start, block)));
        double Gated(double threshold)
        {
            double sum = 0; int n = 0;
            foreach (double p in powers) if (BlockLoudness(p) > threshold) { sum += p; n++; }
            return n > 0 ? sum / n : 0;
        }
        double first = Gated(-70);
        if (first <= 0) return -180f;
        double second = Gated(BlockLoudness(first) - 10);
        return BlockLoudness(second > 0 ? second : first);
    }

    private static float BlockLoudness(double power) => power > 1e-18 ? (float)(-0.691 + 10 * System.Math.Log10(power)) : -180f;

    private static double Power(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float v in s) sum += (double)v * v;
        return sum / s.Length;
    }

    // The two stages of the K-weighting: a high shelf of about +4 dB over 1.7 kHz (the head) and a high-pass at
    // about 38 Hz, made for any sample rate by the bilinear transform.
    private static void KWeight(ReadOnlySpan<float> x, Span<float> y, int rate)
    {
        double k = System.Math.Tan(System.Math.PI * 1681.974450955533 / rate);
        double vh = System.Math.Pow(10, 3.999843853973347 / 20), vb = System.Math.Pow(vh, 0.4996667741545416), q = 0.7071752369554196;
        double a0 = 1 + k / q + k * k;
        Biquad(x, y, (vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        k = System.Math.Tan(System.Math.PI * 38.13547087602444 / rate);
        q = 0.5003270373238773;
        a0 = 1 + k / q + k * k;
        Biquad(y, y, 1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    private static void Biquad(ReadOnlySpan<float> x, Span<float> y, double b0, double b1, double b2, double a1, double a2)
    {
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double xi = x[i];
            double yi = b0 * xi + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = xi; y2 = y1; y1 = yi;
            y[i] = (float)yi;
        }
    }

    public static float MedianStep(ReadOnlySpan<float> s)
    {
        if (s.Length < 2) return 0f;
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        return steps[steps.Length / 2];
    }

    /// <summary>
    /// The jump where a loop running from <paramref name="loopStart"/> to the end wraps, over the median step of the
    /// loop: about 1 for a seam that is just another step, tens for a click.
    /// </summary>
    public static float SeamRatio(ReadOnlySpan<float> s, int loopStart = 0)
    {
        var loop = s[loopStart..];
        if (loop.Length < 2) return 0f;
        float median = MedianStep(loop);
        float seam = MathF.Abs(loop[0] - loop[^1]);
        return seam / MathF.Max(median, 1e-6f);
    }

    /// <summary>Share of the energy between <paramref name="lowHz"/> and <paramref name="highHz"/>, from averaged Hann-windowed spectra.</summary>
    public static float BandShare(ReadOnlySpan<float> s, int rate, float lowHz, float highHz)
    {
        const int n = 4096;
        var power = new double[n / 2];
        var re = new double[n];
        var im = new double[n];
        int frames = 0;
        for (int start = 0; start + n <= s.Length; start += n / 2, frames++)
        {
            for (int i = 0; i < n; i++)
            {
                re[i] = s[start + i] * (0.5 - 0.5 * System.Math.Cos(2 * System.Math.PI * i / (n - 1)));
                im[i] = 0;
            }
            Fft(re, im);
            for (int i = 0; i < n / 2; i++) power[i] += re[i] * re[i] + im[i] * im[i];
        }
        if (frames == 0) return 0f;
        double total = 0, band = 0;
        for (int i = 1; i < n / 2; i++)
        {
            double hz = i * (double)rate / n;
            total += power[i];
            if (hz >= lowHz && hz < highHz) band += power[i];
        }
        return total > 0 ? (float)(band / total) : 0f;
    }

    // In-place radix-2 transform; the length must be a power of two.
    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * System.Math.PI / len;
            double wr = System.Math.Cos(ang), wi = System.Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int j = 0; j < len / 2; j++)
                {
                    int a = i + j, b = i + j + len / 2;
                    double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    double nr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr; cr = nr;
                }
            }
        }
    }
}
