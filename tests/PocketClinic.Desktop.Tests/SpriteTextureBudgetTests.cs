using PocketClinic.Desktop.Art;

namespace PocketClinic.Desktop.Tests;

/// <summary>Which textures exist when: stand-in sizes, the background workers, the budget. Uploads are counted, not sent to a GPU.</summary>
public class SpriteTextureBudgetTests
{
    const string Svg = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100\" height=\"100\"><rect width=\"100\" height=\"100\" fill=\"#4FA3E0\"/></svg>";

    // three different pictures: the disk cache keys pictures by their content
    sealed class Rig(int threads, long budget = SpriteTextures.DefaultBudgetBytes)
        : CountingTextureRig(threads, budget, ("a", Svg), ("b", Svg.Replace("#4FA3E0", "#E04F4F")), ("c", Svg.Replace("#4FA3E0", "#4FE07A")));

    [Fact]
    public void A_new_size_is_drawn_with_the_nearest_loaded_one_until_the_workers_made_it()
    {
        using var rig = new Rig(threads: 1);
        var small = rig.Textures.Get("sprites/a", 100, 100);
        Assert.Single(rig.Uploaded);

        // a zoom: the bigger size is not made on the spot, the loaded one stands in
        var during = rig.Textures.Get("sprites/a", 300, 300);
        Assert.Equal(small.Id, during.Id);

        rig.SettleWorkers(() => rig.Uploaded.Count == 2);
        var after = rig.Textures.Get("sprites/a", 300, 300);
        Assert.NotEqual(small.Id, after.Id);
        Assert.Equal(ArtBuckets.Snap(300), after.Width);
    }

    [Fact]
    public void Without_workers_every_size_is_made_when_first_drawn()
    {
        using var rig = new Rig(threads: 0);
        var small = rig.Textures.Get("sprites/a", 100, 100);
        var big = rig.Textures.Get("sprites/a", 300, 300);
        Assert.NotEqual(small.Id, big.Id);
        Assert.Equal(2, rig.Uploaded.Count);
    }

    [Fact]
    public void Prefetched_art_becomes_a_texture_before_its_first_draw_and_is_made_only_once()
    {
        using var rig = new Rig(threads: 1);
        var sprite = new PocketClinic.Engine.Sprite("sprites/b", 100, 100);
        rig.Textures.Prefetch(sprite, 200, 200);
        rig.Textures.Prefetch(sprite, 200, 200);
        rig.SettleWorkers(() => rig.Uploaded.Count == 1);

        // its first draw finds it uploaded: nothing is made or sent then
        rig.Textures.Get(sprite, 200, 200);
        Assert.Single(rig.Uploaded);
        Assert.Equal(1, rig.Textures.Art.RasterizeCount);
    }

    [Fact]
    public void Prefetched_art_waits_for_its_draw_when_the_budget_has_no_room()
    {
        int bytes = ArtBuckets.Snap(100) * ArtBuckets.Snap(100) * 4;
        using var rig = new Rig(threads: 1, budget: bytes);
        rig.Textures.Get("sprites/a", 100, 100);
        rig.Textures.Prefetch(new PocketClinic.Engine.Sprite("sprites/b", 100, 100), 100, 100);
        rig.SettleWorkers(() => rig.Textures.PendingCount == 0);
        for (int i = 0; i < 3; i++) rig.Textures.EndFrame();
        Assert.Single(rig.Uploaded); // what is on screen is not pushed out for art that is not drawn yet
        Assert.Empty(rig.Unloaded);

        rig.Textures.Get("sprites/b", 100, 100);
        Assert.Equal(2, rig.Uploaded.Count);
        // b was loaded once, by the worker (the fixtures share one picture, so from the disk cache)
        Assert.Equal(2, rig.Textures.Art.RasterizeCount + rig.Textures.Art.DiskHits);
    }

