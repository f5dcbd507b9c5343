using System.Collections;

namespace PocketClinic.Engine;

/// <summary>
/// Base of everything attached to a scene object. Lifecycle: Awake once (at creation, or at the first
/// activation of an object created inactive), OnEnable/OnDisable on every change of activity,
/// Start once before the first Update, OnDestroy at the end.
/// </summary>
public abstract class Component
{
    public SceneObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;
    public string tag => gameObject.tag;
    public Runtime runtime => gameObject.runtime;

    bool enabledValue = true;
    internal bool awoken;
    internal bool started;
    internal bool onEnableCalled;
    internal bool destroyed;

    // Slots in the runtime's update lists; -1 when not listed.
    internal int updateSlot = -1;
    internal int lateUpdateSlot = -1;
    internal int startSlot = -1;

    /// <summary>Whether this component takes part: Update and friends run only while enabled and active.</summary>
    public bool enabled
    {
        get => enabledValue;
        set
        {
            if (enabledValue == value || destroyed) return;
            enabledValue = value;
            if (!gameObject.activeInHierarchy || !awoken) return;
            if (value) CallEnable();
            else CallDisable();
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => enabledValue && !destroyed && gameObject.activeInHierarchy;
    public bool IsDestroyed => destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }

    internal void HierarchyActivated()
    {
        if (destroyed) return;
        if (!awoken)
        {
            awoken = true;
            Awake();
            if (destroyed || !gameObject.activeInHierarchy) return;
        }
        if (enabledValue && !onEnableCalled) CallEnable();
    }

    internal void HierarchyDeactivated()
    {
        // routines stop with their object, whether or not the component is enabled
        runtime.Routines.StopAll(this);
        if (onEnableCalled) CallDisable();
    }

    void CallEnable()
    {
        onEnableCalled = true;
        runtime.Enlist(this);
        OnEnable();
    }

    void CallDisable()
    {
        onEnableCalled = false;
        runtime.Delist(this);
        OnDisable();
    }

    internal void DestroyNow()
    {
        if (destroyed) return;
        if (onEnableCalled) CallDisable();
        runtime.Routines.StopAll(this);
        runtime.Scheduler.Forget(this);
        destroyed = true;
        if (awoken) OnDestroy();
        runtime.Untrack(this);
        gameObject.RemoveComponent(this);
    }

    // ---- scheduled calls by name ----

    public void Invoke(string methodName, float delay) => runtime.Scheduler.Schedule(this, methodName, delay, -1f);

    public void InvokeRepeating(string methodName, float delay, float interval) =>
        runtime.Scheduler.Schedule(this, methodName, delay, interval);

    public void CancelInvoke(string methodName) => runtime.Scheduler.Cancel(this, methodName);
    public void CancelInvoke() => runtime.Scheduler.CancelAll(this);
    public bool IsInvoking(string methodName) => runtime.Scheduler.IsScheduled(this, methodName);
    public bool IsInvoking() => runtime.Scheduler.IsScheduled(this, null);

    // ---- timed routines ----

    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        if (!gameObject.activeInHierarchy || destroyed)
        {
            runtime.Log.Error($"Coroutine couldn't be started because '{gameObject.name}' is inactive");
            return null;
        }
        return runtime.Routines.Start(this, routine);
    }

    public void StopCoroutine(IEnumerator routine) => runtime.Routines.Stop(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine != null) runtime.Routines.Stop(routine); }
    public void StopAllCoroutines() => runtime.Routines.StopAll(this);

    // ---- lookups ----

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string value) => gameObject.CompareTag(value);

    // ---- destruction ----

    /// <summary>Marks an object for destruction at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj) => obj?.runtime.MarkForDestroy(obj);

    /// <summary>Marks a component for destruction at the end of the frame.</summary>
    public static void Destroy(Component? component) => component?.runtime.MarkForDestroy(component);

    /// <summary>Destroys an object after a delay in game time.</summary>
    public static void Destroy(SceneObject? obj, float delay)
    {
        if (obj == null) return;
        if (delay <= 0f) obj.runtime.MarkForDestroy(obj);
        else obj.runtime.DestroyLater(obj, delay);
    }

    /// <summary>Removes a component at once (a dragged item drops its collider mid-frame).</summary>
    public static void DestroyImmediate(Component? component) => component?.DestroyNow();

    public static void DestroyImmediate(SceneObject? obj) => obj?.DestroyNow();

    /// <summary>Keeps the root of this object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => obj.runtime.Scenes.KeepAcrossLoads(obj);

    public override string ToString() => $"{gameObject?.name} ({GetType().Name})";
}
