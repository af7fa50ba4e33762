using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

[Collection(LevelCollection.Name)]
public class GameplaySmokeTests
{
    [Fact]
    public void Gameplay_scene_runs_without_errors()
    {
        using var level = new LevelHost(1);
        level.Host.RunFrames(120);
        var errs = string.Join("\n", level.Engine.Log.History.Lines.Where(l => l.Level != SkyBus.Engine.LogLevel.Info).Select(l => l.Message));
        Assert.True(level.Engine.Log.ErrorCount == 0 && level.Engine.Log.WarningCount == 0, errs);
        Assert.True(level.Shown("ObjectiveDialog"));
    }
}
