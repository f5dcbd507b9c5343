namespace PocketClinic.Engine;

/// <summary>
/// The SVG elements the game's picture renderer draws or reads (PocketClinic.SvgDrawing). Any other SVG element in a
/// picture, a mask or a pattern say, would simply be left out of it; the content check names it instead.
/// </summary>
public static class SvgElements
{
    public const string Namespace = "http://www.w3.org/2000/svg";

    static readonly HashSet<string> Known = new(StringComparer.Ordinal)
    {
        "svg", "g", "defs", "use", "symbol", "a", "switch",
        "path", "rect", "circle", "ellipse", "line", "polyline", "polygon", "text",
        "linearGradient", "radialGradient", "stop", "clipPath", "filter", "feGaussianBlur",
        "title", "desc", "metadata",
    };

    /// <summary>Whether an element of <paramref name="namespaceUri"/> named <paramref name="localName"/> is drawn or read.</summary>
    /// <remarks>Elements of other namespaces (an editor's own, say) are not SVG and are ignored, so they pass.</remarks>
    public static bool IsKnown(string namespaceUri, string localName) =>
        (namespaceUri != Namespace && namespaceUri.Length > 0) || Known.Contains(localName);
}
