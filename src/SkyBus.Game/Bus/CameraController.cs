/*
 * Moves the follow camera between the child points of a bus's "campos" object. SetDefaultCam or
 * RotateCam supplies that object first; until then CamBtnClick and FrameStep return without
 * effect. CamBtnClick steps camnum through the children, while FrameStep turns the first child
 * once RotateCam has started the spin.
 */
using System.Numerics;
using SkyBus.Engine.Scene;

namespace SkyBus.Game.Bus;

/// <summary>Aims the follow camera at the bus's camera points ("campos"), cycles the views and runs the drop-off spin.</summary>
public sealed class CameraController : Component
{
    public const string CamposName = "campos";
    public const int DefaultView = 0;
    public const int OwnCameraView = 1;
    public const int DropOffView = 4;
    /// <summary>Drop-off spin in degrees per second of scaled time.</summary>
    public const float SpinRate = 35f;

    public FollowTargetCamera smooth = null!;
    private int camnum;
    private SceneObject? campositions;
    private bool rotatecam;

    public int CurrentView => camnum;
    public bool IsSpinning => rotatecam;

    public void SetDefaultCam(SceneObject obj)
    {
        campositions = obj.FindRequired(CamposName, nameof(CameraController) + "." + nameof(SetDefaultCam));
        Smooth.Target = campositions.GetChild(DefaultView);
    }

    public void RotateCam(SceneObject obj)
    {
        campositions = obj.FindRequired(CamposName, nameof(CameraController) + "." + nameof(RotateCam));
        Smooth.Target = campositions.GetChild(DropOffView);
        rotatecam = true;
    }

    public override void FrameStep()
    {
        if (!rotatecam || campositions == null) return;
        var point = campositions.GetChild(DefaultView).Transform;
        // Pivoting on its own position keeps the point in place and changes only its heading; a
        // scaled delta of 0.02 s turns it 0.7 degrees.
        point.RotateAround(point.Position, Vector3.UnitY, SpinRate * Engine.Time.Delta);
    }

    public void CamBtnClick()
    {
        // Before a bus has been handed over there is nothing to switch between.
        if (campositions == null) return;
        // With five children the view runs 0 to 4, then wraps to 0.
        if (camnum < campositions.ChildCount - 1) camnum++;
        else camnum = 0;

        var own = campositions.GetChild(OwnCameraView);
        // View 1 activates its own child and switches the follow camera's object off; the other
        // views reverse both.
        if (camnum == OwnCameraView)
        {
            own.SetActive(true);
            Smooth.Owner.SetActive(false);
        }
        else
        {
            own.SetActive(false);
            Smooth.Owner.SetActive(true);
        }
        Smooth.Target = campositions.GetChild(camnum);
    }

    public void cambtnpressed(SceneObject obj) => obj.Transform.LocalScale = new Vector3(0.8f);
    public void cambtnUnpressed(SceneObject obj) => obj.Transform.LocalScale = Vector3.One;

    /// <summary>
    /// Goes through Require at each use, as no SceneStart here checks the field.
    /// </summary>
    private FollowTargetCamera Smooth => SceneRefs.Require(smooth, this, nameof(smooth));
}
