using System.Numerics;
using PocketClinic.Desktop.Drawing;
using PocketClinic.Desktop.Window;
using PocketClinic.Engine;
using Raylib_cs;
using Image = PocketClinic.Engine.Image;

namespace PocketClinic.Desktop.Tests;

/// <summary>What the drawer gathers and in which order; collecting needs no window.</summary>
public class WindowDrawOrderTests
{
    sealed class NoTextures : ISpriteTextures
    {
        public Texture2D Get(Sprite sprite, int pixelWidth, int pixelHeight) => default;
    }

    sealed class NoText : ITextPainter
    {
        public Vector2 Measure(string text, float size) => Vector2.Zero;
        public void WrapLines(string text, float size, float maxWidth, List<string> into) => into.Clear();
        public void Draw(string text, Vector2 topLeft, float size, Raylib_cs.Color tint) { }
        public float LineHeight(float size) => size;
    }

    static readonly Sprite sprite = new("sprites/test", 100, 100);
    readonly Runtime runtime = new(new HeadlessPlatform());
    readonly SceneDrawer drawer = new(new NoTextures(), new NoText());
    /// <summary>
    /// The view fills the 540 x 960 window without bars, so clip rectangles can be written straight
    /// in window units.
    /// </summary>
    static readonly ViewLayout view = ViewLayout.Fit(540, 960, Vector2.One);

    SpriteRenderer World(string name, int order, SceneObject? parent = null)
    {
        var o = new SceneObject(name, runtime: runtime);
        if (parent != null) o.SetParent(parent, false);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingOrder = order;
        return r;
    }

    SceneObject NewCanvas(string name, int order)
    {
        var o = new SceneObject(name, isRectTransform: true, runtime: runtime);
        o.AddComponent<Canvas>().sortingOrder = order;
        return o;
    }

