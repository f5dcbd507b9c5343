/*
 * Turns the text of an SVG colour into an SKColor, answering unreadable text with false instead of
 * an exception. TryParse chooses the route by how the trimmed text starts: '#' goes to TryHex, rgb
 * and hsl go to TryFunction, anything else is looked up as a name. TryFunction brings both
 * notations to fractions from 0 to 1, hsl by way of FromHsl, before rounding them to bytes. The
 * shared state is the name table, built at the first name lookup and kept.
 */
using System.Globalization;
using System.Reflection;
using SkiaSharp;

namespace PocketClinic.SvgDrawing;

/// <summary>Colours as SVG writes them: #rgb, #rrggbb, rgb()/rgba() with numbers or percentages, and CSS names.</summary>
internal static class SvgColors
{
    static Dictionary<string, SKColor>? named;

    /// <summary>
    /// The out colour means something only when the result is true: bad hex or function text leaves
    /// black, an unknown name leaves the dictionary's default.
    /// </summary>
    public static bool TryParse(string text, out SKColor color)
    {
        color = SKColors.Black;
        var s = text.Trim();
        if (s.Length == 0) return false;
        if (s[0] == '#') return TryHex(s.AsSpan(1), out color);
        if (s.StartsWith("rgb", StringComparison.OrdinalIgnoreCase) || s.StartsWith("hsl", StringComparison.OrdinalIgnoreCase))
            return TryFunction(s, out color);
        if (s.Equals("rebeccapurple", StringComparison.OrdinalIgnoreCase))
        {
            color = new SKColor(0x66, 0x33, 0x99);
            return true;
        }
        // CSS spells every grey both ways; Skia's names use gray
        return Named().TryGetValue(s.Replace("grey", "gray", StringComparison.OrdinalIgnoreCase), out color);
    }

    /// <summary>
    /// The digits are parsed as one number first, which already rejects signs, spaces and overflow;
    /// the length then decides how that number is cut up.
    /// </summary>
    static bool TryHex(ReadOnlySpan<char> hex, out SKColor color)
    {
        color = SKColors.Black;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // Times 17 repeats a hex digit: for #1af the shifts 8, 4 and 0 give 0x11, 0xAA and 0xFF.
        static byte Nibble(uint v, int shift) => (byte)((v >> shift & 0xF) * 17);
        switch (hex.Length)
        {
            case 3:
                color = new SKColor(Nibble(v, 8), Nibble(v, 4), Nibble(v, 0));
                return true;
            case 4: // #rgba
                color = new SKColor(Nibble(v, 12), Nibble(v, 8), Nibble(v, 4), Nibble(v, 0));
                return true;
            case 6:
                color = new SKColor((byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            case 8: // #rrggbbaa
                color = new SKColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            default:
                return false;
        }
    }

    // rgb()/rgba()/hsl()/hsla(), with commas or with spaces and a slash before the alpha
    static bool TryFunction(string s, out SKColor color)
    {
        color = SKColors.Black;
        int open = s.IndexOf('('), close = s.LastIndexOf(')');
        if (open < 0 || close < open || close != s.Length - 1) return false;
        bool hsl = s.StartsWith("hsl", StringComparison.OrdinalIgnoreCase);
        // Empty entries are dropped, so "255, 0, 0" and "255 0 0 / 50%" both split cleanly, the
        // second into four parts with alpha last.
        var parts = s[(open + 1)..close].Split([',', ' ', '/', '\t'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length is not (3 or 4)) return false;
        Span<float> v = stackalloc float[4];
        v[3] = 1;
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            bool percent = p.EndsWith('%');
            // A bare hue is already in degrees, so only "deg" is stripped; another unit stays on
            // and fails the parse below.
            if (hsl && i == 0 && p.EndsWith("deg", StringComparison.OrdinalIgnoreCase)) p = p[..^3];
            // float.TryParse accepts NaN and Infinity, so finiteness needs its own test.
            if (!float.TryParse(percent ? p[..^1] : p, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.IsFinite(x))
                return false;
            // every channel as a fraction, the hue in degrees
            v[i] = i == 3 ? (percent ? x / 100 : x)
                : hsl ? (i == 0 ? x : x / 100)
                : percent ? x / 100 : x / 255;
        }
        // FromHsl expects saturation and lightness within 0 to 1; the hue may be any angle because
        // it wraps there.
        if (hsl) (v[0], v[1], v[2]) = FromHsl(v[0], Math.Clamp(v[1], 0, 1), Math.Clamp(v[2], 0, 1));
        // Out-of-range channels saturate instead of wrapping in the cast: rgb(300,0,0) gives red
        // 255.
        static byte B(float f) => (byte)Math.Clamp(MathF.Round(f * 255), 0, 255);
        color = new SKColor(B(v[0]), B(v[1]), B(v[2]), B(v[3]));
        return true;
    }

    /// <summary>
    /// Hue 210 with both others 0.5 gives h 3.5, c 0.5, x 0.25 and m 0.25; sector 3 then yields
    /// (0.25, 0.5, 0.75).
    /// </summary>
    static (float, float, float) FromHsl(float hue, float saturation, float lightness)
    {
        // The second remainder makes negative hues positive: -30 becomes 330, so h is 5.5 and
        // takes the last arm below.
        float h = ((hue % 360) + 360) % 360 / 60;
        float c = (1 - Math.Abs(2 * lightness - 1)) * saturation;
        float x = c * (1 - Math.Abs(h % 2 - 1));
        float m = lightness - c / 2;
        var (r, g, b) = (int)h switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return (r + m, g + m, b + m);
    }

    // the CSS colour names are SkiaSharp's own colour names; looked up only when a file uses a name
    static Dictionary<string, SKColor> Named()
    {
        if (named != null) return named;
        var table = new Dictionary<string, SKColor>(StringComparer.OrdinalIgnoreCase);
        foreach (var field in typeof(SKColors).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (field.FieldType == typeof(SKColor) && field.Name != "Empty") table[field.Name] = (SKColor)field.GetValue(null)!;
        // Assigned only once the table is full, since a non-null field is returned as it stands.
        return named = table;
    }
}
