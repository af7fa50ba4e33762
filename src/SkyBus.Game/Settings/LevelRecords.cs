using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using SkyBus.Game.Core;
using SkyBus.Game.Level;
using SkyBus.Game.Menus;

namespace SkyBus.Game.Settings;

/// <summary>
/// Watches the level's outcome and keeps its record when it completes: the countdown time used and the cash the
/// level earned. Before the start the objective dialog shows the best so far and what three stars take.
/// </summary>
public sealed class LevelRecords : Component
{
    public GameCompleteScript? Outcome;
    public TimeerScript? Timer;
    public Text? Line;

    private int _level;
    private int _cashAtStart;
    private bool _kept;

    /// <summary>The record kept this run, if the level was completed.</summary>
    public LevelRecord? Kept { get; private set; }

    public static LevelRecords Attach(Scene scene, SceneObject objectiveDialog, GameCompleteScript outcome)
    {
        var panel = objectiveDialog.FindRequired("Panel", nameof(LevelRecords));
        var line = MenuKit.Label(panel, "RecordLine", "", MenuKit.Center, new Vector2(0, 58), new Vector2(580, 30), MenuStyle.SmallSize, MenuStyle.Accent);
        return scene.CreateObject("LevelRecords").AddComponent(new LevelRecords
        {
            Outcome = outcome,
            Timer = scene.FindComponent<TimeerScript>(),
            Line = line,
        });
    }

    public override void SceneStart()
    {
        if (Outcome == null || Timer == null || Line == null) throw new SceneDataException($"LevelRecords on '{Owner.Path}' needs the outcome, the timer and its line");
        // Completing moves the stored level on: remember which one this is.
        _level = Engine.Prefs.GetInt(PrefKeys.LevelNo);
        _cashAtStart = Engine.Prefs.GetInt(PrefKeys.Cash);
        Line.Content = Describe(_level, RecordStore.Of(Engine).For(_level));
    }

    public static string Describe(int level, LevelRecord? record)
    {
        string goal = "★★★ within " + StarRating.Clock(StarRating.ThreeStarSeconds(level)) + ",  ★★ within " + StarRating.Clock(StarRating.TwoStarSeconds(level));
        if (record is not { } r) return goal;
        int stars = StarRating.Stars(level, r.BestSeconds);
        return "Your best " + StarRating.Clock(r.BestSeconds) + " " + new string('★', stars) + "   ·   " + goal;
    }

    public override void FrameStep()
    {
        if (_kept || Outcome!.Outcome != "complete") return;
        _kept = true;
        const int Countdown = 9 * 60 + 59;
        int left = Math.Max(0, Timer!.min * 60 + (int)Timer.sec);
        int used = Math.Clamp(Countdown - left, 0, Countdown);
        int cash = Math.Max(0, Engine.Prefs.GetInt(PrefKeys.Cash) - _cashAtStart);
        var store = RecordStore.Of(Engine);
        bool best = store.Complete(_level, used, cash);
        Kept = store.For(_level);
        Engine.Log.Info($"level {_level} completed in {StarRating.Clock(used)} with {cash} cash{(best ? " (best time)" : "")}");
    }
}
