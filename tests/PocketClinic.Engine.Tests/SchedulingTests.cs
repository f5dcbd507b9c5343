/*
 * Tests scheduled calls, coroutines, the object hierarchy and scene loading on a Runtime with a
 * headless platform. Time moves only when a test calls Tick, in steps of 1/60 s, so delays become
 * exact frame counts. Scene objects are created without being handed a runtime, so each test makes
 * its Runtime first, and those that never tick call MakeCurrent themselves. The small component
 * classes record what the engine calls on them, and the tests read those records.
 */
using System.Collections;
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Engine.Tests;

public class SchedulingTests
{
    sealed class Probe : Component
    {
        public readonly List<string> log = new();
        /// <summary>
        /// One wait object for Inner and for each turn of Reuse, so progress stored in it and not
        /// reset would show up as a wrong wait.
        /// </summary>
        public WaitForSeconds shared = new(0.5f);
        public void Ping() => log.Add($"ping@{Time.frameCount}");
        public void Tock() => log.Add("tock");

        public IEnumerator Outer()
        {
            log.Add("outer-start");
            // Yields the inner enumerator itself, without StartCoroutine; the scheduler has to run
            // it to its end before going on here.
            yield return Inner();
            log.Add("outer-end");
        }

        IEnumerator Inner()
        {
            log.Add("inner");
            yield return shared;
            log.Add("inner-after");
        }

        public IEnumerator Reuse()
        {
            for (int i = 0; i < 3; i++)
            {
                yield return shared;
                log.Add($"r{i}@{Time.time:0.00}");
            }
        }

        public IEnumerator Realtime()
        {
            yield return new WaitForSecondsRealtime(0.5f);
            log.Add("real");
        }
    }

    /// <summary>
    /// The runtime comes first, so that the new object belongs to it.
    /// </summary>
    static (Runtime rt, Probe p) Setup()
    {
        var rt = new Runtime(new HeadlessPlatform());
        var o = new SceneObject("probe");
        var p = o.AddComponent<Probe>();
        return (rt, p);
    }

    /// <summary>
    /// Sixty frames make about one second of game time.
    /// </summary>
    static void Step(Runtime rt, int frames)
    {
        for (int i = 0; i < frames; i++) rt.Tick(1 / 60f);
    }

    [Fact]
    public void A_destroyed_component_that_had_scheduled_calls_is_not_kept_alive_by_the_scheduler()
    {
        var rt = new Runtime(new HeadlessPlatform());
        // Only a weak reference comes back; a local variable holding the component here, as Setup
        // would give, could keep it alive by itself.
        var gone = ScheduleAndDestroy(rt);
        Step(rt, 3);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection frees what was only waiting for its finalizer to run.
        GC.Collect();
        Assert.False(gone.IsAlive, "the scheduler still holds the destroyed component (and with it its scene)");
    }

    /// <summary>
    /// Kept out of line so that o and p live in a stack frame that is gone when the test collects.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference ScheduleAndDestroy(Runtime rt)
    {
        var o = new SceneObject("probe");
        var p = o.AddComponent<Probe>();
        p.Invoke(nameof(Probe.Ping), 0f);
        Step(rt, 2); // the call ran: its bound delegate is cached for the next time
        // Due only after 10 s, so this call is still pending when its component is destroyed.
        p.InvokeRepeating(nameof(Probe.Tock), 10f, 1f);
        Component.Destroy(o);
        Step(rt, 1);
        return new WeakReference(p);
    }

    [Fact]
    public void Invoke_fires_on_the_first_frame_at_or_after_its_delay()
    {
        var (rt, p) = Setup();
        // 0.35 s is 21 frames of 1/60 s: after 20 frames only 0.333 s have passed.
        p.Invoke(nameof(Probe.Ping), 0.35f);
        Step(rt, 20);
        Assert.Empty(p.log);
        Step(rt, 1);
        Assert.Equal(new[] { "ping@21" }, p.log);
    }

    [Fact]
    public void InvokeRepeating_and_cancel_by_name()
    {
        var (rt, p) = Setup();
        p.InvokeRepeating(nameof(Probe.Tock), 0f, 0.25f);
        // Stays pending throughout, so IsInvoking without a name is still true once Tock has been
        // cancelled.
        p.Invoke(nameof(Probe.Ping), 10f);
        Step(rt, 60);
        Assert.Equal(5, p.log.Count(s => s == "tock")); // 0, 0.25, 0.5, 0.75, 1.0
        Assert.True(p.IsInvoking(nameof(Probe.Tock)));
        p.CancelInvoke(nameof(Probe.Tock));
        Assert.False(p.IsInvoking(nameof(Probe.Tock)));
        Assert.True(p.IsInvoking());
        p.CancelInvoke();
        Assert.False(p.IsInvoking());
        Step(rt, 60);
        Assert.Equal(5, p.log.Count);
    }

