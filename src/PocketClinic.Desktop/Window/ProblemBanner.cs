/*
 * Wraps the messages to the view's width, caps the rows, puts a heading above them, then paints a
 * box sized to the result with the text over it.
 */
using System.Numerics;
using PocketClinic.Desktop.Drawing;
using Raylib_cs;

namespace PocketClinic.Desktop.Window;

/// <summary>The checker's messages over the top of the game view, for a designer whose saved file is broken.</summary>
public sealed class ProblemBanner
{
    const float TextSize = 15f;
    const float Margin = 8f;
    /// <summary>
    /// Limits wrapped rows, not problems; the heading is extra, so at most 13 rows are drawn.
    /// </summary>
    const int MaxLines = 12;
    readonly List<string> wrapped = new();
    readonly List<string> lines = new();

    public void Draw(IReadOnlyList<string> problems, ITextPainter text, in ViewLayout view)
    {
        lines.Clear();
        float width = view.Width - 2 * Margin;
        for (int i = 0; i < problems.Count && lines.Count < MaxLines; i++)
        {
            text.WrapLines(problems[i], TextSize, width, wrapped);
            for (int j = 0; j < wrapped.Count && lines.Count < MaxLines; j++) lines.Add(wrapped[j]);
        }
        // Added after the cap so long messages cannot crowd it out; its count includes problems
        // that were cut off.
        lines.Insert(0, $"--watch: {problems.Count} problem{(problems.Count == 1 ? "" : "s")}; the level runs as it was");
        float line = text.LineHeight(TextSize);
        // Counts the heading too: three rows 18 high give 3 * 18 + 16 = 70.
        float height = lines.Count * line + 2 * Margin;
        Raylib.DrawRectangle((int)view.X, (int)view.Y, (int)view.Width, (int)MathF.Ceiling(height), new Color(120, 20, 30, 230));
        for (int i = 0; i < lines.Count; i++)
            text.Draw(lines[i], new Vector2(view.X + Margin, view.Y + Margin + i * line), TextSize, Color.White);
    }
}
