using System.Globalization;
using System.Numerics;
using PocketClinic.Desktop.Drawing;
using PocketClinic.Desktop.Window;
using PocketClinic.Engine;

namespace PocketClinic.Desktop.Tests;

public class WindowLayoutTests
{
    [Theory]
    // window w, h -> view x, y, w, h
    [InlineData(540, 960, 0, 0, 540, 960)]      // exact fit
    [InlineData(1280, 960, 370, 0, 540, 960)]   // bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // bars above and below
    [InlineData(1000, 1000, 219, 0, 562, 1000)] // rounded to whole units, centred
    public void View_is_the_largest_centred_portrait_rectangle(float ww, float wh, float x, float y, float w, float h)
    {
        var v = ViewLayout.Fit(ww, wh, Vector2.One);
        Assert.Equal(x, v.X);
        Assert.Equal(y, v.Y);
        Assert.Equal(w, v.Width);
        Assert.Equal(h, v.Height);
    }

    [Fact]
    public void Window_points_map_to_bottom_left_game_pixels_through_bars_and_dpi()
    {
        var v = ViewLayout.Fit(1280, 960, new Vector2(2, 2)); // view at x 370, 540 x 960 units, 1080 x 1920 pixels
        Assert.Equal(new Vector2(1080, 1920), v.PixelSize);
        Assert.Equal(new Vector2(0, 1920), v.WindowToScreen(new Vector2(370, 0)));     // top-left
        Assert.Equal(new Vector2(1080, 0), v.WindowToScreen(new Vector2(910, 960)));    // bottom-right
        Assert.Equal(new Vector2(540, 960), v.WindowToScreen(new Vector2(640, 480)));   // centre
        Assert.Equal(new Vector2(640, 480), v.ScreenToWindow(new Vector2(540, 960)));
        Assert.False(v.Contains(new Vector2(100, 480)));
        Assert.Equal(new Vector2(0, 960), v.WindowToScreenClamped(new Vector2(100, 480)));
    }

    [Fact]
    public void Canvas_and_world_points_land_where_the_camera_and_canvas_put_them()
    {
        var v = ViewLayout.Fit(1280, 960, Vector2.One);
        Assert.Equal(new Vector2(640, 480), v.CanvasToWindow(Vector2.Zero));
        Assert.Equal(new Vector2(910, 0), v.CanvasToWindow(new Vector2(540, 960)));   // canvas top-right corner
        // orthographic size 5: the view is 10 world units tall
        Assert.Equal(96f, v.WorldScale(5));
        Assert.Equal(new Vector2(640, 0), v.WorldToWindow(new Vector2(0, 5), Vector2.Zero, 5));
        Assert.Equal(new Vector2(640 + 96, 480), v.WorldToWindow(new Vector2(3, 1), new Vector2(2, 1), 5));
    }

    sealed class Recorder : IPointerSink
    {
        public readonly List<string> Events = new();
        public void Press(Vector2 s) => Events.Add($"down {s.X},{s.Y}");
        public void Move(Vector2 s) => Events.Add($"move {s.X},{s.Y}");
        public void Release(Vector2 s) => Events.Add($"up {s.X},{s.Y}");
        public void Escape() => Events.Add("escape");
    }

    [Fact]
    public void A_drag_presses_moves_and_releases_once_each_and_stays_in_the_view()
    {
        var v = ViewLayout.Fit(1280, 960, Vector2.One);
        var pump = new PointerPump();
        var sink = new Recorder();
        pump.Frame(false, new Vector2(400, 100), v, sink);
        pump.Frame(true, new Vector2(400, 100), v, sink);
        pump.Frame(true, new Vector2(400, 100), v, sink); // held still: no move
        pump.Frame(true, new Vector2(450, 200), v, sink);
        pump.Frame(true, new Vector2(1200, 200), v, sink); // off the view to the right
        pump.Frame(false, new Vector2(1200, 200), v, sink);
        pump.Frame(false, new Vector2(1200, 200), v, sink);
        Assert.Equal(new[] { "down 30,860", "move 80,760", "move 540,760", "up 540,760" }, sink.Events);
    }

    [Fact]
    public void A_press_on_the_bars_is_ignored_and_its_release_too()
    {
        var v = ViewLayout.Fit(1280, 960, Vector2.One);
        var pump = new PointerPump();
        var sink = new Recorder();
        pump.Frame(true, new Vector2(100, 100), v, sink);
        pump.Frame(true, new Vector2(500, 100), v, sink);
        pump.Frame(false, new Vector2(500, 100), v, sink);
        Assert.Empty(sink.Events);
    }

