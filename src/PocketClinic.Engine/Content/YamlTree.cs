using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace PocketClinic.Engine;

/// <summary>A YAML node with the line it starts on.</summary>
internal abstract class YNode
{
    public int Line;
}

internal sealed class YScalar : YNode
{
    public string Value = "";
    public bool Quoted;

    /// <summary>A plain ~, null or empty scalar.</summary>
    public bool IsNull => !Quoted && (Value.Length == 0 || Value == "~" || Value == "null" || Value == "Null" || Value == "NULL");
}

internal sealed class YSeq : YNode
{
    public readonly List<YNode> Items = new();
}

internal sealed class YMap : YNode
{
    public readonly List<KeyValuePair<YScalar, YNode>> Entries = new();

    public YNode? Get(string key)
    {
        for (int i = 0; i < Entries.Count; i++)
            if (Entries[i].Key.Value == key) return Entries[i].Value;
        return null;
    }
}

/// <summary>
/// Reads one YAML document into a small node tree with line numbers. Anchors and aliases are refused:
/// content never needs them and they would let a small file expand without bound.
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
            else root = ReadNode(parser, file, 0);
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

    static YNode ReadNode(IParser parser, string file, int depth)
    {
        var ev = parser.Current ?? throw new ContentException(file, 0, "", "malformed YAML: unexpected end");
        int line = (int)ev.Start.Line;
        if (depth > MaxDepth) throw new ContentException(file, line, "", $"nested deeper than {MaxDepth} levels");
        switch (ev)
        {
            case AnchorAlias:
                throw new ContentException(file, line, "", "YAML aliases (*name) are not supported in content");
            case Scalar s:
                parser.MoveNext();
                return new YScalar
                {
                    Line = line,
                    Value = s.Value,
                    Quoted = s.Style is ScalarStyle.SingleQuoted or ScalarStyle.DoubleQuoted or ScalarStyle.Literal or ScalarStyle.Folded,
                };
            case SequenceStart:
            {
                parser.MoveNext();
                var seq = new YSeq { Line = line };
                while (!parser.Accept<SequenceEnd>(out _)) seq.Items.Add(ReadNode(parser, file, depth + 1));
                parser.MoveNext();
                return seq;
            }
            case MappingStart:
            {
                parser.MoveNext();
                var map = new YMap { Line = line };
                while (!parser.Accept<MappingEnd>(out _))
                {
                    var keyNode = ReadNode(parser, file, depth + 1);
                    if (keyNode is not YScalar key)
                        throw new ContentException(file, keyNode.Line, "", "a mapping key must be a plain word");
                    if (map.Get(key.Value) != null)
                        throw new ContentException(file, key.Line, "", $"'{key.Value}' is written twice");
                    var value = ReadNode(parser, file, depth + 1);
                    map.Entries.Add(new KeyValuePair<YScalar, YNode>(key, value));
                }
                parser.MoveNext();
                return map;
            }
            default:
                throw new ContentException(file, line, "", $"malformed YAML: unexpected {ev.GetType().Name}");
        }
    }
}
