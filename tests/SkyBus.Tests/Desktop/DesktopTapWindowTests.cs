using System.Diagnostics;
using System.Numerics;
using SkyBus.Desktop;
using SkyBus.Engine;
using SkyBus.Engine.Input;
using SkyBus.Engine.UI;
using SkyBus.Tests.Fixtures;
using Xunit.Abstractions;
using EngineCamera = SkyBus.Engine.Rendering.Camera;

namespace SkyBus.Tests.Desktop;

/// <summary>Instant clicks and key taps sent by xdotool to a real window: each one presses the menu button once.</summary>
[Collection(DesktopWindowCollection.Name)]
public sealed class DesktopTapWindowTests(DesktopXvfb x, ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skybus-taps-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private const string XdoTool = "/usr/bin/xdotool";
    private const int Taps = 20;

    /// <summary>Presses and clicks of one button, read from the driver thread.</summary>
    private sealed class Tally
    {
        public volatile int Presses, Clicks;
        public void Attach(Button b) { b.OnPress = () => Presses++; b.OnClick = () => Clicks++; }
    }

    /// <summary>A menu of two buttons, one clicked and one pressed by its key; a frame takes about a 60 Hz frame, so an instant tap falls inside one.</summary>
    private sealed class TapMenu : SkyBus.Engine.Scene.Component
    {
        public readonly Tally Mouse = new(), Keys = new();
        public volatile int Frames;
        public volatile bool Done, Stopped;
        private readonly Stopwatch _clock = Stopwatch.StartNew();

        public override void FrameStep()
        {
            Frames++;
            Thread.Sleep(15);
            if (Done || _clock.Elapsed > TimeSpan.FromSeconds(90)) Engine.Quit();
        }
    }

    private static int Xdo(string display, params string[] args)
    {
        var psi = new ProcessStartInfo(XdoTool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(10_000)) { p.Kill(); return -1; }
        return p.ExitCode;
    }

    [MachineFact]
    public void Every_instant_click_and_key_tap_presses_the_button_once()
    {
        x.SkipUnlessRunning();
        SkipOnThisMachine.Unless(File.Exists(XdoTool), $"xdotool is not installed ({XdoTool}), so no taps can be sent");
        x.UseInProcess();
        var menu = new TapMenu();
        var counts = new List<(string Phase, int Presses, int Clicks)>();
        Exception? driverFault = null;
        void Frames(int n)
        {
            int f0 = menu.Frames;
            var wait = Stopwatch.StartNew();
            while (menu.Frames < f0 + n && !menu.Stopped && wait.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(5);
        }
        void Phase(string name, Tally tally, int n, params string[][] steps)
        {
            (int p0, int c0) = (tally.Presses, tally.Clicks);
            for (int i = 0; i < n && !menu.Stopped; i++)
            {
                foreach (var step in steps)
                {
                    if (step.Length == 0) Thread.Sleep(120); else Xdo(x.Display!, step);
                    Thread.Sleep(60);
                }
                // Each tap is shown as a frame down and a frame up, and only a few may wait their turn (a stuck
                // device must not replay a burst): on a machine so busy that frames take longer than the taps'
                // spacing, the next tap waits for those two frames, as a player's would.
                Frames(2);
            }
            // Settled once the count stops moving: on a busy machine frames are slow and taps wait their turn.
            int last;
            do { last = tally.Presses + tally.Clicks; Frames(4); } while (tally.Presses + tally.Clicks != last);
            counts.Add((name, tally.Presses - p0, tally.Clicks - c0));
        }
        var driver = new Thread(() =>
        {
            try
            {
                Frames(3);
                // The clicked button is the canvas centre; the window fills the 1280×720 screen at 0,0.
                Xdo(x.Display!, "mousemove", "640", "360");
                Frames(3);
                Phase("instant clicks", menu.Mouse, Taps, ["mousedown", "1", "mouseup", "1"]);
                Phase("instant key taps", menu.Keys, Taps, ["keydown", "Return", "keyup", "Return"]);
                // Held over several frames: raylib sees these itself, and they must not count twice.
                Phase("slow clicks", menu.Mouse, 5, ["mousedown", "1"], [], ["mouseup", "1"]);
                Phase("slow key presses", menu.Keys, 5, ["keydown", "Return"], [], ["keyup", "Return"]);
            }
            catch (Exception e) { driverFault = e; }
            finally { menu.Done = true; }
        });
        var options = new RunOptions { PrefsDir = Path.Combine(_dir, "prefs"), Mute = true };
        driver.Start();
        int code = RaylibHost.Run(options, e => e.Scenes.Register(new SceneDefinition(0, "Taps", scene =>
        {
            scene.CreateObject("Cam").AddComponent(new EngineCamera());
            menu.Mouse.Attach(scene.CreateObject("Clicked").AddComponent(new Button { Size = new Vector2(400, 200) }));
            menu.Keys.Attach(scene.CreateObject("Keyed").AddComponent(new Button { Size = new Vector2(200, 80), Offset = new Vector2(0, -250), Shortcut = Key.Enter }));
            scene.CreateObject("Menu").AddComponent(menu);
        })));
        menu.Stopped = true;
        driver.Join();
        Assert.Null(driverFault);
        Assert.Equal(0, code);
        foreach (var c in counts) output.WriteLine($"{c.Phase}: {c.Presses} presses, {c.Clicks} clicks");
        Assert.Equal(
            [("instant clicks", Taps, Taps), ("instant key taps", Taps, Taps), ("slow clicks", 5, 5), ("slow key presses", 5, 5)],
            counts);
    }
}
