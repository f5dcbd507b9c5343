using System.Globalization;

namespace PocketClinic.SvgDrawing;

/// <summary>Numbers, number lists and lengths as SVG writes them ("1.5e2", "10,20 30", "-5-3", "50%", "12px").</summary>
internal static class SvgNumbers
{
    /// <summary>Reads the next number at <paramref name="at"/>, past spaces and one comma; false at the end.</summary>
    public static bool Next(ReadOnlySpan<char> s, ref int at, out float value)
    {
        value = 0;
        while (at < s.Length && (char.IsWhiteSpace(s[at]) || s[at] == ',')) at++;
        if (at >= s.Length) return false;
        int start = at;
        if (s[at] is '+' or '-') at++;
        bool digits = false, dot = false;
        while (at < s.Length)
        {
            char c = s[at];
            if (char.IsAsciiDigit(c)) digits = true;
            else if (c == '.' && !dot) dot = true;
            else break;
            at++;
        }
        if (digits && at < s.Length && s[at] is 'e' or 'E')
        {
            int mark = at++;
            if (at < s.Length && s[at] is '+' or '-') at++;
            if (at < s.Length && char.IsAsciiDigit(s[at])) while (at < s.Length && char.IsAsciiDigit(s[at])) at++;
            else at = mark; // "2em" and the like: the number ends before the e
        }
        if (!digits)
        {
            at = start;
            return false;
        }
        return float.TryParse(s[start..at], NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }

    /// <summary>Every number of a list; null when something in it is not a number.</summary>
    public static float[]? List(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var values = new List<float>();
        int at = 0;
        while (Next(text, ref at, out var v)) values.Add(v);
        while (at < text.Length && (char.IsWhiteSpace(text[at]) || text[at] == ',')) at++;
        return at == text.Length ? values.ToArray() : null;
    }

    /// <summary>
    /// A length in user units: a number with an optional px (other absolute units converted at 96 per inch), or a
    /// percentage of <paramref name="percentOf"/>. Null when absent or unreadable.
    /// </summary>
    public static float? Length(string? text, float percentOf = 0)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var s = text.AsSpan().Trim();
        int at = 0;
        if (!Next(s, ref at, out var v)) return null;
        var unit = s[at..].Trim();
        float? result = unit switch
        {
            "" or "px" => v,
            "%" => v / 100f * percentOf,
            "pt" => v * 96f / 72f,
            "pc" => v * 16f,
            "in" => v * 96f,
            "cm" => v * 96f / 2.54f,
            "mm" => v * 96f / 25.4f,
            _ => null,
        };
        return result;
    }

    /// <summary>A fraction: "0.4" or "40%", clamped to 0..1; <paramref name="fallback"/> when absent or unreadable.</summary>
    public static float Fraction(string? text, float fallback)
    {
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        var s = text.AsSpan().Trim();
        int at = 0;
        if (!Next(s, ref at, out var v)) return fallback;
        if (s[at..].Trim() is "%") v /= 100f;
        return Math.Clamp(v, 0f, 1f);
    }
}
