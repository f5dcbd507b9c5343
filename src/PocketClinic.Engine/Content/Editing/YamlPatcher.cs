using System.Text;
using System.Text.RegularExpressions;

namespace PocketClinic.Engine;

/// <summary>
/// Collects edits to a YAML text (replace a value, add a key to a mapping) and applies them in one go,
/// leaving every other character of the file (comments, order, spacing) as it was.
/// </summary>
internal sealed partial class YamlPatcher
{
    readonly string text;
    readonly string newline;
    readonly List<Edit> edits = new();
    // keys to add, gathered per mapping so several land as one tidy edit
    readonly Dictionary<YNode, List<KeyValuePair<string, string>>> inserts = new(ReferenceEqualityComparer.Instance);
    readonly List<YNode> insertOrder = new();

    readonly struct Edit
    {
        public readonly int Start, End;
        public readonly string Text;
        // among inserts at one place, deeper mappings go first so each new line stays under its own parent
        public readonly int Indent;

        public Edit(int start, int end, string text, int indent)
        {
            Start = start;
            End = end;
            Text = text;
            Indent = indent;
        }
    }

    public YamlPatcher(string text)
    {
        this.text = text;
        newline = text.Contains("\r\n", StringComparison.Ordinal) ? "\r\n" : "\n";
    }

    public bool IsEmpty => edits.Count == 0 && inserts.Count == 0;

    /// <summary>Replaces a value's text. An empty value (<c>key:</c> and nothing) gets the text after its colon.</summary>
    public void Replace(YNode node, string value)
    {
        if (node is YScalar { Plain: true, Value.Length: 0 } && node.Key != null)
        {
            int at = AfterColon(node.Key);
            edits.Add(new Edit(at, at, " " + value, 0));
            return;
        }
        edits.Add(new Edit(node.Start, node.End, value, 0));
    }

    /// <summary>Adds <c>key: value</c> to a mapping, or to an empty value that becomes a mapping.</summary>
    public void Insert(YNode target, string key, string value)
    {
        if (target is not YMap && target is not YScalar { IsNull: true })
            throw new InvalidOperationException("keys can only be added to a mapping or an empty value");
        if (!inserts.TryGetValue(target, out var list))
        {
            list = new List<KeyValuePair<string, string>>();
            inserts[target] = list;
            insertOrder.Add(target);
        }
        list.Add(new KeyValuePair<string, string>(key, value));
    }

    public string Apply()
    {
        var all = new List<Edit>(edits);
        foreach (var target in insertOrder) all.Add(InsertEdit(target, inserts[target]));
        all.Sort(static (a, b) =>
        {
            int c = a.Start.CompareTo(b.Start);
            if (c != 0) return c;
            // zero-length inserts before a replacement starting at the same place; deeper inserts first
            c = (a.End - a.Start).CompareTo(b.End - b.Start);
            return c != 0 ? c : b.Indent.CompareTo(a.Indent);
        });
        var sb = new StringBuilder(text.Length + 256);
        int pos = 0;
        foreach (var e in all)
        {
            if (e.Start < pos) throw new InvalidOperationException($"overlapping edits at character {e.Start}");
            sb.Append(text, pos, e.Start - pos);
            sb.Append(e.Text);
            pos = e.End;
        }
        sb.Append(text, pos, text.Length - pos);
        return sb.ToString();
    }

    Edit InsertEdit(YNode target, List<KeyValuePair<string, string>> pairs)
    {
        if (target is YScalar empty)
        {
            var flow = FlowMap(pairs);
            if (empty.Value.Length == 0 && empty.Key != null)
            {
                int at = AfterColon(empty.Key);
                return new Edit(at, at, " " + flow, 0);
            }
            return new Edit(empty.Start, empty.End, flow, 0);
        }
        var map = (YMap)target;
        if (map.Flow)
        {
            if (map.Entries.Count == 0) return new Edit(map.Start, map.End, FlowMap(pairs), 0);
            var sb = new StringBuilder();
            foreach (var (k, v) in pairs) sb.Append(", ").Append(Key(k, flow: true)).Append(": ").Append(v);
            int at = EntryEnd(map.Entries[^1]);
            return new Edit(at, at, sb.ToString(), 0);
        }
        // block mapping: new lines under the first key, after the last entry's line (and its comment)
        int indent = map.Entries[0].Key.Column - 1;
        int end = LineEnd(EntryEnd(map.Entries[^1]));
        var lines = new StringBuilder();
        var pad = new string(' ', indent);
        foreach (var (k, v) in pairs) lines.Append(newline).Append(pad).Append(Key(k, flow: false)).Append(": ").Append(v);
        return new Edit(end, end, lines.ToString(), indent);
    }

    /// <summary>A flow mapping written from scratch.</summary>
    public static string FlowMap(List<KeyValuePair<string, string>> pairs)
    {
        var sb = new StringBuilder("{ ");
        for (int i = 0; i < pairs.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(Key(pairs[i].Key, flow: true)).Append(": ").Append(pairs[i].Value);
        }
        return sb.Append(" }").ToString();
    }

    /// <summary>Where an entry's text ends: its value's end, or just after the colon when the value is empty.</summary>
    int EntryEnd(KeyValuePair<YScalar, YNode> entry)
    {
        var v = entry.Value;
        if (v is YScalar { Plain: true, Value.Length: 0 }) return AfterColon(entry.Key);
        int end = v.End;
        // block scalars end on the line after their text
        while (end > v.Start && (text[end - 1] == '\n' || text[end - 1] == '\r')) end--;
        return end;
    }

    int AfterColon(YScalar key)
    {
        int i = key.End;
        // a quoted key's span includes its quotes; a plain key's ends at the word
        while (i < text.Length && text[i] != ':') i++;
        return i < text.Length ? i + 1 : i;
    }

    /// <summary>The end of the line holding <paramref name="pos"/>, past any trailing comment.</summary>
    int LineEnd(int pos)
    {
        while (pos < text.Length && text[pos] != '\n' && text[pos] != '\r') pos++;
        return pos;
    }

    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_./:-]*$")]
    private static partial Regex PlainKey();

    /// <summary>A key as written: plain when safe, else double-quoted (a ':' inside a flow mapping needs quotes).</summary>
    public static string Key(string key, bool flow)
    {
        if (PlainKey().IsMatch(key) && !key.EndsWith(':') && !(flow && key.Contains(':'))) return key;
        return ValueText.Quote(key);
    }
}
