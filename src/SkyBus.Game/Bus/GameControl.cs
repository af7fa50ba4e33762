using System.Numerics;
using SkyBus.Engine.Scene;
using SkyBus.Engine.Timing;
using SkyBus.Engine.UI;
using SkyBus.Game.Ads;
using SkyBus.Game.Core;
using SkyBus.Game.Level;

namespace SkyBus.Game.Bus;

/// <summary>Steering and throttle inputs of a wheeled bus. Nothing binds one today; the handlers write to it when one is.</summary>
public interface IGroundVehicleInput
{
    float Steer { set; }
    float Forward { set; }
    float Reverse { set; }
}

/// <summary>
/// The in-game controls: lift slider, gear, brake lights, horn, radio, indicators, pause and the level's dialogs.
/// Bound to the running bus by <see cref="setDefaultControls"/>.
/// </summary>
public sealed class GameControl : Component
{
#pragma warning disable CS0649 // no wheeled bus binds one yet; the handlers stay ready for it
    private IGroundVehicleInput? vehiclecontrols;
#pragma warning restore CS0649
    private HelicopterController? vehiclecontrols1;
    public SceneObject? gearDrive;
    public SceneObject? gearReverse;
    public SceneObject? controldialoge;
    public SceneObject? steercontrols;
    private int gearNo;
    public SoundManager? sound;
    public SceneObject? backlights;
    public SceneObject? carsignals;
    public SceneObject? pauseDialoge;
    public SceneObject? ObjectiveDialoge;
    public SceneObject? CrashedDialoge;
    public SceneObject? leftSignalActiveBtn;
    public SceneObject? rightSignalActiveBtn;
    public SceneObject? parkingSignalActiveBtn;
    public Slider? heliControls;
    public GameCompleteScript? gamecond;
    public SceneObject? HeliSound;
    private bool isactive;

    // The time scale when the pause began, so resuming never unfreezes a level that a failure froze.
    private float _scaleBeforePause = 1f;

    private static readonly Vector3 Pressed = new(0.8f, 0.8f, 0.8f);

    /// <summary>The flight model the controls drive, once bound.</summary>
    public HelicopterController? Heli => vehiclecontrols1;
    /// <summary>0 drive, 1 reverse.</summary>
    public int Gear => gearNo;
    /// <summary>Shared on/off state of the three indicator buttons.</summary>
    public bool IndicatorOn => isactive;

    public void setDefaultControls(SceneObject obj)
    {
        vehiclecontrols1 = obj.GetRequired<HelicopterController>("GameControl.setDefaultControls");
        var b = obj.Find("backlights");
        if (b != null) backlights = b;
        var s = obj.Find("carsignals");
        if (s != null) carsignals = s;
    }

    public override void FrameStep() => CheckLift();

    // Only the sign of the slider matters: hold up to climb, hold down to descend. At 0 nothing changes.
    private void CheckLift()
    {
        if (vehiclecontrols1 == null || heliControls == null) return;
        float v = heliControls.Value;
        if (v > 0f)
        {
            vehiclecontrols1.LiftUp = true;
            vehiclecontrols1.LiftDown = false;
        }
        else if (v < 0f)
        {
            vehiclecontrols1.LiftDown = true;
            vehiclecontrols1.LiftUp = false;
        }
    }

    private void Click() => sound!.ButtonClickSound();

    private static void Press(SceneObject obj) => obj.Transform.LocalScale = Pressed;
    private static void Unpress(SceneObject obj) => obj.Transform.LocalScale = Vector3.One;

    public void GearPress()
    {
        Click();
        gearNo = gearNo == 1 ? 0 : gearNo + 1;
        if (gearNo == 1)
        {
            Engine.Log.Info("1");
            gearDrive!.SetActive(false);
            gearReverse!.SetActive(true);
        }
        else if (gearNo == 0)
        {
            gearDrive!.SetActive(true);
            gearReverse!.SetActive(false);
        }
    }

    public void ButtonReleased(SceneObject obj) => Unpress(obj);

    public void LiftUp(bool temp) => CheckLift();

    public void LiftUnPressed()
    {
        if (heliControls != null) heliControls.Value = 0f;
        if (vehiclecontrols1 == null) return;
        vehiclecontrols1.LiftDown = false;
        vehiclecontrols1.LiftUp = false;
    }

    public void RaceButtonPressed()
    {
        if (vehiclecontrols == null) return;
        if (gearDrive!.ActiveSelf) vehiclecontrols.Forward = 1f;
        else if (gearReverse!.ActiveSelf)
        {
            vehiclecontrols.Forward = 0f;
            vehiclecontrols.Reverse = 1f;
        }
    }

    public void RaceButtonReleased()
    {
        if (vehiclecontrols == null) return;
        vehiclecontrols.Forward = 0f;
        vehiclecontrols.Reverse = 0f;
    }

    public void BreakButtonPressed() => backlights?.SetActive(true);
    public void BreakButtonReleased() => backlights?.SetActive(false);

    // The nitro effect follows the joystick.
    public void NosButtonPressed() { }
    public void NosButtonReleased() { }

    public void LeftButtonPressed(SceneObject obj)
    {
        Press(obj);
        if (vehiclecontrols != null) vehiclecontrols.Steer = -1f;
    }

    public void LeftButtonReleased(SceneObject obj)
    {
        Unpress(obj);
        if (vehiclecontrols != null) vehiclecontrols.Steer = 0f;
    }

    public void RightButtonPressed(SceneObject obj)
    {
        Press(obj);
        if (vehiclecontrols != null) vehiclecontrols.Steer = 1f;
    }

