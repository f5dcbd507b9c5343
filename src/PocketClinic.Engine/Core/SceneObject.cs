/*
 * Links scene objects into a tree and keeps each one's activity in step with its ancestors. A live
 * object sits either in its parent's child list or, when it has no parent, in the root list of its
 * scene, which the runtime edits. SetActive and SetParent both end in RefreshActivity, which
 * caches the new state and tells the components down the subtree. Objects queued through
 * Runtime.MarkForDestroy stay in the tree until the end of the tick, when DestroyNow takes them
 * apart from the leaves up.
 */
namespace PocketClinic.Engine;

/// <summary>A node of the scene graph: a name, a tag, an active flag, a transform, children and components.</summary>
public sealed class SceneObject
{
    public string name;
    public string tag = "Untagged";
    public readonly Transform transform;
    public Runtime runtime { get; }
    public Scene scene { get; internal set; }

    internal readonly List<SceneObject> children = new();
    internal readonly List<Component> components = new();
    bool activeSelfValue = true;
    /// <summary>
    /// Cached result of this object's own flag combined with its ancestors' flags. RefreshActivity
    /// maintains it, so reading it needs no walk up the tree.
    /// </summary>
    internal bool activeInHierarchyValue;
    internal bool destroyed;
    /// <summary>
    /// Set by Runtime.MarkForDestroy so that the object enters the destroy queue once; until the
    /// queue is drained the object still counts as live.
    /// </summary>
    internal bool markedForDestroy;

    /// <summary>
    /// Without an explicit runtime this needs one current on the calling thread, otherwise
    /// Runtime.Current throws.
    /// </summary>
    public SceneObject(string name = "Object", bool isRectTransform = false, Runtime? runtime = null)
    {
        this.name = name;
        this.runtime = runtime ?? Runtime.Current;
        transform = isRectTransform ? new RectTransform() : new Transform();
        transform.gameObject = this;
        // Must be set before RegisterRoot, which adds the object to the root list of this scene.
        scene = this.runtime.Scenes.ActiveScene;
        // a new object is a root of the active scene, active unless told otherwise
        activeInHierarchyValue = true;
        this.runtime.RegisterRoot(this);
    }

    public SceneObject? parent { get; private set; }
    /// <summary>
    /// A live view of the child list, so reparenting or destroying a child while enumerating it
    /// breaks the enumeration.
    /// </summary>
    public IReadOnlyList<SceneObject> Children => children;
    public bool activeSelf => activeSelfValue;
    public bool activeInHierarchy => activeInHierarchyValue && !destroyed;
    public bool IsDestroyed => destroyed;
    public RectTransform? rectTransform => transform as RectTransform;

    public void SetActive(bool value)
    {
        if (destroyed || activeSelfValue == value) return;
        activeSelfValue = value;
        // Under an inactive parent just the own flag changes: RefreshActivity gets false, finds
        // the cached state already false and stops. The stored flag takes effect once the parent
        // becomes active.
        bool parentActive = parent == null || parent.activeInHierarchyValue;
        RefreshActivity(parentActive && value);
    }

