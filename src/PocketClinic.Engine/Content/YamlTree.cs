using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace PocketClinic.Engine;

/// <summary>
/// A YAML node with where it sits in the text. The loader reads lines from it; the content editor
/// uses the character span to replace exactly the node's text.
/// </summary>
internal abstract class YNode
{
    /// <summary>Character offsets: the node's text is [Start, End).</summary>
    public int Start, End;
    public int Line, Column;
    /// <summary>The key this node is the value of, when it is a mapping value.</summary>
    public YScalar? Key;
}

internal sealed class YScalar : YNode
{
    public string Value = "";
    /// <summary>Written without quotes or a block marker: only such a scalar can mean null.</summary>
    public bool Plain;

    /// <summary>A plain ~, null or empty scalar.</summary>
    public bool IsNull => Plain && (Value.Length == 0 || Value == "~" || Value == "null" || Value == "Null" || Value == "NULL");
}

internal sealed class YSeq : YNode
{
    /// <summary>Written in brackets, <c>[a, b]</c>.</summary>
    public bool Flow;
    public readonly List<YNode> Items = new();
}

internal sealed class YMap : YNode
{
    /// <summary>Written in braces, <c>{ a: 1 }</c>.</summary>
    public bool Flow;
    public readonly List<KeyValuePair<YScalar, YNode>> Entries = new();

    public YNode? Get(string key)
    {
        for (int i = 0; i < Entries.Count; i++)
            if (Entries[i].Key.Value == key) return Entries[i].Value;
        return null;
    }
}

/// <summary>
/// Reads one YAML document into a small node tree with lines, columns and character spans. The game
/// and the design commands both read files through here, so they can never see a file differently.
/// Anchors and aliases are refused: content never needs them and they would let a small file expand
/// without bound.
/// </summary>
internal static class YamlTree
{
    public const int MaxDepth = 64;

    public static YNode? Parse(string text, string file)
    {
        try
        {
            var parser = new Parser(new StringReader(text));
            parser.Consume<StreamStart>();
            if (parser.Accept<StreamEnd>(out _)) return null;
            parser.Consume<DocumentStart>();
            YNode? root;
            if (parser.Accept<DocumentEnd>(out _)) root = null;
            else root = ReadNode(parser, text, file, 0);
            parser.Consume<DocumentEnd>();
            if (!parser.Accept<StreamEnd>(out _))
            {
                int line = parser.Current != null ? (int)parser.Current.Start.Line : 0;
                throw new ContentException(file, line, "", "a content file holds one YAML document");
            }
            return root;
        }
        catch (ContentException) { throw; }
        catch (YamlException ex)
        {
            throw new ContentException(file, (int)ex.Start.Line, "", "malformed YAML: " + FirstLine(ex.Message), ex);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            throw new ContentException(file, 0, "", "malformed YAML: " + FirstLine(ex.Message), ex);
        }
    }

    static string FirstLine(string s)
    {
        // YamlDotNet puts "(Line: x, Col: y ...) - (Line: ...): " in front of the reason
        int cut = s.LastIndexOf("): ", StringComparison.Ordinal);
        if (cut >= 0) s = s[(cut + 3)..];
        int nl = s.IndexOf('\n');
        return nl >= 0 ? s[..nl].Trim() : s.Trim();
    }

    static YNode ReadNode(IParser parser, string text, string file, int depth)
    {
        var ev = parser.Current ?? throw new ContentException(file, 0, "", "malformed YAML: unexpected end");
        int line = (int)ev.Start.Line;
        if (depth > MaxDepth) throw new ContentException(file, line, "", $"nested deeper than {MaxDepth} levels");
        switch (ev)
        {
            case AnchorAlias:
                throw new ContentException(file, line, "", "YAML aliases (*name) are not supported in content");
            case Scalar s:
            {
                parser.MoveNext();
                var node = new YScalar { Value = s.Value, Plain = s.Style == ScalarStyle.Plain };
                Place(node, ev);
                return node;
            }
            case SequenceStart ss:
            {
                parser.MoveNext();
                var seq = new YSeq { Flow = ss.Style == SequenceStyle.Flow };
                Place(seq, ev);
                while (!parser.Accept<SequenceEnd>(out _)) seq.Items.Add(ReadNode(parser, text, file, depth + 1));
                var end = parser.Current!;
                parser.MoveNext();
                seq.End = seq.Flow ? Closing(text, (int)end.Start.Index) : seq.Items.Count > 0 ? seq.Items[^1].End : seq.Start;
                return seq;
            }
            case MappingStart ms:
            {
                parser.MoveNext();
                var map = new YMap { Flow = ms.Style == MappingStyle.Flow };
                Place(map, ev);
                while (!parser.Accept<MappingEnd>(out _))
                {
                    var keyNode = ReadNode(parser, text, file, depth + 1);
                    if (keyNode is not YScalar key)
                        throw new ContentException(file, keyNode.Line, "", "a mapping key must be a plain word");
                    if (map.Get(key.Value) != null)
                        throw new ContentException(file, key.Line, "", $"'{key.Value}' is written twice");
                    var value = ReadNode(parser, text, file, depth + 1);
                    value.Key = key;
                    map.Entries.Add(new KeyValuePair<YScalar, YNode>(key, value));
                }
                var end = parser.Current!;
                parser.MoveNext();
                map.End = map.Flow ? Closing(text, (int)end.Start.Index) : map.Entries.Count > 0 ? map.Entries[^1].Value.End : map.Start;
                return map;
            }
            default:
                throw new ContentException(file, line, "", $"malformed YAML: unexpected {ev.GetType().Name}");
        }
    }

    /// <summary>Just past the bracket that closes a flow collection (the parser marks the bracket itself).</summary>
    static int Closing(string text, int at)
    {
        while (at < text.Length && text[at] != ']' && text[at] != '}') at++;
        return Math.Min(at + 1, text.Length);
    }

    static void Place(YNode node, ParsingEvent ev)
    {
        node.Start = (int)ev.Start.Index;
        node.End = (int)ev.End.Index;
        node.Line = (int)ev.Start.Line;
        node.Column = (int)ev.Start.Column;
    }
}
