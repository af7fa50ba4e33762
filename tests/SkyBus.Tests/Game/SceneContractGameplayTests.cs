/*
 * Checks the built gameplay scene for the objects, child order, tags and component fields that the
 * game's scripts rely on. The test opens the scene in a headless host and passes one Walk through
 * the scene-wide checks, then through CheckBus for each bus and CheckStop for each stop. Walk
 * keeps only the first failed check and the test asserts on it once at the end, so the order of
 * the checks decides which fault is reported. Checking goes on after a failure, so code here has
 * to cope with objects that were not found.
 */
using SkyBus.Engine.Animation;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Physics;
using SkyBus.Engine.Rendering;
using SkyBus.Engine.Scene;
using SkyBus.Engine.UI;
using SkyBus.Game;
using SkyBus.Game.Ads;
using SkyBus.Game.Bus;
using SkyBus.Game.Core;
using SkyBus.Game.Level;
using SkyBus.Game.Scenes;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

/// <summary>Walks the gameplay scene as built (before anything starts) and names the first thing the components would miss.</summary>
[Collection(LevelCollection.Name)]
public class SceneContractGameplayTests
{
    /// <summary>
    /// Collects the outcome instead of throwing. One missing object tends to fail several later
    /// checks, so the first failure is the one nearest the cause.
    /// </summary>
    private sealed class Walk(Scene scene)
    {
        /// <summary>
        /// Null until a check fails and unchanged after that; still null at the end means the scene
        /// passed.
        /// </summary>
        public string? First;
        public void Check(bool ok, string what) { if (!ok && First == null) First = what; }
        /// <summary>
        /// A missing object is recorded here and returned as null, so callers need no message of
        /// their own for it but must use null-conditional access or a guard.
        /// </summary>
        public SceneObject? Obj(string name)
        {
            var o = scene.FindByName(name);
            Check(o != null, $"no object named \"{name}\"");
            return o;
        }
    }

