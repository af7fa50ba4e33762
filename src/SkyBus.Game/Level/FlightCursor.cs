using SkyBus.Engine.Scene;

namespace SkyBus.Game.Level;

/// <summary>
/// Tells the host when to show the mouse cursor in a level: always while a dialog is up, and while flying only when
/// the mouse has just been used (the on-screen controls work by mouse), so it doesn't sit over the view otherwise.
/// </summary>
public sealed class FlightCursor : Component
{
    /// <summary>Seconds after the last mouse movement or press before the cursor hides in flight.</summary>
    public const float IdleSeconds = 2.5f;

    public SceneObject[] dialogs = System.Array.Empty<SceneObject>();

    private double _lastUse = double.NegativeInfinity;

    public override void FrameStep()
    {
        var input = Engine.Input;
        double now = Engine.Time.UnscaledTime;
        if (input.PointerMoved || input.PointerDown) _lastUse = now;
        bool dialog = false;
        for (int i = 0; i < dialogs.Length; i++)
            if (dialogs[i].ActiveInHierarchy) { dialog = true; break; }
        Scene.UI.CursorWanted = dialog || now - _lastUse < IdleSeconds;
    }
}
