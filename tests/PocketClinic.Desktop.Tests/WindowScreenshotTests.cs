/*
 * Checks what the window really draws by running the game on a small fixture scene and reading
 * pixels from the screenshot it saves. The expected positions are worked out by hand from the
 * window size, the camera scale and the canvas scale, then compared by AssertColour with a small
 * tolerance. One test also drives the mouse with xdotool while the game runs in a background task.
 * The remaining tests cover a timed close and the messages for a missing display or bad options.
 */
using SkiaSharp;

namespace PocketClinic.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class WindowScreenshotTests
{
    /// <summary>
    /// Limit for one game process. When it passes, WindowProgram.Run kills the process tree and
    /// returns exit code -1, which fails the exit code checks.
    /// </summary>
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    readonly VirtualScreen screen;

    public WindowScreenshotTests(VirtualScreen screen) => this.screen = screen;

    [SkippableFact]
    public void Fixture_scene_draws_world_and_canvas_colours_inside_the_letterbox()
    {
        Skip.If(screen.Display == null, screen.SkipReason);
        var dir = Directory.CreateTempSubdirectory("pc-window-").FullName;
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var result = WindowProgram.Run(new[]
            {
                "--content", WindowProgram.FixtureContent(), "--scene", "scenes/colors.yaml", "--size", "800x960",
                "--data-dir", Path.Combine(dir, "data"), "--screenshot", shot, "--at", "1",
            }, screen.Display, Timeout);
            Assert.True(result.ExitCode == 0, result.ToString());
            Assert.True(File.Exists(shot), result.ToString());

            // Decode returns null for a file it cannot read, so the null check comes before the
            // size and pixel checks.
            using var bitmap = SKBitmap.Decode(shot);
            Assert.NotNull(bitmap);
            // the view is 540 x 960 in an 800 x 960 window: bars of 130 on each side
            Assert.Equal(800, bitmap.Width);
            Assert.Equal(960, bitmap.Height);

            // The bars cover x 0 to 129 and 670 to 799, so 50 and 750 lie well inside them.
            AssertColour(bitmap, 50, 480, 0, 0, 0, "left bar");
            AssertColour(bitmap, 750, 480, 0, 0, 0, "right bar");
            AssertColour(bitmap, 400, 800, 0x20, 0x20, 0x20, "camera background");
            // world: a 2-unit red square at x = -1.5, 96 pixels a unit (orthographic size 5 over 960)
            AssertColour(bitmap, 130 + 270 - 144, 480, 255, 0, 0, "red sprite centre");
            // The square is 192 pixels wide with its centre at x 256, so its edges are 96 away: an
            // offset of 90 is still red and 102 is already background.
            AssertColour(bitmap, 130 + 270 - 144 - 90, 480 - 90, 255, 0, 0, "red sprite near its corner");
            AssertColour(bitmap, 130 + 270 - 144 - 102, 480, 0x20, 0x20, 0x20, "just outside the red sprite");
            // canvas: 300 canvas pixels = 150 window pixels, centred 270 canvas pixels right of the middle
            AssertColour(bitmap, 130 + 270 + 135, 480, 0, 0, 255, "blue image centre");
            // The image's centre is at x 535 and its edges are 75 away, so 70 is inside it and the
            // 85 used next is just outside.
            AssertColour(bitmap, 130 + 270 + 135 + 70, 480 + 70, 0, 0, 255, "blue image near its corner");
            // a world sprite of sorting order 100 under the blue image still shows round it
            AssertColour(bitmap, 130 + 270 + 135 + 85, 480, 255, 0, 255, "magenta world sprite beside the blue image");
            // sorting order: red (1) over yellow (0) although yellow comes later in the hierarchy
            AssertColour(bitmap, 256, 480 + 72, 255, 0, 0, "red over yellow");
            // Red ends at y 576 (480 + 96). The check at 552 is therefore in the overlap, and this
            // one at 672 is where yellow shows alone.
            AssertColour(bitmap, 256, 480 + 192, 255, 255, 0, "yellow below red");
            // flipped: the cyan half of the picture shows on the right
            AssertColour(bitmap, 400 - 48, 480 - 288, 255, 255, 255, "flipped sprite, left half");
            // The sprite's centre is 288 pixels, or 3 units, above the middle. The two points lie
            // half a unit to either side of its centre line.
            AssertColour(bitmap, 400 + 48, 480 - 288, 0, 255, 255, "flipped sprite, right half");
            // a plain (sprite-less) green bar 800 canvas pixels above the middle
            AssertColour(bitmap, 400, 480 - 400, 0, 255, 0, "green bar");
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public void Holding_the_mouse_on_a_button_tints_it_pressed()
    {
        Skip.If(screen.Display == null, screen.SkipReason);
        var xdotool = WindowProgram.FindOnPath("xdotool");
        Skip.If(xdotool == null, "xdotool is not installed (apt-get install xdotool)");
        var dir = Directory.CreateTempSubdirectory("pc-window-").FullName;
        try
        {
            var shot = Path.Combine(dir, "pressed.png");
            // Run blocks until the game exits, so it goes in a task while this thread works the
            // mouse. The press has to land before the screenshot at 3 seconds.
            var game = Task.Run(() => WindowProgram.Run(new[]
            {
                "--content", WindowProgram.FixtureContent(), "--scene", "scenes/colors.yaml", "--size", "800x960",
                "--data-dir", Path.Combine(dir, "data"), "--screenshot", shot, "--at", "3",
            }, screen.Display, Timeout));

            // find the window, then hold the left button down over the blue button
            var found = WindowProgram.RunTool(xdotool!, screen.Display!, TimeSpan.FromSeconds(30),
                "search", "--sync", "--name", "Pocket Clinic");
            // The search prints one window id per line, and the first is used. No output gives
            // null here, which the next check reports as a window not found.
            var id = found.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim();
            Assert.False(string.IsNullOrEmpty(id), "window not found: " + found);
            // The position is relative to the window: 535 is 130 + 270 + 135, the blue image's
            // centre. The button goes down and is not released, so the screenshot catches the held
            // state.
            var press = WindowProgram.RunTool(xdotool!, screen.Display!, TimeSpan.FromSeconds(10),
                "mousemove", "--window", id!, "535", "480", "mousedown", "1");
            Assert.True(press.ExitCode == 0, press.ToString());

            // Waiting for the game first keeps the button down until the screenshot is taken. The
            // release afterwards matters because the screen is shared, and a button left down
            // would carry over into later tests.
            var result = game.Result;
            WindowProgram.RunTool(xdotool!, screen.Display!, TimeSpan.FromSeconds(10), "mouseup", "1");
            Assert.True(result.ExitCode == 0, result.ToString());
            using var bitmap = SKBitmap.Decode(shot);
            // The tint multiplies the colour: blue 255 times 0x80/0xff gives 0x80, while red and
            // green stay 0.
            AssertColour(bitmap, 535, 480, 0, 0, 0x80, "blue button while held (pressed tint #808080)");
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public void Closing_after_a_time_exits_cleanly()
    {
        Skip.If(screen.Display == null, screen.SkipReason);
        var dir = Directory.CreateTempSubdirectory("pc-window-").FullName;
        try
        {
            var result = WindowProgram.Run(new[]
            {
                "--content", WindowProgram.FixtureContent(), "--scene", "scenes/colors.yaml",
                "--data-dir", dir, "--quit-after", "0.5", "--startup-report",
            }, screen.Display, Timeout);
            Assert.True(result.ExitCode == 0, result.ToString());
            Assert.Contains("startup_ms=", result.Output);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// These cases need no screen, so they are not skippable. Exit code 1 means the game could not
    /// open a window, 2 that the command line was wrong.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--quit-after", "0" }, 1, "no display")]
    [InlineData(new[] { "--bogus" }, 2, "unknown option '--bogus'")]
    [InlineData(new[] { "--start", "ENT:x" }, 2, "usage:")]
    public void Without_a_display_or_with_bad_options_the_program_says_why(string[] args, int exitCode, string message)
    {
        var result = WindowProgram.Run(args, display: null, Timeout);
        Assert.True(result.ExitCode == exitCode, result.ToString());
        Assert.Contains(message, result.Errors);
    }

    /// <summary>
    /// Each channel may differ by up to 10, and alpha is not compared. Black bars and the 0x20
    /// background are 32 apart, so they cannot pass for each other.
    /// </summary>
    static void AssertColour(SKBitmap bitmap, int x, int y, int r, int g, int b, string what)
    {
        var c = bitmap.GetPixel(x, y);
        const int tolerance = 10;
        bool close = Math.Abs(c.Red - r) <= tolerance && Math.Abs(c.Green - g) <= tolerance && Math.Abs(c.Blue - b) <= tolerance;
        Assert.True(close, $"{what} at ({x}, {y}): expected #{r:x2}{g:x2}{b:x2}, got #{c.Red:x2}{c.Green:x2}{c.Blue:x2}");
    }
}
