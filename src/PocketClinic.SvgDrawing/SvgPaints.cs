/*
 * Turns the text of a fill or stroke property into a Skia paint that the renderer draws with and
 * then disposes. Make handles plain colours itself and sends url(#id) references to Gradient,
 * which looks the element up in the id table shared with the renderer and puts a shader on the
 * paint. Gradient reads attributes and stops through Inherited, which follows href links, and
 * Stops turns stop elements into offsets and colours. The bounds of the shape matter to gradients
 * alone, and the viewport serves for percentages in user units. Calls leave nothing behind in the
 * object.
 */
using SkiaSharp;

namespace PocketClinic.SvgDrawing;

/// <summary>Fill and stroke paints: a colour, or a linear or radial gradient referenced by url(#id).</summary>
internal sealed class SvgPaints
{
    readonly IReadOnlyDictionary<string, SvgNode> ids;
    readonly SKSize viewport;

    public SvgPaints(IReadOnlyDictionary<string, SvgNode> ids, SKSize viewport)
    {
        this.ids = ids;
        this.viewport = viewport;
    }

    /// <summary>
    /// A paint for <paramref name="value"/> (a fill or stroke property) at <paramref name="opacity"/>, for a shape of
    /// <paramref name="bounds"/>; null when nothing is to be painted.
    /// </summary>
    public SKPaint? Make(string value, float opacity, SvgStyle style, SKRect bounds)
    {
        // Zero opacity counts as nothing to paint, so the caller can skip drawing. A paint that is
        // returned belongs to the caller, who must dispose it; the failing paths below dispose it
        // here.
        if (value == "none" || opacity <= 0) return null;
        var paint = new SKPaint { IsAntialias = true };
        if (SvgStyle.Reference(value) is string id)
        {
            if (ids.TryGetValue(id, out var server) && Gradient(server, bounds, paint))
            {
                // With a shader set, Skia takes the colour from the shader and only the alpha from
                // the paint, so black is arbitrary and the opacity scales the whole gradient.
                paint.Color = SKColors.Black.WithAlpha(ToByte(opacity));
                return paint;
            }
            // a missing or unusable server: the fallback colour after the url, else nothing
            var fallback = value[(value.IndexOf(')') + 1)..].Trim();
            // For "url(#g) red" the text after the bracket is "red", which is used when g is
            // missing or Gradient returns false.
            if (fallback.Length == 0 || fallback == "none" || !Colour(fallback, style, out var fb))
            {
                paint.Dispose();
                return null;
            }
            paint.Color = fb.WithAlpha(ToByte(fb.Alpha / 255f * opacity));
            return paint;
        }
        if (!Colour(value, style, out var color))
        {
            paint.Dispose();
            return null; // an unreadable paint draws nothing, as in browsers
        }
        // The colour's own alpha and the opacity multiply: alpha 128 at opacity 0.5 gives 64.
        paint.Color = color.WithAlpha(ToByte(color.Alpha / 255f * opacity));
        return paint;
    }

    static bool Colour(string value, SvgStyle style, out SKColor color)
    {
        if (value == "currentColor") value = style.Color;
        return SvgColors.TryParse(value, out color);
    }

    static byte ToByte(float fraction) => (byte)Math.Clamp(MathF.Round(fraction * 255f), 0, 255);

