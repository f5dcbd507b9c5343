/*
 * Decides from the text alone whether a paint value has a form that can be drawn. IsValid trims
 * the value, tries the word sets and then picks one pattern by how the text starts. It keeps no
 * state beyond fixed tables and patterns, and it does not look up whether a referenced gradient
 * exists.
 */
using System.Text.RegularExpressions;

namespace PocketClinic.Engine;

/// <summary>
/// Whether a picture's fill, stroke or stop colour is one a renderer can draw. A value that is not a colour
/// (a left-over placeholder, a typo) is dropped silently when the picture is drawn, so the outline or
/// fill simply goes missing; the content check names it instead.
/// </summary>
public static partial class SvgPaint
{
    /// <summary>
    /// The SVG attributes that hold a paint. IsValid does not consult this list, as it receives
    /// only the value.
    /// </summary>
    public static readonly string[] Attributes = ["fill", "stroke", "stop-color", "flood-color", "color"];

    public static bool IsValid(string value)
    {
        var v = value.Trim();
        if (v.Length == 0) return false;
        // Both sets ignore case, so 'Red' and 'currentcolor' pass.
        if (Keywords.Contains(v) || Named.Contains(v)) return true;
        // A leading # or url( settles which pattern applies; a value that fails it gets no second
        // try.
        if (v[0] == '#') return Hex().IsMatch(v);
        // 'url(#shade)' and 'url(#shade) red' pass. 'url(other.svg#shade)' does not, because the #
        // must come first inside the brackets.
        if (v.StartsWith("url(", StringComparison.Ordinal)) return Url().IsMatch(v);
        return Function().IsMatch(v);
    }

    /// <summary>
    /// Words that are valid paints without being colour names.
    /// </summary>
    static readonly HashSet<string> Keywords = new(StringComparer.OrdinalIgnoreCase) { "none", "currentColor", "transparent", "inherit" };

    // the CSS colour names
    static readonly HashSet<string> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        "aliceblue", "antiquewhite", "aqua", "aquamarine", "azure", "beige", "bisque", "black", "blanchedalmond", "blue",
        "blueviolet", "brown", "burlywood", "cadetblue", "chartreuse", "chocolate", "coral", "cornflowerblue", "cornsilk",
        "crimson", "cyan", "darkblue", "darkcyan", "darkgoldenrod", "darkgray", "darkgreen", "darkgrey", "darkkhaki",
        "darkmagenta", "darkolivegreen", "darkorange", "darkorchid", "darkred", "darksalmon", "darkseagreen",
        "darkslateblue", "darkslategray", "darkslategrey", "darkturquoise", "darkviolet", "deeppink", "deepskyblue",
        "dimgray", "dimgrey", "dodgerblue", "firebrick", "floralwhite", "forestgreen", "fuchsia", "gainsboro",
        "ghostwhite", "gold", "goldenrod", "gray", "green", "greenyellow", "grey", "honeydew", "hotpink", "indianred",
        "indigo", "ivory", "khaki", "lavender", "lavenderblush", "lawngreen", "lemonchiffon", "lightblue", "lightcoral",
        "lightcyan", "lightgoldenrodyellow", "lightgray", "lightgreen", "lightgrey", "lightpink", "lightsalmon",
        "lightseagreen", "lightskyblue", "lightslategray", "lightslategrey", "lightsteelblue", "lightyellow", "lime",
        "limegreen", "linen", "magenta", "maroon", "mediumaquamarine", "mediumblue", "mediumorchid", "mediumpurple",
        "mediumseagreen", "mediumslateblue", "mediumspringgreen", "mediumturquoise", "mediumvioletred", "midnightblue",
        "mintcream", "mistyrose", "moccasin", "navajowhite", "navy", "oldlace", "olive", "olivedrab", "orange",
        "orangered", "orchid", "palegoldenrod", "palegreen", "paleturquoise", "palevioletred", "papayawhip", "peachpuff",
        "peru", "pink", "plum", "powderblue", "purple", "rebeccapurple", "red", "rosybrown", "royalblue", "saddlebrown",
        "salmon", "sandybrown", "seagreen", "seashell", "sienna", "silver", "skyblue", "slateblue", "slategray",
        "slategrey", "snow", "springgreen", "steelblue", "tan", "teal", "thistle", "tomato", "turquoise", "violet",
        "wheat", "white", "whitesmoke", "yellow", "yellowgreen",
    };

    /// <summary>
    /// Three or six digits give a colour, four or eight add alpha. '#12345' has five and fails.
    /// </summary>
    [GeneratedRegex("^#([0-9a-fA-F]{3}|[0-9a-fA-F]{4}|[0-9a-fA-F]{6}|[0-9a-fA-F]{8})$")]
    private static partial Regex Hex();

    // a paint server, optionally with a fallback colour after it
    [GeneratedRegex(@"^url\(\s*#[^)\s]+\s*\)(\s+\S+)?$")]
    private static partial Regex Url();

    /// <summary>
    /// Checks which characters stand between the brackets, not how many numbers there are or their
    /// range. 'rgb(10, 20, 30)' and 'rgb(10 20 30 / 50%)' pass; 'rgb(red)' fails.
    /// </summary>
    [GeneratedRegex(@"^(rgb|rgba|hsl|hsla)\(\s*[-+0-9.%\s,/]+\)$", RegexOptions.IgnoreCase)]
    private static partial Regex Function();
}
