using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using SkyBus.Engine.Hosting;

namespace SkyBus.Bench;

/// <summary>One steady frame of the loop. The Allocated column must read 0 B (or "-") at both time scales.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private HeadlessHost _host = null!;

    [Params(1f, 0f)]
    public float TimeScale { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = FrameWorld.Create(1f);
        // Let bodies settle and every lazy cache fill before the scale is applied and measuring starts.
        _host.RunFrames(300);
        _host.Engine.Time.Scale = TimeScale;
        _host.RunFrames(60);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Loop.Tick(1f / 60f);

    public static int Run(string[] args)
    {
        BenchmarkRunner.Run<FrameBench>(args: args);
        return 0;
    }
}
