using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace PocketClinic.Engine;

/// <summary>
/// What a run felt like: every frame's time, the garbage collections during the run and the peak resident
/// memory, summed up in one line. Adding a frame allocates only when the sample buffer doubles.
/// </summary>
public sealed class FrameReport
{
    public const double SlowFrameMs = 33.0;

    readonly int gc0, gc1, gc2;
    readonly long startTicks = Stopwatch.GetTimestamp();
    double[] times = new double[4096];
    double[] at = new double[4096];
    int count;
    long lastTicks;

    public FrameReport()
    {
        gc0 = GC.CollectionCount(0);
        gc1 = GC.CollectionCount(1);
        gc2 = GC.CollectionCount(2);
        lastTicks = startTicks;
    }

    public int Frames => count;

    /// <summary>Marks the end of a frame: its time is the wall time since the previous mark (or the start).</summary>
    public void EndFrame()
    {
        long now = Stopwatch.GetTimestamp();
        Add(Stopwatch.GetElapsedTime(lastTicks, now).TotalMilliseconds, Stopwatch.GetElapsedTime(startTicks, now).TotalSeconds);
        lastTicks = now;
    }

    /// <summary>Adds a frame of the given length that ended now (headless runs time their ticks this way).</summary>
    public void Add(double milliseconds) => Add(milliseconds, Stopwatch.GetElapsedTime(startTicks).TotalSeconds);

    /// <summary>Adds a frame of the given length that ended <paramref name="secondsSinceStart"/> into the run.</summary>
    public void Add(double milliseconds, double secondsSinceStart)
    {
        if (count == times.Length)
        {
            Array.Resize(ref times, count * 2);
            Array.Resize(ref at, count * 2);
        }
        times[count] = milliseconds;
        at[count] = secondsSinceStart;
        count++;
    }

    /// <summary>
    /// <c>frames= p50_ms= p95_ms= p99_ms= max_ms= over_33ms= gc0= gc1= gc2= peak_rss_mb=</c>, then how many slow
    /// frames came after the run's first second (start-up is allowed its one long frame).
    /// </summary>
    public string Summary()
    {
        var sorted = new double[count];
        Array.Copy(times, sorted, count);
        Array.Sort(sorted);
        int slow = 0, slowLater = 0;
        for (int i = 0; i < count; i++)
        {
            if (times[i] <= SlowFrameMs) continue;
            slow++;
            if (at[i] - times[i] / 1000.0 >= 1.0) slowLater++;
        }
        var ci = CultureInfo.InvariantCulture;
        return string.Format(ci,
            "frames={0} p50_ms={1:0.00##} p95_ms={2:0.00##} p99_ms={3:0.00##} max_ms={4:0.00##} over_33ms={5} gc0={6} gc1={7} gc2={8} peak_rss_mb={9:0} over_33ms_after_1s={10}",
            count, Percentile(sorted, 0.50), Percentile(sorted, 0.95), Percentile(sorted, 0.99), count > 0 ? sorted[count - 1] : 0,
            slow, GC.CollectionCount(0) - gc0, GC.CollectionCount(1) - gc1, GC.CollectionCount(2) - gc2, PeakResidentMegabytes(), slowLater);
    }

    /// <summary>The longest frame that began after the first second of the run, in milliseconds.</summary>
    public double MaxAfterFirstSecond()
    {
        double max = 0;
        for (int i = 0; i < count; i++)
            if (at[i] - times[i] / 1000.0 >= 1.0 && times[i] > max) max = times[i];
        return max;
    }

    static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        int index = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    /// <summary>
    /// The kernel's high-water mark where it keeps one (Linux), else the process API's, which loads a library of
    /// its own into the very memory it measures.
    /// </summary>
    public static double PeakResidentMegabytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                var kilobytes = line.AsSpan(6).Trim();
                if (kilobytes.EndsWith(" kB", StringComparison.Ordinal)) kilobytes = kilobytes[..^3];
                if (long.TryParse(kilobytes, NumberStyles.None, CultureInfo.InvariantCulture, out var kb)) return kb / 1024.0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return PeakFromProcess();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static double PeakFromProcess()
    {
        using var self = Process.GetCurrentProcess();
        return self.PeakWorkingSet64 / (1024.0 * 1024.0);
    }
}
