namespace SkyBus.Game.Autopilot;

/// <summary>
/// Every number the pilot flies by, in one place. Distances in metres, speeds in m/s, angles in degrees, times in
/// seconds, counts in frames; "guards" says what goes wrong when the value is off.
/// </summary>
public sealed record PilotTuning
{
    // Heights
    /// <summary>m. Leg height when the skyline gives no reason to go higher; the ceiling is this plus <see cref="CeilingAboveCruise"/>.</summary>
    public float CruiseHeight { get; init; } = 55f;
    /// <summary>m. Guards the lift fading near 100 m: above ~65 m the bus climbs slowly and wastes the clock.</summary>
    public float CeilingAboveCruise { get; init; } = 10f;
    /// <summary>m above the highest roof under the leg. Guards clipping a roof edge while banked.</summary>
    public float RoofClearance { get; init; } = 16f;
    /// <summary>m. Lowest leg height: guards hitting street furniture, cars and lamp posts.</summary>
    public float MinLegHeight { get; init; } = 18f;
    /// <summary>m above the roofs at which the bus may start across while still climbing. Guards time lost hovering.</summary>
    public float CruiseFromClearance { get; init; } = 8f;
    /// <summary>m below the leg height at which the climb counts as done.</summary>
    public float ClimbDoneMargin { get; init; } = 5f;
    /// <summary>m. The skyline is sampled every this far along a leg.</summary>
    public float SkylineStep { get; init; } = 6f;
    /// <summary>m between the skyline's parallel probe lines; guards a building beside the line the bus swings over.</summary>
    public float SkylineLaneSpacing { get; init; } = 4f;
    /// <summary>Probe lines each side of the leg (so the corridor is 2 × this × spacing wide).</summary>
    public int SkylineLanes { get; init; } = 3;

    // Vertical control
    /// <summary>m/s. Fastest climb asked for.</summary>
    public float ClimbRate { get; init; } = 12f;
    /// <summary>m/s. Fastest descent asked for; guards arriving on the box too fast to stop.</summary>
    public float DescentRate { get; init; } = 9f;
    /// <summary>1/s. Height error to wanted climb rate.</summary>
    public float AltitudeGain { get; init; } = 0.6f;
    /// <summary>1/s. Vertical speed error to wanted vertical acceleration.</summary>
    public float VerticalGain { get; init; } = 1.5f;
    /// <summary>m/s². Largest vertical acceleration asked for.</summary>
    public float MaxVerticalAccel { get; init; } = 3f;
    /// <summary>Engine force (the HUD gauge's unit). Deadband of the lift keys around the throttle wanted; guards chattering between lift up and down.</summary>
    public float ThrottleDeadband { get; init; } = 0.15f;
    /// <summary>Engine force below the hover point held on the box while riders board: guards lifting off early, and time lost spooling up after.</summary>
    public float SpoolShortOfHover { get; init; } = 0.6f;

    // Speed control
    /// <summary>m/s. Top speed asked for between stops (the bus tops out below it; it means "full forward").</summary>
    public float CruiseSpeed { get; init; } = 22f;
    /// <summary>m/s². Deceleration the speed profile plans with; guards overshooting a point.</summary>
    public float Braking { get; init; } = 3f;
    /// <summary>s. How far ahead speed and sideways drift are predicted from the measured acceleration; guards oscillation from the tilt's lag.</summary>
    public float Lookahead { get; init; } = 1.0f;
    /// <summary>m/s. Deadband of the pitch and bank keys around the wanted speed.</summary>
    public float SpeedDeadband { get; init; } = 0.25f;
    /// <summary>m. The stop-at-end profile aims this short of the point.</summary>
    public float StopShort { get; init; } = 0.5f;
    /// <summary>m. Above this the climb also turns toward the way out (below it the bus may still touch the ground).</summary>
    public float TurnFromHeight { get; init; } = 3f;
    /// <summary>m/s. Crawl while turning on the spot.</summary>
    public float TurnInPlaceSpeed { get; init; } = 1.5f;
    /// <summary>Degrees off the nose beyond which the bus turns at a crawl.</summary>
    public float TurnInPlaceAngle { get; init; } = 30f;
    /// <summary>Degrees off the nose and m from the point within which the bus stops to turn; guards circling the point at the
    /// crawl's turning radius (bus 4 yaws ~7°/s on the keys alone: a 10–12 m circle).</summary>
    public float TurnOnSpotAngle { get; init; } = 60f;
    public float TurnOnSpotDistance { get; init; } = 16f;
    /// <summary>Degrees off the nose beyond which the bus flies at half speed.</summary>
    public float HalfSpeedAngle { get; init; } = 12f;
    /// <summary>Share of the wanted speed kept between <see cref="HalfSpeedAngle"/> and <see cref="TurnInPlaceAngle"/> off the nose.</summary>
    public float HalfSpeed { get; init; } = 0.5f;
    /// <summary>1/s and m/s. Holding a point while climbing: distance to speed, and its limit.</summary>
    public float HoldGain { get; init; } = 0.35f;
    public float HoldMaxSpeed { get; init; } = 2f;