    /// <summary>
    /// A call due after 0.1 s still fires on an inactive object or a disabled component; only
    /// destruction drops it.
    /// </summary>
    [Theory]
    [InlineData("deactivate", true)]
    [InlineData("disable", true)]
    [InlineData("destroy", false)]
    public void Scheduled_call_after_object_change(string change, bool fires)
    {
        var (rt, p) = Setup();
        p.Invoke(nameof(Probe.Ping), 0.1f);
        switch (change)
        {
            case "deactivate": p.gameObject.SetActive(false); break;
            case "disable": p.enabled = false; break;
            case "destroy": Component.Destroy(p.gameObject); break;
        }
        Step(rt, 30);
        Assert.Equal(fires, p.log.Count == 1);
    }

    [Fact]
    public void Unknown_method_name_logs_and_does_nothing()
    {
        // Made here and not through Setup, because the test reads the platform's error list.
        var plat = new HeadlessPlatform();
        var rt = new Runtime(plat);
        var p = new SceneObject("p").AddComponent<Probe>();
        p.Invoke("NoSuchMethod", 0f);
        Step(rt, 2);
        Assert.Contains(plat.Errors, e => e.Contains("NoSuchMethod"));
    }

    [Fact]
    public void Nested_routine_runs_inside_its_parent()
    {
        var (rt, p) = Setup();
        p.StartCoroutine(p.Outer());
        // StartCoroutine runs at once up to the first wait, nested routine included, before any
        // frame has passed.
        Assert.Equal(new[] { "outer-start", "inner" }, p.log);
        Step(rt, 29);
        Assert.Equal(2, p.log.Count);
        // Frame 30 ends the 0.5 s wait, and the parent goes on in that same frame, not in the
        // next.
        Step(rt, 1);
        Assert.Equal(new[] { "outer-start", "inner", "inner-after", "outer-end" }, p.log);
    }

    [Fact]
    public void A_wait_object_can_be_yielded_many_times()
    {
        var (rt, p) = Setup();
        p.StartCoroutine(p.Reuse());
        // The waits end at frames 30, 60 and 90, so 95 frames cover all three.
        Step(rt, 95);
        Assert.Equal(new[] { "r0@0.50", "r1@1.00", "r2@1.50" }, p.log);
    }

    [Fact]
    public void Realtime_wait_runs_while_time_is_frozen()
    {
        var (rt, p) = Setup();
        // Freezes scaled time, so Reuse never gets past its first wait. The real-time wait still
        // ends within 40 frames (0.67 s), which the test runs without sleeping, so it follows the
        // ticks and not the wall clock.
        Time.timeScale = 0f;
        p.StartCoroutine(p.Realtime());
        p.StartCoroutine(p.Reuse());
        Step(rt, 40);
        Assert.Equal(new[] { "real" }, p.log);
    }

    [Fact]
    public void Stopping_a_routine_by_its_enumerator()
    {
        var (rt, p) = Setup();
        // Kept in a variable because stopping needs this very enumerator; another call to Reuse
        // would create a different one.
        var e = p.Reuse();
        p.StartCoroutine(e);
        // One frame past the first wait, so the routine is stopped in the middle of its second.
        Step(rt, 31);
        p.StopCoroutine(e);
        Step(rt, 120);
        Assert.Equal(new[] { "r0@0.50" }, p.log);
    }
}

public class HierarchyTests
{
    sealed class Counter : Component
    {
        public int enables, disables, starts, updates;
        protected internal override void OnEnable() => enables++;
        protected internal override void OnDisable() => disables++;
        protected internal override void Start() => starts++;
        protected internal override void Update() => updates++;
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_once()
    {
        var rt = new Runtime(new HeadlessPlatform());
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.SetParent(root);
        var c = child.AddComponent<Counter>();
        rt.Tick(1 / 60f);
        child.SetActive(false);
        // The child is already off, so this must not disable it again; switching it back on in the
        // next step must not enable it while its parent is off.
        root.SetActive(false);
        child.SetActive(true); // still inactive in hierarchy
        Assert.False(child.activeInHierarchy);
        Assert.Equal((1, 1), (c.enables, c.disables));
        root.SetActive(true);
        Assert.Equal((2, 1), (c.enables, c.disables));
        rt.Tick(1 / 60f);
        // Start runs once in a component's life, even when it is enabled again; Update ran in both
        // ticks.
        Assert.Equal(1, c.starts);
        Assert.Equal(2, c.updates);
    }

    [Fact]
    public void Disabled_component_starts_only_when_enabled()
    {
        var rt = new Runtime(new HeadlessPlatform());
        var o = new SceneObject("o");
        var c = o.AddComponent<Counter>();
        // Switched off before the first tick, so Start is put off until the component is enabled.
        c.enabled = false;
        rt.Tick(1 / 60f);
        Assert.Equal(0, c.starts);
        c.enabled = true;
        rt.Tick(1 / 60f);
        Assert.Equal((1, 1), (c.starts, c.updates));
    }

