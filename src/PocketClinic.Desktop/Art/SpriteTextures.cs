using PocketClinic.Engine;
using Raylib_cs;

namespace PocketClinic.Desktop.Art;

/// <summary>
/// Sprite pictures as Raylib textures, rasterised from SVG at the drawn size (snapped to <see cref="ArtBuckets"/>)
/// and kept in memory and in the disk cache. Needs a window (GL context) for uploads.
/// </summary>
public sealed class SpriteTextures : PocketClinic.Desktop.Drawing.ISpriteTextures
{
    readonly SpriteArt art;
    readonly Dictionary<(string path, int w, int h), Texture2D> textures = new();

    public SpriteTextures(string contentRoot, string cacheDir, Action<string> logError)
    {
        art = new SpriteArt(contentRoot, cacheDir, logError);
    }

    /// <summary>The window-free loader underneath (counts rasterisations and disk hits).</summary>
    public SpriteArt Art => art;

    public int TextureCount => textures.Count;

    /// <summary>The sprite's texture for drawing at about pixelWidth × pixelHeight (any positive sizes; they are snapped up).</summary>
    public Texture2D Get(Sprite sprite, int pixelWidth, int pixelHeight) => Get(sprite.path, pixelWidth, pixelHeight);

    public Texture2D Get(string contentPath, int pixelWidth, int pixelHeight)
    {
        int w = ArtBuckets.Snap(pixelWidth);
        int h = ArtBuckets.Snap(pixelHeight);
        var key = (contentPath, w, h);
        if (textures.TryGetValue(key, out var texture)) return texture;
        texture = Upload(art.Load(contentPath, w, h, out _));
        textures[key] = texture;
        return texture;
    }

    /// <summary>Loads ahead of the first frame that needs them (e.g. behind a loading screen).</summary>
    public void Preload(IEnumerable<(Sprite sprite, int pixelWidth, int pixelHeight)> items)
    {
        foreach (var (sprite, w, h) in items) Get(sprite, w, h);
    }

    public void Unload()
    {
        foreach (var texture in textures.Values)
            if (texture.Id != 0) Raylib.UnloadTexture(texture);
        textures.Clear();
    }

    static unsafe Texture2D Upload(RgbaImage image)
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
        if (texture.Id != 0)
        {
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            // Repeat (Raylib's default) would bleed the opposite edge into the border under bilinear filtering.
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        }
        return texture;
    }
}
