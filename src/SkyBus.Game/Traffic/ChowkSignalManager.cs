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

    private IEnumerator<Wait> StartSignal()
    {
        if (signalChowkType == 3)
        {
            Show(G, R, R, Keep); yield return Wait.Seconds(greenLightDelay);
            Show(Y, Y, R, Keep); yield return Wait.Seconds(YellowLightDelay);
            Show(R, G, R, Keep); yield return Wait.Seconds(RedLightDelay);
            Show(R, Y, Y, Keep); yield return Wait.Seconds(YellowLightDelay);
            Show(R, R, G, Keep); yield return Wait.Seconds(greenLightDelay);
            Show(Y, R, Y, Keep); yield return Wait.Seconds(YellowLightDelay);
        }
        else
        {
            Show(G, R, R, R); yield return Wait.Seconds(greenLightDelay);
            Show(Y, Y, R, R); yield return Wait.Seconds(YellowLightDelay);
            Show(R, G, R, R); yield return Wait.Seconds(RedLightDelay);
            Show(R, Y, Y, R); yield return Wait.Seconds(YellowLightDelay);
            Show(R, R, G, R); yield return Wait.Seconds(greenLightDelay);
            Show(R, R, Y, Y); yield return Wait.Seconds(YellowLightDelay);
            Show(R, R, R, G); yield return Wait.Seconds(RedLightDelay);
            Show(Y, R, R, Y); yield return Wait.Seconds(YellowLightDelay);
        }
        StartRoutine(StartSignal());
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
