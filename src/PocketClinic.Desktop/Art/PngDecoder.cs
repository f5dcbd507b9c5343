using System.Runtime.InteropServices;
using Raylib_cs;

namespace PocketClinic.Desktop.Art;

/// <summary>
/// The art cache's PNG files back to straight-alpha pixels through Raylib's decoder (no window needed, any thread).
/// Reading a picture from the cache so needs none of the SVG libraries: a start with a warm cache never loads them,
/// and they load with the first picture that has to be drawn from its SVG.
/// </summary>
public static unsafe class PngDecoder
{
    static readonly byte[] FileType = ".png\0"u8.ToArray();

    /// <summary>The pixels of a PNG, or null when the bytes are not a readable PNG.</summary>
    public static RgbaImage? Decode(ReadOnlySpan<byte> png)
    {
        if (png.IsEmpty) return null;
        Image image;
        fixed (byte* type = FileType)
        fixed (byte* data = png)
            image = Raylib.LoadImageFromMemory((sbyte*)type, data, png.Length);
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Data == null) return null;
            // the decoder's pixels become the image's: nothing is copied, and Raylib no longer frees them
            var pixels = RgbaImage.TakeOver(image.Data, image.Width, image.Height);
            image.Data = null;
            return pixels;
        }
        finally
        {
            if (image.Data != null) Raylib.UnloadImage(image);
        }
    }

    /// <summary>The pixels of a PNG file, or null when it is missing, unreadable or not a readable PNG.</summary>
    public static RgbaImage? DecodeFile(string path)
    {
        if (!File.Exists(path)) return null; // the usual miss, without an exception
        void* buffer = null;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            long length = file.Length;
            if (length <= 0 || length > int.MaxValue) return null;
            // the file's bytes outside the collected heap: a big picture's PNG would otherwise wait in the
            // large-object heap for a full collection
            buffer = NativeMemory.Alloc((nuint)length);
            var bytes = new Span<byte>(buffer, (int)length);
            file.ReadExactly(bytes);
            return Decode(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        finally
        {
            if (buffer != null) NativeMemory.Free(buffer);
        }
    }
}
