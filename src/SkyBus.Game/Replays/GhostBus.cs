using System.Numerics;
using SkyBus.Engine.Rendering;
using SkyBus.Engine.Scene;
using SkyBus.Game.Core;
using SkyBus.Game.Settings;
using SkyBus.Game.World;

namespace SkyBus.Game.Replays;

/// <summary>
/// On a level completed before, a see-through copy of the bus flies the best run's track beside the player. It is
/// made of drawing only: no body, no collider, no trigger, so no stop, car or building ever feels it.
/// </summary>
public sealed class GhostBus : Component
{
    /// <summary>How see-through the ghost is (of 255).</summary>
    public const byte Alpha = 90;

    private Pose[] _poses = Array.Empty<Pose>();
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
        var root = BusModels.BuildDisplay(Owner, best.Bus).Root;
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            r.Color = r.Color.WithAlpha(Math.Min(r.Color.A, Alpha));
            r.CastShadow = false;
            r.Static = false;
        }
        _modelObject = root;
        _model = root.Transform;
        Place();
    }

    public override void LateFrameStep()
    {
        if (_model == null) return;
        Place();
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
