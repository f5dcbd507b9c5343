using System.Globalization;

namespace PocketClinic.Engine;

/// <summary>Natural size of a picture file in pixels, read from its header without decoding it.</summary>
internal static class PictureSize
{
    static readonly char[] BoxSeparators = { ' ', ',', '\t', '\n', '\r' };

    /// <summary>Returns null and a reason when the size cannot be read.</summary>
    public static (float w, float h)? Read(string fullPath, out string problem)
    {
        problem = "";
        try
        {
            var ext = Path.GetExtension(fullPath).ToLowerInvariant();
            if (ext == ".svg") return ReadSvg(fullPath, out problem);
            if (ext == ".png") return ReadPng(fullPath, out problem);
            problem = $"pictures are .svg or .png, not '{ext}'";
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "cannot read the picture: " + ex.Message;
            return null;
        }
    }

    // the root element is near the top: a short read finds it, a longer one is made only when it is not there
    const int HeadChars = 16 << 10;

    static (float, float)? ReadSvg(string fullPath, out string problem)
    {
        string text;
        using (var reader = new StreamReader(fullPath, detectEncodingFromByteOrderMarks: true))
        {
            var head = new char[HeadChars];
            int read = reader.ReadBlock(head, 0, head.Length);
            text = new string(head, 0, read);
            if (read == head.Length && !HasRootEnd(text)) text += reader.ReadToEnd();
        }
        if (SvgRootTag.Read(text, out problem) is not var (name, attributes)) return null;
        if (name != "svg")
        {
            problem = "not an SVG file (the first element is not <svg>)";
            return null;
        }
        float? w = Length(attributes.GetValueOrDefault("width"));
        float? h = Length(attributes.GetValueOrDefault("height"));
        if (w is > 0 && h is > 0) return (w.Value, h.Value);
        if (attributes.TryGetValue("viewBox", out var box))
        {
            var parts = box.Split(BoxSeparators, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 4 &&
                float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var vw) &&
                float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var vh) && vw > 0 && vh > 0 &&
                float.IsFinite(vw) && float.IsFinite(vh))
            {
                // one size given: keep the view box's shape
                if (w is > 0) return (w.Value, w.Value * vh / vw);
                if (h is > 0) return (h.Value * vw / vh, h.Value);
                return (vw, vh);
            }
        }
        problem = "the <svg> element has no pixel width and height nor a viewBox";
        return null;
    }

    // whether the text holds the end of an <svg ...> tag (a '>' after its start)
    static bool HasRootEnd(string text)
    {
        int at = text.IndexOf("<svg", StringComparison.Ordinal);
        return at >= 0 && text.IndexOf('>', at) >= 0;
    }

    static float? Length(string? text)
    {
        // Takes plain numbers and px: '24px' gives 24, while '50%' does not parse and gives null.
        if (string.IsNullOrWhiteSpace(text)) return null;
        var t = text.Trim();
        if (t.EndsWith("px", StringComparison.OrdinalIgnoreCase)) t = t[..^2];
        if (float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)) return v;
        return null; // percentages and physical units: fall back to the view box
    }

    static (float, float)? ReadPng(string fullPath, out string problem)
    {
        problem = "";
        Span<byte> head = stackalloc byte[24];
        using var f = File.OpenRead(fullPath);
        // The first chunk of a PNG is IHDR: its type starts at byte 12, width at 16 and height at
        // 20, so 24 bytes are enough. The length test comes first, which keeps short files from
        // being judged on unread bytes.
        if (f.ReadAtLeast(head, 24, throwOnEndOfStream: false) < 24 || head[0] != 0x89 || head[1] != (byte)'P' || head[12] != (byte)'I')
        {
            problem = "not a PNG file";
            return null;
        }
        // PNG stores numbers with the highest byte first: 0, 0, 1, 0 is 256. A set top bit makes
        // the int negative, which the check below refuses.
        int w = (head[16] << 24) | (head[17] << 16) | (head[18] << 8) | head[19];
        int h = (head[20] << 24) | (head[21] << 16) | (head[22] << 8) | head[23];
        if (w <= 0 || h <= 0)
        {
            problem = "the PNG has no size";
            return null;
        }
        return (w, h);
    }
}
