using SkyBus.Desktop;
using SkyBus.Engine.Input;

namespace SkyBus.Tests.Desktop;

/// <summary>
/// Taps shorter than a frame, from per-poll facts. A frame is written "countD" or "countU": the presses reported
/// at that poll (from the key queue, or raw from the X server) and whether the button is down now. The expected
/// string is what the game sees, one letter a frame: D down, U up.
/// </summary>
public class DesktopTapTests
{
    private static IEnumerable<(int Count, bool Down)> Frames(string script) =>
        script.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(f => (int.Parse(f[..^1]), f[^1] == 'D'));

    private static string Seen(IEnumerable<bool> frames) => string.Concat(frames.Select(d => d ? 'D' : 'U'));

    private static int PressesIn(string seen) => seen.Zip(" " + seen).Count(p => p.First == 'D' && p.Second != 'D');

    [Theory]
    [InlineData("1D 0D 0D 0U 0U", "DDDUU")]          // a press held over frames: as it was
    [InlineData("1U 0U 0U", "DUU")]                  // pressed and released inside one poll: one frame down
    [InlineData("2U 0U 0U 0U 0U", "DUDUU")]          // two taps inside one poll: two presses
    [InlineData("1D 0D 1D 0D 0U", "DDUDU")]          // released and pressed again inside a poll: a frame up between
    [InlineData("2D 0D 0D 0U", "DUDU")]              // a tap, then a press still held: the tap first
    [InlineData("1U 1U 0U 0U", "DUDU")]              // taps in consecutive polls
    [InlineData("0D 0D 0U", "DDU")]                  // down with nothing queued (a full queue): still a press
    [InlineData("0U 0U", "UU")]
    public void Each_press_shows_as_its_own_frame_down(string polls, string expected)
    {
        var keys = new KeyTaps();
        var seen = new List<bool>();
        foreach (var (count, down) in Frames(polls))
        {
            for (int i = 0; i < count; i++) keys.Queued(Key.Space);
            seen.Add(keys.Step(Key.Space, down));
        }
        Assert.Equal(expected, Seen(seen));
    }

    [Fact]
    public void Keys_keep_their_own_taps_and_a_reset_forgets_waiting_ones()
    {
        var keys = new KeyTaps();
        keys.Queued(Key.A);
        keys.Queued(Key.A);
        keys.Queued(Key.B);
        keys.Queued(Key.None);
        Assert.Equal((true, true, false), (keys.Step(Key.A, false), keys.Step(Key.B, false), keys.Step(Key.C, false)));
        Assert.Equal((false, false), (keys.Step(Key.A, false), keys.Step(Key.B, false)));
        keys.Reset(); // the second tap of A was waiting
        Assert.False(keys.Step(Key.A, false));
        Assert.False(keys.Step(Key.None, true));
    }

    [Fact]
    public void A_burst_from_a_stuck_device_is_not_replayed_without_end()
    {
        var stream = new PressStream();
        var seen = new List<bool> { stream.Step(100, false) };
        for (int i = 0; i < 40; i++) seen.Add(stream.Step(0, false));
        Assert.Equal(PressStream.MaxOwed, PressesIn(Seen(seen)));
    }

    [Theory]
    [InlineData("1D 0D 0U 0U 0U", "DDUUU")]          // a slow click, its raw press at the same poll: once
    [InlineData("1U 0D 0D 0U 0U 0U", "UDDUUU")]      // the raw press read a poll before raylib showed it: once
    [InlineData("0D 1D 0U 0U 0U", "DDUUU")]          // raylib a poll ahead of the raw press: once
    [InlineData("1U 0U 0U 0U", "UDUU")]              // an instant click raylib never saw: a frame down, a poll later
    [InlineData("2U 0U 0U 0U 0U", "UDUDU")]          // two instant clicks inside one poll
    [InlineData("1U 0D 0U 0U 0U", "UDUUU")]          // one raylib caught after all: not twice
    [InlineData("0D 0U 0U", "DUU")]                  // no raw source (not X11): raylib alone
    [InlineData("1D 0D 1D 0D 0D 0U 0U", "DDDUDUU")]  // released and pressed again inside a poll while held
    [InlineData("1U 0U 0D 0D 0U 0U", "UDUDUU")]      // an instant click, then a slow one: two presses
    public void Raw_clicks_raylib_missed_are_added_and_those_it_saw_count_once(string polls, string expected)
    {
        var clicks = new ClickTaps();
        var seen = new List<bool>();
        foreach (var (raw, down) in Frames(polls)) seen.Add(clicks.Step(raw, down));
        Assert.Equal(expected, Seen(seen));
    }
}
