namespace PocketClinic.Desktop.Art;

/// <summary>
/// A rectangle of a picture's raster, in pixels of the whole picture at its full size (x right, y down from the
/// top-left). The default is the whole picture: a picture drawn much bigger than the window is made only where
/// the window shows it, and such a part is kept, cached and budgeted as a picture of its own.
/// </summary>
public readonly record struct ArtRegion(int X, int Y, int Width, int Height)
{
    public static ArtRegion Whole => default;

    public bool IsWhole => Width <= 0 || Height <= 0;

    /// <summary>The raster's size: the part's, or the full size for the whole picture.</summary>
    public int PixelWidth(int fullWidth) => IsWhole ? fullWidth : Width;
    public int PixelHeight(int fullHeight) => IsWhole ? fullHeight : Height;

    /// <summary>Bytes of the raster's RGBA pixels.</summary>
    public long ByteCount(int fullWidth, int fullHeight) => (long)PixelWidth(fullWidth) * PixelHeight(fullHeight) * 4;

    /// <summary>Whether this is a part lying inside a picture of that full size (what a raster can be made of).</summary>
    public bool FitsIn(int fullWidth, int fullHeight) =>
        IsWhole || (X >= 0 && Y >= 0 && (long)X + Width <= fullWidth && (long)Y + Height <= fullHeight);

    /// <summary>The region as fractions of the picture (0..1, v down): where its texture goes on the sprite.</summary>
    public UvRect Uv(int fullWidth, int fullHeight) => IsWhole
        ? UvRect.Full
        : new UvRect((float)X / fullWidth, (float)Y / fullHeight, (float)(X + Width) / fullWidth, (float)(Y + Height) / fullHeight);
}

/// <summary>A rectangle in a picture's own 0..1 space (u right, v down from its top-left).</summary>
public readonly record struct UvRect(float U0, float V0, float U1, float V1)
{
    public static UvRect Full => new(0f, 0f, 1f, 1f);

    public bool IsEmpty => !(U1 > U0 && V1 > V0);

    public bool Contains(in UvRect other) =>
        other.U0 >= U0 && other.V0 >= V0 && other.U1 <= U1 && other.V1 <= V1;
}
