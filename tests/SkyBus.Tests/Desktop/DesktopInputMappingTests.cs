/*
 * Checks how raw raylib input becomes engine input state. Pad tests fill a PadSnapshot by hand and
 * pass it through RaylibInput.ApplyPad, then read the axes, triggers and buttons back from
 * InputState. Pointer tests pair RaylibInput.ApplyPointer with a CanvasFit made for the window
 * size. None of them opens a window: each builds its own values, so the tests share no state.
 */
using System.Numerics;
using Raylib_cs;
using SkyBus.Desktop;
using SkyBus.Desktop.Rendering;
using SkyBus.Engine.Input;

namespace SkyBus.Tests.Desktop;

public class DesktopInputMappingTests
{
    [Fact]
    public void Left_stick_drives_horizontal_and_vertical_with_up_positive_and_right_stick_x_drives_horizontal1()
    {
        var input = new InputState();
        // The stick's LeftY of -1 must come out as Vertical +1, so the sign flips. Triggers rest
        // at -1 and end at 1 here, and are expected as 0 and 1.
        var pad = new PadSnapshot { Connected = true, LeftX = 1f, LeftY = -1f, RightX = -1f, LeftTrigger = -1f, RightTrigger = 1f };
        RaylibInput.ApplyPad(input, pad);
        Assert.Equal(1f, input.Axis("Horizontal"));
        Assert.Equal(1f, input.Axis("Vertical"));
        Assert.Equal(-1f, input.Axis("Horizontal1"));
        Assert.Equal(0f, input.LeftTrigger);
        Assert.Equal(1f, input.RightTrigger);
        Assert.True(input.PadConnected);
    }

    /// <summary>
    /// The expected values fit a dead zone of 0.15 with the remaining travel stretched to full
    /// range: (0.575 - 0.15) / 0.85 = 0.5. NaN must read as centred.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.15f, 0f)]
    [InlineData(0.575f, 0.5f)]
    [InlineData(-1f, -1f)]
    [InlineData(float.NaN, 0f)]
    public void Small_stick_travel_reads_as_centred_and_full_travel_still_reaches_one(float raw, float expected) =>
        Assert.Equal(expected, RaylibInput.DeadZone(raw), 3);

    [Theory]
    [InlineData(GamepadButton.RightFaceDown, PadButton.South)]
    [InlineData(GamepadButton.RightFaceRight, PadButton.East)]
    [InlineData(GamepadButton.MiddleRight, PadButton.Start)]
    [InlineData(GamepadButton.LeftTrigger1, PadButton.LeftShoulder)]
    [InlineData(GamepadButton.LeftFaceUp, PadButton.DpadUp)]
    [InlineData(GamepadButton.RightThumb, PadButton.RightStick)]
    public void Pad_buttons_map_to_engine_buttons(GamepadButton raylib, PadButton expected)
    {
        var input = new InputState();
        var pad = new PadSnapshot { Connected = true };
        pad.SetDown(raylib);
        RaylibInput.ApplyPad(input, pad);
        // Walks the whole PadButton range, so a press that also sets a second button fails too.
        for (var b = (PadButton)0; b < PadButton.Count; b++) Assert.Equal(b == expected, input.IsDown(b));
    }

    [Fact]
    public void A_pad_that_goes_away_releases_its_axes_and_buttons()
    {
        var input = new InputState();
        var pad = new PadSnapshot { Connected = true, LeftX = 1f, RightTrigger = 1f };
        pad.SetDown(GamepadButton.RightFaceDown);
        RaylibInput.ApplyPad(input, pad);
        // An empty snapshot has Connected false; applied to the same InputState, it must clear
        // what the first one set.
        RaylibInput.ApplyPad(input, new PadSnapshot());
        Assert.Equal(0f, input.Axis("Horizontal"));
        Assert.Equal(0f, input.RightTrigger);
        Assert.False(input.IsDown(PadButton.South));
        Assert.False(input.PadConnected);
    }

    [Theory]
    // window size, mouse in window pixels, expected canvas point
    [InlineData(1280, 720, 640, 360, 640, 360)]
    [InlineData(1920, 1080, 1920, 1080, 1280, 720)]  // same shape, scaled 1.5
    [InlineData(1280, 1024, 640, 152, 640, 0)]       // taller: bars top and bottom (152 px each)
    [InlineData(2560, 720, 640, 0, 0, 0)]            // wider: bars left and right (640 px each)
    [InlineData(2560, 720, 1920, 720, 1280, 720)]
    public void The_mouse_lands_on_the_canvas_point_under_it_through_the_letterbox(int w, int h, float mx, float my, float cx, float cy)
    {
        var input = new InputState();
        RaylibInput.ApplyPointer(input, new Vector2(mx, my), leftDown: true, CanvasFit.For(w, h));
        Assert.Equal(cx, input.Pointer.X, 2);
        Assert.Equal(cy, input.Pointer.Y, 2);
        Assert.True(input.PointerDown);
    }

    [Fact]
    public void The_canvas_keeps_its_shape_in_any_window()
    {
        // For 800×800 the scale is 800 / 1280 = 0.625, giving an 800×450 canvas; for 3000×400 the
        // height limits it instead.
        foreach (var (w, h) in new[] { (1280, 720), (800, 800), (3000, 400), (1, 1) })
        {
            var fit = CanvasFit.For(w, h);
            Vector2 a = fit.ToWindow(Vector2.Zero), b = fit.ToWindow(new Vector2(1280, 720));
            Assert.Equal(16f / 9f, (b.X - a.X) / (b.Y - a.Y), 3);
            Assert.True(a.X >= -0.01f && a.Y >= -0.01f && b.X <= w + 0.01f && b.Y <= h + 0.01f, $"canvas leaves a {w}×{h} window");
            // Mapping to the window and back must return the same point, so the two directions
            // have to stay inverses.
            Vector2 back = fit.ToCanvas(fit.ToWindow(new Vector2(300, 200)));
            Assert.Equal(300f, back.X, 2);
            Assert.Equal(200f, back.Y, 2);
        }
    }
}
