using System.Globalization;
using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using SkyBus.Game.Core;
using SkyBus.Game.Level;
using SkyBus.Game.Menus;

namespace SkyBus.Game.Settings;

/// <summary>The level-complete dialog's account of the run: stars, "new best", time taken, cash earned, what the stars take.</summary>
public sealed class RunSummary
{
    public required Text[] Stars { get; init; }
    public required Text NewBest { get; init; }
    public required Text Time { get; init; }
    public required Text Cash { get; init; }
    public required Text Goal { get; init; }
}

/// <summary>
/// Watches the level's outcome and keeps its record when it completes: the countdown time used and the cash the
/// level earned, which the level-complete dialog then shows with the stars they earn. Before the start the
/// objective dialog shows the best so far and what three stars take.
/// </summary>
public sealed class LevelRecords : Component
{
    public GameCompleteScript? Outcome;
    public TimeerScript? Timer;
    public Text? Line;
    public RunSummary? Summary;

    // As the level selection draws an unearned star.
    private static readonly Color4 StarOff = Color4.Hex("#FFFFFF30");

    private int _level;
    private int _cashAtStart;
    private bool _kept;

    /// <summary>The record kept this run, if the level was completed.</summary>
    public LevelRecord? Kept { get; private set; }

    public static LevelRecords Attach(Scene scene, SceneObject objectiveDialog, RunSummary summary, GameCompleteScript outcome)
    {
        var panel = objectiveDialog.FindRequired("Panel", nameof(LevelRecords));
        var line = MenuKit.Label(panel, "RecordLine", "", MenuKit.Center, new Vector2(0, 58), new Vector2(580, 30), MenuStyle.SmallSize, MenuStyle.Accent);
        return scene.CreateObject("LevelRecords").AddComponent(new LevelRecords
        {
            Outcome = outcome,
            Timer = scene.FindComponent<TimeerScript>(),
            Line = line,
            Summary = summary,
        });
    }

    public override void SceneStart()
    {
        if (Outcome == null || Timer == null || Line == null || Summary is not { Stars.Length: 3 })
            throw new SceneDataException($"LevelRecords on '{Owner.Path}' needs the outcome, the timer, its line and the run summary's three stars");
        // Completing moves the stored level on: remember which one this is.
        _level = Engine.Prefs.GetInt(PrefKeys.LevelNo);
        _cashAtStart = Engine.Prefs.GetInt(PrefKeys.Cash);
        Line.Content = Describe(_level, RecordStore.Of(Engine).For(_level));
    }

    public static string Goal(int level) =>
        "★★★ within " + StarRating.Clock(StarRating.ThreeStarSeconds(level)) + ",  ★★ within " + StarRating.Clock(StarRating.TwoStarSeconds(level));

    public static string Describe(int level, LevelRecord? record)
    {
        string goal = Goal(level);
        if (record is not { } r) return goal;
        int stars = StarRating.Stars(level, r.BestSeconds);
        return "Your best " + StarRating.Clock(r.BestSeconds) + " " + new string('★', stars) + "   ·   " + goal;
    }

    // After the routines: the completion shows its dialog from one, and the dialog must read right in its first frame.
    public override void LateFrameStep()
    {
        if (_kept || Outcome!.Outcome != "complete") return;
        _kept = true;
        int used = SecondsUsed(Timer!);
        int cash = Math.Max(0, Engine.Prefs.GetInt(PrefKeys.Cash) - _cashAtStart);
        var store = RecordStore.Of(Engine);
        var before = store.For(_level);
        bool best = store.Complete(_level, used, cash);
        Kept = store.For(_level);
        Engine.Log.Info($"level {_level} completed in {StarRating.Clock(used)} with {cash} cash{(best ? " (best time)" : "")}");
        Show(used, cash, best ? before : null);
    }

    /// <summary>Countdown seconds the level has taken so far.</summary>
    public static int SecondsUsed(TimeerScript timer)
    {
        const int Countdown = 9 * 60 + 59;
        int left = Math.Max(0, timer.min * 60 + (int)timer.sec);
        return Math.Clamp(Countdown - left, 0, Countdown);
    }

    /// <summary>Fills the dialog once; <paramref name="beaten"/> is the record this run beat, if it beat one.</summary>
    private void Show(int used, int cash, LevelRecord? beaten)
    {
        var s = Summary!;
        int stars = StarRating.Stars(_level, used);
        for (int i = 0; i < 3; i++) s.Stars[i].Color = i < stars ? MenuStyle.Accent : StarOff;
        s.Time.Content = StarRating.Clock(used);
        s.Cash.Content = "+" + cash.ToString(CultureInfo.InvariantCulture);
        s.Goal.Content = Goal(_level);
        s.NewBest.Content = beaten is { } b ? "NEW BEST!   was " + StarRating.Clock(b.BestSeconds) : "";
    }
}
