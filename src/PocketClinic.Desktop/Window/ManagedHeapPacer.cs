namespace PocketClinic.Desktop.Window;

/// <summary>
/// The runtime sizes the young generation of the managed heap from the processor's cache (16 MB on a 32 MB cache),
/// and every page of it that allocation reaches stays resident. The game allocates little in play, but making a
/// picture from SVG allocates megabytes on the raster workers: collecting the young generation after each
/// <see cref="DefaultEveryBytes"/> allocated keeps the heap to those pages. Such a collection takes well under a
/// millisecond with a heap this small.
/// </summary>
public sealed class ManagedHeapPacer
{
    public const long DefaultEveryBytes = 2L << 20;

    readonly long everyBytes;
    readonly Func<long> allocatedBytes;
    readonly Action collect;
    long lastCollectedAt;

    public ManagedHeapPacer(long everyBytes = DefaultEveryBytes, Func<long>? allocatedBytes = null, Action? collect = null)
    {
        this.everyBytes = everyBytes;
        this.allocatedBytes = allocatedBytes ?? (() => GC.GetTotalAllocatedBytes(precise: false));
        this.collect = collect ?? (() => GC.Collect(0, GCCollectionMode.Forced, blocking: true));
        lastCollectedAt = this.allocatedBytes();
    }

    /// <summary>Collections this pacer asked for.</summary>
    public int Collections { get; private set; }

    /// <summary>Once a frame: collects the young generation when enough was allocated since the last time.</summary>
    public void Tick()
    {
        if (allocatedBytes() - lastCollectedAt < everyBytes) return;
        collect();
        Collections++;
        lastCollectedAt = allocatedBytes();
    }
}
