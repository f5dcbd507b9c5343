/*
 * Turns one scalar node into a constant plan for text, true/false, enum and number targets; a list
 * or mapping, or text that does not parse as the target, is reported through Fail and yields null.
 */
namespace PocketClinic.Engine.Content;

// Single-scalar values: text, true/false, enum names and numbers.
internal sealed partial class ValueReader
{
    ValuePlan? ReadText(YNode node, string label)
    {
        if (node is YScalar s) return new ConstPlan(s.Value);
        return Fail(node, label, $"expected text, found {Show(node)}");
    }

    ValuePlan? ReadBool(YNode node, string label)
    {
        // TryParse ignores case and surrounding spaces, so True passes, while yes and 1 are
        // refused.
        if (node is YScalar s && bool.TryParse(s.Value, out var b)) return new ConstPlan(b);
        return Fail(node, label, $"expected true or false, found {Show(node)}");
    }

    ValuePlan? ReadEnum(YNode node, Type type, string label)
    {
        if (node is not YScalar s) return Fail(node, label, $"expected a {type.Name} name, found {Show(node)}");
        var names = Enum.GetNames(type);
        // Only an exact, case-sensitive name passes; Enum.Parse on the raw text would also take
        // numbers such as 3 and comma-joined names.
        foreach (var n in names)
            if (n == s.Value) return new ConstPlan(Enum.Parse(type, n));
        return Fail(node, label, $"{Show(node)} is not a {type.Name}; valid names: {string.Join(", ", names)}");
    }

    ValuePlan? ReadNumber(YNode node, Type type, string label)
    {
        if (node is YScalar s && Values.TryNumber(s.Value, type, out var num)) return new ConstPlan(num);
        return Fail(node, label, $"expected {Values.Describe(type)}, found {Show(node)}");
    }
}
