using PocketClinic.Desktop.Window;

namespace PocketClinic.Desktop.Tests;

public class SlowFrameLogTests
{
    sealed class Totals : IFrameCostSource
    {
        public long TextTicks { get; set; }
        public int MainRasters { get; set; }
        public long MainRasterTicks { get; set; }
        public int LeftOut { get; set; }
        public int Uploads { get; set; }
        public long UploadTicks { get; set; }
        public long UploadBytes { get; set; }
        public (string path, int width, int height) LastMainRaster { get; set; } = ("", 0, 0);
        public (string path, int width, int height) LastUpload { get; set; } = ("", 0, 0);
    }

    [Theory]
    // wall, draw, present: the present (swap and vsync wait) is not the main thread's work
    [InlineData(20.0, 10.0, 10.0, false)]
    [InlineData(40.0, 5.0, 35.0, true)]   // the player waited: slow, whoever is to blame
    [InlineData(30.0, 34.0, 0.0, true)]   // the work alone passed the threshold
    [InlineData(33.0, 20.0, 13.0, false)] // at the threshold is not over it
    public void A_frame_is_slow_when_its_wall_time_or_its_own_work_passes_the_threshold(double wall, double draw, double present, bool slow)
    {
        var costs = new FrameCosts { wallMs = wall, drawMs = draw, presentMs = present };
        Assert.Equal(slow, SlowFrameLog.IsSlow(costs, 33.0));
    }

    [Fact]
    public void Each_line_gives_that_frame_s_share_of_the_running_totals_and_names_the_pictures()
    {
        var output = new StringWriter();
        // what was uploaded before the log began belongs to no frame
        var totals = new Totals { Uploads = 5, UploadBytes = 5 << 20, MainRasters = 1 };
        var log = new SlowFrameLog(thresholdMs: 1e-9, output, totals); // every frame counts as slow

        log.Begin();
        log.End();
        totals.Uploads = 7;
        totals.UploadBytes = 8 << 20;
        totals.LastUpload = ("sprites/a.svg", 64, 128);
        log.Begin();
        log.Lap(FramePhase.Draw);
        log.End();

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, log.Logged);
        Assert.Contains("upload=0/", lines[0]);
        Assert.DoesNotContain("uploaded=", lines[0]);
        Assert.StartsWith("slow frame 1 at ", lines[1]);
        Assert.Contains("upload=2/", lines[1]);
        Assert.Contains("/3.0MB", lines[1]);
        Assert.Contains("raster=0/", lines[1]);
        Assert.Contains("uploaded=sprites/a.svg 64x128", lines[1]);
        Assert.DoesNotContain("rastered=", lines[1]);
    }
}
