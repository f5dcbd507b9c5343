/*
 * Compares the system font found through fontconfig with the one Skia finds, by family, file bytes
 * and codepoints, with Skia's answer as the reference. A second theory names an unusable library
 * and expects SystemFontLookup to return Skia's font along with the reason for the detour. Where
 * the platform or fonts are lacking, the tests are skipped.
 */
using System.Runtime.InteropServices;
using PocketClinic.Desktop.Fonts;

namespace PocketClinic.Desktop.Tests;

public class SystemFontLookupTests
{
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Fontconfig_picks_the_file_and_characters_Skia_picks(bool bold)
    {
        Skip.IfNot(OperatingSystem.IsLinux() && NativeLibrary.TryLoad(FontconfigLookup.Library, out _), "no fontconfig here");
        var skia = SkiaFontLookup.Find(bold, out string skiaProblem);
        Assert.True(skia != null, skiaProblem);

        var fontconfig = FontconfigLookup.Find(bold, out string problem);

        Assert.True(fontconfig != null, problem);
        Assert.Equal(skia.Family, fontconfig.Family);
        Assert.True(skia.File.AsSpan().SequenceEqual(fontconfig.File), $"fontconfig picked another file of '{skia.Family}'");
        Assert.Equal(skia.Codepoints, fontconfig.Codepoints);
    }

    /// <summary>
    /// The two rows fail at different stages: the first library cannot be loaded, while the second
    /// is the C maths library, which loads but has no fontconfig functions.
    /// </summary>
    [SkippableTheory]
    [InlineData("libfontconfig-not-installed.so.1", "cannot load")]
    [InlineData("libm.so.6", "not a usable fontconfig")]
    public void Without_a_usable_fontconfig_Skia_finds_the_font_and_the_reason_is_kept(string library, string reason)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "fontconfig is asked on Linux only");
        var skia = SkiaFontLookup.Find(bold: false, out _);
        // Without Skia's font there is nothing to fall back to or compare with.
        Skip.If(skia == null, "Skia finds no system font here either");

        var face = SystemFontLookup.Find(bold: false, out string problem, out string? detour, fontconfigLibrary: library);

        Assert.True(face != null, problem);
        Assert.Equal(skia.Family, face.Family);
        Assert.Equal(skia.Codepoints, face.Codepoints);
        Assert.NotNull(detour);
        Assert.Contains(library, detour);
        Assert.Contains(reason, detour);
    }
}
