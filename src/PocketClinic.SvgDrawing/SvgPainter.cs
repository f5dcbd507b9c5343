using System.Text;
using SkiaSharp;

namespace PocketClinic.SvgDrawing;

/// <summary>
/// Draws SVG files into pixels and encodes pixels as PNG. Nothing here keeps state between calls. The game first
/// calls it for the first picture it has to make from SVG, so a run on a warm art cache never loads this assembly,
/// nor Skia under it.
/// </summary>
public static class SvgPainter
{
    /// <summary>
    /// Draws the SVG stretched to <paramref name="fullWidth"/> × <paramref name="fullHeight"/>, shifted left and up
    /// by (<paramref name="partX"/>, <paramref name="partY"/>), into <paramref name="outWidth"/> ×
    /// <paramref name="outHeight"/> premultiplied RGBA8 pixels at <paramref name="pixels"/>. Returns null when drawn,
    /// or why the file could not be drawn.
    /// </summary>
    public static string? Paint(ReadOnlySpan<byte> svg, int fullWidth, int fullHeight, int partX, int partY,
        nint pixels, int outWidth, int outHeight)
    {
        if (svg.IsEmpty) return "the file is empty";
        SvgNode root;
        try
        {
            root = SvgMarkupReader.Read(Text(svg));
        }
        catch (FormatException e)
        {
            return "not a readable SVG: " + e.Message;
        }
        if (root.Name != "svg") return $"not an SVG: the first element is <{root.Name}>, not <svg>";
        if (SvgRenderer.Size(root) is not SKSize size || !float.IsFinite(size.Width) || !float.IsFinite(size.Height))
            return "the picture has no size (width, height or viewBox)";

        var info = new SKImageInfo(outWidth, outHeight, SKColorType.Rgba8888, SKAlphaType.Premul);
        // Skia draws straight into the caller's memory: no bitmap of its own to copy from
        using var surface = SKSurface.Create(info, pixels, info.RowBytes);
        if (surface == null) return "could not make a drawing surface of that size";
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        if (partX != 0 || partY != 0) canvas.Translate(-partX, -partY);
        canvas.Scale(fullWidth / size.Width, fullHeight / size.Height);
        SvgRenderer.Draw(canvas, root, size);
        canvas.Flush();
        return null;
    }

    // UTF-8 unless a byte order mark says UTF-16
    static string Text(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 2 && bytes[0] == 0xFF && bytes[1] == 0xFE) return Encoding.Unicode.GetString(bytes[2..]);
        if (bytes.Length >= 2 && bytes[0] == 0xFE && bytes[1] == 0xFF) return Encoding.BigEndianUnicode.GetString(bytes[2..]);
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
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
