namespace PocketClinic.Engine.Content;

// Sprites, sounds, templates and data assets: a content path, resolved (and checked) when read.
internal sealed partial class ValueReader
{
    ValuePlan? ReadAsset(YNode node, Type type, string label)
    {
        if (node is not YScalar s) return Fail(node, label, $"expected a content path for a {type.Name}, found {Show(node)}");
        object? asset = assets.ResolveAsset(s.Value, type, file, s.Line, label, diag);
        return Constant(asset);
    }
}
