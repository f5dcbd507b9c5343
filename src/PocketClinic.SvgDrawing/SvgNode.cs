namespace PocketClinic.SvgDrawing;

/// <summary>One element of an SVG file: its name without a namespace prefix, its attributes, children and text.</summary>
internal sealed class SvgNode
{
    public SvgNode(string name, SvgNode? parent)
    {
        Name = name;
        Parent = parent;
    }

    public string Name { get; }
    public SvgNode? Parent { get; }
    public Dictionary<string, string> Attributes { get; } = new(StringComparer.Ordinal);
    public List<SvgNode> Children { get; } = new();

    /// <summary>The character data directly inside the element (what a &lt;text&gt; shows).</summary>
    public string Text { get; set; } = "";

    public string? this[string attribute] => Attributes.TryGetValue(attribute, out var value) ? value : null;
}