    // Walks the subtree telling components about a change of activity in the hierarchy.
    void RefreshActivity(bool nowActive)
    {
        // An unchanged state ends the walk here, since the subtree below already agrees with it.
        if (activeInHierarchyValue == nowActive) return;
        // Stored before the callbacks run, so component code that reads activeInHierarchy sees the
        // new state.
        activeInHierarchyValue = nowActive;
        if (nowActive)
        {
            for (int i = 0; i < components.Count; i++) components[i].HierarchyActivated();
        }
        else
        {
            for (int i = 0; i < components.Count; i++) components[i].HierarchyDeactivated();
        }
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            // A child switched off by its own flag stays inactive when its parent comes back, and
            // its subtree is left alone.
            c.RefreshActivity(nowActive && c.activeSelfValue);
        }
    }

    public void SetParent(SceneObject? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent || destroyed) return;
        // Walking up from the new parent also catches the object itself. The check comes before
        // any change, so a throw leaves the tree as it was.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"cannot parent '{name}' under its own descendant");

        // The world pose has to be read while the old parent is still linked, because it is
        // computed through the parent chain.
        var worldPos = transform.position;
        var worldRot = transform.rotation;
        var worldScale = transform.lossyScale;

        // Unlinking comes before the scene changes below, because UnregisterRoot looks in the root
        // list of the current scene.
        if (parent != null) parent.children.Remove(this);
        else runtime.UnregisterRoot(this);

        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            scene = newParent.scene;
        }
        else runtime.RegisterRoot(this);

        if (worldPositionStays)
        {
            // These setters convert to local values through the parent, so the new parent must
            // already be in place.
            transform.position = worldPos;
            transform.rotation = worldRot;
            // Dividing by the parent's world scale keeps the size: world scale 2 under a parent of
            // scale 4 gives local scale 0.5. A parent axis of 0 gives 0 instead of a division by
            // zero.
            var ps = newParent?.transform.lossyScale ?? System.Numerics.Vector3.One;
            transform.localScale = new System.Numerics.Vector3(
                ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y, ps.Z == 0 ? 0 : worldScale.Z / ps.Z);
        }

        bool parentActive = newParent == null || newParent.activeInHierarchyValue;
        // Components hear about the move only if it changes the effective activity, for example
        // when an active object goes under an inactive parent.
        RefreshActivity(parentActive && activeSelfValue);
    }

    public int GetSiblingIndex() => parent != null ? parent.children.IndexOf(this) : runtime.RootIndex(this);

    public void SetSiblingIndex(int index)
    {
        var list = parent != null ? parent.children : runtime.RootList(scene);
        int current = list.IndexOf(this);
        if (current < 0) return;
        list.RemoveAt(current);
        // The range is clamped after the removal, so the index counts positions without this
        // object and list.Count means the end. Moving A to 1 in [A, B, C] gives [B, A, C].
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool CompareTag(string value) => tag == value;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        // Rejects unsuitable types before Activator runs; the type also needs a public
        // parameterless constructor.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type");
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component made elsewhere (the content loader fills fields first).</summary>
    public Component AttachComponent(Component component, bool runAwake = true)
    {
        if (destroyed) throw new InvalidOperationException($"'{name}' is destroyed");
        // The owner is set before activation, so Awake and OnEnable can already reach the object
        // and its other components.
        component.gameObject = this;
        components.Add(component);
        runtime.Track(component);
        // On an inactive object the component waits for RefreshActivity; with runAwake false on an
        // active one, WakeSubtree has to be called later.
        if (runAwake && activeInHierarchy) component.HierarchyActivated();
        return component;
    }

    /// <summary>Runs Awake and OnEnable for components that were attached without them.</summary>
    internal void WakeSubtree()
    {
        // Inactive branches are skipped here and get their activation from RefreshActivity when
        // they are switched on.
        if (!activeInHierarchy) return;
        for (int i = 0; i < components.Count; i++) components[i].HierarchyActivated();
        for (int i = 0; i < children.Count; i++) children[i].WakeSubtree();
    }

    /// <summary>
    /// Returns the first live match in list order. T may be an interface, since the test is on the
    /// runtime type.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The out value is null when the method returns false, even though its type says
        // otherwise.
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends without clearing the list, which lets GetComponentsInChildren and Runtime.FindAll
    /// gather many objects into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public IReadOnlyList<Component> Components => components;

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Unless inactive objects are included, an inactive object hides its whole subtree. The
        // search is depth first and starts with the object's own components.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        for (int i = 0; i < children.Count; i++) children[i].GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object, not its parent, and ignores activity.
        for (var o = this; o != null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by a slash-separated path of names.</summary>
    public SceneObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            // Takes the first child of that name and does not backtrack: with two children "a"
            // where just the second holds "b", "a/b" gives null. Inactive children match too, and
            // an empty path returns this object.
            for (int i = 0; i < current.children.Count; i++)
                if (current.children[i].name == part) { next = current.children[i]; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    // ---- destruction ----

    /// <summary>Tears the object down now: components get OnDisable and OnDestroy, children first.</summary>
    internal void DestroyNow()
    {
        // A parent and its child may both be queued; the child goes down with the parent, and its
        // own turn then ends here.
        if (destroyed) return;
        // Runs backwards because a destroyed child removes itself from this list.
        for (int i = children.Count - 1; i >= 0; i--) children[i].DestroyNow();
        for (int i = components.Count - 1; i >= 0; i--) components[i].DestroyNow();
        destroyed = true;
        activeInHierarchyValue = false;
        // The parent link is cleared last because it decides which list to leave.
        if (parent != null) parent.children.Remove(this);
        else runtime.UnregisterRoot(this);
        parent = null;
    }

    public override string ToString() => name;

    /// <summary>The path of names from the root, for messages.</summary>
    public string Path
    {
        get
        {
            var parts = new Stack<string>();
            for (var o = this; o != null; o = o.parent) parts.Push(o.name);
            return string.Join('/', parts);
        }
    }
}
