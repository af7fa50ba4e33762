using System.Numerics;
using SkyBus.Engine.Input;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using SkyBus.Game.Bus;
using SkyBus.Game.Core;
using SkyBus.Game.Level;
using SkyBus.Game.Settings;

namespace SkyBus.Game.Guidance;

/// <summary>
/// Teaches a first flight, one short line at a time: the throttle, pitch and bank, yaw, the banked turn (when yaw
/// alone has been held a while) and the landing (near a stop). A hint is learned by succeeding at it — a climb that
/// settles near the height the player let go at, a real turn, a banked half turn, a landing — never by one key
/// press; learned hints are kept in <see cref="HintStore"/>. A struggling player (a crash, or no stop after
/// <see cref="StruggleSeconds"/>) sees the throttle and landing hints again and is offered the hover assist once.
/// </summary>
public sealed class FlightHints : Component
{
    public const string Throttle = "throttle", Move = "pitch_bank", Yaw = "yaw", BankTurn = "bank_turn", Park = "park", AssistOffer = "assist_offer";
    /// <summary>Hint ids in their text order.</summary>
    public static readonly string[] Order = { Throttle, Move, Yaw, BankTurn, Park, AssistOffer };
    public static readonly string[] Texts = TextsFor("SPACE", "C", "W", "S", "A", "D", "Q", "E");

    /// <summary>Seconds of yaw alone before the banked turn is suggested.</summary>
    public const float YawAloneSeconds = 3f;
    /// <summary>Seconds of play without a stop reached that count as struggling.</summary>
    public const float StruggleSeconds = 90f;
    /// <summary>A climb counts as stopped when the vertical speed stays under this (m/s) for <see cref="SettleSeconds"/>.</summary>
    public const float SettleSpeed = 0.5f, SettleSeconds = 1f;
    /// <summary>Metres from the height where the climb key was let go that still count as stopping there.</summary>
    public const float WantedHeightBand = 5f;
    /// <summary>Degrees of heading for a turn, and for a banked half turn.</summary>
    public const float TurnDegrees = 90f, BankedTurnDegrees = 180f;
    /// <summary>Horizontal metres from a stop within which the landing hint shows.</summary>
    public const float LandingRange = 45f;
    /// <summary>Seconds the assist offer stays up before it counts as made.</summary>
    public const float OfferSeconds = 15f;
    /// <summary>The key that takes the assist offer.</summary>
    public const Key OfferKey = Key.F2;

    private string[] _texts = Texts;

    /// <summary>Replaces the hint lines (the player's own key bindings); the line on screen follows at once.</summary>
    public void SetTexts(string[] texts)
    {
        if (texts.Length != Order.Length) throw new ArgumentException($"FlightHints needs {Order.Length} lines, got {texts.Length}");
        _texts = texts;
        if (_shown >= 0 && text != null) text.Content = _texts[_shown];
    }

    /// <summary>The hint lines for the given flight keys.</summary>
    public static string[] TextsFor(string liftUp, string liftDown, string forward, string back, string left, string right, string yawLeft, string yawRight) => new[]
    {
        $"Tap {liftUp} to climb, {liftDown} to sink: the engine keeps what you set. The white mark on the engine bar holds your height; climb above the roofs.",
        $"{forward} / {back} pitch, {left} / {right} bank  -  or the left stick",
        $"{yawLeft} / {yawRight} turn the bus  -  or the right stick",
        $"Turn faster: bank with {left} / {right} while you hold {yawLeft} / {yawRight}",
        $"Come in slowly ({back} brakes), then sink onto the four corner marks: tap {liftDown}, keep under 2 m/s. The LANDING view shows where they are.",
        "Hard to hold height or a heading? Try the hover assist",
    };

    public SceneObject? panel;
    public Text? text;
    public Image? parkingbar;
    public SceneObject? controls;
    /// <summary>The banner's button that takes the assist offer; shown only with that hint.</summary>
    public SceneObject? offerButton;

