using SkyBus.Engine.Hosting;
using SkyBus.Game;
using SkyBus.Game.Autopilot;
using SkyBus.Game.Core;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

/// <summary>The autopilot plays whole levels through the player's own inputs, so these prove each level winnable.</summary>
[Collection(LevelCollection.Name)]
public class AutopilotTests
{
    private const int HeaviestBus = 4;

    private static HeadlessHost Host(int level, int vehicle, int seed = 1) =>
        new(SkyBusGame.Install, new HostOptions
        {
            StartScene = SceneIndex.Gameplay,
            Seed = seed,
            FrameSeconds = 1f / 50f,
            BeforeFirstScene = e =>
            {
                e.Prefs.SetInt(PrefKeys.LevelNo, level);
                e.Prefs.SetInt(PrefKeys.Vehicle, vehicle);
            },
        });

    [Theory]
    [InlineData(1, 0)]
    [InlineData(8, 0)]
    [InlineData(15, 0)]
    [InlineData(1, HeaviestBus)]
    [InlineData(8, HeaviestBus)]
    [InlineData(15, HeaviestBus)]
    public void Completes_the_level_within_the_countdown(int level, int vehicle)
    {
        using var host = Host(level, vehicle);
        var result = new AutopilotRunner(host).PlayCurrentLevel();

        Assert.Equal("complete", result.Outcome);
        Assert.True(result.SecondsLeft > 0, $"level {level} on bus {vehicle} finished with {result.SecondsLeft} s left");
        Assert.Equal(0, host.Engine.Log.ErrorCount);
        // Progress went through the game's own completion.
        Assert.Equal(level == 15 ? 1 : level + 1, host.Engine.Prefs.GetInt(PrefKeys.LevelNo));
    }

    [Fact]
    public void The_same_seed_repeats_the_run_exactly()
    {
        (string Outcome, long Frames, System.Numerics.Vector3 Bus) Run()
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

    [Theory]
    [InlineData("09 : 59", 599)]
    [InlineData("04 : 05", 245)]
    [InlineData("00 : 00", 0)]
    [InlineData("", 0)]
    public void Reads_the_countdown_as_the_player_sees_it(string text, int seconds) =>
        Assert.Equal(seconds, AutopilotRunner.SecondsLeft(text));
}
