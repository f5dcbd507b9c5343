using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace PocketClinic.Engine;

/// <summary>A YAML node with where it sits in the text, so an edit can replace exactly its characters.</summary>
internal abstract class SNode
{
    /// <summary>Character offsets: the node's text is [Start, End).</summary>
    public int Start, End;
    public int Line, Column;
    /// <summary>The key this node is the value of, when it is a mapping value.</summary>
    public SScalar? Key;
}

internal sealed class SScalar : SNode
{
    public string Value = "";
    public bool Plain;

    public bool IsNull => Plain && (Value.Length == 0 || Value == "~" || Value == "null" || Value == "Null" || Value == "NULL");
}

internal sealed class SSeq : SNode
{
    public bool Flow;
    public readonly List<SNode> Items = new();
}

internal sealed class SMap : SNode
{
    public bool Flow;
    public readonly List<KeyValuePair<SScalar, SNode>> Entries = new();

    public SNode? Get(string key)
    {
        for (int i = 0; i < Entries.Count; i++)
            if (Entries[i].Key.Value == key) return Entries[i].Value;
        return null;
    }
}

/// <summary>
/// Reads a content file into nodes that know their character span. The loader has already accepted
/// the file, so this reader only needs the shapes the loader allows.
/// </summary>
internal static class YamlSource
{
    public static SNode? Parse(string text, string file)
    {
        try
        {
            var parser = new Parser(new StringReader(text));
            parser.Consume<StreamStart>();
            if (parser.Accept<StreamEnd>(out _)) return null;
            parser.Consume<DocumentStart>();
            SNode? root = parser.Accept<DocumentEnd>(out _) ? null : Read(parser, text, 0);
            return root;
        }
        catch (YamlException ex)
        {
            throw new ContentException(file, (int)ex.Start.Line, "", "malformed YAML: " + ex.Message);
        }
    }

    static SNode Read(IParser parser, string text, int depth)
    {
        var ev = parser.Current ?? throw new InvalidOperationException("unexpected end of YAML");
        if (depth > YamlTree.MaxDepth) throw new InvalidOperationException("YAML nested too deeply");
        switch (ev)
        {
            case Scalar s:
            {
                parser.MoveNext();
                var node = new SScalar { Value = s.Value, Plain = s.Style == ScalarStyle.Plain };
                Place(node, ev);
                return node;
            }
            case SequenceStart ss:
            {
                parser.MoveNext();
                var seq = new SSeq { Flow = ss.Style == SequenceStyle.Flow };
                Place(seq, ev);
                while (!parser.Accept<SequenceEnd>(out _)) seq.Items.Add(Read(parser, text, depth + 1));
                var end = parser.Current!;
                parser.MoveNext();
                seq.End = seq.Flow ? Closing(text, (int)end.Start.Index) : seq.Items.Count > 0 ? seq.Items[^1].End : seq.Start;
                return seq;
            }
            case MappingStart ms:
            {
                parser.MoveNext();
                var map = new SMap { Flow = ms.Style == MappingStyle.Flow };
                Place(map, ev);
                while (!parser.Accept<MappingEnd>(out _))
                {
                    if (Read(parser, text, depth + 1) is not SScalar key) throw new InvalidOperationException("a mapping key must be a plain word");
                    var value = Read(parser, text, depth + 1);
                    value.Key = key;
                    map.Entries.Add(new KeyValuePair<SScalar, SNode>(key, value));
                }
                var end = parser.Current!;
                parser.MoveNext();
                map.End = map.Flow ? Closing(text, (int)end.Start.Index) : map.Entries.Count > 0 ? map.Entries[^1].Value.End : map.Start;
                return map;
            }
            default:
                throw new InvalidOperationException($"unexpected {ev.GetType().Name} in YAML");
        }
    }

    /// <summary>Just past the bracket that closes a flow collection (the parser marks the bracket itself).</summary>
    static int Closing(string text, int at)
    {
        while (at < text.Length && text[at] != ']' && text[at] != '}') at++;
        return Math.Min(at + 1, text.Length);
    }

    static void Place(SNode node, ParsingEvent ev)
    {
        node.Start = (int)ev.Start.Index;
        node.End = (int)ev.End.Index;
        node.Line = (int)ev.Start.Line;
        node.Column = (int)ev.Start.Column;
    }
}
