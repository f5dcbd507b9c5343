/*
 * Parses SVG markup in one forward pass over the text and returns the root of a tree of SvgNodes.
 * Read makes a new reader for each text, because the cursor is instance state that the helpers
 * share and advance. ReadDocument finds each '<', decides by the characters after it what the
 * construct is, and hands over to the helpers with the cursor on or just inside it. Nesting is
 * tracked without a stack: the innermost open element is held and its Parent is taken when it
 * closes. Errors all leave through Fail, which works out the line from the cursor.
 */
using System.Globalization;
using System.Text;

namespace PocketClinic.SvgDrawing;

/// <summary>
/// Reads the XML of an SVG file into <see cref="SvgNode"/>s: elements, attributes, character data and the five
/// named entities with numeric references. Comments, processing instructions and a doctype are skipped; no DTD is
/// read and no external entity fetched. Malformed markup is a <see cref="FormatException"/> naming the line.
/// </summary>
internal sealed class SvgMarkupReader
{
    readonly string text;
    /// <summary>
    /// Index of the next unread character. It should move past a construct only after that
    /// construct's end is found, so that Fail names the line where the trouble starts.
    /// </summary>
    int at;

    SvgMarkupReader(string text) => this.text = text;

    public static SvgNode Read(string text) => new SvgMarkupReader(text).ReadDocument();

    SvgNode ReadDocument()
    {
        SvgNode? root = null;
        SvgNode? open = null;
        // Collects character data for the innermost open element, and is emptied into it whenever
        // a child starts or the element closes.
        var data = new StringBuilder();
        while (at < text.Length)
        {
            int lt = text.IndexOf('<', at);
            if (lt < 0) lt = text.Length;
            // Text outside the root element is dropped, so white space around it does no harm.
            if (open != null && lt > at) data.Append(Decode(text.AsSpan(at, lt - at)));
            at = lt;
            if (at >= text.Length) break;

            // The longer openings must be tested before the plain "<!", which would match comments
            // and CDATA too.
            if (Starts("<!--")) Skip("-->");
            else if (Starts("<?")) Skip("?>");
            else if (Starts("<![CDATA["))
            {
                int end = Find("]]>");
                // Nine is the length of "<![CDATA[". The content is copied without Decode, so
                // &amp; inside it stays as written.
                if (open != null) data.Append(text, at + 9, end - at - 9);
                at = end + 3;
            }
            else if (Starts("<!")) SkipDeclaration();
            else if (Starts("</"))
            {
                at += 2;
                var name = ReadName();
                SkipSpace();
                Expect('>');
                // Prefixes are ignored here, so only the part after the colon has to match.
                if (open == null || LocalName(name) != open.Name) throw Fail($"</{name}> closes nothing open");
                open.Text += data.ToString();
                data.Clear();
                // Becomes null when the root closes; any later element then fails as a second
                // root.
                open = open.Parent;
            }
            else
            {
                at++;
                if (open != null)
                {
                    // The parent's text so far is stored before the child takes over the buffer.
                    // In <a>x<b>y</b>z</a>, a ends up with "xz" and b with "y"; where the child
                    // stood in the text is not kept.
                    open.Text += data.ToString();
                    data.Clear();
                }
                else if (root != null) throw Fail("a second root element");
                var node = new SvgNode(LocalName(ReadName()), open);
                ReadAttributes(node);
                open?.Children.Add(node);
                root ??= node;
                // A self-closed element never becomes the open one, as no closing tag will follow
                // for it.
                if (Starts("/>")) at += 2;
                else
                {
                    Expect('>');
                    open = node;
                }
            }
        }
        if (root == null) throw Fail("no element");
        if (open != null) throw Fail($"<{open.Name}> is never closed");
        return root;
    }

    /// <summary>
    /// Starts just after the tag name and stops on '&gt;' or '/' without consuming it, leaving the
    /// caller to tell an open tag from a self-closed one.
    /// </summary>
    void ReadAttributes(SvgNode node)
    {
        while (true)
        {
            SkipSpace();
            if (at >= text.Length) throw Fail("the file ends inside a tag");
            char c = text[at];
            if (c == '>' || c == '/') return;
            var name = ReadName();
            SkipSpace();
            Expect('=');
            SkipSpace();
            if (at >= text.Length || (text[at] != '"' && text[at] != '\'')) throw Fail($"the value of {name} is not quoted");
            char quote = text[at++];
            // Only the quote that opened the value ends it, so the other kind may appear inside.
            int end = text.IndexOf(quote, at);
            if (end < 0) throw Fail($"the value of {name} is never closed");
            // xmlns declarations say nothing about the drawing; prefixed names other than xlink: keep their prefix
            var value = Decode(text.AsSpan(at, end - at));
            at = end + 1;
            if (name == "xmlns" || name.StartsWith("xmlns:", StringComparison.Ordinal)) continue;
            // Dropping the prefix stores xlink:href under href, the same key as the unprefixed
            // spelling.
            node.Attributes[name.StartsWith("xlink:", StringComparison.Ordinal) ? name[6..] : name] = value;
        }
    }

