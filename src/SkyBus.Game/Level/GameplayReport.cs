/*
 * Copies the level's state into the report piece by piece: a component that is not found leaves
 * its field as the caller had it, and outside the gameplay scene nothing is written.
 */
using SkyBus.Engine;
using SkyBus.Engine.UI;
using SkyBus.Game.Core;

namespace SkyBus.Game.Level;

/// <summary>Fills the gameplay part of the run report from the loaded gameplay scene.</summary>
public static class GameplayReport
{
    public static void Fill(EngineContext engine, RunReport r)
    {
        var scene = engine.Scenes.Current;
        if (scene == null || scene.Index != SceneIndex.Gameplay) return;
        var outcome = scene.FindComponent<GameCompleteScript>();
        if (outcome != null) r.Outcome = outcome.Outcome;
        // Both counts are static and reset when the level's components start, so they need no
        // lookup in the scene.
        r.Boarded = checkparking.passengerloadcount;
        r.Target = LevelManager.passenger;
        var bus = scene.FindWithTag(Tags.Player);
        if (bus != null)
        {
            r.Bus = bus.Transform.Position;
            var parking = bus.GetComponent<checkparking>();
            if (parking != null) r.Parked = parking.StopsServed;
        }
        var timer = scene.FindComponent<TimeerScript>();
        var text = timer?.time?.GetComponent<Text>();
        if (text != null) r.Countdown = text.Content;
        // Drawn stops are detached from their holder, so the level's own list supplies them, in
        // draw order.
        var level = scene.FindComponent<LevelManager>();
        if (level != null)
            foreach (var stop in level.ActivatedStops) r.Stops.Add(stop.Transform.Position);
    }
}
