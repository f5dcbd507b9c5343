/*
 * Thin adapters that let the drawer use the SVG texture store and the game font through its own
 * interfaces, passing each call straight on and keeping no state beyond the wrapped object.
 */
using System.Numerics;
using PocketClinic.Desktop.Art;
using PocketClinic.Desktop.Fonts;
using PocketClinic.Engine;
using Raylib_cs;

namespace PocketClinic.Desktop.Drawing;

/// <summary>The SVG art pipeline as the drawer's texture source.</summary>
public sealed class SvgSpriteTextures : ISpriteTextures
{
    /// <summary>
    /// Only Get is forwarded. Calls through ISpriteTextures to Prefetch, GetPart or PrefetchPart
    /// use the interface's defaults: prefetching does nothing, and GetPart returns the whole
    /// picture.
    /// </summary>
    public SvgSpriteTextures(SpriteTextures textures) => Inner = textures;
    public SpriteTextures Inner { get; }
    public Texture2D Get(Sprite sprite, int pixelWidth, int pixelHeight) => Inner.Get(sprite, pixelWidth, pixelHeight);
}

/// <summary>The game font as the drawer's text painter.</summary>
public sealed class GameFontPainter : ITextPainter
{
    public GameFontPainter(GameFont font) => Font = font;
    public GameFont Font { get; }
    public Vector2 Measure(string text, float size) => Font.Measure(text, size);
    public void WrapLines(string text, float size, float maxWidth, List<string> into) => Font.WrapLines(text, size, maxWidth, into);
    public void Draw(string text, Vector2 topLeft, float size, Raylib_cs.Color tint) => Font.Draw(text, topLeft, size, tint);
    public float LineHeight(float size) => Font.LineHeight(size);
}
