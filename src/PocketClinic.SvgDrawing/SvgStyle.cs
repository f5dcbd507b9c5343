/*
 * Carries presentation properties down the element tree. A walk starts from Initial and calls For
 * on the parent's style for each child, which returns a new object and leaves the parent's
 * unchanged, so siblings don't affect each other. For feeds name and value pairs to Apply, where a
 * later write replaces an earlier one. Paints, lengths and font values stay as text, while
 * opacities, the miter limit and the flags are parsed here. Reference stands apart and only takes
 * the id out of a url() value.
 */
namespace PocketClinic.SvgDrawing;

/// <summary>
/// The presentation properties in force at an element: those SVG inherits come from the parent, the rest start
/// fresh. A property is read from the element's attribute, or from its style="" declarations, which win.
/// </summary>
internal sealed class SvgStyle
{
    public string Fill = "black";
    public float FillOpacity = 1;
    public bool FillEvenOdd;
    public string Stroke = "none";
    public string StrokeWidth = "1";
    public float StrokeOpacity = 1;
    public string LineCap = "butt";
    public string LineJoin = "miter";
    public float MiterLimit = 4;
    public string? DashArray;
    public string? DashOffset;
    public string Color = "black";
    public string FontFamily = "sans-serif";
    public string FontSize = "16";
    public string FontWeight = "normal";
    public string FontStyle = "normal";
    public string TextAnchor = "start";
    public bool Visible = true;

    // not inherited
    public float Opacity = 1;
    public string? ClipPath;
    public string? Filter;
    public bool Displayed = true;

    /// <summary>
    /// One shared instance with writable fields: derive from it with For and never assign to it, or
    /// later documents would start from the changed values.
    /// </summary>
    public static readonly SvgStyle Initial = new();

    /// <summary>The style of <paramref name="node"/>, a child of an element styled as this one.</summary>
    public SvgStyle For(SvgNode node)
    {
        // A shallow copy is enough, since the fields hold only value types and immutable strings.
        var s = (SvgStyle)MemberwiseClone();
        // The four resets must come before Apply. Without them a group at opacity 0.5 would hand
        // 0.5 to its children as well, and they would be faded twice.
        s.Opacity = 1;
        s.ClipPath = null;
        s.Filter = null;
        s.Displayed = true;
        // Attributes go first so that the style declarations below overwrite them; names Apply has
        // no case for, such as x or d, are ignored.
        foreach (var (name, value) in node.Attributes) s.Apply(name, value);
        if (node["style"] is string declarations)
            foreach (var declaration in declarations.Split(';'))
            {
                int colon = declaration.IndexOf(':');
                // Only the first colon splits, so a value may contain more; a declaration with no
                // colon or nothing before it is skipped.
                if (colon > 0) s.Apply(declaration[..colon].Trim(), declaration[(colon + 1)..].Trim());
            }
        return s;
    }

    void Apply(string name, string raw)
    {
        var value = raw.Trim();
        if (value.Length == 0 || value == "inherit") return; // inherited properties are already the parent's
        switch (name)
        {
            case "fill": Fill = value; break;
            case "fill-opacity": FillOpacity = SvgNumbers.Fraction(value, FillOpacity); break;
            case "fill-rule": FillEvenOdd = value == "evenodd"; break;
            case "stroke": Stroke = value; break;
            case "stroke-width": StrokeWidth = value; break;
            case "stroke-opacity": StrokeOpacity = SvgNumbers.Fraction(value, StrokeOpacity); break;
            case "stroke-linecap": LineCap = value; break;
            case "stroke-linejoin": LineJoin = value; break;
            case "stroke-miterlimit":
                // A limit below 1 or one that can't be read leaves the inherited value in place.
                if (SvgNumbers.Length(value) is float limit && limit >= 1) MiterLimit = limit;
                break;
            case "stroke-dasharray": DashArray = value; break;
            case "stroke-dashoffset": DashOffset = value; break;
            case "color": Color = value; break;
            case "font-family": FontFamily = value; break;
            case "font-size": FontSize = value; break;
            case "font-weight": FontWeight = value; break;
            case "font-style": FontStyle = value; break;
            case "text-anchor": TextAnchor = value; break;
            // Inherited, so a child can turn itself visible again under a hidden parent; "hidden"
            // and "collapse" both give false.
            case "visibility": Visible = value == "visible"; break;
            case "opacity": Opacity = SvgNumbers.Fraction(value, 1); break;
            case "clip-path": ClipPath = value; break;
            case "filter": Filter = value; break;
            case "display": Displayed = value != "none"; break;
        }
    }

    /// <summary>The id in "url(#id)" (with or without quotes, a fallback after it ignored); null otherwise.</summary>
    public static string? Reference(string? value)
    {
        if (value == null || !value.StartsWith("url(", StringComparison.Ordinal)) return null;
        int close = value.IndexOf(')');
        if (close < 0) return null;
        // The 4 skips "url(": for url("#a") none, the slice up to the first bracket is "#a" in
        // quotes, and trimming leaves #a.
        var inner = value[4..close].Trim().Trim('"', '\'');
        return inner.StartsWith('#') && inner.Length > 1 ? inner[1..] : null;
    }
}
