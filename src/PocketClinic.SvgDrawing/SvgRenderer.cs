/*
 * Draws a tree of SVG nodes by walking it recursively on one canvas. The caller asks Size for the
 * picture's dimensions, scales the canvas to suit, then calls the static Draw, which builds a
 * renderer, indexes the ids of the whole tree and maps the view box onto that size. The instance
 * Draw then handles one element at a time: it resolves the style, applies transform and clip, and
 * passes on to DrawShape, DrawText, DrawUse or DrawChildren. Indexing comes before drawing so that
 * an element can refer to one that appears later. Canvas state is undone per element, and useDepth
 * is the one field that changes while drawing.
 */
using SkiaSharp;

namespace PocketClinic.SvgDrawing;

/// <summary>
/// Draws a read SVG document on a Skia canvas: groups and nested uses, the basic shapes and paths, fills and
/// strokes with colours and gradients, opacity, clip paths, Gaussian blur filters and single-line text. What it
/// does not know (masks, patterns, markers, other filter primitives) it leaves out, as a viewer without them would.
/// </summary>
internal sealed class SvgRenderer
{
    // a use that refers back to itself, however indirectly, stops here
    const int MaxUseDepth = 16;

    readonly SKCanvas canvas;
    readonly Dictionary<string, SvgNode> ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Size of the root's view box in user units, the base for percentages at every depth of the
    /// tree.
    /// </summary>
    readonly SKSize viewport;
    readonly SvgPaints paints;
    /// <summary>
    /// How many use elements are being drawn at the moment, one inside another.
    /// </summary>
    int useDepth;

    SvgRenderer(SKCanvas canvas, SvgNode root, SKSize viewport)
    {
        this.canvas = canvas;
        this.viewport = viewport;
        CollectIds(root);
        paints = new SvgPaints(ids, viewport);
    }

    /// <summary>The picture's size (from width and height, else the view box); null when it has none.</summary>
    public static SKSize? Size(SvgNode root)
    {
        var box = ViewBox(root);
        // Percentages are read against 0 here, so width="100%" becomes 0, fails the tests below
        // and counts as absent.
        float? w = SvgNumbers.Length(root["width"]), h = SvgNumbers.Length(root["height"]);
        if (w is > 0 && h is > 0) return new SKSize(w.Value, h.Value);
        if (box is not SKRect b) return null;
        // The missing side follows the view box's proportions: width 200 with a 100 by 50 box
        // gives a height of 100.
        if (w is > 0) return new SKSize(w.Value, w.Value * b.Height / b.Width);
        if (h is > 0) return new SKSize(h.Value * b.Width / b.Height, h.Value);
        return b.Size;
    }

    /// <summary>Draws <paramref name="root"/> into the rectangle (0, 0, <paramref name="size"/>) of the canvas.</summary>
    public static void Draw(SKCanvas canvas, SvgNode root, SKSize size)
    {
        // Without a view box the size stands in for it, and the transform below comes out as the
        // identity.
        var box = ViewBox(root) ?? SKRect.Create(size);
        var renderer = new SvgRenderer(canvas, root, box.Size);
        canvas.Save();
        // The clip is set before the view box transform, while coordinates still match size; with
        // "slice" the content is larger than this rectangle.
        canvas.ClipRect(SKRect.Create(size), antialias: true);
        canvas.Concat(ViewBoxTransform(box, size, root["preserveAspectRatio"]));
        renderer.DrawChildren(root, SvgStyle.Initial.For(root));
        canvas.Restore();
    }

    static SKRect? ViewBox(SvgNode node)
    {
        var v = SvgNumbers.List(node["viewBox"]);
        // Width and height must be positive because Size and ViewBoxTransform divide by them.
        return v is { Length: 4 } && v[2] > 0 && v[3] > 0 ? SKRect.Create(v[0], v[1], v[2], v[3]) : null;
    }