    // Heading control
    /// <summary>Degrees. Yaw deadband; guards hunting around the heading.</summary>
    public float YawDeadband { get; init; } = 2f;
    /// <summary>s. Turn lead by the present yaw rate; guards overshooting the heading.</summary>
    public float YawLead { get; init; } = 0.6f;
    /// <summary>Degrees off beyond which a turn also banks.</summary>
    public float BankTurnAngle { get; init; } = 20f;
    /// <summary>m. Farther than this from the target the turn may bank.</summary>
    public float BankTurnDistance { get; init; } = 15f;
    /// <summary>m. Closer than this the bus stops steering at the point (its bearing swings wildly).</summary>
    public float SteerMinDistance { get; init; } = 4f;

    // Approach
    /// <summary>m behind the box on its axis where the final approach starts; guards arriving at an angle.</summary>
    public float ApproachDistance { get; init; } = 20f;
    /// <summary>m/s. Top speed of the final approach.</summary>
    public float ApproachSpeed { get; init; } = 10f;
    /// <summary>m. Near the approach point and slow: stop there and turn onto the box's axis.</summary>
    public float AlignRadius { get; init; } = 8f;
    /// <summary>m/s. Slow enough at the approach point to turn onto the axis.</summary>
    public float AlignSpeed { get; init; } = 2.5f;
    /// <summary>Degrees and degrees per second: lined up enough to start the approach.</summary>
    public float AlignedAngle { get; init; } = 20f;
    public float AlignedYawRate { get; init; } = 15f;
    /// <summary>Degrees: turning onto the axis banks beyond the first, and holds the approach point in both directions within the second.</summary>
    public float AlignBankAngle { get; init; } = 45f;
    public float AlignHoldAngle { get; init; } = 20f;
    /// <summary>m/s. Speed back to the approach point after the turn's drift.</summary>
    public float AlignReturnSpeed { get; init; } = 4f;
    /// <summary>m from the approach point: close enough to go in.</summary>
    public float AlignedOffset { get; init; } = 12f;
    /// <summary>m off the box's line and the cosine of the heading error for a straight-in approach without stopping.</summary>
    public float StraightInOffLine { get; init; } = 3f;
    public float StraightInCos { get; init; } = 0.97f;
    /// <summary>m. Behind the box by at least this, and no farther than the approach distance plus the window, to go straight in.</summary>
    public float StraightInBehind { get; init; } = 4f;
    public float StraightInWindow { get; init; } = 5f;
    /// <summary>m/s. Approach speed while the box's line is more than <see cref="TurnInPlaceAngle"/> off the nose.</summary>
    public float ApproachTurnSpeed { get; init; } = 4f;
    /// <summary>m. The approach steers at a point this far ahead on the box's centre line.</summary>
    public float CarrotLead { get; init; } = 12f;
    /// <summary>m. Within this of the box the approach switches to holding over it.</summary>
    public float HoldOverDistance { get; init; } = 10f;
    /// <summary>Degrees off the carrot beyond which the approach gives up and lines up again; guards circling the box.</summary>
    public float ApproachAbortAngle { get; init; } = 70f;
    /// <summary>m sideways off the box over which the approach gives up and lines up again.</summary>
    public float ApproachAbortLateral { get; init; } = 12f;
    /// <summary>m of height per m from the box on the way in: the approach comes down this slope to <see cref="LowHeight"/>.</summary>
    public float GlideSlope { get; init; } = 1f;
    /// <summary>m above the roofs along the final stretch the glide never goes below; guards the trees and shelters there.</summary>
    public float FinalRoofClearance { get; init; } = 6f;
    /// <summary>m/s and 1/s: largest sideways drift asked for over the box, and lateral offset to drift.</summary>
    public float LateralMaxSpeed { get; init; } = 1.2f;
    public float LateralGain { get; init; } = 0.4f;
    /// <summary>Share of the braking profile used over the box (gentler than between stops).</summary>
    public float HoldOverBraking { get; init; } = 0.7f;

