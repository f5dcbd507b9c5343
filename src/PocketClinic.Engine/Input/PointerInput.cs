using System.Numerics;

namespace PocketClinic.Engine;

/// <summary>
/// Queued pointer input, delivered to the topmost target under the pointer once a frame. The host (or a
/// test) queues presses, moves and releases in game-view pixels (origin bottom-left, y up, view size
/// <see cref="Camera.ScreenSize"/>); <see cref="Deliver"/> plays them in order against the scene as it
/// is at that moment. A press goes to what is drawn on top (<see cref="DrawOrder"/> walked backwards):
/// the interface first, the last drawn element first, then world colliders through the main camera.
/// </summary>
public sealed class PointerInput
{
    enum Kind : byte { Press, Move, Release, Key }

    readonly struct Queued
    {
        public Queued(Kind kind, Vector2 position, KeyCode key) { this.kind = kind; this.position = position; this.key = key; }
        public readonly Kind kind;
        public readonly Vector2 position;
        public readonly KeyCode key;
    }

    /// <summary>What lies under a screen point.</summary>
    struct Hit
    {
        public SceneObject? obj;
        public SceneObject? canvasRoot; // set for interface hits
    }

    readonly Runtime runtime;
    List<Queued> queue = new();
    List<Queued> delivering = new();
    readonly List<IPointerHandler> handlers = new();
    readonly List<Canvas> canvases = new();
    readonly List<Collider2D> colliderScratch = new();
    readonly bool[] keysDown = new bool[Enum.GetValues<KeyCode>().Length];
    bool anyKeyDown;
    Button? pressedButton;

    internal PointerInput(Runtime runtime) => this.runtime = runtime;

    // ---- state ----

    /// <summary>Last known pointer position in screen pixels.</summary>
    public Vector2 Position { get; private set; }
    public bool IsHeld { get; private set; }
    public bool PressedThisFrame { get; private set; }

    /// <summary>
    /// A press this frame that no interface element took (it landed on the world or on nothing): what a
    /// tap-anywhere gesture should count, so that pressing a button is not also a tap on the level.
    /// </summary>
    public bool FreePressThisFrame { get; private set; }
    public bool ReleasedThisFrame { get; private set; }

    /// <summary>The object that took the current press (gets drag and up), or null.</summary>
    public SceneObject? PressedObject { get; private set; }

    public bool KeyPressedThisFrame(KeyCode key) => KeyOwner == null && KeyDown(key);

    /// <summary>
    /// While set, key presses belong to this owner alone (a modal screen takes the back key); everyone
    /// else reads no presses.
    /// </summary>
    public object? KeyOwner { get; set; }

    /// <summary>A key press as the current <see cref="KeyOwner"/> sees it.</summary>
    public bool KeyPressedThisFrameFor(object owner, KeyCode key) => ReferenceEquals(owner, KeyOwner) && KeyDown(key);

    bool KeyDown(KeyCode key)
    {
        int i = (int)key;
        return i > 0 && i < keysDown.Length && keysDown[i];
    }

    // ---- queueing (host and tests) ----

    public void Press(Vector2 screen) => queue.Add(new Queued(Kind.Press, screen, KeyCode.None));
    public void Move(Vector2 screen) => queue.Add(new Queued(Kind.Move, screen, KeyCode.None));
    public void Release(Vector2 screen) => queue.Add(new Queued(Kind.Release, screen, KeyCode.None));
    public void PressKey(KeyCode key) => queue.Add(new Queued(Kind.Key, default, key));

    /// <summary>A press and a release at the same point, both delivered in the next frame.</summary>
    public void Tap(Vector2 screen)
    {
        Press(screen);
        Release(screen);
    }

    /// <summary>Events waiting for the next frame.</summary>
    public int QueuedCount => queue.Count;

    // ---- delivery ----

    internal void Deliver()
    {
        PressedThisFrame = false;
        FreePressThisFrame = false;
        ReleasedThisFrame = false;
        if (anyKeyDown)
        {
            Array.Clear(keysDown);
            anyKeyDown = false;
        }
        if (queue.Count == 0) return;

        // events queued by handlers wait for the next frame
        (queue, delivering) = (delivering, queue);
        for (int i = 0; i < delivering.Count; i++)
        {
            var e = delivering[i];
            switch (e.kind)
            {
                case Kind.Press: DoPress(e.position); break;
                case Kind.Move: DoMove(e.position); break;
                case Kind.Release: DoRelease(e.position); break;
                case Kind.Key:
                    int k = (int)e.key;
                    if (k > 0 && k < keysDown.Length) { keysDown[k] = true; anyKeyDown = true; }
                    break;
            }
        }
        delivering.Clear();
    }

