/*
 * Checks the life cycle of the SVG drawing code: loaded by a paint, let go by Tick after enough
 * idle time, and loaded again by the next paint. Time comes from a variable the tests advance by
 * hand, so idle periods pass without waiting. Draw paints a red square and reads one pixel back,
 * which proves the code works before and after each step.
 */
using System.Runtime.InteropServices;
using System.Text;
using PocketClinic.Desktop.Art;

namespace PocketClinic.Desktop.Tests;

public class SvgLibraryTests
{
    static readonly byte[] RedSquare = Encoding.UTF8.GetBytes(
        "<svg xmlns='http://www.w3.org/2000/svg' width='8' height='8'><rect width='8' height='8' fill='red'/></svg>");

    // one premultiplied pixel of the square, drawn through the library
    static (byte r, byte g, byte b, byte a) Draw(SvgLibrary library)
    {
        nint pixels = Marshal.AllocHGlobal(8 * 8 * 4);
        try
        {
            Assert.Null(library.Paint(RedSquare, 8, 8, 0, 0, pixels, 8, 8));
            // Row 4, column 4 of an 8-pixel-wide image at four bytes a pixel: byte 144, well
            // inside the square, so edge smoothing cannot alter the colour.
            var at = (4 * 8 + 4) * 4;
            return (Marshal.ReadByte(pixels, at), Marshal.ReadByte(pixels, at + 1), Marshal.ReadByte(pixels, at + 2), Marshal.ReadByte(pixels, at + 3));
        }
        finally { Marshal.FreeHGlobal(pixels); }
    }

    [Fact]
    public void Idle_drawing_code_is_let_go_and_collected_and_loads_again_for_the_next_picture()
    {
        var now = TimeSpan.Zero;
        int released = 0;
        var library = new SvgLibrary(afterLetGo: () => released++, clock: () => now, letsGo: true) { IdleBeforeLetGo = TimeSpan.FromSeconds(1) };

        Assert.Equal((255, 0, 0, 255), Draw(library));
        now += TimeSpan.FromSeconds(0.5);
        library.Tick();
        Assert.True(library.IsLoaded);

        // Now 1.1 s since the draw, past the one-second idle limit; at 0.5 s the code had to stay.
        now += TimeSpan.FromSeconds(0.6);
        library.Tick();
        Assert.False(library.IsLoaded);
        // nothing of it may stay reachable: a context kept alive is the whole SVG stack kept for good
        Assert.False(library.LastLetGoAlive);
        Assert.Equal(1, released);

        // the compiler's memory goes in two passes two seconds apart, then the memory is given back again
        library.Tick();
        // Each 2.2 s step clears one two-second gap, so the count stays at 1 after the first and
        // reaches 2 after the second.
        now += TimeSpan.FromSeconds(2.2);
        library.Tick();
        Assert.Equal(1, released);
        now += TimeSpan.FromSeconds(2.2);
        library.Tick();
        Assert.Equal(2, released);

        Assert.Equal((255, 0, 0, 255), Draw(library));
        // One load for each Draw, since the code was let go between them.
        Assert.Equal(2, library.Loads);
    }

    [Fact]
    public void Code_loaded_for_good_is_never_let_go_and_a_library_that_already_keeps_it_stays_so()
    {
        var now = TimeSpan.Zero;
        // Without letsGo the code is kept: neither five idle seconds, against a limit of one, nor
        // a direct LetGo unloads it.
        var library = new SvgLibrary(clock: () => now) { IdleBeforeLetGo = TimeSpan.FromSeconds(1) };
        Assert.Equal((255, 0, 0, 255), Draw(library));
        Assert.False(library.LetGoWhenIdle());
        now += TimeSpan.FromSeconds(5);
        library.Tick();
        Assert.False(library.LetGo());
        Assert.True(library.IsLoaded);
        Assert.False(library.LetsGo);
    }

    [Fact]
    public void A_file_that_is_not_svg_is_reported_and_the_code_still_draws()
    {
        var library = new SvgLibrary(letsGo: true) { IdleBeforeLetGo = Timeout.InfiniteTimeSpan };
        // 64 bytes hold the 4 by 4 picture at four bytes a pixel.
        nint pixels = Marshal.AllocHGlobal(64);
        try
        {
            // Paint reports bad input through its returned text, where null means success, so a
            // failure needs no catch.
            Assert.StartsWith("not a readable SVG", library.Paint("<svg"u8, 4, 4, 0, 0, pixels, 4, 4));
            Assert.Equal("the file is empty", library.Paint(ReadOnlySpan<byte>.Empty, 4, 4, 0, 0, pixels, 4, 4));
        }
        finally { Marshal.FreeHGlobal(pixels); }
        Assert.Equal((255, 0, 0, 255), Draw(library));
    }
}
