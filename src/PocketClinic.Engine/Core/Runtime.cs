using System.Numerics;
using System.Reflection;

namespace PocketClinic.Engine;

/// <summary>
/// One running game: clocks, scene graph, update lists and the frame loop. Everything runs on the
/// thread that ticks it; the runtime is "current" on that thread so game code can use static helpers.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic] static Runtime? current;

    /// <summary>The runtime ticking on this thread.</summary>
    public static Runtime Current => current ?? throw new InvalidOperationException("no runtime is running on this thread");
    public static bool HasCurrent => current != null;

    public IPlatform Platform { get; }
    public Log Log { get; }
    public Clock Clock { get; } = new();
    public Scheduler Scheduler { get; }
    public Routines Routines { get; }
    public TweenRunner Tweens { get; }
    public Physics2D Physics { get; }
    public PointerInput Pointer { get; }
    public SceneLoader Scenes { get; }

    /// <summary>The content catalogue; set by ContentSetup.Attach.</summary>
    public Assets Assets
    {
        get => assets ?? throw new InvalidOperationException("no content catalogue is attached to this runtime");
        set => assets = value;
    }
    Assets? assets;
    public bool HasAssets => assets != null;

    /// <summary>The preference store in the data folder, opened at first use.</summary>
    public Preferences Preferences => preferences ??= new Preferences(Path.Combine(Platform.DataFolder, Preferences.FileName), Log);
    Preferences? preferences;

    /// <summary>The game view's size in pixels when no host has said otherwise (headless runs).</summary>
    public static readonly Vector2 DefaultScreenSize = new(1080, 1920);

    /// <summary>Size of the game view in pixels; the window sets it every frame, headless runs keep the default.</summary>
    public Vector2 ScreenSize { get; set; } = DefaultScreenSize;

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    public List<Camera> Cameras { get; } = new();

    /// <summary>Where sounds play; silent until the host plugs in a device.</summary>
    public IAudioOutput Audio { get; set; }

    /// <summary>
    /// The one random source game code draws from (names, messages, sounds, blur, blends). Unseeded it
    /// differs run to run; <see cref="Reseed"/> fixes it so a test or a reported run can be replayed.
    /// </summary>
    public Random Random { get; private set; } = new();

    public void Reseed(int seed) => Random = new Random(seed);

    readonly List<Component?> startList = new();
    readonly List<Component?> updateList = new();
    readonly List<Component?> lateUpdateList = new();
    bool listsHaveHoles;

    readonly List<SceneObject> destroyQueue = new();
    readonly List<Component> destroyComponentQueue = new();
    readonly List<(SceneObject obj, double at)> destroyLater = new();
    readonly Queue<Action> mainLoopWork = new();
    int componentCount;

    public Runtime(IPlatform platform)
    {
        Platform = platform;
        Log = new Log(platform);
        Scheduler = new Scheduler(Clock, Log);
        Routines = new Routines(Clock, Log);
        Tweens = new TweenRunner(this);
        Physics = new Physics2D(this);
        Pointer = new PointerInput(this);
        Scenes = new SceneLoader(this);
        Audio = new SilentAudio(() => Clock.realtimeSinceStartup);
        current = this;
    }

    /// <summary>Makes this runtime the one static helpers see on this thread.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>Number of live components (tests and benchmarks).</summary>
    public int ComponentCount => componentCount;

    /// <summary>Runs work on the main loop at the next frame (completions of asynchronous work).</summary>
    public void Post(Action work)
    {
        lock (mainLoopWork) mainLoopWork.Enqueue(work);
    }

    /// <summary>One frame of the game.</summary>
    public void Tick(float realSeconds)
    {
        current = this;
        Clock.Advance(realSeconds);

        // finished asynchronous work
        Scenes.DeliverAsync();
        DeliverMainLoopWork();

        Pointer.Deliver();

        RunStarts();
        RunUpdates(updateList, late: false);

        Scheduler.RunDue();
        Routines.RunDue();
        Tweens.Advance();

        Physics.Step();

        RunUpdates(lateUpdateList, late: true);

        RunDestroys();
        Scenes.DeliverPendingNow();
        if (listsHaveHoles) CompactLists();
    }

    void DeliverMainLoopWork()
    {
        // work posted while delivering waits for the next frame, so "later frame" holds and re-posting cannot spin
        int pending;
        lock (mainLoopWork) pending = mainLoopWork.Count;
        for (; pending > 0; pending--)
        {
            Action work;
            lock (mainLoopWork) work = mainLoopWork.Dequeue();
            try { work(); }
            catch (Exception ex) { Log.Error($"main-loop callback: {ex}"); }
        }
    }

    void RunStarts()
    {
        // components enlisted while starting are started in the same pass
        for (int i = 0; i < startList.Count; i++)
        {
            var c = startList[i];
            if (c == null) continue;
            if (!c.isActiveAndEnabled) continue;
            startList[i] = null;
            c.startSlot = -1;
            listsHaveHoles = true;
            if (c.started) continue;
            c.started = true;
            try { c.Start(); }
            catch (Exception ex) { Log.Error($"{c}.Start: {ex}"); }
        }
    }

    void RunUpdates(List<Component?> list, bool late)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c == null || !c.started) continue;
            try
            {
                if (late) c.LateUpdate();
                else c.Update();
            }
            catch (Exception ex) { Log.Error($"{c}.{(late ? "LateUpdate" : "Update")}: {ex}"); }
        }
    }

    void RunDestroys()
    {
        if (destroyLater.Count > 0)
        {
            for (int i = destroyLater.Count - 1; i >= 0; i--)
            {
                if (destroyLater[i].at <= Clock.time + Routines.TimeEpsilon)
                {
                    MarkForDestroy(destroyLater[i].obj);
                    destroyLater.RemoveAt(i);
                }
            }
        }
        for (int i = 0; i < destroyComponentQueue.Count; i++) destroyComponentQueue[i].DestroyNow();
        destroyComponentQueue.Clear();
        for (int i = 0; i < destroyQueue.Count; i++) destroyQueue[i].DestroyNow();
        destroyQueue.Clear();
    }

    /// <summary>Tells every active component whether the application has focus.</summary>
    public void SendFocus(bool hasFocus)
    {
        current = this;
        SendFocus(Scenes.PersistentScene.roots, hasFocus);
        SendFocus(Scenes.ActiveScene.roots, hasFocus);
    }

    void SendFocus(List<SceneObject> roots, bool hasFocus)
    {
        var snapshot = roots.ToArray();
        foreach (var r in snapshot) SendFocus(r, hasFocus);
    }

    void SendFocus(SceneObject obj, bool hasFocus)
    {
        if (!obj.activeInHierarchy) return;
        var comps = obj.components.ToArray();
        foreach (var c in comps)
        {
            if (!c.isActiveAndEnabled) continue;
            try { c.OnApplicationFocus(hasFocus); }
            catch (Exception ex) { Log.Error($"{c}.OnApplicationFocus: {ex}"); }
        }
        var kids = obj.children.ToArray();
        foreach (var k in kids) SendFocus(k, hasFocus);
    }

    // ---- roots ----

    internal void RegisterRoot(SceneObject obj) => obj.scene.roots.Add(obj);
    internal void UnregisterRoot(SceneObject obj) => obj.scene.roots.Remove(obj);
    internal int RootIndex(SceneObject obj) => obj.scene.roots.IndexOf(obj);
    internal List<SceneObject> RootList(Scene scene) => scene.roots;

    /// <summary>Finds an active object by name anywhere in the loaded scenes.</summary>
    public SceneObject? Find(string name)
    {
        return Find(Scenes.ActiveScene.roots, name) ?? Find(Scenes.PersistentScene.roots, name);
    }

    static SceneObject? Find(List<SceneObject> list, string name)
    {
        foreach (var o in list)
        {
            if (!o.activeInHierarchy) continue;
            if (o.name == name) return o;
            var inner = Find(o.children, name);
            if (inner != null) return inner;
        }
        return null;
    }

    /// <summary>Every component of type T on active objects, persistent scene first.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (var r in Scenes.PersistentScene.roots) r.GetComponentsInChildren(results, includeInactive);
        foreach (var r in Scenes.ActiveScene.roots) r.GetComponentsInChildren(results, includeInactive);
        return results;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        var all = FindAll<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    // ---- component lists ----

    internal void Track(Component c) => componentCount++;
    internal void Untrack(Component c) => componentCount--;

    static readonly Dictionary<Type, (bool update, bool late)> overrides = new();

    static (bool update, bool late) OverridesOf(Type t)
    {
        lock (overrides)
        {
            if (overrides.TryGetValue(t, out var o)) return o;
            const BindingFlags f = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
            bool u = t.GetMethod("Update", f, Type.EmptyTypes)!.DeclaringType != typeof(Component);
            bool l = t.GetMethod("LateUpdate", f, Type.EmptyTypes)!.DeclaringType != typeof(Component);
            overrides[t] = o = (u, l);
            return o;
        }
    }

    internal void Enlist(Component c)
    {
        var (u, l) = OverridesOf(c.GetType());
        if (!c.started && c.startSlot < 0) { c.startSlot = startList.Count; startList.Add(c); }
        if (u && c.updateSlot < 0) { c.updateSlot = updateList.Count; updateList.Add(c); }
        if (l && c.lateUpdateSlot < 0) { c.lateUpdateSlot = lateUpdateList.Count; lateUpdateList.Add(c); }
    }

    internal void Delist(Component c)
    {
        if (c.updateSlot >= 0) { updateList[c.updateSlot] = null; c.updateSlot = -1; listsHaveHoles = true; }
        if (c.lateUpdateSlot >= 0) { lateUpdateList[c.lateUpdateSlot] = null; c.lateUpdateSlot = -1; listsHaveHoles = true; }
        // a disabled component keeps its place in the start list; Start waits until it is enabled
    }

    void CompactLists()
    {
        listsHaveHoles = false;
        Compact(startList, static (c, i) => c.startSlot = i);
        Compact(updateList, static (c, i) => c.updateSlot = i);
        Compact(lateUpdateList, static (c, i) => c.lateUpdateSlot = i);
    }

    static void Compact(List<Component?> list, Action<Component, int> setSlot)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null) continue;
            list[w] = c;
            setSlot(c, w);
            w++;
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    // ---- destruction ----

    internal void MarkForDestroy(SceneObject obj)
    {
        if (obj.destroyed || obj.markedForDestroy) return;
        obj.markedForDestroy = true;
        destroyQueue.Add(obj);
    }

    internal void MarkForDestroy(Component c)
    {
        if (!c.destroyed) destroyComponentQueue.Add(c);
    }

    internal void DestroyLater(SceneObject obj, float delay) => destroyLater.Add((obj, Clock.time + delay));
}
