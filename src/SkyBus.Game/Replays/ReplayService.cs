using System.Globalization;
using SkyBus.Engine;
using SkyBus.Engine.Prefs;

namespace SkyBus.Game.Replays;

/// <summary>
/// What the host tells the game about replays: this build's version, the folder where finished levels are kept (null
/// keeps none), a file that records the run (--record), and how to watch a kept run. Registered as a service; a run
/// without one records nothing.
/// </summary>
public sealed class ReplayService
{
    /// <summary>Runs kept besides each level's best.</summary>
    public const int KeptRuns = 20;

    public required string Version { get; init; }
    /// <summary>The replays folder: the best runs the ghost and the level selection read.</summary>
    public string? Directory { get; init; }
    /// <summary>Every level played is kept in <see cref="Directory"/> when it ends (the player's own play, not a demo or a picture).</summary>
    public bool KeepRuns { get; init; } = true;
    /// <summary>--record: this file gets the run's level, whether it ended or not.</summary>
    public string? RecordFile { get; init; }
    /// <summary>Plays a kept replay (the desktop opens it in a window of its own); null when watching isn't offered.</summary>
    public Action<string>? Watch { get; init; }
    /// <summary>The replay being played back; nothing is recorded while it plays.</summary>
    public ReplayPlayback? Playback { get; set; }

    /// <summary>The last replay finished and kept this run (tests, the log).</summary>
    public Replay? LastKept { get; private set; }

    public static ReplayService? Of(EngineContext engine) => engine.Service<ReplayService>();

    public static string BestName(int level) => "best-level" + level.ToString("D2", CultureInfo.InvariantCulture) + Replay.Extension;

    public string? BestPath(int level) => Directory == null ? null : Path.Combine(Directory, BestName(level));

    /// <summary>The level's best run of this build, or null (none, or one this build can't play: logged).</summary>
    public Replay? Best(int level, Log log)
    {
        string? path = BestPath(level);
        if (path == null || SafeFile.KindOf(path) == PathKind.Missing) return null;
        try { return Replay.Load(path, Version); }
        catch (ReplayException e) { log.Info("best run not used: " + e.Message); return null; }
    }

    /// <summary>Writes a finished level: the --record file, the run list (oldest beyond <see cref="KeptRuns"/> removed) and the level's best.</summary>
    public void Keep(Replay replay, bool levelEnded, Log log, bool runsFolder = true)
    {
        LastKept = replay;
        byte[] bytes = replay.ToBytes();
        if (RecordFile != null) Write(RecordFile, bytes, log, "the recording");
        // A level left within its first second was not played.
        if (Directory == null || !KeepRuns || !runsFolder || (!levelEnded && replay.Frames < 60)) return;
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string run = Path.Combine(Directory, $"run-{stamp}-level{replay.Level:D2}{Replay.Extension}");
        if (!Write(run, bytes, log, "the replay")) return;
        Prune(log);
        if (!replay.Completed) return;
        var best = Best(replay.Level, log);
        if (best == null || best.BeatenBy(replay)) Write(BestPath(replay.Level)!, bytes, log, "the best run");
    }

    private static bool Write(string path, byte[] bytes, Log log, string what)
    {
        try { AtomicFile.Write(path, bytes); log.Info($"{what} written to {path}"); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or UnsafePathException)
        {
            log.Warning($"cannot write {what} {path}: {e.Message}");
            return false;
        }
    }

    private void Prune(Log log)
    {
        string[] runs;
        try { runs = System.IO.Directory.GetFiles(Directory!, "run-*" + Replay.Extension); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warning($"cannot list the replays in {Directory}: {e.Message}"); return; }
        // The names start with the time they were kept, so the oldest sort first.
        Array.Sort(runs, StringComparer.Ordinal);
        for (int i = 0; i < runs.Length - KeptRuns; i++)
        {
            try { if (SafeFile.KindOf(runs[i]) == PathKind.Regular) File.Delete(runs[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warning($"cannot remove the old replay {runs[i]}: {e.Message}"); }
        }
    }
}
