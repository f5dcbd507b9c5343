using System.Numerics;
using PocketClinic.Engine;
using PocketClinic.Game;

namespace PocketClinic.Autoplay;

/// <summary>
/// What the player must touch or look at while a step runs (its task target, the item to drag, the
/// spot the hand taps, the answer cards, the lenses, the eye chart) must not lie under the notice bar
/// or another piece of the interface. The pointer reaches through pictures that take no presses, so a
/// covered target still works for a finger that knows where it is; a person cannot see it. This
/// watch measures the screen rectangles and reports a step whose thing stays covered.
/// </summary>
public sealed class CoverWatch
{
    /// <summary>Part of a thing's rectangle that may lie under the interface: with two thirds in view a ring or a card still reads.</summary>
    public const float AllowedCover = 1f / 3f;
    /// <summary>How long a cover must last to count: a notice sliding past is not one.</summary>
    public const double LastingSeconds = 0.5;
    /// <summary>Pictures bigger than this part of the screen are backdrops and fades, not covers.</summary>
    const float BackdropShare = 0.4f;

    readonly Runtime runtime;
    readonly List<(SceneObject obj, Rect rect)> covers = new();
    readonly List<SceneObject> things = new();
    readonly List<Image> images = new();
    readonly List<Canvas> canvases = new();
    SceneObject? coveredThing;
    double coveredSince;

    public CoverWatch(Runtime runtime) => this.runtime = runtime;

    /// <summary>A failure reason once a thing of <paramref name="step"/> has stayed covered; null while all is in view.</summary>
    public string? Check(GameManager gm, Level_Manager level, Step step, double now)
    {
        CollectThings(gm, level, step);
        if (things.Count == 0) { coveredThing = null; return null; }
        CollectCovers();
        for (int i = 0; i < things.Count; i++)
        {
            var thing = things[i];
            var box = ScreenBox(thing);
            if (box == null) continue;
            var cover = WorstCover(thing, box.Value, out float share);
            if (cover == null || share <= AllowedCover) continue;
            if (coveredThing != thing) { coveredThing = thing; coveredSince = now; return null; }
            if (now - coveredSince < LastingSeconds) return null;
            return $"step '{step.name}': '{thing.name}' is {share * 100:0}% under '{cover.name}' of the interface; " +
                   "a player cannot see it there";
        }
        coveredThing = null;
        return null;
    }

    // ---- what the step asks the player to touch or look at ----

    void CollectThings(GameManager gm, Level_Manager level, Step step)
    {
        things.Clear();
        if (!step.SubStepsStarted)
        {
            switch (step._input)
            {
                case InputType.Auto:
                case InputType.Drag:
                    var marker = step.TrayObjectPlaceHolder;
                    if (marker != null && marker.gameObject.activeInHierarchy && marker.gameObject.CompareTag(DragItemHandler.TaskColliderTag)) things.Add(marker.gameObject);
                    else AddTaskTargets(step.gameObject);
                    if (step._input == InputType.Drag) AddDraggables(gm, step.gameObject);
                    break;
                case InputType.Click:
                    if (step.IsHelpHand) AddPictureAt(level.gameObject, new Vector3(step.ToPos.X, step.ToPos.Y, 0f));
                    break;
            }
            return;
        }
        var subs = step._subSteps;
        for (int i = 0; i < subs.Length; i++)
        {
            var sub = subs[i];
            if (sub == null || sub.IsDestroyed || !sub.gameObject.activeInHierarchy || !sub.enabled || sub.substepCompleted) continue;
            switch (sub)
            {
                case PressCorrectItem quiz: AddCards(level.gameObject, c => c.PressCorrectItemManager == quiz && !c.isSelectionPanel); break;
                case SelectionPanel panel: AddCards(level.gameObject, c => c.selectionManager == panel && c.isSelectionPanel); break;
                case CheckEyeSight eye:
                    if (eye.E_Chart != null && eye.E_Chart.gameObject.activeInHierarchy) things.Add(eye.E_Chart.gameObject);
                    AddDraggables(gm, level.gameObject);
                    break;
            }
        }
    }

    void AddTaskTargets(SceneObject root)
    {
        var cols = new List<Collider2D>();
        root.GetComponentsInChildren(cols);
        for (int i = 0; i < cols.Count; i++)
            if (cols[i].isActiveAndEnabled && cols[i].gameObject.CompareTag(DragItemHandler.TaskColliderTag) && !things.Contains(cols[i].gameObject))
                things.Add(cols[i].gameObject);
    }

    void AddDraggables(GameManager gm, SceneObject root)
    {
        var list = new List<DragItemHandler>();
        root.GetComponentsInChildren(list);
        for (int i = 0; i < list.Count; i++)
            if (list[i] != gm.dragItemHandler && list[i].isActiveAndEnabled && !things.Contains(list[i].gameObject)) things.Add(list[i].gameObject);
    }

