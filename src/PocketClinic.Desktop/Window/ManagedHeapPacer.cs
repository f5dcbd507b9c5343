namespace PocketClinic.Desktop.Window;

/// <summary>
/// The runtime sizes the young generation of the managed heap from the processor's cache (16 MB on a 32 MB cache),
/// and every page of it that allocation reaches stays resident. The game allocates little in play, but loading a
/// level and making pictures from SVG allocate megabytes: collecting the young generation after each
/// <see cref="DefaultEveryBytes"/> allocated keeps the heap to those pages, and when the heap still holds more than
/// <see cref="DefaultSlackBytes"/> of committed memory beyond what is alive, a full collection hands that back to
/// the system. Such collections take well under a millisecond, and a few milliseconds, with a heap this small.
/// </summary>
public sealed class ManagedHeapPacer
{
    public const long DefaultEveryBytes = 2L << 20;
    public const long DefaultSlackBytes = 6L << 20;

    readonly long everyBytes;
    readonly Func<long> allocatedBytes;
    readonly Action collect;
    readonly Func<long> slackBytes;
    readonly Action release;
    long lastCollectedAt;

    /// <param name="slackBytes">Committed heap memory beyond what is alive after a collection.</param>
    /// <param name="release">Gives the heap's free memory back (a full, compacting collection by default).</param>
    public ManagedHeapPacer(long everyBytes = DefaultEveryBytes, Func<long>? allocatedBytes = null, Action? collect = null,
        Func<long>? slackBytes = null, Action? release = null)
    {
        this.everyBytes = everyBytes;
        this.allocatedBytes = allocatedBytes ?? (() => GC.GetTotalAllocatedBytes(precise: false));
        this.collect = collect ?? (() => GC.Collect(0, GCCollectionMode.Forced, blocking: true));
        this.slackBytes = slackBytes ?? CommittedBeyondLive;
        this.release = release ?? GiveBackFreeMemory;
        lastCollectedAt = this.allocatedBytes();
    }

    /// <summary>Collections this pacer asked for, and the full ones among them.</summary>
    public int Collections { get; private set; }
    public int Releases { get; private set; }

    /// <summary>Once a frame: collects the young generation when enough was allocated since the last time.</summary>
    public void Tick()
    {
        if (allocatedBytes() - lastCollectedAt < everyBytes) return;
        collect();
        Collections++;
        if (slackBytes() > DefaultSlackBytes)
        {
            release();
            Releases++;
        }
        lastCollectedAt = allocatedBytes();
    }

    /// <summary>A full, compacting collection that also decommits the heap's free regions.</summary>
    public static void GiveBackFreeMemory() =>
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);

    static long CommittedBeyondLive()
    {
        var info = GC.GetGCMemoryInfo();
        return info.TotalCommittedBytes - info.HeapSizeBytes;
    }
}
