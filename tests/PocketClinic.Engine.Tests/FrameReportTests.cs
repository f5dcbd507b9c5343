/*
 * Feeds FrameReport frame lengths in milliseconds with the time in seconds at which each came,
 * then checks the single line of name=value fields that Summary returns. Field picks one value out
 * of that line, and the values are compared as text, so their number of decimals is tested too.
 */
namespace PocketClinic.Engine.Tests;

public class FrameReportTests
{
    /// <summary>
    /// The "=" belongs to the match: without it "over_33ms" would also fit "over_33ms_after_1s". A
    /// missing field throws instead of giving an empty value.
    /// </summary>
    static string Field(string summary, string name)
    {
        foreach (var part in summary.Split(' '))
            if (part.StartsWith(name + "=", StringComparison.Ordinal)) return part[(name.Length + 1)..];
        throw new Xunit.Sdk.XunitException($"no {name}= in '{summary}'");
    }

    [Fact]
    public void Summary_gives_percentiles_and_slow_frames_after_the_first_second()
    {
        var report = new FrameReport();
        // 100 frames of 10 ms, one 50 ms start-up frame and one 40 ms hitch later on
        report.Add(50, 0.05);
        // These 98 frames run from 1.00 s to 1.97 s; with the two slow ones the total is 100.
        for (int i = 0; i < 98; i++) report.Add(10, 1.0 + i * 0.01);
        report.Add(40, 3.0);
        var line = report.Summary();

        Assert.Equal("100", Field(line, "frames"));
        Assert.Equal("10.00", Field(line, "p50_ms"));
        Assert.Equal("10.00", Field(line, "p95_ms"));
        // In sorted order the 99th of the 100 values is the 40 and the last is the 50.
        Assert.Equal("40.00", Field(line, "p99_ms"));
        Assert.Equal("50.00", Field(line, "max_ms"));
        Assert.Equal("2", Field(line, "over_33ms"));
        // The 50 ms frame came at 0.05 s, so only the hitch at 3.0 s counts here.
        Assert.Equal("1", Field(line, "over_33ms_after_1s"));
        Assert.Equal(40, report.MaxAfterFirstSecond());
        // the peak is in megabytes and at least what is resident now
        double peak = double.Parse(Field(line, "peak_rss_mb"), System.Globalization.CultureInfo.InvariantCulture);
        // One megabyte of slack, as the working set is read later than the summary; the upper
        // bound catches a value left in bytes.
        Assert.InRange(peak, Environment.WorkingSet / (1024.0 * 1024.0) - 1, 1 << 20);
    }

    [Fact]
    public void An_empty_run_reports_zeros_and_the_line_keeps_its_field_order()
    {
        var line = new FrameReport().Summary();
        var names = new List<string>();
        foreach (var part in line.Split(' ')) names.Add(part[..part.IndexOf('=')]);
        Assert.Equal(new[] { "frames", "p50_ms", "p95_ms", "p99_ms", "max_ms", "over_33ms", "gc0", "gc1", "gc2", "peak_rss_mb", "over_33ms_after_1s" }, names);
        Assert.Equal("0", Field(line, "frames"));
        Assert.Equal("0.00", Field(line, "max_ms"));
    }

    [Fact]
    public void Growing_past_the_first_buffer_keeps_every_frame()
    {
        var report = new FrameReport();
        // Lengths cycle from 0 to 99, so the maximum is known whatever the number of frames.
        for (int i = 0; i < 10_000; i++) report.Add(i % 100, 2 + i);
        Assert.Equal(10_000, report.Frames);
        Assert.Equal("99.00", Field(report.Summary(), "max_ms"));
    }
}
