using System.Numerics;
using PocketClinic.Desktop.Art;
using PocketClinic.Engine;
using Raylib_cs;

namespace PocketClinic.Desktop.Drawing;

/// <summary>Textures for sprites at the size they are drawn.</summary>
public interface ISpriteTextures
{
    Texture2D Get(Sprite sprite, int pixelWidth, int pixelHeight);

    /// <summary>The sprite will likely be drawn at about this size soon: make it ready without waiting for it.</summary>
    void Prefetch(Sprite sprite, int pixelWidth, int pixelHeight) { }

    /// <summary>
    /// A part of the sprite's picture drawn at fullWidth × fullHeight, for a sprite much bigger than the window:
    /// the texture and the region of the picture (0..1) it holds. By default the whole picture.
    /// </summary>
    Texture2D GetPart(Sprite sprite, int fullWidth, int fullHeight, ArtRegion part, in UvRect view, in UvRect keep, out UvRect holds)
    {
        holds = UvRect.Full;
        return Get(sprite, fullWidth, fullHeight);
    }

    /// <summary>The part will likely be drawn soon: make it ready without waiting for it.</summary>
    void PrefetchPart(Sprite sprite, int fullWidth, int fullHeight, ArtRegion part) => Prefetch(sprite, fullWidth, fullHeight);
}

/// <summary>Measures, wraps and draws interface text (sizes in window units).</summary>
public interface ITextPainter
{
    Vector2 Measure(string text, float size);
    /// <summary>Fills <paramref name="into"/> with the wrapped lines; must not allocate when the same text is asked again.</summary>
    void WrapLines(string text, float size, float maxWidth, List<string> into);
    void Draw(string text, Vector2 topLeft, float size, Raylib_cs.Color tint);
    /// <summary>Height of one line at this size.</summary>
    float LineHeight(float size);
}

/// <summary>Draws every sprite as a white square (tinted by its colour): for benchmarks and when art is missing.</summary>
public sealed class PlainTextures : ISpriteTextures
{
    Texture2D white;
    bool made;

    public Texture2D Get(Sprite sprite, int pixelWidth, int pixelHeight)
    {
        if (!made)
        {
            var img = Raylib.GenImageColor(4, 4, Raylib_cs.Color.White);
            white = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            made = true;
        }
        return white;
    }

    public void Unload()
    {
        if (made) Raylib.UnloadTexture(white);
        made = false;
    }
}

/// <summary>Text through Raylib's built-in font; wrapping cached per (text, size, width).</summary>
public sealed class DefaultFontPainter : ITextPainter
{
    readonly Dictionary<(string, float, float), string[]> wrapCache = new();

    static float Spacing(float size) => MathF.Max(1f, size / 10f);

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, size, Spacing(size));

    public float LineHeight(float size) => size * 1.15f;

    public void Draw(string text, Vector2 topLeft, float size, Raylib_cs.Color tint) =>
        Raylib.DrawTextEx(Raylib.GetFontDefault(), text, topLeft, size, Spacing(size), tint);

    public void WrapLines(string text, float size, float maxWidth, List<string> into)
    {
        into.Clear();
        var key = (text, size, maxWidth);
        if (!wrapCache.TryGetValue(key, out var lines))
        {
            lines = TextWrap.Wrap(text, maxWidth, s => Measure(s, size).X).ToArray();
            if (wrapCache.Count > 512) wrapCache.Clear();
            wrapCache[key] = lines;
        }
        into.AddRange(lines);
    }
}

/// <summary>Greedy word wrap; explicit newlines break lines, a word wider than the line stands alone.</summary>
public static class TextWrap
{
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> width)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            var words = paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) { result.Add(""); continue; }
            var line = words[0];
            for (int i = 1; i < words.Length; i++)
            {
                var candidate = line + " " + words[i];
                if (width(candidate) <= maxWidth) line = candidate;
                else { result.Add(line); line = words[i]; }
            }
            result.Add(line);
        }
        return result;
    }
}
