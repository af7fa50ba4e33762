/*
 * Covers input scripts from parsing to effect. InputScript.Parse must refuse a bad line by source
 * name and line number, and ScriptPlayer must put each action into the engine on its own frame.
 * The replay tests share one order of calls: Apply with the host's current frame number, then
 * RunFrame, so that the frame sees the input meant for it.
 */
using System.Numerics;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Input;

namespace SkyBus.Tests.Engine;

public class InputScriptTests
{
    [Theory]
    [InlineData("x key-down W", "\"x\" is not a frame number")]
    [InlineData("-1 key-down W", "\"-1\" is not a frame number")]
    [InlineData("5", "missing action")]
    [InlineData("5 jump", "unknown action \"jump\"")]
    [InlineData("5 key-down", "key-down takes one key name")]
    [InlineData("5 key-up NoSuchKey", "unknown key \"NoSuchKey\"")]
    [InlineData("5 click", "click takes one object name")]
    [InlineData("5 pointer-down 10", "pointer-down takes X Y")]
    [InlineData("5 pointer-move 10 y", "\"y\" is not a number")]
    [InlineData("5 pointer-up now", "pointer-up takes no arguments")]
    [InlineData("5 axis Horizontal 1.5", "outside [-1, 1]")]
    [InlineData("5 axis Horizontal NaN", "\"NaN\" is not a number")]
    [InlineData("5 quit now", "quit takes no arguments")]
    public void A_bad_line_is_an_error_naming_the_file_and_the_line(string line, string expected)
    {
        string script = "# warm up\n\n0 key-down W  # lift\r\n" + line + "\n9 quit\n";
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(script, "flight.txt"));
        Assert.StartsWith("flight.txt:4: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_script_replays_keys_axes_and_pointer_on_their_frames_in_any_line_order()
    {
        // The lines are deliberately out of order, and "space" in lower case must name the same
        // key as "Space".
        var script = InputScript.Parse("""
            3 key-up Space
            1 key-down space
            2 axis Horizontal -0.5
            2 pointer-move 100 200
            4 pointer-down 640 360
            5 pointer-up
            """);
        using var host = EngineFixture.Host(_ => { });
        var player = new ScriptPlayer(script, host.Engine);
        var seen = new List<string>();
        for (int f = 0; f < 6; f++)
        {
            player.Apply(host.Frame);
            host.RunFrame();
            var i = host.Input;
            seen.Add($"{i.IsDown(Key.Space)} {i.Axis("Horizontal")} {i.Pointer.X},{i.Pointer.Y} {i.PointerDown}");
        }
        // The position in the list is the frame number. An axis or pointer keeps its last value
        // until another line changes it, so -0.5 lasts from frame 2 to the end and the release on
        // frame 5 leaves the pointer at 640,360.
        Assert.Equal(new[]
        {
            "False 0 0,0 False",
            "True 0 0,0 False",
            "True -0.5 100,200 False",
            "False -0.5 100,200 False",
            "False -0.5 640,360 True",
            "False -0.5 640,360 False",
        }, seen);
    }

    [Fact]
    public void Clicks_on_consecutive_frames_are_each_a_full_click()
    {
        var clicks = new List<string>();
        using var host = EngineFixture.Host(scene =>
        {
            // The buttons are 100 wide and their centres 400 apart, so a click meant for one
            // cannot land on the other.
            EngineFixture.AddButton(scene, "Left", new Vector2(-200, 0), onClick: () => clicks.Add("Left"));
            EngineFixture.AddButton(scene, "Right", new Vector2(200, 0), onClick: () => clicks.Add("Right"));
        });
        var player = new ScriptPlayer(InputScript.Parse("1 click Left\n2 click Right\n3 click Left\n20 quit"), host.Engine);
        while (true)
        {
            player.Apply(host.Frame);
            // The check sits between Apply and RunFrame, so the quit frame itself is not run and
            // the host stops at 20. It is also the loop's only way out.
            if (player.QuitReached) break;
            host.RunFrame();
        }
        Assert.Equal(new[] { "Left", "Right", "Left" }, clicks);
        Assert.Equal(20, host.Frame);
    }

    [Fact]
    public void A_click_on_a_button_that_is_not_shown_is_skipped_with_a_warning_naming_the_line()
    {
        var clicks = 0;
        using var host = EngineFixture.Host(scene =>
        {
            // The object exists under its name but is inactive, so the click finds something that
            // cannot be pressed, not an unknown name.
            EngineFixture.AddButton(scene, "Hidden", Vector2.Zero, onClick: () => clicks++).Owner.SetActive(false);
        });
        var player = new ScriptPlayer(InputScript.Parse("# nothing\n2 click Hidden"), host.Engine);
        for (int f = 0; f < 5; f++) { player.Apply(host.Frame); host.RunFrame(); }
        Assert.Equal(0, clicks);
        Assert.Contains(host.Engine.Log.History.Lines, l => l.Message.Contains("line 2") && l.Message.Contains("\"Hidden\""));
    }
}
