using PocketClinic.Desktop.Drawing;
using PocketClinic.Engine;

namespace PocketClinic.Desktop.Window;

/// <summary>The window's art, text and sound for one runtime; made after the window opens.</summary>
public sealed class DesktopServices
{
    readonly PlainTextures? plain;

    DesktopServices(ISpriteTextures textures, ITextPainter text, PlainTextures? plain)
    {
        Textures = textures;
        Text = text;
        this.plain = plain;
    }

    public ISpriteTextures Textures { get; }
    public ITextPainter Text { get; }

    public static DesktopServices Create(Runtime runtime, string contentRoot, string dataFolder)
    {
        var plain = new PlainTextures();
        return new DesktopServices(plain, new DefaultFontPainter(), plain);
    }

    /// <summary>Per-frame upkeep (looping sounds).</summary>
    public void Update() { }

    public void Unload()
    {
        plain?.Unload();
    }
}
