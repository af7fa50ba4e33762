using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Input;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using SkyBus.Game.Core;

namespace SkyBus.Game.Level;

/// <summary>
/// The moment of a building hit, before its dialogs: the view shakes and a flash burns out into a red tint, then
/// the held fail and crash dialogs show. A hit freezes the game, so all of it runs on unscaled frame time. A key,
/// pad button or click during it shows the dialogs at once, and that key then acts on them as it would have.
/// </summary>
public sealed class CrashImpact : Component
{
    /// <summary>The follow camera; when the bus's own camera is the one shown, that one shakes instead.</summary>
    public SceneObject? camera;
    /// <summary>A full-window image over the HUD, hidden until a hit.</summary>
    public Image? flash;

    /// <summary>Seconds from the hit to the dialogs.</summary>
    public float DialogDelay = 0.7f;
    public float ShakeTime = 0.55f;
    /// <summary>Largest camera offset in metres, at the moment of the hit.</summary>
    public float ShakeAmplitude = 0.5f;
    public float FlashTime = 0.35f;

    private static readonly Color4 FlashHot = new(255, 244, 214, 235);
    private static readonly Color4 FlashTint = new(190, 24, 18, 80);

    private GameCompleteScript? _outcome;
    private SceneObject? _shaken;
    private Vector3 _base, _applied;
    private float _t;

    /// <summary>The impact is playing; its dialogs are held.</summary>
    public bool IsPlaying => _outcome != null;

    public override void SceneStart()
    {
        if (camera == null || flash == null) throw new SceneDataException($"CrashImpact on '{Owner.Path}' needs the camera and the flash");
        flash.Owner.SetActive(false);
    }

    /// <summary>Starts the impact; <paramref name="outcome"/> shows its held dialogs when it ends.</summary>
    public void Play(GameCompleteScript outcome)
    {
        _outcome = outcome;
        _t = 0f;
        _shaken = camera!.ActiveInHierarchy ? camera : OwnCamera();
        if (_shaken != null) _applied = _base = _shaken.Transform.Position;
        flash!.Color = FlashHot;
        flash.Owner.SetActive(true);
    }

    // The cockpit view: the bus's own camera point, shown in place of the follow camera.
    private SceneObject? OwnCamera()
    {
        var own = Scene.FindWithTag(Tags.Player)?.Find(Bus.CameraController.CamposName)?.GetChild(Bus.CameraController.OwnCameraView);
        return own is { ActiveInHierarchy: true } ? own : null;
    }

    public override void FrameStep()
    {
        if (_outcome == null) return;
        _t += Engine.Time.UnscaledDelta;
        if (_t >= DialogDelay || AnyPress(Engine.Input)) End();
    }

    public override void LateFrameStep()
    {
        if (_outcome == null) return;
        float f = System.Math.Clamp(_t / FlashTime, 0f, 1f);
        flash!.Color = Color4.Mix(FlashHot, FlashTint, f * (2f - f));
        if (_shaken == null) return;
        float fade = System.Math.Clamp(1f - _t / ShakeTime, 0f, 1f);
        float a = ShakeAmplitude * fade * fade;
        // Three unrelated frequencies read as a jolt rather than a sway.
        var offset = a * new Vector3(MathF.Sin(_t * 71f), MathF.Sin(_t * 53f + 1.3f) * 0.7f, MathF.Sin(_t * 37f + 2.1f) * 0.5f);
        Shake(offset);
    }

    private void Shake(Vector3 offset)
    {
        var t = _shaken!.Transform;
        // Something else placed the camera since the last frame (the cockpit point follows the bus): start from there.
        if (t.Position != _applied) _base = t.Position;
        t.Position = _base + offset;
        _applied = t.Position;
    }

    private void End()
    {
        var outcome = _outcome!;
        _outcome = null;
        if (_shaken != null && _shaken.Transform.Position == _applied) _shaken.Transform.Position = _base;
        _shaken = null;
        flash!.Owner.SetActive(false);
        outcome.ShowHeldDialogs();
    }

    private static bool AnyPress(InputState input)
    {
        if (input.PointerPressed || input.AnyKeyPressed() != Key.None) return true;
        for (int b = 0; b < (int)PadButton.Count; b++)
            if (input.WasPressed((PadButton)b)) return true;
        return false;
    }
}
