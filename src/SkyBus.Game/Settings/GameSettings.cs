using System.Globalization;
using System.Text.Json.Nodes;
using SkyBus.Engine;
using SkyBus.Engine.Input;

namespace SkyBus.Game.Settings;

public enum GraphicsQuality { Low, Medium, High, Custom, Auto }

/// <summary>Opt-in help with the throttle: Hover eases the engine force to hold the height whenever the lift is let go.</summary>
public enum FlightAssist { Off, Hover }

/// <summary>
/// What the player set on the settings screen. The game reads the controls part; the desktop host applies the
/// window, graphics and sound parts (the game never touches the window itself).
/// </summary>
public sealed class GameSettings
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    public const int MinWidth = 320, MinHeight = 180;

    // ---- window (the host also remembers the windowed size and place here) ----
    public bool Fullscreen;
    public int Width = DefaultWidth;
    public int Height = DefaultHeight;
    public int? X, Y;
    public bool VSync = true;
    /// <summary>Frames a second at most; 0 for no cap.</summary>
    public int FrameCap;

    // ---- graphics ----
    public bool Shadows = true;
    /// <summary>4× multisampling; the window is made with it, so turning it on shows after a restart (off applies at once).</summary>
    public bool Msaa = true;
    /// <summary>How far the camera draws, in metres.</summary>
    public float DrawDistance = 900f;
    /// <summary>Off: curved things with fewer facets, road paint without its edges, small moving things left out sooner (the Low preset's own cut).</summary>
    public bool FullDetail = true;
    /// <summary>
    /// Auto: the host picks the render scale and then the preset to keep each frame within the display's time;
    /// the choices above are then what it returns to when there is room. A hand-set shadow, distance or scale ends
    /// it; smooth edges and the detail stay the player's own under Auto too.
    /// </summary>
    public bool AutoQuality = true;
    /// <summary>Share of the window's width and height the 3D scene is drawn at (0.5 to 1); the HUD stays sharp. Auto sets its own.</summary>
    public float RenderScale = 1f;

    // ---- sound, 0 to 1 ----
    public float MasterVolume = 1f;
    public float MusicVolume = 1f;
    public float EffectsVolume = 1f;
    /// <summary>Text lines for the sounds that matter (boarding, cheer, crash, the one-minute warning).</summary>
    public bool Captions = true;

    // ---- controls ----
    public bool InvertPitch;
    /// <summary>Scales how briskly the chase camera follows the bus: 0.5 to 2.</summary>
    public float CameraSensitivity = 1f;
    /// <summary>Stick travel that reads as centred: 0 to 0.5.</summary>
    public float StickDeadzone = 0.15f;
    /// <summary>Off unless the player chooses it, so everyone flies the plain model by default.</summary>
    public FlightAssist Assist = FlightAssist.Off;
    public KeyBindings Bindings { get; private set; } = new();
    /// <summary>A see-through bus flies the level's best run alongside.</summary>
    public bool Ghost = true;

    public static readonly (int W, int H)[] Resolutions = { (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440) };

    /// <summary>
    /// The window sizes that fit <paramref name="screen"/> (all of them when it is unknown); the smallest is always
    /// offered, so a small screen still has one choice.
    /// </summary>
    public static (int W, int H)[] ResolutionsFitting((int W, int H)? screen)
    {
        if (screen is not (int sw, int sh)) return Resolutions;
        int n = 1;
        while (n < Resolutions.Length && Resolutions[n].W <= sw && Resolutions[n].H <= sh) n++;
        return Resolutions[..n];
    }
    public static readonly int[] FrameCaps = { 0, 30, 60, 120, 144, 240 };
    public static readonly float[] DrawDistances = { 200f, 300f, 450f, 600f, 900f };
    public static readonly float[] RenderScales = { 0.5f, 0.6f, 0.75f, 0.85f, 1f };
    public const float MinRenderScale = 0.5f;

    /// <summary>The preset the three graphics choices make, or Custom.</summary>
    public GraphicsQuality Quality
    {
        get
        {
            if (AutoQuality) return GraphicsQuality.Auto;
            for (var q = GraphicsQuality.Low; q <= GraphicsQuality.High; q++)
            {
                var (s, m, d, f) = Preset(q);
                if (Shadows == s && Msaa == m && DrawDistance == d && FullDetail == f) return q;
            }
            // Low drew to 300 m before it drew to 200 m: a player who chose it then keeps the distance and the name.
            if (LowShadingAt(EarlierLowDistance) && !FullDetail) return GraphicsQuality.Low;
            return GraphicsQuality.Custom;
        }
    }

    /// <summary>The Low preset's draw distance in earlier versions.</summary>
    private const float EarlierLowDistance = 300f;

    /// <summary>Low's shadows, samples and the given distance, whatever the detail.</summary>
    private bool LowShadingAt(float distance) => !Shadows && !Msaa && DrawDistance == distance;

    public static (bool Shadows, bool Msaa, float DrawDistance, bool FullDetail) Preset(GraphicsQuality q) => q switch
    {
        // Low's frame is mostly what every preset pays (the HUD, the swap); its own cuts are the nearer haze and the
        // reduced detail (fewer triangles for the drawing thread to set up).
        GraphicsQuality.Low => (false, false, 200f, false),
        GraphicsQuality.Medium => (true, false, 600f, true),
        _ => (true, true, 900f, true),
    };

    /// <summary>Auto hands the choices to the host and starts from High; a fixed preset draws at the full scale.</summary>
    public void ApplyPreset(GraphicsQuality q)
    {
        if (q == GraphicsQuality.Custom) return;
        AutoQuality = q == GraphicsQuality.Auto;
        RenderScale = 1f;
        (Shadows, Msaa, DrawDistance, FullDetail) = Preset(q == GraphicsQuality.Auto ? GraphicsQuality.High : q);
    }

    public GameSettings Clone()
    {
        var c = (GameSettings)MemberwiseClone();
        // The bindings are an object of their own; a clone gets its own copy.
        c.Bindings = new KeyBindings();
        c.Bindings.CopyFrom(Bindings);
        return c;
    }

    /// <summary>Everything but the window's size, place and mode back to the defaults, in place (readers keep their reference).</summary>
    public void ResetToDefaults()
    {
        var d = new GameSettings();
        VSync = d.VSync; FrameCap = d.FrameCap;
        Shadows = d.Shadows; Msaa = d.Msaa; DrawDistance = d.DrawDistance; FullDetail = d.FullDetail; AutoQuality = d.AutoQuality; RenderScale = d.RenderScale;
        MasterVolume = d.MasterVolume; MusicVolume = d.MusicVolume; EffectsVolume = d.EffectsVolume; Captions = d.Captions;
        InvertPitch = d.InvertPitch; CameraSensitivity = d.CameraSensitivity; StickDeadzone = d.StickDeadzone; Assist = d.Assist; Ghost = d.Ghost;
        Bindings.ResetToDefaults();
    }

    // ---- the file ----

    internal void WriteTo(JsonObject o)
    {
        o["fullscreen"] = Fullscreen;
        o["width"] = Width;
        o["height"] = Height;
        if (X is int x) o["x"] = x; else o.Remove("x");
        if (Y is int y) o["y"] = y; else o.Remove("y");
        o["vsync"] = VSync;
        o["frame_cap"] = FrameCap;
        o["shadows"] = Shadows;
        o["msaa"] = Msaa;
        o["draw_distance"] = DrawDistance;
        o["full_detail"] = FullDetail;
        o["auto_quality"] = AutoQuality;
        o["render_scale"] = Round(RenderScale);
        o["volume_master"] = Round(MasterVolume);
        o["volume_music"] = Round(MusicVolume);
        o["volume_effects"] = Round(EffectsVolume);
        o["captions"] = Captions;
        o["invert_pitch"] = InvertPitch;
        o["camera_sensitivity"] = Round(CameraSensitivity);
        o["stick_deadzone"] = Round(StickDeadzone);
        o["flight_assist"] = Assist == FlightAssist.Hover ? "hover" : "off";
        o["ghost"] = Ghost;
        var b = new JsonObject();
        for (int i = 0; i < (int)GameAction.Count; i++)
        {
            var a = (GameAction)i;
            var pad = Bindings.PadFor(a);
            b[KeyBindings.ActionIds[i]] = new JsonObject
            {
                ["key"] = Bindings.KeyFor(a) == Key.None ? "" : Bindings.KeyFor(a).ToString(),
                ["pad"] = pad == KeyBindings.NoButton ? "" : pad.ToString(),
            };
        }
        o["bindings"] = b;
    }

    private static double Round(float v) => Math.Round(v, 3);

    /// <summary>Reads what the file holds; a missing or out-of-range value keeps its default, so one bad value costs only itself.</summary>
    internal static GameSettings ReadFrom(JsonObject o, Log log)
    {
        var s = new GameSettings();
        // Size is a pair: half of one is no size at all.
        int w = JsonFile.Int(o, "width") ?? 0, h = JsonFile.Int(o, "height") ?? 0;
        if (w >= MinWidth && h >= MinHeight && w <= 16384 && h <= 16384) { s.Width = w; s.Height = h; }
        s.X = JsonFile.Int(o, "x");
        s.Y = JsonFile.Int(o, "y");
        s.Fullscreen = JsonFile.Bool(o, "fullscreen") ?? false;
        s.VSync = JsonFile.Bool(o, "vsync") ?? true;
        int cap = JsonFile.Int(o, "frame_cap") ?? 0;
        s.FrameCap = cap >= 0 && cap <= 1000 ? cap : 0;
        s.Shadows = JsonFile.Bool(o, "shadows") ?? s.Shadows;
        s.Msaa = JsonFile.Bool(o, "msaa") ?? s.Msaa;
        s.DrawDistance = Range(JsonFile.Float(o, "draw_distance"), 100f, 2000f, s.DrawDistance);
        s.RenderScale = Range(JsonFile.Float(o, "render_scale"), MinRenderScale, 1f, 1f);
        // A file from before the detail choice: a Low of then (at 200 or 300 m) stays Low and takes its reduced detail.
        bool lowOfThen = s.LowShadingAt(Preset(GraphicsQuality.Low).DrawDistance) || s.LowShadingAt(EarlierLowDistance);
        s.FullDetail = JsonFile.Bool(o, "full_detail") ?? !lowOfThen;
        // A file from before Auto existed keeps a player's own Low, Medium or custom choice; the old default becomes Auto.
        s.AutoQuality = JsonFile.Bool(o, "auto_quality") ?? (s.Shadows && s.Msaa && s.DrawDistance == 900f && s.RenderScale == 1f);
        s.MasterVolume = Range(JsonFile.Float(o, "volume_master"), 0f, 1f, 1f);
        s.MusicVolume = Range(JsonFile.Float(o, "volume_music"), 0f, 1f, 1f);
        s.EffectsVolume = Range(JsonFile.Float(o, "volume_effects"), 0f, 1f, 1f);
        s.Captions = JsonFile.Bool(o, "captions") ?? true;
        s.InvertPitch = JsonFile.Bool(o, "invert_pitch") ?? false;
        s.CameraSensitivity = Range(JsonFile.Float(o, "camera_sensitivity"), 0.5f, 2f, 1f);
        s.StickDeadzone = Range(JsonFile.Float(o, "stick_deadzone"), 0f, 0.5f, 0.15f);
        s.Ghost = JsonFile.Bool(o, "ghost") ?? true;
        s.Assist = JsonFile.String(o, "flight_assist") is string fa && string.Equals(fa, "hover", StringComparison.OrdinalIgnoreCase) ? FlightAssist.Hover : FlightAssist.Off;
        if (o["bindings"] is JsonObject b)
        {
            for (int i = 0; i < (int)GameAction.Count; i++)
            {
                if (b[KeyBindings.ActionIds[i]] is not JsonObject e) continue;
                var a = (GameAction)i;
                Key key = s.Bindings.KeyFor(a);
                PadButton pad = s.Bindings.PadFor(a);
                if (JsonFile.String(e, "key") is string ks) key = ks.Length == 0 ? Key.None : KeyNames.TryParse(ks, out var k) ? k : key;
                if (JsonFile.String(e, "pad") is string ps)
                    pad = ps.Length == 0 ? KeyBindings.NoButton : Enum.TryParse(ps, true, out PadButton p) && p != PadButton.Count ? p : pad;
                s.Bindings.SetRaw(a, key, pad);
            }
            if (s.Bindings.Repair()) log.Warning("settings: two actions shared a key or button, or one used a reserved key; those went back to their defaults");
        }
        return s;
    }

    private static float Range(float? v, float min, float max, float fallback) => v is float f && f >= min && f <= max ? f : fallback;

    /// <summary>"85%".</summary>
    public static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}
