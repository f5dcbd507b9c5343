/*
 * Checks which 2D colliders count as touching and what their handlers hear. The tests place boxes
 * and circles, tick the runtime and compare the enter and exit messages that a Touches component
 * has logged. Overlaps and changes are noticed during a tick, so a test moves or switches
 * something first and ticks afterwards. Much of the care goes into handlers that change the scene
 * while messages are being delivered, and into the exact geometry of turned, scaled and offset
 * shapes.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Engine.Tests;

public class PhysicsTests
{
    const float Frame = 1f / 60f;

    /// <summary>
    /// Records the names of the other colliders in order of arrival. onEnter lets a test act in the
    /// middle of delivery.
    /// </summary>
    sealed class Touches : Component, ICollisionHandler2D
    {
        public readonly List<string> log = new();
        public Action<Collider2D>? onEnter;
        public void OnTriggerEnter2D(Collider2D other)
        {
            // Logged before the callback, so the entry is there even when the callback throws or
            // removes a collider.
            log.Add("enter:" + other.name);
            onEnter?.Invoke(other);
        }
        public void OnTriggerExit2D(Collider2D other) => log.Add("exit:" + other.name);
    }

    static Runtime NewRuntime() => new(new HeadlessPlatform());

    static SceneObject Box(string name, float x, float y, float size = 1f, SceneObject? parent = null)
    {
        // A child of a rect-transform parent gets a rect transform too; a box without a parent
        // lives in the world.
        var o = new SceneObject(name, isRectTransform: parent?.rectTransform != null);
        if (parent != null) o.SetParent(parent, false);
        // Set after parenting, so x and y are read in the parent's space.
        o.transform.localPosition = new Vector3(x, y, 0);
        o.AddComponent<BoxCollider2D>().size = new Vector2(size, size);
        return o;
    }

    [Fact]
    public void Enter_once_while_overlapping_exit_when_apart_then_enter_again()
    {
        var rt = NewRuntime();
        var a = Box("a", 0, 0);
        var b = Box("b", 0.5f, 0);
        var ta = a.AddComponent<Touches>();
        var tb = b.AddComponent<Touches>();

        // The centres are 0.5 apart and the boxes 1 wide, so they overlap for all five ticks; a
        // single enter shows that a lasting contact is not reported again.
        for (int i = 0; i < 5; i++) rt.Tick(Frame);
        Assert.Equal(new[] { "enter:b" }, ta.log);
        Assert.Equal(new[] { "enter:a" }, tb.log);
        Assert.True(rt.Physics.AreTouching(a.GetComponent<Collider2D>()!, b.GetComponent<Collider2D>()!));

        b.transform.localPosition = new Vector3(3, 0, 0);
        rt.Tick(Frame);
        // The second tick apart shows that the exit, too, is reported once.
        rt.Tick(Frame);
        Assert.Equal(new[] { "enter:b", "exit:b" }, ta.log);
        Assert.Equal(new[] { "enter:a", "exit:a" }, tb.log);

        // A distance of 0.9 leaves an overlap of 0.1, and since the contact had ended it counts as
        // a new enter.
        b.transform.localPosition = new Vector3(0, 0.9f, 0);
        rt.Tick(Frame);
        Assert.Equal(new[] { "enter:b", "exit:b", "enter:b" }, ta.log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Moving_either_object_makes_the_touch(bool moveFirst)
    {
        var rt = NewRuntime();
        var a = Box("a", -2, 0);
        var b = Box("b", 2, 0);
        // Just a carries a handler, so in the second case a collider that stayed still must hear
        // about one that moved into it.
        var ta = a.AddComponent<Touches>();
        rt.Tick(Frame);
        Assert.Empty(ta.log);

        (moveFirst ? a : b).transform.localPosition = new Vector3(moveFirst ? 1.5f : -1.5f, 0, 0);
        rt.Tick(Frame);
        Assert.Equal(new[] { "enter:b" }, ta.log);
    }

    // where each of two overlapping colliders lives: world (-1), canvas 0 or canvas 1
    [Theory]
    [InlineData(-1, -1, true)]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, false)]
    [InlineData(-1, 0, false)]
    public void Only_colliders_of_the_same_space_touch(int spaceA, int spaceB, bool touch)
    {
        var rt = NewRuntime();
        var canvases = new SceneObject[2];
        for (int i = 0; i < 2; i++)
        {
            canvases[i] = new SceneObject("canvas" + i, isRectTransform: true);
            canvases[i].AddComponent<Canvas>();
        }
        // A negative space means no parent, hence the world. The boxes are 100 wide and 10 apart,
        // so by numbers alone they would overlap in each case, and the space decides.
        var a = Box("a", 0, 0, 100, spaceA < 0 ? null : canvases[spaceA]);
        var b = Box("b", 10, 0, 100, spaceB < 0 ? null : canvases[spaceB]);
        var ta = a.AddComponent<Touches>();
        rt.Tick(Frame);
        Assert.Equal(touch ? new[] { "enter:b" } : Array.Empty<string>(), ta.log);
    }

    [Fact]
    public void A_handler_that_removes_its_collider_reacts_to_the_first_target_only()
    {
        var rt = NewRuntime();
        var item = Box("item", -5, 0, 0.5f);
        var t = item.AddComponent<Touches>();
        // Switches off the target and removes the item's own collider at once. A deferred destroy
        // would leave the collider in place for the rest of the delivery.
        t.onEnter = other =>
        {
            other.gameObject.SetActive(false);
            Component.DestroyImmediate(item.GetComponent<BoxCollider2D>());
        };
        var first = Box("first", 0, 0);
        var second = Box("second", 2, 0);
        rt.Tick(Frame);

        // At 0 the item meets the first box and loses its collider, so at 2 it lies over the
        // second box without touching it.
        foreach (var x in new[] { 0f, 2f })
        {
            item.transform.localPosition = new Vector3(x, 0, 0);
            rt.Tick(Frame);
        }
        Assert.Equal(new[] { "enter:first" }, t.log);
        Assert.False(first.activeSelf);
        Assert.True(second.activeSelf);
    }

    [Fact]
    public void Two_targets_touched_in_the_same_frame_reach_a_self_removing_handler_once()
    {
        var rt = NewRuntime();
        var item = Box("item", -5, 0, 1f);
        var t = item.AddComponent<Touches>();
        t.onEnter = _ => Component.DestroyImmediate(item.GetComponent<BoxCollider2D>());
        // The two targets overlap each other by 0.2, so the first tick logs a contact between
        // them. Their logs are cleared afterwards to leave just what the item causes.
        var left = Box("left", -0.4f, 0);
        var right = Box("right", 0.4f, 0);
        var tl = left.AddComponent<Touches>();
        var tr = right.AddComponent<Touches>();
        rt.Tick(Frame);
        tl.log.Clear();
        tr.log.Clear();

        // At 0 the item overlaps both targets by 0.6 in the same frame, so the pair with the right
        // target is already due when the left one's message removes the collider.
        item.transform.localPosition = Vector3.Zero;
        rt.Tick(Frame);
        rt.Tick(Frame);
        // pairs go left to right: the left target hears first, then the item removes its collider
        Assert.Equal(new[] { "enter:left" }, t.log);
        // The left target hears both the enter and the exit. The item, whose collider is gone,
        // hears no exit, and the pair with the right target is dropped without a word.
        Assert.Equal(new[] { "enter:item", "exit:item" }, tl.log);
        Assert.Empty(tr.log);
    }

    [Fact]
    public void Deactivating_one_side_tells_the_other_it_left_and_tells_the_sleeper_nothing()
    {
        var rt = NewRuntime();
        var a = Box("a", 0, 0);
        var b = Box("b", 0.5f, 0);
        var ta = a.AddComponent<Touches>();
        var tb = b.AddComponent<Touches>();
        rt.Tick(Frame);

        b.SetActive(false);
        rt.Tick(Frame);
        // The side that is still active gets the exit; the deactivated one keeps just its old
        // enter.
        Assert.Equal(new[] { "enter:b", "exit:b" }, ta.log);
        Assert.Equal(new[] { "enter:a" }, tb.log);

        // Switching b back on makes a fresh contact although neither box has moved.
        b.SetActive(true);
        rt.Tick(Frame);
        Assert.Equal(new[] { "enter:b", "exit:b", "enter:b" }, ta.log);
    }

    [Fact]
    public void A_disabled_collider_stops_touching_and_a_collider_added_during_delivery_waits_a_step()
    {
        var rt = NewRuntime();
        var a = Box("a", 0, 0);
        var b = Box("b", 0.5f, 0);
        var ta = a.AddComponent<Touches>();
        var late = new SceneObject("late");
        var tl = late.AddComponent<Touches>();
        // The null check keeps later enters, such as the one caused by the new circle itself, from
        // adding a second collider.
        ta.onEnter = _ => { if (late.GetComponent<CircleCollider2D>() == null) late.AddComponent<CircleCollider2D>(); };
        rt.Tick(Frame);
        Assert.Equal(new[] { "enter:b" }, ta.log);
        // The circle appears at the origin, over both boxes, yet it was added while this step was
        // being delivered, so it is first tested in the next one.
        Assert.Empty(tl.log);

        rt.Tick(Frame);
        // Sorted because the order of the two enters is not what this test is about.
        Assert.Equal(new[] { "enter:a", "enter:b" }, tl.log.OrderBy(s => s));

        ta.onEnter = null;
        b.GetComponent<BoxCollider2D>()!.enabled = false;
        rt.Tick(Frame);
        // Disabling the collider ends the contact even though its object stays active. Contains is
        // used because the log also holds the enter from the late circle.
        Assert.Contains("exit:b", ta.log);
    }

    [Theory]
    // box 1x1 at origin against: kind, x, y, z-rotation, scale, size -> overlap
    [InlineData("box", 1.0f, 0f, 0f, 1f, 1f, true)]       // edges touch
    [InlineData("box", 1.1f, 0f, 0f, 1f, 1f, false)]
    [InlineData("box", 1.1f, 0f, 45f, 1f, 1f, true)]      // the corner of the turned box reaches over
    [InlineData("box", 1.05f, 1.05f, 45f, 1f, 1f, false)]   // would overlap as axis-aligned bounds, not as boxes
    [InlineData("box", 1.9f, 0f, 0f, 3f, 1f, true)]       // scaled up to 3 wide
    [InlineData("circle", 0.95f, 0f, 0f, 1f, 0.5f, true)]
    [InlineData("circle", 0.9f, 0.9f, 0f, 1f, 0.5f, false)] // beyond the corner
    [InlineData("circle", 0.8f, 0.8f, 0f, 1f, 0.5f, true)]
    [InlineData("circle", 1.8f, 0f, 0f, 3f, 0.5f, true)]  // radius grows with scale
    public void Shapes_overlap_as_drawn(string kind, float x, float y, float rotation, float scale, float size, bool overlap)
    {
        // Worked cases: a box turned by 45 degrees reaches 0.707 sideways, so at 1.1 it comes to
        // 0.393, inside the edge at 0.5. A circle at (0.9, 0.9) is 0.566 from the corner, more
        // than its radius of 0.5; at (0.8, 0.8) it is 0.424 away and overlaps.
        var rt = NewRuntime();
        var a = Box("a", 0, 0);
        var b = new SceneObject("b");
        b.transform.localPosition = new Vector3(x, y, 0);
        b.transform.localEulerAngles = new Vector3(0, 0, rotation);
        b.transform.localScale = new Vector3(scale, scale, 1);
        if (kind == "box") b.AddComponent<BoxCollider2D>().size = new Vector2(size, size);
        else b.AddComponent<CircleCollider2D>().radius = size;
        var ta = a.AddComponent<Touches>();
        rt.Tick(Frame);
        Assert.Equal(overlap, ta.log.Count == 1);
        // The direct query has to agree with what the tick delivered, so both must follow the same
        // shape rules.
        Assert.Equal(overlap, a.GetComponent<Collider2D>()!.Overlaps(b.GetComponent<Collider2D>()!));
    }

    [Theory]
    [InlineData(2.0f, 1.0f, true)]
    [InlineData(2.6f, 1.0f, false)]   // past the offset box's right edge
    [InlineData(1.5f, 1.45f, true)]
    [InlineData(0.0f, 0.0f, false)]   // the object's own origin is outside the offset shape
    public void Points_fall_inside_the_offset_scaled_shape(float px, float py, bool inside)
    {
        var rt = NewRuntime();
        var o = new SceneObject("o");
        // Scale applies to offset and size alike: the centre is 1 + 0.5 * 2 = 2 across and 1 up,
        // and the side is 0.5 * 2 = 1. The box covers 1.5 to 2.5 by 0.5 to 1.5, edges that decide
        // the cases above.
        o.transform.localPosition = new Vector3(1, 0, 0);
        o.transform.localScale = new Vector3(2, 2, 1);
        var box = o.AddComponent<BoxCollider2D>();
        box.offset = new Vector2(0.5f, 0.5f);
        box.size = new Vector2(0.5f, 0.5f);
        rt.Tick(Frame);
        Assert.Equal(inside, box.OverlapPoint(new Vector2(px, py)));
        Assert.Equal(new Rect(1.5f, 0.5f, 1f, 1f), box.bounds);
        // The world-wide query must find the same object as the collider's own test, and return
        // null on a miss.
        Assert.Equal(inside ? o : null, rt.Physics.OverlapPoint(new Vector2(px, py))?.gameObject);
    }

    [Fact]
    public void A_broken_transform_touches_nothing_and_breaks_nothing()
    {
        var rt = NewRuntime();
        var a = Box("a", 0, 0);
        var b = Box("b", 0, 0);
        // Comparisons with NaN are false, so an overlap test that looks for a gap would find none
        // and report a touch. Such a shape has to count as touching nothing.
        b.transform.localScale = new Vector3(float.NaN, 1, 1);
        var ta = a.AddComponent<Touches>();
        rt.Tick(Frame);
        Assert.Empty(ta.log);
        Assert.False(b.GetComponent<Collider2D>()!.OverlapPoint(Vector2.Zero));
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_side_still_hears()
    {
        // Kept in a variable so that the errors it collects can be read at the end.
        var platform = new HeadlessPlatform();
        var rt = new Runtime(platform);
        var a = Box("a", 0, 0);
        var b = Box("b", 0.2f, 0);
        a.AddComponent<Touches>().onEnter = _ => throw new InvalidOperationException("boom");
        var tb = b.AddComponent<Touches>();
        rt.Tick(Frame);
        // The exception must neither leave the tick nor cost the other side its message; its text
        // ends up in the platform's error list.
        Assert.Equal(new[] { "enter:a" }, tb.log);
        Assert.Contains(platform.Errors, e => e.Contains("boom"));
    }
}
