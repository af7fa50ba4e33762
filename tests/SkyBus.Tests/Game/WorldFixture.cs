/*
 * Builds a small world inside a headless host and hands back both the host and a record of what
 * was built. The town comes first whatever flags are passed, because the stop and car builders
 * take it and the buses need its spawn point. The caller owns the host and disposes it; fields
 * whose flag was not set stay null.
 */
using SkyBus.Engine;
using SkyBus.Engine.Hosting;
using SkyBus.Game.World;
using Scene = SkyBus.Engine.Scene.Scene;

namespace SkyBus.Tests.Game;

/// <summary>A bare scene holding whatever of the world a test asks for, built through the real loader.</summary>
internal sealed class WorldFixture
{
    public Town Town = null!;
    public Stops Stops = null!;
    public List<BusParts> Buses = null!;
    public List<BusDisplay> Displays = null!;
    public List<CarParts> Cars = null!;

    [Flags]
    public enum Parts { Town = 1, Stops = 2, Buses = 4, Cars = 8, Displays = 32, All = 47 }

    public static HeadlessHost Host(out WorldFixture f, Parts parts = Parts.All, int seed = TownBuilder.DefaultSeed, int cars = 24, Action<Scene, WorldFixture>? more = null)
    {
        // A lambda can't capture an out parameter, so the scene callback fills this local, which
        // is the same object as f.
        var fx = new WorldFixture();
        f = fx;
        return new HeadlessHost(e => e.Scenes.Register(new SceneDefinition(0, "WorldFixture", scene =>
        {
            fx.Town = TownBuilder.Build(scene, seed);
            if ((parts & Parts.Stops) != 0) fx.Stops = StopBuilder.Build(scene, fx.Town);
            if ((parts & Parts.Buses) != 0) fx.Buses = BusModels.Build(scene, scene.CreateObject("Buses", fx.Town.BusSpawn));
            if ((parts & Parts.Displays) != 0) fx.Displays = BusModels.BuildDisplay(scene, scene.CreateObject("ShopBuses"));
            if ((parts & Parts.Cars) != 0) fx.Cars = CarModels.BuildTraffic(scene, fx.Town, cars);
            more?.Invoke(scene, fx);
        })));
    }
}