    public void RightButtonReleased(SceneObject obj)
    {
        Unpress(obj);
        if (vehiclecontrols != null) vehiclecontrols.Steer = 0f;
    }

    public void CameraSwitchPressed(SceneObject obj) => Press(obj);
    public void CameraSwitchReleased(SceneObject obj) => Unpress(obj);

    public void PauseButtonClicked(SceneObject obj)
    {
        Press(obj);
        Click();
        // A second pause while paused must not forget the scale from before the first.
        if (!pauseDialoge!.ActiveSelf) _scaleBeforePause = Engine.Time.Scale;
        Engine.Time.Scale = 0f;
        pauseDialoge.SetActive(true);
    }

    public void ResumeButtonClicked(SceneObject obj)
    {
        Press(obj);
        Click();
        Engine.Time.Scale = _scaleBeforePause;
        pauseDialoge!.SetActive(false);
    }

    public void RestartButtonClicked(SceneObject obj)
    {
        Press(obj);
        Click();
        Engine.Time.Scale = 1f;
        Engine.Scenes.LoadScene(Scene.Index);
    }

    public void MainMenuClicked(SceneObject obj)
    {
        Press(obj);
        Click();
        Engine.Time.Scale = 1f;
        Engine.Scenes.LoadScene(SceneIndex.MainMenu);
    }

    public void NextLevelButtonClicked(SceneObject obj)
    {
        Press(obj);
        Click();
        Engine.Time.Scale = 1f;
        Engine.Scenes.LoadScene(Scene.Index);
    }

    public void objectiveok()
    {
        Click();
        ObjectiveDialoge!.SetActive(false);
        Constants.starttime = true;
    }

    public void TiltControl(SceneObject obj)
    {
        Press(obj);
        Click();
        Click();
        Constants.starttime = true;
        Constants.tiltcontrol = true;
        controldialoge!.SetActive(false);
        steercontrols!.SetActive(false);
    }

    public void ButtonControl(SceneObject obj)
    {
        Press(obj);
        Click();
        Click();
        Constants.starttime = true;
        Constants.tiltcontrol = false;
        controldialoge!.SetActive(false);
        steercontrols!.SetActive(true);
    }

    public void HornBtnClick(SceneObject obj)
    {
        Press(obj);
        sound!.HornSound();
    }

    public void HornBtnOff(SceneObject obj)
    {
        Unpress(obj);
        sound!.HornSoundoff();
    }

    public void radiobtn()
    {
        Click();
        sound!.RadioSounds();
    }

    public void leftSignal(SceneObject? btn)
    {
        ResetSignalLights();
        Click();
        if (!isactive) return;
        carsignals!.SetActive(true);
        StartRoutine(Signalactivated(carsignals.GetChild(1), leftSignalActiveBtn!));
    }

    public void rightSignal(SceneObject? btn)
    {
        Click();
        ResetSignalLights();
        if (!isactive) return;
        carsignals!.SetActive(true);
        StartRoutine(Signalactivated(carsignals.GetChild(0), rightSignalActiveBtn!));
    }

    public void ParkingSignal(SceneObject? btn)
    {
        Click();
        ResetSignalLights();
        if (!isactive) return;
        carsignals!.GetChild(0).SetActive(true);
        carsignals.GetChild(1).SetActive(true);
        // Both lamps blink together through their parent.
        carsignals.SetActive(false);
        StartRoutine(Signalactivated(carsignals, parkingSignalActiveBtn!));
    }

    /// <summary>Stops the blink (and a pending sound delay), flips the shared state and puts every lamp and marker out.</summary>
    public void ResetSignalLights()
    {
        StopAllRoutines();
        isactive = !isactive;
        carsignals!.GetChild(0).SetActive(false);
        carsignals.GetChild(1).SetActive(false);
        leftSignalActiveBtn!.SetActive(false);
        rightSignalActiveBtn!.SetActive(false);
        parkingSignalActiveBtn!.SetActive(false);
    }

    /// <summary>Blinks a lamp and its button marker: lit 0.3 s, dark 0.5 s, until the indicators are reset.</summary>
    public IEnumerator<Wait> Signalactivated(SceneObject lamp, SceneObject marker)
    {
        // One routine looping has the same timing as one that restarts itself, without a new routine each blink.
        while (true)
        {
            lamp.SetActive(true);
            marker.SetActive(true);
            sound!.signalBlinkSounds();
            yield return Wait.Seconds(0.3f);
            lamp.SetActive(false);
            marker.SetActive(false);
            yield return Wait.Seconds(0.5f);
        }
    }

    public void WatchVideo()
    {
        Click();
        // The ad layer of a scene that has ended must not be used.
        var ads = AdsManager.Live;
        bool ready = ads != null && ads.CheckRewardedVideoIsAvailable();
        if (ready)
        {
            ads!.ShowRewardedVideoWithCallback();
            StartRoutine(SoundEnableDelay());
            FlownBusSound().SetActive(true);
            CrashedDialoge!.SetActive(false);
            // The continued run can still be completed or failed.
            gamecond!.ReopenOutcome();
            Engine.Time.Scale = 1f;
        }
        else
        {
            CrashedDialoge!.SetActive(false);
            gamecond!.LevelFail();
        }
    }

    public IEnumerator<Wait> SoundEnableDelay()
    {
        yield return Wait.Seconds(20f);
        FlownBusSound().SetActive(true);
    }

    // The engine sound of the bus being flown; the scene's HeliSound is the first bus's, silent on any other.
    private SceneObject FlownBusSound() => vehiclecontrols1?.HelicopterSound?.Owner ?? HeliSound!;

    public void Cancel()
    {
        Click();
        CrashedDialoge!.SetActive(false);
        gamecond!.LevelFail();
    }
}
