/*
 * Times a list of renderer configurations against each other within one window and registers that
 * as the `passes` command. Run reads the options and hands BlockRun.Measure a callback, which
 * takes a state number, uses it as an index into Variants and copies that row's settings to the
 * renderer. The means come back under the same indices, so the closing table pairs each with its
 * row's name and divides it by the mean of row 0.
 */
using System.Globalization;

namespace SkyBus.Bench;

public static partial class BenchCatalog
{
    static partial void AddPassesBenches(List<BenchEntry> into) =>
        into.Add(new("passes", "the renderer's ways of drawing the same frame, switched in turn within one window: shadows off with the full or the shadowless shader, the scene without multisampling, the Low preset at full detail (and at its earlier 300 m; its reduced detail builds the town anew, so `gameplay-window low` and `low-full-detail` measure it), the unmoving shadow casters drawn every frame, High and Low without their early hand-overs, High without waiting for the sun's maps at once; each beside the frame as shipped",
            args => PassesBench.Run(args)));
}

/// <summary>
/// Each of the renderer's choices measured against the frame as shipped, within one window run (see <see cref="BlockRun"/>).
/// Usage: passes [--frames N] [--warmup N] [--keys] [--no-msaa]
/// </summary>
public static class PassesBench
{
    /// <summary>
    /// The defaults let a row name only what sets it apart. A setting added here also needs its own
    /// assignment in Run's callback, or the rows that use it would measure nothing new.
    /// </summary>
    private sealed record Variant(string Name, bool Shadows, bool Plain, bool Msaa = true, float DrawDistance = float.PositiveInfinity, bool KeepStaticShadows = true, bool HandOverEarly = true, bool WaitForShadowMaps = true, int HandOverAfterDraws = 12);

    /// <summary>
    /// Must stay above Variants: static fields are initialised in textual order, and rows built
    /// before this one was set would get a draw distance of 0.
    /// </summary>
    private static readonly float LowDistance = GameplayBench.Low.DrawDistance;

    /// <summary>
    /// The first row has to remain the baseline. Rows are most telling in pairs that differ in one
    /// setting: the second and third differ only in Plain, so the gap between them is the cost of
    /// the full shader with shadows off.
    /// </summary>
    private static readonly Variant[] Variants =
    [
        new("as shipped (High)", true, true),
        new("shadows off, full shader", false, false),
        new("shadows off, shadowless shader", false, true),
        new("scene without MSAA (plain picture)", true, true, Msaa: false),
        new("the same, shadowless shader", false, true, Msaa: false),
        new("the Low preset, full detail (200 m)", false, true, Msaa: false, DrawDistance: LowDistance),
        new("the same at its earlier 300 m", false, true, Msaa: false, DrawDistance: 300f),
        new("unmoving casters drawn every frame", true, true, KeepStaticShadows: false),
        new("High, not handed over early", true, true, HandOverEarly: false),
        new("High, the sun's maps not waited for", true, true, WaitForShadowMaps: false),
        new("High, not handed over within the town", true, true, HandOverAfterDraws: 0),
        new("the Low preset, full detail, not handed over", false, true, Msaa: false, DrawDistance: LowDistance, HandOverEarly: false),
    ];

    public static int Run(string[] args)
    {
        int frames = 600, warmup = 600;
        bool keys = false, msaa = true;
        for (int i = 0; i < args.Length; i++)
        {
            // An option given last without its value fails the bound check and is ignored, as
            // unknown options are; a value that is no whole number makes int.Parse throw.
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--warmup" && i + 1 < args.Length) warmup = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--keys") keys = true;
            else if (args[i] == "--no-msaa") msaa = false;
        }
        if (!SkyBus.Desktop.RaylibHost.HasDisplay())
        {
            Console.Error.WriteLine("passes bench: no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return 2;
        }
        var mean = BlockRun.Measure("SkyBus passes", frames, warmup, keys, Variants.Length, (state, r) =>
        {
            // Every setting is written at each switch, even those equal to the defaults, because
            // the renderer would otherwise keep the value the previous variant left behind.
            var v = Variants[state];
            r.Shadows = v.Shadows;
            r.PlainWhenShadowless = v.Plain;
            r.Multisample = v.Msaa;
            r.DrawDistance = v.DrawDistance;
            r.KeepStaticShadows = v.KeepStaticShadows;
            r.HandOverEarly = v.HandOverEarly;
            r.WaitForShadowMaps = v.WaitForShadowMaps;
            r.HandOverAfterDraws = v.HandOverAfterDraws;
            // Follows the command line and not the row: it has to agree with the msaa argument
            // given to Measure, which holds for the whole run, while Multisample changes from row
            // to row.
            r.WindowMultisampled = msaa;
        }, msaa: msaa);
        Console.WriteLine($"renderer passes, {(keys ? "held-key flight round the town" : "the autopilot's flight")}, {(msaa ? "4× MSAA" : "no MSAA")}, {frames} frames each; scene draw through the swap");
        Console.WriteLine($"  {"variant",-40} {"frame ms",9} {"/ shipped",10}");
        // With 8.00 ms as shipped, a variant at 6.00 ms prints 0.75×, so below 1 is faster; the
        // first row divides by itself.
        for (int i = 0; i < Variants.Length; i++)
            Console.WriteLine($"  {Variants[i].Name,-40} {mean[i],9:F2} {mean[i] / mean[0],9:F2}×");
        return 0;
    }
}
