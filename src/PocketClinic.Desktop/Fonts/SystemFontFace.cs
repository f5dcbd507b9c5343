namespace PocketClinic.Desktop.Fonts;

/// <summary>The system font picked for the atlas: its family, the bytes of its file and the code points to rasterise.</summary>
public sealed record SystemFontFace(string Family, byte[] File, int[] Codepoints);
