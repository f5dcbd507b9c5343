using System.Numerics;
using System.Text;
using PocketClinic.Desktop.Art;
using PocketClinic.Desktop.Drawing;
using PocketClinic.Desktop.Window;

namespace PocketClinic.Desktop.Tests;

/// <summary>
/// Pictures drawn much bigger than the window are made only where the view shows them: the cut itself, finding the
/// part for any quad, what stands in until it is made, and the memory a close-up holds.
/// </summary>
public class PicturePartTests
{
    // curves, a gradient, thin diagonal strokes and a transparent corner: anti-aliasing everywhere a cut could fall
    const string Busy = """
        <svg xmlns="http://www.w3.org/2000/svg" width="300" height="200" viewBox="0 0 300 200">
          <defs><linearGradient id="g" x1="0" y1="0" x2="1" y2="1"><stop offset="0" stop-color="#2060d0"/><stop offset="1" stop-color="#f0c020"/></linearGradient></defs>
          <rect x="0" y="0" width="260" height="200" fill="url(#g)"/>
          <circle cx="150" cy="100" r="70" fill="#d03030" fill-opacity="0.7"/>
          <path d="M0 200 L300 0 M20 200 L300 20 M0 180 L280 0" stroke="#102010" stroke-width="1.3"/>
          <ellipse cx="80" cy="60" rx="33.3" ry="17.7" fill="#ffffff"/>
        </svg>
        """;

    [Theory]
    [InlineData(300, 200, 60, 40, 120, 100)]
    [InlineData(300, 200, 0, 0, 150, 200)] // touching the picture's own edges
    [InlineData(517, 331, 211, 97, 306, 234)] // odd sizes, the part against the right and bottom edges
    public void A_part_is_the_same_pixels_as_that_region_of_the_whole_picture(int w, int h, int x, int y, int pw, int ph)
    {
        var svg = Encoding.UTF8.GetBytes(Busy);
        using var whole = SvgRasterizer.Rasterize(svg, w, h);
        using var part = SvgRasterizer.Rasterize(svg, w, h, new ArtRegion(x, y, pw, ph));
        Assert.Equal((pw, ph), (part.Width, part.Height));
        // Edges crossing the cut are clipped to the smaller raster, which moves them by a fraction of a pixel: their
        // anti-aliasing differs a little, nothing else does. A part off by one pixel fails the same measure.
        var (worst, differing) = Difference(whole, part, x, y);
        Assert.True(worst <= MaxEdgeDifference && differing <= pw * ph * MaxShareDiffering, $"worst {worst}, {differing} of {pw * ph} differ");
        var (shiftedWorst, _) = Difference(whole, part, x > 0 ? x - 1 : x + 1, y);
        Assert.True(shiftedWorst > MaxEdgeDifference, $"a part one pixel off differs by only {shiftedWorst}");
    }

    const int MaxEdgeDifference = 48;
    const double MaxShareDiffering = 0.04;

    // the largest difference of a channel, and how many pixels differ by more than rounding, of the part against
    // the whole picture's pixels from (x, y); the row and column at a cut lose the neighbours the edge fill reads
    static (int worst, int differing) Difference(RgbaImage whole, RgbaImage part, int x, int y)
    {
        int worst = 0, differing = 0;
        int pw = part.Width, ph = part.Height;
        for (int py = 0; py < ph; py++)
            for (int px = 0; px < pw; px++)
            {
                bool atCut = (px == 0 && x > 0) || (py == 0 && y > 0) || (px == pw - 1 && x + pw < whole.Width) || (py == ph - 1 && y + ph < whole.Height);
                if (atCut || x + px >= whole.Width || y + py >= whole.Height) continue;
                var a = whole.At(x + px, y + py);
                var b = part.At(px, py);
                if (a.a == 0 && b.a == 0) continue; // colour under nothing is never seen
                int d = Math.Max(Math.Max(Math.Abs(a.r - b.r), Math.Abs(a.g - b.g)), Math.Max(Math.Abs(a.b - b.b), Math.Abs(a.a - b.a)));
                if (d > 2) differing++;
                worst = Math.Max(worst, d);
            }
        return (worst, differing);
    }

