using SkyBus.Engine;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Physics;
using SkyBus.Engine.Rendering;
using SkyBus.Engine.Scene;
using SkyBus.Game;
using SkyBus.Game.Autopilot;
using SkyBus.Game.Core;
using SkyBus.Game.Replays;
using SkyBus.Game.Settings;

namespace SkyBus.Tests.Game;

/// <summary>One autopilot run of level 1 kept as a window run keeps it: the best run and the run list in a replays folder.</summary>
public sealed class RecordedLevelFixture : IDisposable
{
    /// <summary>
    /// Given both to the recording service and to Load, so the run is read under the same version
    /// string it was written with.
    /// </summary>
    public const string Version = "9.9.9+test";
    public readonly string Dir = Directory.CreateTempSubdirectory("skybus-replays-").FullName;
    public readonly Replay Best;
    public readonly RunReport Report;

    /// <summary>
    /// The field initialisers run before this body, so Dir exists when the service is built on it.
    /// The report is collected while the host is still open, and the best run must already be on
    /// disk at that point, because it is loaded before the host is disposed.
    /// </summary>
    public RecordedLevelFixture()
    {
        using var host = ReplayTests.Host(new ReplayService { Version = Version, Directory = Dir }, e => e.Prefs.SetInt(PrefKeys.LevelNo, 1));
        var result = new AutopilotRunner(host).PlayCurrentLevel();
        // A failed assertion here stops the fixture from being built and so fails the tests of the
        // class, instead of letting them compare against a run that never completed.
        Assert.Equal("complete", result.Outcome);
        Report = RunReport.Collect(host.Engine);
        Best = Replay.Load(Path.Combine(Dir, ReplayService.BestName(1)), Version);
    }

    public void Dispose() => Directory.Delete(Dir, true);
}

[Collection(SkyBus.Tests.Fixtures.LevelCollection.Name)]
public class ReplayTests(RecordedLevelFixture run) : IClassFixture<RecordedLevelFixture>
{
    internal static HeadlessHost Host(ReplayService service, Action<EngineContext> before) => new(
        e => { SkyBusGame.Install(e); e.Services[typeof(ReplayService)] = service; },
        new HostOptions { StartScene = SceneIndex.Gameplay, BeforeFirstScene = before });

    [Fact]
    public void A_completed_level_is_kept_as_its_best_and_in_the_run_list_with_how_it_ended()
    {
        Assert.Single(Directory.GetFiles(run.Dir, "run-*" + Replay.Extension));
        var b = run.Best;
        Assert.Equal((1, 0, "complete"), (b.Level, b.Bus, b.Outcome));
        Assert.Equal(run.Report.Frames, b.Frames);
        Assert.Equal((run.Report.Cash, run.Report.Boarded), (b.Cash, b.Boarded));
        // Ten a second of level time: a ~96 s level holds about 960 poses, the last one where the bus stopped.
        Assert.InRange(b.Poses.Length, b.Seconds * 10 - 50, b.Frames / 6 + 2);
        Assert.True(System.Numerics.Vector3.Distance(run.Report.Bus, b.Poses[^1].Position) < 1f);
    }

    [Fact]
    public void A_replay_restarted_half_way_still_ends_as_the_run_did()
    {
        var service = new ReplayService { Version = RecordedLevelFixture.Version };
        ReplayPlayback? playback = null;
        using var host = Host(service, e => playback = ReplayPlayback.Prepare(e, run.Best));
        void PlayTo(long frames)
        {
            while (playback!.FramesPlayed < frames && !playback.Ended)
            {
                playback.BeforeFrame();
                host.FrameSeconds = playback.FrameSeconds;
                host.RunFrame();
            }
        }
        PlayTo(run.Best.Frames / 2);
        playback!.Restart(host.Loop);
        Assert.Equal(0, playback.FramesPlayed);
        PlayTo(long.MaxValue);

        var end = RunReport.Collect(host.Engine);
        Assert.True(playback.Ended);
        // Counted from its start again, the run ends on the recorded frame as well as in the same state.
        Assert.Equal((run.Report.Frames, run.Report.Outcome, run.Report.Cash, run.Report.Boarded, run.Report.Bus), (end.Frames, end.Outcome, end.Cash, end.Boarded, end.Bus));
        Assert.Null(service.LastKept);   // watching records nothing
    }

