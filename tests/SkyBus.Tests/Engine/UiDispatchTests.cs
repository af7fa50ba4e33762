/*
 * Checks how pointer and key input reaches buttons, images, sliders and joysticks. Each test
 * builds a small scene, gives the host some input and runs a frame so that it is dispatched, then
 * looks at the callbacks noted in a list or at the values the widgets set. A widget placed at
 * Vector2.Zero is centred on the pointer position (640, 360), and pointer y grows downwards.
 */
using System.Numerics;
using SkyBus.Engine.Input;
using SkyBus.Engine.UI;

namespace SkyBus.Tests.Engine;

public class UiDispatchTests
{
    [Theory]
    [InlineData(0f, "press release click")]    // released where it was pressed
    [InlineData(300f, "press release")]        // dragged off before release: no click
    public void A_button_gets_press_and_release_and_a_click_only_when_released_on_it(float releaseDx, string expected)
    {
        var calls = new List<string>();
        using var host = EngineFixture.Host(scene =>
        {
            var b = EngineFixture.AddButton(scene, "B", Vector2.Zero, onPress: () => calls.Add("press"), onClick: () => calls.Add("click"));
            b.OnRelease = () => calls.Add("release");
        });
        host.PointerDown(640, 360);
        host.RunFrame();
        // With 300 the pointer ends at x 940, off the button. The button that took the press still
        // gets the release, but no click.
        host.PointerMove(640 + releaseDx, 360);
        host.RunFrame();
        host.PointerUp();
        host.RunFrame();
        Assert.Equal(expected, string.Join(" ", calls));
    }

    [Fact]
    public void The_topmost_widget_takes_the_press_and_a_dialog_backdrop_swallows_presses_beneath_it()
    {
        var calls = new List<string>();
        Image? backdrop = null;
        using var host = EngineFixture.Host(scene =>
        {
            EngineFixture.AddButton(scene, "Under", Vector2.Zero, onClick: () => calls.Add("under"));
            // Both buttons lie on the same spot; the one created later is on top.
            EngineFixture.AddButton(scene, "Over", Vector2.Zero, onClick: () => calls.Add("over"));
            // Covers the whole 1280 by 720 screen and has no callbacks; BlocksPointer alone makes
            // it take the press. It starts inactive so that the first click can reach "Over".
            backdrop = scene.CreateObject("Backdrop").AddComponent(new Image { Size = new Vector2(1280, 720), BlocksPointer = true });
            backdrop.Owner.SetActive(false);
        });
        host.Click("Over");
        backdrop!.Owner.SetActive(true);
        host.PointerDown(640, 360); host.RunFrame();
        host.PointerUp(); host.RunFrame();
        Assert.Equal(new[] { "over" }, calls);
    }

    [Fact]
    public void A_shortcut_press_that_shows_another_button_with_the_same_key_presses_only_the_first()
    {
        // Escape pauses; the pause dialog's resume button also answers Escape and sits below in widget order.
        Button? resume = null, pause = null;
        var calls = new List<string>();
        using var host = EngineFixture.Host(scene =>
        {
            resume = EngineFixture.AddButton(scene, "Resume", new Vector2(0, 100));
            pause = EngineFixture.AddButton(scene, "Pause", Vector2.Zero);
            resume.Shortcut = pause.Shortcut = Key.Escape;
            resume.Owner.SetActive(false);
            // Swaps the buttons while the key press is still being dispatched, so Resume becomes
            // active with the same key in the very frame in which Escape went down.
            pause.OnClick = () => { calls.Add("pause"); pause.Owner.SetActive(false); resume.Owner.SetActive(true); };
            resume.OnClick = () => { calls.Add("resume"); resume.Owner.SetActive(false); pause.Owner.SetActive(true); };
        });
        host.Press(Key.Escape);
        Assert.Equal(new[] { "pause" }, calls);
        host.Press(Key.Escape);
        Assert.Equal(new[] { "pause", "resume" }, calls);
    }

