using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using SkyBus.Game.Bus;
using SkyBus.Game.Core;
using SkyBus.Game.Level;

namespace SkyBus.Game.Guidance;

/// <summary>
/// Level 1's first-flight hints: one short line at a time, in flying order, each gone for good once the player has
/// done what it says (lift off, pitch or bank, yaw, start parking inside the corner marks). Learned hints are
/// remembered in <see cref="HintStore"/>; a hint done before its turn is learned too.
/// </summary>
public sealed class FlightHints : Component
{
    public const string Lift = "lift", Move = "pitch_bank", Yaw = "yaw", Park = "park";
    public static readonly string[] Order = { Lift, Move, Yaw, Park };
    public static readonly string[] Texts =
    {
        "Hold SPACE or push the UP slider to lift off",
        "W / S pitch, A / D bank  -  or the left stick",
        "Q / E turn the bus  -  or the right stick",
        "Land inside the four corner marks of the stop",
    };

    /// <summary>Seconds of yaw input that count as having turned.</summary>
    public const float YawSeconds = 0.3f;

    private string[] _texts = Texts;

    /// <summary>Replaces the hint lines (the player's own key bindings); the line on screen follows at once.</summary>
    public void SetTexts(string[] texts)
    {
        if (texts.Length != Order.Length) throw new ArgumentException($"FlightHints needs {Order.Length} lines, got {texts.Length}");
        _texts = texts;
        if (_shown >= 0 && text != null) text.Content = _texts[_shown];
    }

    /// <summary>The hint lines for the given flight keys.</summary>
    public static string[] TextsFor(string liftUp, string forward, string back, string left, string right, string yawLeft, string yawRight) => new[]
    {
        $"Hold {liftUp} or push the UP slider to lift off",
        $"{forward} / {back} pitch, {left} / {right} bank  -  or the left stick",
        $"{yawLeft} / {yawRight} turn the bus  -  or the right stick",
        Texts[3],
    };

    public SceneObject? panel;
    public Text? text;
    public Image? parkingbar;
    public SceneObject? controls;

    private HintStore _store = null!;
    private readonly List<HelicopterController> _helis = new();
    private GameCompleteScript _outcome = null!;
    private float _yawHeld;
    private int _shown = -1;

    /// <summary>The hint on screen, or null.</summary>
    public string? Current => _shown >= 0 ? Order[_shown] : null;

    public override void SceneStart()
    {
        string me = $"FlightHints on '{Owner.Path}'";
        if (panel == null || text == null || parkingbar == null || controls == null) throw new SceneDataException(me + " is missing its panel, text, parkingbar or controls");
        panel.SetActive(false);
        if (Engine.Prefs.GetInt(PrefKeys.LevelNo) != 1) { Enabled = false; return; }
        _store = HintStore.For(Engine);
        _outcome = Scene.FindRequired("GameComplete", me).GetRequired<GameCompleteScript>(me);
        var holder = Scene.FindRequired(Scenes.GameplayScene.BusHolderName, me);
        for (int i = 0; i < holder.ChildCount; i++)
            if (holder.GetChild(i).GetComponent<HelicopterController>() is { } h) _helis.Add(h);
    }

    public override void FrameStep()
    {
        var heli = CurrentBus();
        if (heli != null && Constants.starttime) Detect(heli);

        int next = -1;
        for (int i = 0; i < Order.Length; i++)
            if (!_store.IsLearned(Order[i])) { next = i; break; }
        bool show = next >= 0 && Constants.starttime && controls!.ActiveInHierarchy && _outcome.IsOpen && Engine.Time.Scale > 0f;
        if (!show) next = -1;
        if (next == _shown) return;
        _shown = next;
        panel!.SetActive(next >= 0);
        if (next >= 0) text!.Content = _texts[next];
    }

    private void Detect(HelicopterController heli)
    {
        bool airborne = !heli.IsOnGround;
        if (airborne && heli.EngineForce > 0f) _store.Learn(Lift);
        // The flight model only builds up tilt input while airborne, so this is a real pitch or bank.
        if (heli.MoveInput.LengthSquared() > 0.04f) _store.Learn(Move);

        var input = Engine.Input;
        var keys = heli.ControlPanel;
        bool yaw = MathF.Abs(input.Axis(HelicopterController.AxisTurn)) > 0.3f
            || (keys != null && (input.IsDown(keys.TurnLeft) || input.IsDown(keys.TurnRight)));
        _yawHeld = yaw && airborne ? _yawHeld + Engine.Time.Delta : 0f;
        if (_yawHeld >= YawSeconds) _store.Learn(Yaw);

        if (parkingbar!.Fill > 0f || checkparking.parksucces) _store.Learn(Park);
    }

    private HelicopterController? CurrentBus()
    {
        for (int i = 0; i < _helis.Count; i++)
        {
            var h = _helis[i];
            if (h.Owner.ActiveInHierarchy && h.Owner.Tag == Tags.Player) return h;
        }
        return null;
    }
}
