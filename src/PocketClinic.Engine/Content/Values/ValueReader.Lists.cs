/*
 * Reads sequences and mappings by going back through the general reader for each element or field,
 * and wraps the results in an ArrayPlan or RecordPlan.
 */
namespace PocketClinic.Engine.Content;

// Lists and arrays of any writable type, and records: a mapping of a plain class's or struct's fields.
internal sealed partial class ValueReader
{
    ValuePlan? ReadList(YNode node, Type element, Type? listType, string label, int depth, string memberName)
    {
        if (node is not YSeq seq) return Fail(node, label, $"expected a list, found {Show(node)}");
        var items = new ValuePlan[seq.Items.Count];
        bool ok = true;
        for (int i = 0; i < items.Length; i++)
        {
            var p = Read(seq.Items[i], element, $"{label}[{i}]", depth + 1, memberName);
            // A placeholder, null or a zeroed struct, keeps the later items at their own index: if
            // item 1 of 3 fails, item 2 stays at 2. The padded plan is returned only while
            // diagnostics are being collected; otherwise one bad item makes the whole list null.
            if (p == null) { ok = false; p = new ConstPlan(element.IsValueType ? Activator.CreateInstance(element) : null); }
            items[i] = p;
        }
        return ok || diag.IsCollecting ? new ArrayPlan(element, listType, items) : null;
    }

    ValuePlan? ReadRecord(YNode node, Type type, string label, int depth)
    {
        if (node is not YMap map) return Fail(node, label, $"expected a mapping of {type.Name} fields, found {Show(node)}");
        if (map.Get("ref") != null && typeof(Component).IsAssignableFrom(type) == false)
            return Fail(node, label, $"{type.Name} is a record of values, not something a reference can point to");
        var fields = ReadFields(map, type, label, depth);
        return new RecordPlan(type, fields, file);
    }
}
