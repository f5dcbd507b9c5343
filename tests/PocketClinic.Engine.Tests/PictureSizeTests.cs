/*
 * Writes SVG text to a temporary file and checks PictureSize.Read, which gives a width and height,
 * or null with the reason in its out parameter. Several samples stop right after the opening tag,
 * so the size has to come from the header without the rest of the file being well formed.
 */
using PocketClinic.Engine.Tests.ContentFixtures;

namespace PocketClinic.Engine.Tests;

/// <summary>A picture's natural size from the top of its file: how SVG headers are written in the wild.</summary>
public class PictureSizeTests
{
    /// <summary>
    /// Pushes the root element more than 40,000 characters down, out of reach of a reader that
    /// looks only at a short fixed part at the start.
    /// </summary>
    static readonly string LongComment = "<!--" + new string('x', 40_000) + "-->\n";

    /// <summary>
    /// The first column only labels a failure. With one side given, the view box supplies the
    /// ratio: width 100 and a 50 by 25 box give height 100 * 25 / 50 = 50. In the character
    /// references, &amp;#49; and &amp;#x31; are both the digit 1, which makes 10 and 12.
    /// </summary>
    public static TheoryData<string, string, float, float> Sizes => new()
    {
        { "plain", "<svg width=\"10\" height=\"20\"><rect/></svg>", 10, 20 },
        { "declaration, comment, doctype with a subset", "\uFEFF<?xml version=\"1.0\"?>\n<!-- made by hand -->\n<!DOCTYPE svg [ <!ENTITY a \"b\"> ]>\n<svg viewBox=\"0 0 30 40\">", 30, 40 },
        { "prefixed, single quotes, px, self-closing", "<svg:svg xmlns:svg='http://www.w3.org/2000/svg' width='5px' height = '6'/>", 5, 6 },
        { "one side and a view box keep its shape", "<svg width=\"100\" viewBox=\"0,0,50,25\"></svg>", 100, 50 },
        { "character references", "<svg width=\"&#49;0\" height=\"&#x31;2\">", 10, 12 },
        { "another vocabulary's width is not the picture's", "<svg xmlns:x=\"urn:x\" x:width=\"5\" width=\"7\" height=\"8\">", 7, 8 },
        { "a root far down the file", LongComment + "<svg\n  width=\"3\"\n  height=\"4\">", 3, 4 },
        { "a '>' inside a value", "<svg data-note=\"a > b\" width=\"9\" height=\"9\">", 9, 9 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_size_comes_from_the_first_elements_attributes(string why, string svg, float w, float h)
    {
        using var c = new TempContent(("a.svg", svg));
        var size = PictureSize.Read(Path.Combine(c.Root, "a.svg"), out string problem);
        // Checked before the value is used, so a failure shows the label and the reader's own
        // reason.
        Assert.True(size.HasValue, why + ": " + problem);
        Assert.Equal((w, h), size.Value);
    }

    /// <summary>
    /// In the row with the missing quote, the width value runs on to the next quote, and the last
    /// quote then opens a value that never ends, hence "not closed". Percentages do not count as
    /// pixels.
    /// </summary>
    [Theory]
    [InlineData("", "empty SVG file")]
    [InlineData("  <!-- only a comment -->\n", "empty SVG file")]
    [InlineData("<html><body/></html>", "the first element is not <svg>")]
    [InlineData("<svg width=\"10\" height=\"10\"", "not closed")]
    [InlineData("<svg width=\"10 height=\"10\">", "not closed")]
    [InlineData("<!DOCTYPE svg [ <!ENTITY a \"b\"> ", "not closed")]
    [InlineData("hello <svg/>", "text before the first element")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\"><rect/></svg>", "no pixel width and height nor a viewBox")]
    [InlineData("<svg width=\"50%\" height=\"50%\">", "no pixel width and height nor a viewBox")]
    public void A_header_that_gives_no_size_says_why(string svg, string says)
    {
        using var c = new TempContent(("a.svg", svg));
        Assert.Null(PictureSize.Read(Path.Combine(c.Root, "a.svg"), out string problem));
        Assert.Contains(says, problem);
    }
}
