/*
 * Runs the game in surroundings that fail it: a config folder that refuses writes, a frame of two
 * seconds and a machine without sound. The config tests all go through Run, which follows one
 * pending write from its first failure, through play, to the repair and the file on disk. The
 * stall and audio tests play a real level in a LevelHost; they share a collection with the config
 * tests, so xunit does not run the two classes at the same time. The last class starts the desktop
 * program as a separate process and judges it by exit code, stderr and log file.
 */
using System.Diagnostics;
using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Audio;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Physics;
using SkyBus.Engine.Prefs;
using SkyBus.Game;
using SkyBus.Game.Bus;
using SkyBus.Game.Core;
using SkyBus.Tests.Desktop;
using SkyBus.Tests.Engine;
using SkyBus.Tests.Fixtures;
using Xunit.Abstractions;

namespace SkyBus.Tests.Robustness;

/// <summary>A config folder that can't be written: play goes on, nothing in memory is lost, the write lands once it can.</summary>
[Collection(LevelCollection.Name)]
public class RobustConfigDirTests(ITestOutputHelper output)
{
    /// <summary>
    /// Warnings are counted by this opening text, so it must match the start of the store's message
    /// exactly.
    /// </summary>
    private const string WriteWarning = "cannot write preferences to";

    /// <summary>Makes a config folder that refuses writes; returns the folder and how to make it writable again (null: never).</summary>
    public delegate (string Dir, Action? Repair) Hostile(string scratch);

    /// <summary>
    /// Each entry builds its obstacle when called, inside a scratch folder that the caller creates
    /// and deletes. A null repair means the folder can never become writable, as under /proc.
    /// </summary>
    public static readonly Dictionary<string, Hostile> Cases = new()
    {
        ["a file where the folder should be"] = scratch =>
        {
            // A plain file occupies the folder's path, so the folder cannot be created until the
            // repair deletes it.
            string dir = Path.Combine(scratch, "skybus");
            File.WriteAllText(dir, "not a folder");
            return (dir, () => File.Delete(dir));
        },
        ["a folder under /proc"] = _ => ("/proc/skybus-robust-" + Guid.NewGuid().ToString("N"), null),
    };

    /// <summary>
    /// Only the names go to the theory; the test looks the delegate up again by its name.
    /// </summary>
    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void An_unwritable_config_folder_warns_once_and_play_goes_on_with_everything_kept_in_memory(string name)
    {
        string scratch = Directory.CreateTempSubdirectory("skybus-cfg-").FullName;
        try
        {
            var (dir, repair) = Cases[name](scratch);
            Run(dir, repair, name);
        }
        finally { Directory.Delete(scratch, recursive: true); }
    }