    void DoPress(Vector2 screen)
    {
        // a second press without a release (a lost release): finish the first one where it is
        if (IsHeld) DoRelease(Position);

        Position = screen;
        IsHeld = true;
        PressedThisFrame = true;

        var hit = HitTestCore(screen);
        pressedButton = null;
        PressedObject = null;
        if (hit.canvasRoot == null) FreePressThisFrame = true;
        if (hit.obj == null) return;

        if (hit.canvasRoot != null)
        {
            var button = ButtonOf(hit.obj, hit.canvasRoot);
            if (button != null && button.interactable)
            {
                pressedButton = button;
                button.isPressed = true;
            }
            PressedObject = HandlerObjectOf(hit.obj, hit.canvasRoot);
        }
        else PressedObject = hit.obj;

        if (PressedObject != null) Send(PressedObject, Phase.Down, screen);
    }

    void DoMove(Vector2 screen)
    {
        Position = screen;
        if (IsHeld && PressedObject != null) Send(PressedObject, Phase.Drag, screen);
    }

    void DoRelease(Vector2 screen)
    {
        Position = screen;
        if (!IsHeld) return;
        IsHeld = false;
        ReleasedThisFrame = true;

        // the click target is what lies under the release before anyone reacts to it
        Button? releasedOn = null;
        if (pressedButton != null)
        {
            var hit = HitTestCore(screen);
            if (hit.obj != null && hit.canvasRoot != null) releasedOn = ButtonOf(hit.obj, hit.canvasRoot);
        }

        var target = PressedObject;
        PressedObject = null;
        if (target != null) Send(target, Phase.Up, screen);

        var button = pressedButton;
        pressedButton = null;
        if (button != null)
        {
            button.isPressed = false;
            if (releasedOn == button && !button.IsDestroyed) button.Click();
        }
    }

    enum Phase { Down, Drag, Up }

    void Send(SceneObject obj, Phase phase, Vector2 screen)
    {
        if (obj.IsDestroyed || !obj.activeInHierarchy) return;
        handlers.Clear();
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IPointerHandler h && comps[i].isActiveAndEnabled) handlers.Add(h);
        if (handlers.Count == 0) return;

