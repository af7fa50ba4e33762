using System.Globalization;
using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using SkyBus.Game.Core;

namespace SkyBus.Game.Bus;

/// <summary>
/// The throttle made visible: a gauge of the engine force beside the lift slider with the hover point marked on
/// it (the force that holds the present height), and the vertical speed beside the altitude. Texts come from
/// tables made once, so a frame allocates nothing.
/// </summary>
public sealed class FlightInstruments : Component
{
    /// <summary>Engine force at the top of the gauge; the hover point at 0 m sits at a third of it.</summary>
    public const float GaugeMax = 30f;
    /// <summary>Within this much of the hover point the gauge reads "holding" (green).</summary>
    public const float HoldBand = 0.35f;
    /// <summary>Slower than this (m/s) reads as level.</summary>
    public const float LevelSpeed = 0.15f;
    private const int MaxTenths = 999;

    public static readonly Color4 Climbing = Color4.Hex("#FFB020");
    public static readonly Color4 Holding = Color4.Hex("#3DDC84");
    public static readonly Color4 Sinking = Color4.Hex("#4FA3FF");

    public Image gaugeFill = null!;
    public Image hoverTick = null!;
    public Text verticalSpeedText = null!;
    /// <summary>Travel of the hover tick: canvas units from the gauge's bottom (fill 0) to its top (fill 1).</summary>
    public float gaugeLength = 256f;

    private static readonly string[] Up = Table("▲ "), Down = Table("▼ ");
    private const string Level = "level";

    private PlayerBus<HelicopterController> _bus = null!;
    private Vector2 _tickBase;
    private int _shownTenths = int.MinValue;
    private int _shownBand = -2;
    private float _shownTick = float.NaN;

    /// <summary>The text shown for a vertical speed: "▲ 2.3 m/s", "▼ 0.8 m/s" or "level".</summary>
    public static string SpeedText(float metresPerSecond) => SpeedText(Tenths(metresPerSecond));

    private static string SpeedText(int tenths) => tenths == 0 ? Level : tenths > 0 ? Up[tenths] : Down[-tenths];

    private static int Tenths(float v)
    {
        if (float.IsNaN(v) || MathF.Abs(v) < LevelSpeed) return 0;
        int t = (int)MathF.Round(v * 10f);
        return System.Math.Clamp(t, -MaxTenths, MaxTenths);
    }

    /// <summary>−1 sinking force, 0 holding, +1 climbing force, against the hover point.</summary>
    public static int Band(float engineForce, float hoverForce) =>
        engineForce > hoverForce + HoldBand ? 1 : engineForce < hoverForce - HoldBand ? -1 : 0;

    /// <summary>Where a force sits on the gauge, 0 (bottom) to 1 (top).</summary>
    public static float GaugeFraction(float force) => float.IsFinite(force) ? System.Math.Clamp(force / GaugeMax, 0f, 1f) : 1f;

    public string ShownSpeed => verticalSpeedText.Content;

    public override void SceneStart()
    {
        SceneRefs.Require(gaugeFill, this, nameof(gaugeFill));
        SceneRefs.Require(hoverTick, this, nameof(hoverTick));
        SceneRefs.Require(verticalSpeedText, this, nameof(verticalSpeedText));
        _tickBase = hoverTick.Offset;
        string me = $"FlightInstruments on '{Owner.Path}'";
        _bus = new PlayerBus<HelicopterController>(Scene, me);
    }

    public override void FrameStep()
    {
        var heli = _bus.Current;
        if (heli == null) return;
        float ef = heli.EngineForce, hover = heli.HoverForce;
        gaugeFill.Fill = GaugeFraction(ef);
        float tick = GaugeFraction(hover);
        if (tick != _shownTick)
        {
            _shownTick = tick;
            hoverTick.Offset = _tickBase + new Vector2(0, -tick * gaugeLength);
        }
        int band = heli.IsOnGround && ef <= 0f ? -1 : Band(ef, hover);
        if (band != _shownBand)
        {
            _shownBand = band;
            gaugeFill.Color = band > 0 ? Climbing : band < 0 ? Sinking : Holding;
        }
        int tenths = Tenths(heli.VerticalSpeed);
        if (tenths != _shownTenths)
        {
            _shownTenths = tenths;
            verticalSpeedText.Content = SpeedText(tenths);
            verticalSpeedText.Color = tenths > 0 ? Climbing : tenths < 0 ? Sinking : Holding;
        }
    }


    private static string[] Table(string prefix)
    {
        var t = new string[MaxTenths + 1];
        for (int i = 0; i <= MaxTenths; i++) t[i] = prefix + (i / 10f).ToString("0.0", CultureInfo.InvariantCulture) + " m/s";
        return t;
    }
}