    [Fact]
    public void A_key_held_into_the_level_is_no_press_in_its_replay()
    {
        string dir = Directory.CreateTempSubdirectory("skybus-held-").FullName;
        try
        {
            var service = new ReplayService { Version = RecordedLevelFixture.Version, Directory = dir };
            RunReport live;
            // Enter held from the screen before (it would take the objective dialog's button if it were a press).
            using (var host = Host(service, e => { e.Prefs.SetInt(PrefKeys.LevelNo, 1); e.Input.SetKey(SkyBus.Engine.Input.Key.Enter, true); e.Input.CarryOver(); }))
            {
                host.RunFrames(30);
                Assert.True(host.IsShown("ObjectiveDialog"));
                host.KeyUp(SkyBus.Engine.Input.Key.Enter);
                host.RunFrames(30);
                host.Click("ObjectiveOk");
                host.Hold(SkyBus.Engine.Input.Key.Space, 200);
                host.RunFrames(60);
                RunRecorder.FinishAny(host.Engine);
                live = RunReport.Collect(host.Engine);
            }
            var kept = service.LastKept!;
            Assert.Contains("key-down Enter", kept.Held);
            var replay = Replay.Parse(kept.ToBytes(), "held", RecordedLevelFixture.Version);

            ReplayPlayback? p = null;
            using var again = Host(new ReplayService { Version = RecordedLevelFixture.Version }, e => p = ReplayPlayback.Prepare(e, replay));
            while (!p!.Ended) { p.BeforeFrame(); again.FrameSeconds = p.FrameSeconds; again.RunFrame(); }
            var end = RunReport.Collect(again.Engine);
            Assert.Equal((live.Frames, live.Countdown, live.Bus), (end.Frames, end.Countdown, end.Bus));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(0.5f, new[] { 0, 1, 0, 1 })]
    [InlineData(1f, new[] { 1, 1, 1, 1 })]
    [InlineData(4f, new[] { 4, 4, 4, 4 })]
    public void The_speed_sets_how_many_frames_each_drawn_frame_plays(float speed, int[] expected)
    {
        using var host = Host(new ReplayService { Version = RecordedLevelFixture.Version }, e => ReplayPlayback.Prepare(e, run.Best));
        var p = ReplayService.Of(host.Engine)!.Playback!;
        p.SetSpeed(speed);
        Assert.Equal(expected, expected.Select(_ => p.FramesNow()).ToArray());
        p.Paused = true;
        Assert.Equal(0, p.FramesNow());
        Assert.Throws<ArgumentOutOfRangeException>(() => p.SetSpeed(3f));
    }

    [Fact]
    public void The_ghost_flies_the_best_run_see_through_and_touching_nothing()
    {
        using var host = Host(new ReplayService { Version = RecordedLevelFixture.Version, Directory = run.Dir }, e => e.Prefs.SetInt(PrefKeys.LevelNo, 1));
        host.RunFrames(1);
        var ghost = host.Scene.FindComponent<GhostBus>()!.Model;
        Assert.NotNull(ghost);
        var renderers = new List<MeshRenderer>();
        ghost.GetComponentsInChildren(renderers);
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.True(r.Color.A <= GhostBus.Alpha && !r.CastShadow));
        var colliders = new List<Collider>();
        ghost.GetComponentsInChildren(colliders);
        Assert.Empty(colliders);
        Assert.Null(ghost.GetComponentInChildren<RigidBody>());

        // The autopilot's bus and the ghost take the same path: after 40 s of play they are where the best run was.
        var bus = host.Scene.FindWithTag(Tags.Player)!;
        new AutopilotRunner(host);
        host.RunSeconds(40f);
        Assert.True(System.Numerics.Vector3.Distance(bus.Transform.Position, ghost.Transform.Position) < GhostBus.HiddenWithin,
            $"bus {bus.Transform.Position}, ghost {ghost.Transform.Position}");
        // Inside the bus it would only be hidden by it: it is not drawn there.
        Assert.False(ghost.GetComponent<MeshRenderer>()!.IsActive, "the ghost is drawn inside the bus");
        Assert.True(System.Numerics.Vector3.Distance(run.Best.Poses[0].Position, ghost.Transform.Position) > 20f);
    }

