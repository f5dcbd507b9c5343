using System.Numerics;
using Raylib_cs;

namespace PocketClinic.Desktop.Fonts;

/// <summary>
/// The game's text font: the system sans-serif loaded into a Raylib glyph atlas at a large base size and
/// scaled down when drawn. Falls back to Raylib's built-in font (with one log line) when none loads.
/// Needs a window (GL context).
/// </summary>
public sealed class GameFont : PocketClinic.Desktop.Drawing.ITextPainter
{
    public const int BaseSize = 64;
    /// <summary>Line advance as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    Font font;
    readonly bool owned;
    readonly Dictionary<int, int> glyphIndex = new();
    readonly float[] advance;
    readonly int fallbackGlyph;
    readonly TextWrapper wrapper;

    GameFont(Font font, bool owned, bool isFallback)
    {
        this.font = font;
        this.owned = owned;
        IsFallback = isFallback;
        advance = new float[font.GlyphCount];
        unsafe
        {
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                glyphIndex.TryAdd(g.Value, i);
                advance[i] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
            }
        }
        fallbackGlyph = glyphIndex.TryGetValue('?', out int q) ? q : 0;
        wrapper = new TextWrapper(MeasureWidth);
    }

    /// <summary>True when the system font could not be loaded and Raylib's small built-in font is used.</summary>
    public bool IsFallback { get; }

    /// <summary>The Raylib font (for callers that draw through Raylib directly).</summary>
    public Font RaylibFont => font;

    public static GameFont Load(Action<string> log, bool bold = false) => Finish(Prepare(bold), log);

    /// <summary>
    /// Starts the window-free half of loading on a worker: finding the system font and rasterising its glyphs
    /// into an atlas image. <see cref="Finish"/> uploads it once the window is open.
    /// </summary>
    public static Task<PreparedFont> PrepareAsync(bool bold = false) => Task.Run(() => Prepare(bold));

    /// <summary>The atlas uploaded as a texture (needs the window), or Raylib's built-in font with one log line.</summary>
    public static GameFont Finish(PreparedFont prepared, Action<string> log)
    {
        if (prepared.Detour != null) log($"font: {prepared.Detour}");
        string? problem = prepared.Problem;
        if (problem == null)
        {
            var font = prepared.Upload(out problem);
            if (font.HasValue) return new GameFont(font.Value, owned: true, isFallback: false);
        }
        log($"font: {problem}; using the built-in font");
        return new GameFont(Raylib.GetFontDefault(), owned: false, isFallback: true);
    }

    static PreparedFont Prepare(bool bold)
    {
        try { return PreparedFont.FromSystem(bold); }
        catch (Exception e) when (e is not OutOfMemoryException) { return PreparedFont.Failed(e.Message); }
    }

    /// <summary>The system sans-serif's glyphs and atlas image in native memory, not yet a texture.</summary>
    public sealed unsafe class PreparedFont
    {
        GlyphInfo* glyphs;
        Rectangle* recs;
        int glyphCount;
        Raylib_cs.Image atlas;
        string family = "";

        PreparedFont() { }

        public string? Problem { get; private set; }

        public static PreparedFont Failed(string problem) => new() { Problem = problem };

        /// <summary>How the font was found when fontconfig's answer was not used (see <see cref="SystemFontLookup"/>).</summary>
        public string? Detour { get; private set; }

        public static PreparedFont FromSystem(bool bold)
        {
            var face = SystemFontLookup.Find(bold, out string problem, out string? detour);
            var prepared = face == null ? Failed(problem) : FromFace(face);
            prepared.Detour = detour;
            return prepared;
        }

        static PreparedFont FromFace(SystemFontFace face)
        {
            byte[] bytes = face.File;
            var list = face.Codepoints;
            // What Raylib's LoadFontFromMemory does, minus the upload: glyphs, then one packed atlas image.
            var prepared = new PreparedFont { family = face.Family, glyphCount = list.Length };
            fixed (byte* file = bytes)
            fixed (int* cps = list)
                prepared.glyphs = Raylib.LoadFontData(file, bytes.Length, BaseSize, cps, list.Length, FontType.Default);
            if (prepared.glyphs == null) return Failed($"Raylib could not read '{face.Family}'");
            Rectangle* packed = null;
            prepared.atlas = Raylib.GenImageFontAtlas(prepared.glyphs, &packed, list.Length, BaseSize, GlyphPadding, 0);
            prepared.recs = packed;
            // drawing reads the atlas alone: the glyphs' own images (a Raylib-loaded font keeps copies cut from the
            // atlas, about 1.5 MB) are let go
            for (int i = 0; i < list.Length; i++)
            {
                Raylib.UnloadImage(prepared.glyphs[i].Image);
                prepared.glyphs[i].Image = default;
            }
            // A 64 px atlas drawn at 20..60 px: mipmaps keep small text smooth instead of shimmering.
            // Made here on the CPU: on a software GL the driver takes longer than the whole window start.
            fixed (Raylib_cs.Image* atlas = &prepared.atlas) Raylib.ImageMipmaps(atlas);
            return prepared;
        }

        /// <summary>Makes the texture and hands the glyph data to the font (which frees it on unload).</summary>
        public Font? Upload(out string? problem)
        {
            problem = null;
            var texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
            atlas = default;
            var font = new Font
            {
                BaseSize = BaseSize,
                GlyphCount = glyphCount,
                GlyphPadding = GlyphPadding,
                Texture = texture,
                Recs = recs,
                Glyphs = glyphs,
            };
            glyphs = null;
            recs = null;
            if (!Raylib.IsFontValid(font) || font.GlyphCount < 95 || font.Texture.Id == 0)
            {
                if (font.Texture.Id != 0) Raylib.UnloadFont(font);
                problem = $"Raylib could not load '{family}'";
                return null;
            }
            if (font.Texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, font.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            return font;
        }
    }

    // Raylib's padding round each glyph in the atlas
    const int GlyphPadding = 4;

    /// <summary>Extra space between letters: Raylib's built-in font is drawn with one pixel per 10 px of size.</summary>
    float Spacing(float size) => IsFallback ? size / 10f : 0f;

    public float LineHeight(float size) => size * LineSpacing;

    /// <summary>Width of one line (no line breaks) at a size in pixels.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        float scale = size / font.BaseSize;
        float width = 0f;
        int count = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Codepoint(text, ref i);
            if (cp == '\n' || cp == '\r') continue;
            width += advance[Glyph(cp)] * scale;
            count++;
        }
        if (count > 1) width += Spacing(size) * (count - 1);
        return width;
    }

    /// <summary>Width of the widest line and the height of all lines.</summary>
    public Vector2 Measure(string text, float size)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0f, 0f);
        float widest = 0f;
        int lines = 1, start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            widest = Math.Max(widest, MeasureWidth(text.AsSpan(start, i - start), size));
            if (i < text.Length) lines++;
            start = i + 1;
        }
        return new Vector2(widest, size + (lines - 1) * LineHeight(size));
    }

    public void Draw(string text, Vector2 topLeft, float size, Color tint)
    {
        if (string.IsNullOrEmpty(text) || tint.A == 0) return;
        float scale = size / font.BaseSize;
        float spacing = Spacing(size);
        var pen = topLeft;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Codepoint(text, ref i);
            if (cp == '\n') { pen.X = topLeft.X; pen.Y += LineHeight(size); continue; }
            if (cp == '\r') continue;
            int g = Glyph(cp);
            if (cp != ' ' && cp != '\t') Raylib.DrawTextCodepoint(font, glyphIndex.ContainsKey(cp) ? cp : '?', pen, size, tint);
            pen.X += advance[g] * scale + spacing;
        }
    }

    public void Draw(string text, Vector2 topLeft, float size, PocketClinic.Engine.Color tint) =>
        Draw(text, topLeft, size, ToRaylib(tint));

    public static Color ToRaylib(PocketClinic.Engine.Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.r * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.g * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.b * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.a * 255f), 0f, 255f));

    /// <summary>Word-wrapped lines of the text into the list; cached by text, size and width.</summary>
    public void WrapLines(string text, float size, float maxWidth, List<string> into) => wrapper.WrapLines(text, size, maxWidth, into);

    public void Unload()
    {
        if (owned && font.Texture.Id != 0) Raylib.UnloadFont(font);
        font = Raylib.GetFontDefault();
    }

    int Glyph(int cp) => glyphIndex.TryGetValue(cp, out int g) ? g : fallbackGlyph;

    static int Codepoint(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }
        return c;
    }

    static int Codepoint(string text, ref int i) => Codepoint(text.AsSpan(), ref i);
}
