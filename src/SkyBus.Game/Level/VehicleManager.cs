using SkyBus.Engine.Scene;
using SkyBus.Game.Bus;
using SkyBus.Game.Core;

namespace SkyBus.Game.Level;

/// <summary>On the bus holder: activates the bus chosen in the shop, tags it "Player", hands it to camera and controls.</summary>
public sealed class VehicleManager : Component
{
    public CameraController? campos;
    public GameControl? controls;
    private SceneObject? selectedVehicle;
    private int vehiclenum;

    /// <summary>The bus activated last.</summary>
    public SceneObject? SelectedVehicle => selectedVehicle;

    public override void SceneStart()
    {
        if (Owner.ChildCount == 0) throw new SceneDataException($"VehicleManager on '{Owner.Path}' has no buses");
        vehiclenum = Engine.Prefs.GetInt(PrefKeys.Vehicle);
        if (vehiclenum < 0 || vehiclenum >= Owner.ChildCount)
        {
            // An old or hand-edited preference file: fly bus 0 rather than fail.
            Engine.Log.Warning($"stored \"vehicle\" {vehiclenum} addresses no bus (the holder has {Owner.ChildCount}); using bus 0");
            vehiclenum = 0;
        }
        Activate();
    }

    /// <summary>Steps to the next bus, wrapping to bus 0. The bus before stays shown and tagged.</summary>
    public void NextVehicle()
    {
        if (vehiclenum < Owner.ChildCount - 1) vehiclenum += 1;
        else vehiclenum = 0;
        Activate();
    }

    private void Activate()
    {
        selectedVehicle = Owner.GetChild(vehiclenum);
        selectedVehicle.SetActive(true);
        selectedVehicle.Tag = Tags.Player;
        string me = $"VehicleManager on '{Owner.Path}'";
        (campos ?? throw new SceneDataException(me + " has no campos")).SetDefaultCam(selectedVehicle);
        (controls ?? throw new SceneDataException(me + " has no controls")).setDefaultControls(selectedVehicle);
    }
}
