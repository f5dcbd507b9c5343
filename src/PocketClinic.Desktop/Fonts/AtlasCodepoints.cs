namespace PocketClinic.Desktop.Fonts;

/// <summary>Which characters go into the font's atlas: all of ASCII, and Latin-1 and a few more where the font has them.</summary>
public static class AtlasCodepoints
{
    // Beyond ASCII and Latin-1: what the game's texts use (dashes, quotes, ellipsis, bullets, stars, ticks).
    static readonly int[] Extras =
    {
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192,
        0x2605, 0x2606, 0x2665, 0x266A, 0x2713, 0x2714, 0x2716,
    };

    /// <summary>ASCII 32..126 always, the rest only when the font has it.</summary>
    public static int[] Choose(Func<int, bool> fontHas)
    {
        var codepoints = new List<int>(256);
        for (int c = 32; c <= 126; c++) codepoints.Add(c);
        for (int c = 160; c <= 255; c++) if (fontHas(c)) codepoints.Add(c);
        foreach (int c in Extras) if (fontHas(c)) codepoints.Add(c);
        return codepoints.ToArray();
    }
}