    [RobustPermissionsFact]
    [Trait("Needs", "Permissions")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_read_only_config_folder_warns_once_and_the_write_lands_once_it_is_writable()
    {
        string scratch = Directory.CreateTempSubdirectory("skybus-cfg-ro-").FullName;
        string dir = Path.Combine(scratch, "skybus");
        Directory.CreateDirectory(dir);
        // Read and execute allow listing and entering the folder but not creating files in it.
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            Run(dir, () => File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute), "a read-only folder");
        }
        finally
        {
            // Repeated here in case Run failed before its repair: files inside a folder without
            // write permission cannot be deleted.
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>
    /// Shared course of the config tests, and its order matters: fail and warn, play on, repair,
    /// then find everything on disk. Without a repair it stops after the play.
    /// </summary>
    private void Run(string dir, Action? repair, string name)
    {
        var log = new Log();
        // Cash is set before the first scene, so a write is already due when the first frame runs.
        using var host = new HeadlessHost(SkyBusGame.Install, new HostOptions
        {
            StartScene = SceneIndex.LevelSelect,
            PrefsDir = dir,
            Log = log,
            BeforeFirstScene = e => e.Prefs.SetInt(PrefKeys.Cash, 4321),
        });
        host.RunFrame();
        var prefs = host.Engine.Prefs;
        string file = Path.Combine(dir, PreferenceStore.FileName);

        host.RunFrames(30);
        Assert.Equal(1, Count(log, WriteWarning));
        Assert.Contains(dir, log.History.Lines.First(l => l.Message.StartsWith(WriteWarning)).Message);
        Assert.Equal(0, log.ErrorCount);
        Assert.True(prefs.IsDirty, "the write stays due, to be retried");
        // Retried after a pause, not at every one of the 31 frames the write was due.
        Assert.InRange(prefs.WriteAttempts, 1, 3);
        // Only cash was set by the test. GetInt gives 0 for a missing key, so the unlocked level
        // of 1 was stored by the game itself, and both values outlive the failed writes.
        Assert.Equal(4321, prefs.GetInt(PrefKeys.Cash));
        Assert.Equal(1, prefs.GetInt(PrefKeys.UnlockLevelNo));

        // Play goes on: the player picks a level and the game moves on, its choice kept in memory.
        host.Click("Level1");
        host.RunUntil(() => host.Engine.Scenes.CurrentIndex == SceneIndex.Loading, 60, "the loading screen after picking level 1");
        Assert.Equal(1, prefs.GetInt(PrefKeys.LevelNo));
        // Still one warning, although play has moved on to another scene with the write
        // outstanding.
        Assert.Equal(1, Count(log, WriteWarning));

        // With no way to repair the folder there is no file to check, so the run ends with its
        // figures.
        if (repair == null)
        {
            output.WriteLine($"FIGURE config-{Slug(name)}: one warning, play went on, {prefs.Snapshot().Count} values kept in memory, {prefs.WriteAttempts} write attempts over {host.Frame} frames");
            return;
        }
        // Repaired while the loading screen is current, so the change to gameplay is a scene load
        // that comes after the repair.
        repair();
        // The next scene load writes at once, whatever the pause before the next retry.
        host.RunUntil(() => host.Engine.Scenes.CurrentIndex == SceneIndex.Gameplay, 600, "the level after the loading screen");
        Assert.False(prefs.IsDirty);
        // Checked while the host is still running, so a write made at shutdown cannot account for
        // the file.
        AssertFileHolds(file, prefs);
        output.WriteLine($"FIGURE config-{Slug(name)}: one warning, play went on, {prefs.WriteAttempts} write attempts over {host.Frame} frames, the scene load after the repair wrote all {prefs.Snapshot().Count} values");
    }

    /// <summary>
    /// Opens the folder with a fresh store and compares all values, sorted by key because
    /// dictionaries have no fixed order. No warning means the file parsed as a sound one.
    /// </summary>
    private static void AssertFileHolds(string file, PreferenceStore prefs)
    {
        var log = new Log();
        var reread = new PreferenceStore(Path.GetDirectoryName(file)!, log);
        Assert.Equal(0, log.WarningCount);
        Assert.Equal(prefs.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal), reread.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal));
    }

    private static int Count(Log log, string prefix) => log.History.Lines.Count(l => l.Message.StartsWith(prefix, StringComparison.Ordinal));
    /// <summary>
    /// Makes a name fit for the figure lines: "a folder under /proc" becomes "a-folder-under-proc".
    /// </summary>
    private static string Slug(string s) => s.Replace(' ', '-').Replace("/", "");
}

/// <summary>A long frame and a missing sound card, on the real gameplay scene.</summary>
[Collection(LevelCollection.Name)]
public class RobustStallAndAudioTests(ITestOutputHelper output)
{
    [Fact]
    public void A_2_second_frame_takes_a_bounded_number_of_physics_steps_and_a_fast_bus_does_not_pass_through_a_building()
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        var (building, beside) = level.BuildingNearSpawn();
        var right = building.Transform.Right;
        var bus = level.Bus;
        // 6 m off the building's face, heading straight at it at 120 m/s: 2.4 m a physics step.
        bus.Transform.Position = beside + right * 6f;
        bus.Transform.Rotation = building.Transform.Rotation;
        var body = bus.GetRequired<RigidBody>("test");
        // The 6 m gap is 2.5 steps of 2.4 m, so unless something stops it the bus gets to the wall
        // in the third step.
        body.Velocity = -right * 120f;
        body.AngularVelocity = Vector3.Zero;
        // Distance from the building's centre along its right axis. It starts positive and would
        // turn negative if the bus came out on the far side.
        float Side() => Vector3.Dot(bus.Transform.Position - building.Transform.Position, right);
        float start = Side();
        long stepsBefore = level.Engine.Time.PhysicsStepCount;

        // At 0.02 s a step, two seconds would ask for 100 steps. The long frame lasts for one
        // RunFrame only, then the normal length is restored.
        level.Host.FrameSeconds = 2f;
        level.Host.RunFrame();
        level.Host.FrameSeconds = 1f / 60f;
        int stallSteps = level.Host.Loop.LastPhysicsSteps;
        Assert.Equal(stallSteps, level.Engine.Time.PhysicsStepCount - stepsBefore);
        Assert.InRange(stallSteps, 1, GameLoop.MaxPhysicsStepsPerFrame);
        // A frame of 1/60 s is shorter than one step of 0.02 s, so by itself it runs no step or
        // one; time carried over from the stall would show as more.
        level.Host.RunFrame();
        Assert.InRange(level.Host.Loop.LastPhysicsSteps, 0, 1); // the stall's leftover time was dropped, not carried on

