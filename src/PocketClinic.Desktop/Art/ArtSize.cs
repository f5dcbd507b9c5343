namespace PocketClinic.Desktop.Art;

/// <summary>A picture's full raster size and the part of it made (the whole picture by default).</summary>
public readonly record struct ArtSize(int Width, int Height, ArtRegion Part = default)
{
    public long ByteCount => Part.ByteCount(Width, Height);
}
