namespace PocketClinic.Engine;

/// <summary>Where the save file and preferences live on this machine.</summary>
public static class DataFolders
{
    public const string AppFolderName = "PocketClinic";

    /// <summary>
    /// The per-user data folder plus "PocketClinic", created if missing. An override (from --data-dir)
    /// wins. When no per-user folder can be found or made, a folder beside the program is used and
    /// the log says so.
    /// </summary>
    public static string Resolve(string? overrideDir, Action<string>? log = null) =>
        Resolve(overrideDir, log, Environment.GetEnvironmentVariable, OperatingSystem.IsWindows(), OperatingSystem.IsMacOS(),
            AppContext.BaseDirectory);

    // The environment and OS are passed in so every branch can be tested on one machine.
    internal static string Resolve(string? overrideDir, Action<string>? log, Func<string, string?> env, bool isWindows,
        bool isMac, string programDir)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            var dir = Path.GetFullPath(overrideDir);
            Directory.CreateDirectory(dir);
            return dir;
        }

        var baseDir = PerUserBase(env, isWindows, isMac);
        if (baseDir != null)
        {
            var dir = Path.Combine(baseDir, AppFolderName);
            try
            {
                Directory.CreateDirectory(dir);
                return dir;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                log?.Invoke($"data folder '{dir}' cannot be created ({ex.Message}); using a folder beside the program");
            }
        }
        else
        {
            log?.Invoke("no per-user data folder (HOME is not set); using a folder beside the program");
        }

        var beside = Path.Combine(programDir, AppFolderName + "Data");
        Directory.CreateDirectory(beside);
        log?.Invoke($"data folder: {beside}");
        return beside;
    }

    static string? PerUserBase(Func<string, string?> env, bool isWindows, bool isMac)
    {
        if (isWindows)
        {
            var local = env("LOCALAPPDATA");
            if (IsUsable(local)) return local;
            var profile = env("USERPROFILE");
            return IsUsable(profile) ? Path.Combine(profile!, "AppData", "Local") : null;
        }
        var home = env("HOME");
        if (isMac) return IsUsable(home) ? Path.Combine(home!, "Library", "Application Support") : null;
        var xdg = env("XDG_DATA_HOME");
        // the XDG rules ignore a relative XDG_DATA_HOME
        if (IsUsable(xdg) && Path.IsPathRooted(xdg)) return xdg;
        return IsUsable(home) ? Path.Combine(home!, ".local", "share") : null;
    }

    static bool IsUsable(string? path) => !string.IsNullOrWhiteSpace(path);
}
