/*
 * A hand-written scan walks the text with one index: Read passes over what may stand before the
 * first element, takes that element's name, then collects attributes until the tag ends. Skip and
 * SkipDoctype move Read's index by reference, while Unclosed supplies the failure result and its
 * reason. Decode, with CharacterReference, works on an attribute value once its quotes have been
 * found. Nothing after the tag's end is examined, so PictureSize can pass just the head of a file.
 * No state is kept between calls.
 */
namespace PocketClinic.Engine;

/// <summary>
/// The attributes of an SVG file's first element, read without an XML parser: a picture's size is all the game
/// needs before it draws, and the XML library would stay loaded (about 3 MB) for this alone. Skips the byte-order
/// mark, the XML declaration, processing instructions, comments and a doctype (with its internal subset).
/// </summary>
internal static class SvgRootTag
{
    /// <summary>
    /// The first element's local name and attributes (unprefixed names; values with the five predefined entities
    /// and character references decoded), or null with a reason when the text has no readable first element.
    /// </summary>
    public static (string name, Dictionary<string, string> attributes)? Read(string text, out string problem)
    {
        problem = "";
        int i = 0;
        // The mark does not count as white space, so the loop below would take it for text before
        // the element.
        if (i < text.Length && text[i] == '\uFEFF') i++;
        while (true)
        {
            while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
            if (i >= text.Length)
            {
                problem = "empty SVG file";
                return null;
            }
            if (text[i] != '<')
            {
                problem = "not an SVG file (text before the first element)";
                return null;
            }
            // Each skipped piece restarts the loop, so several may follow one another with white
            // space between.
            if (Skip(text, ref i, "<?", "?>") || Skip(text, ref i, "<!--", "-->")) continue;
            if (string.CompareOrdinal(text, i, "<!DOCTYPE", 0, 9) == 0)
            {
                if (!SkipDoctype(text, ref i)) return Unclosed(out problem, "doctype");
                continue;
            }
            // A '<' that ends the text, or a "<!" that opened neither a comment nor a doctype,
            // cannot begin an element.
            if (i + 1 >= text.Length || text[i + 1] == '!')
                return Unclosed(out problem, "first element");
            break;
        }
        int start = ++i;
        while (i < text.Length && !char.IsWhiteSpace(text[i]) && text[i] != '>' && text[i] != '/') i++;
        string name = LocalName(text[start..i]);
        // A closing tag such as "</svg>" lands here, because its name stops at once on the '/'.
        if (name.Length == 0) return Unclosed(out problem, "first element");
        var attributes = new Dictionary<string, string>(StringComparer.Ordinal);
        while (true)
        {
            while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
            if (i >= text.Length) return Unclosed(out problem, "<" + name + "> tag");
            // A '/' without '>' after it falls through, yields an empty attribute name and is
            // refused below.
            if (text[i] == '>' || (text[i] == '/' && i + 1 < text.Length && text[i + 1] == '>')) return (name, attributes);
            int nameStart = i;
            while (i < text.Length && text[i] != '=' && !char.IsWhiteSpace(text[i]) && text[i] != '>' && text[i] != '/') i++;
            string attribute = text[nameStart..i];
            while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
            if (attribute.Length == 0 || i >= text.Length || text[i] != '=') return Unclosed(out problem, "<" + name + "> tag");
            i++;
            while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
            if (i >= text.Length || (text[i] != '"' && text[i] != '\'')) return Unclosed(out problem, "<" + name + "> tag");
            char quote = text[i++];
            // The value runs to the same kind of quote that opened it, so a '>' or the other quote
            // inside does not end it.
            int valueEnd = text.IndexOf(quote, i);
            if (valueEnd < 0) return Unclosed(out problem, "<" + name + "> tag");
            // a prefixed attribute (xlink:href, sodipodi:docname) is another vocabulary's: not width or height
            if (!attribute.Contains(':')) attributes.TryAdd(attribute, Decode(text[i..valueEnd]));
            i = valueEnd + 1;
        }
    }

    static (string, Dictionary<string, string>)? Unclosed(out string problem, string what)
    {
        problem = $"cannot read the picture: the {what} is not closed";
        return null;
    }

    /// <summary>
    /// Leaves i alone when the opening does not match. An unclosed piece moves i to the end of the
    /// text, which Read then reports as an empty file.
    /// </summary>
    static bool Skip(string text, ref int i, string open, string close)
    {
        if (string.CompareOrdinal(text, i, open, 0, open.Length) != 0) return false;
        int end = text.IndexOf(close, i + open.Length, StringComparison.Ordinal);
        i = end < 0 ? text.Length : end + close.Length;
        return true;
    }

    /// <summary>
    /// Expects i on the '&lt;' of "&lt;!DOCTYPE", whose nine characters are stepped over. A '&gt;'
    /// between '[' and ']' closes a declaration of the subset, not the doctype; i moves only on
    /// success.
    /// </summary>
    static bool SkipDoctype(string text, ref int i)
    {
        bool inSubset = false;
        for (int j = i + 9; j < text.Length; j++)
        {
            char c = text[j];
            if (c == '[') inSubset = true;
            else if (c == ']') inSubset = false;
            else if (c == '>' && !inSubset)
            {
                i = j + 1;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// "svg:svg" and "svg" both give "svg", so a prefixed root is still recognised by PictureSize.
    /// </summary>
    static string LocalName(string qualified)
    {
        int colon = qualified.IndexOf(':');
        return colon < 0 ? qualified : qualified[(colon + 1)..];
    }

    static string Decode(string value)
    {
        if (!value.Contains('&')) return value;
        var sb = new System.Text.StringBuilder(value.Length);
        for (int i = 0; i < value.Length; i++)
        {
            int end;
            if (value[i] != '&' || (end = value.IndexOf(';', i)) < 0)
            {
                sb.Append(value[i]);
                continue;
            }
            string entity = value[(i + 1)..end];
            string? decoded = entity switch
            {
                "amp" => "&",
                "lt" => "<",
                "gt" => ">",
                "quot" => "\"",
                "apos" => "'",
                _ => CharacterReference(entity),
            };
            if (decoded == null)
            {
                // Only the '&' is copied and the scan goes on right after it, so "&x&amp;" becomes
                // "&x&": the later entity is still decoded.
                sb.Append(value[i]);
                continue;
            }
            sb.Append(decoded);
            // Resumes after the ';', so decoded text is not decoded again: "&amp;lt;" gives
            // "&lt;".
            i = end;
        }
        return sb.ToString();
    }

    static string? CharacterReference(string entity)
    {
        if (entity.Length < 2 || entity[0] != '#') return null;
        bool hex = entity[1] == 'x';
        var digits = entity.AsSpan(hex ? 2 : 1);
        // "#65" and "#x41" both give "A". The range checks must stay ahead of ConvertFromUtf32,
        // which throws on surrogates and on codes above 0x10FFFF; eight hex digits can also parse
        // as a negative number, caught by the test for zero or less.
        if (!int.TryParse(digits, hex ? System.Globalization.NumberStyles.AllowHexSpecifier : System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out int code) || code <= 0 || code > 0x10FFFF || (code >= 0xD800 && code <= 0xDFFF))
            return null;
        return char.ConvertFromUtf32(code);
    }
}
