using System.Diagnostics;
using System.Numerics;
using SkyBus.Desktop;
using SkyBus.Engine;
using SkyBus.Engine.Input;
using SkyBus.Engine.UI;
using SkyBus.Game.Scenes;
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

    /// <summary>A menu of one focused button; each frame takes about as long as a 60 Hz frame, so an instant tap falls inside one.</summary>
    private sealed class TapMenu : SkyBus.Engine.Scene.Component
    {
        public Button Button = null!;
        public volatile int Clicks, Presses;
        public volatile bool Done;
        public volatile bool Ready;
        private readonly Stopwatch _clock = Stopwatch.StartNew();

        public override void SceneStart()
        {
            Button.OnPress = () => Presses++;
            Button.OnClick = () => Clicks++;
            Scene.UI.KeyboardNavigation = true;
            Scene.UI.SetFocus(Button);
        }

        public override void FrameStep()
        {
            Ready = true;
            Thread.Sleep(15);
            if (Done || _clock.Elapsed > TimeSpan.FromSeconds(60)) Engine.Quit();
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

    [Fact]
    public void Every_instant_click_and_key_tap_presses_the_button_once()
    {
        if (x.Display == null) { output.WriteLine($"skipped: {x.Reason}"); Console.WriteLine($"tap window test skipped: {x.Reason}"); return; }
        if (!File.Exists(XdoTool)) { output.WriteLine($"skipped: xdotool is not installed ({XdoTool})"); Console.WriteLine("tap window test skipped: xdotool is not installed"); return; }
        x.UseInProcess();
        var menu = new TapMenu();
        var counts = new List<(string Phase, int Clicks, int Presses)>();
        Exception? driverFault = null;
        var driver = new Thread(() =>
        {
            try
            {
                var wait = Stopwatch.StartNew();
                while (!menu.Ready && wait.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(20);
                Thread.Sleep(200);
                // The button is the canvas centre; the window fills the 1280×720 screen at 0,0.
                Xdo(x.Display!, "mousemove", "640", "360");
                Thread.Sleep(100);
                void Phase(string name, int n, params string[][] steps)
                {
                    (int c0, int p0) = (menu.Clicks, menu.Presses);
                    for (int i = 0; i < n; i++)
                        foreach (var step in steps)
                        {
                            if (step.Length == 0) Thread.Sleep(120); else Xdo(x.Display!, step);
                            Thread.Sleep(60);
                        }
                    Thread.Sleep(150);
                    counts.Add((name, menu.Clicks - c0, menu.Presses - p0));
                }
                Phase("instant clicks", Taps, ["mousedown", "1", "mouseup", "1"]);
                Phase("instant key taps", Taps, ["keydown", "Return", "keyup", "Return"]);
                // Held over several frames: raylib sees these itself, and they must not count twice.
                Phase("slow clicks", 5, ["mousedown", "1"], [], ["mouseup", "1"]);
                Phase("slow key presses", 5, ["keydown", "Return"], [], ["keyup", "Return"]);
            }
            catch (Exception e) { driverFault = e; }
            finally { menu.Done = true; }
        });
        var options = new RunOptions { PrefsDir = Path.Combine(_dir, "prefs"), Mute = true };
        driver.Start();
        int code = RaylibHost.Run(options, e => e.Scenes.Register(new SceneDefinition(0, "Taps", scene =>
        {
            scene.CreateObject("Cam").AddComponent(new EngineCamera());
            var o = scene.CreateObject("Count");
            menu.Button = o.AddComponent(new Button { Size = new Vector2(400, 200) });
            o.AddComponent(menu);
        })));
        driver.Join();
        Assert.Null(driverFault);
        Assert.Equal(0, code);
        foreach (var c in counts) output.WriteLine($"{c.Phase}: {c.Clicks} clicks, {c.Presses} presses");
        Assert.Equal(
            [("instant clicks", Taps, Taps), ("instant key taps", Taps, Taps), ("slow clicks", 5, 5), ("slow key presses", 5, 5)],
            counts);
    }
}
