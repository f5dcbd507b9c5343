/*
 * Reads the list from left to right with one cursor, at, which SvgNumbers.Next also advances.
 * Parse splits off each name and its arguments, One turns them into a matrix, and Parse multiplies
 * that into the result. One unknown name, wrong argument count or missing bracket makes the whole
 * list null, so no partial transform is returned.
 */
using SkiaSharp;

namespace PocketClinic.SvgDrawing;

/// <summary>An SVG transform list ("translate(8 4) rotate(90 28 28) scale(2)") as one matrix.</summary>
internal static class SvgTransforms
{
    /// <summary>The identity when the text is absent; null when it cannot be read.</summary>
    public static SKMatrix? Parse(string? text)
    {
        var result = SKMatrix.Identity;
        if (string.IsNullOrWhiteSpace(text)) return result;
        var s = text.AsSpan();
        int at = 0;
        // Six is the most a function takes (matrix); a seventh number is left unread and fails the
        // closing bracket test. Allocated outside the loop so that a long list doesn't grow the
        // stack.
        Span<float> args = stackalloc float[6];
        while (true)
        {
            while (at < s.Length && (char.IsWhiteSpace(s[at]) || s[at] == ',')) at++;
            if (at >= s.Length) return result;
            int nameStart = at;
            while (at < s.Length && char.IsAsciiLetter(s[at])) at++;
            var name = s[nameStart..at];
            while (at < s.Length && char.IsWhiteSpace(s[at])) at++;
            if (name.IsEmpty || at >= s.Length || s[at] != '(') return null;
            at++;
            int count = 0;
            while (count < args.Length && SvgNumbers.Next(s, ref at, out var v)) args[count++] = v;
            while (at < s.Length && char.IsWhiteSpace(s[at])) at++;
            if (at >= s.Length || s[at] != ')') return null;
            at++;
            if (One(name, args[..count]) is not SKMatrix step) return null;
            // The rightmost function acts on a point first: "translate(8 4) scale(2)" takes (1, 1)
            // to (2, 2), then to (10, 6).
            result = result.PreConcat(step);
        }
    }

    static SKMatrix? One(ReadOnlySpan<char> name, ReadOnlySpan<float> a)
    {
        switch (name)
        {
            case "matrix" when a.Length == 6:
                // SVG lists the values by column and SKMatrix takes them by row: matrix(1 2 3 4 5
                // 6) becomes rows 1 3 5 and 2 4 6.
                return new SKMatrix(a[0], a[2], a[4], a[1], a[3], a[5], 0, 0, 1);
            case "translate" when a.Length is 1 or 2:
                return SKMatrix.CreateTranslation(a[0], a.Length == 2 ? a[1] : 0);
            case "scale" when a.Length is 1 or 2:
                return SKMatrix.CreateScale(a[0], a.Length == 2 ? a[1] : a[0]);
            case "rotate" when a.Length == 1:
                return SKMatrix.CreateRotationDegrees(a[0]);
            case "rotate" when a.Length == 3:
                return SKMatrix.CreateRotationDegrees(a[0], a[1], a[2]);
            case "skewX" when a.Length == 1:
                // CreateSkew wants the tangent, not the angle: 45 degrees becomes about 1.
                return SKMatrix.CreateSkew(MathF.Tan(a[0] * MathF.PI / 180f), 0);
            case "skewY" when a.Length == 1:
                return SKMatrix.CreateSkew(0, MathF.Tan(a[0] * MathF.PI / 180f));
            default:
                return null;
        }
    }
}