    /// <summary>
    /// The object must be made with isRectTransform, or the rectTransform used below would be
    /// missing. The image gets no sprite and is still collected, whereas a SpriteRenderer without
    /// one is left out.
    /// </summary>
    Image Ui(string name, SceneObject parent, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, isRectTransform: true, runtime: runtime);
        o.SetParent(parent, false);
        o.rectTransform!.anchoredPosition = position;
        o.rectTransform.sizeDelta = size;
        return o.AddComponent<Image>();
    }

    /// <summary>
    /// Collects afresh on each call, so it shows the scene as it stands now, first drawn first.
    /// </summary>
    List<string> Order()
    {
        drawer.Collect(runtime, view);
        var list = new List<Component>();
        drawer.GetDrawOrder(list);
        return list.ConvertAll(c => c.name);
    }

    [Fact]
    public void World_sprites_go_by_sorting_order_then_hierarchy_and_interface_comes_after()
    {
        var canvas = NewCanvas("Canvas", 0);
        Ui("button", canvas, Vector2.Zero, new Vector2(10, 10));
        var parent = World("parent", 2).gameObject;
        World("child", 0, parent);
        World("front", 5);
        World("late zero", 0);
        // Sorting order is compared across the whole tree: child (0) comes before its own parent
        // (2). The tie at 0 goes by hierarchy, where child sits under an earlier root than late
        // zero. The button is last although its canvas was made first.
        Assert.Equal(new[] { "child", "late zero", "parent", "front", "button" }, Order());
    }

    [Fact]
    public void Canvases_go_by_sorting_order_and_their_elements_by_hierarchy()
    {
        var top = NewCanvas("Top", 10);
        var bottom = NewCanvas("Bottom", -1);
        var panel = Ui("panel", top, Vector2.Zero, new Vector2(100, 100));
        Ui("label bg", panel.gameObject, Vector2.Zero, new Vector2(10, 10));
        Ui("close", top, Vector2.Zero, new Vector2(10, 10));
        Ui("backdrop", bottom, Vector2.Zero, new Vector2(10, 10));
        // a sibling moved to the front draws first
        top.Children[1].SetAsFirstSibling();
        // Bottom (-1) precedes Top (10) although it was made later. Within Top each element is
        // followed by its own children, so label bg comes straight after panel.
        Assert.Equal(new[] { "backdrop", "close", "panel", "label bg" }, Order());
    }

    [Fact]
    public void Hidden_things_are_not_drawn()
    {
        World("shown", 0);
        World("disabled", 0).enabled = false;
        World("inactive", 0).gameObject.SetActive(false);
        // The child is itself active and enabled; only its parent, switched off afterwards, hides
        // it.
        var off = World("parent off", 0).gameObject;
        World("under inactive", 0, off);
        off.SetActive(false);
        World("no sprite", 0).sprite = null;
        var canvas = NewCanvas("Canvas", 0);
        canvas.GetComponent<Canvas>()!.enabled = false;
        Ui("under disabled canvas", canvas, Vector2.Zero, Vector2.One);
        Assert.Equal(new[] { "shown" }, Order());
    }

    [Fact]
    public void A_mask_clips_its_children_to_its_rectangle_within_the_outer_mask()
    {
        var canvas = NewCanvas("Canvas", 0);
        var outer = Ui("outer", canvas, Vector2.Zero, new Vector2(400, 400));
        outer.gameObject.AddComponent<Mask>();
        // Centred 200 to the right and 400 wide, inner covers 0..400 canvas pixels right of the
        // centre and 100 above and below it. Outer cuts this at 200, which leaves x 270..370 and y
        // 430..530 in window units for the leaf.
        var inner = Ui("inner", outer.gameObject, new Vector2(200, 0), new Vector2(400, 200));
        inner.gameObject.AddComponent<Mask>();
        var leaf = Ui("leaf", inner.gameObject, Vector2.Zero, new Vector2(1000, 1000));
        Order();
        // the canvas is half a window unit a pixel: outer spans 200 units round the centre (270, 480)
        Assert.Equal(new Rectangle(0, 0, 540, 960), drawer.ClipOf(outer));
        // A mask limits its children, not itself: outer keeps the whole view, and inner is cut by
        // outer alone.
        Assert.Equal(new Rectangle(170, 380, 200, 200), drawer.ClipOf(inner));
        // inner reaches 100..500 canvas pixels right of centre; outer stops at 200
        Assert.Equal(new Rectangle(270, 430, 100, 100), drawer.ClipOf(leaf));
    }

    [Fact]
    public void Collecting_leaves_the_scene_as_it_was()
    {
        var canvas = NewCanvas("Canvas", 0);
        var img = Ui("img", canvas, new Vector2(5, 6), new Vector2(7, 8));
        var s = World("s", 3);
        s.transform.localPosition = new Vector3(1, 2, 3);
        Order();
        // The second pass would show a change that builds up, and a LastItemCount that added up
        // over passes would be 4.
        Order();
        Assert.Equal(new Vector2(5, 6), img.rectTransform.anchoredPosition);
        Assert.Equal(new Vector3(1, 2, 3), s.transform.localPosition);
        Assert.Equal(2, runtime.Scenes.ActiveScene.RootObjects.Count);
        Assert.Equal(2, drawer.LastItemCount);
    }

    // a world target at the centre of the view: drawn (a sprite) and pressable (a collider)
    SceneObject Target(string name, int order = 0, float z = 0f, SceneObject? parent = null)
    {
        // The position is set in world space after parenting, so a child target also lands at the
        // centre.
        var r = World(name, order, parent);
        r.transform.position = new Vector3(0, 0, z);
        r.gameObject.AddComponent<BoxCollider2D>();
        return r.gameObject;
    }

    /// <summary>Arrangements of things overlapping at the centre of the view, and which of them is on top.</summary>
    public static TheoryData<string, string> Overlaps() => new()
    {
        { "sorting order beats hierarchy", "a" },
        { "on equal order the later in hierarchy", "b" },
        { "on equal order the nearer the camera", "a" },
        { "sorting order beats depth", "a" },
        { "a child over its parent", "child" },
        { "a collider without a renderer stands at its parent's order", "child" },
        { "the active scene over the persistent one", "b" },
        { "interface over any world order", "button" },
        { "the canvas of higher sorting order", "a" },
        { "on equal canvas order the later canvas", "b" },
        { "in a canvas the last child", "b" },
        { "a switched-off canvas in a canvas neither shows nor takes a press", "a" },
    };

    /// <summary>
    /// Builds the scene for one key of Overlaps; the strings must match exactly, or the default
    /// case throws. The camera stands at z -10, so a smaller z is nearer to it.
    /// </summary>
    void Arrange(string overlap)
    {
        var cam = new SceneObject("Main Camera", runtime: runtime);
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        switch (overlap)
        {
            case "sorting order beats hierarchy": Target("a", order: 2); Target("b", order: 1); break;
            case "on equal order the later in hierarchy": Target("a"); Target("b"); break;
            // a is 9 units from the camera and b 10; hierarchy alone would put b on top.
            case "on equal order the nearer the camera": Target("a", z: -1f); Target("b"); break;
            case "sorting order beats depth": Target("a", order: 1, z: 5f); Target("b", z: -5f); break;
            case "a child over its parent": Target("child", parent: Target("parent")); break;
            case "a collider without a renderer stands at its parent's order":
                // The child has no order of its own and takes 3 from front, which beats later at 2
                // although later follows in the hierarchy.
                var front = Target("front", order: 3);
                var child = new SceneObject("child", runtime: runtime);
                child.SetParent(front, false);
                child.AddComponent<BoxCollider2D>();
                Target("later", order: 2);
                break;
            case "the active scene over the persistent one":
                var kept = Target("a");
                Target("b");
                Component.DontDestroyOnLoad(kept);
                break;
            case "interface over any world order":
                Target("world", order: 100);
                Ui("button", NewCanvas("Canvas", -5), Vector2.Zero, new Vector2(200, 200));
                break;
            case "the canvas of higher sorting order":
                Ui("a", NewCanvas("Top", 2), Vector2.Zero, new Vector2(200, 200));
                Ui("b", NewCanvas("Bottom", 1), Vector2.Zero, new Vector2(200, 200));
                break;
            case "on equal canvas order the later canvas":
                Ui("a", NewCanvas("First", 0), Vector2.Zero, new Vector2(200, 200));
                Ui("b", NewCanvas("Second", 0), Vector2.Zero, new Vector2(200, 200));
                break;
            case "in a canvas the last child":
                var canvas = NewCanvas("Canvas", 0);
                var a = Ui("a", canvas, Vector2.Zero, new Vector2(200, 200));
                Ui("b", canvas, Vector2.Zero, new Vector2(200, 200));
                Ui("under a", a.gameObject, new Vector2(300, 0), new Vector2(10, 10));
                break;
            case "a switched-off canvas in a canvas neither shows nor takes a press":
                var outer = NewCanvas("Outer", 0);
                Ui("a", outer, Vector2.Zero, new Vector2(200, 200));
                var off = NewCanvas("Inner", 0);
                // As the last child of Outer, b would cover a if its canvas were on.
                off.SetParent(outer, false);
                off.GetComponent<Canvas>()!.enabled = false;
                Ui("b", off, Vector2.Zero, new Vector2(200, 200));
                break;
            default: throw new ArgumentException(overlap);
        }
    }

    /// <summary>
    /// Asks the drawer and the pointer separately what is on top at the centre, then holds both to
    /// the expected name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Overlaps))]
    public void What_is_drawn_on_top_takes_the_press(string overlap, string top)
    {
        Arrange(overlap);
        // the last drawn of what covers the centre of the view
        drawer.Collect(runtime, view);
        var drawn = new List<Component>();
        drawer.GetDrawOrder(drawn);
        var centre = runtime.ScreenSize * 0.5f;
        string? lastDrawn = null;
        // That element lies 300 canvas pixels to the right and is only 10 wide, so it does not
        // cover the centre; the others do.
        foreach (var c in drawn)
            if (c.name != "under a") lastDrawn = c.name;
        var hit = runtime.Pointer.HitTest(centre);

        Assert.NotNull(hit);
        // a renderer-less collider is pressed through the renderer of its parent, which is what shows
        var shown = hit!.GetComponent<SpriteRenderer>() != null || hit.GetComponent<Image>() != null ? hit : hit.parent!;
        // Drawing is compared with the visible object, the press with the object hit. For the
        // collider without a renderer these are front and child.
        Assert.Equal(lastDrawn, shown.name);
        Assert.Equal(top, hit.name);
    }
}