    [Fact]
    public void The_gameplay_scene_holds_everything_its_components_expect()
    {
        // No frame is run, so the checks see the scene data itself and not what components make of
        // it once they start.
        using var host = new HeadlessHost(SkyBusGame.Install, new HostOptions { StartScene = SceneIndex.Gameplay });
        var scene = host.Scene;
        var w = new Walk(scene);

        w.Check(scene.FindComponent<Constants>() != null, "no Constants");
        w.Check(scene.FindComponent<AdsManager>() != null, "no AdsManager");
        // The component is looked up on the object of this name and not anywhere in the scene, so
        // the name is part of what is checked.
        var soundObj = w.Obj(SoundManager.ObjectName);
        var sound = soundObj?.GetComponent<SoundManager>();
        w.Check(sound != null, "\"SoundManager\" has no SoundManager");
        // A missing SoundManager is already recorded; the guard only keeps the field reads from
        // throwing. At least one radio sound is required besides the single clips.
        if (sound != null)
            w.Check(sound.source1 != null && sound.source2 != null && sound.buttonclick != null && sound.HornSoundclip != null
                && sound.hurrahSound != null && sound.signalClip != null && sound.crashclip != null && sound.radiosounds.Length > 0,
                "SoundManager has a source or clip unset");

        var level = scene.FindComponent<LevelManager>();
        // The property pattern is false for a null component too, so a missing LevelManager and an
        // unset field give the same message. The same holds for the patterns below.
        w.Check(level is { objectivedialoge: not null, parkingpos: not null, cashtext: not null }, "LevelManager field unset");
        var timer = scene.FindComponent<TimeerScript>();
        w.Check(timer is { time: not null, gamecond: not null, controls: not null }, "TimeerScript field unset");
        // A break anywhere in the chain yields null, which differs from the text and fails the
        // check. The spaces around the colon count.
        w.Check(timer?.time?.GetComponent<Text>()?.Content == "09 : 59", "countdown text does not start at 09 : 59");
        var outcome = scene.FindComponent<GameCompleteScript>();
        w.Check(outcome is { LevelCompDialog: not null, LevelFailDialog: not null, Rate_us: not null, NextButton: not null, CrashedDialoge: not null }, "GameCompleteScript field unset");
        var control = scene.FindComponent<GameControl>();
        w.Check(control is
        {
            gearDrive: not null, gearReverse: not null, controldialoge: not null, steercontrols: not null, sound: not null,
            carsignals: not null, pauseDialoge: not null, ObjectiveDialoge: not null, CrashedDialoge: not null,
            leftSignalActiveBtn: not null, rightSignalActiveBtn: not null, parkingSignalActiveBtn: not null,
            heliControls: not null, gamecond: not null, HeliSound: not null,
        }, "GameControl field unset");
        // For a missing dialog the comparison is null == false, which is false, but Obj has by
        // then recorded the more exact message. ActiveSelf is the dialog's own flag, whatever its
        // parents are.
        foreach (var dialog in new[] { "ObjectiveDialog", "ControlDialog", "PauseDialog", "CrashDialog", "LevelCompleteDialog", "LevelFailDialog", "RateDialog" })
            w.Check(w.Obj(dialog)?.ActiveSelf == false, $"dialog \"{dialog}\" is not hidden in the scene data");

        var camera = scene.FindComponent<CameraController>();
        w.Check(camera?.smooth != null, "CameraController has no follow camera");

        var holder = w.Obj(GameplayScene.BusHolderName);
        w.Check(holder?.GetComponent<VehicleManager>() is { campos: not null, controls: not null }, "bus holder has no VehicleManager with campos and controls");
        // The last stop is itself hidden, so the lookup by name has to reach inactive objects.
        // This one reference is what the buses and their riders are compared with below.
        var last = w.Obj(StopBuilderNames.LastStop);
        if (holder != null)
        {
            w.Check(holder.ChildCount >= 5, "bus holder has fewer than five buses");
            // Five buses are the minimum, but each child of the holder is checked, so a sixth has
            // to meet the same rules.
            for (int i = 0; i < holder.ChildCount; i++) CheckBus(w, holder.GetChild(i), last);
        }

        var stops = w.Obj(StopBuilderNames.Holder);
        if (stops != null)
        {
            w.Check(stops.ChildCount >= 5, "stop holder has fewer than five stops");
            for (int i = 0; i < stops.ChildCount; i++) CheckStop(w, stops.GetChild(i), waiting: true);
        }
        if (last != null)
        {
            CheckStop(w, last, waiting: false);
            // More than two children, so that index 2 exists.
            w.Check(last.ChildCount > 2, "SchoolLastParking has no drop-off point at child 2");
            bool pad = false;
            var cols = new List<Collider>();
            last.GetComponentsInChildren(cols);
            // The collider list covers all depths, so the parent test limits it to direct
            // children. A trigger does not count: the pad has to be solid.
            foreach (var c in cols)
                if (!c.IsTrigger && c.Owner.Tag == Tags.Parking && c.Owner.Parent == last) pad = true;
            w.Check(pad, "SchoolLastParking has no solid collider tagged \"parking\" as its child");
        }

        Assert.True(w.First == null, w.First);
    }

    /// <summary>
    /// Checks one bus by the child names, child positions and components the scripts use. The last
    /// argument is the final stop, which may be null if it was not found; that failure is then
    /// already recorded.
    /// </summary>
    private static void CheckBus(Walk w, SceneObject bus, SceneObject? last)
    {
        string b = $"bus '{bus.Name}'";
        w.Check(!bus.ActiveSelf, b + " is not hidden in the scene data");
        w.Check(bus.GetComponent<RigidBody>() != null, b + " has no rigid body");
        w.Check(bus.GetComponent<HelicopterController>() != null, b + " has no HelicopterController");
        w.Check(bus.GetComponent<SpeedoMeterWorking>() != null, b + " has no SpeedoMeterWorking");
        var p = bus.GetComponent<checkparking>();
        // The pattern has ruled out a null p before SchoolLastParking is read. The stop must be
        // the very object found in the scene, not merely one that is set.
        w.Check(p is { parkingbar: not null, controls: not null, sound: not null, gamecond: not null, campos: not null, heliSound: not null }
            && p.SchoolLastParking == last, b + " has no checkparking with its fields set");
        int doors = 0;
        CountTag(bus, Tags.Door, ref doors);
        w.Check(doors == 1, $"{b} has {doors} objects tagged \"door\" (needs exactly one)");
        var riders = bus.Find("Passenger");
        w.Check(riders is { ChildCount: > 0 }, b + " has no child \"Passenger\" with riders");
        if (riders != null)
            for (int i = 0; i < riders.ChildCount; i++)
            {
                // Each rider starts hidden and must point at the same final stop as the bus does.
                var r = riders.GetChild(i);
                w.Check(!r.ActiveSelf && r.GetComponent<Animator>() != null && r.GetComponent<PassengerDropMovement>()?.lastparking == last,
                    $"{b} rider {i} is not hidden with an animator and a PassengerDropMovement to the last stop");
            }
        var campos = bus.Find("campos");
        w.Check(campos is { ChildCount: >= 5 }, b + " has no \"campos\" with five views");
        // The count is tested first so that a bus with too few views is reported and GetChild(1)
        // is not called out of range.
        w.Check(campos != null && campos.ChildCount > 1 && campos.GetChild(1).GetComponent<Camera>() != null, b + " campos child 1 has no camera");
        w.Check(bus.Find("carsignals") is { ChildCount: >= 2 }, b + " has no \"carsignals\" with two lamps");
        w.Check(bus.Find("backlights") != null, b + " has no \"backlights\"");
    }

