using System.Numerics;
using SkyBus.Engine;

namespace SkyBus.Game.Core;

/// <summary>What a run ended with, for the --report file and the autopilot's lines. Field names are a stable contract.</summary>
public sealed class RunReport
{
    public long Frames { get; set; }
    public int Scene { get; set; }
    public string SceneName { get; set; } = "";
    public int Levelno { get; set; }
    /// <summary>"none", "complete" or "fail".</summary>
    public string Outcome { get; set; } = "none";
    public int Cash { get; set; }
    public int Boarded { get; set; }
    public int Target { get; set; }
    public int Parked { get; set; }
    public string Countdown { get; set; } = "";
    public float Timescale { get; set; } = 1f;
    public Vector3 Bus { get; set; }
    public List<Vector3> Stops { get; } = new();
    public int Warnings { get; set; }
    public int Errors { get; set; }

    /// <summary>Reads the report from the running game. Game state the current scene doesn't have stays at its default.</summary>
    public static RunReport Collect(EngineContext engine)
    {
        var r = new RunReport
        {
            Frames = engine.Time.FrameCount,
            Scene = engine.Scenes.CurrentIndex,
            SceneName = engine.Scenes.Current?.Name ?? "",
            Levelno = engine.Prefs.GetInt(PrefKeys.LevelNo),
            Cash = engine.Prefs.GetInt(PrefKeys.Cash),
            Timescale = engine.Time.Scale,
            Warnings = engine.Log.WarningCount,
            Errors = engine.Log.ErrorCount,
        };
        GameplayState?.Invoke(engine, r);
        return r;
    }

    /// <summary>Filled by the gameplay scene: outcome, boarded, target, parked, countdown, bus, stops.</summary>
    public static Action<EngineContext, RunReport>? GameplayState;
}
