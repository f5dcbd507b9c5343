/*
 * Draws small SVG texts through SvgPainter.Paint into unmanaged memory and checks single pixels,
 * or the reason returned when a text cannot be drawn. Svg wraps a body in a 20 by 20 picture,
 * Drawn paints it and keeps a managed copy of the result, and Near compares one pixel with the
 * expected premultiplied colour. The Pixels table feeds one theory that way, with Gradient and
 * Clipped supplying markup that several rows share. The tests for unreadable and damaged input
 * call Paint directly, because Drawn fails on any reported problem: null means drawn, a string
 * says why not.
 */
using System.Runtime.InteropServices;
using System.Text;
using PocketClinic.SvgDrawing;

namespace PocketClinic.Desktop.Tests;

public class SvgPainterTests
{
    /// <summary>Premultiplied RGBA pixels of <paramref name="svg"/> drawn at <paramref name="size"/>² (part offsets optional).</summary>
    sealed class Drawn
    {
        /// <summary>
        /// A managed copy, so At still works after the constructor has freed the native buffer.
        /// Rows follow each other without padding, four bytes to a pixel in the order r, g, b, a.
        /// </summary>
        readonly byte[] pixels;
        readonly int width;

        /// <summary>
        /// The buffer is size × size, while full is the side of the whole picture it is cut from;
        /// partX and partY place the buffer's top-left corner in that picture.
        /// </summary>
        public Drawn(string svg, int size = 20, int full = 0, int partX = 0, int partY = 0)
        {
            width = size;
            // Zero stands for "no part": the whole picture is then exactly as large as the buffer.
            full = full == 0 ? size : full;
            // AllocHGlobal does not zero the memory, so the rows that expect clear pixels also
            // depend on Paint writing the background.
            nint memory = Marshal.AllocHGlobal(size * size * 4);
            try
            {
                var problem = SvgPainter.Paint(Encoding.UTF8.GetBytes(svg), full, full, partX, partY, memory, size, size);
                // Paint's own reason becomes the failure message. The assertion throws inside the
                // try, so the buffer is freed on that path too.
                Assert.True(problem == null, problem);
                pixels = new byte[size * size * 4];
                Marshal.Copy(memory, pixels, 0, pixels.Length);
            }
            finally { Marshal.FreeHGlobal(memory); }
        }

        public (int r, int g, int b, int a) At(int x, int y)
        {
            // With a width of 20, the pixel at (10, 3) starts at byte (3 * 20 + 10) * 4 = 280.
            int i = (y * width + x) * 4;
            return (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
        }
    }

    static string Svg(string body, string box = "0 0 20 20") =>
        $"<svg xmlns='http://www.w3.org/2000/svg' width='20' height='20' viewBox='{box}'>{body}</svg>";

