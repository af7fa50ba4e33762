using SkyBus.Engine.Scene;
using SkyBus.Engine.Timing;
using SkyBus.Game.Ads;
using SkyBus.Game.Core;

namespace SkyBus.Game.Level;

/// <summary>
/// Takes the first outcome of a level: shows the level-complete or level-fail dialog, stores progress on completion
/// and, at some levels, asks for a rating.
/// </summary>
public sealed class GameCompleteScript : Component
{
    public SceneObject? LevelCompDialog;
    public SceneObject? LevelFailDialog;
    public SceneObject? Rate_us;
    public SceneObject? NextButton;
    /// <summary>The crash dialog (continue by video or cancel), shown over the fail dialog when a building hit fails the level.</summary>
    public SceneObject? CrashedDialoge;
    /// <summary>Plays a building hit's impact before its dialogs; without one they show at once.</summary>
    public CrashImpact? Impact;

    private bool done;
    private bool dialogsHeld;

    /// <summary>No outcome has been taken yet in this level.</summary>
    public bool IsOpen => !done;
    /// <summary>Building hits this level, counted at the hit (the dialogs may follow later, or not at all).</summary>
    public int BuildingHits { get; private set; }

    /// <summary>"none", "complete" or "fail".</summary>
    public string Outcome { get; private set; } = "none";

    public override void SceneStart()
    {
        done = false;
        dialogsHeld = false;
        Outcome = "none";
        Require(LevelCompDialog, nameof(LevelCompDialog));
        Require(LevelFailDialog, nameof(LevelFailDialog));
        Require(Rate_us, nameof(Rate_us));
        Require(NextButton, nameof(NextButton));
        // A level opened by a rewarded video offers no way on to the next one.
        if (Engine.Prefs.GetString(PrefKeys.VideoUnlock) == "true") NextButton!.SetActive(false);
    }

    private void Require(SceneObject? o, string field)
    {
        if (o == null) throw new SceneDataException($"GameCompleteScript on '{Owner.Path}' has no {field}");
    }

    public void LevelComplete()
    {
        if (done) return;
        Engine.Log.Info("level complete");
        LevelCompDialog!.SetActive(true);
        var prefs = Engine.Prefs;
        if (prefs.GetString(PrefKeys.VideoUnlock) != "true")
        {
            int levelno = prefs.GetInt(PrefKeys.LevelNo);
            int open = Unlocks.HighestOpen(prefs);
            if (levelno == 15)
            {
                prefs.SetInt(PrefKeys.LevelNo, 1);
            }
            else
            {
                if (open == levelno) prefs.SetInt(PrefKeys.UnlockLevelNo, levelno + 1);
                prefs.SetInt(PrefKeys.LevelNo, levelno + 1);
            }
        }
        int now = prefs.GetInt(PrefKeys.LevelNo);
        if ((now == 3 || now == 6 || now == 12) && prefs.GetString(PrefKeys.RateUsGame) != "true") Rate_us!.SetActive(true);
        done = true;
        Outcome = "complete";
    }

    public void LevelFail() => Fail("level Fail", showDialog: true);

    public void TimeUp() => Fail("Time up", showDialog: true);

    private void Fail(string line, bool showDialog)
    {
        if (done) return;
        Engine.Log.Info(line);
        if (showDialog) LevelFailDialog!.SetActive(true);
        Engine.Time.Scale = 0f;
        done = true;
        Outcome = "fail";
    }

    /// <summary>
    /// A building hit: the level fails at once, as by <see cref="LevelFail"/>. When this hit decided it, the fail
    /// and crash dialogs follow once the impact has played.
    /// </summary>
    public void CrashFail()
    {
        BuildingHits++;
        if (done || Impact == null)
        {
            bool open = !done;
            LevelFail();
            if (open) ShowCrashDialog();
            return;
        }
        Fail("level Fail", showDialog: false);
        dialogsHeld = true;
        Impact.Play(this);
    }

    /// <summary>The impact is over: the dialogs that a building hit held show now.</summary>
    public void ShowHeldDialogs()
    {
        if (!dialogsHeld) return;
        dialogsHeld = false;
        LevelFailDialog!.SetActive(true);
        ShowCrashDialog();
    }

    public void Crashed()
    {
        LevelFail();
        Engine.Time.Scale = 0f;
    }

    public IEnumerator<Wait> gameFail()
    {
        yield return Wait.Seconds(1.2f);
        LevelFail();
    }

    /// <summary>Shows the crash dialog; the bus's building contact calls it when that hit failed the level.</summary>
    public void ShowCrashDialog() => CrashedDialoge?.SetActive(true);

    /// <summary>
    /// A run continued through a video after a crash: the outcome is open again and the fail dialog goes, so the
    /// continued run can still be completed or failed.
    /// </summary>
    public void ReopenOutcome()
    {
        done = false;
        dialogsHeld = false;
        Outcome = "none";
        LevelFailDialog!.SetActive(false);
    }

    public void Rate_usGame()
    {
        // The ad layer keeps the rate link; one left over from an ended scene must not be used.
        var ads = AdsManager.Live;
        if (ads != null) Engine.Urls.Open(ads.rateUsLink);
        else Engine.Log.Warning("no ad layer in this scene: the rate link was not opened");
        Rate_us!.SetActive(false);
    }

    public void CloseRate_us() => Rate_us!.SetActive(false);

    public void Open_Link(string url) => Engine.Urls.Open(url);
}