    [Fact]
    public void Losing_focus_mid_drag_releases_where_the_pointer_was()
    {
        var v = ViewLayout.Fit(540, 960, Vector2.One);
        var pump = new PointerPump();
        var sink = new Recorder();
        pump.Frame(true, new Vector2(10, 950), v, sink);
        pump.Cancel(sink);
        pump.Cancel(sink);
        Assert.Equal(new[] { "down 10,10", "up 10,10" }, sink.Events);
        Assert.False(pump.IsHeld);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_is_delivered_as_a_press_then_a_release()
    {
        var v = ViewLayout.Fit(540, 960, Vector2.One);
        var pump = new PointerPump();
        var sink = new Recorder();
        pump.Frame(false, false, false, new Vector2(100, 900), v, sink);
        pump.Frame(false, pressed: true, released: true, new Vector2(100, 900), v, sink);
        pump.Frame(false, false, false, new Vector2(100, 900), v, sink);
        // an ordinary press the next frame still works
        pump.Frame(true, true, false, new Vector2(200, 900), v, sink);
        pump.Frame(false, false, true, new Vector2(200, 900), v, sink);
        // on the bars, or while a press is held, a quick pair does nothing of its own
        var wide = ViewLayout.Fit(1280, 960, Vector2.One);
        pump.Frame(false, true, true, new Vector2(100, 100), wide, sink);
        Assert.Equal(new[] { "down 100,60", "up 100,60", "down 200,60", "up 200,60" }, sink.Events);
    }

    // raw: presses and releases the X server saw; window: whether the window reported a press
    [Theory]
    // an instant click the window never showed: delivered once, after the patience frames
    [InlineData("1,1,0 0,0,0 0,0,0 0,0,0", "0,0,1,0")]
    // an ordinary click the window saw in the same frame, or a frame later, or a frame earlier
    [InlineData("1,0,1 0,1,0 0,0,0 0,0,0", "0,0,0,0")]
    [InlineData("1,0,0 0,0,1 0,1,0 0,0,0", "0,0,0,0")]
    [InlineData("0,0,1 1,0,0 0,1,0 0,0,0", "0,0,0,0")]
    // an instant click held back until its release comes
    [InlineData("1,0,0 0,0,0 0,0,0 0,1,0", "0,0,0,1")]
    // two instant clicks in one frame: both
    [InlineData("2,2,0 0,0,0 0,0,0", "0,0,2")]
    // the window saw one of two
    [InlineData("2,2,1 0,0,0 0,0,0", "0,0,1")]
    public void The_ledger_hands_out_exactly_the_clicks_the_window_missed(string frames, string expected)
    {
        var ledger = new ClickLedger();
        var got = new List<int>();
        foreach (var f in frames.Split(' '))
        {
            var n = f.Split(',');
            got.Add(ledger.Frame(int.Parse(n[0], CultureInfo.InvariantCulture), int.Parse(n[1], CultureInfo.InvariantCulture), n[2] == "1"));
        }
        Assert.Equal(expected, string.Join(",", got));
    }

    [Fact]
    public void A_window_press_without_a_raw_twin_is_forgotten_and_cannot_swallow_a_later_missed_click()
    {
        var ledger = new ClickLedger();
        Assert.Equal(0, ledger.Frame(0, 0, true)); // a touch, say, which the raw source does not see
        for (int i = 0; i < ClickLedger.CreditFrames + 1; i++) Assert.Equal(0, ledger.Frame(0, 0, false));
        Assert.Equal(0, ledger.Frame(1, 1, false));
        Assert.Equal(0, ledger.Frame(0, 0, false));
        Assert.Equal(1, ledger.Frame(0, 0, false));
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0, 0, 0.25f, 1)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 0.75f, 0, 1, 1)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0, 0, 1, 0.5f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0, 0.5f, 1, 1)]
    [InlineData(FillMethod.Horizontal, 0, 2f, 0, 0, 1, 1)]
    public void Linear_fills_keep_the_part_next_to_their_origin(FillMethod m, int origin, float amount, float u0, float v0, float u1, float v1)
    {
        FillGeometry.Crop(m, origin, amount, out var a, out var b, out var c, out var d);
        Assert.Equal((u0, v0, u1, v1), (a, b, c, d));
    }

    [Theory]
    // origin, clockwise, amount -> outline after the centre
    [InlineData(0, true, 0.25f, "0.5,0 0,0 0,0.5")]                      // bottom, clockwise: through bottom-left corner to the left edge
    [InlineData(0, false, 0.25f, "0.5,0 1,0 1,0.5")]                     // bottom, counter-clockwise: to the right edge
    [InlineData(2, true, 0.5f, "0.5,1 1,1 1,0 0.5,0")]                   // top, clockwise half: the right half
    [InlineData(1, true, 1f, "1,0.5 1,0 0,0 0,1 1,1 1,0.5")]             // full circle from the right
    [InlineData(3, false, 0.125f, "0,0.5 0,0")]                          // exactly to a corner
    public void Radial_fill_outline_follows_the_square(int origin, bool clockwise, float amount, string expected)
    {
        Span<Vector2> pts = stackalloc Vector2[FillGeometry.MaxRadialPoints];
        int n = FillGeometry.Radial(origin, clockwise, amount, pts);
        Assert.Equal(new Vector2(0.5f, 0.5f), pts[0]);
        var parts = new List<string>();
        for (int i = 1; i < n; i++) parts.Add($"{Math.Round(pts[i].X, 3)},{Math.Round(pts[i].Y, 3)}");
        Assert.Equal(expected, string.Join(' ', parts));
    }

    [Fact]
    public void Radial_fill_of_nothing_draws_nothing()
    {
        Span<Vector2> pts = stackalloc Vector2[FillGeometry.MaxRadialPoints];
        Assert.Equal(0, FillGeometry.Radial(0, true, 0f, pts));
    }
}
