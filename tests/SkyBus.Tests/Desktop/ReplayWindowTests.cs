using System.Diagnostics;
using SkyBus.Desktop;
using SkyBus.Desktop.Cli;
using SkyBus.Engine;
using SkyBus.Game;
using SkyBus.Game.Bus;
using SkyBus.Game.Replays;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Desktop;

/// <summary>A replay watched in the real window, the watcher's keys tapped by xdotool.</summary>
[Collection(DesktopWindowCollection.Name)]
public sealed class ReplayWindowTests(DesktopXvfb x) : IDisposable
{
    private const string XdoTool = "/usr/bin/xdotool";
    private readonly string _dir = Directory.CreateTempSubdirectory("skybus-replay-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>What the window shows of the run, read on its own thread after each frame.</summary>
    private sealed class Watched
    {
        public volatile int Played, View = -1;
        public volatile bool Ended;
    }

    private void Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo(XdoTool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = x.Display;
        using var p = Process.Start(psi)!;
        if (!p.WaitForExit(10_000)) p.Kill();
    }

    // Off the pad, forward and into a turn: three seconds of flight, recorded headless with its report.
    private (string Recording, string Report) Record()
    {
        string script = Path.Combine(_dir, "flight.txt"), recording = Path.Combine(_dir, "run.skyreplay"), report = Path.Combine(_dir, "recorded.json");
        File.WriteAllText(script, "2 click ObjectiveOk\n3 key-down Space\n60 key-down W\n100 key-down E\n180 quit\n");
        var env = new Dictionary<string, string?> { ["HOME"] = _dir, ["XDG_STATE_HOME"] = Path.Combine(_dir, "state"), ["XDG_DATA_HOME"] = Path.Combine(_dir, "data") };
        var err = new StringWriter();
        int code = SkyBusCli.Run(["--headless", "--level", "1", "--input", script, "--record", recording, "--report", report],
            new StringWriter(), err, k => env.TryGetValue(k, out var v) ? v : null);
        Assert.True(code == 0, err.ToString());
        return (recording, report);
    }

    [MachineTheory]
    [InlineData("r")]   // restart: from the first frame again
    [InlineData("c")]   // the next camera view
    public void A_watchers_key_leaves_the_run_ending_where_the_recording_ended(string key)
    {
        x.SkipUnlessRunning();
        SkipOnThisMachine.Unless(File.Exists(XdoTool), $"xdotool is not installed ({XdoTool}), so no keys can be sent");
        var (recording, recordedReport) = Record();
        x.UseInProcess();

        var seen = new Watched();
        EngineContext? engine = null;
        var clock = Stopwatch.StartNew();
        var tuning = new HostTuning
        {
            FrameDone = _ =>
            {
                var p = ReplayService.Of(engine!)!.Playback!;
                // Four frames of the run to each drawn one: the watching is quicker, the run the same.
                p.SetSpeed(4f);
                seen.Played = (int)p.FramesPlayed;
                seen.Ended = p.Ended;
                seen.View = engine!.Scenes.Current?.FindComponent<CameraController>()?.CurrentView ?? -1;
                // However the keys fared, the window closes.
                if (clock.Elapsed > TimeSpan.FromSeconds(120)) engine.Quit();
            },
        };
        string report = Path.Combine(_dir, "watched.json");
        var options = new RunOptions
        {
            ReplayFile = recording, Replay = Replay.Load(recording, AppVersion.Text), ReportFile = report,
            Window = (640, 360), Mute = true, LogDir = Path.Combine(_dir, "state"),
        };

        string? fault = null;
        int before = -1, after = -1, viewBefore = -1, viewAfter = -1;
        bool Wait(Func<bool> done)
        {
            var w = Stopwatch.StartNew();
            while (!done() && w.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(5);
            return done();
        }
        void Tap(string k) { Xdo("keydown", k); Xdo("keyup", k); }
        var driver = new Thread(() =>
        {
            if (!Wait(() => seen.Played >= 60)) fault = "the replay never got to frame 60";
            else
            {
                (before, viewBefore) = (seen.Played, seen.View);
                Tap(key);
                // The tap has been seen once the run is back near its start, or the view has changed.
                bool took = Wait(() => key == "r" ? seen.Played < before : seen.View != viewBefore);
                (after, viewAfter) = (seen.Played, seen.View);
                if (!took) fault = $"'{key}' changed nothing: frame {after} (was {before}), view {viewAfter} (was {viewBefore})";
                else if (!Wait(() => seen.Ended)) fault = $"the replay did not end (frame {seen.Played})";
            }
            Tap("Escape");
        });
        driver.Start();
        int code = RaylibHost.Run(options, e =>
        {
            SkyBusGame.Install(e);
            e.Services[typeof(ReplayService)] = new ReplayService { Version = AppVersion.Text };
            engine = e;
        }, tuning);
        driver.Join();

        Assert.Null(fault);
        Assert.Equal(0, code);
        // Frames, outcome, cash, boarded, the bus's position: the run watched ends as the recorded one did.
        Assert.Equal(File.ReadAllText(recordedReport), File.ReadAllText(report));
    }
}