        var e = MakeEvent(screen);
        for (int i = 0; i < handlers.Count; i++)
        {
            var h = handlers[i];
            if (!((Component)h).isActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Down: h.OnPointerDown(e); break;
                    case Phase.Drag: h.OnPointerDrag(e); break;
                    default: h.OnPointerUp(e); break;
                }
            }
            catch (Exception ex)
            {
                runtime.Log.Error($"{h}.OnPointer{phase}: {ex}");
            }
        }
        handlers.Clear();
    }

    PointerEvent MakeEvent(Vector2 screen)
    {
        var cam = MainCamera();
        var world = cam != null ? cam.ScreenToWorldPoint(new Vector3(screen, 0f)) : DefaultWorldFromScreen(screen);
        return new PointerEvent(screen, world, CanvasFromScreen(screen));
    }

    // ---- hit testing ----

    /// <summary>The object a press at this screen point would reach: an interface element or a world collider's object.</summary>
    public SceneObject? HitTest(Vector2 screen) => HitTestCore(screen).obj;

    Hit HitTestCore(Vector2 screen)
    {
        var hit = HitInterface(screen);
        if (hit.obj != null) return hit;
        hit.obj = HitWorld(screen);
        return hit;
    }

    Hit HitInterface(Vector2 screen)
    {
        DrawOrder.CollectCanvases(runtime, canvases);
        var canvasPoint = CanvasFromScreen(screen);
        var result = default(Hit);
        // the canvas drawn last is on top
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            var root = canvas.gameObject;
            var p = root.transform.TransformPoint(new Vector3(canvasPoint, 0f));
            var found = HitUnder(root, root, new Vector2(p.X, p.Y));
            if (found != null)
            {
                result.obj = found;
                result.canvasRoot = root;
                break;
            }
        }
        canvases.Clear();
        return result;
    }

    // Last drawn first: children in reverse order before their parent. p is in world units of the canvas tree.
    SceneObject? HitUnder(SceneObject o, SceneObject root, Vector2 p)
    {
        if (!o.activeInHierarchy || DrawOrder.HiddenInCanvas(o, root)) return null;
        var mask = o.GetComponent<Mask>();
        if (mask != null && mask.isActiveAndEnabled && o.transform is RectTransform && !InsideRect(o, p)) return null;

        var kids = o.children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var found = HitUnder(kids[i], root, p);
            if (found != null) return found;
        }
        return SelfHit(o, p) ? o : null;
    }

    bool SelfHit(SceneObject o, Vector2 p)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.isActiveAndEnabled) continue;
            if (c is Graphic g)
            {
                if (g.raycastTarget && InsideRect(o, p)) return true;
            }
            else if (c is Collider2D col)
            {
                var space = col.canvas;
                var local = p;
                if (space != null)
                {
                    var q = space.transform.InverseTransformPoint(new Vector3(p, 0f));
                    local = new Vector2(q.X, q.Y);
                }
                if (col.OverlapPoint(local)) return true;
            }
        }
        return false;
    }

    static bool InsideRect(SceneObject o, Vector2 p)
    {
        if (o.transform is not RectTransform rt) return false;
        var local = rt.InverseTransformPoint(new Vector3(p, 0f));
        return rt.rect.Contains(new Vector2(local.X, local.Y));
    }

    SceneObject? HitWorld(Vector2 screen)
    {
        var cam = MainCamera();
        if (cam == null) return null;
        var w = cam.ScreenToWorldPoint(new Vector3(screen, 0f));
        colliderScratch.Clear();
        runtime.Physics.OverlapPointAll(new Vector2(w.X, w.Y), colliderScratch);
        Collider2D? best = null;
        for (int i = 0; i < colliderScratch.Count; i++)
            if (best == null || DrawOrder.CompareWorld(colliderScratch[i], best) > 0) best = colliderScratch[i];
        colliderScratch.Clear();
        return best?.gameObject;
    }

    static Button? ButtonOf(SceneObject hit, SceneObject canvasRoot)
    {
        for (var o = hit; o != null; o = o.parent)
        {
            var comps = o.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Button b && b.isActiveAndEnabled) return b;
            if (o == canvasRoot) break;
        }
        return null;
    }

    static SceneObject? HandlerObjectOf(SceneObject hit, SceneObject canvasRoot)
    {
        for (var o = hit; o != null; o = o.parent)
        {
            var comps = o.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerHandler && comps[i].isActiveAndEnabled) return o;
            if (o == canvasRoot) break;
        }
        return hit;
    }

    Camera? MainCamera()
    {
        var list = runtime.Cameras;
        for (int i = 0; i < list.Count; i++) if (list[i].isActiveAndEnabled) return list[i];
        return null;
    }

    // ---- coordinate helpers ----

    /// <summary>The reference canvas is fitted into the game view, centred.</summary>
    static float CanvasScale
    {
        get
        {
            var s = Camera.ScreenSize;
            float k = MathF.Min(s.X / Canvas.ReferenceSize.X, s.Y / Canvas.ReferenceSize.Y);
            return k > 0f && float.IsFinite(k) ? k : 1f;
        }
    }

    /// <summary>Screen pixels to reference-canvas pixels (1080 × 1920, centre origin, y up).</summary>
    public static Vector2 CanvasFromScreen(Vector2 screen) => (screen - Camera.ScreenSize * 0.5f) / CanvasScale;

    /// <summary>Reference-canvas pixels to screen pixels.</summary>
    public static Vector2 ScreenFromCanvas(Vector2 canvas) => canvas * CanvasScale + Camera.ScreenSize * 0.5f;

    /// <summary>A world point to screen pixels through the main camera.</summary>
    public static Vector2 ScreenFromWorld(Vector3 world)
    {
        var cam = Runtime.HasCurrent ? Camera.main : null;
        if (cam != null)
        {
            var s = cam.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }
        // no camera: the default view, 5 units half height, centred on the origin
        float h = 10f, w = h * Camera.ScreenSize.X / Camera.ScreenSize.Y;
        return new Vector2((world.X / w + 0.5f) * Camera.ScreenSize.X, (world.Y / h + 0.5f) * Camera.ScreenSize.Y);
    }

    /// <summary>Screen pixels to a world point through the main camera, at the camera's depth.</summary>
    public static Vector3 WorldFromScreen(Vector2 screen)
    {
        var cam = Runtime.HasCurrent ? Camera.main : null;
        return cam != null ? cam.ScreenToWorldPoint(new Vector3(screen, 0f)) : DefaultWorldFromScreen(screen);
    }

    static Vector3 DefaultWorldFromScreen(Vector2 screen)
    {
        float h = 10f, w = h * Camera.ScreenSize.X / Camera.ScreenSize.Y;
        return new Vector3((screen.X / Camera.ScreenSize.X - 0.5f) * w, (screen.Y / Camera.ScreenSize.Y - 0.5f) * h, 0f);
    }
}