        float minSide = Side();
        // The smallest distance is kept over 60 frames, so a bus that went in and was pushed out
        // again is still caught.
        for (int i = 0; i < 60; i++) { level.Host.RunFrame(); minSide = Math.Min(minSide, Side()); }
        var box = building.GetRequired<BoxCollider>("test");
        // The collider's size is in local units, so it is scaled before being compared with world
        // distances; half of it reaches from the centre to the face.
        float halfWidth = box.Size.X / 2 * building.Transform.LocalScale.X;
        output.WriteLine($"FIGURE stall: a 2 s frame ran {stallSteps} physics steps (cap {GameLoop.MaxPhysicsStepsPerFrame}); a bus at 120 m/s " +
            $"came from {start:F1} m to {minSide:F1} m off the building's centre (its face at {halfWidth:F1} m); outcome \"{level.Outcome.Outcome}\"");
        Assert.True(minSide > halfWidth, $"the bus's centre reached {minSide:F1} m off the building's centre, inside its face at {halfWidth:F1} m");
        Assert.Equal("fail", level.Outcome.Outcome); // it hit the building, and the game saw the hit
    }

    [Fact]
    public void Without_a_sound_device_the_game_plays_silent_and_every_sound_call_works()
    {
        using var level = new LevelHost(1);
        Assert.IsType<NullAudioDevice>(level.Engine.Audio);
        int started = 0;
        // Subscribed before the objective is confirmed, so sounds started by that step are counted
        // too.
        level.Engine.SoundStarted += (_, _) => started++;
        var sound = level.Scene.FindComponent<SoundManager>()!;
        level.ConfirmObjective();
        sound.HornSound();
        sound.CrashSound();
        sound.HornSoundoff();
        level.Host.RunFrames(120);
        // The horn and the crash account for two; sounds the level starts by itself may raise the
        // count.
        Assert.True(started >= 2, $"{started} sounds started");
        Assert.Equal(0, level.Engine.Log.WarningCount + level.Engine.Log.ErrorCount);
    }
}

/// <summary>The real window with no sound device, on the window tests' private Xvfb.</summary>
[Collection(DesktopWindowCollection.Name)]
public class RobustNoSoundWindowTests(DesktopXvfb x, ITestOutputHelper output)
{
    /// <summary>
    /// The first case names no server at all, the second names a socket that does not exist.
    /// </summary>
    public static TheoryData<string> Servers() => new() { "no sound server", "a sound server that doesn't answer" };

    [RobustXvfbTheory]
    [MemberData(nameof(Servers))]
    public void The_window_falls_back_to_silent_play_in_one_line_and_logs_to_the_state_folder(string server)
    {
        string home = Directory.CreateTempSubdirectory("skybus-nosound-").FullName;
        try
        {
            string cfg = Path.Combine(home, "cfg");
            var psi = new ProcessStartInfo(PrefsTests.DotnetHost(), [RobustKillHarness.ProgramDll, "--level", "1", "--frames", "30", "--verbose", "--prefs-dir", cfg])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // The window tests' own private display: the test process's DISPLAY may point at one already gone.
            x.SkipUnlessRunning();
            // The child gets the private X display, and the Wayland variable is removed so that
            // the window cannot open on a desktop session instead.
            psi.Environment["DISPLAY"] = x.Display;
            psi.Environment.Remove("WAYLAND_DISPLAY");
            psi.Environment["HOME"] = home;
            // Sends the log into the temporary home, where the test looks for it after the run.
            psi.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
            psi.Environment["XDG_RUNTIME_DIR"] = home; // no sound server's socket in it
            // A value inherited from the test process would otherwise reach the child and turn
            // this case into the other one.
            if (server == "no sound server") psi.Environment.Remove("PULSE_SERVER");
            else psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(home, "no-pulse-here"); // named, so the audio backends try it
            using var p = Process.Start(psi)!;
            // Both streams are read while the child runs. If a pipe were left to fill up, the
            // child would block on writing and never exit.
            var err = p.StandardError.ReadToEndAsync();
            var outp = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "the windowed run ended");
            string stderr = err.Result;
            var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            output.WriteLine($"FIGURE no-sound-{server.Replace(' ', '-')}: windowed run exit {p.ExitCode}, {lines.Length} stderr lines with --verbose: " + string.Join(" | ", lines));
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr}");
            // Exactly one line may announce the fallback; a second mention fails as surely as
            // none.
            Assert.Single(lines, l => l.Contains("playing silent"));
            // The sound libraries' own noise stays out of the terminal.
            Assert.DoesNotContain(lines, l => l.Contains("ALSA") || l.Contains("AUDIO") || l.Contains("pulse", StringComparison.OrdinalIgnoreCase));
            Assert.DoesNotContain("error:", stderr);
            Assert.DoesNotContain("warning:", stderr);
            // One log for every run: the state folder's, not the config folder.
            Assert.Contains("playing silent", File.ReadAllText(Path.Combine(home, "state", "skybus", "skybus.log")));
            // GetFiles throws when the folder is missing, so this also requires that the run
            // created its config folder.
            Assert.Empty(Directory.GetFiles(cfg, "*.log"));
        }
        finally { Directory.Delete(home, recursive: true); }
    }
}