    /// <summary>
    /// True means the paint now has a shader; false means it was left untouched, so Make can still
    /// use the fallback colour.
    /// </summary>
    bool Gradient(SvgNode server, SKRect bounds, SKPaint paint)
    {
        bool linear = server.Name == "linearGradient";
        if (!linear && server.Name != "radialGradient") return false;
        string? Attr(string name) => Inherited(server, name, n => n[name]);

        // Stops are inherited as a whole: the first gradient along the href chain with at least
        // one stop child supplies them all, never a mix of two gradients.
        var stops = Inherited(server, "", n => n.Children.Exists(c => c.Name == "stop") ? n : null) is SvgNode withStops
            ? Stops(withStops)
            : new List<(float, SKColor)>();
        if (stops.Count == 0) return false;
        if (stops.Count == 1)
        {
            paint.Shader = SKShader.CreateColor(stops[0].Item2);
            return true;
        }

        bool boxUnits = Attr("gradientUnits") != "userSpaceOnUse";
        // A flat box, such as that of a horizontal line, cannot be scaled to, so the gradient is
        // refused and Make turns to the fallback.
        if (boxUnits && !(bounds.Width > 0 && bounds.Height > 0)) return false;
        // In box units a point goes through gradientTransform first, then is scaled and moved onto
        // the shape: x 0.5 on a box at left 10 with width 200 lands at 110. Swapping the order
        // would apply the transform in user units.
        var local = SvgTransforms.Parse(Attr("gradientTransform")) ?? SKMatrix.Identity;
        if (boxUnits)
            local = SKMatrix.CreateTranslation(bounds.Left, bounds.Top)
                .PreConcat(SKMatrix.CreateScale(bounds.Width, bounds.Height)).PreConcat(local);
        // in box units a length is a fraction of the box (0.5 or 50%); in user units percentages are of the view box
        float Along(string name, float fallback, float percentOf) =>
            SvgNumbers.Length(Attr(name), boxUnits ? 1 : percentOf) ?? fallback;
        float w = boxUnits ? 1 : viewport.Width, h = boxUnits ? 1 : viewport.Height;
        // Radius percentages are of this normalised diagonal: a 300 by 400 viewport gives about
        // 353.6.
        float diagonal = boxUnits ? 1 : MathF.Sqrt((w * w + h * h) / 2);

        var colors = new SKColor[stops.Count];
        var offsets = new float[stops.Count];
        for (int i = 0; i < stops.Count; i++) (offsets[i], colors[i]) = stops[i];
        var mode = Attr("spreadMethod") switch
        {
            "reflect" => SKShaderTileMode.Mirror,
            "repeat" => SKShaderTileMode.Repeat,
            _ => SKShaderTileMode.Clamp,
        };
        if (linear)
        {
            var start = new SKPoint(Along("x1", 0, w), Along("y1", 0, h));
            // By default the line runs from the left edge to the right edge along the top, a
            // horizontal gradient.
            var end = new SKPoint(Along("x2", w, w), Along("y2", 0, h));
            paint.Shader = SKShader.CreateLinearGradient(start, end, colors, offsets, mode, local);
            return true;
        }
        float cx = Along("cx", w / 2, w), cy = Along("cy", h / 2, h), r = Along("r", diagonal / 2, diagonal);
        float fx = Along("fx", cx, w), fy = Along("fy", cy, h);
        // No usable radius paints everything in the last stop's colour; the negated test catches
        // NaN too.
        if (!(r > 0))
        {
            paint.Shader = SKShader.CreateColor(colors[^1]);
            return true;
        }
        // A focal point away from the centre needs the two-circle shader, running from radius 0 at
        // the focus to r at the centre.
        paint.Shader = fx == cx && fy == cy
            ? SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, colors, offsets, mode, local)
            : SKShader.CreateTwoPointConicalGradient(new SKPoint(fx, fy), 0, new SKPoint(cx, cy), r, colors, offsets, mode, local);
        return true;
    }

    // a gradient takes what it does not say itself from the gradient its href names
    T? Inherited<T>(SvgNode server, string name, Func<SvgNode, T?> read) where T : class
    {
        // Remembering visited gradients ends the walk when hrefs form a loop.
        var seen = new HashSet<SvgNode>();
        for (var node = server; node != null && seen.Add(node);)
        {
            if (read(node) is T found) return found;
            var href = node["href"];
            node = href != null && href.StartsWith('#') && ids.TryGetValue(href[1..], out var next) ? next : null;
        }
        return null;
    }

    static List<(float, SKColor)> Stops(SvgNode gradient)
    {
        var stops = new List<(float, SKColor)>();
        float last = 0;
        foreach (var stop in gradient.Children)
        {
            if (stop.Name != "stop") continue;
            var style = SvgStyle.Initial.For(stop);
            string? Prop(string name) => StopProperty(stop, name);
            // Offsets must not decrease, so a stop at 0.3 after one at 0.5 is moved to 0.5, giving
            // a hard edge.
            float offset = Math.Max(last, SvgNumbers.Fraction(stop["offset"], 0));
            last = offset;
            var colorText = Prop("stop-color") ?? "black";
            if (colorText == "currentColor") colorText = style.Color;
            if (!SvgColors.TryParse(colorText, out var color)) color = SKColors.Black;
            float alpha = color.Alpha / 255f * SvgNumbers.Fraction(Prop("stop-opacity"), 1);
            stops.Add((offset, color.WithAlpha(ToByte(alpha))));
        }
        return stops;
    }

    // stop-color and stop-opacity from the attribute or the style declarations
    static string? StopProperty(SvgNode stop, string name)
    {
        // A declaration in the style attribute wins over the attribute of the same name.
        if (stop["style"] is string declarations)
            foreach (var declaration in declarations.Split(';'))
            {
                int colon = declaration.IndexOf(':');
                if (colon > 0 && declaration[..colon].Trim() == name) return declaration[(colon + 1)..].Trim();
            }
        return stop[name];
    }
}
