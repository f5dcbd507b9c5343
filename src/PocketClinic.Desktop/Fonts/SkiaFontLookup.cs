using SkiaSharp;

namespace PocketClinic.Desktop.Fonts;

/// <summary>
/// Finds the system sans-serif through Skia's font manager (Windows, macOS, and Linux where fontconfig
/// finds nothing). Kept apart so that only this path loads SkiaSharp.
/// </summary>
public static class SkiaFontLookup
{
    public static SystemFontFace? Find(bool bold, out string problem)
    {
        problem = "";
        var style = bold ? SKFontStyle.Bold : SKFontStyle.Normal;
        using var typeface = SKFontManager.Default.MatchFamily("sans-serif", style) ?? SKTypeface.Default;
        if (typeface == null) { problem = "no system sans-serif font"; return null; }
        byte[] bytes;
        using (var stream = typeface.OpenStream(out int collectionIndex))
        {
            if (stream == null || stream.Length <= 0) { problem = $"cannot open the font file of '{typeface.FamilyName}'"; return null; }
            // Raylib reads the first face of a collection only.
            if (collectionIndex != 0) { problem = $"'{typeface.FamilyName}' is face {collectionIndex} of a collection"; return null; }
            using var data = SKData.Create(stream);
            if (data == null) { problem = $"cannot read the font file of '{typeface.FamilyName}'"; return null; }
            bytes = data.ToArray();
        }
        using var probe = new SKFont(typeface);
        return new SystemFontFace(typeface.FamilyName, bytes, AtlasCodepoints.Choose(c => probe.ContainsGlyph(c)));
    }
}
