using System.Runtime.InteropServices;

namespace PocketClinic.Desktop.Art;

/// <summary>
/// Straight-alpha RGBA8 pixels, row by row from the top, in native memory: pictures are megabytes, and outside the
/// collected heap one goes back to the system the moment it is disposed (once uploaded) instead of waiting in the
/// large-object heap for a full collection. Disposing twice is harmless; one never disposed is freed by its finalizer.
/// </summary>
public sealed unsafe class RgbaImage : IDisposable
{
    nint data;
    // pixels Raylib allocated (a decoded picture taken over as it is) go back through Raylib's allocator
    readonly bool fromRaylib;

    /// <summary>An image of undefined contents, to be filled.</summary>
    public RgbaImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "image size must be positive");
        if ((long)width * height * 4 > int.MaxValue) throw new ArgumentOutOfRangeException(nameof(width), "image too large");
        Width = width;
        Height = height;
        ByteCount = width * height * 4;
        data = (nint)NativeMemory.Alloc((nuint)ByteCount);
    }

    RgbaImage(void* raylibPixels, int width, int height)
    {
        Width = width;
        Height = height;
        ByteCount = width * height * 4;
        data = (nint)raylibPixels;
        fromRaylib = true;
    }

    /// <summary>
    /// Takes over the RGBA8 pixels of an image Raylib made (its decoder's output), instead of copying them: a big
    /// picture's pixels are then in memory once, not twice, while it waits for its upload.
    /// </summary>
    public static RgbaImage TakeOver(void* raylibPixels, int width, int height)
    {
        if (raylibPixels == null) throw new ArgumentNullException(nameof(raylibPixels));
        if (width <= 0 || height <= 0 || (long)width * height * 4 > int.MaxValue) throw new ArgumentOutOfRangeException(nameof(width), "image size out of range");
        return new RgbaImage(raylibPixels, width, height);
    }

    /// <summary>An image holding a copy of <paramref name="pixels"/>.</summary>
    public RgbaImage(int width, int height, ReadOnlySpan<byte> pixels) : this(width, height)
    {
        if (pixels.Length != ByteCount)
        {
            Dispose();
            throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
        }
        pixels.CopyTo(Pixels);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Width × height × 4.</summary>
    public int ByteCount { get; }

    public Span<byte> Pixels
    {
        get
        {
            var p = data;
            ObjectDisposedException.ThrowIf(p == 0, this);
            return new Span<byte>((void*)p, ByteCount);
        }
    }

    public (byte r, byte g, byte b, byte a) At(int x, int y)
    {
        var pixels = Pixels;
        int i = (y * Width + x) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    Action? freed;

    /// <summary>Called once, on whichever thread frees the pixels (a finalizer's too): the raster workers count them.</summary>
    public void WhenFreed(Action callback)
    {
        if (Interlocked.CompareExchange(ref freed, callback, null) != null)
            throw new InvalidOperationException("the image already tells someone when it is freed");
        if (Volatile.Read(ref data) == 0 && Interlocked.Exchange(ref freed, null) is { } late) late();
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    ~RgbaImage() => Free();

    void Free()
    {
        var p = Interlocked.Exchange(ref data, 0);
        if (p == 0) return;
        if (fromRaylib) Raylib_cs.Raylib.MemFree((void*)p);
        else NativeMemory.Free((void*)p);
        Interlocked.Exchange(ref freed, null)?.Invoke();
    }
}

/// <summary>A picture file that could not be read as SVG.</summary>
public sealed class SvgRasterException : Exception
{
    public SvgRasterException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>SVG bytes to pixels and PNG bytes. No window needed.</summary>
public static class SvgRasterizer
{
    /// <summary>Draws the SVG stretched to width × height. Skia draws premultiplied; the result is converted to straight alpha.</summary>
    public static RgbaImage Rasterize(ReadOnlySpan<byte> svg, int width, int height) => Rasterize(svg, width, height, ArtRegion.Whole);

    /// <summary>
    /// Only <paramref name="part"/> of the SVG stretched to width × height: the same pixels as that region of the
    /// whole raster (a whole-pixel shift of the same drawing), apart from the anti-aliasing at the cut.
    /// </summary>
    public static RgbaImage Rasterize(ReadOnlySpan<byte> svg, int width, int height, ArtRegion part)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "raster size must be positive");
        if (!part.FitsIn(width, height)) throw new ArgumentOutOfRangeException(nameof(part), "the part lies outside the picture");
        int outWidth = part.PixelWidth(width), outHeight = part.PixelHeight(height);
        var image = new RgbaImage(outWidth, outHeight);
        try
        {
            unsafe
            {
                fixed (byte* p = image.Pixels)
                {
                    if (SvgDrawing.SvgPainter.Paint(svg, width, height, part.X, part.Y, (nint)p, outWidth, outHeight) is { } problem)
                        throw new SvgRasterException(problem);
                }
            }
        }
        catch
        {
            image.Dispose();
            throw;
        }
        Unpremultiply(image.Pixels);
        BleedEdges(image.Pixels, outWidth, outHeight);
        return image;
    }

    /// <summary>Premultiplied to straight alpha, in place (RGBA order).</summary>
    public static void Unpremultiply(Span<byte> rgba)
    {
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255) continue;
            if (a == 0) { rgba[i] = rgba[i + 1] = rgba[i + 2] = 0; continue; }
            rgba[i] = (byte)Math.Min(255, (rgba[i] * 255 + a / 2) / a);
            rgba[i + 1] = (byte)Math.Min(255, (rgba[i + 1] * 255 + a / 2) / a);
            rgba[i + 2] = (byte)Math.Min(255, (rgba[i + 2] * 255 + a / 2) / a);
        }
    }

    /// <summary>
    /// Gives fully transparent pixels next to visible ones the neighbours' colour (alpha stays 0), so bilinear
    /// filtering of straight-alpha textures does not draw dark fringes round shapes.
    /// </summary>
    static void BleedEdges(Span<byte> rgba, int width, int height)
    {
        // in place: only transparent pixels change, only in colour, and only visible ones are read
        var source = rgba;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                if (source[i + 3] != 0) continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (int dy = -1; dy <= 1; dy++)
                {
                    int yy = y + dy;
                    if (yy < 0 || yy >= height) continue;
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int xx = x + dx;
                        if (xx < 0 || xx >= width || (dx == 0 && dy == 0)) continue;
                        int j = (yy * width + xx) * 4;
                        if (source[j + 3] == 0) continue;
                        r += source[j]; g += source[j + 1]; b += source[j + 2]; n++;
                    }
                }
                if (n == 0) continue;
                rgba[i] = (byte)(r / n); rgba[i + 1] = (byte)(g / n); rgba[i + 2] = (byte)(b / n);
            }
        }
    }

    /// <summary>PNG bytes of a straight-alpha image.</summary>
    public static unsafe byte[] EncodePng(RgbaImage image)
    {
        fixed (byte* p = image.Pixels) return SvgDrawing.SvgPainter.EncodePng((nint)p, image.Width, image.Height);
    }

    /// <summary>Magenta and black checks: impossible to miss on screen.</summary>
    public static RgbaImage Placeholder(int width, int height)
    {
        var image = new RgbaImage(width, height);
        var pixels = image.Pixels;
        int cell = Math.Max(1, Math.Min(width, height) / 4);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                bool magenta = ((x / cell) + (y / cell)) % 2 == 0;
                pixels[i] = magenta ? (byte)255 : (byte)0;
                pixels[i + 1] = 0;
                pixels[i + 2] = magenta ? (byte)255 : (byte)0;
                pixels[i + 3] = 255;
            }
        }
        return image;
    }
}
