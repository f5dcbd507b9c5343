using System.Diagnostics;

namespace PocketClinic.Engine;

/// <summary>Times a runtime's frames for the benchmarks: median microseconds and steady allocation.</summary>
public static class FrameSampler
{
    public readonly record struct Sample(double medianMicroseconds, long allocatedBytesPerFrame);

    /// <summary>Ticks <paramref name="warmup"/> frames unmeasured, then <paramref name="frames"/> measured ones.</summary>
    public static Sample Measure(Runtime runtime, int frames, int warmup, float frameSeconds = 1f / 60f)
    {
        for (int i = 0; i < warmup; i++) runtime.Tick(frameSeconds);
        var samples = new double[Math.Max(frames, 1)];
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < samples.Length; i++)
        {
            sw.Restart();
            runtime.Tick(frameSeconds);
            sw.Stop();
            samples[i] = sw.Elapsed.TotalMilliseconds * 1000.0;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(samples);
        return new Sample(samples[samples.Length / 2], allocated / samples.Length);
    }
}
