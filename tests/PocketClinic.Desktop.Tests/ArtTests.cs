/*
 * Checks the way from SVG text to sprite pixels: rasterising, alpha, PNG, content hashes, size
 * buckets and the SpriteArt loader with its disk cache. The first tests call the art classes
 * directly on small pictures held in strings; the later ones load files through a Fixture, which
 * owns a content folder, a cache folder and a list of error lines. Cache use is observed by making
 * a second SpriteArt over the same folders and reading its counters. Each loader test builds and
 * disposes its own Fixture, so files and errors do not pass from one test to another.
 */
using System.Text;
using PocketClinic.Desktop.Art;

namespace PocketClinic.Desktop.Tests;

public class ArtTests
{
    const string RedRect = """
        <svg xmlns="http://www.w3.org/2000/svg" width="40" height="20" viewBox="0 0 40 20">
          <rect x="0" y="0" width="40" height="20" fill="#ff0000"/>
        </svg>
        """;

    // Left half opaque green, right half white at 50 % opacity.
    const string HalfAlpha = """
        <svg xmlns="http://www.w3.org/2000/svg" width="20" height="10" viewBox="0 0 20 10">
          <rect x="0" y="0" width="10" height="10" fill="#00ff00"/>
          <rect x="10" y="0" width="10" height="10" fill="#ffffff" fill-opacity="0.5"/>
        </svg>
        """;

    static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    [Theory]
    [InlineData(40, 20)]
    [InlineData(13, 77)]
    [InlineData(256, 128)]
    public void Rasterises_at_the_asked_size_with_the_picture_stretched(int w, int h)
    {
        // The picture is 2:1 and 13 by 77 is not, so red in the two opposite corners shows that it
        // fills the target without empty bands.
        var image = SvgRasterizer.Rasterize(Bytes(RedRect), w, h);
        Assert.Equal(w, image.Width);
        Assert.Equal(h, image.Height);
        Assert.Equal((255, 0, 0, 255), image.At(w / 2, h / 2));
        Assert.Equal((255, 0, 0, 255), image.At(0, 0));
        Assert.Equal((255, 0, 0, 255), image.At(w - 1, h - 1));
    }

    [Fact]
    public void Half_transparent_pixels_come_out_as_straight_alpha()
    {
        var image = SvgRasterizer.Rasterize(Bytes(HalfAlpha), 20, 10);
        var (r, g, b, a) = image.At(15, 5);
        // Half of 255 is 127.5, so the range leaves room for rounding either way.
        Assert.InRange(a, 126, 129);
        // Premultiplied would read about 128 here; straight alpha keeps the colour white.
        Assert.InRange(r, 253, 255);
        Assert.InRange(g, 253, 255);
        Assert.InRange(b, 253, 255);
        Assert.Equal((0, 255, 0, 255), image.At(5, 5));
    }

    [Fact]
    public void Unpremultiply_divides_by_alpha_and_clears_invisible_pixels()
    {
        // Four RGBA pixels' worth of rules in three: 64 * 255 / 128 is 127.5 and rounds to 128,
        // and 32 gives 63.75, so 64. Zero alpha clears the colour, and full alpha leaves it as it
        // was.
        byte[] px = { 64, 32, 0, 128, 9, 9, 9, 0, 10, 20, 30, 255 };
        SvgRasterizer.Unpremultiply(px);
        Assert.Equal(new byte[] { 128, 64, 0, 128, 0, 0, 0, 0, 10, 20, 30, 255 }, px);
    }

    [Fact]
    public void Transparent_pixels_beside_a_shape_take_its_colour_so_filtering_leaves_no_dark_rim()
    {
        const string dot = """
            <svg xmlns="http://www.w3.org/2000/svg" width="10" height="10" viewBox="0 0 10 10">
              <rect x="4" y="4" width="2" height="2" fill="#ffff00"/>
            </svg>
            """;
        var image = SvgRasterizer.Rasterize(Bytes(dot), 10, 10);
        // The square covers pixels 4 and 5 each way, so (3, 4) touches its left edge: it takes the
        // yellow but stays invisible. The far corner has no such neighbour and stays all zero.
        Assert.Equal((255, 255, 0, 0), image.At(3, 4));
        Assert.Equal((0, 0, 0, 0), image.At(0, 0));
    }

