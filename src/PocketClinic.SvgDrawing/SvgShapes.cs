/*
 * Builds the geometry of one SVG element from its attributes, leaving style and transform aside.
 * IsShape names the elements Outline has a case for; any other name falls through the switch and
 * yields an empty path, not null, so IsShape should be asked first. A length that
 * SvgNumbers.Length returns as null counts as 0.
 */
using SkiaSharp;

namespace PocketClinic.SvgDrawing;

/// <summary>The outline of a basic shape or path element in its own user space; null when it draws nothing.</summary>
internal static class SvgShapes
{
    public static bool IsShape(string name) =>
        name is "path" or "rect" or "circle" or "ellipse" or "line" or "polyline" or "polygon";

    /// <param name="viewport">The view box's size, what percentages are of.</param>
    public static SKPath? Outline(SvgNode node, SKSize viewport)
    {
        float X(string attr) => SvgNumbers.Length(node[attr], viewport.Width) ?? 0;
        float Y(string attr) => SvgNumbers.Length(node[attr], viewport.Height) ?? 0;
        // A circle's radius belongs to neither axis, so its percentages are of this normalised
        // diagonal: about 353.6 for a 300 by 400 viewport.
        var diagonal = MathF.Sqrt((viewport.Width * viewport.Width + viewport.Height * viewport.Height) / 2);

        using var path = new SKPathBuilder();
        switch (node.Name)
        {
            case "path":
                return node["d"] is string d && !string.IsNullOrWhiteSpace(d) ? SKPath.ParseSvgPathData(d) : null;
            case "rect":
            {
                float w = X("width"), h = Y("height");
                // The negated test refuses NaN too, and keeps the clamps' upper bounds from going
                // negative, where Math.Clamp would throw.
                if (!(w > 0 && h > 0)) return null;
                // Nullable, to tell an absent radius from 0: in a 40 by 10 box, rx 8 alone gives
                // corners of 8 by 5, but with ry 0 the corners are square.
                float? rx = SvgNumbers.Length(node["rx"], viewport.Width), ry = SvgNumbers.Length(node["ry"], viewport.Height);
                // one radius given stands for both; each at most half the side
                float cornerX = Math.Clamp(rx ?? ry ?? 0, 0, w / 2), cornerY = Math.Clamp(ry ?? rx ?? 0, 0, h / 2);
                var box = SKRect.Create(X("x"), Y("y"), w, h);
                if (cornerX > 0 && cornerY > 0) path.AddRoundRect(box, cornerX, cornerY);
                else path.AddRect(box);
                break;
            }
            case "circle":
            {
                float r = SvgNumbers.Length(node["r"], diagonal) ?? 0;
                if (!(r > 0)) return null;
                path.AddCircle(X("cx"), Y("cy"), r);
                break;
            }
            case "ellipse":
            {
                float? rx = SvgNumbers.Length(node["rx"], viewport.Width), ry = SvgNumbers.Length(node["ry"], viewport.Height);
                float w = rx ?? ry ?? 0, h = ry ?? rx ?? 0;
                if (!(w > 0 && h > 0)) return null;
                float cx = X("cx"), cy = Y("cy");
                path.AddOval(new SKRect(cx - w, cy - h, cx + w, cy + h));
                break;
            }
            case "line":
                path.MoveTo(X("x1"), Y("y1"));
                path.LineTo(X("x2"), Y("y2"));
                break;
            case "polyline":
            case "polygon":
            {
                var points = SvgNumbers.List(node["points"]);
                if (points == null || points.Length < 4) return null;
                path.MoveTo(points[0], points[1]);
                // A trailing odd coordinate is dropped: "0,0 10,0 10" makes two points.
                for (int i = 2; i + 1 < points.Length; i += 2) path.LineTo(points[i], points[i + 1]);
                if (node.Name == "polygon") path.Close();
                break;
            }
        }
        // Detach moves the path out of the builder, so it outlives the builder's disposal and
        // belongs to the caller.
        return path.Detach();
    }
}
