using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace PocketClinic.Desktop.Window;

/// <summary>The parts of one frame of the window loop, in the order they run.</summary>
public enum FramePhase { Input, Update, Prefetch, Draw, Present, EndFrame }

/// <summary>What one frame cost the main thread, part by part (milliseconds unless named otherwise).</summary>
public struct FrameCosts
{
    public long frame;
    public double atSeconds;
    /// <summary>From the end of the previous frame to the end of this one, as the player sees it.</summary>
    public double wallMs;
    public double inputMs, updateMs, prefetchMs, drawMs, presentMs, endFrameMs;
    /// <summary>CPU time the main thread used (NaN where the system cannot tell).</summary>
    public double cpuMs;
    /// <summary>Inside the draw: laying out and drawing labels.</summary>
    public double textMs;
    /// <summary>Pictures rasterised on the main thread because nothing of them was loaded.</summary>
    public int rasters;
    public double rasterMs;
    /// <summary>Draws left out because the frame's share of making pictures on the spot was used up.</summary>
    public int leftOut;
    /// <summary>Textures made from pixels (in the draw or after it).</summary>
    public int uploads;
    public double uploadMs;
    public long uploadBytes;
    public int collections;
    public double gcPauseMs;
    public double jitMs;
    /// <summary>The latest picture rasterised on the main thread and the latest uploaded this frame ("path WxH"), or null.</summary>
    public string? lastRaster, lastUpload;
    /// <summary>The latest collection when there was one this frame: generation and kind.</summary>
    public string? lastCollection;

    /// <summary>The main thread's own work: everything but presenting (the buffer swap and the wait for the next frame).</summary>
    public readonly double WorkMs => inputMs + updateMs + prefetchMs + drawMs + endFrameMs;

    /// <summary>One line: the frame, its wall and work time, then each part.</summary>
    public readonly string Describe()
    {
        var ci = CultureInfo.InvariantCulture;
        string cpu = double.IsNaN(cpuMs) ? "" : string.Format(ci, " cpu={0:0.0}", cpuMs);
        return string.Format(ci,
            "slow frame {0} at {1:0.00} s: wall={2:0.0} work={3:0.0}{4} input={5:0.0} update={6:0.0} prefetch={7:0.0} draw={8:0.0} " +
            "(text={9:0.0} raster={10}/{11:0.0} leftout={20}) present={12:0.0} endframe={13:0.0} upload={14}/{15:0.0}/{16:0.0}MB gc={17}/{18:0.0} jit={19:0.0}",
            frame, atSeconds, wallMs, WorkMs, cpu, inputMs, updateMs, prefetchMs, drawMs, textMs, rasters, rasterMs,
            presentMs, endFrameMs, uploads, uploadMs, uploadBytes / (1024.0 * 1024.0), collections, gcPauseMs, jitMs, leftOut) +
            (lastCollection != null ? " collected=" + lastCollection : "") + (lastRaster != null ? " rastered=" + lastRaster : "") + (lastUpload != null ? " uploaded=" + lastUpload : "");
    }
}

/// <summary>Running totals the log reads at each frame's end; each source only ever adds to them.</summary>
public interface IFrameCostSource
{
    long TextTicks { get; }
    int MainRasters { get; }
    long MainRasterTicks { get; }
    int LeftOut { get; }
    int Uploads { get; }
    long UploadTicks { get; }
    long UploadBytes { get; }
    /// <summary>The latest picture rasterised on the main thread, and the latest uploaded.</summary>
    (string path, int width, int height) LastMainRaster { get; }
    (string path, int width, int height) LastUpload { get; }
}

/// <summary>
/// <c>--slow-frames MS</c>: times the parts of every frame on the main thread and writes one line to stderr for each
/// frame whose wall time or own work passes the threshold, saying where the time went. Work is timed with the
/// stopwatch around each part, so a frame stretched by a busy machine shows a long wall with little work.
/// Steady frames allocate nothing; only a slow frame's line does.
/// </summary>
public sealed class SlowFrameLog
{
    readonly double thresholdMs;
    readonly TextWriter output;
    readonly IFrameCostSource source;
    readonly long startTicks = Stopwatch.GetTimestamp();
    readonly double[] phaseMs = new double[6];
    long lapTicks, frameEndTicks;
    long frame;
    long text, rasterTicks, uploadTicks, uploadBytes;
    int rasters, uploads, collections, leftOut;
    TimeSpan pause, jit;
    double cpuStart;

    /// <param name="source">Where the art's and the text's running totals are read; what they held before counts for no frame.</param>
    public SlowFrameLog(double thresholdMs, TextWriter output, IFrameCostSource source)
    {
        this.thresholdMs = thresholdMs;
        this.output = output;
        this.source = source;
        TakeTotals();
        frameEndTicks = lapTicks = startTicks;
        collections = GC.CollectionCount(0);
        pause = GC.GetTotalPauseDuration();
        jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        cpuStart = ThreadCpuMs();
    }

