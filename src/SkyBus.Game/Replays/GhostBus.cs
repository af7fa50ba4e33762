using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Rendering;
using SkyBus.Engine.Scene;
using SkyBus.Game.Core;
using SkyBus.Game.Settings;
using SkyBus.Game.World;

namespace SkyBus.Game.Replays;

/// <summary>
/// On a level completed before, a see-through copy of the bus flies the best run's track beside the player. It is
/// made of drawing only: no body, no collider, no trigger, so no stop, car or building ever feels it. It is drawn as one
/// mesh merged from the bus's model (<see cref="GhostMesh"/>), so it costs a frame one draw call and the blending of its pixels.
/// </summary>
public sealed class GhostBus : Component
{
    /// <summary>How see-through the ghost is (of 255).</summary>
    public const byte Alpha = 90;

    /// <summary>
    /// Nearer the player's bus than this (metres, between the two buses' origins), the ghost lies inside it, hidden by
    /// it, and is not drawn: its pixels would only fail the depth test behind the bus's own faces (as at a stop both
    /// landed on), at the cost of a see-through bus's worth of them.
    /// </summary>
    public const float HiddenWithin = 2f;

    private Pose[] _poses = Array.Empty<Pose>();
    private MeshRenderer? _renderer;
    private Transform? _bus;
    private Transform? _model;
    private SceneObject? _modelObject;
    private float _time;

    /// <summary>The ghost's model, once shown (tests and screenshots).</summary>
    public SceneObject? Model => _modelObject;

    public static GhostBus Attach(Scene scene) => scene.CreateObject("Ghost").AddComponent(new GhostBus());

    public override void SceneStart()
    {
        var service = ReplayService.Of(Engine);
        if (service == null || service.Playback != null || !SettingsStore.Of(Engine).Settings.Ghost) return;
        var best = service.Best(Engine.Prefs.GetInt(PrefKeys.LevelNo), Engine.Log);
        if (best is not { Completed: true, Poses.Length: > 1 }) return;
        _poses = best.Poses;
        var root = Owner.CreateChild("GhostBus");
        _renderer = root.AddComponent(new MeshRenderer
        {
            Shape = PrimitiveShape.Custom, Mesh = MeshOf(best.Bus), Color = Color4.White.WithAlpha(Alpha), CastShadow = false,
        });
        _modelObject = root;
        _model = root.Transform;
        Place();
    }

    // One merged mesh a bus, kept for the process: the renderer keeps a drawn mesh by its reference, so a level
    // started again draws the one it uploaded before.
    private static readonly Lazy<MeshData>[] Meshes = BuildMeshes();

    private static Lazy<MeshData>[] BuildMeshes()
    {
        var meshes = new Lazy<MeshData>[BusModels.Fleet.Count];
        for (int i = 0; i < meshes.Length; i++)
        {
            int bus = i;
            // Built off the scene: its parts are only read, never shown.
            meshes[i] = new Lazy<MeshData>(() => GhostMesh.Merge(BusModels.BuildDisplay(new SceneObject("GhostModel"), bus).Root));
        }
        return meshes;
    }

    /// <summary>The ghost's mesh for bus <paramref name="bus"/> of the fleet.</summary>
    public static MeshData MeshOf(int bus) =>
        bus >= 0 && bus < Meshes.Length ? Meshes[bus].Value
            : throw new ArgumentOutOfRangeException(nameof(bus), bus, $"the fleet has buses 0 to {Meshes.Length - 1}");

    public override void LateFrameStep()
    {
        if (_model == null) return;
        Place();
        // The player's bus is chosen as the scene starts; looked up until it is found.
        _bus ??= Scene.FindWithTag(Tags.Player)?.Transform;
        if (_bus != null) _renderer!.Enabled = Vector3.DistanceSquared(_bus.Position, _model.Position) > HiddenWithin * HiddenWithin;
        _time += Engine.Time.Delta;
    }

    // Between the two poses around the level's time; on the last one once the best run is over.
    private void Place()
    {
        float at = _time * Replay.PoseRate;
        int i = Math.Min((int)at, _poses.Length - 1);
        int j = Math.Min(i + 1, _poses.Length - 1);
        float t = Math.Clamp(at - i, 0f, 1f);
        _model!.Position = Vector3.Lerp(_poses[i].Position, _poses[j].Position, t);
        _model.Rotation = Quaternion.Slerp(_poses[i].Rotation, _poses[j].Rotation, t);
    }
}