    [Fact]
    public void Delivered_pictures_go_up_within_the_frame_s_share_of_bytes_those_drawn_in_a_stand_in_size_first()
    {
        using var rig = new Rig(threads: 1);
        // three pictures of a little over half the frame's share each (all three within the workers' room): one goes up a frame
        int w = ArtBuckets.Snap(694), h = ArtBuckets.Snap(868);
        long each = (long)w * h * 4;
        Assert.True(each * 2 > SpriteTextures.UploadBytesPerFrame && each * 3 <= RasterWorkers.DefaultInFlightBytes);
        rig.Textures.Get("sprites/a", 10, 10);
        Assert.Single(rig.Uploaded);
        rig.Textures.Prefetch(new PocketClinic.Engine.Sprite("sprites/b", 100, 100), w, h);
        rig.Textures.Prefetch(new PocketClinic.Engine.Sprite("sprites/c", 100, 100), w, h);
        rig.Textures.Get("sprites/a", w, h); // drawn now in its small size
        var until = DateTime.UtcNow.AddSeconds(20);
        while (rig.Textures.DeliveredCount < 3 && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.Equal(3, rig.Textures.DeliveredCount);

        rig.Textures.EndFrame();
        Assert.Equal(2, rig.Uploaded.Count);
        Assert.Equal(w, rig.Uploaded[1].w); // the stand-in's own size, ahead of the prefetched ones
        Assert.Equal(rig.Uploaded[1].id, rig.Textures.Get("sprites/a", w, h).Id);
        rig.Textures.EndFrame();
        Assert.Equal(3, rig.Uploaded.Count);
        rig.Textures.EndFrame();
        Assert.Equal(4, rig.Uploaded.Count);
    }

    [Fact]
    public void A_big_picture_with_nothing_to_stand_in_is_left_out_until_the_workers_made_it_and_an_icon_is_made_at_once()
    {
        using var rig = new Rig(threads: 1);
        var icon = rig.Textures.Get("sprites/a", 48, 48);
        Assert.NotEqual(0u, icon.Id);

        var big = rig.Textures.Get("sprites/b", 600, 600);
        Assert.Equal(0u, big.Id);
        Assert.Equal(1, rig.Textures.LeftOut);
        rig.SettleWorkers(() => rig.Textures.Get("sprites/b", 600, 600).Id != 0);
        Assert.Equal(ArtBuckets.Snap(600), rig.Uploaded[^1].w);
        Assert.Equal(2, rig.Uploaded.Count);
    }

    [Fact]
    public void Over_the_budget_the_least_recently_drawn_go_first_and_what_is_on_screen_stays()
    {
        int bytes = ArtBuckets.Snap(100) * ArtBuckets.Snap(100) * 4;
        using var rig = new Rig(threads: 0, budget: bytes * 2);
        var a = rig.Textures.Get("sprites/a", 100, 100);
        rig.Textures.EndFrame();
        rig.Textures.EndFrame();
        var b = rig.Textures.Get("sprites/b", 100, 100);
        rig.Textures.EndFrame();
        rig.Textures.EndFrame();
        // a third picture: the budget holds two, and a (drawn longest ago) goes
        var c = rig.Textures.Get("sprites/c", 100, 100);
        rig.Textures.EndFrame();
        Assert.Equal(new[] { a.Id }, rig.Unloaded);
        Assert.Equal(2, rig.Textures.TextureCount);
        Assert.Equal(bytes * 2, rig.Textures.ResidentBytes);

        // all three on screen at once: over budget, yet nothing drawn this frame is let go
        rig.Textures.Get("sprites/a", 100, 100);
        rig.Textures.Get("sprites/b", 100, 100);
        rig.Textures.Get("sprites/c", 100, 100);
        rig.Textures.EndFrame();
        Assert.Equal(3, rig.Textures.TextureCount);
        Assert.DoesNotContain(b.Id, rig.Unloaded);
        Assert.DoesNotContain(c.Id, rig.Unloaded);
    }

    [Fact]
    public void Sizes_a_zoom_left_behind_go_once_another_size_is_drawn_and_sizes_on_screen_together_stay()
    {
        using var rig = new Rig(threads: 0);
        var before = rig.Textures.Get("sprites/a", 100, 100);
        rig.Textures.EndFrame();
        // zoomed in: only the big size is drawn from now on
        var zoomed = rig.Textures.Get("sprites/a", 300, 300);
        rig.Textures.EndFrame();
        Assert.Empty(rig.Unloaded); // just left behind: a zoom back would still find it
        for (int i = 0; i < SpriteTextures.OutgrownAfterFrames; i++)
        {
            rig.Textures.Get("sprites/a", 300, 300);
            rig.Textures.EndFrame();
        }
        Assert.Equal(new[] { before.Id }, rig.Unloaded);
        Assert.Equal((long)ArtBuckets.Snap(300) * ArtBuckets.Snap(300) * 4, rig.Textures.ResidentBytes);
        Assert.Equal(zoomed.Id, rig.Textures.Get("sprites/a", 300, 300).Id);

        // the same picture drawn at two sizes every frame keeps both, well inside the budget or not
        rig.Textures.Get("sprites/b", 100, 100);
        rig.Textures.Get("sprites/b", 200, 200);
        for (int i = 0; i < SpriteTextures.OutgrownAfterFrames * 2; i++)
        {
            rig.Textures.Get("sprites/b", 100, 100);
            rig.Textures.Get("sprites/b", 200, 200);
            rig.Textures.EndFrame();
        }
        Assert.Single(rig.Unloaded);
        Assert.Equal(3, rig.Textures.TextureCount);
    }

    [Fact]
    public void Pixels_are_freed_once_the_driver_has_its_copy()
    {
        using var rig = new Rig(threads: 1);
        rig.Textures.Get("sprites/a", 100, 100); // made on the spot
        rig.Textures.Prefetch(new PocketClinic.Engine.Sprite("sprites/b", 100, 100), 100, 100); // made ahead, uploaded later
        rig.Textures.Get("sprites/a", 300, 300); // a stand-in now, its own size from the workers
        rig.SettleWorkers(() => rig.Uploaded.Count == 3);
        Assert.Equal(3, rig.Sent.Count);
        Assert.All(rig.Sent, image => Assert.Throws<ObjectDisposedException>(() => image.Pixels.Length));
    }

    [Fact]
    public void A_zoomed_size_arriving_over_the_budget_makes_room_before_it_is_uploaded()
    {
        int small = ArtBuckets.Snap(100) * ArtBuckets.Snap(100) * 4;
        using var rig = new Rig(threads: 1, budget: small * 2);
        rig.Textures.Get("sprites/a", 100, 100);
        var b = rig.Textures.Get("sprites/b", 100, 100);
        rig.Textures.EndFrame();
        rig.Textures.EndFrame();
        // zooming on a, drawn every frame (the small one stands in): b is off screen now, and the bigger a does
        // not fit beside it
        var until = DateTime.UtcNow.AddSeconds(20);
        while (rig.Uploaded.Count < 3 && DateTime.UtcNow < until)
        {
            rig.Textures.Get("sprites/a", 300, 300);
            Thread.Sleep(5);
            rig.Textures.EndFrame();
        }
        Assert.Equal(3, rig.Uploaded.Count);
        Assert.Equal(b.Id, rig.Unloaded[0]);
        Assert.Equal(1, rig.UnloadedAtUpload[2]); // b went before the big one was sent, not after
    }

    [Fact]
    public void Pictures_made_ahead_give_their_room_to_one_drawn_now()
    {
        // two pictures made ahead fill what the workers may hold and cannot go up (no room in the budget)
        int w = ArtBuckets.Snap(868), h = ArtBuckets.Snap(1085);
        long each = (long)w * h * 4;
        Assert.True(each * 2 <= RasterWorkers.DefaultInFlightBytes && each * 3 > RasterWorkers.DefaultInFlightBytes);
        using var rig = new Rig(threads: 2, budget: 1);
        rig.Textures.Get("sprites/a", 10, 10);
        rig.Textures.Prefetch(new PocketClinic.Engine.Sprite("sprites/b", 100, 100), w, h);
        rig.Textures.Prefetch(new PocketClinic.Engine.Sprite("sprites/c", 100, 100), w, h);
        rig.SettleWorkers(() => rig.Textures.PendingCount == 0);
        Assert.Equal(each * 2, rig.Textures.ReadyBytes);

        // a drawn now in a stand-in size: its worker waits for room, and the made-ahead pixels go back to the disk cache
        rig.SettleWorkers(() => rig.Textures.Get("sprites/a", w, h).Width == w);
        Assert.Equal(0, rig.Textures.ReadyBytes);
        Assert.Equal(2, rig.Uploaded.Count);
    }
}