    [Theory]
    [InlineData(PrimitiveShape.Sphere, true, "'Model/lamp' is a Sphere")]
    [InlineData(PrimitiveShape.Box, false, "'Model' shows no parts")]
    public void A_ghost_mesh_names_what_it_cannot_merge(PrimitiveShape shape, bool shown, string message)
    {
        var model = new SceneObject("Model");
        var lamp = model.CreateChild("lamp");
        lamp.AddComponent(new MeshRenderer { Shape = shape });
        lamp.SetActive(shown);
        var e = Assert.Throws<ArgumentException>(() => GhostMesh.Merge(model));
        Assert.Contains(message, e.Message);
    }

    /// <summary>A 2 m shell, then a second box: the part after it is drawn behind whatever of the shell covers it.</summary>
    [Theory]
    [InlineData(0.5f, 0f, false, 12 + 0)]   // wholly inside the shell, drawn after it: never seen
    [InlineData(0.5f, 0f, true, 12 + 12)]   // inside but drawn first: the shell is blended over it, so it shows
    [InlineData(1f, 1f, false, 12 + 10)]    // through the shell's side: only its face inside is left out
    [InlineData(1f, 1.5f, false, 12 + 10)]  // against the side: the face on the shell's face is behind it too
    [InlineData(1f, 1.6f, false, 12 + 12)]  // clear of it: all of it can be seen
    public void A_ghost_mesh_leaves_out_only_the_triangles_no_eye_can_see(float size, float x, bool before, int triangles)
    {
        var model = new SceneObject("Model");
        var part = new MeshRenderer { Size = new(size) };
        var shell = new MeshRenderer { Size = new(2f) };
        if (before) model.CreateChild("part", new(x, 0, 0)).AddComponent(part);
        model.CreateChild("shell").AddComponent(shell);
        if (!before) model.CreateChild("part", new(x, 0, 0)).AddComponent(part);
        var mesh = GhostMesh.Merge(model);
        Assert.Equal(triangles, mesh.Indices.Length / 3);
        // Only the corners the kept triangles use.
        Assert.Equal(mesh.Positions.Length, mesh.Indices.Distinct().Count());
        Assert.All(new[] { mesh.Normals.Length, mesh.Colors!.Length }, n => Assert.Equal(mesh.Positions.Length, n));
    }

    /// <summary>A 2 m shell and one part clear of it: small flat fittings are left out, thin panes and small solid parts stay.</summary>
    [Theory]
    [InlineData(PrimitiveShape.Box, 0.05f, 0.3f, 0.3f, 1f, 12 + 0)]      // a lamp or a plate
    [InlineData(PrimitiveShape.Cylinder, 0.55f, 0.1f, 0.55f, 1f, 12 + 0)] // a hubcap
    [InlineData(PrimitiveShape.Box, 0.05f, 1.3f, 8.3f, 1f, 12 + 12)]      // a row of windows: thin but broad
    [InlineData(PrimitiveShape.Box, 0.3f, 0.3f, 0.3f, 1f, 12 + 12)]       // small but solid
    [InlineData(PrimitiveShape.Box, 0.5f, 3f, 3f, 0.1f, 12 + 0)]          // a fitting by its scale, not its size
    public void A_ghost_mesh_leaves_out_the_small_flat_fittings(PrimitiveShape shape, float x, float y, float z, float scale, int triangles)
    {
        var model = new SceneObject("Model");
        model.CreateChild("shell").AddComponent(new MeshRenderer { Size = new(2f) });
        var part = model.CreateChild("part", new(3f, 0, 0));
        part.Transform.LocalScale = new(scale);
        part.AddComponent(new MeshRenderer { Shape = shape, Size = new(x, y, z) });
        int kept = GhostMesh.Merge(model).Indices.Length / 3;
        Assert.Equal(triangles, kept);
        // The bench's comparison keeps everything.
        Assert.True(GhostMesh.Merge(model, dropHidden: false).Indices.Length / 3 > 12);
    }

