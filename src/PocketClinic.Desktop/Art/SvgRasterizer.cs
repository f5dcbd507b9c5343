using SkiaSharp;
using Svg.Skia;

namespace PocketClinic.Desktop.Art;

/// <summary>Straight-alpha RGBA8 pixels, row by row from the top.</summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "image size must be positive");
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public (byte r, byte g, byte b, byte a) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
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
    public static RgbaImage Rasterize(ReadOnlySpan<byte> svg, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "raster size must be positive");
        // The picture belongs to the SKSvg and is freed with it.
        using var skSvg = new SKSvg();
        var picture = Load(skSvg, svg);
        var bounds = picture.CullRect;
        if (!(bounds.Width > 0 && bounds.Height > 0) || !float.IsFinite(bounds.Width) || !float.IsFinite(bounds.Height))
            throw new SvgRasterException("the picture has no size (width, height or viewBox)");

        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(width / bounds.Width, height / bounds.Height);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        var pixels = PixelBuffers.Rent(width * height * 4);
        bitmap.GetPixelSpan().CopyTo(pixels);
        Unpremultiply(pixels);
        BleedEdges(pixels, width, height);
        return new RgbaImage(width, height, pixels);
    }

    static SKPicture Load(SKSvg skSvg, ReadOnlySpan<byte> svg)
    {
        if (svg.IsEmpty) throw new SvgRasterException("the file is empty");
        try
        {
            using var stream = new MemoryStream(svg.ToArray(), writable: false);
            var picture = skSvg.Load(stream);
            if (picture == null) throw new SvgRasterException("not a readable SVG");
            return picture;
        }
        catch (SvgRasterException) { throw; }
        catch (Exception e)
        {
            throw new SvgRasterException("not a readable SVG: " + e.Message, e);
        }
    }

    /// <summary>Premultiplied to straight alpha, in place (RGBA order).</summary>
    public static void Unpremultiply(byte[] rgba)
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
    static void BleedEdges(byte[] rgba, int width, int height)
    {
        var source = PixelBuffers.Rent(rgba.Length);
        rgba.CopyTo(source, 0);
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
        PixelBuffers.Return(source);
    }

    /// <summary>PNG bytes of a straight-alpha image.</summary>
    public static byte[] EncodePng(RgbaImage image)
    {
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var data = SKData.CreateCopy(image.Pixels);
        using var skImage = SKImage.FromPixels(info, data, info.RowBytes)
            ?? throw new InvalidOperationException("could not wrap the pixels for encoding");
        using var png = skImage.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException("PNG encoding failed");
        return png.ToArray();
    }

    /// <summary>Straight-alpha pixels of a PNG, or null when the bytes are not a readable PNG.</summary>
    public static RgbaImage? DecodePng(byte[] png) => DecodePng(new MemoryStream(png, writable: false));

    /// <summary>Straight-alpha pixels of a PNG read from a stream, or null when it is not a readable PNG.</summary>
    public static RgbaImage? DecodePng(Stream png)
    {
        try
        {
            using var codec = SKCodec.Create(png);
            if (codec == null) return null;
            var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            if (info.Width <= 0 || info.Height <= 0) return null;
            var pixels = PixelBuffers.Rent(info.BytesSize);
            unsafe
            {
                fixed (byte* p = pixels)
                {
                    var result = codec.GetPixels(info, (IntPtr)p);
                    if (result != SKCodecResult.Success && result != SKCodecResult.IncompleteInput) return null;
                }
            }
            return new RgbaImage(info.Width, info.Height, pixels);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>Magenta and black checks: impossible to miss on screen.</summary>
    public static RgbaImage Placeholder(int width, int height)
    {
        var pixels = new byte[width * height * 4];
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
        return new RgbaImage(width, height, pixels);
    }
}
