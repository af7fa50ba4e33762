using SkyBus.Engine;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Input;
using SkyBus.Engine.UI;
using SkyBus.Game;
using SkyBus.Game.Core;
using SkyBus.Game.Guidance;
using SkyBus.Game.Level;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

/// <summary>Level 1's first-flight hints: each goes when its action is done, and stays gone across a restart.</summary>
[Collection(LevelCollection.Name)]
public sealed class GuidanceHintsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the random name gives each test its own
    /// folder, while hosts started within one test share it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skybus-hints-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws when the folder is missing, hence the check.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Writes the level number before the first scene loads, because the gameplay scene is the
    /// start scene and no menu has chosen a level. The single frame lets the scene run once before
    /// the caller looks at it.
    /// </summary>
    private HeadlessHost Start(int levelno = 1)
    {
        var host = new HeadlessHost(SkyBusGame.Install, new HostOptions
        {
            StartScene = SceneIndex.Gameplay,
            PrefsDir = _dir,
            BeforeFirstScene = e => e.Prefs.SetInt(PrefKeys.LevelNo, levelno),
        });
        host.RunFrames(1);
        return host;
    }

    /// <summary>
    /// Gives the visible text, or null when the panel is hidden. Compare with Hints(host).Current,
    /// which is the id of the hint and not its wording.
    /// </summary>
    private static string? Hint(HeadlessHost host) =>
        host.IsShown("HintPanel") ? host.Scene.FindRequired("HintText", "test").GetRequired<Text>("test").Content : null;

    private static FlightHints Hints(HeadlessHost host) => host.Scene.FindComponent<FlightHints>()!;

    /// <summary>
    /// Changes the setting as the game does at run time: the value is set first, then Changed()
    /// announces it.
    /// </summary>
    private static void AssistOn(HeadlessHost host, bool on)
    {
        var settings = SkyBus.Game.Settings.SettingsStore.Of(host.Engine);
        settings.Settings.Assist = on ? SkyBus.Game.Settings.FlightAssist.Hover : SkyBus.Game.Settings.FlightAssist.Off;
        settings.Changed();
    }

    [Fact]
    public void Hints_are_learned_only_by_succeeding_and_a_learned_hint_never_returns_after_a_restart()
    {
        using (var host = Start())
        {
            // Not over the objective dialog.
            Assert.Null(Hint(host));
            host.Click("ObjectiveOk");
            host.RunFrames(2);
            Assert.Equal(FlightHints.Texts[0], Hint(host));

            // A tap of the key is not throttle control: the hint stays until a climb stops where it was let go.
            host.Press(Key.Space);
            host.RunFrames(30);
            Assert.Equal(FlightHints.Throttle, Hints(host).Current);
            AssistOn(host, true);
            host.Hold(Key.Space, 100); // the assist starts the climb from the hover point
            Assert.Equal(FlightHints.Throttle, Hints(host).Current);
            host.RunUntil(() => Hints(host).Current == FlightHints.Move, 240, "a climb that settles clears the throttle hint");
            Assert.Equal(FlightHints.Texts[1], Hint(host));

            host.SetAxis("Vertical", 1f);
            host.RunUntil(() => Hints(host).Current == FlightHints.Yaw, 120, "pitching clears the pitch/bank hint");
            host.ClearAxis("Vertical");

            // A brush of the key is not a turn.
            host.Hold(Key.E, 5);
            host.RunFrames(1);
            Assert.Equal(FlightHints.Yaw, Hints(host).Current);
            host.KeyDown(Key.E);
            host.RunUntil(() => Hints(host).Current != FlightHints.Yaw, 900, "a real turn clears the yaw hint");
            // Turning on yaw alone for a while brings the banked turn up; banking into it for half a turn learns it.
            host.RunUntil(() => Hints(host).Current == FlightHints.BankTurn, 400, "yaw alone suggests the banked turn");
            host.KeyDown(Key.D);
            host.RunUntil(() => Hints(host).Current != FlightHints.BankTurn, 1500, "a banked half turn clears the banked-turn hint");
            host.KeyUp(Key.D);
            host.KeyUp(Key.E);
            Assert.True(HintStore.For(host.Engine).IsLearned(FlightHints.BankTurn));
            Assert.False(HintStore.For(host.Engine).IsLearned(FlightHints.Park));
        }

        using (var host = Start())
        {
            host.Click("ObjectiveOk");
            host.RunFrames(30);
            // Everything flown before stays learned; the landing hint waits for a stop close by.
            Assert.Null(Hint(host));
        }
        string file = File.ReadAllText(Path.Combine(_dir, HintStore.FileName));
        foreach (var h in new[] { FlightHints.Throttle, FlightHints.Move, FlightHints.Yaw, FlightHints.BankTurn })
            Assert.Contains($"\"{h}\"", file, StringComparison.Ordinal);
    }

    [Fact]
    public void A_struggling_player_is_offered_the_hover_assist_once_and_one_key_turns_it_on()
    {
        using var host = Start(levelno: 2);
        host.Click("ObjectiveOk");
        host.RunFrames(30);
        Assert.Null(Hint(host));
        // The limit turns the struggle time into frames at 60 a second and adds one second of
        // slack. Nothing is flown meanwhile, so no stop is made.
        host.RunUntil(() => Hints(host).Current == FlightHints.AssistOffer, (int)(FlightHints.StruggleSeconds * 60) + 60, "no stop after the struggle time brings the offer");
        Assert.True(host.IsShown("HintAssistButton"));
        host.Press(FlightHints.OfferKey);
        host.RunFrames(2);
        var settings = SkyBus.Game.Settings.SettingsStore.Of(host.Engine);
        Assert.Equal(SkyBus.Game.Settings.FlightAssist.Hover, settings.Settings.Assist);
        // Looks in the settings file as well as in memory, so the choice is known to be saved
        // within the two frames.
        Assert.Contains("\"hover\"", File.ReadAllText(Path.Combine(_dir, SkyBus.Game.Settings.SettingsStore.FileName)), StringComparison.Ordinal);
        // The relevant hint comes back for the struggling player, and the offer is not made again.
        Assert.Equal(FlightHints.Throttle, Hints(host).Current);
        Assert.True(HintStore.For(host.Engine).IsLearned(FlightHints.AssistOffer));
    }

    [Fact]
    public void After_a_crash_the_next_flight_offers_the_hover_assist_and_shows_the_throttle_again()
    {
        // Uses level 2, where no hint shows at the start, so whatever appears after the retry
        // comes from the crash.
        using var level = new LevelHost(2, prefsDir: _dir);
        level.ConfirmObjective();
        level.Host.RunFrames(10);
        Assert.Null(Hints(level.Host).Current);
        level.HitBuilding();
        level.Host.RunFrames(2);
        // The retry from the fail dialog reloads the level; the hints remember the crash for this session.
        level.Host.RunUntil(() => level.Shown("CrashDialog"), 120, "the crash dialog follows the impact");
        // Cancelling the crash dialog leads on to the fail dialog, whose restart button is clicked
        // next.
        level.Host.Click("CancelButton");
        level.Host.RunFrames(2);
        level.Host.Click("FailRestartButton");
        level.Host.RunFrames(3);
        level.ConfirmObjective();
        level.Host.RunFrames(3);
        Assert.Equal(FlightHints.AssistOffer, Hints(level.Host).Current);
        Assert.True(level.Shown("HintAssistButton"));
        // Accepts with the on-screen button; the struggle test accepts the same offer with the
        // key.
        level.Host.Click("HintAssistButton");
        level.Host.RunFrames(2);
        Assert.Equal(SkyBus.Game.Settings.FlightAssist.Hover, SkyBus.Game.Settings.SettingsStore.Of(level.Engine).Settings.Assist);
        Assert.Equal(FlightHints.Throttle, Hints(level.Host).Current);
    }

    /// <summary>
    /// Covers the first 30 frames of flight. Later on level 2 the assist offer, and the throttle
    /// hint after it, can still appear, as the tests above show.
    /// </summary>
    [Fact]
    public void Only_level_1_shows_hints()
    {
        using var host = Start(levelno: 2);
        host.Click("ObjectiveOk");
        host.RunFrames(30);
        Assert.Null(Hint(host));
    }

    [Fact]
    public void A_corrupt_hint_file_is_kept_aside_and_the_hints_show_again()
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, HintStore.FileName);
        // The array and the object are left unclosed, so the text cannot be parsed as JSON.
        File.WriteAllText(path, "{\"learned\": [\"lift\"");
        using var host = Start();
        host.Click("ObjectiveOk");
        host.RunFrames(2);
        Assert.Equal(FlightHints.Texts[0], Hint(host));
        // The damaged file must be gone from its usual place and found once under the .corrupt-
        // name; Assert.Single also returns that path for the log check.
        Assert.False(File.Exists(path));
        string aside = Assert.Single(Directory.GetFiles(_dir, HintStore.FileName + ".corrupt-*"));
        // The warning names both the file and where it was kept.
        Assert.Contains(host.Engine.Log.History.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(path, StringComparison.Ordinal) && l.Message.Contains(aside, StringComparison.Ordinal));
    }

    [Fact]
    public void Hints_learned_in_a_burst_are_all_in_the_file_once_the_host_ends_and_the_next_start_knows_them()
    {
        string[] names = ["a", "f", "b", "e", "c", "d"];
        using (var host = Start())
        {
            var store = HintStore.For(host.Engine);
            // Learned within one frame, while the first write may be under way: the last write takes them all.
            foreach (var n in names) store.Learn(n);
            store.Learn("a");
        }
        string file = File.ReadAllText(Path.Combine(_dir, HintStore.FileName));
        int at = -1;
        foreach (var n in names.Order())
        {
            int i = file.IndexOf($"\"{n}\"", StringComparison.Ordinal);
            Assert.True(i > at, $"\"{n}\" is missing or out of order in {file}");
            at = i;
        }
        using var again = Start();
        Assert.All(names, n => Assert.True(HintStore.For(again.Engine).IsLearned(n), n));
    }
}
