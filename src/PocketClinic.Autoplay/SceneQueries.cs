using System.Numerics;
using PocketClinic.Engine;
using PocketClinic.Game;

namespace PocketClinic.Autoplay;

/// <summary>
/// The scene as a player reads it: the things a step or a sub-step is about, where they are on the
/// screen, and whether a press there would reach them or land on something else. Finds only; the
/// autoplayer decides what to do with what it finds.
/// </summary>
internal sealed class SceneQueries
{
    readonly Runtime runtime;

    public SceneQueries(Runtime runtime) => this.runtime = runtime;

    // ---- finding things ----

    /// <summary>Every <typeparamref name="T"/> under the root, inactive ones too: callers test what they need shown.</summary>
    public static List<T> Collect<T>(SceneObject root) where T : class
    {
        var list = new List<T>();
        root.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    /// <summary>The step's marker when it is a task target, else a task target under the step, else anywhere in the level.</summary>
    public static SceneObject? FindTaskTarget(Level_Manager level, Step step)
    {
        var marker = step.TrayObjectPlaceHolder;
        if (marker != null && IsTaskTarget(marker.gameObject)) return marker.gameObject;
        var mine = FirstTaskTarget(step.gameObject);
        return mine ?? FirstTaskTarget(level.gameObject);
    }

    static SceneObject? FirstTaskTarget(SceneObject root)
    {
        var cols = Collect<Collider2D>(root);
        for (int i = 0; i < cols.Count; i++)
            if (IsTaskTarget(cols[i].gameObject)) return cols[i].gameObject;
        return null;
    }

    static bool IsTaskTarget(SceneObject o) =>
        o.activeInHierarchy && o.CompareTag(DragItemHandler.TaskColliderTag) && HasLiveCollider(o);

    /// <summary>A draggable of the level that is not the tray item: the step's own first, else any in the level.</summary>
    public static DragItemHandler? FindOwnDraggable(GameManager gm, Level_Manager level, Step step)
    {
        var mine = Collect<DragItemHandler>(step.gameObject);
        for (int i = 0; i < mine.Count; i++)
            if (mine[i] != gm.dragItemHandler && mine[i].isActiveAndEnabled && HasLiveCollider(mine[i].gameObject)) return mine[i];
        var all = Collect<DragItemHandler>(level.gameObject);
        for (int i = 0; i < all.Count; i++)
            if (all[i] != gm.dragItemHandler && all[i].isActiveAndEnabled && HasLiveCollider(all[i].gameObject)) return all[i];
        return null;
    }

    /// <summary>A shown draggable with that id, ready to be picked up.</summary>
    public static DragItemHandler? FindDraggable(SceneObject root, int id)
    {
        var all = Collect<DragItemHandler>(root);
        for (int i = 0; i < all.Count; i++)
            if (all[i].id == id && all[i].isActiveAndEnabled && HasLiveCollider(all[i].gameObject)) return all[i];
        return null;
    }

    /// <summary>The first object under the root with a working collider and that tag.</summary>
    public static SceneObject? FindTaggedCollider(SceneObject root, string tag)
    {
        var all = Collect<Collider2D>(root);
        for (int i = 0; i < all.Count; i++)
            if (all[i].isActiveAndEnabled && all[i].gameObject.CompareTag(tag)) return all[i].gameObject;
        return null;
    }

    public static bool HasLiveCollider(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D c && c.isActiveAndEnabled && !c.IsDestroyed) return true;
        return false;
    }

    /// <summary>A button under <paramref name="root"/> whose click calls <paramref name="method"/> on <paramref name="target"/> (with that argument, when given).</summary>
    public static Button? FindButton(SceneObject root, Component target, string method, int? arg)
    {
        var buttons = Collect<Button>(root);
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            var list = b.onClick.bindings;
            for (int k = 0; k < list.Count; k++)
            {
                var binding = list[k];
                if (binding.target != target || binding.method.Name != method) continue;
                if (arg != null && !(binding.argument is int a && a == arg.Value)) continue;
                return b;
            }
        }
        return null;
    }

    /// <summary>The pressable button of the lowest item index bound to <paramref name="method"/>.</summary>
    public Button? FirstPressable(SceneObject root, Component target, string method, int from)
    {
        for (int i = from; i < 64; i++)
        {
            var b = FindButton(root, target, method, i);
            if (b == null) return null;
            if (Pressable(b)) return b;
        }
        return null;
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

    // ---- what a press would reach ----

    /// <summary>What a press at the screen point would land on.</summary>
    public SceneObject? HitAt(Vector2 screen) => runtime.Pointer.HitTest(screen);

    /// <summary>Whether a press that landed on <paramref name="hit"/> is a press on <paramref name="o"/> (itself or a part of it).</summary>
    public static bool Reaches(SceneObject? hit, SceneObject o) => hit != null && (hit == o || IsBelow(hit, o));

    static bool IsBelow(SceneObject o, SceneObject ancestor)
    {
        for (var p = o.parent; p != null; p = p.parent) if (p == ancestor) return true;
        return false;
    }

    /// <summary>The first of the world points that is on the screen and where a press reaches the level, not the interface.</summary>
    public Vector2? FirstLevelPoint(ReadOnlySpan<Vector3> world)
    {
        for (int i = 0; i < world.Length; i++)
        {
            var s = PointerInput.ScreenFromWorld(world[i]);
            if (!OnScreen(s)) continue;
            var hit = HitAt(s);
            // a press the interface takes (a button, the notice bar) is no tap on the level
            if (hit == null || hit.transform is not RectTransform) return s;
        }
        return null;
    }

    /// <summary>Whether a press at the button's middle would reach it (shown, not masked, not covered).</summary>
    public bool Pressable(Button b)
    {
        if (!b.isActiveAndEnabled || !b.interactable) return false;
        var s = ScreenOf(b.gameObject);
        if (!OnScreen(s)) return false;
        var hit = HitAt(s);
        return hit != null && ButtonAbove(hit) == b;
    }

    static Button? ButtonAbove(SceneObject hit)
    {
        for (var o = hit; o != null; o = o.parent)
        {
            var b = o.GetComponent<Button>();
            if (b != null && b.isActiveAndEnabled) return b;
            if (o.GetComponent<Canvas>() != null) break;
        }
        return null;
    }
}
