namespace PocketClinic.Desktop.Fonts;

/// <summary>Finds the system sans-serif: through fontconfig on Linux, through Skia elsewhere and where fontconfig finds none.</summary>
public static class SystemFontLookup
{
    /// <summary>
    /// The font, or null and why not. <paramref name="detour"/> says why fontconfig's answer was not used when
    /// Skia was asked in its place on Linux.
    /// </summary>
    public static SystemFontFace? Find(bool bold, out string problem, out string? detour, string fontconfigLibrary = FontconfigLookup.Library)
    {
        detour = null;
        if (OperatingSystem.IsLinux())
        {
            var face = FontconfigLookup.Find(bold, out string fontconfigProblem, fontconfigLibrary);
            if (face != null) { problem = ""; return face; }
            detour = $"fontconfig: {fontconfigProblem}; asked Skia instead";
        }
        return SkiaFontLookup.Find(bold, out problem);
    }
}