    [Fact]
    public void A_part_is_cached_under_its_own_key_and_never_read_back_as_the_whole_picture()
    {
        using var content = new TempDir();
        using var cache = new TempDir();
        Directory.CreateDirectory(content.File("sprites"));
        File.WriteAllText(content.File("sprites/busy.svg"), Busy);
        var region = new ArtRegion(60, 40, 120, 100);
        using (var part = new SpriteArt(content.Path, cache.Path, _ => { }).Load("sprites/busy", 300, 200, region, out _))
            Assert.Equal((120, 100), (part.Width, part.Height));
        Assert.Single(Directory.GetFiles(cache.Path, "*.png"));

        var warm = new SpriteArt(content.Path, cache.Path, _ => { });
        using var whole = warm.Load("sprites/busy", 300, 200, out _);
        Assert.Equal((300, 200), (whole.Width, whole.Height));
        Assert.Equal(1, warm.RasterizeCount);
        using var again = warm.Load("sprites/busy", 300, 200, region, out _);
        Assert.Equal((120, 100), (again.Width, again.Height));
        Assert.Equal(1, warm.DiskHits);
        Assert.Equal(2, Directory.GetFiles(cache.Path, "*.png").Length);
    }

    // The view is the window rectangle (0, 0)-(100, 100); the sprite's quad is given by its top-left, bottom-left and
    // top-right corners on screen (a parallelogram), and the answer is the bounds of the view in its 0..1 picture.
    [Theory]
    [InlineData("upright, 4 views wide, view in its upper middle", -100, -100, -100, 300, 300, -100, 0.25, 0.25, 0.5, 0.5)]
    [InlineData("mirrored left to right", 300, -100, 300, 300, -100, -100, 0.5, 0.25, 0.75, 0.5)]
    [InlineData("upside down", -100, 300, -100, -100, 300, 300, 0.25, 0.5, 0.5, 0.75)]
    [InlineData("turned a quarter", 300, -100, -100, -100, 300, 300, 0.25, 0.5, 0.5, 0.75)]
    [InlineData("partly off screen to the lower right", 50, 50, 50, 450, 450, 50, 0, 0, 0.125, 0.125)]
    [InlineData("turned an eighth about the view's centre", 50, -91.4214, -91.4214, 50, 191.4214, 50, 0.1464, 0.1464, 0.8536, 0.8536)]
    public void The_view_is_found_in_the_picture_for_any_quad(string what, float tlx, float tly, float blx, float bly, float trx, float try_,
        float u0, float v0, float u1, float v1)
    {
        var r = VisiblePart.InPicture(new Vector2(tlx, tly), new Vector2(blx, bly), new Vector2(trx, try_), 0, 0, 100, 100);
        Assert.False(r.IsEmpty, what);
        Assert.Equal(u0, r.U0, 3);
        Assert.Equal(v0, r.V0, 3);
        Assert.Equal(u1, r.U1, 3);
        Assert.Equal(v1, r.V1, 3);
    }

    [Theory]
    [InlineData("wholly to the right", 150, 0, 150, 100, 250, 0)]
    [InlineData("wholly above", 0, -300, 0, -200, 100, -300)]
    [InlineData("no area", 0, 0, 0, 0, 100, 0)]
    public void A_quad_the_view_does_not_show_has_no_part(string what, float tlx, float tly, float blx, float bly, float trx, float try_)
    {
        Assert.True(VisiblePart.InPicture(new Vector2(tlx, tly), new Vector2(blx, bly), new Vector2(trx, try_), 0, 0, 100, 100).IsEmpty, what);
    }

    [Theory]
    [InlineData(0.26, 0.26, 0.49, 0.49, 64, 192, 192, 192, 192)] // snapped out to the grid
    [InlineData(0.25, 0.25, 0.5, 0.5, 64, 192, 192, 192, 192)] // on the grid already: unchanged
    [InlineData(0.9, 0.9, 1.0, 1.0, 64, 640, 640, 128, 128)] // the grid's last cell ends at the picture's edge
    [InlineData(0.05, 0.05, 0.93, 0.9, 64, 0, 0, 0, 0)] // most of the picture: made whole
    [InlineData(0.4, 0.4, 0.4, 0.6, 64, 0, 0, 0, 0)] // empty: made whole
    public void Parts_snap_out_to_a_grid_and_most_of_a_picture_is_made_whole(float u0, float v0, float u1, float v1, int grid,
        int x, int y, int w, int h)
    {
        Assert.Equal(new ArtRegion(x, y, w, h), VisiblePart.Snap(new UvRect(u0, v0, u1, v1), 768, 768, grid, grid));
    }

    [Fact]
    public void A_small_camera_move_finds_the_same_part_and_the_part_covers_the_view_with_room()
    {
        var view = ViewLayout.Fit(540, 960, Vector2.One);
        // a picture 2.5 views high, panned a few pixels at a time
        var parts = new HashSet<ArtRegion>();
        for (float dx = 0; dx <= 6; dx += 0.5f)
        {
            var tl = new Vector2(-700 + dx, -900);
            Assert.True(VisiblePart.Find(tl, tl + new Vector2(0, 2400), tl + new Vector2(1940, 0), view, out int w, out int h, out var part, out var shown, out var keep));
            Assert.False(part.IsWhole);
            var holds = part.Uv(w, h);
            Assert.True(holds.Contains(keep) && keep.Contains(shown));
            parts.Add(part);
        }
        Assert.Single(parts);
    }

