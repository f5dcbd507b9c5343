using PocketClinic.Desktop.Art;
using Raylib_cs;

namespace PocketClinic.Desktop.Window;

/// <summary>The title bar and task switcher show the game's badge, rasterised from its SVG like any sprite.</summary>
public static class WindowIcon
{
    public const string SpritePath = "sprites/menu/logo";
    const int Size = 64;

    /// <summary>Rasterises the badge on a worker, with a loader of its own so the drawing's loader is not shared.</summary>
    public static Task<RgbaImage?> PrepareAsync(string contentRoot, string cacheDir, Action<string> logError) => Task.Run(() =>
    {
        var picture = new SpriteArt(contentRoot, cacheDir, logError).Load(SpritePath, Size, Size, out bool placeholder);
        return placeholder ? null : picture; // a checkerboard icon is worse than the desktop's default
    });

    /// <summary>Sets the icon once it is ready; true when there is nothing more to wait for.</summary>
    public static bool TryApply(Task<RgbaImage?> prepared)
    {
        if (!prepared.IsCompleted) return false;
        if (prepared.IsCompletedSuccessfully && prepared.Result is RgbaImage picture)
        {
            Apply(picture);
            picture.Dispose();
        }
        return true;
    }

    static unsafe void Apply(RgbaImage picture)
    {
        fixed (byte* p = picture.Pixels)
        {
            // GLFW copies the pixels, so the picture only has to live for this call
            Raylib.SetWindowIcon(new Raylib_cs.Image
            {
                Data = p,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }
}
