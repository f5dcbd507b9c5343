using System.Reflection;

namespace PocketClinic.Desktop.Window;

/// <summary>The program's name and version, as the title bar, --version and the published build show them.</summary>
public static class AppInfo
{
    public const string Name = "Pocket Clinic";

    /// <summary>The version set in the project file (without the source revision the SDK may append).</summary>
    public static string Version { get; } = ReadVersion();

    public static string WindowTitle => $"{Name} {Version}";

    static string ReadVersion()
    {
        var informational = typeof(AppInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(informational)) return typeof(AppInfo).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? informational[..plus] : informational;
    }
}