    sealed class Rig(int threads, long budget = SpriteTextures.DefaultBudgetBytes)
        : CountingTextureRig(threads, budget, ("room", Busy), ("other", Busy.Replace("#d03030", "#30d030")));

    static readonly PocketClinic.Engine.Sprite Room = new("sprites/room", 300, 200);

    [Fact]
    public void Until_a_part_is_made_the_whole_picture_or_a_part_covering_the_view_stands_in()
    {
        using var rig = new Rig(threads: 1);
        var whole = rig.Textures.Get(Room, 120, 80); // small enough to be made at once
        int w = ArtBuckets.Snap(1200), h = ArtBuckets.Snap(800);
        var first = new ArtRegion(256, 128, 512, 384);
        var view = new UvRect(0.3f, 0.25f, 0.5f, 0.5f);

        // zoomed in: the whole picture stands in, over all of the sprite
        var t = rig.Textures.GetPart(Room, w, h, first, view, view, out var holds);
        Assert.Equal(whole.Id, t.Id);
        Assert.Equal(UvRect.Full, holds);
        rig.SettleWorkers(() => rig.Textures.GetPart(Room, w, h, first, view, view, out _).Id != whole.Id);
        var made = rig.Textures.GetPart(Room, w, h, first, view, view, out holds);
        Assert.Equal((512, 384), (made.Width, made.Height));
        Assert.Equal(first.Uv(w, h), holds);

        // panned past the room kept around the view: the old part, still covering the view, stands in over its
        // region, and the new part is asked for once the view has stayed there a while (a pan passing by makes none)
        var second = new ArtRegion(384, 128, 512, 384);
        var panned = new UvRect(0.4f, 0.25f, 0.55f, 0.5f);
        var pannedKeep = new UvRect(0.38f, 0.23f, 0.58f, 0.52f);
        t = rig.Textures.GetPart(Room, w, h, second, panned, pannedKeep, out holds);
        Assert.Equal(made.Id, t.Id);
        Assert.Equal(first.Uv(w, h), holds);
        Assert.Equal(0, rig.Textures.PendingCount + rig.Textures.DeliveredCount);
        for (int i = 0; i < SpriteTextures.StableFrames; i++)
        {
            rig.Textures.EndFrame();
            rig.Textures.GetPart(Room, w, h, second, panned, pannedKeep, out _);
        }
        Assert.Equal(1, rig.Textures.PendingCount + rig.Textures.DeliveredCount + (rig.Uploaded.Count - 2));

        // the same part is never taken for the whole picture of its size
        var big = rig.Textures.Get(Room, w, h);
        Assert.NotEqual(made.Id, big.Id);
    }

    [Fact]
    public void A_part_with_nothing_loaded_to_stand_in_is_left_out_until_made_and_a_part_still_covering_the_view_needs_no_new_one()
    {
        using var rig = new Rig(threads: 1);
        int w = ArtBuckets.Snap(1200), h = ArtBuckets.Snap(800);
        var part = new ArtRegion(256, 128, 512, 384);
        var view = new UvRect(0.3f, 0.25f, 0.5f, 0.5f);
        Assert.Equal(0u, rig.Textures.GetPart(Room, w, h, part, view, view, out _).Id);
        rig.SettleWorkers(() => rig.Textures.GetPart(Room, w, h, part, view, view, out var shows).Id != 0 && shows == part.Uv(w, h));

        // a few pixels on, the grid gives another part, but the one loaded still covers the view with room
        var next = new ArtRegion(320, 128, 512, 384);
        var moved = new UvRect(0.31f, 0.26f, 0.51f, 0.51f);
        rig.Textures.PrefetchPart(Room, w, h, next, moved); // nor is it made ahead
        var t = rig.Textures.GetPart(Room, w, h, next, moved, moved, out var holds);
        Assert.NotEqual(0u, t.Id);
        Assert.Equal(part.Uv(w, h), holds);
        rig.SettleWorkers(() => rig.Textures.PendingCount == 0);
        Assert.Single(rig.Uploaded, u => (u.w, u.h) == (512, 384));
        // the one other picture made is the small whole one that stands in where no part covers the view
        Assert.Equal(2, rig.Uploaded.Count);
        Assert.Contains(rig.Uploaded, u => (u.w, u.h) == (ArtBuckets.Snap(w * 0.25f), ArtBuckets.Snap(h * 0.25f)));
    }

