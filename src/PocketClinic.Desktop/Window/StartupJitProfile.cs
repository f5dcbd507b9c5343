using System.Runtime;

namespace PocketClinic.Desktop.Window;

/// <summary>
/// The methods a start had to compile at run time (generic collections over our own structs and other
/// assemblies' types, which ahead-of-time code cannot hold) are written to the data folder once the first scene
/// has settled; the next start compiles them on a spare core before the main thread needs them, instead of on the
/// first frame. The runtime also loads every assembly the profile names: a start that made pictures from SVG (a
/// cold art cache) would make every later start load the SVG libraries for nothing, so its profile is not kept.
/// </summary>
public sealed class StartupJitProfile
{
    public const string FileName = "startup.jitprofile";

    readonly string path;
    readonly byte[]? before;
    bool finished;

    StartupJitProfile(string path, byte[]? before)
    {
        this.path = path;
        this.before = before;
    }

    /// <summary>Uses and starts refreshing the profile in <paramref name="dataFolder"/>; a missing, stale or unreadable one costs nothing.</summary>
    public static StartupJitProfile Start(string dataFolder)
    {
        string path = Path.Combine(dataFolder, FileName);
        byte[]? before = null;
        try { if (File.Exists(path)) before = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        ProfileOptimization.SetProfileRoot(dataFolder);
        ProfileOptimization.StartProfile(FileName);
        return new StartupJitProfile(path, before);
    }

    /// <summary>
    /// Stops recording (the runtime writes the profile). When this start made pictures from SVG the last profile is
    /// put back, or, when there was none that looked like one, the file goes. Only the first call does anything.
    /// </summary>
    public void Finish(bool madeFromSvg)
    {
        if (finished) return;
        finished = true;
        ProfileOptimization.StartProfile(null);
        if (!madeFromSvg) return;
        try
        {
            if (LooksLikeProfile(before)) File.WriteAllBytes(path, before!);
            else File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // the runtime's profile opens with its header record: id 1 in the top byte, the record's size below
    static bool LooksLikeProfile(byte[]? bytes) => bytes is { Length: >= 8 } && bytes[3] == 1 && bytes[0] >= 8;
}
