using System.Runtime.InteropServices;

namespace PocketClinic.Desktop.Window;

/// <summary>
/// glibc gives every thread that allocates its own arena, each keeping freed memory (decoded pictures) for
/// reuse; on Linux the window keeps the raster workers to two arenas. Elsewhere this does nothing.
/// </summary>
public static class NativeHeap
{
    const int M_ARENA_MAX = -8;
    static bool unavailable = !OperatingSystem.IsLinux();

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int Mallopt(int param, int value);

    /// <summary>Call before the worker threads start.</summary>
    public static void LimitArenas() => Call(() => Mallopt(M_ARENA_MAX, 2));

    static void Call(Func<int> call)
    {
        if (unavailable) return;
        // musl and other C libraries have no such calls
        try { call(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; }
    }
}
