/*
 * Builds the synthetic scene that the allocation check and the frame benchmark tick. Create
 * registers Build as scene 0 of a headless host, and Build fills the scene with static boxes,
 * circling cars, a hovering bus, small moving props, routines and a HUD. The component classes
 * below supply the steady work: Spinner and Bobber act in the frame step, CircleDriver and Hover
 * in the physics step, and RoutineLoops through routines started once at scene start.
 */
using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Physics;
using SkyBus.Engine.Scene;
using SkyBus.Engine.Timing;
using SkyBus.Engine.UI;

namespace SkyBus.Bench;

/// <summary>
/// A world the size of a level: 2,000 components with frame steps, 300 static boxes (a ground slab among them),
/// 40 kinematic cars driving circles, one dynamic bus with a ground ray each physics step, a few routines and a HUD.
/// </summary>
public static class FrameWorld
{
    public const int FrameComponents = 2000;
    public const int StaticBodies = 300;
    public const int KinematicBodies = 40;
    public const int Routines = 50;

    /// <summary>
    /// The caller owns the host and must dispose it.
    /// </summary>
    public static HeadlessHost Create(float timeScale)
    {
        var host = new HeadlessHost(e => e.Scenes.Register(new SceneDefinition(0, "Bench", Build)));
        host.Engine.Time.Scale = timeScale;
        return host;
    }

    private static void Build(Scene scene)
    {
        var ground = scene.CreateObject("Ground", new Vector3(0, -0.5f, 0));
        ground.AddComponent(new BoxCollider { Size = new Vector3(400, 1, 400) });
        // Starts at 1 because the ground slab is the first of the 300 static bodies. Buildings
        // stand 18 apart in rows of 20: i = 299 lands at x = 19 * 18 - 180 = 162, z = 14 * 18 -
        // 140 = 112.
        for (int i = 1; i < StaticBodies; i++)
        {
            var b = scene.CreateObject("Building", new Vector3(i % 20 * 18 - 180, 5, i / 20 * 18 - 140));
            b.Tag = "building";
            b.AddComponent(new BoxCollider { Size = new Vector3(8, 10, 8) });
        }
        for (int i = 0; i < KinematicBodies; i++)
        {
            var car = scene.CreateObject("Car", new Vector3(i * 4 - 80, 0.8f, 60));
            car.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false, Mass = 1200 });
            car.AddComponent(new BoxCollider { Size = new Vector3(2, 1.5f, 4) });
            car.AddComponent(new CircleDriver { Radius = 6 + i % 5, Phase = i });
        }
        var bus = scene.CreateObject("Bus", new Vector3(0, 3, 0));
        bus.Tag = "Player";
        var body = bus.AddComponent(new RigidBody { Mass = 5000, Drag = 0.5f, AngularDrag = 2f });
        bus.AddComponent(new BoxCollider { Size = new Vector3(2.5f, 3, 10) });
        bus.AddComponent(new Hover { Body = body });

        for (int i = 0; i < FrameComponents; i++)
        {
            // Props fill a grid of 50 by 40; even ones spin and odd ones bob, 1,000 of each.
            var o = scene.CreateObject("Prop", new Vector3(i % 50, 0, i / 50));
            if (i % 2 == 0) o.AddComponent(new Spinner { DegreesPerFrame = 1 + i % 3 });
            else o.AddComponent(new Bobber { Phase = i });
        }
        var timer = scene.CreateObject("Timer").AddComponent<RoutineLoops>();
        _ = timer;

        var hud = scene.CreateObject("Hud");
        hud.AddComponent(new Image { Size = new Vector2(400, 20), FillMode = FillMode.Horizontal });
        hud.CreateChild("Label").AddComponent(new Text { Content = "0" });
        hud.CreateChild("Lift").AddComponent(new Slider { Size = new Vector2(60, 300), Vertical = true });
    }
}

internal sealed class Spinner : Component
{
    public float DegreesPerFrame;
    public override void FrameStep() => Transform.RotateLocal(Vector3.UnitY, DegreesPerFrame);
}

internal sealed class Bobber : Component
{
    public float Phase;
    public override void FrameStep()
    {
        // Advances per frame, not per second, so one bob takes about 126 frames (2π / 0.05).
        Phase += 0.05f;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, MathF.Sin(Phase) * 0.1f, p.Z);
    }
}

internal sealed class CircleDriver : Component
{
    public float Radius;
    public float Phase;
    private Vector3 _centre;

    /// <summary>
    /// Build's placement becomes the circle's centre; later positions are computed from it, so no
    /// error builds up.
    /// </summary>
    public override void SceneStart() => _centre = Transform.Position;

    public override void PhysicsStep()
    {
        Phase += GameTime.PhysicsStep * 0.5f;
        Transform.Position = _centre + new Vector3(MathF.Cos(Phase) * Radius, 0, MathF.Sin(Phase) * Radius);
        // Turning by -Phase keeps the car's +Z axis along the tangent: at Phase 0 it sits at +X
        // and moves towards +Z.
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -Phase);
    }
}

/// <summary>Holds the bus near a hover height with forces and looks at the ground each step, as the flight model does.</summary>
internal sealed class Hover : Component
{
    public RigidBody Body = null!;
    public int GroundHits;

    public override void PhysicsStep()
    {
        if (Scene.Physics.Raycast(Transform.Position, -Vector3.UnitY, 20f, out var hit) && hit.Distance < 2.5f) GroundHits++;
        // Lift is 5 % above mass * 9.81 below height 3 and 5 % under it otherwise, so the bus is
        // pushed back towards 3 from both sides. With mass 5000 that is 51,502.5 or 46,597.5.
        float lift = Body.Mass * 9.81f * (Transform.Position.Y < 3f ? 1.05f : 0.95f);
        Body.AddRelativeForce(new Vector3(0, lift, 0));
        Body.AddRelativeTorque(new Vector3(0, 10f, 0));
    }
}

/// <summary>Routines of the kinds the game runs: every-frame waits and timed waits, none restarting.</summary>
internal sealed class RoutineLoops : Component
{
    public int Ticks;

    public override void SceneStart()
    {
        // Even indices wait for the next frame; the 25 odd ones wait 0.11 s to 0.59 s, so they do
        // not all wake together.
        for (int i = 0; i < FrameWorld.Routines; i++) StartRoutine(i % 2 == 0 ? EveryFrame() : Timed(0.1f + i * 0.01f));
    }

    private IEnumerator<Wait> EveryFrame()
    {
        while (true) { Ticks++; yield return Wait.NextFrame; }
    }

    private IEnumerator<Wait> Timed(float seconds)
    {
        while (true) { Ticks++; yield return Wait.Seconds(seconds); }
    }
}