    [Fact]
    public void Png_round_trip_keeps_straight_alpha()
    {
        var image = SvgRasterizer.Rasterize(Bytes(HalfAlpha), 20, 10);
        var back = PngDecoder.Decode(SvgRasterizer.EncodePng(image));
        Assert.NotNull(back);
        // Compared byte for byte, half-transparent pixels included, so a premultiply step on
        // either side of the PNG would show up here.
        Assert.Equal(image.Pixels, back!.Pixels);
    }

    /// <summary>
    /// The cases fail in different ways: no input, no markup, markup cut off inside a tag, and
    /// well-formed XML whose root is not svg.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not xml at all")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\"><rect")]
    [InlineData("<html><body>hello</body></html>")]
    public void Broken_svg_throws_the_rasteriser_error(string text)
    {
        // Assert.Throws wants this exact type, so a raw XML parser exception would fail the test.
        Assert.Throws<SvgRasterException>(() => SvgRasterizer.Rasterize(Bytes(text), 16, 16));
    }

    [Fact]
    public void Mutated_svg_rasterises_or_fails_with_the_rasteriser_error_only()
    {
        const string face = """
            <svg xmlns="http://www.w3.org/2000/svg" width="50" height="50" viewBox="0 0 50 50">
              <defs><linearGradient id="g"><stop offset="0" stop-color="#f00"/><stop offset="1" stop-color="#00f"/></linearGradient></defs>
              <circle cx="25" cy="25" r="20" fill="url(#g)" stroke="#000" stroke-width="2"/>
              <path d="M10 30 Q25 45 40 30" fill="none" stroke="#a33" transform="rotate(10 25 25)"/>
              <text x="5" y="10" font-size="8">hi</text>
            </svg>
            """;
        // A fixed seed repeats the same sequence of edits on a given runtime, so a failing round
        // can be reproduced.
        var rng = new Random(99);
        const string junk = "<>/=\"'#-. 0123456789e%()url";
        int drawn = 0;
        for (int round = 0; round < 150; round++)
        {
            var chars = face.ToCharArray();
            // Overwrites one to three characters and keeps the length; a pick may hit the same
            // place twice or put back the same character.
            for (int k = 1 + rng.Next(3); k > 0; k--) chars[rng.Next(chars.Length)] = junk[rng.Next(junk.Length)];
            try
            {
                var image = SvgRasterizer.Rasterize(Bytes(new string(chars)), 24, 24);
                // Four bytes per pixel: a picture that survives the damage must still fill the
                // whole 24 by 24 buffer.
                Assert.Equal(24 * 24 * 4, image.Pixels.Length);
                drawn++;
            }
            catch (SvgRasterException) { }
        }
        // Without this the test would also pass if the rasteriser refused every round.
        Assert.True(drawn > 0);
    }

    [Fact]
    public void Cache_key_changes_with_content_and_size()
    {
        string a = ArtCache.ContentHash(Bytes(RedRect));
        // Changes one hex digit of the colour, the smallest edit that alters the picture.
        string b = ArtCache.ContentHash(Bytes(RedRect.Replace("#ff0000", "#ff0001")));
        Assert.NotEqual(a, b);
        Assert.Equal(a, ArtCache.ContentHash(Bytes(RedRect)));
        var keys = new HashSet<string>
        {
            ArtCache.KeyFor(a, 40, 20), ArtCache.KeyFor(a, 20, 40), ArtCache.KeyFor(a, 40, 21), ArtCache.KeyFor(b, 40, 20),
        };
        // The set drops equal keys, so four means that swapped sides, a height one pixel larger
        // and other content each gave a key of their own.
        Assert.Equal(4, keys.Count);
    }

