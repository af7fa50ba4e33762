/*
 * Runs FrameWorld at time scale 1 and then 0, counts the bytes this thread allocates during the
 * measured ticks, and returns 1 if either pass allocated anything.
 */
using System.Diagnostics;

namespace SkyBus.Bench;

/// <summary>Counts managed bytes allocated over many steady frames of <see cref="FrameWorld"/>; a fast guard beside the full benchmark.</summary>
public static class AllocCheck
{
    public static int Run(string[] args)
    {
        // A missing, unreadable or non-positive first argument gives 3000 frames.
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 3000;
        bool clean = true;
        foreach (float scale in new[] { 1f, 0f })
        {
            using var host = FrameWorld.Create(1f);
            host.RunFrames(300);
            host.Engine.Time.Scale = scale;
            // Sixty more frames at the new scale keep one-off allocations caused by the change out
            // of the count.
            host.RunFrames(60);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) host.Loop.Tick(1f / 60f);
            long end = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            double us = (end - start) * 1e6 / Stopwatch.Frequency / frames;
            Console.WriteLine($"time scale {scale}: {frames} frames, {bytes} B allocated ({(double)bytes / frames:0.##} B/frame), {us:0.#} µs/frame");
            if (bytes > 0) clean = false;
        }
        return clean ? 0 : 1;
    }
}
