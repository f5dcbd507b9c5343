namespace PocketClinic.Desktop.Fonts;

/// <summary>Width of a run of text at a font size, in pixels.</summary>
public delegate float TextMeasure(ReadOnlySpan<char> text, float size);

/// <summary>
/// Greedy word wrapping with a cache, so a label drawn every frame with the same text costs a lookup, not a layout.
/// Lines break at spaces; a word wider than the line breaks between letters; '\n' always breaks.
/// </summary>
public sealed class TextWrapper
{
    readonly TextMeasure measure;
    readonly int capacity;
    readonly Dictionary<(string text, float size, float width), string[]> cache = new();
    readonly List<string> scratch = new();

    public TextWrapper(TextMeasure measure, int capacity = 512)
    {
        this.measure = measure;
        this.capacity = Math.Max(1, capacity);
    }

    /// <summary>How many layouts were computed rather than found in the cache.</summary>
    public int LayoutCount { get; private set; }

    /// <summary>Replaces the contents of <paramref name="into"/> with the wrapped lines. A width of 0 or less, or infinite, does not wrap.</summary>
    public void WrapLines(string text, float size, float maxWidth, List<string> into)
    {
        into.Clear();
        if (string.IsNullOrEmpty(text)) return;
        if (!(maxWidth > 0f) || float.IsPositiveInfinity(maxWidth)) maxWidth = float.PositiveInfinity;
        var key = (text, size, maxWidth);
        if (!cache.TryGetValue(key, out var lines))
        {
            lines = Layout(text, size, maxWidth);
            // Texts that keep changing (a countdown) would grow the cache for ever; start over when it is full.
            if (cache.Count >= capacity) cache.Clear();
            cache[key] = lines;
        }
        for (int i = 0; i < lines.Length; i++) into.Add(lines[i]);
    }

    string[] Layout(string text, float size, float maxWidth)
    {
        LayoutCount++;
        scratch.Clear();
        int pos = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', pos);
            int end = nl < 0 ? text.Length : nl;
            int stop = end > pos && text[end - 1] == '\r' ? end - 1 : end;
            Paragraph(text, pos, stop, size, maxWidth);
            if (nl < 0) break;
            pos = nl + 1;
        }
        return scratch.ToArray();
    }

    void Paragraph(string text, int start, int end, float size, float maxWidth)
    {
        if (start >= end) { scratch.Add(""); return; }
        int lineStart = start;
        while (lineStart < end)
        {
            if (Width(text, lineStart, end, size) <= maxWidth)
            {
                Emit(text, lineStart, end);
                return;
            }
            // The last space before which the line still fits.
            int breakAt = -1;
            for (int i = lineStart + 1; i < end; i++)
            {
                if (text[i] != ' ' || text[i - 1] == ' ') continue;
                if (Width(text, lineStart, i, size) <= maxWidth) breakAt = i;
                else break;
            }
            int next;
            if (breakAt > lineStart)
            {
                Emit(text, lineStart, breakAt);
                next = breakAt;
            }
            else
            {
                // One word wider than the line: as many letters as fit, at least one.
                int k = lineStart + 1;
                while (k < end && text[k] != ' ' && Width(text, lineStart, k + 1, size) <= maxWidth) k++;
                if (char.IsHighSurrogate(text[k - 1]) && k < end) k++;
                Emit(text, lineStart, k);
                next = k;
            }
            while (next < end && text[next] == ' ') next++;
            lineStart = next;
        }
    }

    float Width(string text, int start, int end, float size) => measure(text.AsSpan(start, end - start).TrimEnd(' '), size);

    void Emit(string text, int start, int end)
    {
        while (end > start && text[end - 1] == ' ') end--;
        scratch.Add(text.Substring(start, end - start));
    }
}