    /// <summary>
    /// Fits the box into size. A 100 by 50 box in 200 by 200 has scales 2 and 4: the default takes
    /// 2 and leaves 100 spare in height, so content moves down 50; "slice" takes 4, making the
    /// spare width -200, and shifts content left 100 to crop both sides equally.
    /// </summary>
    static SKMatrix ViewBoxTransform(SKRect box, SKSize size, string? aspect)
    {
        float sx = size.Width / box.Width, sy = size.Height / box.Height;
        var words = (aspect ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var align = words.Length > 0 ? words[0] : "xMidYMid";
        if (align != "none")
        {
            float s = words.Length > 1 && words[1] == "slice" ? Math.Max(sx, sy) : Math.Min(sx, sy);
            sx = sy = s;
        }
        float tx = -box.Left * sx, ty = -box.Top * sy;
        float spareX = size.Width - box.Width * sx, spareY = size.Height - box.Height * sy;
        if (align.Contains("xMid", StringComparison.Ordinal)) tx += spareX / 2;
        else if (align.Contains("xMax", StringComparison.Ordinal)) tx += spareX;
        if (align.Contains("YMid", StringComparison.Ordinal)) ty += spareY / 2;
        else if (align.Contains("YMax", StringComparison.Ordinal)) ty += spareY;
        return new SKMatrix(sx, 0, tx, 0, sy, ty, 0, 0, 1);
    }

    void CollectIds(SvgNode node)
    {
        // When an id occurs twice, the first element in document order keeps it.
        if (node["id"] is string id) ids.TryAdd(id, node);
        foreach (var child in node.Children) CollectIds(child);
    }

    void DrawChildren(SvgNode node, SvgStyle style)
    {
        foreach (var child in node.Children) Draw(child, style);
    }

    /// <summary>
    /// Draws one element with whatever it contains. Names not listed here are skipped with their
    /// children, which can still be reached by reference through ids.
    /// </summary>
    void Draw(SvgNode node, SvgStyle parent)
    {
        bool group = node.Name is "g" or "svg" or "a" or "switch";
        bool shape = SvgShapes.IsShape(node.Name);
        if (!group && !shape && node.Name is not ("use" or "text")) return; // defs, gradients, clip paths, metadata...
        var style = parent.For(node);
        if (!style.Displayed) return;
        if (SvgTransforms.Parse(node["transform"]) is not SKMatrix transform) return; // an unreadable transform hides it

        // Remembering the count lets the finally block undo the transform, clip and a layer opened
        // by BeginLayer in one call, on early returns too.
        int saved = canvas.Save();
        canvas.Concat(transform);
        if (node.Name == "svg")
            canvas.Translate(SvgNumbers.Length(node["x"], viewport.Width) ?? 0, SvgNumbers.Length(node["y"], viewport.Height) ?? 0);
        SKPath? outline = shape ? SvgShapes.Outline(node, viewport) : null;
        try
        {
            if (shape && outline == null) return;
            // The clip comes after the element's transform, so it lies in the element's own
            // coordinates, and before any layer, so a blur is cut by it as well.
            if (!Clip(style, outline)) return;
            var blur = Blur(style.Filter);
            if (outline != null)
            {
                DrawShape(outline, style, blur);
                return;
            }
            // A layer makes overlapping children fade as one picture instead of showing through
            // each other. Shapes have returned by now, since DrawShape handles their opacity
            // itself.
            if (style.Opacity < 1 || blur != null) BeginLayer(style.Opacity, blur, null);
            if (group) DrawChildren(node, style);
            else if (node.Name == "text") DrawText(node, style);
            else DrawUse(node, style);
        }
        finally
        {
            outline?.Dispose();
            canvas.RestoreToCount(saved);
        }
    }

    void DrawUse(SvgNode node, SvgStyle style)
    {
        var href = node["href"];
        if (href == null || !href.StartsWith('#') || !ids.TryGetValue(href[1..], out var target) || useDepth >= MaxUseDepth) return;
        // This shift is undone by the restore in Draw, which is the caller.
        canvas.Translate(SvgNumbers.Length(node["x"], viewport.Width) ?? 0, SvgNumbers.Length(node["y"], viewport.Height) ?? 0);
        useDepth++;
        try
        {
            // Draw skips symbol elements, so that a symbol shows only when used; its children are
            // therefore drawn from here.
            if (target.Name == "symbol") DrawChildren(target, style.For(target));
            else Draw(target, style);
        }
        finally
        {
            useDepth--;
        }
    }

    /// <summary>
    /// A shape's opacity goes into its one paint when it has only a fill or only a stroke (the same pixels as a
    /// layer, without one); a shape with both, or blurred, is drawn through a layer of just its bounds.
    /// </summary>
    void DrawShape(SKPath outline, SvgStyle style, (float, float)? blur)
    {
        // Visibility is tested where something is painted and not in Draw, so a visible child of a
        // hidden group still appears.
        if (!style.Visible) return;
        outline.FillType = style.FillEvenOdd ? SKPathFillType.EvenOdd : SKPathFillType.Winding;
        var bounds = outline.TightBounds;
        bool painted(string paint) => paint != "none";
        // With both fill and stroke at opacity 0.5 and no layer, the fill would show through the
        // inner half of the stroke.
        bool layered = blur != null || (style.Opacity < 1 && painted(style.Fill) && painted(style.Stroke));
        // Opacity goes either into the paints or into the layer; in both, 0.5 would end up as
        // 0.25.
        float fold = layered ? 1 : style.Opacity;
        using var fill = paints.Make(style.Fill, style.FillOpacity * fold, style, bounds);
        using var stroke = StrokePaint(style, bounds, fold);
        if (fill == null && stroke == null) return;
        if (layered)
        {
            // The layer must hold all that is painted outside the outline. A mitre tip reaches at
            // most half the stroke width times the limit (width 4, limit 4: 8 units), and 1.5
            // covers the corners of square caps at about 1.41 half widths. A blur adds three
            // deviations, beyond which it is hardly visible, and the extra 1 leaves room for
            // smoothed edges.
            float reach = stroke == null ? 0 : stroke.StrokeWidth / 2 * Math.Max(style.MiterLimit, 1.5f);
            if (blur is (float sx, float sy)) reach += 3 * Math.Max(sx, sy);
            var area = bounds;
            area.Inflate(reach + 1, reach + 1);
            BeginLayer(style.Opacity, blur, area);
        }
        if (fill != null) canvas.DrawPath(outline, fill);
        if (stroke != null) canvas.DrawPath(outline, stroke);
    }

    /// <summary>
    /// Opacity is what DrawShape folds into the paint; text leaves it at 1 because Draw has already
    /// put it in a layer. The caller disposes the result.
    /// </summary>
    SKPaint? StrokePaint(SvgStyle style, SKRect bounds, float opacity = 1)
    {
        float diagonal = MathF.Sqrt((viewport.Width * viewport.Width + viewport.Height * viewport.Height) / 2);
        // A percentage width is of the viewport's normalised diagonal; an unreadable width becomes
        // 1, while zero or less means no stroke.
        float width = SvgNumbers.Length(style.StrokeWidth, diagonal) ?? 1;
        if (!(width > 0)) return null;
        var paint = paints.Make(style.Stroke, style.StrokeOpacity * opacity, style, bounds);
        if (paint == null) return null;
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = width;
        paint.StrokeMiter = style.MiterLimit;
        paint.StrokeCap = style.LineCap switch
        {
            "round" => SKStrokeCap.Round,
            "square" => SKStrokeCap.Square,
            _ => SKStrokeCap.Butt,
        };
        paint.StrokeJoin = style.LineJoin switch
        {
            "round" => SKStrokeJoin.Round,
            "bevel" => SKStrokeJoin.Bevel,
            _ => SKStrokeJoin.Miter,
        };
        if (Dashes(style.DashArray) is float[] dashes)
            paint.PathEffect = SKPathEffect.CreateDash(dashes, SvgNumbers.Length(style.DashOffset) ?? 0);
        return paint;
    }

    // an odd list is repeated to make it even; a negative entry or all zeros means a solid line
    static float[]? Dashes(string? text)
    {
        if (text == null || text == "none") return null;
        var list = SvgNumbers.List(text);
        if (list == null || list.Length == 0 || Array.Exists(list, v => v < 0) || Array.TrueForAll(list, v => v == 0)) return null;
        // Skia needs on and off lengths in pairs: "5,3,2" becomes 5,3,2,5,3,2.
        return list.Length % 2 == 0 ? list : [.. list, .. list];
    }

    /// <summary>Clips to the referenced clip path; false when the element is clipped away entirely.</summary>
    bool Clip(SvgStyle style, SKPath? outline)
    {
        if (style.ClipPath == null || style.ClipPath == "none") return true;
        if (SvgStyle.Reference(style.ClipPath) is not string id || !ids.TryGetValue(id, out var clip) || clip.Name != "clipPath")
            return true; // a reference to nothing is ignored
        SKPath? area = null;
        var own = SvgTransforms.Parse(clip["transform"]) ?? SKMatrix.Identity;
        if (clip["clipPathUnits"] == "objectBoundingBox")
        {
            var b = outline?.TightBounds ?? SKRect.Empty;
            if (!(b.Width > 0 && b.Height > 0)) return false;
            // Maps the clip's 0 to 1 coordinates onto the shape's box, after the clip path's own
            // transform.
            own = SKMatrix.CreateTranslation(b.Left, b.Top).PreConcat(SKMatrix.CreateScale(b.Width, b.Height)).PreConcat(own);
        }
        var clipStyle = SvgStyle.Initial.For(clip);
        foreach (var child in clip.Children)
        {
            // Children that are not basic shapes or paths add nothing to the clip.
            if (!SvgShapes.IsShape(child.Name)) continue;
            var childStyle = clipStyle.For(child);
            if (!childStyle.Displayed || SvgTransforms.Parse(child["transform"]) is not SKMatrix t) continue;
            using var part = SvgShapes.Outline(child, viewport);
            if (part == null) continue;
            part.FillType = child["clip-rule"] == "evenodd" ? SKPathFillType.EvenOdd : SKPathFillType.Winding;
            part.Transform(t);
            if (area == null)
            {
                // A copy is needed because part is disposed at the end of this round.
                area = new SKPath(part);
                continue;
            }
            // The clip is the union of its shapes, each with its own fill rule. If Skia cannot
            // merge one, that shape is left out and the area so far is kept.
            var merged = area.Op(part, SKPathOp.Union);
            if (merged == null) continue;
            area.Dispose();
            area = merged;
        }
        // A clip path that exists but yields no shape hides the element, unlike a reference to
        // nothing.
        if (area == null) return false;
        using (area)
        {
            area.Transform(own);
            if (area.IsEmpty) return false;
            canvas.ClipPath(area, SKClipOperation.Intersect, antialias: true);
        }
        return true;
    }

    /// <summary>Draws what follows through a layer at <paramref name="opacity"/>, blurred if asked.</summary>
    void BeginLayer(float opacity, (float, float)? blur, SKRect? bounds)
    {
        // Skia applies this paint when the layer is restored, which happens in the finally block
        // of Draw, so there is no matching restore here.
        using var layer = new SKPaint();
        if (opacity < 1) layer.Color = SKColors.Black.WithAlpha((byte)Math.Round(opacity * 255));
        if (blur is (float sx, float sy)) layer.ImageFilter = SKImageFilter.CreateBlur(sx, sy);
        if (bounds is SKRect area) canvas.SaveLayer(area, layer);
        else canvas.SaveLayer(layer);
    }

    (float, float)? Blur(string? filter)
    {
        // Gives the deviations across and down from the filter's first feGaussianBlur; one number
        // serves both directions. Null means no blur, also for a negative value or two zeros,
        // which spares a needless layer.
        if (SvgStyle.Reference(filter) is not string id || !ids.TryGetValue(id, out var node) || node.Name != "filter") return null;
        foreach (var primitive in node.Children)
        {
            if (primitive.Name != "feGaussianBlur") continue;
            var deviation = SvgNumbers.List(primitive["stdDeviation"]);
            if (deviation is not { Length: 1 or 2 }) return null;
            float sx = deviation[0], sy = deviation.Length == 2 ? deviation[1] : deviation[0];
            return sx >= 0 && sy >= 0 && (sx > 0 || sy > 0) ? (sx, sy) : null;
        }
        return null;
    }

    void DrawText(SvgNode node, SvgStyle style)
    {
        if (!style.Visible) return;
        // Runs of white space, line breaks included, become one space and the ends are trimmed.
        var text = string.Join(' ', node.Text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        if (text.Length == 0) return;
        float diagonal = MathF.Sqrt((viewport.Width * viewport.Width + viewport.Height * viewport.Height) / 2);
        float size = SvgNumbers.Length(style.FontSize, diagonal) ?? 16;
        if (!(size > 0)) return;
        using var typeface = SKTypeface.FromFamilyName(FirstFamily(style.FontFamily), new SKFontStyle(
            (SKFontStyleWeight)Weight(style.FontWeight), SKFontStyleWidth.Normal,
            style.FontStyle is "italic" or "oblique" ? SKFontStyleSlant.Italic : SKFontStyleSlant.Upright));
        using var font = new SKFont(typeface, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        float x = FirstNumber(node["x"], viewport.Width), y = FirstNumber(node["y"], viewport.Height);
        float width = font.MeasureText(text);
        var align = style.TextAnchor switch { "middle" => SKTextAlign.Center, "end" => SKTextAlign.Right, _ => SKTextAlign.Left };
        // DrawText aligns by itself; left only places the box. With x 100, width 40 and "middle"
        // the box spans 80 to 120.
        float left = x - align switch { SKTextAlign.Center => width / 2, SKTextAlign.Right => width, _ => 0 };
        // An estimate, one font size high above the baseline y, used for gradients in box units.
        var box = new SKRect(left, y - size, left + width, y);
        using (var fill = paints.Make(style.Fill, style.FillOpacity, style, box))
            if (fill != null) canvas.DrawText(text, x, y, align, font, fill);
        using var stroke = StrokePaint(style, box);
        if (stroke != null) canvas.DrawText(text, x, y, align, font, stroke);
    }

    /// <summary>
    /// Takes the first entry of a position list, so "10 20" gives 10; absent or unreadable gives 0.
    /// </summary>
    static float FirstNumber(string? list, float percentOf)
    {
        if (list == null) return 0;
        var values = list.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
        return values.Length > 0 ? SvgNumbers.Length(values[0], percentOf) ?? 0 : 0;
    }

    /// <summary>
    /// Picks the first name without its quotes: "'My Font', serif" gives My Font.
    /// </summary>
    static string FirstFamily(string families)
    {
        var first = families.Split(',')[0].Trim().Trim('"', '\'');
        return first.Length > 0 ? first : "sans-serif";
    }

    /// <summary>
    /// The relative words map to fixed weights whatever the parent has, and numbers outside 1 to
    /// 1000 fall back to 400.
    /// </summary>
    static int Weight(string weight) => weight switch
    {
        "bold" or "bolder" => 700,
        "lighter" => 300,
        _ => int.TryParse(weight, out var w) && w is >= 1 and <= 1000 ? w : 400,
    };
}
