using System.Runtime.InteropServices;

namespace PocketClinic.Desktop.Window;

/// <summary>
/// glibc keeps freed memory (pictures decoded, textures let go) for reuse, and gives every thread that
/// allocates its own arena; on Linux the window limits the arenas and hands freed memory back now and then.
/// Elsewhere these do nothing.
/// </summary>
public static class NativeHeap
{
    const int M_ARENA_MAX = -8;
    static bool unavailable = !OperatingSystem.IsLinux();

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int Mallopt(int param, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    /// <summary>Call before the worker threads start.</summary>
    public static void LimitArenas() => Call(() => Mallopt(M_ARENA_MAX, 2));

    public static void Trim() => Call(() => MallocTrim(0));

    static void Call(Func<int> call)
    {
        if (unavailable) return;
        // musl and other C libraries have no such calls
        try { call(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; }
    }
}
