/*
 * Runs the command line in process against a throwaway home folder, and calls the desktop helpers
 * for sound gain, pad input and screenshot paths directly with fixed values. The rebinding test
 * chains three runs through one prefs folder: the first saves a key, and the other two fly with
 * the new and the old key and are judged by the bus height in their reports. xUnit builds a new
 * instance for each test case, so each has its own _home until Dispose deletes it.
 */
using System.Text.Json;
using SkyBus.Desktop;
using SkyBus.Desktop.Cli;
using SkyBus.Engine.Input;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Desktop;

/// <summary>The host's side of the settings: the command line round trip, the sound mix, the pad's stick settings, where screenshots go.</summary>
[Collection(LevelCollection.Name)]
public sealed class SettingsDesktopTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("skybus-settings-cli-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    private int Run(params string[] args)
    {
        // Names missing here are answered with null, so this lookup hides the real user's
        // environment from the run.
        var env = new Dictionary<string, string?> { ["HOME"] = _home, ["XDG_STATE_HOME"] = Path.Combine(_home, "state") };
        return SkyBusCli.Run(args, new StringWriter(), new StringWriter(), k => env.TryGetValue(k, out var v) ? v : null);
    }

    private string Script(string name, string text)
    {
        string path = Path.Combine(_home, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// A report without bus.y throws, so it fails the test instead of reading as height 0.
    /// </summary>
    private float BusHeight(string report) => JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("bus").GetProperty("y").GetSingle();

    [Fact]
    public void An_input_script_rebinds_lift_in_the_menu_and_the_next_run_climbs_on_the_new_key()
    {
        string prefs = Path.Combine(_home, "prefs");
        // The lift row is clicked at 230, before U goes down at 240, so that press is taken as the
        // new binding.
        string rebind = Script("rebind.txt", """
            # past the splash, into settings, then the bindings screen
            200 click Settings
            215 click SettingsBindings
            230 click RebindKey_lift_up
            240 key-down U
            242 key-up U
            250 click RebindBack
            260 click SettingsDone
            270 quit
            """);
        Assert.Equal(0, Run("--headless", "--scene", "0", "--prefs-dir", prefs, "--input", rebind));
        Assert.Contains("\"key\": \"U\"", File.ReadAllText(Path.Combine(prefs, "settings.json")));

        // The dialog is confirmed at 5; the key goes down at 20 and stays held until the quit at
        // 300.
        string Fly(string key) => Script("fly-" + key + ".txt", $"5 click ObjectiveOk\n20 key-down {key}\n300 quit\n");
        string withU = Path.Combine(_home, "u.json"), withSpace = Path.Combine(_home, "space.json");
        Assert.Equal(0, Run("--headless", "--level", "1", "--prefs-dir", prefs, "--input", Fly("U"), "--report", withU));
        Assert.Equal(0, Run("--headless", "--level", "1", "--prefs-dir", prefs, "--input", Fly("Space"), "--report", withSpace));
        Assert.True(BusHeight(withU) > 5f, $"the bus climbed only to {BusHeight(withU)} m on the new key");
        Assert.True(BusHeight(withSpace) < 1f, "the old key still lifts");
    }

    /// <summary>
    /// A null channel follows the effects level: 1 × 0.8 = 0.8 even with music at 0. In the last
    /// row 2 × -1 must give 0, not a negative gain.
    /// </summary>
    [Theory]
    [InlineData("music", 1f, 0.5f, 1f, 0.5f)]
    [InlineData("effects", 0.5f, 1f, 0.5f, 0.25f)]
    [InlineData("effects", 0f, 1f, 1f, 0f)]
    [InlineData(null, 1f, 0f, 0.8f, 0.8f)]
    [InlineData("music", 2f, -1f, 1f, 0f)]
    public void A_sound_plays_at_master_times_its_channel(string? channel, float master, float music, float effects, float gain)
    {
        Assert.Equal(gain, RaylibAudio.Gain(channel, master, music, effects), 4);
    }

    /// <summary>
    /// Pushing the stick up reads negative and gives positive Vertical unless inverted. Travel past
    /// the deadzone is rescaled to the full range: (0.75 - 0.5) / (1 - 0.5) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.15f, false, -1f, 1f)]
    [InlineData(0.15f, true, -1f, -1f)]
    [InlineData(0.15f, false, 0.1f, 0f)]
    [InlineData(0.4f, false, -0.3f, 0f)]
    [InlineData(0f, false, -0.3f, 0.3f)]
    [InlineData(0.5f, true, 0.75f, 0.5f)]
    public void The_pitch_stick_follows_the_deadzone_and_invert_settings(float deadzone, bool invert, float stickY, float vertical)
    {
        var input = new InputState();
        RaylibInput.ApplyPad(input, new PadSnapshot { Connected = true, LeftY = stickY }, new PadTuning(deadzone, invert));
        Assert.Equal(vertical, input.Axis("Vertical"), 3);
    }

    [Fact]
    public void Screenshots_go_to_the_pictures_folder_and_never_overwrite_one_another()
    {
        Assert.Equal("/pics/SkyBus", FrameStatsOverlay.ScreenshotFolder(k => k == "XDG_PICTURES_DIR" ? "/pics" : "/home/p"));
        Assert.Equal("/home/p/Pictures/SkyBus", FrameStatsOverlay.ScreenshotFolder(k => k == "HOME" ? "/home/p" : null));
        // A relative XDG_PICTURES_DIR is passed over in favour of HOME.
        Assert.Equal("/home/p/Pictures/SkyBus", FrameStatsOverlay.ScreenshotFolder(k => k == "HOME" ? "/home/p" : "relative"));
        var at = new DateTime(2025, 3, 4, 5, 6, 7);
        string first = FrameStatsOverlay.NextFile(_home, at);
        Assert.Equal(Path.Combine(_home, "skybus-20250304-050607.png"), first);
        // The first name must exist on disk before the same second yields the "-2" name.
        File.WriteAllText(first, "");
        Assert.Equal(Path.Combine(_home, "skybus-20250304-050607-2.png"), FrameStatsOverlay.NextFile(_home, at));
    }
}
