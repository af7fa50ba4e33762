using System.Diagnostics;
using Raylib_cs;
using SkyBus.Desktop.Rendering;

namespace SkyBus.Bench;

/// <summary>
/// The gameplay flight drawn by the game's own scene renderer in one window, the renderer switched between a few
/// states in turn every <see cref="Block"/> frames: every state sees the same stretch of the flight, and the machine's
/// drift falls on all of them alike, so their means compare within the run. A frame is the scene's draw through
/// the buffer swap (no HUD).
/// </summary>
internal static class BlockRun
{
    public const int Width = 1280, Height = 720;
    /// <summary>Frames drawn in one state before the next takes over.</summary>
    public const int Block = 10;

    /// <summary>
    /// Flies <paramref name="warmup"/> frames, then <paramref name="frames"/> frames in each of <paramref name="states"/>
    /// states; <paramref name="set"/> puts the renderer into a state before its frame. Gives each state's mean ms.
    /// With <paramref name="asTheGame"/> the window is opened as the game opens its own here (see
    /// <see cref="GameplayBench.OpenWindowAsTheGame"/>), not by <paramref name="msaa"/>.
    /// </summary>
    public static double[] Measure(string title, int frames, int warmup, bool keys, int states, Action<int, SceneRenderer> set,
        Action<SkyBus.Engine.Hosting.HeadlessHost>? prepare = null, bool msaa = true, bool asTheGame = false)
    {
        using var host = GameplayFlight.StartHeadless();
        prepare?.Invoke(host);
        var driver = GameplayFlight.Driver(host, keys);
        if (asTheGame) msaa = GameplayBench.OpenWindowAsTheGame(title);
        else
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
            Raylib.InitWindow(Width, Height, title);
        }
        var sum = new double[states];
        var count = new int[states];
        try
        {
            using var renderer = new SceneRenderer { WindowMultisampled = msaa };
            var sw = new Stopwatch();
            for (int f = 0; f < warmup + frames * states && !Raylib.WindowShouldClose(); f++)
            {
                int state = (f / Block) % states;
                set(state, renderer);
                GameplayFlight.Run(host, driver, 1);
                sw.Restart();
                Raylib.BeginDrawing();
                renderer.Draw(host.Scene, Width, Height);
                Raylib.EndDrawing();
                if (f < warmup) continue;
                sum[state] += sw.Elapsed.TotalMilliseconds;
                count[state]++;
            }
        }
        finally { Raylib.CloseWindow(); }
        if (!GameplayFlight.InPlay(host)) Console.Error.WriteLine($"{title}: warning: the flight ended during the measurement");
        var mean = new double[states];
        for (int i = 0; i < states; i++) mean[i] = sum[i] / Math.Max(1, count[i]);
        return mean;
    }
}