    [Fact]
    public void Two_shortcut_keys_pressed_in_one_frame_both_press_their_buttons()
    {
        var calls = new List<string>();
        using var host = EngineFixture.Host(scene =>
        {
            EngineFixture.AddButton(scene, "Horn", new Vector2(-200, 0), onClick: () => calls.Add("horn")).Shortcut = Key.H;
            EngineFixture.AddButton(scene, "Music", new Vector2(200, 0), onClick: () => calls.Add("music")).Shortcut = Key.M;
        });
        host.KeyDown(Key.M);
        host.KeyDown(Key.H);
        host.RunFrame();
        host.RunFrame(); // held keys don't repeat
        // The test promises that both buttons are pressed, not in which order. A repeat from the
        // second frame would show as a third entry.
        calls.Sort();
        Assert.Equal(new[] { "horn", "music" }, calls);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_within_its_range_and_release_is_reported()
    {
        var values = new List<float>();
        int released = 0;
        Slider? slider = null;
        using var host = EngineFixture.Host(scene =>
        {
            slider = scene.CreateObject("Lift").AddComponent(new Slider { Size = new Vector2(40, 200), Vertical = true, Min = -1, Max = 1 });
            slider.OnValueChanged = values.Add;
            slider.OnRelease = () => released++;
        });
        // The slider is 200 high around y 360, so it spans 460 up to 260. At 410 the pointer is 50
        // / 200 = 0.25 of the way up, and -1 + 0.25 * 2 = -0.5.
        host.PointerDown(640, 410); host.RunFrame();          // a quarter of the way up
        host.PointerMove(640, 100); host.RunFrame();          // far above the top: held at Max
        host.PointerUp(); host.RunFrame();
        // Exactly two reports: letting go does not send the value again.
        Assert.Equal(new[] { -0.5f, 1f }, values);
        Assert.Equal(1, released);
        Assert.Equal(1f, slider!.Value);
    }

    [Fact]
    public void A_joystick_sets_its_axes_while_dragged_recentres_on_release_and_never_outlives_its_scene()
    {
        using var host = EngineFixture.Host(null,
            scene => scene.CreateObject("Stick").AddComponent(new Joystick { Size = new Vector2(200, 200), AxisX = "Horizontal", AxisY = "Vertical" }),
            _ => { });
        host.PointerDown(640, 360); host.RunFrame();
        // The pointer is 100 right and 100 up, about 141 from the centre with a rim at 100. The
        // pair is cut to length 1 and keeps its direction, so each axis reads about 0.707 and not
        // 1.
        host.PointerMove(740, 260); host.RunFrame();          // right and up, past the rim
        Assert.Equal(MathF.Sqrt(0.5f), host.Input.Axis("Horizontal"), 3);
        Assert.Equal(MathF.Sqrt(0.5f), host.Input.Axis("Vertical"), 3);
        host.PointerUp(); host.RunFrame();
        Assert.Equal(0f, host.Input.Axis("Horizontal"));

        host.PointerDown(640, 360); host.RunFrame();
        // Moves the stick off centre again, so that the 0 read at the end must come from the scene
        // going away and not from a release.
        host.PointerMove(700, 360); host.RunFrame();
        host.Engine.Scenes.LoadScene(1);
        host.RunFrame();                                      // the scene goes while the stick is held
        Assert.Equal(0f, host.Input.Axis("Horizontal"));
    }

    /// <summary>
    /// NaN needs a rule of its own, since comparisons with it are false and a plain clamp would let
    /// it through; it reads as 0.
    /// </summary>
    [Theory]
    [InlineData(0.35f, 0.35f)]
    [InlineData(1.05f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void An_image_fill_is_held_to_zero_to_one(float written, float read) =>
        Assert.Equal(read, new Image { Fill = written }.Fill);
}