    string ReadName()
    {
        int start = at;
        while (at < text.Length && IsNameChar(text[at])) at++;
        if (at == start) throw Fail("a name was expected");
        return text[start..at];
    }

    /// <summary>
    /// Looser than XML, as a name may begin with a digit or dash; the colon is included so that
    /// prefixes arrive whole.
    /// </summary>
    static bool IsNameChar(char c) => char.IsLetterOrDigit(c) || c is '_' or ':' or '-' or '.';

    static string LocalName(string name)
    {
        int colon = name.IndexOf(':');
        return colon < 0 ? name : name[(colon + 1)..];
    }

    /// <summary>
    /// One pass, so the result is not decoded again: &amp;amp;lt; becomes the text &amp;lt;. The
    /// cursor still stands at the start of the run, which is the line an error reports.
    /// </summary>
    string Decode(ReadOnlySpan<char> raw)
    {
        if (raw.IndexOf('&') < 0) return raw.ToString();
        var sb = new StringBuilder(raw.Length);
        for (int i = 0; i < raw.Length; i++)
        {
            if (raw[i] != '&')
            {
                sb.Append(raw[i]);
                continue;
            }
            int semi = raw[i..].IndexOf(';');
            if (semi < 0) throw Fail("an '&' that starts no entity");
            var entity = raw.Slice(i + 1, semi - 1);
            // Lands on the semicolon, which the loop's own increment then passes: in "a&lt;b", i
            // goes from 1 to 4 and "b" is read next.
            i += semi;
            switch (entity)
            {
                case "amp": sb.Append('&'); break;
                case "lt": sb.Append('<'); break;
                case "gt": sb.Append('>'); break;
                case "quot": sb.Append('"'); break;
                case "apos": sb.Append('\''); break;
                default:
                    if (entity.Length > 1 && entity[0] == '#' && CodePoint(entity[1..]) is int cp) sb.Append(char.ConvertFromUtf32(cp));
                    else throw Fail($"unknown entity &{entity.ToString()};");
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Takes what follows the '#': "65" and "x41" both give 65. Null means it is not a usable
    /// character.
    /// </summary>
    static int? CodePoint(ReadOnlySpan<char> digits)
    {
        bool hex = digits.Length > 1 && (digits[0] == 'x' || digits[0] == 'X');
        bool ok = hex
            ? int.TryParse(digits[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)
            : int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out v);
        // Zero, values beyond Unicode and surrogates are refused here, because ConvertFromUtf32
        // would throw its own exception type for a surrogate or too large a value.
        return ok && v is > 0 and <= 0x10FFFF && v is < 0xD800 or > 0xDFFF ? v : null;
    }

    void SkipDeclaration()
    {
        // <!DOCTYPE ...> with an optional [internal subset]: skipped, never interpreted
        int depth = 0;
        // Brackets are counted so that a '>' inside the internal subset, such as the end of an
        // <!ENTITY> line, does not end the skip.
        for (at += 2; at < text.Length; at++)
        {
            char c = text[at];
            if (c == '[') depth++;
            else if (c == ']') depth--;
            else if (c == '>' && depth <= 0)
            {
                at++;
                return;
            }
        }
        throw Fail("a declaration is never closed");
    }

    bool Starts(string s) => string.CompareOrdinal(text, at, s, 0, s.Length) == 0;

    /// <summary>
    /// Leaves the cursor where it was, so a missing end is reported at the line where the construct
    /// opened.
    /// </summary>
    int Find(string s)
    {
        int end = text.IndexOf(s, at, StringComparison.Ordinal);
        return end >= 0 ? end : throw Fail($"'{s}' never comes");
    }

    void Skip(string until) => at = Find(until) + until.Length;

    void SkipSpace()
    {
        while (at < text.Length && char.IsWhiteSpace(text[at])) at++;
    }

    void Expect(char c)
    {
        if (at >= text.Length || text[at] != c) throw Fail($"'{c}' was expected");
        at++;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" even
    /// inside an expression. Lines are counted only on failure, which spares the parser a running
    /// counter.
    /// </summary>
    FormatException Fail(string what)
    {
        int line = 1;
        for (int i = 0; i < Math.Min(at, text.Length); i++) if (text[i] == '\n') line++;
        return new FormatException($"{what} (line {line})");
    }
}
