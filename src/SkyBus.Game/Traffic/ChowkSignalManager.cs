using SkyBus.Engine.Scene;
using SkyBus.Engine.Timing;

namespace SkyBus.Game.Traffic;

/// <summary>
/// Drives a junction's signal heads (its children) through a fixed cycle in which one head at a time is green,
/// with a yellow changeover between turns. Each head's children 0, 1, 2 are its red, yellow and green lamps.
/// </summary>
public sealed class ChowkSignalManager : Component
{
    /// <summary>3 runs the three-head cycle; any other value the four-head one.</summary>
    public int signalChowkType = 3;
    /// <summary>Green turn of heads 0 and 2, seconds.</summary>
    public float greenLightDelay;
    /// <summary>Every changeover step, seconds.</summary>
    public float YellowLightDelay;
    /// <summary>Green turn of heads 1 and 3, seconds.</summary>
    public float RedLightDelay;

    private const byte R = 0, Y = 1, G = 2, Keep = 255;

    public override void SceneStart()
    {
        // Catch a junction built with too few heads or lamps here, by name, rather than inside the cycle.
        int heads = signalChowkType == 3 ? 3 : 4;
        for (int h = 0; h < heads; h++)
        {
            var head = Owner.GetChild(h);
            if (head.ChildCount < 3)
                throw new SceneDataException($"signal head '{head.Path}' has {head.ChildCount} lamps, ChowkSignalManager needs 3");
        }
        StartRoutine(StartSignal());
    }

    // One row per step: the colour of heads 0..3 and which delay field the step then waits on.
    private enum Delay : byte { Green, Yellow, Red }

    private static readonly (byte H0, byte H1, byte H2, byte H3, Delay Wait)[] ThreeHeads =
    {
        (G, R, R, Keep, Delay.Green),
        (Y, Y, R, Keep, Delay.Yellow),
        (R, G, R, Keep, Delay.Red),
        (R, Y, Y, Keep, Delay.Yellow),
        (R, R, G, Keep, Delay.Green),
        (Y, R, Y, Keep, Delay.Yellow),
    };

    private static readonly (byte H0, byte H1, byte H2, byte H3, Delay Wait)[] FourHeads =
    {
        (G, R, R, R, Delay.Green),
        (Y, Y, R, R, Delay.Yellow),
        (R, G, R, R, Delay.Red),
        (R, Y, Y, R, Delay.Yellow),
        (R, R, G, R, Delay.Green),
        (R, R, Y, Y, Delay.Yellow),
        (R, R, R, G, Delay.Red),
        (Y, R, R, Y, Delay.Yellow),
    };

    // One run loops for the whole game (pooled, like the cars' polls).
    private readonly Stack<SignalRun> runs = new();

    private IEnumerator<Wait> StartSignal()
    {
        var run = SignalRun.Rent(runs, static () => new SignalRun());
        run.Owner = this;
        return run;
    }

    private float DelayOf(Delay d) => d switch
    {
        Delay.Green => greenLightDelay,
        Delay.Yellow => YellowLightDelay,
        _ => RedLightDelay,
    };

    // One pass after another: the table is chosen at each pass's first step; after the last wait the next pass starts in the same frame.
    private sealed class SignalRun : PooledRoutine<SignalRun>
    {
        public ChowkSignalManager Owner = null!;
        private (byte H0, byte H1, byte H2, byte H3, Delay Wait)[]? table;
        private int step;

        public override bool MoveNext()
        {
            if (table != null && step == table.Length)
            {
                // The next pass runs on in this same object, choosing its table afresh; a new routine for
                // it took a second pooled run per junction.
                table = null;
                step = 0;
            }
            table ??= Owner.signalChowkType == 3 ? ThreeHeads : FourHeads;
            var row = table[step++];
            Owner.Show(row.H0, row.H1, row.H2, row.H3);
            Current = Wait.Seconds(Owner.DelayOf(row.Wait));
            return true;
        }

        protected override void Clear()
        {
            Owner = null!;
            table = null;
            step = 0;
        }
    }

    private void Show(byte h0, byte h1, byte h2, byte h3)
    {
        SetHead(0, h0);
        SetHead(1, h1);
        SetHead(2, h2);
        if (h3 != Keep) SetHead(3, h3);
    }

    private void SetHead(int index, byte colour)
    {
        var head = Owner.GetChild(index);
        head.GetChild(0).SetActive(colour == R);
        head.GetChild(1).SetActive(colour == Y);
        head.GetChild(2).SetActive(colour == G);
    }
}
