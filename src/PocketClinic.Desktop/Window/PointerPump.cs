using System.Numerics;

namespace PocketClinic.Desktop.Window;

/// <summary>Where translated pointer input goes (the engine's pointer queue in the game).</summary>
public interface IPointerSink
{
    void Press(Vector2 screen);
    void Move(Vector2 screen);
    void Release(Vector2 screen);
    void Escape();
}

/// <summary>
/// Turns the window's raw pointer state (one primary pointer: the left button or a touch) into
/// press / move / release in game-view pixels. A press on the bars outside the view is ignored;
/// once pressed, moves and the release are kept inside the view so a drag always ends.
/// </summary>
public sealed class PointerPump
{
    bool held;
    bool ignored; // pressed on the bars: nothing happens until it is let go
    Vector2 last;

    public bool IsHeld => held;

    /// <summary>
    /// One frame of input: whether the pointer is down and where (window coordinates), and whether a
    /// press and a release both came within the frame. Such a click (a trackpad tap, an instant
    /// synthetic click) leaves the pointer up, so the state alone would lose it: the press is
    /// delivered, then the release.
    /// </summary>
    public void Frame(bool down, bool pressed, bool released, Vector2 window, in ViewLayout view, IPointerSink sink)
    {
        if (pressed && released && !down && !held)
        {
            Frame(true, window, view, sink);
            Frame(false, window, view, sink);
            return;
        }
        Frame(down, window, view, sink);
    }

    /// <summary>One frame of input: whether the pointer is down and where (window coordinates).</summary>
    public void Frame(bool down, Vector2 window, in ViewLayout view, IPointerSink sink)
    {
        if (!down) ignored = false;
        if (ignored) return;
        if (down && !held)
        {
            if (!view.Contains(window)) { ignored = true; return; }
            held = true;
            last = view.WindowToScreen(window);
            sink.Press(last);
            return;
        }
        if (!held) return;
        var screen = view.WindowToScreenClamped(window);
        if (down)
        {
            if (screen != last)
            {
                last = screen;
                sink.Move(screen);
            }
            return;
        }
        held = false;
        if (screen != last) sink.Move(screen);
        last = screen;
        sink.Release(screen);
    }

    /// <summary>Ends a held press where it last was (the window lost focus mid-drag).</summary>
    public void Cancel(IPointerSink sink)
    {
        if (!held) return;
        held = false;
        sink.Release(last);
    }
}