    void AddCards(SceneObject root, Func<Sprite_Click_Check, bool> mine)
    {
        var list = new List<Sprite_Click_Check>();
        root.GetComponentsInChildren(list);
        for (int i = 0; i < list.Count; i++)
            if (list[i].isActiveAndEnabled && mine(list[i])) things.Add(list[i].gameObject);
    }

    // the picture the hand taps: the topmost sprite of the level under its point
    void AddPictureAt(SceneObject root, Vector3 world)
    {
        var list = new List<SpriteRenderer>();
        root.GetComponentsInChildren(list);
        SpriteRenderer? best = null;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.isActiveAndEnabled || r.sprite == null || r.color.a < 0.2f) continue;
            if (!r.bounds.Contains(new Vector2(world.X, world.Y))) continue;
            // not the room or the whole patient: something the size of a thing
            if (r.bounds.width > 4.5f || r.bounds.height > 6f) continue;
            if (best == null || r.sortingOrder > best.sortingOrder) best = r;
        }
        if (best != null) things.Add(best.gameObject);
    }

    // ---- where things are on the screen ----

    static Rect? ScreenBox(SceneObject o)
    {
        Rect? world = null;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D c && c.isActiveAndEnabled) { world = c.bounds; break; }
        if (world == null)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is SpriteRenderer r && r.sprite != null) { world = r.bounds; break; }
        if (world == null) return null;
        var w = world.Value;
        var a = PointerInput.ScreenFromWorld(new Vector3(w.x, w.y, 0f));
        var b = PointerInput.ScreenFromWorld(new Vector3(w.x + w.width, w.y + w.height, 0f));
        return FromCorners(a, b);
    }

    static Rect FromCorners(Vector2 a, Vector2 b) =>
        new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));

    void CollectCovers()
    {
        covers.Clear();
        canvases.Clear();
        var roots = runtime.Scenes.ActiveScene.RootObjects;
        for (int i = 0; i < roots.Count; i++) CollectCanvases(roots[i]);
        var screen = Camera.ScreenSize;
        float screenArea = screen.X * screen.Y;
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvasObj = canvases[c].gameObject;
            images.Clear();
            canvasObj.GetComponentsInChildren(images);
            for (int i = 0; i < images.Count; i++)
            {
                var img = images[i];
                if (!img.isActiveAndEnabled || img.color.a < 0.3f || img.transform is not RectTransform rt) continue;
                if (img.sprite == null && img.color.a < 0.6f) continue;
                var r = rt.rect;
                var p0 = canvasObj.transform.InverseTransformPoint(rt.TransformPoint(new Vector3(r.x, r.y, 0f)));
                var p1 = canvasObj.transform.InverseTransformPoint(rt.TransformPoint(new Vector3(r.x + r.width, r.y + r.height, 0f)));
                var box = FromCorners(PointerInput.ScreenFromCanvas(new Vector2(p0.X, p0.Y)), PointerInput.ScreenFromCanvas(new Vector2(p1.X, p1.Y)));
                if (box.width * box.height <= 1f || box.width * box.height > screenArea * BackdropShare) continue;
                covers.Add((img.gameObject, box));
            }
        }
        images.Clear();
    }

    void CollectCanvases(SceneObject o)
    {
        if (!o.activeInHierarchy) return;
        var canvas = o.GetComponent<Canvas>();
        if (canvas != null)
        {
            if (canvas.isActiveAndEnabled) canvases.Add(canvas);
            return;
        }
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) CollectCanvases(kids[i]);
    }

    SceneObject? WorstCover(SceneObject thing, Rect box, out float share)
    {
        share = 0f;
        SceneObject? worst = null;
        float area = MathF.Max(1f, box.width * box.height);
        for (int i = 0; i < covers.Count; i++)
        {
            var (obj, r) = covers[i];
            if (Related(obj, thing)) continue;
            float w = MathF.Min(box.x + box.width, r.x + r.width) - MathF.Max(box.x, r.x);
            float h = MathF.Min(box.y + box.height, r.y + r.height) - MathF.Max(box.y, r.y);
            if (w <= 0 || h <= 0) continue;
            float s = w * h / area;
            if (s > share) { share = s; worst = obj; }
        }
        // name the panel the picture belongs to when it is a part of one (a label's plate, the nurse)
        return worst == null ? null : Named(worst);
    }

    // the outermost of the pictures stacked on one another: the notice bar rather than its nurse
    static SceneObject Named(SceneObject o)
    {
        var named = o;
        for (var p = o.parent; p != null && p.GetComponent<Image>() != null && p.GetComponent<Canvas>() == null; p = p.parent) named = p;
        return named;
    }

    static bool Related(SceneObject a, SceneObject b)
    {
        for (var p = a; p != null; p = p.parent) if (p == b) return true;
        for (var p = b; p != null; p = p.parent) if (p == a) return true;
        return false;
    }
}
