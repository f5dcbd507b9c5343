using System.Runtime.InteropServices;

namespace PocketClinic.Desktop.Window;

/// <summary>
/// glibc gives every thread that allocates its own arena, each keeping freed memory (decoded pictures) for
/// reuse; on Linux the window keeps the raster workers to two arenas. Elsewhere this does nothing.
/// </summary>
public static class NativeHeap
{
    const int M_ARENA_MAX = -8;
    const int M_MMAP_THRESHOLD = -3;

    /// <summary>Blocks at least this big get mappings of their own, handed back to the system when freed.</summary>
    public const int MapThresholdBytes = 256 << 10;
    static bool unavailable = !OperatingSystem.IsLinux();

    [StructLayout(LayoutKind.Sequential)]
    struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int Mallopt(int param, int value);

    [DllImport("libc", EntryPoint = "mallinfo2")]
    static extern MallInfo2 MallInfo();

    /// <summary>Call before the worker threads start.</summary>
    public static void LimitArenas() => Call(() => Mallopt(M_ARENA_MAX, 2) & Mallopt(M_MMAP_THRESHOLD, MapThresholdBytes));

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    /// <summary>
    /// Hands the C heap's free pages back to the system (the driver's small textures and buffers of a level left
    /// behind leave holes the heap would otherwise keep). A few milliseconds: call it when a scene has just loaded.
    /// </summary>
    public static void Trim() => Call(() => MallocTrim(0));

    /// <summary>Bytes the C heap has handed out (its own mappings included) and bytes it holds free; zeros where unknown.</summary>
    public static (long used, long free) Usage()
    {
        long used = 0, free = 0;
        Call(() =>
        {
            var info = MallInfo();
            used = (long)(info.uordblks + info.hblkhd);
            free = (long)info.fordblks;
            return 0;
        });
        return (used, free);
    }

    static void Call(Func<int> call)
    {
        if (unavailable) return;
        // musl and other C libraries have no such calls
        try { call(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; }
    }
}
