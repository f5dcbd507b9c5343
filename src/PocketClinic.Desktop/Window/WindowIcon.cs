using PocketClinic.Desktop.Art;
using Raylib_cs;

namespace PocketClinic.Desktop.Window;

/// <summary>The title bar and task switcher show the game's badge, rasterised from its SVG like any sprite.</summary>
public static class WindowIcon
{
    public const string SpritePath = "sprites/menu/logo";
    const int Size = 64;

    public static unsafe void Apply(SpriteArt art)
    {
        var picture = art.Load(SpritePath, Size, Size, out bool placeholder);
        if (placeholder) return; // a checkerboard icon is worse than the desktop's default
        fixed (byte* p = picture.Pixels)
        {
            // GLFW copies the pixels, so the managed buffer only has to live for this call
            Raylib.SetWindowIcon(new Image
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