    /// <summary>
    /// With the world position kept, 3 in the world under a parent at 1 becomes local 2. Otherwise
    /// local 0 is kept and the object moves to 1 in the world.
    /// </summary>
    [Theory]
    [InlineData(true, 3f, 2f)]
    [InlineData(false, 1f, 0f)]
    public void SetParent_keeps_world_position_when_asked(bool stays, float expectX, float expectLocalX)
    {
        new Runtime(new HeadlessPlatform()).MakeCurrent();
        var parent = new SceneObject("p");
        parent.transform.localPosition = new Vector3(1, 0, 0);
        var o = new SceneObject("o");
        o.transform.localPosition = new Vector3(stays ? 3 : 0, 0, 0);
        o.SetParent(parent, stays);
        Assert.Equal(expectX, o.transform.position.X, 4);
        Assert.Equal(expectLocalX, o.transform.localPosition.X, 4);
    }

    [Fact]
    public void Sibling_index_reorders_children()
    {
        new Runtime(new HeadlessPlatform()).MakeCurrent();
        var p = new SceneObject("p");
        var a = new SceneObject("a"); a.SetParent(p);
        var b = new SceneObject("b"); b.SetParent(p);
        var c = new SceneObject("c"); c.SetParent(p);
        // Moving c to the front shifts a and b back by one, so b goes from index 1 to 2.
        c.SetSiblingIndex(0);
        Assert.Equal("c,a,b", string.Join(",", p.Children.Select(x => x.name)));
        Assert.Equal(2, b.GetSiblingIndex());
        Assert.Same(b, p.FindChild("b"));
    }

    [Fact]
    public void Immediate_component_destruction_is_visible_at_once()
    {
        var rt = new Runtime(new HeadlessPlatform());
        var o = new SceneObject("o");
        var c = o.AddComponent<Counter>();
        Component.DestroyImmediate(c);
        // Checked before any tick: the component is gone at once, after its OnDisable has run.
        Assert.Null(o.GetComponent<Counter>());
        Assert.Equal(1, c.disables);
        rt.Tick(1 / 60f);
        Assert.Equal(0, c.updates);
    }

    [Fact]
    public void Rotation_is_composed_through_parents()
    {
        new Runtime(new HeadlessPlatform()).MakeCurrent();
        var p = new SceneObject("p");
        p.transform.localEulerAngles = new Vector3(0, 0, 90);
        var o = new SceneObject("o");
        o.SetParent(p, false);
        o.transform.localPosition = new Vector3(1, 0, 0);
        // Turning (1, 0) by 90 degrees about Z gives (0, 1); the comparison allows for rounding in
        // the sine and cosine.
        Assert.Equal(0f, o.transform.position.X, 4);
        Assert.Equal(1f, o.transform.position.Y, 4);
        Assert.Equal(90f, o.transform.eulerAngles.Z, 3);
    }
}

public class SceneLoadTests
{
    sealed class Marker : Component
    {
        /// <summary>
        /// Static, so the count can be read after the component itself is gone.
        /// </summary>
        public static int destroyedCount;
        protected internal override void OnDestroy() => destroyedCount++;
    }

    [Fact]
    public void Loading_replaces_the_scene_but_keeps_persistent_objects()
    {
        var rt = new Runtime(new HeadlessPlatform());
        rt.Scenes.SetBuildList(new[] { new SceneEntry(0, "First", "a"), new SceneEntry(1, "Menu", "b") });
        var built = new List<string>();
        // Stands in for real content: each scene becomes one object named after it, which shows
        // later which scene was built.
        rt.Scenes.Builder = e => { built.Add(e.name); _ = new SceneObject("from-" + e.name); };
        rt.Scenes.LoadNow(rt.Scenes.Resolve(0));
        var keep = new SceneObject("keep");
        // Made while First is active, so without this call it would go away with that scene.
        Component.DontDestroyOnLoad(keep);
        var gone = rt.Find("from-First")!;
        gone.AddComponent<Marker>();
        // Set to zero just before the load, so only destruction caused by the load is counted.
        Marker.destroyedCount = 0;

        var op = SceneManager.LoadSceneAsync("Menu");
        bool completed = false;
        // Subscribing after the call is early enough, because the load finishes only in the next
        // Tick.
        op.completed += _ => completed = true;
        Assert.False(op.isDone);
        Assert.Equal("First", SceneManager.GetActiveScene().name); // the switch waits for the next frame
        rt.Tick(1 / 60f);
        Assert.True(completed);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.True(gone.IsDestroyed);
        Assert.Equal(1, Marker.destroyedCount);
        Assert.False(keep.IsDestroyed);
        Assert.NotNull(rt.Find("from-Menu"));
        Assert.NotNull(rt.Find("keep"));
    }
}
