/*
 * Checks how TextWrapper breaks text into lines and how it caches the result. Mono replaces a real
 * font with a width of length times size, so each expected break can be worked out by counting
 * characters. The last two tests watch LayoutCount to tell a fresh layout from one taken from the
 * cache.
 */
using PocketClinic.Desktop.Fonts;

namespace PocketClinic.Desktop.Tests;

public class FontWrapTests
{
    // Every character is 10 px wide at size 10, scaled with the size.
    static float Mono(ReadOnlySpan<char> text, float size) => text.Length * size;

    static List<string> Wrap(string text, float width, float size = 10f)
    {
        var lines = new List<string>();
        new TextWrapper(Mono).WrapLines(text, size, width, lines);
        return lines;
    }

    /// <summary>
    /// A line that fits exactly is kept: "Clean the" is 9 characters with its space, 90 px, at
    /// width 90. A word too long for a line is cut, so Stethoscope at 40 gives pieces of 4, 4 and 3
    /// letters. Spaces at a break are dropped, and a width of 0 turns wrapping off.
    /// </summary>
    [Theory]
    [InlineData("Clean the ear", 1000f, new[] { "Clean the ear" })]
    [InlineData("Clean the ear", 90f, new[] { "Clean the", "ear" })]
    [InlineData("Clean the ear", 50f, new[] { "Clean", "the", "ear" })]
    [InlineData("Clean  the   ear", 100f, new[] { "Clean  the", "ear" })]
    [InlineData("Clean  the   ear", 90f, new[] { "Clean", "the   ear" })]
    [InlineData("Take the bug out.", 130f, new[] { "Take the bug", "out." })]
    [InlineData("Stethoscope", 40f, new[] { "Stet", "hosc", "ope" })]
    [InlineData("a Stethoscope b", 60f, new[] { "a", "Stetho", "scope", "b" })]
    [InlineData("two\nlines", 1000f, new[] { "two", "lines" })]
    [InlineData("one\r\ntwo", 1000f, new[] { "one", "two" })]
    [InlineData("gap\n\nhere", 1000f, new[] { "gap", "", "here" })]
    [InlineData("no width wraps nothing", 0f, new[] { "no width wraps nothing" })]
    [InlineData("x", 5f, new[] { "x" })]
    [InlineData("", 100f, new string[0])]
    public void Wraps_at_spaces_then_letters(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Wrap(text, width));
    }

    [Fact]
    public void Every_line_fits_and_no_word_is_lost()
    {
        const string text = "Put the drops in the ear, wait a moment and then wipe it clean with the cotton bud.";
        for (float width = 30f; width < 400f; width += 7f)
        {
            var lines = Wrap(text, width);
            foreach (var line in lines) Assert.True(Mono(line, 10f) <= Math.Max(width, 10f), $"'{line}' wider than {width}");
            // Spaces are dropped at breaks, so both sides are compared without them.
            Assert.Equal(text.Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
        }
    }

    [Fact]
    public void Size_scales_the_measure()
    {
        Assert.Equal(new[] { "Clean the ear" }, Wrap("Clean the ear", 130f, 10f));
        // At size 20 "Clean the" is 180 wide and "the ear" is 140, both over 130, so each word
        // gets its own line.
        Assert.Equal(new[] { "Clean", "the", "ear" }, Wrap("Clean the ear", 130f, 20f));
    }

    [Fact]
    public void Unchanged_text_is_laid_out_once_and_refills_the_list_without_allocating()
    {
        var wrapper = new TextWrapper(Mono);
        var lines = new List<string>(8);
        const string text = "Clean the ear and take the bug out.";
        wrapper.WrapLines(text, 10f, 120f, lines);
        var firstLines = lines.ToArray();
        wrapper.WrapLines(text, 10f, 120f, lines);
        // The calls before this fill the cache and the list, so only repeated hits are measured;
        // the counter covers this thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) wrapper.WrapLines(text, 10f, 120f, lines);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(1, wrapper.LayoutCount);
        Assert.Equal(0, allocated);
        Assert.Equal(firstLines, lines);

        wrapper.WrapLines(text, 10f, 200f, lines);
        wrapper.WrapLines(text, 12f, 120f, lines);
        wrapper.WrapLines(text + "!", 10f, 120f, lines);
        // Width, size and text were each changed once, and each change needs a new layout: 1 + 3 =
        // 4.
        Assert.Equal(4, wrapper.LayoutCount);
    }

    [Fact]
    public void A_text_that_keeps_changing_does_not_grow_the_cache_without_bound()
    {
        var wrapper = new TextWrapper(Mono, capacity: 16);
        var lines = new List<string>();
        for (int i = 0; i < 1000; i++) wrapper.WrapLines("Time " + i, 10f, 100f, lines);
        Assert.Equal(new[] { "Time 999" }, lines);
        wrapper.WrapLines("Time 999", 10f, 100f, lines);
        // The thousand texts all differ, far more than the capacity of 16, and repeating the
        // newest adds no layout, so it was still in the cache.
        Assert.Equal(1000, wrapper.LayoutCount);
    }
}