    /// <summary>
    /// Each channel is compared by itself, so one channel off by more than the tolerance fails even
    /// if the other three match.
    /// </summary>
    static void Near((int r, int g, int b, int a) expected, (int r, int g, int b, int a) actual, int tolerance = 3)
    {
        bool close = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance &&
                     Math.Abs(expected.b - actual.b) <= tolerance && Math.Abs(expected.a - actual.a) <= tolerance;
        Assert.True(close, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Serves for all four channels: in premultiplied form a fully transparent pixel has its
    /// colours at zero as well as its alpha.
    /// </summary>
    const int Clear = 0;

    /// <summary>
    /// Colours are already multiplied by alpha: white at half opacity is 128 in all four channels,
    /// and #f008 is red at alpha 0x88, so 136, 0, 0, 136. The points are chosen to tell right from
    /// nearly right. For translate(10 10) scale(3), the 2-unit square covers 10 to 16 and holds
    /// (14, 14); in the other order it would start at 30, off the picture. The stroke of width 2 on
    /// an edge at x = 4 covers 3 to 5, so x = 4 is blue and x = 10 stays clear.
    /// </summary>
    public static TheoryData<string, string, int, int, int, int, int, int> Pixels => new()
    {
        // what the picture says, where we look, the premultiplied pixel expected there
        { "a rect in a hex colour", "<rect x='5' y='5' width='10' height='10' fill='#00ff00'/>", 10, 10, 0, 255, 0, 255 },
        { "outside the rect", "<rect x='5' y='5' width='10' height='10' fill='#00ff00'/>", 2, 2, Clear, Clear, Clear, Clear },
        { "the default fill is black", "<circle cx='10' cy='10' r='6'/>", 10, 10, 0, 0, 0, 255 },
        { "an ellipse is wide, not tall", "<ellipse cx='10' cy='10' rx='9' ry='3' fill='blue'/>", 2, 10, 0, 0, 255, 255 },
        { "an ellipse's short side", "<ellipse cx='10' cy='10' rx='9' ry='3' fill='blue'/>", 10, 3, Clear, Clear, Clear, Clear },
        { "a path closes its triangle", "<path d='M0 0 H20 V20 Z' fill='red'/>", 17, 3, 255, 0, 0, 255 },
        { "the other half of the triangle", "<path d='M0 0 H20 V20 Z' fill='red'/>", 3, 17, Clear, Clear, Clear, Clear },
        { "a polygon from its points", "<polygon points='0,0 20,0 20,20' fill='red'/>", 17, 3, 255, 0, 0, 255 },
        { "a stroke without a fill", "<rect x='4' y='4' width='12' height='12' fill='none' stroke='#0000ff' stroke-width='2'/>", 4, 10, 0, 0, 255, 255 },
        { "and its hollow middle", "<rect x='4' y='4' width='12' height='12' fill='none' stroke='#0000ff' stroke-width='2'/>", 10, 10, Clear, Clear, Clear, Clear },
        { "a line is stroked", "<line x1='0' y1='10' x2='20' y2='10' stroke='lime' stroke-width='4'/>", 10, 10, 0, 255, 0, 255 },
        { "a shape's opacity", "<rect width='20' height='20' fill='#ffffff' opacity='0.5'/>", 10, 10, 128, 128, 128, 128 },
        { "fill-opacity", "<rect width='20' height='20' fill='#ffffff' fill-opacity='50%'/>", 10, 10, 128, 128, 128, 128 },
        { "opacity over fill and stroke does not show the fill under the stroke",
            "<rect x='2' y='2' width='16' height='16' fill='#ff0000' stroke='#0000ff' stroke-width='4' opacity='0.5'/>", 2, 10, 0, 0, 128, 128 },
        { "a group's opacity blends it once",
            "<g opacity='0.5'><rect width='20' height='20' fill='red'/><rect width='20' height='20' fill='blue'/></g>", 10, 10, 0, 0, 128, 128 },
        { "a group passes its fill down", "<g fill='#00ff00'><rect width='20' height='20'/></g>", 10, 10, 0, 255, 0, 255 },
        { "a child's own fill wins", "<g fill='#00ff00'><rect width='20' height='20' fill='red'/></g>", 10, 10, 255, 0, 0, 255 },
        { "style declarations win over attributes", "<rect width='20' height='20' fill='red' style='fill: #0000ff'/>", 10, 10, 0, 0, 255, 255 },
        { "translate", "<rect width='5' height='5' fill='red' transform='translate(10 10)'/>", 12, 12, 255, 0, 0, 255 },
        { "translate moves it away", "<rect width='5' height='5' fill='red' transform='translate(10 10)'/>", 2, 2, Clear, Clear, Clear, Clear },
        { "rotate about a point", "<rect x='0' y='8' width='10' height='4' fill='red' transform='rotate(90 10 10)'/>", 10, 3, 255, 0, 0, 255 },
        { "scale then translate in the list's order", "<rect width='2' height='2' fill='red' transform='translate(10 10) scale(3)'/>", 14, 14, 255, 0, 0, 255 },
        { "matrix(a b c d e f)", "<rect width='5' height='5' fill='red' transform='matrix(1 0 0 1 12 0)'/>", 14, 2, 255, 0, 0, 255 },
        { "an unreadable transform hides the element", "<rect width='20' height='20' fill='red' transform='spin(3)'/>", 10, 10, Clear, Clear, Clear, Clear },
        { "display none", "<rect width='20' height='20' fill='red' display='none'/>", 10, 10, Clear, Clear, Clear, Clear },
        { "a colour name", "<rect width='20' height='20' fill='DarkGrey'/>", 10, 10, 169, 169, 169, 255 },
        { "rgb()", "<rect width='20' height='20' fill='rgb(255, 0, 0)'/>", 10, 10, 255, 0, 0, 255 },
        { "hsl()", "<rect width='20' height='20' fill='hsl(240, 100%, 50%)'/>", 10, 10, 0, 0, 255, 255 },
        { "#rgba", "<rect width='20' height='20' fill='#f008'/>", 10, 10, 136, 0, 0, 136 },
        { "an unreadable colour paints nothing", "<rect width='20' height='20' fill='#12'/>", 10, 10, Clear, Clear, Clear, Clear },
        { "currentColor", "<g color='#0000ff'><rect width='20' height='20' fill='currentColor'/></g>", 10, 10, 0, 0, 255, 255 },
        { "a gradient across the box, left", Gradient("<linearGradient id='g'><stop offset='0' stop-color='#ff0000'/><stop offset='1' stop-color='#0000ff'/></linearGradient>"), 1, 10, 242, 0, 13, 255 },
        { "a gradient across the box, right", Gradient("<linearGradient id='g'><stop offset='0' stop-color='#ff0000'/><stop offset='1' stop-color='#0000ff'/></linearGradient>"), 18, 10, 13, 0, 242, 255 },
        { "a gradient down the box, with percentages", Gradient("<linearGradient id='g' x2='0' y2='100%'><stop offset='0%' stop-color='#ff0000'/><stop offset='100%' stop-color='#0000ff'/></linearGradient>"), 10, 18, 13, 0, 242, 255 },
        { "a gradient's stops through its href", Gradient("<linearGradient id='s'><stop offset='0' stop-color='#ff0000'/><stop offset='1' stop-color='#0000ff'/></linearGradient><linearGradient id='g' href='#s' x2='0' y2='1'/>"), 10, 1, 242, 0, 13, 255 },
        { "a radial gradient, centre", Gradient("<radialGradient id='g'><stop offset='0' stop-color='#ffffff'/><stop offset='1' stop-color='#ffffff' stop-opacity='0'/></radialGradient>"), 10, 10, 242, 242, 242, 242 },
        { "a radial gradient, corner", Gradient("<radialGradient id='g'><stop offset='0' stop-color='#ffffff'/><stop offset='1' stop-color='#ffffff' stop-opacity='0'/></radialGradient>"), 0, 0, Clear, Clear, Clear, Clear },
        { "a missing gradient takes the fallback colour", "<rect width='20' height='20' fill='url(#nothing) #00ff00'/>", 10, 10, 0, 255, 0, 255 },
        { "a missing gradient without one paints nothing", "<rect width='20' height='20' fill='url(#nothing)'/>", 10, 10, Clear, Clear, Clear, Clear },
        { "a clip path, inside", Clipped, 10, 10, 255, 0, 0, 255 },
        { "a clip path, outside", Clipped, 1, 1, Clear, Clear, Clear, Clear },
        { "use draws what it names, moved", "<defs><rect id='r' width='5' height='5' fill='red'/></defs><use href='#r' x='10' y='10'/>", 12, 12, 255, 0, 0, 255 },
        { "defs draw nothing themselves", "<defs><rect id='r' width='5' height='5' fill='red'/></defs><use href='#r' x='10' y='10'/>", 2, 2, Clear, Clear, Clear, Clear },
        { "a use of itself stops", "<g id='loop'><use href='#loop'/><rect width='20' height='20' fill='red'/></g>", 10, 10, 255, 0, 0, 255 },
        { "a blur spreads past the shape", "<defs><filter id='b'><feGaussianBlur stdDeviation='2'/></filter></defs><rect x='8' y='0' width='12' height='20' fill='#000000' filter='url(#b)'/>", 6, 10, 0, 0, 0, 40 },
        { "a blur softens the shape's own edge", "<defs><filter id='b'><feGaussianBlur stdDeviation='2'/></filter></defs><rect x='8' y='0' width='12' height='20' fill='#000000' filter='url(#b)'/>", 8, 10, 0, 0, 0, 128 },
        { "a view box scales the picture", "<rect x='50' y='50' width='50' height='50' fill='red'/>", 15, 15, 255, 0, 0, 255 },
        { "entities in attribute values", "<rect width='20' height='20' fill='&#x23;ff0000'/>", 10, 10, 255, 0, 0, 255 },
    };

    /// <summary>
    /// The rect fills the picture, so only the circle of radius 5 decides what shows: (10, 10) lies
    /// within it, (1, 1) well outside.
    /// </summary>
    const string Clipped = "<defs><clipPath id='c'><circle cx='10' cy='10' r='5'/></clipPath></defs><rect width='20' height='20' fill='red' clip-path='url(#c)'/>";

    /// <summary>
    /// The rect refers to #g, so the definitions passed in must give that id to the gradient under
    /// test; another gradient can take part only through its href.
    /// </summary>
    static string Gradient(string defs) => $"<defs>{defs}</defs><rect width='20' height='20' fill='url(#g)'/>";

    [Theory]
    [MemberData(nameof(Pixels))]
    public void Draws_what_the_picture_says(string what, string body, int x, int y, int r, int g, int b, int a)
    {
        // The row is recognised by its description, so the two strings must change together. At
        // 100 units to 20 pixels, its rect from 50 to 100 lands on pixels 10 to 20; in the usual
        // box it would lie outside the picture.
        var box = what == "a view box scales the picture" ? "0 0 100 100" : "0 0 20 20";
        // The wide tolerance absorbs antialiasing and sampling at pixel centres. At x = 1 the
        // gradient is sampled at 1.5 / 20 = 0.075, which gives a red of about 236 where the row
        // says 242.
        Near((r, g, b, a), new Drawn(Svg(body, box)).At(x, y), tolerance: 24);
    }

    [Fact]
    public void A_part_is_the_whole_picture_shifted_and_a_view_box_wider_than_the_size_is_centred()
    {
        // the right-hand red half of a 40 px picture, drawn as the 20 px part from x = 20
        var half = "<rect x='10' y='0' width='10' height='20' fill='red'/>";
        // At 40 px the 20-unit box is doubled, so the red half covers x from 20 to 40. Pixel (5,
        // 5) of the part is therefore pixel (25, 5) of the whole, which is checked next.
        var part = new Drawn(Svg(half), size: 20, full: 40, partX: 20, partY: 0);
        Near((255, 0, 0, 255), part.At(5, 5));
        var whole = new Drawn(Svg(half), size: 40);
        Near((255, 0, 0, 255), whole.At(25, 5));
        Near((0, 0, 0, 0), whole.At(15, 5));

        // a 40 × 20 view box in a square picture: scaled to fit, centred (xMidYMid meet)
        var wide = new Drawn(Svg("<rect width='40' height='20' fill='blue'/>", box: "0 0 40 20"));
        // The scale is 20 / 40 = 0.5, so the picture is 10 px tall and sits between y = 5 and y =
        // 15, leaving row 2 clear and row 10 blue.
        Near((0, 0, 0, 0), wide.At(10, 2));
        Near((0, 0, 255, 255), wide.At(10, 10));
    }

    [Fact]
    public void Text_is_drawn_about_its_anchor()
    {
        var centred = new Drawn(Svg("<text x='10' y='16' font-size='16' font-weight='bold' text-anchor='middle' fill='#000000'>W</text>"));
        // Sums the alpha over whole columns from fromX up to but not including toX, so the two
        // halves meet at the anchor without sharing a column.
        int Ink(int fromX, int toX)
        {
            int ink = 0;
            for (int x = fromX; x < toX; x++)
                for (int y = 0; y < 20; y++) ink += centred.At(x, y).a;
            return ink;
        }
        Assert.True(Ink(0, 10) > 0 && Ink(10, 20) > 0, "a centred W has ink either side of its anchor");
        // A W is nearly symmetrical, so a centred one splits its ink about evenly, whatever the
        // font's exact shapes. Text starting at its anchor would leave the left half almost empty.
        Assert.InRange(Ink(0, 10) / (double)Ink(10, 20), 0.7, 1.4);
    }

    /// <summary>
    /// The second value is only the beginning of the expected reason, so Paint may add details
    /// after it.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "", "the file is empty" },
        { "<svg", "not a readable SVG" },
        { "<svg width='4' height='4'><rect></svg>", "not a readable SVG" },
        { "<html width='4' height='4'/>", "not an SVG" },
        { "<svg xmlns='http://www.w3.org/2000/svg'><rect width='4' height='4'/></svg>", "the picture has no size" },
        { "<svg width='4' height='4' fill='&nope;'/>", "not a readable SVG" },
        // a doctype is skipped, never read: its entities are not defined, and none fetches a file
        { "<!DOCTYPE svg [<!ENTITY x SYSTEM 'file:///etc/hostname'>]><svg width='4' height='4'><text>&x;</text></svg>", "not a readable SVG" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_file_that_cannot_be_drawn_says_why(string svg, string why)
    {
        nint memory = Marshal.AllocHGlobal(4 * 4 * 4);
        // A null result, meaning the picture was drawn, fails here as well.
        try { Assert.StartsWith(why, SvgPainter.Paint(Encoding.UTF8.GetBytes(svg), 4, 4, 0, 0, memory, 4, 4)); }
        finally { Marshal.FreeHGlobal(memory); }
    }

    [Fact]
    public void Damaged_pictures_are_drawn_or_reported_never_thrown()
    {
        // the game's own art, cut short and with characters swapped for ones that matter to the markup
        var root = Path.Combine(AppContext.BaseDirectory, "content", "sprites");
        // When the sprites are not beside the test binaries, they are looked for five directories
        // up, in the source tree.
        if (!Directory.Exists(root)) root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../content/sprites"));
        // Takes files 0, 40, 80 and so on. Sorting first makes the sample independent of the order
        // in which the file system lists them.
        var files = Directory.GetFiles(root, "*.svg", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal).Where((_, i) => i % 40 == 0).ToList();
        Assert.NotEmpty(files);
        // The fixed seed repeats the same damage on every run over the same files, so a failure
        // can be reproduced. An added or removed call to Next changes all the damage after it.
        var random = new Random(7);
        const string Troublemakers = "<>\"'&#;=/-.e0 (),%";
        nint memory = Marshal.AllocHGlobal(24 * 24 * 4);
        try
        {
            foreach (var file in files)
            {
                var text = File.ReadAllText(file);
                for (int n = 0; n < 30; n++)
                {
                    var chars = text.ToCharArray();
                    // Four picks, which may hit the same place twice. The file must hold at least
                    // one character, or there is no index to pick.
                    for (int k = 0; k < 4; k++) chars[random.Next(chars.Length)] = Troublemakers[random.Next(Troublemakers.Length)];
                    // Every third variant, 10 of the 30, is also cut at a random length from zero
                    // to one short of the full text, so an empty input can occur.
                    var damaged = new string(chars, 0, n % 3 == 0 ? random.Next(chars.Length) : chars.Length);
                    var problem = SvgPainter.Paint(Encoding.UTF8.GetBytes(damaged), 24, 24, 0, 0, memory, 24, 24);
                    // Either outcome is accepted, but a reported problem must have words. An
                    // exception from Paint escapes the loop and fails the test.
                    Assert.True(problem == null || problem.Length > 0);
                }
            }
        }
        finally { Marshal.FreeHGlobal(memory); }
    }
}
