using System.Globalization;
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Desktop.Art;

/// <summary>
/// <c>levels check</c>: every interface label must read against what is drawn behind it. The label's
/// glyph area is sampled over the images drawn before it (their pictures rasterised as the game draws
/// them), and the contrast of its colour with each backdrop point is measured as WCAG does it. Text
/// drawn under 24 px on a 540 × 960 screen needs 4.5:1, larger text 3:1. A label with a solid outline
/// reads by its outline, so the fill may instead contrast with that. Where nothing opaque lies behind a
/// label (a popup over whatever screen is below), a white and a pale blue screen are tried.
/// </summary>
public sealed class TextContrastRule : ContentRule
{
    /// <summary>Canvas font size below which text is small: 24 px at 540 × 960 is 48 on the 1080 × 1920 canvas.</summary>
    public const float SmallFontSize = 48f;
    public const double SmallTextRatio = 4.5;
    public const double LargeTextRatio = 3.0;
    /// <summary>Outline width (canvas pixels) from which the outline carries the letters' shape.</summary>
    public const float OutlineCarries = 3f;

    readonly Dictionary<(string, int, int), RgbaImage?> pictures = new();

    public override void Check(ContentCheck check)
    {
        if (!Runtime.HasCurrent || !Runtime.Current.HasAssets) return;
        var root = Runtime.Current.Assets.ContentRoot;
        for (int r = 0; r < check.Roots.Count; r++)
        {
            SizeCanvases(check.Roots[r]);
            var drawn = new List<Image>();
            Walk(check.Roots[r], drawn, check, root);
        }
    }

