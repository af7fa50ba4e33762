namespace SkyBus.Tests.Fixtures;

/// <summary>
/// The game keeps its match flags in statics (target, boarded count, countdown start), so tests that run a level
/// must not run beside any other test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LevelCollection
{
    public const string Name = "Level statics";
}
