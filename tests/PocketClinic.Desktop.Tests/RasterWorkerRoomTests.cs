using PocketClinic.Desktop.Art;

namespace PocketClinic.Desktop.Tests;

/// <summary>The workers' pixels stay within their room: a scene asking for many pictures at once holds a few.</summary>
public class RasterWorkerRoomTests
{
    const string Svg = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"><rect width=\"10\" height=\"10\" fill=\"#E05A4F\"/></svg>";
    const int Side = 64;
    const long Each = Side * Side * 4;

    [Fact]
    public void Pictures_are_made_only_while_their_pixels_fit_and_one_bigger_than_the_room_waits_to_be_made_alone()
    {
        using var dir = new TempDir();
        var content = Path.Combine(dir.Path, "content");
        Directory.CreateDirectory(Path.Combine(content, "sprites"));
        for (int i = 0; i < 4; i++) File.WriteAllText(Path.Combine(content, "sprites", $"p{i}.svg"), Svg);
        var art = new SpriteArt(content, Path.Combine(dir.Path, "cache"), _ => { });
        using var workers = new RasterWorkers(art, threadCount: 3, inFlightBytes: Each * 2);

        for (int i = 0; i < 3; i++) workers.Request($"sprites/p{i}", Side, Side, wanted: false);
        var held = Take(workers, 2);
        Assert.Equal(2, held.Count); // the third waits: three threads, room for two
        Assert.True(workers.Starved);
        Assert.Equal(Each * 2, workers.OutstandingBytes);

        // freeing one (uploaded, or dropped) lets the next be made
        held[0].Dispose();
        held.RemoveAt(0);
        held.AddRange(Take(workers, 1));
        Assert.Equal(2, held.Count);

        // four times the room: made only once nothing else is held
        workers.Request("sprites/p3", Side * 4, Side * 4, wanted: true);
        held[0].Dispose();
        Assert.Empty(Take(workers, 0));
        held[1].Dispose();
        var big = Assert.Single(Take(workers, 1));
        Assert.Equal(Side * 4, big.Width);
        big.Dispose();
        Assert.Equal(0, workers.OutstandingBytes);
        Assert.False(workers.Starved);
    }

    // what the workers deliver once `count` have come (or none is coming), and nothing more a moment later
    static List<RgbaImage> Take(RasterWorkers workers, int count)
    {
        var taken = new List<RgbaImage>();
        var until = DateTime.UtcNow.AddSeconds(20);
        while (taken.Count < count && DateTime.UtcNow < until)
        {
            if (workers.TryTake(out var done)) taken.Add(done.Pixels);
            else Thread.Sleep(5);
        }
        Thread.Sleep(100);
        while (workers.TryTake(out var extra)) taken.Add(extra.Pixels);
        return taken;
    }
}
