using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Physics;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using SkyBus.Game;
using SkyBus.Game.Bus;
using SkyBus.Game.Core;
using SkyBus.Game.Level;
using SkyBus.Game.Scenes;

namespace SkyBus.Tests.Fixtures;

/// <summary>The real gameplay scene at a stored level, with its parts looked up once for the tests.</summary>
public sealed class LevelHost : IDisposable
{
    public LevelHost(int levelno = 1, int? vehicle = null, Action<EngineContext>? prefs = null, int seed = 1, string? prefsDir = null)
    {
        Host = new HeadlessHost(SkyBusGame.Install, new HostOptions
        {
            StartScene = SceneIndex.Gameplay,
            Seed = seed,
            PrefsDir = prefsDir,
            BeforeFirstScene = e =>
            {
                e.Prefs.SetInt(PrefKeys.LevelNo, levelno);
                if (vehicle is int v) e.Prefs.SetInt(PrefKeys.Vehicle, v);
                prefs?.Invoke(e);
            },
        });
        Host.RunFrames(1);
    }

    public HeadlessHost Host { get; }
    public EngineContext Engine => Host.Engine;
    public Scene Scene => Host.Scene;

    public SceneObject Find(string name) => Scene.FindRequired(name, "LevelHost");
    public T Component<T>() where T : class => Scene.FindComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    public SceneObject Bus => Scene.FindWithTag(Tags.Player) ?? throw new InvalidOperationException("no shown bus tagged Player");
    public checkparking Parking => Bus.GetRequired<checkparking>("LevelHost");
    public GameControl Controls => Component<GameControl>();
    public GameCompleteScript Outcome => Component<GameCompleteScript>();
    public Image ParkingBar => Find("ParkingBar").GetRequired<Image>("LevelHost");
    public string Countdown => Find("TimeText").GetRequired<Text>("LevelHost").Content;
    public string CashText => Find("CashText").GetRequired<Text>("LevelHost").Content;
    public bool Shown(string name) => Find(name).ActiveInHierarchy;

    /// <summary>The stops this level activated (no longer under the holder).</summary>
    public IReadOnlyList<SceneObject> ActiveStops => Component<LevelManager>().ActivatedStops;

    public SceneObject LastStop => Find(StopBuilderNames.LastStop);

    /// <summary>Arranging, not acting: puts the bus at rest on the landing box of <paramref name="stop"/>, facing its way.</summary>
    public void PlaceBusAt(SceneObject stop, Vector3 localOffset = default)
    {
        var bus = Bus;
        bus.Transform.Position = stop.Transform.TransformPoint(localOffset);
        bus.Transform.Rotation = stop.Transform.Rotation;
        var body = bus.GetRequired<RigidBody>("LevelHost");
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>The corner sensors of a stop (its child 1), park1..park4.</summary>
    public static SceneObject Sensors(SceneObject stop) => stop.GetChild(1);

    /// <summary>Confirms the objective and parks at the level's first stop; returns when boarding has begun.</summary>
    public SceneObject ParkAtFirstStop()
    {
        ConfirmObjective();
        var stop = ActiveStops[0];
        PlaceBusAt(stop);
        Host.RunUntil(() => checkparking.parksucces, 120, "boarding begins at the first stop");
        return stop;
    }

    /// <summary>A building's solid box: its collider, and the world point just outside its +X face at bus height.</summary>
    public (SceneObject Building, Vector3 Beside) BuildingNearSpawn()
    {
        SceneObject? best = null;
        float bestD = float.MaxValue;
        var spawn = Find(GameplayScene.BusHolderName).Transform.Position;
        foreach (var b in Scene.AllWithTag(Tags.Building))
        {
            if (!b.ActiveInHierarchy || b.GetComponent<BoxCollider>() == null) continue;
            float d = Vector3.Distance(b.Transform.Position, spawn);
            if (d < bestD) { bestD = d; best = b; }
        }
        var building = best ?? throw new InvalidOperationException("no building with a box collider");
        var box = building.GetRequired<BoxCollider>("LevelHost");
        var t = building.Transform;
        // World half-extent along the building's own +X.
        float half = box.Size.X / 2 * t.LocalScale.X;
        var face = t.TransformPoint(box.Center) + t.Right * half;
        return (building, new Vector3(face.X, 0, face.Z) + t.Right * 1.2f);
    }

    /// <summary>Puts the bus against the building nearest the spawn and runs until the hit has failed the level; returns the building.</summary>
    public SceneObject HitBuilding()
    {
        var (building, beside) = BuildingNearSpawn();
        Bus.Transform.Position = beside;
        Bus.Transform.Rotation = building.Transform.Rotation;
        Host.RunUntil(() => Outcome.Outcome == "fail", 30, "the hit fails the level");
        return building;
    }

    /// <summary>Clicks the objective dialog's button, which starts the countdown.</summary>
    public void ConfirmObjective() => Host.Click("ObjectiveOk");

    public void Dispose() => Host.Dispose();
}

public static class StopBuilderNames
{
    public const string LastStop = SkyBus.Game.World.StopBuilder.LastStopName;
    public const string Holder = SkyBus.Game.World.StopBuilder.HolderName;
}
