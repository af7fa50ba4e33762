/*
 * Checks that a checkpoint route advances as a body enters each trigger, and that an arrow follows
 * the current checkpoint. Start builds a headless scene with the flyer, the arrow, the checkpoints
 * and the route controller; the tests fetch them again by object name, so the names in both places
 * must match. Placing the flyer by hand stands in for flying, and the waits on CurrentIndex let
 * the engine notice the contact before anything is asserted.
 */
using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Physics;
using SkyBus.Game.Bus;

namespace SkyBus.Tests.Game;

public class FlightCheckpointTests
{
    // A body hovering without gravity, three checkpoints: the first around it, the others far off, and an arrow.
    private static HeadlessHost Start(int checkpoints) => new(e => e.Scenes.Register(new SceneDefinition(0, "Checkpoints", s =>
    {
        var body = s.CreateObject("Flyer", new Vector3(0, 10, 0));
        body.AddComponent(new RigidBody { UseGravity = false });
        body.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2) });
        var arrow = s.CreateObject("Arrow", new Vector3(0, 12, 0)).AddComponent(new LookAtTargetController { smooth = false });
        var list = new Checkpoint[checkpoints];
        for (int i = 0; i < checkpoints; i++)
        {
            // Centres lie 50 apart, while a trigger reaches 3 and the flyer 1 from its own centre
            // along each axis, so the flyer can touch only one checkpoint at a time. For i = 1 the
            // centre is (0, 10, 50).
            var cp = s.CreateObject("Checkpoint" + i, new Vector3(0, 10, i * 50));
            cp.AddComponent(new BoxCollider { Size = new Vector3(6, 6, 6), IsTrigger = true });
            list[i] = cp.AddComponent(new Checkpoint());
        }
        s.CreateObject("Route").AddComponent(new CheckpointController { CheckpointsList = list, Arrow = arrow });
    })));

    [Fact]
    public void Checkpoints_are_shown_one_at_a_time_with_the_arrow_on_the_current_one_and_hidden_at_the_end()
    {
        using var host = Start(3);
        var route = host.Scene.FindByName("Route")!.GetRequired<CheckpointController>("test");
        var arrow = host.Scene.FindByName("Arrow")!.GetRequired<LookAtTargetController>("test");
        var flyer = host.Scene.FindByName("Flyer")!;
        var cps = route.CheckpointsList;

        // The flyer starts inside the first one, so it is passed at once.
        host.RunUntil(() => route.CurrentIndex == 1, 30, "first checkpoint passed");
        Assert.True(host.Engine.Log.History.Contains("Activate"));
        Assert.False(cps[0].Owner.ActiveSelf);
        Assert.True(cps[1].Owner.ActiveSelf);
        Assert.False(cps[2].Owner.ActiveSelf);
        Assert.Same(cps[1].Owner, arrow.Target);
        // The target has only just switched, so the arrow gets one more frame to turn to it. With
        // smooth off it must then point there within 0.001.
        host.RunFrames(1);
        Assert.InRange(Vector3.Distance(arrow.Transform.Forward, Vector3.Normalize(cps[1].Owner.Transform.Position - arrow.Transform.Position)), 0f, 1e-3f);

        flyer.Transform.Position = cps[1].Owner.Transform.Position;
        host.RunUntil(() => route.CurrentIndex == 2, 30, "second checkpoint passed");
        flyer.Transform.Position = cps[2].Owner.Transform.Position;
        // Index 3 equals the list length, one past the last entry, and means the route is
        // finished.
        host.RunUntil(() => route.CurrentIndex == 3, 30, "last checkpoint passed");
        Assert.False(cps[2].Owner.ActiveSelf);
        Assert.False(arrow.Owner.ActiveSelf);
    }

    [Fact]
    public void An_empty_route_leaves_the_arrow_alone()
    {
        using var host = Start(0);
        host.RunFrames(5);
        var arrow = host.Scene.FindByName("Arrow")!.GetRequired<LookAtTargetController>("test");
        Assert.Null(arrow.Target);
        Assert.True(arrow.Owner.ActiveSelf);
    }
}
