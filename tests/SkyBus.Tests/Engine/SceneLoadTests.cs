/*
 * Checks that a scene load asked for during a frame takes effect at the end of that frame, that
 * the last request wins, and that an unknown scene is refused. SceneSwitcher asks for the load
 * from its own FrameStep and counts its steps, so the old instance shows when it stopped running
 * and the new one when it began. Instance counters start afresh with the new scene, while the
 * static counter and the preferences carry over.
 */
using SkyBus.Engine;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Scene;
using SkyBus.Engine.Timing;

namespace SkyBus.Tests.Engine;

/// <summary>Asks for a scene load from its frame step on a chosen frame, and counts its own frame steps and routine steps.</summary>
internal sealed class SceneSwitcher : Component
{
    /// <summary>
    /// Shared by the old and the new instance, so the test sets it to 0 before it counts.
    /// </summary>
    public static int StaticCounter;
    public int LoadOnFrame = -1;
    public int TargetScene;
    public int FrameSteps;
    public int LateSteps;
    public int RoutineSteps;

    public override void SceneStart() => StartRoutine(Count());

    public override void FrameStep()
    {
        FrameSteps++;
        StaticCounter++;
        if (Engine.Time.FrameCount == LoadOnFrame)
        {
            // Set just before the load request and not flushed here, so the load itself must bring
            // it to the new scene and to disk.
            Engine.Prefs.SetInt("handover", 42);
            Engine.Scenes.LoadScene(TargetScene);
        }
    }

    public override void LateFrameStep() => LateSteps++;

    private IEnumerator<Wait> Count()
    {
        while (true)
        {
            // Yields before it counts, so the step that runs inside StartRoutine is left out and
            // RoutineSteps holds resumes only.
            yield return Wait.NextFrame;
            RoutineSteps++;
        }
    }
}

public class SceneLoadTests
{
    [Fact]
    public void A_load_asked_for_mid_frame_happens_at_the_end_of_the_frame_and_keeps_statics_and_preferences()
    {
        string dir = Directory.CreateTempSubdirectory("skybus-load-").FullName;
        SceneSwitcher? old = null, fresh = null;
        int handoverSeenAtWake = -1;
        using var host = EngineFixture.Host(new HostOptions { PrefsDir = dir },
            scene => old = scene.CreateObject("Old").AddComponent(new SceneSwitcher { LoadOnFrame = 5, TargetScene = 1 }),
            scene =>
            {
                fresh = scene.CreateObject("New").AddComponent(new SceneSwitcher());
                // Read while the new scene is being built, which is the earliest moment its
                // objects could need the value.
                handoverSeenAtWake = scene.Engine.Prefs.GetInt("handover");
            });
        var oldScene = host.Scene;
        SceneSwitcher.StaticCounter = 0;
        host.RunFrames(4);
        int routineStepsBefore = old!.RoutineSteps;
        host.RunFrame(); // frame 5 asks for the load

        // The rest of frame 5 still ran on the old scene: its routines and late steps.
        Assert.Equal(5, old.LateSteps);
        Assert.Equal(routineStepsBefore + 1, old.RoutineSteps);
        Assert.Equal(1, host.Engine.Scenes.CurrentIndex);
        Assert.False(oldScene.IsLoaded);
        Assert.Equal(0, oldScene.Routines.Count);
        Assert.Null(host.Scene.FindByName("Old"));
        Assert.Equal(42, handoverSeenAtWake);
        Assert.Equal(42, ReadPrefsFile(dir)); // flushed by the load itself

        host.RunFrames(10);
        Assert.Equal(5, old.FrameSteps);
        Assert.Equal(routineStepsBefore + 1, old.RoutineSteps);
        Assert.Equal(10, fresh!.FrameSteps);
        // Five steps of the old instance and ten of the new one.
        Assert.Equal(15, SceneSwitcher.StaticCounter);
        Assert.Equal(42, host.Engine.Prefs.GetInt("handover"));
    }

    [Fact]
    public void The_last_load_asked_for_in_a_frame_wins_and_loading_the_same_scene_builds_it_afresh()
    {
        int builds = 0;
        using var host = EngineFixture.Host(null,
            scene => { builds++; scene.CreateObject("Zero"); },
            scene => scene.CreateObject("One"));
        host.Engine.Scenes.LoadScene(1);
        host.Engine.Scenes.LoadScene("Fixture0");
        host.RunFrame();
        // Built once when the host was made and once by the reload.
        Assert.Equal(2, builds);
        Assert.Equal(0, host.Engine.Scenes.CurrentIndex);
        // The first load and the reload. The request for scene 1 was replaced before the frame
        // ended and never carried out.
        Assert.Equal(2, host.Engine.Scenes.LoadCount);
    }

    [Theory]
    [InlineData(7, "no scene with index 7")]
    [InlineData(-1, "no scene with index -1")]
    public void Loading_a_scene_that_does_not_exist_names_it(int index, string expected)
    {
        using var host = EngineFixture.Host(_ => { });
        // The request itself throws, in the caller, rather than the end of the frame where the
        // load would happen.
        var e = Assert.ThrowsAny<ArgumentException>(() => host.Engine.Scenes.LoadScene(index));
        Assert.Contains(expected, e.Message);
        // The message also lists scenes that do exist, index first.
        Assert.Contains("0 Fixture", e.Message);
        Assert.Contains("\"Nowhere\"", Assert.ThrowsAny<ArgumentException>(() => host.Engine.Scenes.LoadScene("Nowhere")).Message);
    }

    private static int ReadPrefsFile(string dir)
    {
        // Parses the file directly, so a value held only in the store's memory would not pass.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, "prefs.json")));
        return doc.RootElement.GetProperty("handover").GetInt32();
    }
}
