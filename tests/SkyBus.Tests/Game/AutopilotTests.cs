using System.Numerics;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Input;
using SkyBus.Engine.Math;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using SkyBus.Game;
using SkyBus.Game.Autopilot;
using SkyBus.Game.Core;
using SkyBus.Game.Level;
using SkyBus.Game.Settings;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

/// <summary>The autopilot plays whole levels through the player's own inputs, so these prove each level winnable.</summary>
[Collection(LevelCollection.Name)]
public sealed class AutopilotTests : IDisposable
{
    private const int HeaviestBus = 4;
    private readonly string _dir = Directory.CreateTempSubdirectory("skybus-autopilot-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static HeadlessHost Host(int level, int vehicle, int seed = 1, float frameSeconds = 1f / 50f, string? prefsDir = null) =>
        new(SkyBusGame.Install, new HostOptions
        {
            StartScene = SceneIndex.Gameplay,
            Seed = seed,
            FrameSeconds = frameSeconds,
            PrefsDir = prefsDir,
            BeforeFirstScene = e =>
            {
                e.Prefs.SetInt(PrefKeys.LevelNo, level);
                e.Prefs.SetInt(PrefKeys.Vehicle, vehicle);
            },
        });

    // A frame rate other than the command line's 1/60 s: CI plays every level at that one (tools/autopilot/ci.sh).
    [Theory]
    [InlineData(1, 0)]
    [InlineData(8, 0)]
    [InlineData(15, 0)]
    [InlineData(1, HeaviestBus)]
    [InlineData(8, HeaviestBus)]
    [InlineData(15, HeaviestBus)]
    public void Completes_the_level_with_half_the_countdown_left(int level, int vehicle)
    {
        using var host = Host(level, vehicle);
        var result = new AutopilotRunner(host).PlayCurrentLevel();

        Assert.Equal("complete", result.Outcome);
        Assert.True(result.SecondsLeft >= 300, $"level {level} on bus {vehicle} finished with {result.SecondsLeft} s left");
        Assert.Equal(0, host.Engine.Log.ErrorCount);
        // Progress went through the game's own completion.
        Assert.Equal(level == 15 ? 1 : level + 1, host.Engine.Prefs.GetInt(PrefKeys.LevelNo));
    }

    [Fact]
    public void The_same_seed_repeats_the_run_exactly()
    {
        (string Outcome, long Frames, Vector3 Bus) Run()
        {
            using var host = Host(4, 0, seed: 7);
            var r = new AutopilotRunner(host).PlayCurrentLevel();
            return (r.Outcome, r.Frames, host.Scene.FindWithTag(Tags.Player)!.Transform.Position);
        }
        var a = Run();
        var b = Run();
        Assert.Equal("complete", a.Outcome);
        Assert.Equal(a.Outcome, b.Outcome);
        Assert.Equal(a.Frames, b.Frames);
        Assert.Equal(a.Bus, b.Bus);
    }

    public static TheoryData<string, string> Rebindings => new()
    {
        { "lift up on U", """{"lift_up":{"key":"U"}}""" },
        {
            "every flight action moved",
            """{"lift_up":{"key":"U"},"lift_down":{"key":"J"},"pitch_forward":{"key":"I"},"pitch_back":{"key":"K"},"bank_left":{"key":"Left"},"bank_right":{"key":"Right"},"yaw_left":{"key":"Y"},"yaw_right":{"key":"O"}}"""
        },
        { "lift up on the pad alone", """{"lift_up":{"key":"","pad":"RightShoulder"}}""" },
    };

    /// <summary>The player's settings.json moves flight actions off their default keys; the pilot flies on the new ones.</summary>
    [Theory]
    [MemberData(nameof(Rebindings))]
    public void Flies_on_the_keys_the_player_bound(string what, string bindings)
    {
        File.WriteAllText(Path.Combine(_dir, SettingsStore.FileName), "{\"bindings\":" + bindings + "}");
        using var host = Host(1, 0, prefsDir: _dir);
        var bound = SettingsStore.Of(host.Engine).Settings.Bindings;
        // Default keys that no action holds any more: pressing one would be the pilot ignoring the player's choice.
        var freed = new List<Key>();
        for (var a = GameAction.LiftUp; a <= GameAction.YawRight; a++)
            if (bound.ActionOn(KeyBindings.DefaultKey(a)) == GameAction.Count) freed.Add(KeyBindings.DefaultKey(a));
        Assert.NotEmpty(freed);

        var runner = new AutopilotRunner(host);
        var pilot = host.BeforeFrame!;
        var pressed = new HashSet<Key>();
        host.BeforeFrame = h =>
        {
            pilot(h);
            foreach (var k in freed) if (h.Engine.Input.IsDown(k)) pressed.Add(k);
        };
        var result = runner.PlayCurrentLevel();

        Assert.True(result.Outcome == "complete", $"{what}: {result.ToJson()}");
        Assert.Empty(pressed);
    }

    /// <summary>
    /// Boarding may start while the bus still sinks onto the box; the pilot lets it settle there, not hover, and
    /// has the engine run up by the time boarding ends, so it is off the box again within about a second.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(HeaviestBus)]
    public void Sits_on_the_box_through_boarding_and_climbs_away_when_it_ends(int vehicle)
    {
        using var host = Host(2, vehicle, frameSeconds: 1f / 60f);
        host.RunFrames(1);
        var runner = new AutopilotRunner(host);
        var controls = host.Scene.FindByName("Controls") ?? throw new InvalidOperationException("no Controls in the HUD");
        var bus = host.Scene.FindWithTag(Tags.Player)!;
        float rest = bus.Transform.Position.Y;
        var heights = new List<float>();
        var liftOffs = new List<long>();
        long ended = -1;
        bool boarding = false;
        float last = 0f;
        var pilot = host.BeforeFrame!;
        host.BeforeFrame = h =>
        {
            pilot(h);
            // The height the bus sat at over the last frames of each boarding, when the controls come back.
            bool now = !controls.ActiveSelf;
            if (boarding && !now) { heights.Add(last); ended = h.Frame; }
            boarding = now;
            last = bus.Transform.Position.Y;
            // Frames from the controls coming back until the bus is a metre off the box.
            if (ended >= 0 && last - rest > 1f) { liftOffs.Add(h.Frame - ended); ended = -1; }
        };
        var result = runner.PlayCurrentLevel();

        Assert.Equal("complete", result.Outcome);
        Assert.Equal(result.StopsServed - 1, heights.Count);
        Assert.All(heights, y => Assert.InRange(y - rest, -0.3f, 0.3f));
        Assert.Equal(heights.Count, liftOffs.Count);
        // Without the run-up, the engine takes about two seconds to reach the hover point from where it sat.
        Assert.All(liftOffs, f => Assert.InRange(f / 60f, 0f, 1.4f));
    }

    /// <summary>All the stops on show must be served before the school opens: the pilot takes them in the shortest round.</summary>
    [Theory]
    [InlineData(12, 3)]
    [InlineData(8, 3)]
    public void Serves_the_stops_in_the_order_of_the_shortest_round_to_the_school(int levelno, int seed)
    {
        using var level = new LevelHost(levelno, vehicle: 0, seed: seed);
        var stops = level.ActiveStops.ToList();
        Vector3 school = level.LastStop.Transform.Position, start = level.Bus.Transform.Position;
        static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
        float Length(IReadOnlyList<SceneObject> order)
        {
            float len = 0f;
            Vector3 at = start;
            foreach (var s in order) { len += Flat(at, s.Transform.Position); at = s.Transform.Position; }
            return len + Flat(at, school);
        }
        static IEnumerable<List<SceneObject>> Orders(List<SceneObject> left) => left.Count == 0
            ? [[]]
            : left.SelectMany(first => Orders(left.Where(s => s != first).ToList()).Select(rest => rest.Prepend(first).ToList()));
        var shortest = Orders(stops).MinBy(Length)!;

        var served = new List<SceneObject>();
        var runner = new AutopilotRunner(level.Host);
        var pilot = level.Host.BeforeFrame!;
        level.Host.BeforeFrame = h =>
        {
            pilot(h);
            // Boarding hides the stop's paint and sensors: the order they go in is the order served.
            foreach (var s in stops) if (!s.GetChild(1).ActiveSelf && !served.Contains(s)) served.Add(s);
        };
        var result = runner.PlayCurrentLevel();

        Assert.Equal("complete", result.Outcome);
        Assert.Equal(shortest.Select(s => s.Name), served.Select(s => s.Name));
    }

    [Theory]
    [InlineData("09 : 59", 599)]
    [InlineData("04 : 05", 245)]
    [InlineData("00 : 00", 0)]
    [InlineData("", 0)]
    public void Reads_the_countdown_as_the_player_sees_it(string text, int seconds) =>
        Assert.Equal(seconds, AutopilotRunner.SecondsLeft(text));

    /// <summary>The stored star table is the pilot's own times: bus 0, seed 1, each level fresh at the command line's step.</summary>
    [Fact]
    public void The_star_table_matches_the_pilots_present_times()
    {
        var drift = new List<string>();
        for (int level = 1; level <= 15; level++)
        {
            using var host = Host(level, 0, frameSeconds: 1f / 60f);
            var r = new AutopilotRunner(host).PlayCurrentLevel();
            Assert.True(r.Outcome == "complete", r.ToJson());
            int used = 599 - r.SecondsLeft, stored = StarRating.AutopilotTime(level);
            if (MathF.Abs(used - stored) > 0.05f * stored) drift.Add($"level {level}: the table says {stored} s, the pilot took {used} s");
        }
        Assert.True(drift.Count == 0, "run tools/autopilot/star-times.sh and commit the table: " + string.Join("; ", drift));
    }

    [Fact]
    public void The_frame_limit_ends_the_chain_mid_level()
    {
        using var host = Host(1, 0, frameSeconds: 1f / 60f);
        var runner = new AutopilotRunner(host) { FrameLimit = 6000 };
        var results = runner.PlayChain(15).ToList();

        Assert.Equal(6000, host.Frame);
        Assert.True(runner.StoppedAtLimit);
        Assert.Equal(["complete", "none"], results.Select(r => r.Outcome));
    }
}

/// <summary>The autopilot in the window: the player takes over with any key or click, and each dialog stays up to be read.</summary>
[Collection(LevelCollection.Name)]
public sealed class DemoPilotTests
{
    private static (LevelHost Level, DemoPilot Demo) Fly()
    {
        var level = new LevelHost(1);
        var demo = new DemoPilot(level.Engine);
        level.Host.BeforeFrame = h => demo.Update(h.FrameSeconds);
        return (level, demo);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_key_or_a_click_hands_the_controls_back(bool click)
    {
        var (level, demo) = Fly();
        using var _ = level;
        var input = level.Engine.Input;
        level.Host.RunUntil(() => level.Bus.Transform.Position.Y > 10f, 60 * 30, "the pilot took off");
        Assert.True(demo.Flying);

        if (click) { input.Pointer = new Vector2(640, 300); input.PointerDown = true; }
        else input.SetKey(Key.X, true);
        level.Host.RunFrame();
        input.PointerDown = false;
        input.SetKey(Key.X, false);
        Assert.False(demo.Flying);

        // From now on only the player's key is down: the pilot holds nothing, and the key the player holds turns the bus.
        var bindings = SettingsStore.Of(level.Engine).Settings.Bindings;
        Key yaw = bindings.KeyFor(GameAction.YawRight);
        float before = MathUtil.YawOf(level.Bus.Transform.Rotation);
        var others = new HashSet<GameAction>();
        level.Host.BeforeFrame = h =>
        {
            input.SetKey(yaw, true);
            demo.Update(h.FrameSeconds);
            for (var a = GameAction.LiftUp; a <= GameAction.YawRight; a++)
                if (a != GameAction.YawRight && input.IsDown(bindings.KeyFor(a))) others.Add(a);
        };
        level.Host.RunFrames(90);

        Assert.Empty(others);
        Assert.False(demo.Flying);
        Assert.True(MathUtil.DeltaAngle(before, MathUtil.YawOf(level.Bus.Transform.Rotation)) > 5f);
    }

    [Fact]
    public void Each_dialog_stays_on_screen_about_two_seconds_before_the_pilot_presses_on()
    {
        var (level, demo) = Fly();
        using var _ = level;
        var ok = level.Find("ObjectiveOk").GetComponent<Button>() ?? level.Find("ObjectiveOk").GetComponentInChildren<Button>()!;
        int shown = level.Host.RunUntil(() => !ok.IsActive, 60 * 5, "the objective dialog closed");
        Assert.InRange(shown / 60f, 1.9f, 2.3f);

        // The level-complete dialog, after a whole level flown by the pilot.
        var outcome = level.Outcome;
        level.Host.RunUntil(() => outcome.Outcome != "none", 60 * 600, "level 1 decided");
        Assert.Equal("complete", outcome.Outcome);
        var next = level.Find("NextButton").GetComponent<Button>()!;
        level.Host.RunUntil(() => next.IsActive && next.Interactive, 60 * 10, "the next-level button shows");
        long loads = level.Engine.Scenes.LoadCount;
        int up = level.Host.RunUntil(() => level.Engine.Scenes.LoadCount != loads, 60 * 10, "the pilot pressed next");
        Assert.InRange(up / 60f, 1.9f, 2.6f);
        Assert.True(demo.Flying);
    }
}
