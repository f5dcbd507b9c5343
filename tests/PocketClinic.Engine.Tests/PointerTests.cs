/*
 * Checks how queued pointer and key input reaches scene objects in a headless runtime. A test
 * builds its world with NewRuntime and the scene builders, turns world or canvas positions into
 * screen points with W and C, queues input on rt.Pointer and calls Tick, which delivers it; the
 * nested components then show what arrived. A newly created runtime becomes the current one, and
 * scene objects, Camera.main and the point conversions go by the current runtime, so it has to
 * exist before any of them is used. On the default screen of 1080 x 1920 one world unit is 192
 * pixels.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Engine.Tests;

public class PointerTests
{
    const float Frame = 1f / 60f;

    /// <summary>
    /// Keeps two parallel lists: log[i] names the callback that received events[i]. onDown runs
    /// after both are filled, so a press stays on record even when the hook switches the object
    /// off.
    /// </summary>
    sealed class Presses : Component, IPointerHandler
    {
        public readonly List<string> log = new();
        public readonly List<PointerEvent> events = new();
        public Action? onDown;
        public void OnPointerDown(PointerEvent e) { log.Add("down"); events.Add(e); onDown?.Invoke(); }
        public void OnPointerDrag(PointerEvent e) { log.Add("drag"); events.Add(e); }
        public void OnPointerUp(PointerEvent e) { log.Add("up"); events.Add(e); }
    }

    /// <summary>
    /// Drags its object without a jump: the press stores the offset from pointer to object and each
    /// drag adds it back. The event's world point lies in the camera plane at z -10, so the offset
    /// carries the depth too. For an object at (0, -3, 0) pressed at (0.1, -3) it is (-0.1, 0, 10),
    /// which keeps the object at z 0.
    /// </summary>
    sealed class Follow : Component, IPointerHandler
    {
        Vector3 grab;
        public void OnPointerDown(PointerEvent e) => grab = transform.position - e.worldPosition;
        public void OnPointerDrag(PointerEvent e) => transform.position = e.worldPosition + grab;
        public void OnPointerUp(PointerEvent e) { }
    }

    /// <summary>
    /// Logs the other collider's tag on entry and ignores exits, so a lasting overlap should leave
    /// one line, while a repeated entry would show as a second one.
    /// </summary>
    sealed class Touches : Component, ICollisionHandler2D
    {
        public readonly List<string> log = new();
        public void OnTriggerEnter2D(Collider2D other) => log.Add(other.tag);
        public void OnTriggerExit2D(Collider2D other) { }
    }

    /// <summary>
    /// The camera stands at z -10 and looks towards larger z, so content at z 0 is 10 units deep.
    /// Half the view height is 5 units, which makes 1920 pixels equal 10 units.
    /// </summary>
    static Runtime NewRuntime()
    {
        var rt = new Runtime(new HeadlessPlatform());
        var cam = new SceneObject("Main Camera");
        cam.transform.localPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().orthographicSize = 5;
        return rt;
    }

    /// <summary>
    /// Builds a square target centred on its position, so the default size reaches 0.5 units to
    /// each side. The collider gives the area that can be hit, the sprite renderer the order that
    /// decides between overlapping targets.
    /// </summary>
    static SceneObject WorldTarget(string name, Vector3 at, int sortingOrder = 0, float size = 1f)
    {
        var o = new SceneObject(name);
        o.transform.localPosition = at;
        o.AddComponent<SpriteRenderer>().sortingOrder = sortingOrder;
        o.AddComponent<BoxCollider2D>().size = new Vector2(size, size);
        return o;
    }

    static SceneObject NewCanvas(string name, int sortingOrder = 0)
    {
        var o = new SceneObject(name, isRectTransform: true);
        o.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return o;
    }

    /// <summary>
    /// Places an image by its offset from the parent's centre, in canvas pixels. It is parented
    /// first, without keeping its world position, so that anchoredPosition and sizeDelta are then
    /// set relative to the final parent.
    /// </summary>
    static SceneObject Panel(string name, SceneObject parent, Vector2 at, Vector2 size)
    {
        var o = new SceneObject(name, isRectTransform: true);
        o.SetParent(parent, false);
        var rt = o.rectTransform!;
        rt.anchoredPosition = at;
        rt.sizeDelta = size;
        o.AddComponent<Image>();
        return o;
    }

    /// <summary>
    /// Both helpers return screen pixels, the unit the pointer queue takes. W(0, 0) and C(0, 0) are
    /// the same point, (540, 960), on the default screen while the camera is at x 0, y 0; one world
    /// unit there spans 192 canvas pixels.
    /// </summary>
    static Vector2 W(float x, float y) => PointerInput.ScreenFromWorld(new Vector3(x, y, 0));
    static Vector2 C(float x, float y) => PointerInput.ScreenFromCanvas(new Vector2(x, y));

    [Theory]
    [InlineData("an interface panel", false)]
    [InlineData("a world collider", true)]
    [InlineData("nothing", true)]
    public void A_press_is_free_only_when_no_interface_element_takes_it_and_only_in_its_frame(string under, bool free)
    {
        var rt = NewRuntime();
        var canvas = NewCanvas("Hud");
        Panel("Pause", canvas, new Vector2(0, 700), new Vector2(200, 200));
        WorldTarget("Ear", new Vector3(1, -2, 0));
        // The panel covers x -100 to 100 and y 600 to 800 on the canvas. The collider at (1, -2)
        // is at canvas (192, -384) and the empty spot at (-288, 384), so neither is under the
        // panel.
        var at = under switch
        {
            "an interface panel" => C(0, 700),
            "a world collider" => W(1, -2),
            _ => W(-1.5f, 2),
        };
        rt.Pointer.Tap(at);
        rt.Tick(Frame);
        Assert.True(rt.Pointer.PressedThisFrame);
        Assert.Equal(free, rt.Pointer.FreePressThisFrame);
        // No new input is queued, so this tick must clear the free press although the pointer's
        // earlier press did happen.
        rt.Tick(Frame);
        Assert.False(rt.Pointer.FreePressThisFrame);
    }

    [Fact]
    public void Screen_and_world_meet_through_an_orthographic_camera_of_size_5()
    {
        var rt = NewRuntime();
        var cam = Camera.main!;
        // The z of the screen point is the distance from the camera. Zero gives a point in the
        // camera plane, at z -10, and 10 gives one at world z 0.
        Assert.Equal(new Vector3(0, 0, -10), cam.ScreenToWorldPoint(new Vector3(540, 960, 0)));
        var bottomLeft = cam.ScreenToWorldPoint(new Vector3(0, 0, 10));
        // Half the width is the half height times the aspect ratio: 5 * 1080 / 1920 = 2.8125.
        Assert.Equal(-5f * 9f / 16f, bottomLeft.X, 4);
        Assert.Equal(-5f, bottomLeft.Y, 4);
        Assert.Equal(0f, bottomLeft.Z, 4);
        var topRight = cam.ScreenToWorldPoint(new Vector3(1080, 1920, 0));
        Assert.Equal(new Vector2(2.8125f, 5f), new Vector2(topRight.X, topRight.Y));

        cam.transform.localPosition = new Vector3(1, -2, -10);
        // The point is 1.40625 right of and 2.5 above the moved camera. At 192 pixels a unit that
        // is 270 and 480 pixels from the centre, giving 540 + 270 = 810 and 960 + 480 = 1440, at
        // depth 0 - (-10) = 10.
        var s = cam.WorldToScreenPoint(new Vector3(2.40625f, 0.5f, 0));
        Assert.Equal(810f, s.X, 2);
        Assert.Equal(1440f, s.Y, 2);
        Assert.Equal(10f, s.Z, 4);
        var back = PointerInput.WorldFromScreen(PointerInput.ScreenFromWorld(new Vector3(-1.3f, 3.7f, 0)));
        Assert.Equal(-1.3f, back.X, 3);
        Assert.Equal(3.7f, back.Y, 3);

        // Canvas coordinates start at the screen centre with y upwards, so the top left corner is
        // (-540, 960).
        Assert.Equal(new Vector2(540, 960), PointerInput.ScreenFromCanvas(Vector2.Zero));
        Assert.Equal(new Vector2(-540, 960), PointerInput.CanvasFromScreen(new Vector2(0, 1920)));
    }

    [Fact]
    public void Each_runtime_has_its_own_view_size()
    {
        // a landscape window of 1920 x 1080 beside a headless game of the default size
        var wide = NewRuntime();
        wide.ScreenSize = new Vector2(1920, 1080);
        // Taken before the second runtime exists, because Camera.main then looks in that one.
        var wideCam = Camera.main!;
        var other = NewRuntime();
        Assert.Equal(Runtime.DefaultScreenSize, other.ScreenSize);
        Assert.Equal(Runtime.DefaultScreenSize, Camera.ScreenSize);

        // the wide camera's right edge is 5 * 16/9 units out, whichever runtime is current
        Assert.Equal(5f * 16f / 9f, wideCam.ScreenToWorldPoint(new Vector3(1920, 540, 0)).X, 3);
        wide.MakeCurrent();
        Assert.Equal(new Vector2(1920, 1080), Camera.ScreenSize);
        // the canvas fits the height: 1080 pixels show 1920 canvas pixels
        Assert.Equal(new Vector2(0, 960), PointerInput.CanvasFromScreen(new Vector2(960, 1080)));
    }

    [Fact]
    public void Down_drag_up_go_to_the_pressed_object_even_when_the_pointer_leaves_it()
    {
        var rt = NewRuntime();
        var target = WorldTarget("target", Vector3.Zero);
        var other = WorldTarget("other", new Vector3(2, 0, 0));
        var p = target.AddComponent<Presses>();
        var po = other.AddComponent<Presses>();

        // The target reaches from -0.5 to 0.5 and the other from 1.5 to 2.5. The press starts on
        // the first and ends on the second, which must hear nothing: the pressed object keeps the
        // pointer until release.
        rt.Pointer.Press(W(0.1f, 0.1f));
        rt.Tick(Frame);
        Assert.Equal(target, rt.Pointer.PressedObject);
        // Two moves before one tick must arrive as two drags; they are not merged into the last
        // position.
        rt.Pointer.Move(W(1, 1));
        rt.Pointer.Move(W(2, 0));
        rt.Tick(Frame);
        rt.Pointer.Release(W(2, 0));
        rt.Tick(Frame);

        Assert.Equal(new[] { "down", "drag", "drag", "up" }, p.log);
        Assert.Empty(po.log);
        Assert.Equal(2f, p.events[3].worldPosition.X, 3);
        // Event positions are converted with depth 0, so they carry the camera's z and not that of
        // the object.
        Assert.Equal(-10f, p.events[3].worldPosition.Z, 3);
        Assert.Null(rt.Pointer.PressedObject);

        // moving without a press drags nothing
        rt.Pointer.Move(W(0, 0));
        rt.Tick(Frame);
        Assert.Equal(4, p.log.Count);
    }

    // two overlapping world targets: sorting order, then nearer z, then later in hierarchy wins
    [Theory]
    [InlineData(5, 0, 0f, 0f, "a")]
    [InlineData(0, 5, 0f, 0f, "b")]
    [InlineData(1, 1, -1f, 0f, "a")]
    [InlineData(1, 1, 0f, -1f, "b")]
    [InlineData(1, 1, 0f, 0f, "b")]
    public void The_topmost_world_collider_takes_the_press(int orderA, int orderB, float zA, float zB, string expected)
    {
        // With a spanning x -0.5 to 0.5 and b -0.2 to 0.8, x 0.1 is inside both. The camera looks
        // from z -10, so z -1 is nearer than 0. Hit test and physics query must agree on the
        // winner.
        var rt = NewRuntime();
        var a = WorldTarget("a", new Vector3(0, 0, zA), orderA);
        var b = WorldTarget("b", new Vector3(0.3f, 0, zB), orderB);
        Assert.Equal(expected, rt.Pointer.HitTest(W(0.1f, 0))!.name);
        Assert.Equal(expected, rt.Physics.OverlapPoint(new Vector2(0.1f, 0))!.name);
        Assert.Null(rt.Pointer.HitTest(W(3, 3)));
    }

    /// <summary>
    /// The child has a collider but no renderer of its own. It must inherit order 10 from its
    /// parent and so beat the back target's 3; with order 0 it would lose.
    /// </summary>
    [Fact]
    public void The_sorting_order_of_a_parent_sprite_counts_for_a_child_collider()
    {
        var rt = NewRuntime();
        var front = new SceneObject("front");
        front.AddComponent<SpriteRenderer>().sortingOrder = 10;
        var child = new SceneObject("child");
        child.SetParent(front, false);
        child.AddComponent<BoxCollider2D>();
        WorldTarget("back", Vector3.Zero, sortingOrder: 3);
        Assert.Equal(child, rt.Pointer.HitTest(W(0, 0)));
    }

    [Theory]
    [InlineData(true, "panel")]    // an image blocks the world
    [InlineData(false, "world")]   // an image that ignores presses lets them through
    public void Interface_comes_before_the_world(bool raycastTarget, string expected)
    {
        var rt = NewRuntime();
        var world = WorldTarget("world", Vector3.Zero, sortingOrder: 100);
        var pw = world.AddComponent<Presses>();
        var canvas = NewCanvas("canvas");
        var panel = Panel("panel", canvas, Vector2.Zero, new Vector2(400, 400));
        panel.GetComponent<Image>()!.raycastTarget = raycastTarget;
        // The label hangs below the panel to show that a text does not become the hit: the
        // expected names are the panel's or the world's in both cases.
        var label = new SceneObject("label", isRectTransform: true);
        label.SetParent(panel, false);
        label.AddComponent<Text>();

        Assert.Equal(expected, rt.Pointer.HitTest(W(0, 0))!.name);
        rt.Pointer.Tap(W(0, 0));
        rt.Tick(Frame);
        // A tap that reaches the world target logs a down and an up without a drag, hence two
        // entries.
        Assert.Equal(raycastTarget ? 0 : 2, pw.log.Count);
    }

    [Fact]
    public void Canvases_by_sorting_order_and_the_last_drawn_element_first()
    {
        var rt = NewRuntime();
        var high = NewCanvas("high", sortingOrder: 5);
        var low = NewCanvas("low", sortingOrder: 1);
        // At y 0 "under" covers x -250 to 50 and "over" -50 to 250, so they share the centre. At x
        // -200 just "under" is left of the two, and (400, 400) is inside the low panel alone.
        Panel("lowPanel", low, Vector2.Zero, new Vector2(1000, 1000));
        var under = Panel("under", high, new Vector2(-100, 0), new Vector2(300, 300));
        var over = Panel("over", high, new Vector2(100, 0), new Vector2(300, 300));

        Assert.Equal("over", rt.Pointer.HitTest(C(0, 0))!.name);
        Assert.Equal("under", rt.Pointer.HitTest(C(-200, 0))!.name);
        Assert.Equal("lowPanel", rt.Pointer.HitTest(C(400, 400))!.name);

        under.SetAsLastSibling();
        Assert.Equal("under", rt.Pointer.HitTest(C(0, 0))!.name);
        // Order 0 puts this canvas below the low one, which has 1, so the canvas order must
        // outrank the order of siblings.
        high.GetComponent<Canvas>()!.sortingOrder = 0;
        Assert.Equal("lowPanel", rt.Pointer.HitTest(C(0, 0))!.name);
    }

    [Fact]
    public void A_mask_clips_presses_to_its_rectangle()
    {
        var rt = NewRuntime();
        var canvas = NewCanvas("canvas");
        // The view reaches 150 pixels to each side. "outside" spans x 300 to 400, so it is clipped
        // although its own rectangle holds the point, and the mask applies through the plain
        // content object between them.
        var view = Panel("view", canvas, Vector2.Zero, new Vector2(300, 300));
        view.AddComponent<Mask>();
        var content = new SceneObject("content", isRectTransform: true);
        content.SetParent(view, false);
        var inside = Panel("inside", content, Vector2.Zero, new Vector2(100, 100));
        var outside = Panel("outside", content, new Vector2(350, 0), new Vector2(100, 100));

        Assert.Equal(inside, rt.Pointer.HitTest(C(0, 0)));
        Assert.Null(rt.Pointer.HitTest(C(350, 0)));
        // Scrolling by -350 brings "outside" to the centre and into the mask, so clipping has to
        // follow current positions.
        content.rectTransform!.anchoredPosition = new Vector2(-350, 0);
        Assert.Equal(outside, rt.Pointer.HitTest(C(0, 0)));
    }

    // press and release points: 0 on the button, 1 beside it
    [Theory]
    [InlineData(true, 0, 0, 1)]
    [InlineData(true, 0, 1, 0)]    // released elsewhere: cancelled
    [InlineData(true, 1, 0, 0)]    // pressed elsewhere, released on it
    [InlineData(false, 0, 0, 0)]   // not interactable
    public void A_click_needs_press_and_release_on_the_same_interactable_button(bool interactable, int press, int release, int clicks)
    {
        var rt = NewRuntime();
        var canvas = NewCanvas("canvas");
        var btnObj = Panel("button", canvas, Vector2.Zero, new Vector2(200, 100));
        var button = btnObj.AddComponent<Button>();
        button.interactable = interactable;
        int clicked = 0;
        button.onClick.AddListener(() => clicked++);
        var world = WorldTarget("world", Vector3.Zero);
        var pw = world.AddComponent<Presses>();
        // The first point is on the button and also over the world target, which spans 96 canvas
        // pixels to each side. The second, (400, 400), is off both.
        var points = new[] { C(0, 0), C(400, 400) };

        rt.Pointer.Press(points[press]);
        rt.Tick(Frame);
        Assert.Equal(interactable && press == 0, button.isPressed);
        rt.Pointer.Move(points[release]);
        rt.Pointer.Release(points[release]);
        rt.Tick(Frame);

        Assert.Equal(clicks, clicked);
        Assert.False(button.isPressed);
        Assert.Empty(pw.log); // the button (even a dead one) sits above the world target
    }

    /// <summary>
    /// The tap at (10, 10) falls on the icon, which has no handler. The press must pass up to the
    /// parent, where the Button and the other handler on the same object both get it.
    /// </summary>
    [Fact]
    public void The_press_lands_on_the_button_under_a_child_graphic()
    {
        var rt = NewRuntime();
        var canvas = NewCanvas("canvas");
        var btnObj = Panel("button", canvas, Vector2.Zero, new Vector2(300, 300));
        var button = btnObj.AddComponent<Button>();
        var handler = btnObj.AddComponent<Presses>();
        Panel("icon", btnObj, Vector2.Zero, new Vector2(100, 100));
        int clicked = 0;
        button.onClick.AddListener(() => clicked++);

        rt.Pointer.Tap(C(10, 10));
        rt.Tick(Frame);
        Assert.Equal(1, clicked);
        Assert.Equal(new[] { "down", "up" }, handler.log);
    }

    [Fact]
    public void Mouse_state_holds_for_the_frame_the_event_was_delivered()
    {
        var rt = NewRuntime();
        rt.Pointer.Press(new Vector2(100, 200));
        rt.Pointer.PressKey(KeyCode.Escape);
        // Queued input must stay invisible to Input until a tick delivers it.
        Assert.False(Input.GetMouseButton(0));
        rt.Tick(Frame);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.False(Input.GetMouseButton(1));
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(new Vector3(100, 200, 0), Input.mousePosition);

        rt.Tick(Frame);
        // Down flags last for the delivering frame, while the held state and the touch stay until
        // the release arrives.
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetMouseButton(0));

        rt.Pointer.Release(new Vector2(300, 400));
        rt.Tick(Frame);
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(0, Input.touchCount);
        rt.Tick(Frame);
        Assert.False(Input.GetMouseButtonUp(0));
    }

    [Fact]
    public void A_press_meets_the_scene_as_it_is_when_delivered()
    {
        var rt = NewRuntime();
        var target = WorldTarget("target", new Vector3(3, 3, 0));
        var p = target.AddComponent<Presses>();
        rt.Pointer.Press(W(0, 0));
        target.transform.localPosition = Vector3.Zero; // moved after queueing, before delivery
        rt.Tick(Frame);
        Assert.Equal(new[] { "down" }, p.log);
    }

    [Fact]
    public void A_handler_that_deactivates_its_object_gets_no_drag_or_up()
    {
        var rt = NewRuntime();
        var target = WorldTarget("target", Vector3.Zero);
        var p = target.AddComponent<Presses>();
        p.onDown = () => target.SetActive(false);
        // The three events are delivered in one tick, so the active state has to be checked again
        // before each event and not once per frame.
        rt.Pointer.Press(W(0, 0));
        rt.Pointer.Move(W(1, 0));
        rt.Pointer.Release(W(1, 0));
        rt.Tick(Frame);
        Assert.Equal(new[] { "down" }, p.log);
    }

    [Fact]
    public void Dragging_a_tool_onto_a_target_by_pointer_makes_them_touch()
    {
        var rt = NewRuntime();
        var tool = WorldTarget("tool", new Vector3(0, -3, 0), sortingOrder: 5, size: 0.5f);
        tool.AddComponent<Follow>();
        var touches = tool.AddComponent<Touches>();
        var target = WorldTarget("target", new Vector3(1, 1, 0), size: 1.2f);
        target.tag = "TaskCollider";

        rt.Pointer.Press(W(0.1f, -3));
        rt.Tick(Frame);
        // The pointer moves 0.1 right and 0.4 up per step, so it ends at (1.1, 1) and the tool at
        // (1, 1). Half sizes 0.25 and 0.6 overlap once both distances are below 0.85, first at
        // step 8, where y is 0.2 and 0.8 short of the target. The overlap lasts to the end, yet
        // one entry may be logged.
        for (int i = 1; i <= 10; i++)
        {
            rt.Pointer.Move(W(0.1f + 0.1f * i, -3 + 0.4f * i));
            rt.Tick(Frame);
        }
        rt.Pointer.Release(W(1.1f, 1));
        rt.Tick(Frame);
        Assert.Equal(new[] { "TaskCollider" }, touches.log);
        Assert.Equal(1f, tool.transform.position.X, 3);
    }
}
