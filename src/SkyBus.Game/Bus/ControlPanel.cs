using SkyBus.Engine.Audio;
using SkyBus.Engine.Input;
using SkyBus.Engine.Scene;

namespace SkyBus.Game.Bus;

/// <summary>Polls the flight keys every physics step and reports the held commands through <see cref="KeyPressed"/>.</summary>
public sealed class ControlPanel : Component
{
    private const int CommandCount = 8;

    public AudioSource? MusicSound;

    // Scene data may rebind these.
    public Key SpeedUp = Key.Space;
    public Key SpeedDown = Key.C;
    public Key Forward = Key.W;
    public Key Back = Key.S;
    public Key Left = Key.A;
    public Key Right = Key.D;
    public Key TurnLeft = Key.Q;
    public Key TurnRight = Key.E;
    public Key MusicOffOn = Key.M;

    /// <summary>Pad buttons for the eight commands in <see cref="KeyPressed"/> order (PadButton.Count: none), and for the music.</summary>
    public readonly PadButton[] PadButtons = { PadButton.Count, PadButton.Count, PadButton.Count, PadButton.Count, PadButton.Count, PadButton.Count, PadButton.Count, PadButton.Count };
    public PadButton MusicPad = PadButton.Count;

    private Key[] keyCodes = Array.Empty<Key>();

    /// <summary>Raised every physics step with the commands whose keys are held, also when none is.
    /// The array is reused between steps: listeners must not keep it.</summary>
    public event Action<PressedKeyCode[]>? KeyPressed;

    // One reusable array per possible count, so a step never allocates.
    private readonly PressedKeyCode[][] _byCount = MakeBuffers();

    private static PressedKeyCode[][] MakeBuffers()
    {
        var b = new PressedKeyCode[CommandCount + 1][];
        for (int i = 0; i <= CommandCount; i++) b[i] = new PressedKeyCode[i];
        return b;
    }

    public override void Wake() => RefreshKeys();

    // A bus has no music of its own: the key turns up the radio of the scene's sound player.
    public override void SceneStart()
    {
        MusicSound ??= Scene.FindByName(SoundManager.ObjectName)?.GetComponent<SoundManager>()?.source1;
    }

    /// <summary>Takes up the key fields again after they changed (the player rebound a key mid-level).</summary>
    public void RefreshKeys()
    {
        keyCodes = new[] { SpeedUp, SpeedDown, Forward, Back, Left, Right, TurnLeft, TurnRight };
    }

    private static bool PadDown(InputState input, PadButton b) => b < PadButton.Count && input.IsDown(b);

    public override void PhysicsStep()
    {
        var input = Engine.Input;
        Span<int> held = stackalloc int[CommandCount];
        int n = 0;
        for (int i = 0; i < keyCodes.Length && i < CommandCount; i++)
            if (input.IsDown(keyCodes[i]) || PadDown(input, PadButtons[i])) held[n++] = i;

        var listeners = KeyPressed;
        if (listeners != null)
        {
            var list = _byCount[n];
            for (int i = 0; i < n; i++) list[i] = (PressedKeyCode)held[i];
            listeners(list);
        }

        // The music key only ever turns the music on.
        if (MusicSound != null && (input.IsDown(MusicOffOn) || PadDown(input, MusicPad)) && MusicSound.Volume != 1f)
        {
            MusicSound.Volume = 1f;
            MusicSound.Play();
        }
    }
}