    // Descent and touch-down
    /// <summary>m along and across the box, and m/s: close enough and slow enough to come down.</summary>
    public float DescendAlong { get; init; } = 3f;
    public float DescendLateral { get; init; } = 1.5f;
    public float DescendSpeed { get; init; } = 2.5f;
    /// <summary>m/s. Horizontal speed limit while coming down.</summary>
    public float DescendDrift { get; init; } = 2f;
    /// <summary>m off the box's middle: come down only inside this; below <see cref="LowHeight"/> (m, above the corner sensors) only within
    /// <see cref="LowAlong"/> along the box and <see cref="LowLateral"/> across it. Guards touching down with a corner outside its sensor:
    /// the shortest bus still reaches all four from 2.75 m along or 2.2 m across.</summary>
    public float DescendOffset { get; init; } = 3.5f;
    public float LowHeight { get; init; } = 6f;
    public float LowAlong { get; init; } = 2f;
    public float LowLateral { get; init; } = 1.2f;
    /// <summary>m above the box below which, inside it, the bus comes down level (no pitch or bank keys); guards touching down tail first.</summary>
    public float FlareHeight { get; init; } = 2.5f;
    /// <summary>m/s². Deceleration the descent plans with; guards hitting the box hard.</summary>
    public float DescentBraking { get; init; } = 2f;
    /// <summary>m/s. The slowest descent asked for: the touch-down speed.</summary>
    public float TouchDownRate { get; init; } = 0.8f;
    /// <summary>m/s. Boarding has begun: a bus sinking slower than this over the box is eased down the rest of the way.</summary>
    public float SinkingSpeed { get; init; } = 0.3f;
    /// <summary>m/s. Slower than this vertically, low over the box, counts as down on it.</summary>
    public float SettledSpeed { get; init; } = 0.15f;
    /// <summary>m above the box below which a stopped bus counts as down on it.</summary>
    public float SettleHeight { get; init; } = 0.2f;
    /// <summary>Frames stopped on the box before it counts as settled; guards taking a bounce for a landing.</summary>
    public int SettledFrames { get; init; } = 6;
    /// <summary>Frames down on the box without boarding before going round again (missed the sensors).</summary>
    public int SettleGiveUpFrames { get; init; } = 240;
    /// <summary>Frames of lift-down after touching the box: enough to sit still, little enough to lift off again at once.</summary>
    public int BleedFrames { get; init; } = 20;
    /// <summary>Frames on the box at most, waiting for riders still walking up; guards leaving one behind, who then can't board.</summary>
    public int RiderWaitFrames { get; init; } = 480;
    /// <summary>Frames after boarding ends before lifting off; guards leaving while the last rider steps on.</summary>
    public int LeaveAfterFrames { get; init; } = 30;

    // Dialogs
    /// <summary>s a dialog stays on screen before the pilot presses its button (0 headless; ~2 s so a viewer reads it).</summary>
    public float DialogDwell { get; init; }
    /// <summary>Frames between clicks; guards a held pointer pressing the next dialog's button at once.</summary>
    public int ClickCooldown { get; init; } = 2;

    /// <summary>The windowed demo: a viewer sees each dialog before it goes.</summary>
    public static PilotTuning Windowed => new() { DialogDwell = 2f };
}
