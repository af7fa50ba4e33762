using System.Numerics;
using SkyBus.Engine.Input;
using SkyBus.Engine.Physics;
using SkyBus.Game.Bus;
using SkyBus.Game.Core;
using SkyBus.Game.Level;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Game;

/// <summary>Parking, boarding, drop-off and building hits in the real gameplay scene.</summary>
[Collection(LevelCollection.Name)]
public class ParkingTests
{
    [Fact]
    public void Parking_inside_all_four_sensors_fills_the_bar_and_completes_in_the_21st_frame_step()
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        level.PlaceBusAt(level.ActiveStops[0]);
        level.Host.RunUntil(() => level.ParkingBar.Fill > 0f, 30, "the bar starts filling");
        Assert.Equal(0.05f, level.ParkingBar.Fill, 4);
        int frames = 1;
        while (!checkparking.parksucces && frames < 40) { level.Host.RunFrame(); frames++; }
        Assert.Equal(21, frames);
        Assert.Equal(0f, level.ParkingBar.Fill);
        Assert.Equal(1, level.Parking.StopsServed);
    }

    /// <summary>
    /// Lowered slowly over the box, every bus starts parking only once it is within a few tens of centimetres of
    /// where it comes to rest, and settling there completes the parking.
    /// </summary>
    [Theory]
    [MemberData(nameof(WorldModelTests.BusIndices), MemberType = typeof(WorldModelTests))]
    public void Parking_starts_only_when_the_bus_is_down_on_the_box(int vehicle)
    {
        using var level = new LevelHost(1, vehicle: vehicle);
        level.ConfirmObjective();
        var stop = level.ActiveStops[0];
        var body = level.Bus.GetRequired<RigidBody>("test");
        body.IsKinematic = true;
        float height = 3f;
        while (level.ParkingBar.Fill == 0f && height > -0.1f)
        {
            height -= 0.01f;
            level.PlaceBusAt(stop, new Vector3(0, height, 0));
            level.Host.RunFrames(2);
        }
        Assert.True(level.ParkingBar.Fill > 0f, "parking never started on the way down");

        body.IsKinematic = false;
        level.Host.RunUntil(() => checkparking.parksucces, 120, "parking completes once the bus has settled");
        level.Host.RunFrames(60);
        float rest = level.Bus.Transform.Position.Y - stop.Transform.Position.Y;
        Assert.InRange(height - rest, 0f, 0.3f);
    }

    /// <summary>
    /// One corner sensor short never parks, also after a landing on all four that left before the bar was full (a
    /// corner the bus left must not count as still touched).
    /// </summary>
    [Theory]
    [InlineData("park1", false)]
    [InlineData("park2", false)]
    [InlineData("park3", false)]
    [InlineData("park4", false)]
    [InlineData("park1", true)]
    [InlineData("park2", true)]
    [InlineData("park3", true)]
    [InlineData("park4", true)]
    public void Three_sensors_of_four_never_start_the_bar(string missing, bool landedBefore)
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        var stop = level.ActiveStops[0];
        if (landedBefore)
        {
            level.PlaceBusAt(stop);
            level.Host.RunUntil(() => level.ParkingBar.Fill > 0f, 60, "the bar fills on all four");
            level.PlaceBusAt(stop, new Vector3(0, 0, 12f));
            level.Host.RunFrames(5);
        }
        LevelHost.Sensors(stop).Find(missing)!.SetActive(false);
        level.PlaceBusAt(stop);
        level.Host.RunFrames(90);
        Assert.Equal(0f, level.ParkingBar.Fill);
        Assert.False(checkparking.parksucces);
    }

    [Fact]
    public void Leaving_corner_sensors_while_the_bar_fills_resets_it_and_all_four_are_needed_again()
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        var stop = level.ActiveStops[0];
        level.PlaceBusAt(stop);
        level.Host.RunUntil(() => level.ParkingBar.Fill >= 0.3f, 60, "the bar fills");
        // Forward out of the two rear corner sensors.
        level.PlaceBusAt(stop, new Vector3(0, 0, 4f));
        level.Host.RunFrames(3);
        Assert.Equal(0f, level.ParkingBar.Fill);
        level.Host.RunFrames(30);
        Assert.Equal(0f, level.ParkingBar.Fill);
        Assert.False(checkparking.parksucces);

        level.PlaceBusAt(stop);
        level.Host.RunUntil(() => checkparking.parksucces, 60, "parking completes after settling back in");
    }

    /// <summary>
    /// A stop's sensors hidden under the bus stop reporting it (the bar empties and stays empty: no overlap left
    /// behind), and shown again with the bus still there they park it as if it had just landed.
    /// </summary>
    [Fact]
    public void Sensors_hidden_and_shown_again_under_the_parked_bus_empty_the_bar_then_park_it()
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        var stop = level.ActiveStops[0];
        var sensors = LevelHost.Sensors(stop);
        level.PlaceBusAt(stop);
        level.Host.RunUntil(() => level.ParkingBar.Fill >= 0.3f, 60, "the bar fills");

        sensors.SetActive(false);
        level.Host.RunFrames(2);
        Assert.Equal(0f, level.ParkingBar.Fill);
        level.Host.RunFrames(60);
        Assert.Equal(0f, level.ParkingBar.Fill);
        Assert.False(checkparking.parksucces);

        sensors.SetActive(true);
        level.Host.RunUntil(() => checkparking.parksucces, 60, "parking completes on the sensors shown again");
        Assert.Equal(1, level.Parking.StopsServed);
    }

    /// <summary>A bus that loses any one corner while the bar fills (slid off, or the corner gone) empties the bar and doesn't park.</summary>
    [Theory]
    [InlineData("park1")]
    [InlineData("park2")]
    [InlineData("park3")]
    [InlineData("park4")]
    public void Losing_any_one_corner_while_the_bar_fills_empties_it(string corner)
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        var stop = level.ActiveStops[0];
        level.PlaceBusAt(stop);
        level.Host.RunUntil(() => level.ParkingBar.Fill >= 0.3f, 60, "the bar fills");

        LevelHost.Sensors(stop).Find(corner)!.SetActive(false);
        level.Host.RunFrames(2);
        Assert.Equal(0f, level.ParkingBar.Fill);
        level.Host.RunFrames(60);
        Assert.Equal(0f, level.ParkingBar.Fill);
        Assert.False(checkparking.parksucces);
    }

    /// <summary>
    /// Level 2's two stops: each parks, turns the view back to the default one, boards with the bar staying empty
    /// and ends its boarding; the second brings the target and the last stop. A boarding leaves nothing behind that
    /// stops the next stop from parking or its boarding from ending.
    /// </summary>
    [Fact]
    public void Each_of_two_stops_parks_boards_and_ends_its_boarding_and_the_second_brings_the_last_stop()
    {
        using var level = new LevelHost(2);
        level.ConfirmObjective();
        var cams = level.Component<CameraController>();
        var follow = cams.smooth;
        var defaultView = level.Bus.Find(CameraController.CamposName)!.GetChild(CameraController.DefaultView);
        for (int k = 0; k < 2; k++)
        {
            // A chase view other than the default one chosen on the way.
            do cams.CamBtnClick();
            while (follow.Target == defaultView || cams.CurrentView == CameraController.OwnCameraView);
            level.PlaceBusAt(level.ActiveStops[k]);
            level.Host.RunUntil(() => checkparking.parksucces, 120, $"boarding begins at stop {k + 1}");
            Assert.Equal(k + 1, level.Parking.StopsServed);
            Assert.Same(defaultView, follow.Target);

            int frames = level.Host.RunUntil(() =>
            {
                Assert.Equal(0f, level.ParkingBar.Fill);
                return !checkparking.parksucces;
            }, 600, $"the boarding at stop {k + 1} ends");
            level.Host.RunFrames(2);
            Assert.Equal(k + 1, level.Parking.StopsServed);
            Assert.True(level.Shown("Controls"));
            // Passengers standing further off may still be on their way as the boarding ends: the bus waits for them.
            var waiting = level.ActiveStops[k].Find("passenger")!;
            level.Host.RunUntil(() => Enumerable.Range(0, waiting.ChildCount).All(i => !waiting.GetChild(i).ActiveSelf), 600, $"stop {k + 1}'s passengers board");
            // A few seconds' flight on to the next stop, while this boarding's own timers still run (each delay
            // starts the next for many seconds after it): they must not end the next boarding as it begins.
            level.Host.RunSeconds(6f);
        }
        Assert.True(checkparking.passengerloadcount >= LevelManager.passenger, $"{checkparking.passengerloadcount} boarded of {LevelManager.passenger}");
        Assert.True(level.LastStop.ActiveSelf);
    }

    [Fact]
    public void Boarding_sets_the_three_passengers_walking_each_pays_500_once_and_the_target_shows_the_last_stop()
    {
        using var level = new LevelHost(1, prefs: e => e.Prefs.SetInt(PrefKeys.Cash, 200));
        var stop = level.ParkAtFirstStop();
        Assert.False(level.Shown("Controls"));
        Assert.False(stop.GetChild(0).ActiveSelf);
        Assert.False(stop.GetChild(1).ActiveSelf);

        level.Host.RunUntil(() => checkparking.passengerloadcount == 3, 400, "three passengers board");
        Assert.Equal(1700, level.Engine.Prefs.GetInt(PrefKeys.Cash));
        Assert.Equal("1700", level.CashText);
        var waiting = stop.Find("passenger")!;
        for (int i = 0; i < 3; i++) Assert.False(waiting.GetChild(i).ActiveSelf);
        // Target reached during boarding: the last stop waits for the boarding phase to end.
        Assert.False(level.LastStop.ActiveSelf);

        level.Host.RunUntil(() => !checkparking.parksucces, 400, "the boarding phase ends");
        level.Host.RunFrames(1);
        Assert.True(level.LastStop.ActiveSelf);
        Assert.True(level.Shown("Controls"));
        level.Host.RunFrames(120);
        Assert.Equal(3, checkparking.passengerloadcount);
        Assert.Equal(1700, level.Engine.Prefs.GetInt(PrefKeys.Cash));
    }

    /// <summary>
    /// Passengers set off walking (their walk animation on), and each fare shows the "+500". Turned away from the
    /// bus with a post just ahead of each, they still walk the whole way: the post is not the bus, and they get on
    /// only once they stand at its door.
    /// </summary>
    [Fact]
    public void Passengers_walk_to_the_door_and_board_there_whatever_they_face_and_each_fare_shows()
    {
        using var level = new LevelHost(1);
        var stop = level.ActiveStops[0];
        var waiting = stop.Find("passenger")!;
        for (int i = 0; i < 3; i++)
        {
            var p = waiting.GetChild(i).Transform;
            // However the scene turned them, the walk ends at the door; the boarding ray along their facing would miss.
            p.Rotation *= SkyBus.Engine.Math.MathUtil.FromEuler(0, 180f, 0);
            var post = level.Scene.CreateObject("Post" + i, p.Position + p.Forward * 0.6f + new Vector3(0, 0.5f, 0));
            post.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 1.6f, 0.3f) });
        }
        var dollar = level.Find("Dollar").GetRequired<SkyBus.Engine.Animation.SimpleAnimation>("test");
        level.ParkAtFirstStop();
        var door = level.Scene.FindWithTag(Tags.Door)!;
        var walked = new bool[3];
        var last = new Vector3[3];
        int boarded = 0, shows = 0;
        level.Host.RunUntil(() =>
        {
            for (int i = 0; i < 3; i++)
            {
                var p = waiting.GetChild(i);
                if (p.ActiveSelf)
                {
                    if (p.GetComponent<characterMovement>()!.Enabled)
                        walked[i] |= p.GetComponent<SkyBus.Engine.Animation.Animator>()!.GetBool("iswalk");
                    last[i] = p.Transform.Position;
                }
            }
            if (checkparking.passengerloadcount > boarded)
            {
                boarded = checkparking.passengerloadcount;
                if (dollar.IsPlaying) shows++;
            }
            return boarded == 3;
        }, 400, "three passengers board");

        Assert.Equal(1500, level.Engine.Prefs.GetInt(PrefKeys.Cash));
        Assert.Equal(new[] { true, true, true }, walked);
        Assert.Equal(3, shows);
        var d = door.Transform.Position;
        for (int i = 0; i < 3; i++)
            Assert.True(Vector2.Distance(new Vector2(last[i].X, last[i].Z), new Vector2(d.X, d.Z)) <= characterMovement.DoorReach + 0.07f,
                $"passenger {i} got on {Vector2.Distance(new Vector2(last[i].X, last[i].Z), new Vector2(d.X, d.Z)):F2} m from the door");
    }

    /// <summary>A bus lifted a little while its passengers walk up (its door 2.4 m over their ground, within the step) still takes them all.</summary>
    [Fact]
    public void Passengers_still_board_a_bus_lifted_a_little_above_them()
    {
        using var level = new LevelHost(3);
        level.ParkAtFirstStop();
        level.Host.RunFrames(64);
        var door = level.Scene.FindWithTag(Tags.Door)!;
        float ground = level.ActiveStops[0].Find("passenger")!.GetChild(2).Transform.Position.Y;
        level.Bus.GetComponent<RigidBody>()!.IsKinematic = true;
        level.Bus.Transform.Position += new Vector3(0, ground + characterMovement.DoorStep - 0.1f - door.Transform.Position.Y, 0);
        level.Host.RunFrames(1);
        Assert.InRange(door.Transform.Position.Y - ground, characterMovement.DoorStep - 0.2f, characterMovement.DoorStep);
        level.Host.RunUntil(() => checkparking.passengerloadcount == 3, 400, "all three board the lifted bus");
    }

    [Fact]
    public void Passengers_walking_to_a_bus_that_lifts_off_stay_on_the_ground_beneath_it()
    {
        using var level = new LevelHost(3);
        var stop = level.ParkAtFirstStop();
        var waiting = stop.Find("passenger")!;
        var ground = new float[3];
        for (int i = 0; i < 3; i++) ground[i] = waiting.GetChild(i).Transform.Position.Y;
        level.Host.RunFrames(64); // passengers 1 and 2 have just set off

        // The bus rises 5 m over the stop, as when it leaves with passengers still on the way.
        level.Bus.GetComponent<RigidBody>()!.IsKinematic = true;
        level.Bus.Transform.Position += new Vector3(0, 5f, 0);
        for (int f = 0; f < 150; f++)
        {
            level.Host.RunFrame();
            for (int i = 0; i < 3; i++)
            {
                var p = waiting.GetChild(i);
                if (p.ActiveSelf) Assert.Equal(ground[i], p.Transform.Position.Y, 4);
            }
        }
        // It walked on to the spot under the door and waits there; it can't board a bus 5 m up.
        var walker = waiting.GetChild(1);
        Assert.True(walker.ActiveSelf);
        var door = level.Scene.FindWithTag(Tags.Door)!.Transform.Position;
        var at = walker.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(door.X, door.Z)) < 0.1f, "the passenger reaches the spot under the door");
    }

    [Fact]
    public void Drop_off_at_the_last_stop_completes_the_level_1_5_s_later_and_stores_progress()
    {
        using var level = new LevelHost(1, prefs: e => e.Prefs.SetInt(PrefKeys.UnlockLevelNo, 1));
        level.ParkAtFirstStop();
        level.Host.RunUntil(() => level.LastStop.ActiveSelf, 600, "the last stop is shown");
        // Fly there at once: leftover boarding routines find a stop without waiting passengers.
        level.PlaceBusAt(level.LastStop);
        var body = level.Bus.GetRequired<RigidBody>("test");
        level.Host.RunUntil(() => body.IsKinematic, 120, "the drop-off begins");
        var riders = level.Bus.Find("Passenger")!;
        for (int i = 0; i < riders.ChildCount; i++) Assert.True(riders.GetChild(i).ActiveSelf);
        // The flight controls go and the view circles the bus while the riders get off.
        Assert.False(level.Parking.controls!.ActiveInHierarchy);
        Assert.True(level.Component<CameraController>().IsSpinning);
        double t0 = level.Engine.Time.ScaledTime;
        level.Host.RunUntil(() => level.Shown("LevelCompleteDialog"), 200, "level complete");
        Assert.InRange(level.Engine.Time.ScaledTime - t0, 1.49, 1.55);
        // Filled in before the dialog's first frame is drawn.
        Assert.NotEqual("", level.Find("LevelCompleteDialog").FindDeep("TimeTaken")!.FindDeep("Value")!.GetComponent<SkyBus.Engine.UI.Text>()!.Content);
        Assert.Equal("complete", level.Outcome.Outcome);
        Assert.Equal(2, level.Engine.Prefs.GetInt(PrefKeys.LevelNo));
        Assert.Equal(2, level.Engine.Prefs.GetInt(PrefKeys.UnlockLevelNo));
        level.Host.RunSeconds(25);
        Assert.Equal(0, level.Engine.Log.ErrorCount);
    }

    [Fact]
    public void A_parking_contact_at_the_last_stop_starts_the_bar_without_the_sensors()
    {
        // An empty level has a target of 0, so the last stop shows at once and parking there is the drop-off.
        using var level = new LevelHost(0);
        var last = level.LastStop;
        Assert.True(last.ActiveSelf);
        LevelHost.Sensors(last).SetActive(false);
        var pad = last.Find("parkingpad")!;
        Assert.Equal(Tags.Parking, pad.Tag);
        level.PlaceBusAt(last, new Vector3(0, 0.6f, 0));
        level.Host.RunUntil(() => level.ParkingBar.Fill > 0f, 120, "the pad contact starts the bar");
        Assert.Equal(Tags.Untagged, pad.Tag);
        level.Host.RunUntil(() => level.Shown("LevelCompleteDialog"), 200, "the drop-off completes the level");
    }

    /// <summary>
    /// The hit fails the level and freezes the game at once; its impact (camera shake, flash) plays on unscaled time
    /// and only then do the crash and fail dialogs show.
    /// </summary>
    [Fact]
    public void A_building_hit_fails_the_level_at_once_and_shows_the_crash_dialog_after_its_impact()
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        var camera = level.Find("Main Camera").Transform;
        var building = level.HitBuilding();
        Assert.Equal(Tags.Untagged, building.Tag);
        Assert.Equal(0f, level.Engine.Time.Scale);
        Assert.Equal(1, level.Engine.Log.History.CountOf("level Fail"));
        Assert.False(level.Shown("CrashDialog"));
        Assert.False(level.Shown("LevelFailDialog"));
        Assert.True(level.Shown("CrashFlash"));

        // Frozen physics leave the camera where it was: all it does now is the shake, and it comes to rest there.
        double hit = level.Engine.Time.UnscaledTime;
        var seen = new List<Vector3> { camera.Position };
        while (!level.Shown("CrashDialog") && level.Engine.Time.UnscaledTime - hit < 2)
        {
            level.Host.RunFrame();
            seen.Add(camera.Position);
        }
        Assert.InRange(level.Engine.Time.UnscaledTime - hit, 0.6, 0.8);
        var still = camera.Position;
        Assert.InRange(seen.Max(p => Vector3.Distance(p, still)), 0.1f, 1f);
        Assert.True(level.Shown("LevelFailDialog"));
        Assert.False(level.Shown("CrashFlash"));
        level.Host.RunFrames(30);
        Assert.Equal(still, camera.Position);
        Assert.Equal(1, level.Engine.Log.History.CountOf("level Fail"));

        level.Host.Click("CancelButton");
        Assert.False(level.Shown("CrashDialog"));
        Assert.True(level.Shown("LevelFailDialog"));
        Assert.Equal("fail", level.Outcome.Outcome);
        Assert.Equal(1, level.Engine.Log.History.CountOf("level Fail"));
    }

    /// <summary>A key pressed while the impact plays is not lost: the dialogs come up at once and the key acts on them.</summary>
    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.R)]
    public void A_key_pressed_during_the_impact_acts_on_the_crash_dialogs(Key key)
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        level.HitBuilding();
        level.Host.RunFrames(5);
        int loads = level.Engine.Scenes.LoadCount;
        level.Host.KeyDown(key);
        level.Host.RunFrame();
        level.Host.KeyUp(key);
        if (key == Key.R)
        {
            // The crash dialog is on top: R can't reach the fail dialog's retry beneath it until that is answered.
            Assert.True(level.Shown("CrashDialog"));
            Assert.Equal(loads, level.Engine.Scenes.LoadCount);
            level.Host.Click("CancelButton");
            level.Host.RunFrame();
            level.Host.Press(Key.R);
            level.Host.RunFrame();
            Assert.Equal(loads + 1, level.Engine.Scenes.LoadCount); // retry, from the fail dialog
            Assert.Equal(1f, level.Engine.Time.Scale);
        }
        else
        {
            // Enter takes the crash dialog's default: the continue video, which reopens the level.
            Assert.False(level.Shown("CrashDialog"));
            Assert.Equal("none", level.Outcome.Outcome);
            Assert.Equal(1f, level.Engine.Time.Scale);
        }
    }

    /// <summary>
    /// Hits a building with the view shaking <paramref name="amplitude"/> metres at most, ending the impact with a key
    /// after <paramref name="keyAfter"/> frames or letting it play out; returns where the camera the player looks
    /// through came to rest and how far from there it swung.
    /// </summary>
    private static (Vector3 At, float Swing) Impact(string view, int? keyAfter, float amplitude)
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        var impact = level.Component<CrashImpact>();
        impact.ShakeAmplitude = amplitude;
        var camera = level.Find("Main Camera").Transform;
        if (view == "cockpit")
        {
            var cams = level.Component<CameraController>();
            while (cams.CurrentView != CameraController.OwnCameraView) cams.CamBtnClick();
            camera = level.Bus.FindRequired(CameraController.CamposName, "test").GetChild(CameraController.OwnCameraView).Transform;
        }
        level.HitBuilding();
        var seen = new List<Vector3> { camera.Position };
        for (int frame = 0; impact.IsPlaying; frame++)
        {
            Assert.True(frame < 120, "the impact never ended");
            if (frame == keyAfter) level.Host.KeyDown(Key.R);
            level.Host.RunFrame();
            level.Host.KeyUp(Key.R);
            seen.Add(camera.Position);
        }
        Assert.True(level.Shown("CrashDialog"));
        level.Host.RunFrames(30);
        var rest = camera.Position;
        return (rest, seen.Max(p => Vector3.Distance(p, rest)));
    }

    /// <summary>
    /// The view the player has at the hit shakes, the cockpit view too, and comes back exactly where it was: the same
    /// place as a hit without any shake, whether the impact plays out or a key cuts it short.
    /// </summary>
    [Theory]
    [InlineData("follow", null)]
    [InlineData("follow", 5)]
    [InlineData("cockpit", null)]
    [InlineData("cockpit", 5)]
    public void The_hit_shakes_the_view_in_use_and_leaves_it_where_it_was(string view, int? keyAfter)
    {
        var still = Impact(view, keyAfter, amplitude: 0f);
        var shaken = Impact(view, keyAfter, amplitude: new CrashImpact().ShakeAmplitude);
        Assert.Equal(0f, still.Swing);
        Assert.InRange(shaken.Swing, 0.1f, 1f);
        Assert.True(Vector3.Distance(still.At, shaken.At) < 1e-4f, $"the {view} view came to rest {Vector3.Distance(still.At, shaken.At):F3} m from where it was");
    }

    [Fact]
    public void A_pad_button_during_the_impact_brings_the_dialogs_up_at_once()
    {
        using var level = new LevelHost(1);
        level.ConfirmObjective();
        level.HitBuilding();
        level.Host.RunFrames(3);
        Assert.False(level.Shown("CrashDialog"));
        level.Host.Input.SetPadButton(PadButton.North, true);
        level.Host.RunFrame();
        level.Host.Input.SetPadButton(PadButton.North, false);
        Assert.True(level.Shown("CrashDialog"));
        Assert.False(level.Component<CrashImpact>().IsPlaying);
    }

    [Fact]
    public void Pausing_during_boarding_piles_up_no_boarding_routines()
    {
        using var level = new LevelHost(1);
        level.ParkAtFirstStop();
        level.Host.Click("PauseButton");
        int before = level.Scene.Routines.Count;
        level.Host.RunFrames(600);
        Assert.Equal(before, level.Scene.Routines.Count);
        level.Host.Click("ResumeButton");
        level.Host.RunUntil(() => checkparking.passengerloadcount == 3, 400, "boarding goes on after the pause");
    }

    [Fact]
    public void Leaving_a_level_mid_boarding_and_starting_another_clears_the_boarding_flags()
    {
        using var level = new LevelHost(1);
        level.ParkAtFirstStop();
        level.Host.RunUntil(() => checkparking.passengerloadcount >= 1, 200, "a passenger boards");
        level.Host.Click("PauseButton");
        level.Host.Click("PauseRestartButton");
        Assert.False(checkparking.parksucces);
        Assert.Equal(0, checkparking.passengerloadcount);
        Assert.Equal(1f, level.Engine.Time.Scale);
        Assert.True(level.Shown("Controls"));
        Assert.True(level.Shown("ObjectiveDialog"));
    }
}