    private HintStore _store = null!;
    private SettingsStore _settings = null!;
    private PlayerBus<HelicopterController> _bus = null!;
    private GameCompleteScript _outcome = null!;
    private LevelManager _levels = null!;
    private SceneObject _lastStop = null!;
    private bool _teach;
    private readonly bool[] _again = new bool[6];
    private int _shown = -1;

    private float _yawAlone, _notTurning, _turned, _bankedTurned, _unbanked, _settled, _played, _offerShown;
    private float _lastYaw = float.NaN;
    private float _wantedHeight = float.NaN;
    private bool _climbHeld, _parked, _crashNoted, _offer, _bankHint;

    /// <summary>The hint on screen, or null.</summary>
    public string? Current => _shown >= 0 ? Order[_shown] : null;

    public override void SceneStart()
    {
        string me = $"FlightHints on '{Owner.Path}'";
        if (panel == null || text == null || parkingbar == null || controls == null || offerButton == null)
            throw new SceneDataException(me + " is missing its panel, text, parkingbar, controls or offer button");
        panel.SetActive(false);
        _store = HintStore.For(Engine);
        _settings = SettingsStore.Of(Engine);
        _outcome = Scene.FindRequired("GameComplete", me).GetRequired<GameCompleteScript>(me);
        _levels = Scene.FindRequired("LevelManager", me).GetRequired<LevelManager>(me);
        _lastStop = Scene.FindRequired(World.StopBuilder.LastStopName, me);
        _bus = new PlayerBus<HelicopterController>(Scene, me);
        var b = offerButton.GetRequired<Button>(me);
        b.OnPress = TakeOffer;
        // First-flight teaching belongs to level 1; help for a struggling player is there on every level.
        _teach = Engine.Prefs.GetInt(PrefKeys.LevelNo) == 1;
        if (_store.Crashes > 0) Struggling();
    }

    public override void FrameStep()
    {
        var heli = _bus.Current;
        bool live = Constants.starttime && controls!.ActiveInHierarchy && _outcome.IsOpen && Engine.Time.Scale > 0f;
        if (!_crashNoted && _outcome.BuildingHits > 0)
        {
            _crashNoted = true;
            _store.NoteCrash();
        }
        if (heli != null && Constants.starttime && Engine.Time.Scale > 0f) Detect(heli);
        if (_shown == 5 && Engine.Input.WasPressed(OfferKey)) TakeOffer();

        int next = live && heli != null ? Pick(heli) : -1;
        if (next == 5)
        {
            _offerShown += Engine.Time.Delta;
            if (_offerShown >= OfferSeconds) { _store.Learn(AssistOffer); next = -1; }
        }
        if (next == _shown) return;
        _shown = next;
        panel!.SetActive(next >= 0);
        offerButton!.SetActive(next == 5);
        if (next >= 0)
        {
            text!.Content = _texts[next];
            // The offer's line makes room for its button on the right.
            text.Offset = new Vector2(next == 5 ? -85f : 20f, 0f);
            text.Size = new Vector2(next == 5 ? 500f : 680f, 58f);
        }
    }

    private bool Wanted(int i) => _again[i] || (_teach && !_store.IsLearned(Order[i]));

    private int Pick(HelicopterController heli)
    {
        if (_offer && !_store.IsLearned(AssistOffer) && !heli.HoverAssist) return 5;
        bool airborne = !heli.IsOnGround;
        if (airborne && Wanted(4) && NearStop(heli.Owner.Transform.Position)) return 4;
        if (airborne && Wanted(3) && _bankHint) return 3;
        if (Wanted(0)) return 0;
        if (Wanted(1)) return 1;
        if (Wanted(2)) return 2;
        return -1;
    }