    [Theory]
    // edits a designer makes: one character anywhere (a whole word in, the tail, the first byte), a byte added at
    // the end (even a zero), two words swapped
    [InlineData("<svg width=\"10\" height=\"10\"><rect fill=\"#ff0000\"/></svg>", "<svg width=\"10\" height=\"10\"><rect fill=\"#ff0001\"/></svg>")]
    [InlineData("<svg width=\"10\" height=\"10\"/>", "<svg width=\"10\" height=\"10\"/>\n")]
    [InlineData("<svg width=\"10\" height=\"10\"/>", "<svg width=\"10\" height=\"10\"/>\0")]
    [InlineData("<svg width=\"10\" height=\"10\"/>", "<svg width=\"10\" height=\"11\"/>")]
    [InlineData("<svg width=\"10\" height=\"10\"/>", "(svg width=\"10\" height=\"10\"/>")]
    [InlineData("AAAAAAAABBBBBBBB", "BBBBBBBBAAAAAAAA")]
    [InlineData("", "\0")]
    public void Content_hash_tells_apart_files_a_small_edit_apart(string before, string after)
    {
        string a = ArtCache.ContentHash(Bytes(before)), b = ArtCache.ContentHash(Bytes(after));
        Assert.NotEqual(a, b);
        // Pins the form as well: 32 lowercase hex digits, even for empty input.
        Assert.Matches("^[0-9a-f]{32}$", a);
        Assert.Equal(a, ArtCache.ContentHash(Bytes(before)));
    }

    /// <summary>
    /// Snap picks the smallest rung that is not below the size: 94 is a rung and stays, while 95
    /// goes up to 117. Sizes under 8 get the first rung, and 5000 is held at the last, 2048.
    /// </summary>
    [Theory]
    [InlineData(0, 8)]
    [InlineData(8, 8)]
    [InlineData(9, 10)]
    [InlineData(94, 94)]
    [InlineData(95, 117)]
    [InlineData(2047, 2048)]
    [InlineData(5000, 2048)]
    public void Sizes_snap_up_to_the_bucket_ladder(int size, int bucket)
    {
        Assert.Equal(bucket, ArtBuckets.Snap(size));
    }

    [Fact]
    public void Bucket_ladder_grows_by_at_most_a_quarter()
    {
        var all = ArtBuckets.All;
        Assert.Equal(8, all[0]);
        Assert.Equal(2048, all[^1]);
        for (int i = 1; i < all.Count; i++)
        {
            Assert.True(all[i] > all[i - 1]);
            // The ceiling and the extra 1 allow for whole-number rungs: after 8 the limit is 11,
            // although a quarter more is just 10.
            Assert.True(all[i] <= Math.Ceiling(all[i - 1] * 1.25) + 1, $"{all[i - 1]} -> {all[i]}");
        }
        // A scale tween from 10 % to 100 % of a 300 px sprite touches only a handful of sizes.
        var used = new HashSet<int>();
        // Growing tenfold in steps of 1.25 takes about 10.3 steps, which is why the 271 sizes
        // tried here should fall into 8 to 12 buckets.
        for (int px = 30; px <= 300; px++) used.Add(ArtBuckets.Snap(px));
        Assert.InRange(used.Count, 8, 12);
    }

