using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Autoplay;

/// <summary>
/// A finger on the screen, played out over frames: a tap (press, then release on the next frame) or
/// a drag (press, even moves toward a target that is read again every frame, a short hold, release).
/// Points are screen pixels of the game view (<see cref="SceneQueries.ScreenOf"/> for an object's).
/// </summary>
public sealed class PointerGestures
{
    enum Kind { None, Tap, Drag }

    readonly Runtime runtime;
    Kind kind;
    int frame;
    int moveFrames;
    int holdFrames;
    Vector2 from;
    SceneObject? toObject;
    Vector2 toScreen;

    public PointerGestures(Runtime runtime) => this.runtime = runtime;

    /// <summary>Frames a drag takes from press to arrival.</summary>
    public int DragFrames { get; set; } = 24;

    /// <summary>Frames a drag rests on its target before letting go.</summary>
    public int HoldFrames { get; set; } = 4;

    public bool Busy => kind != Kind.None;

    public void Tap(Vector2 screen)
    {
        kind = Kind.Tap;
        frame = 0;
        from = screen;
        toObject = null;
        toScreen = screen;
    }

    /// <summary>Drags from a screen point to an object, following the object if it moves.</summary>
    public void Drag(Vector2 fromScreen, SceneObject target)
    {
        kind = Kind.Drag;
        frame = 0;
        from = fromScreen;
        toObject = target;
        toScreen = SceneQueries.ScreenOf(target);
        moveFrames = Math.Max(2, DragFrames);
        holdFrames = Math.Max(1, HoldFrames);
    }

    /// <summary>Lets go at once (the level ended under the finger).</summary>
    public void Cancel()
    {
        if (kind == Kind.Drag && frame > 0) runtime.Pointer.Release(toScreen);
        kind = Kind.None;
    }

    /// <summary>Queues this frame's events of the gesture under way.</summary>
    public void Frame()
    {
        var p = runtime.Pointer;
        switch (kind)
        {
            case Kind.Tap:
                if (frame == 0) p.Press(from);
                else
                {
                    p.Release(from);
                    kind = Kind.None;
                }
                break;
            case Kind.Drag:
                if (toObject != null && !toObject.IsDestroyed && toObject.activeInHierarchy) toScreen = SceneQueries.ScreenOf(toObject);
                if (frame == 0) p.Press(from);
                else if (frame <= moveFrames) p.Move(Vector2.Lerp(from, toScreen, frame / (float)moveFrames));
                else if (frame <= moveFrames + holdFrames) p.Move(toScreen);
                else
                {
                    p.Release(toScreen);
                    kind = Kind.None;
                }
                break;
        }
        frame++;
    }
}
