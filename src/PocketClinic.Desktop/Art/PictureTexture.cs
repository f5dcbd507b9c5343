using Raylib_cs;

namespace PocketClinic.Desktop.Art;

/// <summary>Straight-alpha pixels to a Raylib texture sampled the way sprites are drawn.</summary>
public static class PictureTexture
{
    static void SetSampling(Texture2D texture)
    {
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        // Repeat (Raylib's default) would bleed the opposite edge into the border under bilinear filtering.
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
    }

    /// <summary>A texture of the pixels, filtered and clamped (needs the window's GL context).</summary>
    public static unsafe Texture2D Upload(RgbaImage image)
    {
        Texture2D texture;
        fixed (byte* p = image.Pixels)
        {
            var raylibImage = new Raylib_cs.Image
            {
                Data = p,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(raylibImage);
        }
        if (texture.Id != 0) SetSampling(texture);
        return texture;
    }
}