    /// <summary>
    /// Walks all descendants depth first and adds to the caller's n, so nested calls share one
    /// tally. The object passed in is not counted itself: a bus tagged "door" would add nothing, a
    /// door two levels below it adds one.
    /// </summary>
    private static void CountTag(SceneObject o, string tag, ref int n)
    {
        for (int i = 0; i < o.ChildCount; i++)
        {
            var c = o.GetChild(i);
            if (c.Tag == tag) n++;
            CountTag(c, tag, ref n);
        }
    }

    /// <summary>
    /// Checks a stop of either kind: with waiting set it needs three passengers to pick up, without
    /// it there must be none.
    /// </summary>
    private static void CheckStop(Walk w, SceneObject stop, bool waiting)
    {
        string s = $"stop '{stop.Name}'";
        w.Check(!stop.ActiveSelf, s + " is not hidden in the scene data");
        w.Check(stop.ChildCount >= 2, s + " has no children 0 and 1");
        foreach (var tag in new[] { Tags.Park1, Tags.Park2, Tags.Park3, Tags.Park4 })
        {
            int found = 0;
            // The stops share the same four tags and the search covers the whole scene, so the
            // grandparent test picks out the sensors of this stop.
            foreach (var o in stop.Scene!.AllWithTag(tag))
                if (o.Parent?.Parent == stop && o.GetComponent<Collider>() is { IsTrigger: true }) found++;
            w.Check(found == 1, $"{s} has {found} trigger sensors tagged \"{tag}\" as grandchildren");
            // Boarding hides children 0 and 1; the sensors must go with them.
            SceneObject? under = null;
            foreach (var o in stop.Scene!.AllWithTag(tag)) if (o.Parent?.Parent == stop) under = o.Parent;
            // The parent is already known to be a child of the stop, so if it is not child 0 then
            // a child 1 exists and GetChild(1) is in range.
            w.Check(under == null || under == stop.GetChild(0) || under == stop.GetChild(1), $"{s} sensor \"{tag}\" is not under child 0 or 1");
        }
        var markers = new List<ParkingAnimScript>();
        stop.GetComponentsInChildren(markers);
        // Exactly one marker in the whole stop, with its three lamps as direct children.
        w.Check(markers.Count == 1 && markers[0].Owner.ChildCount == 3, s + " has no marker with ParkingAnimScript and three lamps");
        var passenger = stop.Find("passenger");
        if (!waiting)
        {
            w.Check(passenger == null, s + " has waiting passengers");
            // Returning here also skips the "parking" check at the end, which the last stop could
            // not pass because it must have such a pad.
            return;
        }
        w.Check(passenger is { ChildCount: 3 }, s + " has no \"passenger\" child with three waiting passengers");
        if (passenger == null) return;
        for (int i = 0; i < passenger.ChildCount; i++)
        {
            var p = passenger.GetChild(i);
            var move = p.GetComponent<characterMovement>();
            // The passengers are active themselves while their stop is hidden, so they appear
            // together with it. Their movement starts disabled and has to be enabled before they
            // walk.
            w.Check(p.ActiveSelf && p.GetComponent<Animator>() != null && move is { Enabled: false, dollar: not null, cashtext: not null },
                $"{s} waiting passenger {i} is not shown with an animator and a disabled characterMovement");
        }
        var solid = new List<Collider>();
        stop.GetComponentsInChildren(solid);
        // Unlike the pad test for the last stop, this looks at triggers and at all depths: a
        // pickup stop may carry no "parking" collider at all.
        foreach (var c in solid) w.Check(c.Owner.Tag != Tags.Parking, s + " carries a \"parking\" collider");
    }
}
