/*
 * Checks the lamp patterns that ChowkSignalManager steps a junction's heads through, counted in
 * frames of 1/8 s. The cycle test records one pattern per frame, packs the record with RunLengths
 * and compares it with a table written in the same notation. The other tests cover a pause through
 * the time scale and a junction with too few heads.
 */
using System.Numerics;
using System.Text;
using SkyBus.Game.Traffic;

namespace SkyBus.Tests.Game;

public class TrafficSignalCycleTests
{
    // Delays chosen apart so a swapped field shows: green 1 s = 8 frames, yellow 0.25 s = 2, red 0.5 s = 4.
    private const float Green = 1f, Yellow = 0.25f, Red = 0.5f;

    /// <summary>
    /// Each step is one letter per head, then the frames it lasts: GRR8 is head 0 green and the
    /// others red for 8 frames. In RGR4 the second head's green lasts the red delay, not the green
    /// one. Types 0 and 2 expect the same pass as type 4.
    /// </summary>
    public static TheoryData<int, int, string> Cycles => new()
    {
        { 3, 3, "GRR8 YYR2 RGR4 RYY2 RRG8 YRY2" },
        { 4, 4, "GRRR8 YYRR2 RGRR4 RYYR2 RRGR8 RRYY2 RRRG4 YRRY2" },
        { 0, 4, "GRRR8 YYRR2 RGRR4 RYYR2 RRGR8 RRYY2 RRRG4 YRRY2" },
        { 2, 4, "GRRR8 YYRR2 RGRR4 RYYR2 RRGR8 RRYY2 RRRG4 YRRY2" },
        // A fourth head on a three-head junction keeps what the scene data lit (all three lamps here).
        { 3, 4, "GRR*8 YYR*2 RGR*4 RYY*2 RRG*8 YRY*2" },
    };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void Heads_step_through_the_table_from_the_first_frame_and_repeat_without_a_gap(int type, int heads, string pass)
    {
        using var host = TrafficFixture.Host((scene, f) =>
        {
            for (int i = 0; i < heads; i++) TrafficFixture.AddHead(f.Junction, "head" + i, new Vector3(i * 3, 0, 0));
            f.Junction.AddComponent(new ChowkSignalManager
            {
                signalChowkType = type, greenLightDelay = Green, YellowLightDelay = Yellow, RedLightDelay = Red,
            });
        }, out var f);

        int passFrames = 0;
        // Reads the last character as the count, so a step must stay below 10 frames. The
        // three-head pass adds up to 26.
        foreach (var step in pass.Split(' ')) passFrames += step[^1] - '0';

        // Two full passes and the first frame of a third, one pattern per frame.
        var seen = new List<string>();
        for (int frame = 0; frame < 2 * passFrames + 1; frame++)
        {
            host.RunFrame();
            var sb = new StringBuilder();
            for (int h = 0; h < heads; h++) sb.Append(TrafficFixture.Colour(f.Junction.GetChild(h)));
            seen.Add(sb.ToString());
        }

        // The extra frame shows that the cycle restarts at once: GRR8 is cut to GRR and given a
        // count of 1.
        string expected = pass + " " + pass + " " + pass.Split(' ')[0][..heads] + "1";
        Assert.Equal(expected, RunLengths(seen));
    }

    [Fact]
    public void A_pause_in_a_yellow_step_holds_it_and_resuming_finishes_only_the_rest()
    {
        using var host = TrafficFixture.Host((scene, f) =>
        {
            for (int i = 0; i < 3; i++) TrafficFixture.AddHead(f.Junction, "head" + i, new Vector3(i * 3, 0, 0));
            f.Junction.AddComponent(new ChowkSignalManager { greenLightDelay = Green, YellowLightDelay = 0.5f, RedLightDelay = Red });
        }, out var f);
        var head0 = f.Junction.GetChild(0);

        host.RunFrames(8 + 1);            // green over, first yellow frame
        Assert.Equal('Y', TrafficFixture.Colour(head0));
        // Frames still run at scale 0, and 40 of them would outlast the 0.5 s yellow many times
        // over if the wait went on counting.
        host.Engine.Time.Scale = 0f;
        host.RunFrames(40);
        Assert.Equal('Y', TrafficFixture.Colour(head0));
        host.Engine.Time.Scale = 1f;
        host.RunFrames(3);                // 4 yellow frames in all
        Assert.Equal('Y', TrafficFixture.Colour(head0));
        host.RunFrame();
        Assert.Equal('R', TrafficFixture.Colour(head0));
        Assert.Equal('G', TrafficFixture.Colour(f.Junction.GetChild(1)));
    }

    [Fact]
    public void A_junction_short_of_heads_is_a_scene_data_error_naming_it()
    {
        // Building the host and running its first frame are both inside, so the error may come
        // from either.
        var e = Assert.ThrowsAny<Exception>(() =>
        {
            using var host = TrafficFixture.Host((scene, f) =>
            {
                for (int i = 0; i < 3; i++) TrafficFixture.AddHead(f.Junction, "head" + i, new Vector3(i * 3, 0, 0));
                f.Junction.AddComponent(new ChowkSignalManager { signalChowkType = 4 });
            }, out _);
            host.RunFrame();
        });
        Assert.Contains("junction", e.Message);
    }

    /// <summary>
    /// Joins equal neighbours into pattern plus count: GRR, GRR, YYR gives "GRR2 YYR1".
    /// </summary>
    private static string RunLengths(List<string> frames)
    {
        var parts = new List<string>();
        int i = 0;
        while (i < frames.Count)
        {
            int j = i;
            while (j < frames.Count && frames[j] == frames[i]) j++;
            parts.Add(frames[i] + (j - i));
            i = j;
        }
        return string.Join(' ', parts);
    }
}
