using System.Globalization;
using SkyBus.Engine.Hosting;
using SkyBus.Game.Core;
using SkyBus.Game.Level;

namespace SkyBus.Game.Autopilot;

/// <summary>One level played by the autopilot.</summary>
public sealed record LevelResult(int Level, string Outcome, int SecondsLeft, long Frames, int StopsServed)
{
    public string ToJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\"level\":{Level},\"outcome\":\"{Outcome}\",\"seconds_left\":{SecondsLeft},\"frames\":{Frames},\"stops_served\":{StopsServed}}}");
}

/// <summary>
/// Runs the pilot in a headless host level by level. The runner (not the pilot) reads the level's outcome to know
/// when a level is over; moving to the next level goes through the level-complete dialog's next button.
/// </summary>
public sealed class AutopilotRunner
{
    private const int NextLevelFrames = 600;

    private readonly HeadlessHost _host;
    private readonly Pilot _pilot;

    public AutopilotRunner(HeadlessHost host, PilotTuning? tuning = null)
    {
        _host = host;
        _pilot = new Pilot(host.Engine) { Tuning = tuning ?? new PilotTuning() };
        host.BeforeFrame = h => _pilot.Update(h.FrameSeconds);
    }

    public Pilot Pilot => _pilot;

    /// <summary>The run stops when the host reaches this frame, mid-level or not (--frames); null plays on.</summary>
    public long? FrameLimit { get; set; }

    /// <summary>The last level ended at <see cref="FrameLimit"/> before it was decided.</summary>
    public bool StoppedAtLimit { get; private set; }

    private bool AtLimit => FrameLimit is long l && _host.Frame >= l;

    /// <summary>Called every second of play with a one-line status (for --verbose).</summary>
    public Action<string>? Trace { get; set; }

    /// <summary>The countdown's text as seconds left, e.g. "04 : 31" → 271.</summary>
    public static int SecondsLeft(string countdown)
    {
        int colon = countdown.IndexOf(':');
        if (colon < 0) return 0;
        int.TryParse(countdown.AsSpan(0, colon).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int m);
        int.TryParse(countdown.AsSpan(colon + 1).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int s);
        return m * 60 + s;
    }

    /// <summary>Plays the level now loaded until it is decided or <paramref name="maxFrames"/> pass.</summary>
    public LevelResult PlayCurrentLevel(int maxFrames = 60 * 660)
    {
        var scene = _host.Scene;
        int level = _host.Engine.Prefs.GetInt(PrefKeys.LevelNo);
        var outcome = scene.FindComponent<GameCompleteScript>()
            ?? throw new InvalidOperationException($"scene '{scene.Name}' has no level outcome; the autopilot plays the gameplay scene");
        long start = _host.Frame;
        for (int i = 0; i < maxFrames && outcome.Outcome == "none" && scene.IsLoaded; i++)
        {
            if (AtLimit) { StoppedAtLimit = true; break; }
            _host.RunFrame();
            if (Trace != null && i % 60 == 0) Trace(_pilot.Status());
        }
        // Let the dialog settle a frame so the countdown text is the one shown.
        var timer = scene.FindComponent<TimeerScript>();
        string text = timer?.time?.GetComponent<SkyBus.Engine.UI.Text>()?.Content ?? "";
        return new LevelResult(level, outcome.Outcome, SecondsLeft(text), _host.Frame - start, _pilot.StopsServed);
    }

    /// <summary>Plays levels through the real chain: after each completion the pilot presses the next-level button.</summary>
    public IEnumerable<LevelResult> PlayChain(int count)
    {
        for (int n = 0; n < count; n++)
        {
            var r = PlayCurrentLevel();
            yield return r;
            if (r.Outcome != "complete") yield break;
            if (n == count - 1) yield break;
            long start = _host.Frame;
            long loads = _host.Engine.Scenes.LoadCount;
            while (_host.Engine.Scenes.LoadCount == loads && !AtLimit)
            {
                if (_host.Frame - start > NextLevelFrames) throw new InvalidOperationException($"the next level did not load through the next-level button within {NextLevelFrames} frames");
                _host.RunFrame();
            }
            if (AtLimit) { StoppedAtLimit = true; yield break; }
        }
    }
}