    [Fact]
    public void Recording_the_level_and_flying_the_ghost_allocate_nothing_in_steady_play()
    {
        using var host = Host(new ReplayService { Version = RecordedLevelFixture.Version, Directory = run.Dir }, e => e.Prefs.SetInt(PrefKeys.LevelNo, 1));
        host.RunFrames(2);
        host.Click("ObjectiveOk");
        host.Hold(SkyBus.Engine.Input.Key.Space, 420);
        host.KeyDown(SkyBus.Engine.Input.Key.W);
        host.KeyDown(SkyBus.Engine.Input.Key.E);
        var recorder = host.Scene.FindComponent<RunRecorder>()!;
        var ghost = host.Scene.FindComponent<GhostBus>()!.Model!.Transform;
        // The stick waggled every frame, so every frame writes a line.
        void Frame(int i) { host.SetAxis("Horizontal", (i % 7) / 10f); host.RunFrame(); }
        for (int i = 0; i < 600; i++) Frame(i);

        int poses = recorder.PoseCount;
        var ghostAt = ghost.Position;
        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) Frame(i);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start;

        Assert.True(recorder.PoseCount >= poses + 95, "the recorder kept no poses during the measured frames");
        Assert.NotEqual(ghostAt, ghost.Position);
        Assert.True(bytes == 0, $"{bytes} B allocated over 600 frames");
        // This flight left the best run's track: the ghost, off the bus, is drawn.
        var busAt = host.Scene.FindWithTag(Tags.Player)!.Transform.Position;
        Assert.True(System.Numerics.Vector3.Distance(busAt, ghost.Position) > GhostBus.HiddenWithin, $"bus {busAt}, ghost {ghost.Position}");
        Assert.True(host.Scene.FindComponent<GhostBus>()!.Model!.GetComponent<MeshRenderer>()!.IsActive, "the ghost off the bus is not drawn");
    }

    [Fact]
    public void With_the_ghost_off_in_the_settings_there_is_none()
    {
        using var host = Host(new ReplayService { Version = RecordedLevelFixture.Version, Directory = run.Dir }, e =>
        {
            e.Prefs.SetInt(PrefKeys.LevelNo, 1);
            SettingsStore.Of(e).Settings.Ghost = false;
        });
        host.RunFrames(1);
        Assert.Null(host.Scene.FindComponent<GhostBus>()!.Model);
    }

    [Fact]
    public void The_level_selection_offers_to_watch_only_the_levels_with_a_best_run_and_plays_it()
    {
        var watched = new List<string>();
        var service = new ReplayService { Version = RecordedLevelFixture.Version, Directory = run.Dir, Watch = watched.Add };
        using var host = new HeadlessHost(e => { SkyBusGame.Install(e); e.Services[typeof(ReplayService)] = service; },
            new HostOptions { StartScene = SceneIndex.LevelSelect });
        host.RunFrames(2);
        var shown = host.Scene.FindByName("Levels")!.Children.Where(c => c.Find(WatchButtons.ButtonName)!.ActiveInHierarchy).Select(c => c.Name);
        Assert.Equal(new[] { "Level1" }, shown);
        host.Click(WatchButtons.ButtonName);
        Assert.Equal(new[] { service.BestPath(1) }, watched);
        Assert.Equal(SceneIndex.LevelSelect, host.Engine.Scenes.CurrentIndex);   // the level itself was not started
    }

    private static Replay Run(int seconds, string outcome = "complete") => new()
    {
        Version = RecordedLevelFixture.Version, Level = 2, Frames = 600, Outcome = outcome, Seconds = seconds,
        Bindings = Enumerable.Range(0, (int)GameAction.Count).Select(i => (KeyBindings.DefaultKey((GameAction)i), KeyBindings.DefaultPad((GameAction)i))).ToArray(),
        Inputs = "0 frame-time 0.016666668\n",
    };

    [Fact]
    public void The_folder_keeps_the_last_twenty_runs_and_the_fastest_completed_one()
    {
        string dir = Directory.CreateTempSubdirectory("skybus-keep-").FullName;
        try
        {
            var service = new ReplayService { Version = RecordedLevelFixture.Version, Directory = dir };
            var log = new Log();
            int[] times = { 120, 90, 95, 90 };
            foreach (int t in times) service.Keep(Run(t), true, log);
            service.Keep(Run(10, "fail"), true, log);
            Assert.Equal(90, service.Best(2, log)!.Seconds);
            for (int i = 0; i < 20; i++) { service.Keep(Run(200), true, log); Thread.Sleep(2); }
            Assert.Equal(ReplayService.KeptRuns, Directory.GetFiles(dir, "run-*").Length);
            Assert.Equal(90, service.Best(2, log)!.Seconds);
            Assert.Equal(0, log.WarningCount);
        }
        finally { Directory.Delete(dir, true); }
    }
}
