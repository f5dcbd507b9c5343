using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Autoplay;

/// <summary>
/// A finger on the screen, played out over frames: a tap (press, then release on the next frame) or
/// a drag (press, even moves toward a target that is read again every frame, a short hold, release).
/// Points are screen pixels of the game view, taken from world objects through the main camera or
/// from interface elements through the reference canvas.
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
        toScreen = ScreenOf(target);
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
                if (toObject != null && !toObject.IsDestroyed && toObject.activeInHierarchy) toScreen = ScreenOf(toObject);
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

    // ---- where things are on the screen ----

    /// <summary>
    /// The screen point of an object's middle: an interface element's rectangle, else its collider's
    /// shape, else its position.
    /// </summary>
    public static Vector2 ScreenOf(SceneObject obj)
    {
        var canvas = obj.GetComponentInParent<Canvas>();
        if (canvas != null && obj.transform is RectTransform rt)
        {
            var world = rt.TransformPoint(new Vector3(rt.rect.center, 0f));
            var local = canvas.transform.InverseTransformPoint(world);
            return PointerInput.ScreenFromCanvas(new Vector2(local.X, local.Y));
        }
        var col = obj.GetComponent<Collider2D>();
        if (col != null && col.enabled && canvas == null)
        {
            var c = col.bounds.center;
            return PointerInput.ScreenFromWorld(new Vector3(c, 0f));
        }
        return PointerInput.ScreenFromWorld(obj.transform.position);
    }

    /// <summary>Whether a screen point lies inside the game view.</summary>
    public static bool OnScreen(Vector2 screen)
    {
        var s = Camera.ScreenSize;
        return screen.X >= 0 && screen.Y >= 0 && screen.X <= s.X && screen.Y <= s.Y;
    }
}
