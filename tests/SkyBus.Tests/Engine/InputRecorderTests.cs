/*
 * Checks that input survives a round trip through text. InputRecorder.Capture turns each frame's
 * InputState and frame time into script lines, InputScript.Parse reads them, and
 * ScriptPlayer.Apply puts them into a fresh engine context. Feed drives the live input and Look
 * takes a snapshot of either side, so the two runs can be compared frame by frame. Other tests
 * cover frame times the loop would not accept and malformed recording lines.
 */
using System.Numerics;
using SkyBus.Engine;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Input;

namespace SkyBus.Tests.Engine;

/// <summary>What the recorder writes, played back through the script player, is the input the frames saw.</summary>
public class InputRecorderTests
{
    private static readonly string[] Axes = { "Horizontal", "Vertical" };

    /// <summary>
    /// A record struct compares by value, so one Assert.Equal checks all the fields, and the floats
    /// must match exactly: a digit lost in the text fails the test.
    /// </summary>
    private readonly record struct Seen(bool W, bool Space, bool South, Vector2 Pointer, bool Down, float Left, float Horizontal, float Vertical, float Dt);

    private static Seen Look(InputState i, float dt) =>
        new(i.IsDown(Key.W), i.IsDown(Key.Space), i.IsDown(PadButton.South), i.Pointer, i.PointerDown, i.LeftTrigger, i.Axis("Horizontal"), i.Axis("Vertical"), dt);

    // Frame by frame: a key held and let go, a pad button, a pointer press-drag-release, a trigger, a stick, a forced axis set and cleared, a changing frame time.
    private static void Feed(InputState i, int f)
    {
        // The state is set anew on each frame, so a range that ends is a release: W is down on
        // frames 1 to 3 and let go on frame 4.
        i.SetKey(Key.W, f is >= 1 and < 4);
        i.SetKey(Key.Space, f == 2);
        i.SetPadButton(PadButton.South, f is 3 or 4);
        if (f == 2) { i.Pointer = new Vector2(100.25f, 200.5f); i.PointerDown = true; }
        if (f == 3) i.Pointer = new Vector2(101.75f, 203.125f);
        if (f == 5) i.PointerDown = false;
        i.LeftTrigger = f == 4 ? 0.7f : 0f;
        i.SetDeviceAxis("Horizontal", f is >= 2 and < 6 ? -0.333333f : 0f);
        // Set on frame 1 and cleared on frame 5, so the recording must hold the forced value over
        // frames 1 to 4 and then drop it.
        if (f == 1) i.SetAxisOverride("Vertical", 0.9f);
        if (f == 5) i.ClearAxisOverride("Vertical");
    }

    /// <summary>
    /// The time changes at frame 3, and neither value is a short decimal, so the recorder has to
    /// write enough digits to restore the same float.
    /// </summary>
    private static float FrameTime(int f) => f < 3 ? 1f / 60f : 1f / 57.3f;

    [Fact]
    public void A_frame_longer_than_the_loop_takes_is_recorded_as_the_loop_takes_it()
    {
        var input = new InputState();
        var recorder = new InputRecorder(Axes);
        // 1.17 s is over the loop's limit and outside the [0, 1] that the parser accepts, so it
        // must be stored as MaxFrameSeconds. The NaN after it must come back as 0.
        recorder.Capture(input, 1.17f);   // the window opening
        recorder.Capture(input, float.NaN);
        var player = new ScriptPlayer(InputScript.Parse(recorder.Text, "recorded", Axes), new EngineContext(new SkyBus.Engine.Prefs.PreferenceStore(null, new Log()), new Log()));
        player.Apply(0);
        Assert.Equal(GameLoop.MaxFrameSeconds, player.FrameSeconds);
        player.Apply(1);
        Assert.Equal(0f, player.FrameSeconds);
    }

    [Fact]
    public void A_recorded_run_plays_back_to_the_same_input_every_frame()
    {
        const int Frames = 8;
        var live = new EngineContext(new SkyBus.Engine.Prefs.PreferenceStore(null, new Log()), new Log());
        var recorder = new InputRecorder(Axes);
        var seen = new List<Seen>();
        for (int f = 0; f < Frames; f++)
        {
            Feed(live.Input, f);
            // Capture and Look both run after Feed and before the next change, so they see the
            // same state.
            recorder.Capture(live.Input, FrameTime(f));
            seen.Add(Look(live.Input, FrameTime(f)));
        }

        // A second context starts with untouched input, so what it shows can only come from the
        // recording.
        var replay = new EngineContext(new SkyBus.Engine.Prefs.PreferenceStore(null, new Log()), new Log());
        var player = new ScriptPlayer(InputScript.Parse(recorder.Text, "recorded", Axes), replay);
        for (int f = 0; f < Frames; f++)
        {
            player.Apply(f);
            // A frame without a recorded time becomes -1, which matches no fed value and so fails
            // the comparison.
            Assert.Equal(seen[f], Look(replay.Input, player.FrameSeconds ?? -1f));
        }
        Assert.Equal(Frames, recorder.Frames);
    }

    [Theory]
    [InlineData("5 pad-down Jump", "unknown pad button \"Jump\"")]
    [InlineData("5 pad-up 3", "unknown pad button \"3\"")]
    [InlineData("5 pad-axis Sideways 0.5", "unknown axis \"Sideways\"")]
    [InlineData("5 trigger middle 0.5", "trigger takes left or right")]
    [InlineData("5 trigger left -0.5", "outside [0, 1]")]
    [InlineData("5 frame-time 2", "frame time 2 is outside [0, 1] seconds")]
    [InlineData("5 axis-clear", "axis-clear takes one axis name")]
    public void A_bad_recording_line_is_refused_naming_the_line(string line, string expected)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("0 frame-time 0.016\n" + line, "run", Axes));
        Assert.StartsWith("run:2: ", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
