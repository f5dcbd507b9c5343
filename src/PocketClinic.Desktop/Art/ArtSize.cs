namespace PocketClinic.Desktop.Art;

/// <summary>A picture's full raster size and the part of it made (the whole picture by default).</summary>
public readonly record struct ArtSize(int Width, int Height, ArtRegion Part = default)
{
    public long ByteCount => Part.ByteCount(Width, Height);
}

/// <summary>What a picture asked of the art may be served by, when the disk cache lacks the size asked.</summary>
public enum SizeServing
{
    /// <summary>Only that size: made from SVG when it is not cached.</summary>
    AsAsked,

    /// <summary>A size the cache holds near it (<see cref="NearbySizes"/>), else made as asked.</summary>
    Nearby,

    /// <summary>
    /// Any size of the picture the cache holds, else made as asked: for pictures made ahead in case, which need not
    /// be made from SVG while the cache has the picture at all. What it gives is kept only as a picture of its own size.
    /// </summary>
    AnyCachedSize,
}