    /// <summary>Frames written so far.</summary>
    public int Logged { get; private set; }

    /// <summary>Starts timing a frame's parts.</summary>
    public void Begin() => lapTicks = Stopwatch.GetTimestamp();

    /// <summary>The time since the previous lap (or <see cref="Begin"/>) went to this part.</summary>
    public void Lap(FramePhase phase)
    {
        long now = Stopwatch.GetTimestamp();
        phaseMs[(int)phase] += Stopwatch.GetElapsedTime(lapTicks, now).TotalMilliseconds;
        lapTicks = now;
    }

    /// <summary>Ends the frame: writes its line when it was slow, and starts the totals afresh.</summary>
    public void End()
    {
        long now = Stopwatch.GetTimestamp();
        var costs = new FrameCosts
        {
            frame = frame++,
            atSeconds = Stopwatch.GetElapsedTime(startTicks, now).TotalSeconds,
            wallMs = Stopwatch.GetElapsedTime(frameEndTicks, now).TotalMilliseconds,
            inputMs = phaseMs[(int)FramePhase.Input],
            updateMs = phaseMs[(int)FramePhase.Update],
            prefetchMs = phaseMs[(int)FramePhase.Prefetch],
            drawMs = phaseMs[(int)FramePhase.Draw],
            presentMs = phaseMs[(int)FramePhase.Present],
            endFrameMs = phaseMs[(int)FramePhase.EndFrame],
        };
        frameEndTicks = now;
        Array.Clear(phaseMs);

        double cpu = ThreadCpuMs();
        costs.cpuMs = cpu - cpuStart;
        cpuStart = cpu;
        costs.textMs = Ms(source.TextTicks - text);
        costs.rasters = source.MainRasters - rasters;
        costs.rasterMs = Ms(source.MainRasterTicks - rasterTicks);
        costs.leftOut = source.LeftOut - leftOut;
        costs.uploads = source.Uploads - uploads;
        costs.uploadMs = Ms(source.UploadTicks - uploadTicks);
        costs.uploadBytes = source.UploadBytes - uploadBytes;
        TakeTotals();

        int gcs = GC.CollectionCount(0);
        var p = GC.GetTotalPauseDuration();
        var j = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        costs.collections = gcs - collections;
        costs.gcPauseMs = (p - pause).TotalMilliseconds;
        costs.jitMs = (j - jit).TotalMilliseconds;
        collections = gcs;
        pause = p;
        jit = j;

        if (IsSlow(costs, thresholdMs))
        {
            if (costs.rasters > 0) costs.lastRaster = Name(source.LastMainRaster);
            if (costs.uploads > 0) costs.lastUpload = Name(source.LastUpload);
            if (costs.collections > 0)
            {
                var gc = GC.GetGCMemoryInfo(GCKind.Any);
                costs.lastCollection = string.Create(CultureInfo.InvariantCulture,
                    $"gen{gc.Generation}{(gc.Concurrent ? "-background" : "")}{(gc.Compacted ? "-compacting" : "")}");
            }
            output.WriteLine(costs.Describe());
            Logged++;
        }
    }

    void TakeTotals()
    {
        text = source.TextTicks;
        rasters = source.MainRasters;
        rasterTicks = source.MainRasterTicks;
        leftOut = source.LeftOut;
        uploads = source.Uploads;
        uploadTicks = source.UploadTicks;
        uploadBytes = source.UploadBytes;
    }

    /// <summary>Slow when the player waited past the threshold or the main thread's own work took that long.</summary>
    public static bool IsSlow(in FrameCosts costs, double thresholdMs) => costs.wallMs > thresholdMs || costs.WorkMs > thresholdMs;

    static string Name((string path, int width, int height) picture) =>
        string.Create(CultureInfo.InvariantCulture, $"{picture.path} {picture.width}x{picture.height}");

    static double Ms(long stopwatchTicks) => stopwatchTicks * 1000.0 / Stopwatch.Frequency;

    [StructLayout(LayoutKind.Sequential)]
    struct Timespec
    {
        public long seconds;
        public long nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out Timespec time);

    const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID
    static bool noCpuClock = !OperatingSystem.IsLinux();

    /// <summary>CPU milliseconds this thread has used, or NaN.</summary>
    static double ThreadCpuMs()
    {
        if (noCpuClock) return double.NaN;
        try
        {
            if (ClockGetTime(ThreadCpuClock, out var t) == 0) return t.seconds * 1000.0 + t.nanoseconds / 1e6;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        noCpuClock = true;
        return double.NaN;
    }
}
