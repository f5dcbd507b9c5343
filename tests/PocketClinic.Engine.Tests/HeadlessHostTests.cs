/*
 * Drives a Runtime on the headless platform, with frames stepped by hand or through HeadlessHost,
 * to check behaviour that spans several engine parts. Covered are pending instances across a scene
 * change, repeatable random draws, scripted pointer drags and frame counting. A second class
 * checks how ScrollRect turns a normalised position into a content offset. Scene objects are built
 * without naming a runtime, so each test creates its own runtime first.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Engine.Tests;

public class HeadlessHostTests
{
    static string FixtureContent => ContentFixtures.TempContent.FixtureRoot();

    [Fact]
    public void Async_instance_requested_before_a_scene_change_is_dropped()
    {
        var rt = new Runtime(new HeadlessPlatform());
        var assets = ContentSetup.Attach(rt, FixtureContent, ContentMode.Strict, typeof(HeadlessHostTests).Assembly);
        var template = FindAnyTemplate(assets);
        bool called = false;
        // The request is still pending when the scene changes, because no tick has run since it
        // was made.
        assets.InstantiateAsync(template, null, _ => called = true);
        rt.Scenes.LoadNow(new SceneEntry(5, "Elsewhere", "none"));
        // Counted after the load, so an instance that slipped into the new scene would show up as
        // an extra root once the tick has run.
        int roots = rt.Scenes.ActiveScene.RootObjects.Count;
        rt.Tick(1 / 60f);
        Assert.False(called);
        Assert.Equal(roots, rt.Scenes.ActiveScene.RootObjects.Count);
    }

    [Fact]
    public void A_seeded_runtime_replays_the_same_draws_in_another_runtime()
    {
        // Array elements are evaluated left to right, so the four draws have a fixed order and two
        // sequences can be compared item by item.
        static int[] Draws(Runtime rt) => new[] { rt.Random.Next(1000), rt.Random.Next(1000), rt.Random.Next(1000), rt.Random.Next(1000) };
        var first = new Runtime(new HeadlessPlatform());
        first.Reseed(42);
        var expected = Draws(first);
        var second = new Runtime(new HeadlessPlatform());
        second.Reseed(42);
        Assert.Equal(expected, Draws(second));
        // The first generator has already moved on by four draws; reseeding must bring it back to
        // the start of the sequence.
        first.Reseed(42);
        Assert.Equal(expected, Draws(first));
    }

    static Template FindAnyTemplate(Assets assets)
    {
        var dir = Path.Combine(FixtureContent, "templates");
        // The order GetFiles returns is not guaranteed, so the sort keeps the choice stable. First
        // throws if the fixture folder holds no template.
        var file = Directory.GetFiles(dir, "*.yaml", SearchOption.AllDirectories).OrderBy(f => f).First();
        // Templates are looked up by a path relative to the content root with forward slashes, so
        // Windows separators are replaced.
        return assets.GetTemplate(Path.GetRelativePath(FixtureContent, file).Replace('\\', '/'));
    }

    /// <summary>
    /// Drags move the object but are not logged, since their number depends on how many frames the
    /// drag takes; the log then holds just the press and the release.
    /// </summary>
    sealed class Grabbable : Component, IPointerHandler
    {
        public readonly List<string> log = new();
        public void OnPointerDown(PointerEvent e) => log.Add("down");
        /// <summary>
        /// Dropping Z keeps the object on the z = 0 plane, whatever depth the event's world point
        /// carries.
        /// </summary>
        public void OnPointerDrag(PointerEvent e) => transform.position = e.worldPosition with { Z = 0 };
        public void OnPointerUp(PointerEvent e) => log.Add("up");
    }

    [Fact]
    public void Scripted_drag_moves_a_world_object_through_the_camera()
    {
        var rt = new Runtime(new HeadlessPlatform());
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var o = new SceneObject("thing");
        o.AddComponent<BoxCollider2D>();
        var g = o.AddComponent<Grabbable>();
        var host = HeadlessOver(rt);
        host.DragWorld(Vector3.Zero, new Vector3(1.5f, -2f, 0), seconds: 0.2);
        Assert.Equal(new[] { "down", "up" }, g.log);
        Assert.Equal(1.5f, o.transform.position.X, 2);
        Assert.Equal(-2f, o.transform.position.Y, 2);
    }

    [Fact]
    public void StepSeconds_counts_whole_frames()
    {
        var rt = new Runtime(new HeadlessPlatform());
        var host = HeadlessOver(rt);
        host.StepSeconds(0.5);
        // Half a second at 60 frames a second is 30 frames.
        Assert.Equal(30, Time.frameCount);
        // Time carries on from 0.5, so the condition is met about half a second later, well inside
        // the limit of 2. A condition that stays false makes StepUntil give up at its limit and
        // return false.
        Assert.True(host.StepUntil(() => Time.time >= 1f, 2));
        Assert.False(host.StepUntil(() => false, 0.1));
    }

    static HeadlessHost HeadlessOver(Runtime rt) => HeadlessHost.Wrap(rt);
}

public class ScrollRectTests
{
    [Theory]
    [InlineData(0f, 0f, 300f)]   // left edge shown: content's left at the viewport's left
    [InlineData(1f, 0f, -300f)]  // right edge shown
    [InlineData(0.5f, 1f, 0f)]
    public void Normalised_position_places_the_content_in_the_viewport(float h, float v, float expectX)
    {
        new Runtime(new HeadlessPlatform()).MakeCurrent();
        var canvas = new SceneObject("canvas", isRectTransform: true);
        canvas.AddComponent<Canvas>();
        var view = new SceneObject("view", isRectTransform: true);
        view.SetParent(canvas, false);
        view.rectTransform!.sizeDelta = new Vector2(400, 400);
        var content = new SceneObject("content", isRectTransform: true);
        content.SetParent(view, false);
        content.rectTransform!.sizeDelta = new Vector2(1000, 800);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = content.rectTransform;
        // The content is 1000 wide in a viewport of 400, so 600 is hidden and the offset is 300 -
        // 600 * h: 300 at 0, 0 at 0.5 and -300 at 1.
        scroll.normalizedPosition = new Vector2(h, v);
        Assert.Equal(expectX, content.transform.localPosition.X, 3);
        // Reading back must return what was set, which ties the getters to the same mapping as the
        // setter.
        Assert.Equal(h, scroll.horizontalNormalizedPosition, 4);
        Assert.Equal(v, scroll.verticalNormalizedPosition, 4);
    }
}