    [Fact]
    public void The_whole_size_standing_in_for_a_picture_drawn_in_parts_outlasts_the_budget_s_pressure()
    {
        int w = ArtBuckets.Snap(1200), h = ArtBuckets.Snap(800);
        var part = new ArtRegion(256, 128, 512, 384);
        var view = new UvRect(0.3f, 0.25f, 0.5f, 0.5f);
        long wholeBytes = (long)ArtBuckets.Snap(300) * ArtBuckets.Snap(200) * 4, otherBytes = (long)ArtBuckets.Snap(300) * ArtBuckets.Snap(300) * 4;
        // room for the part and another picture, not for the whole size besides
        using var rig = new Rig(threads: 0, budget: part.Width * part.Height * 4 + otherBytes + wholeBytes / 2);
        var whole = rig.Textures.Get(Room, 300, 200);
        rig.Textures.EndFrame();
        for (int frame = 0; frame < 20; frame++)
        {
            rig.Textures.GetPart(Room, w, h, part, view, view, out _);
            if (frame >= 5) rig.Textures.Get("sprites/other", 300, 300);
            rig.Textures.EndFrame();
        }
        // the budget let go of nothing on screen, and the whole size counts as on screen
        Assert.DoesNotContain(whole.Id, rig.Unloaded);
    }

    [Theory]
    [InlineData(0)] // the budget has room
    [InlineData(4)] // a budget of four views: the zoom's sizes push each other out
    public void A_close_up_holds_a_few_views_of_texture_instead_of_the_whole_zoomed_picture(int budgetViews)
    {
        long viewBytes = 540L * 960 * 4;
        using var rig = new Rig(threads: 1, budgetViews > 0 ? viewBytes * budgetViews : SpriteTextures.DefaultBudgetBytes);
        var view = ViewLayout.Fit(540, 960, Vector2.One);
        // a room a little bigger than the view, zoomed 1x to 2.5x about a point left of its centre, then held
        var size0 = new Vector2(600, 1000);
        var target = new Vector2(200, 400); // in the room's own units from its top-left
        long mostHeld = 0;
        for (int frame = 0; frame < 120; frame++)
        {
            float zoom = 1f + 1.5f * Math.Clamp(frame / 60f, 0f, 1f);
            var size = size0 * zoom;
            // the target comes to the view's centre as the zoom goes in
            var centre = Vector2.Lerp(size0 * 0.5f, target, Math.Clamp(frame / 60f, 0f, 1f)) * zoom;
            var tl = new Vector2(270, 480) - centre;
            var bl = tl + new Vector2(0, size.Y);
            var tr = tl + new Vector2(size.X, 0);
            if (!VisiblePart.Oversized(tl, bl, bl + (tr - tl), tr, view.Width, view.Height))
                rig.Textures.Get(Room, (int)size.X, (int)size.Y);
            else if (VisiblePart.Find(tl, bl, tr, view, out int w, out int h, out var part, out var shown, out var keep))
                rig.Textures.GetPart(Room, w, h, part, shown, keep, out _);
            // the workers about keep up with the zoom (a worker waiting for room to make a picture waits for the frame)
            var until = DateTime.UtcNow.AddMilliseconds(200);
            while (rig.Textures.PendingCount > 0 && rig.Textures.DeliveredCount == 0 && DateTime.UtcNow < until) Thread.Sleep(2);
            rig.Textures.EndFrame();
            if (frame >= 60) mostHeld = Math.Max(mostHeld, rig.Textures.ResidentBytes);
        }
        // what stays for the close-up: the part the view shows and a small whole size for a zoom back out, against
        // the whole picture at the close-up's size, near seven views of pixels
        var held = rig.Uploaded.FindAll(u => !rig.Unloaded.Contains(u.id));
        long heldBytes = 0;
        foreach (var u in held)
        {
            Assert.InRange((long)u.w * u.h * 4, 1, viewBytes * 2);
            heldBytes += (long)u.w * u.h * 4;
        }
        Assert.Equal(heldBytes, rig.Textures.ResidentBytes);
        Assert.InRange(heldBytes, 1, viewBytes * 7 / 2);
        Assert.True((long)ArtBuckets.Snap(1500) * ArtBuckets.Snap(2500) * 4 > viewBytes * 6);
        // nor did the close-up ever hold two such pictures at once
        Assert.InRange(mostHeld, 1, viewBytes * 6);
        // and a whole size is still there to stand in for a zoom back out, however tight the budget
        int fullW = ArtBuckets.Snap(1500), fullH = ArtBuckets.Snap(2500);
        var back = rig.Textures.GetPart(Room, fullW, fullH, new ArtRegion(0, 0, fullW / 2, fullH / 2), UvRect.Full, UvRect.Full, out var holds);
        Assert.Equal(UvRect.Full, holds);
        Assert.Contains(held, u => u.id == back.Id);
    }
}
