namespace PocketClinic.Engine;

/// <summary>
/// The one order the scene is drawn in, bottom first. The drawer walks it forwards and the pointer
/// backwards, so whatever shows on top is what takes a press.
/// <list type="bullet">
/// <item>The world first, then the interface over it.</item>
/// <item>World renderers: by sorting order, then by depth (farther from the camera, a larger z, first),
/// then in hierarchy order (the persistent scene before the active one). A collider stands where the
/// renderer on its object or above it stands (sorting order 0 without one).</item>
/// <item>Canvases: by sorting order, then in hierarchy order. Within a canvas, hierarchy order: a parent
/// before its children, so the last child is on top.</item>
/// </list>
/// Nothing here allocates: both walks run every frame.
/// </summary>
public static class DrawOrder
{
    /// <summary>
    /// Negative when a world renderer of <paramref name="orderA"/>, <paramref name="depthA"/> and place
    /// <paramref name="seqA"/> in a hierarchy walk is drawn before the other.
    /// </summary>
    public static int CompareWorld(int orderA, float depthA, int seqA, int orderB, float depthB, int seqB)
    {
        int c = CompareLayer(orderA, depthA, orderB, depthB);
        return c != 0 ? c : seqA.CompareTo(seqB);
    }

    /// <summary>Negative when collider <paramref name="a"/> is drawn below <paramref name="b"/> (so <paramref name="b"/> takes a press on both).</summary>
    public static int CompareWorld(Collider2D a, Collider2D b)
    {
        int c = CompareLayer(SortingOrderOf(a.gameObject), a.transform.position.Z, SortingOrderOf(b.gameObject), b.transform.position.Z);
        return c != 0 ? c : Hierarchy.Compare(a.gameObject, b.gameObject);
    }

    static int CompareLayer(int orderA, float depthA, int orderB, float depthB)
    {
        if (orderA != orderB) return orderA.CompareTo(orderB);
        // the camera looks along +z: the nearer one (smaller z) is drawn over the farther
        if (depthA != depthB) return depthB.CompareTo(depthA);
        return 0;
    }

    static int SortingOrderOf(SceneObject obj) => obj.GetComponentInParent<SpriteRenderer>()?.sortingOrder ?? 0;

    /// <summary>
    /// The canvases that draw this frame, bottom first, into <paramref name="into"/> (cleared first): every
    /// enabled canvas on an active object of the persistent scene, then of the active one, that is not
    /// inside another canvas (a canvas in a canvas is part of the outer one's tree).
    /// </summary>
    public static void CollectCanvases(Runtime runtime, List<Canvas> into)
    {
        into.Clear();
        CollectCanvases(runtime.Scenes.PersistentScene.roots, into);
        CollectCanvases(runtime.Scenes.ActiveScene.roots, into);
        // a stable insertion sort by sorting order keeps hierarchy order among equals, without a comparer
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].sortingOrder > c.sortingOrder)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
    }

    /// <summary>
    /// The canvas on an object, even one being destroyed this frame: what is under it is interface either
    /// way, never world.
    /// </summary>
    public static Canvas? CanvasOn(SceneObject obj)
    {
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas canvas) return canvas;
        return null;
    }

    /// <summary>
    /// Whether <paramref name="obj"/>, in the tree of the canvas on <paramref name="root"/>, is hidden with
    /// everything under it: a switched-off canvas inside a canvas shows nothing and takes no press.
    /// </summary>
    public static bool HiddenInCanvas(SceneObject obj, SceneObject root)
    {
        if (obj == root) return false;
        var inner = CanvasOn(obj);
        return inner != null && !inner.enabled;
    }

    static void CollectCanvases(List<SceneObject> objects, List<Canvas> into)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.activeInHierarchy) continue;
            var canvas = CanvasOn(o);
            if (canvas != null)
            {
                if (canvas.enabled && !canvas.IsDestroyed) into.Add(canvas);
                continue;
            }
            CollectCanvases(o.children, into);
        }
    }
}