    private void Detect(HelicopterController heli)
    {
        float dt = Engine.Time.Delta;
        var input = Engine.Input;
        var keys = heli.ControlPanel;
        bool airborne = !heli.IsOnGround;
        float h = heli.Owner.Transform.Position.Y, vy = heli.VerticalSpeed;

        // Throttle: the climb key (or slider) let go, then the bus settles within a few metres of that height.
        bool climb = heli.LiftUp || (keys != null && input.IsDown(keys.SpeedUp));
        if (_climbHeld && !climb && airborne) { _wantedHeight = h; _settled = 0f; }
        _climbHeld = climb;
        if (airborne && !climb && !float.IsNaN(_wantedHeight) && MathF.Abs(vy) < SettleSpeed)
        {
            _settled += dt;
            if (_settled >= SettleSeconds)
            {
                if (MathF.Abs(h - _wantedHeight) <= WantedHeightBand) Succeed(0);
                _wantedHeight = float.NaN;
            }
        }
        else if (MathF.Abs(vy) >= SettleSpeed) _settled = 0f;

        // The flight model only builds up tilt input while airborne, so this is a real pitch or bank.
        if (heli.MoveInput.LengthSquared() > 0.04f) Succeed(1);

        float yaw = heli.Owner.Transform.EulerAngles.Y;
        float dYaw = float.IsNaN(_lastYaw) ? 0f : Wrap180(yaw - _lastYaw);
        _lastYaw = yaw;
        bool yawInput = MathF.Abs(input.Axis(HelicopterController.AxisTurn)) > 0.3f
            || (keys != null && (input.IsDown(keys.TurnLeft) || input.IsDown(keys.TurnRight)));
        bool banked = MathF.Abs(heli.MoveInput.X) > 0.3f;
        if (airborne)
        {
            _turned = yawInput ? _turned + MathF.Abs(dYaw) : 0f;
            if (_turned >= TurnDegrees) Succeed(2);
            _yawAlone = yawInput && !banked ? _yawAlone + dt : 0f;
            if (_yawAlone >= YawAloneSeconds) _bankHint = true;
            // Once suggested, the banked turn stays up while the player keeps turning, so banking doesn't hide it.
            _notTurning = yawInput ? 0f : _notTurning + dt;
            if (_notTurning > 2f) _bankHint = false;
            _unbanked = banked ? 0f : _unbanked + dt;
            _bankedTurned = _unbanked > 1.5f ? 0f : banked ? _bankedTurned + MathF.Abs(dYaw) : _bankedTurned;
            if (_bankedTurned >= BankedTurnDegrees) Succeed(3);
        }

        if (parkingbar!.Fill > 0f || checkparking.parksucces)
        {
            _parked = true;
            Succeed(4);
        }
        if (Constants.starttime && _outcome.IsOpen)
        {
            _played += dt;
            if (!_parked && _played >= StruggleSeconds && !_offer) Struggling();
        }
    }

    private void Succeed(int i)
    {
        _again[i] = false;
        _store.Learn(Order[i]);
        if (i == 3) _bankHint = false;
    }

    /// <summary>A crash or a long search: the throttle and the landing again, and the assist offered once.</summary>
    private void Struggling()
    {
        _again[0] = true;
        _again[4] = true;
        _offer = true;
    }

    /// <summary>Turns the hover assist on in the player's settings (written at once) and takes the offer down.</summary>
    public void TakeOffer()
    {
        var s = _settings.Settings;
        s.Assist = FlightAssist.Hover;
        _settings.Changed();
        _settings.Save();
        _store.Learn(AssistOffer);
    }

    private bool NearStop(Vector3 bus)
    {
        if (_lastStop.ActiveInHierarchy && Flat(bus, _lastStop.Transform.Position) < LandingRange) return true;
        var stops = _levels.ActivatedStops;
        for (int i = 0; i < stops.Count; i++)
        {
            var s = stops[i];
            if (s.ActiveInHierarchy && s.ChildCount > 1 && s.GetChild(1).ActiveSelf && Flat(bus, s.Transform.Position) < LandingRange) return true;
        }
        return false;
    }

    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    private static float Wrap180(float d) => ((d % 360f) + 540f) % 360f - 180f;

}
