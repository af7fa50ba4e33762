/*
 * Runs the shop on two things kept in step: the position of the bus on display and the one active
 * child under the bus holder. Paging hides the old bus, moves the position with wrap-around, then
 * shows and stores the new one. Ownership and cash live in the preferences; after a change there,
 * the screen is refreshed by reading them back. The scene has to start with the first bus active,
 * because starting up sets no child active itself.
 */
using SkyBus.Engine.Audio;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using SkyBus.Game.Core;

namespace SkyBus.Game.Menus;

/// <summary>The bus shop: page through the buses, buy one with earned cash, go on with an owned one.</summary>
public sealed class vehicleSelection : Component
{
    public const string NotEnoughCash = "You Dont have enough Cash to Unlock this Flying Bus.";
    public const string UnlockFirst = "Unlock This Vehicle To Continue!";

    /// <summary>Children are the buses in shop order, the same order as the gameplay scene's.</summary>
    public SceneObject vehicle = null!;
    /// <summary>
    /// Indexes the buses, their prices and their lock keys alike, so all three must share one
    /// order.
    /// </summary>
    private int vehiclecount;
    public int[] vehicleprices = Array.Empty<int>();
    public SceneObject vehiclelock = null!;
    public SceneObject Buybtn = null!;
    public SceneObject SelectBtn = null!;
    public Text vehicleprice = null!;
    public Text cashtext = null!;
    public SceneObject lockedDialoge = null!;
    private Text lockedDialogeText = null!;
    public AudioSource? sound;
    public SceneObject loading = null!;

    /// <summary>Position of the bus on display.</summary>
    public int VehicleCount => vehiclecount;

    public override void SceneStart()
    {
        // The text must sit on the first child of the dialog's first child; rearranging the dialog
        // breaks this lookup.
        lockedDialogeText = lockedDialoge.GetChild(0).GetChild(0).GetRequired<Text>("vehicleSelection (the shop's dialog text)");
        // Entering the shop puts the stored choice back to bus 0, matching the position's starting
        // value.
        Engine.Prefs.SetInt(PrefKeys.Vehicle, 0);
        // The first bus is owned from the start; this must be stored before SetLock reads it.
        Engine.Prefs.SetInt(PrefKeys.VehicleLock(0), 1);
        setcash();
        SetLock();
    }

    private void setcash()
    {
        cashtext.Content = Engine.Prefs.GetInt(PrefKeys.Cash, 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Finds the bus on display by its active flag and sets the buttons from its stored lock, where
    /// 1 means owned. Call it after the active child or a lock value changes.
    /// </summary>
    private void SetLock()
    {
        for (int i = 0; i < vehicle.ChildCount; i++)
        {
            if (!vehicle.GetChild(i).ActiveSelf) continue;
            if (Engine.Prefs.GetInt(PrefKeys.VehicleLock(i)) == 1)
            {
                Buybtn.SetActive(false);
                vehiclelock.SetActive(false);
                SelectBtn.SetActive(true);
            }
            else
            {
                Buybtn.SetActive(true);
                vehiclelock.SetActive(true);
                SelectBtn.SetActive(false);
                vehicleprice.Content = vehicleprices[vehiclecount].ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }

    public void NextVehicle(SceneObject obj)
    {
        MenuSound.Click(sound);
        MenuKit.Press(obj);
        vehicle.GetChild(vehiclecount).SetActive(false);
        // Wraps past the end: with four buses, 3 + 1 is above 3, so the position returns to 0.
        vehiclecount = vehiclecount + 1 > vehicle.ChildCount - 1 ? 0 : vehiclecount + 1;
        ShowCurrent();
    }

    public void PrevVehicle(SceneObject obj)
    {
        MenuSound.Click(sound);
        MenuKit.Press(obj);
        vehicle.GetChild(vehiclecount).SetActive(false);
        // Wraps the other way: from 0, the step to -1 becomes 3 with four buses.
        vehiclecount = vehiclecount - 1 < 0 ? vehicle.ChildCount - 1 : vehiclecount - 1;
        ShowCurrent();
    }

    private void ShowCurrent()
    {
        vehicle.GetChild(vehiclecount).SetActive(true);
        // Stored on each page turn, owned or not; Play is where the lock is checked.
        Engine.Prefs.SetInt(PrefKeys.Vehicle, vehiclecount);
        SetLock();
    }

    public void BuyBtn(SceneObject obj)
    {
        MenuSound.Click(sound);
        int cash = Engine.Prefs.GetInt(PrefKeys.Cash, 0);
        int price = vehicleprices[vehiclecount];
        // Having exactly the price is enough: 4000 cash buys a 4000 bus and leaves 0.
        if (cash < price)
        {
            lockedDialogeText.Content = NotEnoughCash;
            lockedDialoge.SetActive(true);
            return;
        }
        Engine.Prefs.SetInt(PrefKeys.Cash, cash - price);
        Engine.Prefs.SetInt(PrefKeys.VehicleLock(vehiclecount), 1);
        // Both refreshes read the preferences, so they come after the two writes above.
        setcash();
        SetLock();
    }

    public void Play(SceneObject obj)
    {
        MenuSound.Click(sound);
        MenuKit.Press(obj);
        // The lock object's active flag, last set by SetLock, serves as the record of whether this
        // bus is owned.
        if (vehiclelock.ActiveSelf)
        {
            lockedDialogeText.Content = UnlockFirst;
            lockedDialoge.SetActive(true);
        }
        else
        {
            Engine.Scenes.LoadScene(Engine.Scenes.CurrentIndex + 1);
        }
    }

    public void Back(SceneObject obj)
    {
        MenuSound.Click(sound);
        MenuKit.Press(obj);
        loading.SetActive(true);
        Engine.Scenes.LoadScene(Engine.Scenes.CurrentIndex - 1);
    }

    public void Locked(SceneObject obj)
    {
        MenuKit.Press(obj);
        lockedDialoge.SetActive(true);
    }

    public void lockedOKBtn(SceneObject obj)
    {
        MenuKit.Press(obj);
        lockedDialoge.SetActive(false);
    }

    public void ButtonReleased(SceneObject btn)
    {
        MenuKit.Release(btn);
    }
}