    /// <summary>
    /// Holds one good sprite and one cut off inside a tag. Content and cache are separate folders,
    /// so a test can count the cache's files without meeting the sprites.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public readonly TempDir Content = new();
        public readonly TempDir Cache = new();
        public readonly List<string> Errors = new();
        public Fixture()
        {
            Directory.CreateDirectory(Content.File("sprites"));
            File.WriteAllText(Content.File("sprites/red.svg"), RedRect);
            File.WriteAllText(Content.File("sprites/broken.svg"), "<svg><rect");
        }
        /// <summary>
        /// Each call gives a new loader over the same folders, as after a restart: its counters
        /// begin at zero and just the files on disk carry over.
        /// </summary>
        public SpriteArt NewArt() => new(Content.Path, Cache.Path, Errors.Add);
        public void Dispose() { Content.Dispose(); Cache.Dispose(); }
    }

    [Fact]
    public void A_warm_start_reads_the_disk_cache_instead_of_rasterising()
    {
        using var f = new Fixture();
        var cold = f.NewArt();
        var first = cold.Load("sprites/red.svg", 40, 20, out bool ph1);
        Assert.False(ph1);
        Assert.Equal(1, cold.RasterizeCount);
        // One picture at one size leaves one file, which is what the second loader must find.
        Assert.Single(Directory.GetFiles(f.Cache.Path, "*.png"));

        var warm = f.NewArt();
        var second = warm.Load("sprites/red.svg", 40, 20, out bool ph2);
        Assert.False(ph2);
        Assert.Equal(0, warm.RasterizeCount);
        Assert.Equal(1, warm.DiskHits);
        // Equal pixels show that the cached copy is as good as the fresh one, not merely that it
        // was read.
        Assert.Equal(first.Pixels, second.Pixels);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Editing_the_svg_misses_the_cache_and_a_new_size_rasterises_again()
    {
        using var f = new Fixture();
        // The path has no extension here, and the loader still finds red.svg.
        f.NewArt().Load("sprites/red", 40, 20, out _);
        // Path and size stay the same, so a stale red picture would mean that the cache ignores
        // the content.
        File.WriteAllText(f.Content.File("sprites/red.svg"), RedRect.Replace("#ff0000", "#0000ff"));
        var art = f.NewArt();
        var image = art.Load("sprites/red", 40, 20, out _);
        Assert.Equal(1, art.RasterizeCount);
        Assert.Equal((0, 0, 255, 255), image.At(20, 10));
        art.Load("sprites/red", 50, 25, out _);
        // The counter adds up over the loader's life: one for the edited picture and one for the
        // new size.
        Assert.Equal(2, art.RasterizeCount);
    }

    [Fact]
    public void A_corrupt_cache_file_is_replaced()
    {
        using var f = new Fixture();
        f.NewArt().Load("sprites/red.svg", 40, 20, out _);
        string png = Directory.GetFiles(f.Cache.Path, "*.png").Single();
        // Three bytes are too short even for the eight-byte PNG signature, so the file cannot
        // decode.
        File.WriteAllBytes(png, new byte[] { 1, 2, 3 });
        var art = f.NewArt();
        var image = art.Load("sprites/red.svg", 40, 20, out bool placeholder);
        Assert.False(placeholder);
        Assert.Equal(1, art.RasterizeCount);
        Assert.Equal((255, 0, 0, 255), image.At(1, 1));
        // Reads the same path again: the bad file must have been overwritten with a good one, or
        // each later start would rasterise anew.
        Assert.NotNull(PngDecoder.Decode(File.ReadAllBytes(png)));
    }

    [Theory]
    [InlineData("sprites/broken.svg", "sprites/broken.svg")]
    [InlineData("sprites/missing.svg", "file not found")]
    [InlineData("../outside.svg", "leaves the content folder")]
    public void A_bad_sprite_gives_placeholder_checks_and_one_error_line(string path, string mention)
    {
        using var f = new Fixture();
        var art = f.NewArt();
        var image = art.Load(path, 32, 32, out bool placeholder);
        // Asks again at the same size and then at another; the single error line expected below
        // means that a path is reported once, not once per load or size.
        art.Load(path, 32, 32, out _);
        art.Load(path, 64, 64, out _);
        Assert.True(placeholder);
        Assert.Single(f.Errors);
        Assert.Contains(path, f.Errors[0]);
        Assert.Contains(mention, f.Errors[0]);
        // Magenta and black checks, fully opaque.
        var corner = image.At(0, 0);
        // Eight pixels along the top row the colour has already changed, so one check is at most 8
        // pixels wide.
        var nextCell = image.At(8, 0);
        Assert.Equal((255, 0, 255, 255), corner);
        Assert.Equal((0, 0, 0, 255), nextCell);
        // The placeholder must not be stored, or it could be served from disk after the sprite is
        // mended.
        Assert.Empty(Directory.GetFiles(f.Cache.Path, "*.png"));
    }

    [Fact]
    public void An_unwritable_cache_logs_once_and_still_draws()
    {
        using var f = new Fixture();
        // A plain file sits at the cache path, so no folder can be made there and nothing can be
        // written below it.
        string blocked = f.Cache.File("not-a-dir");
        File.WriteAllText(blocked, "a file where the cache folder should be");
        var art = new SpriteArt(f.Content.Path, blocked, f.Errors.Add);
        var image = art.Load("sprites/red.svg", 40, 20, out bool placeholder);
        // A second size gives the cache another occasion to complain, so the single error line
        // proves that the failure is logged once per loader.
        art.Load("sprites/red.svg", 50, 25, out _);
        Assert.False(placeholder);
        Assert.Equal((255, 0, 0, 255), image.At(20, 10));
        Assert.Single(f.Errors);
        Assert.Contains("art cache", f.Errors[0]);
    }
}
