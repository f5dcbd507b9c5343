using PocketClinic.Desktop.Art;

namespace PocketClinic.Desktop.Tests;

/// <summary>Sizes the disk cache lacks, served by ones it holds: which one, and that the asked size is still made when it stays.</summary>
public class NearbySizeTests
{
    const string Svg = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100\" height=\"100\"><rect width=\"100\" height=\"100\" fill=\"#4FA3E0\"/></svg>";

    static ArtSize Whole(int w, int h) => new(w, h);

    static CountingTextureRig Rig() => new(1, SpriteTextures.DefaultBudgetBytes, ("a", Svg));

    // a size made in an earlier run: in the disk cache, not loaded
    static void MadeEarlier(SpriteTextures textures, int size) =>
        textures.Art.Load("sprites/a", ArtBuckets.Snap(size), ArtBuckets.Snap(size), out _).Dispose();
    static ArtSize Part(int w, int h, int x, int y, int pw, int ph) => new(w, h, new ArtRegion(x, y, pw, ph));

    public static TheoryData<string, ArtSize[], ArtSize, ArtSize?> Picks => new()
    {
        { "one step down is nearer than two up", [Whole(186, 186), Whole(95, 95)], Whole(119, 119), Whole(95, 95) },
        { "as near each way: the bigger", [Whole(95, 119), Whole(119, 149)], Whole(119, 119), Whole(119, 149) },
        { "two steps away still serves", [Whole(186, 186)], Whole(119, 119), Whole(186, 186) },
        { "three steps away does not", [Whole(233, 233), Whole(61, 61)], Whole(119, 119), null },
        { "one side too far does not", [Whole(119, 291)], Whole(119, 119), null },
        { "a tiny size takes any icon size", [Whole(186, 186), Whole(119, 119)], Whole(13, 13), Whole(119, 119) },
        { "a part never stands for the whole", [Part(149, 149, 0, 0, 100, 100)], Whole(119, 119), null },
        { "a part: the smallest cached part of that size holding it", [Part(2048, 2048, 0, 0, 1200, 1200), Part(2048, 2048, 100, 100, 800, 800), Part(2048, 2048, 300, 100, 800, 800), Whole(2048, 2048)], Part(2048, 2048, 200, 200, 500, 500), Part(2048, 2048, 100, 100, 800, 800) },
        { "its outer margin need not be held", [Part(2048, 2048, 220, 220, 460, 460)], Part(2048, 2048, 200, 200, 500, 500), Part(2048, 2048, 220, 220, 460, 460) },
        { "but at the picture's edge it must", [Part(2048, 2048, 20, 20, 460, 460)], Part(2048, 2048, 0, 0, 500, 500), null },
        { "then the whole picture at that size, before any other size", [Part(2048, 2048, 0, 0, 600, 600), Part(1695, 1695, 0, 0, 1200, 1200), Whole(2048, 2048)], Part(2048, 2048, 200, 200, 500, 500), Whole(2048, 2048) },
        { "then a part of a size nearby holding the same region", [Part(1356, 1356, 0, 0, 400, 400), Part(1695, 1695, 0, 0, 1200, 1200), Whole(1085, 1085)], Part(2048, 2048, 200, 200, 500, 500), Part(1695, 1695, 0, 0, 1200, 1200) },
        { "or a whole size nearby; three steps is too far", [Whole(1356, 1356), Part(1085, 1085, 0, 0, 800, 800)], Part(2048, 2048, 200, 200, 500, 500), Whole(1356, 1356) },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void The_cache_serves_the_nearest_size_it_holds_or_a_part_that_holds_the_one_asked(string why, ArtSize[] cached, ArtSize asked, ArtSize? expected)
    {
        bool found = NearbySizes.TryPick(cached, asked, anySize: false, out var picked);
        Assert.True(found == expected.HasValue, why);
        if (expected is { } e) Assert.Equal(e, picked);
    }

    [Fact]
    public void A_picture_made_in_case_takes_any_size_the_cache_holds_the_nearest_first()
    {
        ArtSize[] cached = [Whole(445, 445), Whole(1085, 1085), Part(1695, 1695, 0, 0, 300, 300)];
        Assert.False(NearbySizes.TryPick(cached, Whole(119, 119), anySize: false, out _));
        Assert.True(NearbySizes.TryPick(cached, Whole(119, 119), anySize: true, out var whole));
        Assert.Equal(Whole(445, 445), whole);
        // a part: any size holding its region, else the whole picture at any size
        Assert.True(NearbySizes.TryPick(cached, Part(2048, 2048, 100, 100, 200, 200), anySize: true, out var part));
        Assert.Equal(Part(1695, 1695, 0, 0, 300, 300), part);
        Assert.True(NearbySizes.TryPick(cached, Part(2048, 2048, 1000, 1000, 200, 200), anySize: true, out var wholeForPart));
        Assert.Equal(Whole(1085, 1085), wholeForPart);
    }

    [Theory]
    [InlineData(119, 149, 0, 0, 0, 0)]
    [InlineData(2048, 1695, 816, 300, 782, 1020)]
    public void A_key_reads_back_as_the_size_it_was_written_for(int w, int h, int x, int y, int pw, int ph)
    {
        var size = new ArtSize(w, h, new ArtRegion(x, y, pw, ph));
        string hash = ArtCache.ContentHash("<svg/>"u8);
        Assert.True(ArtCache.TryParseKey(ArtCache.KeyFor(hash, w, h, size.Part), out string readHash, out var read));
        Assert.Equal(hash, readHash);
        Assert.Equal(size, read);
    }

    [Theory]
    [InlineData("0123_100x100_r1")] // another version of the rasteriser
    [InlineData("0123_100x_r2")]
    [InlineData("0123_100x100_part5_5_200x10_r2")] // a part outside its picture
    [InlineData("notes")]
    public void Other_files_in_the_folder_are_no_size(string name) =>
        Assert.False(ArtCache.TryParseKey(name, out _, out _));

    [Fact]
    public void A_warm_cache_serves_a_passing_size_from_disk_and_only_a_size_that_stays_is_made()
    {
        using var rig = Rig();
        var textures = rig.Textures;
        MadeEarlier(textures, 100);
        Assert.Equal(1, textures.Art.RasterizeCount);

        // a tween passes one step above it: read from disk, not made from SVG
        textures.Get("sprites/a", 120, 120);
        rig.SettleWorkers(() => rig.Uploaded.Count == 1);
        Assert.Equal(ArtBuckets.Snap(100), textures.Get("sprites/a", 120, 120).Width);
        Assert.Equal(1, textures.Art.RasterizeCount);
        Assert.Equal(1, textures.ServedNearby);

        // drawn there for a while after all: made as asked, and drawn at that size once it is up
        for (int i = 0; i < SpriteTextures.StableFrames + 1; i++)
        {
            textures.Get("sprites/a", 120, 120);
            textures.EndFrame();
        }
        rig.SettleWorkers(() => rig.Uploaded.Count == 2);
        Assert.Equal(ArtBuckets.Snap(120), textures.Get("sprites/a", 120, 120).Width);
        Assert.Equal(2, textures.Art.RasterizeCount);
    }

    [Fact]
    public void A_size_served_by_the_one_a_step_bigger_is_kept_however_long_it_is_drawn()
    {
        using var rig = Rig();
        var textures = rig.Textures;
        MadeEarlier(textures, 120);
        for (int i = 0; i < SpriteTextures.StableFrames * 2; i++)
        {
            textures.Get("sprites/a", 100, 100);
            textures.EndFrame();
            if (i == 0) rig.SettleWorkers(() => rig.Uploaded.Count == 1);
        }
        Assert.Equal(ArtBuckets.Snap(120), textures.Get("sprites/a", 100, 100).Width);
        Assert.Equal(1, textures.Art.RasterizeCount);
        Assert.Equal(0, textures.PendingCount + textures.DeliveredCount);
    }

    [Fact]
    public void A_picture_made_ahead_in_case_is_read_at_a_size_the_cache_holds_and_its_own_size_is_made_only_when_drawn()
    {
        using var rig = Rig();
        var textures = rig.Textures;
        MadeEarlier(textures, 40);

        textures.Prefetch(new PocketClinic.Engine.Sprite("sprites/a", 100, 100), 300, 300);
        rig.SettleWorkers(() => rig.Uploaded.Count == 1);
        Assert.Equal(1, textures.Art.RasterizeCount);
        Assert.Equal(ArtBuckets.Snap(40), rig.Uploaded[0].w);

        // drawn at that size after all: far from the size read, so it is made, the one read standing in meanwhile
        Assert.Equal(ArtBuckets.Snap(40), textures.Get("sprites/a", 300, 300).Width);
        rig.SettleWorkers(() => rig.Uploaded.Count == 2);
        Assert.Equal(ArtBuckets.Snap(300), textures.Get("sprites/a", 300, 300).Width);
        Assert.Equal(2, textures.Art.RasterizeCount);
    }

    [Fact]
    public void A_size_a_near_one_stands_in_for_is_made_only_once_it_stays_and_one_on_disk_is_read_at_once()
    {
        using var rig = Rig();
        var textures = rig.Textures;
        int small = ArtBuckets.Snap(100), near = ArtBuckets.Snap(small + 1), cachedSize = ArtBuckets.Snap(near + 1);
        var standIn = textures.Get("sprites/a", small, small);
        MadeEarlier(textures, cachedSize);
        Assert.Equal(2, textures.Art.RasterizeCount);

        // a tween passing one step above: drawn with the loaded size, nothing asked
        for (int i = 0; i < SpriteTextures.StableFrames - 1; i++)
        {
            Assert.Equal(standIn.Id, textures.Get("sprites/a", near, near).Id);
            textures.EndFrame();
        }
        Assert.Equal(0, textures.PendingCount + textures.DeliveredCount);

        // a size the disk cache has is asked at once (asked until the frame's end takes it, however soon it is made)
        textures.Get("sprites/a", cachedSize, cachedSize);
        Assert.Equal(1, textures.PendingCount);

        // and one that stays is asked after all: the size a step bigger, in the cache, serves it for good
        textures.Get("sprites/a", near, near);
        textures.EndFrame();
        textures.Get("sprites/a", near, near);
        rig.SettleWorkers(() => textures.Get("sprites/a", near, near).Width == cachedSize);
        Assert.Equal(2, textures.Art.RasterizeCount);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void The_cache_knows_a_pictures_scale_within_three_steps_whole_or_in_part(int steps, bool known)
    {
        int asked = 300, cached = ArtBuckets.Snap(asked);
        for (int i = 0; i < steps; i++) cached = ArtBuckets.Snap(cached + 1);
        Assert.Equal(known, NearbySizes.KnowsScale([Whole(cached, cached)], Whole(ArtBuckets.Snap(asked), ArtBuckets.Snap(asked))));
        Assert.Equal(known, NearbySizes.KnowsScale([Part(cached, cached, 0, 0, 10, 10)], Part(ArtBuckets.Snap(asked), ArtBuckets.Snap(asked), 5, 5, 10, 10)));
    }

    [Fact]
    public void A_size_at_a_scale_the_cache_knows_waits_to_stay_even_when_what_stands_in_is_far()
    {
        using var rig = Rig();
        var textures = rig.Textures;
        int asked = ArtBuckets.Snap(300), known = asked;
        for (int i = 0; i < NearbySizes.KnownScaleSteps; i++) known = ArtBuckets.Snap(known + 1);
        textures.Get("sprites/a", 40, 40); // far below: the stand-in
        MadeEarlier(textures, known); // too far to serve the asked size, near enough to say a run passed by here

        for (int i = 0; i < SpriteTextures.StableFrames - 1; i++)
        {
            textures.Get("sprites/a", asked, asked);
            textures.EndFrame();
        }
        Assert.Equal(0, textures.PendingCount + textures.DeliveredCount);
        textures.Get("sprites/a", asked, asked);
        textures.EndFrame();
        textures.Get("sprites/a", asked, asked);
        // asked once: still asked, or already made and uploaded by the frame's end
        Assert.Equal(1, textures.PendingCount + rig.Uploaded.Count(u => u.w == asked));
    }
}
