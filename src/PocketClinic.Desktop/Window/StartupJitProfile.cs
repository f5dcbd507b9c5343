using System.Runtime;

namespace PocketClinic.Desktop.Window;

/// <summary>
/// The methods a run had to compile at run time (generic collections over our own structs and other
/// assemblies' types, which ahead-of-time code cannot hold) are written to the data folder when it ends; the
/// next start compiles them on a spare core before the main thread needs them, instead of on the first frame.
/// </summary>
public static class StartupJitProfile
{
    public const string FileName = "startup.jitprofile";

    /// <summary>Uses and refreshes the profile in <paramref name="dataFolder"/>; a missing, stale or unreadable one costs nothing.</summary>
    public static void Start(string dataFolder)
    {
        ProfileOptimization.SetProfileRoot(dataFolder);
        ProfileOptimization.StartProfile(FileName);
    }
}
