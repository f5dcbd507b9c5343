using SkiaSharp;
using Svg.Skia;

namespace PocketClinic.SvgDrawing;

/// <summary>
/// Draws SVG files into pixels and encodes pixels as PNG. The game loads this assembly at run time, on a warm art
/// cache into a load context of its own that it lets go when it has nothing to draw; so only runtime types cross
/// these methods, and nothing here keeps state between calls.
/// </summary>
public static class SvgPainter
{
    /// <summary>
    /// Draws the SVG stretched to <paramref name="fullWidth"/> × <paramref name="fullHeight"/>, shifted left and up
    /// by (<paramref name="partX"/>, <paramref name="partY"/>), into <paramref name="outWidth"/> ×
    /// <paramref name="outHeight"/> premultiplied RGBA8 pixels at <paramref name="pixels"/>. Returns null when drawn,
    /// or why the file could not be drawn.
    /// </summary>
    public static unsafe string? Paint(ReadOnlySpan<byte> svg, int fullWidth, int fullHeight, int partX, int partY,
        nint pixels, int outWidth, int outHeight)
    {
        if (svg.IsEmpty) return "the file is empty";
        // The picture belongs to the SKSvg and is freed with it.
        using var skSvg = new SKSvg();
        SKPicture? picture;
        try
        {
            fixed (byte* source = svg)
            {
                using var stream = new UnmanagedMemoryStream(source, svg.Length);
                picture = skSvg.Load(stream);
            }
        }
        catch (Exception e)
        {
            return "not a readable SVG: " + e.Message;
        }
        if (picture == null) return "not a readable SVG";
        var bounds = picture.CullRect;
        if (!(bounds.Width > 0 && bounds.Height > 0) || !float.IsFinite(bounds.Width) || !float.IsFinite(bounds.Height))
            return "the picture has no size (width, height or viewBox)";

        var info = new SKImageInfo(outWidth, outHeight, SKColorType.Rgba8888, SKAlphaType.Premul);
        // Skia draws straight into the caller's memory: no bitmap of its own to copy from
        using var surface = SKSurface.Create(info, pixels, info.RowBytes);
        if (surface == null) return "could not make a drawing surface of that size";
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        if (partX != 0 || partY != 0) canvas.Translate(-partX, -partY);
        canvas.Scale(fullWidth / bounds.Width, fullHeight / bounds.Height);
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();
        return null;
    }

    /// <summary>PNG bytes of <paramref name="width"/> × <paramref name="height"/> straight-alpha RGBA8 pixels.</summary>
    public static byte[] EncodePng(nint pixels, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var pixmap = new SKPixmap(info, pixels, info.RowBytes);
        using var png = pixmap.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException("PNG encoding failed");
        return png.ToArray();
    }
}
