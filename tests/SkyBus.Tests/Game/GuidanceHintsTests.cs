using SkyBus.Engine;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Input;
using SkyBus.Engine.UI;
using SkyBus.Game;
using SkyBus.Game.Core;
using SkyBus.Game.Guidance;
using SkyBus.Game.Level;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

/// <summary>Level 1's first-flight hints: each goes when its action is done, and stays gone across a restart.</summary>
[Collection(LevelCollection.Name)]
public sealed class GuidanceHintsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skybus-hints-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private HeadlessHost Start(int levelno = 1)
    {
        var host = new HeadlessHost(SkyBusGame.Install, new HostOptions
        {
            StartScene = SceneIndex.Gameplay,
            PrefsDir = _dir,
            BeforeFirstScene = e => e.Prefs.SetInt(PrefKeys.LevelNo, levelno),
        });
        host.RunFrames(1);
        return host;
    }

    private static string? Hint(HeadlessHost host) =>
        host.IsShown("HintPanel") ? host.Scene.FindRequired("HintText", "test").GetRequired<Text>("test").Content : null;

    private static FlightHints Hints(HeadlessHost host) => host.Scene.FindComponent<FlightHints>()!;

    [Fact]
    public void Each_hint_goes_once_done_and_a_learned_hint_never_returns_after_a_restart()
    {
        using (var host = Start())
        {
            // Not over the objective dialog.
            Assert.Null(Hint(host));
            host.Click("ObjectiveOk");
            host.RunFrames(2);
            Assert.Equal(FlightHints.Texts[0], Hint(host));

            host.KeyDown(Key.Space);
            host.RunUntil(() => Hints(host).Current == FlightHints.Move, 900, "lifting off clears the lift hint");
            host.KeyUp(Key.Space);
            Assert.Equal(FlightHints.Texts[1], Hint(host));
        }

        using (var host = Start())
        {
            host.Click("ObjectiveOk");
            host.RunFrames(2);
            // Lift was learned in the first run: the next one starts at pitch and bank.
            Assert.Equal(FlightHints.Texts[1], Hint(host));
            var bus = host.Scene.FindWithTag(Tags.Player)!;
            float ground = bus.Transform.Position.Y;
            host.KeyDown(Key.Space);
            host.RunUntil(() => bus.Transform.Position.Y > ground + 4f, 900, "airborne again");
            host.KeyUp(Key.Space);
            Assert.Equal(FlightHints.Move, Hints(host).Current);

            host.SetAxis("Vertical", 1f);
            host.RunUntil(() => Hints(host).Current == FlightHints.Yaw, 120, "pitching clears the pitch/bank hint");
            host.ClearAxis("Vertical");
            Assert.Equal(FlightHints.Texts[2], Hint(host));

            // A brush of the key is not a turn.
            host.Hold(Key.E, 5);
            host.RunFrames(1);
            Assert.Equal(FlightHints.Yaw, Hints(host).Current);
            host.KeyDown(Key.E);
            host.RunUntil(() => Hints(host).Current == FlightHints.Park, 120, "yawing clears the yaw hint");
            host.KeyUp(Key.E);
        }

        using (var host = Start())
        {
            host.Click("ObjectiveOk");
            host.RunFrames(2);
            Assert.Equal(FlightHints.Texts[3], Hint(host));
            var stop = host.Scene.FindComponent<LevelManager>()!.ActivatedStops[0];
            var bus = host.Scene.FindWithTag(Tags.Player)!;
            bus.Transform.Position = stop.Transform.Position;
            bus.Transform.Rotation = stop.Transform.Rotation;
            host.RunUntil(() => Hint(host) == null, 60, "the parking bar filling clears the last hint");
        }

        using (var host = Start())
        {
            host.Click("ObjectiveOk");
            host.RunFrames(30);
            Assert.Null(Hint(host));
            Assert.Null(Hints(host).Current);
        }
        string file = File.ReadAllText(Path.Combine(_dir, HintStore.FileName));
        foreach (var h in FlightHints.Order) Assert.Contains($"\"{h}\"", file, StringComparison.Ordinal);
    }

    [Fact]
    public void Only_level_1_shows_hints()
    {
        using var host = Start(levelno: 2);
        host.Click("ObjectiveOk");
        host.RunFrames(30);
        Assert.Null(Hint(host));
    }

    [Fact]
    public void A_corrupt_hint_file_is_kept_aside_and_the_hints_show_again()
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, HintStore.FileName);
        File.WriteAllText(path, "{\"learned\": [\"lift\"");
        using var host = Start();
        host.Click("ObjectiveOk");
        host.RunFrames(2);
        Assert.Equal(FlightHints.Texts[0], Hint(host));
        Assert.False(File.Exists(path));
        string aside = Assert.Single(Directory.GetFiles(_dir, HintStore.FileName + ".corrupt-*"));
        // The warning names both the file and where it was kept.
        Assert.Contains(host.Engine.Log.History.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(path, StringComparison.Ordinal) && l.Message.Contains(aside, StringComparison.Ordinal));
    }
}