    // as built, a canvas has no size; on screen it is the reference canvas, and what is stretched in it follows
    static void SizeCanvases(SceneObject o)
    {
        if (o.GetComponent<Canvas>() != null && o.transform is RectTransform rt && o.parent?.transform is not RectTransform)
        {
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = Canvas.ReferenceSize;
        }
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) SizeCanvases(kids[i]);
    }

    // draw order: an object, then its children in order; inactive objects wait for their own turn on screen
    void Walk(SceneObject o, List<Image> drawn, ContentCheck check, string root)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Image img && img.enabled && o.transform is RectTransform) drawn.Add(img);
            else if (comps[i] is Text t && t.enabled && o.transform is RectTransform) Measure(t, drawn, check, root);
        }
        int mark = drawn.Count;
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            Walk(kids[i], drawn, check, root);
            // a switched-off sibling's pictures are not behind the next sibling's text
            if (!kids[i].activeSelf) drawn.RemoveRange(mark, drawn.Count - mark);
            mark = drawn.Count;
        }
    }

    void Measure(Text t, List<Image> behind, ContentCheck check, string root)
    {
        var label = t.text;
        if (string.IsNullOrWhiteSpace(label) || t.color.a <= 0.05f) return;
        // a label with nothing of its own file behind it stands on a world picture (a gauge's read-out) or on
        // whatever screen opens it; neither can be judged here
        if (behind.Count == 0) return;
        var rt = (RectTransform)t.transform;
        var rect = rt.rect;
        if (rect.width <= 0 || rect.height <= 0) return;

        // where the letters are: a rough glyph box from the text length, placed by the alignment
        float charW = t.fontSize * (t.bold ? 0.6f : 0.55f);
        float oneLine = label.Length * charW;
        int lines = Math.Max(1, (int)MathF.Ceiling(oneLine / rect.width));
        float w = MathF.Min(rect.width, oneLine), h = MathF.Min(rect.height, lines * t.fontSize * 1.15f);
        var name = t.alignment.ToString();
        float x0 = name.EndsWith("Left", StringComparison.Ordinal) ? rect.x : name.EndsWith("Right", StringComparison.Ordinal) ? rect.x + rect.width - w : rect.x + (rect.width - w) / 2;
        float y0 = name.StartsWith("Upper", StringComparison.Ordinal) ? rect.y + rect.height - h : name.StartsWith("Lower", StringComparison.Ordinal) ? rect.y : rect.y + (rect.height - h) / 2;

        var lossy = rt.lossyScale;
        // folded away as built (a ribbon that unfolds in play): judged at its unfolded size
        float sy = MathF.Abs(lossy.Y) < 1e-4f ? MathF.Abs(lossy.X) : MathF.Abs(lossy.Y);
        if (sy < 1e-4f) return;
        float scale = sy / MathF.Max(1e-6f, MathF.Abs(RootOf(t.gameObject).transform.lossyScale.Y));
        float size = t.fontSize * scale;
        double needed = size < SmallFontSize ? SmallTextRatio : LargeTextRatio;
        bool outlined = t.outlineWidth * scale >= OutlineCarries && t.outlineColor.a >= 0.9f;

        var ratios = new List<double>();
        const int nx = 9, ny = 3;
        for (int yi = 0; yi < ny; yi++)
            for (int xi = 0; xi < nx; xi++)
            {
                var local = new Vector3(x0 + w * (xi + 0.5f) / nx, y0 + h * (yi + 0.5f) / ny, 0f);
                var world = rt.TransformPoint(local);
                foreach (var baseColour in Bases)
                {
                    var bg = Backdrop(world, behind, baseColour, root);
                    var fg = Over(t.color, bg);
                    double ratio = Contrast(fg, bg);
                    if (outlined) ratio = Math.Max(ratio, Contrast(Over(t.color, t.outlineColor), t.outlineColor));
                    ratios.Add(ratio);
                }
            }
        ratios.Sort();
        // the worst tenth: a label's edge may graze the rim of a neighbour, its body may not
        double worst = ratios[ratios.Count / 10];
        if (worst + 1e-9 < needed)
        {
            var ci = CultureInfo.InvariantCulture;
            check.Report(t, "color", string.Format(ci,
                "\"{0}\" ({1:0} px at 540x960) has contrast {2:0.00}:1 with what is behind it; it needs {3:0.0}:1 " +
                "(darken the backdrop, change the text colour, or give it an outline of {4:0} px or more)",
                Short(label), size / 2, worst, needed, OutlineCarries));
        }
    }

    // the screens a popup opens over are light: the menu's sky and the treatment rooms' pastel walls
    static readonly Color[] Bases = { Color.white, new(0.66f, 0.85f, 0.92f, 1f) };

    static SceneObject RootOf(SceneObject o)
    {
        while (o.parent != null) o = o.parent;
        return o;
    }

    static string Short(string s) => s.Length <= 40 ? s : s[..37] + "...";

    Color Backdrop(Vector3 world, List<Image> behind, Color baseColour, string root)
    {
        var c = baseColour;
        for (int i = 0; i < behind.Count; i++)
        {
            var img = behind[i];
            var rt = (RectTransform)img.transform;
            var r = rt.rect;
            float u, v;
            {
                var local = rt.InverseTransformPoint(world);
                if (r.width <= 0 || r.height <= 0 || !float.IsFinite(local.X) || !float.IsFinite(local.Y)) continue;
                u = (local.X - r.x) / r.width;
                v = (local.Y - r.y) / r.height;
                if (u < 0 || u > 1 || v < 0 || v > 1) continue;
            }
            if (img.fillEnabled && img.fillAmount <= 0f) continue;
            var top = img.color;
            if (img.sprite != null && !img.sprite.isPlaceholder)
            {
                var px = Pixel(img.sprite, r, u, v, root);
                if (px == null) continue;
                var p = px.Value;
                top = new Color(top.r * p.r, top.g * p.g, top.b * p.b, top.a * p.a);
            }
            c = Over(top, c);
        }
        return c;
    }

    Color? Pixel(Sprite sprite, Rect r, float u, float v, string root)
    {
        int w = Math.Clamp((int)MathF.Round(r.width / 2), 4, 600);
        int h = Math.Clamp((int)MathF.Round(r.height / 2), 4, 600);
        var key = (sprite.path, w, h);
        if (!pictures.TryGetValue(key, out var image))
        {
            var file = Path.Combine(root, sprite.path.EndsWith(".svg", StringComparison.Ordinal) ? sprite.path : sprite.path + ".svg");
            try { image = SvgRasterizer.Rasterize(File.ReadAllBytes(file), w, h); }
            catch (Exception ex) when (ex is IOException or SvgRasterException or UnauthorizedAccessException) { image = null; }
            pictures[key] = image;
        }
        if (image == null) return null;
        int x = Math.Clamp((int)(u * image.Width), 0, image.Width - 1);
        int y = Math.Clamp((int)((1 - v) * image.Height), 0, image.Height - 1);
        var (pr, pg, pb, pa) = image.At(x, y);
        // straight alpha, as the rasteriser hands it back
        return new Color(pr / 255f, pg / 255f, pb / 255f, pa / 255f);
    }

    static Color Over(Color top, Color under) => new(
        top.r * top.a + under.r * (1 - top.a),
        top.g * top.a + under.g * (1 - top.a),
        top.b * top.a + under.b * (1 - top.a),
        1f);

    /// <summary>The WCAG contrast ratio of two opaque colours, 1 to 21.</summary>
    public static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    static double Luminance(Color c) => 0.2126 * Lin(c.r) + 0.7152 * Lin(c.g) + 0.0722 * Lin(c.b);

    static double Lin(float s) => s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
}
