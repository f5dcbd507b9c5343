using System.Numerics;

namespace PocketClinic.Engine;

/// <summary>
/// Collider overlap tracking: enter and leave events between colliders of the same space, once a frame
/// after tweens. Every pair can touch (no bodies needed). Broad phase is sort-and-sweep on x over a list
/// kept in last frame's order, so the sort is nearly free; steady state allocates nothing.
/// </summary>
public sealed class Physics2D
{
    sealed class Contact
    {
        public long key;
        public Collider2D a = null!, b = null!;
        public int stamp;
        public bool aEntered, bEntered;
        public bool removed;
    }

    readonly Runtime runtime;
    readonly List<Collider2D> order = new();
    readonly List<Collider2D> pending = new();
    readonly List<Contact> contacts = new();
    readonly Dictionary<long, Contact> contactByKey = new();
    readonly Stack<Contact> contactPool = new();
    readonly List<Contact> entering = new();
    readonly List<Contact> leaving = new();
    readonly List<ICollisionHandler2D> handlers = new();
    int nextId = 1;
    int stamp;
    bool stepping;

    internal Physics2D(Runtime runtime) => this.runtime = runtime;

    /// <summary>Enabled colliders on active objects.</summary>
    public int ColliderCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < order.Count; i++) if (order[i].registered) n++;
            for (int i = 0; i < pending.Count; i++) if (pending[i].registered && !pending[i].inOrder) n++;
            return n;
        }
    }

    /// <summary>Pairs touching as of the last step.</summary>
    public int ContactCount => contacts.Count;

    internal void Register(Collider2D c)
    {
        if (c.id == 0) c.id = nextId++;
        c.registered = true;
        if (!c.inOrder && !c.inPending) { c.inPending = true; pending.Add(c); }
    }

    internal void Unregister(Collider2D c) => c.registered = false;

    static bool Alive(Collider2D c) => c.registered && !c.IsDestroyed && c.gameObject.activeInHierarchy;

    static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    internal void Step()
    {
        if (stepping) return;
        if (order.Count == 0 && pending.Count == 0 && contacts.Count == 0) return;
        stepping = true;
        try { StepCore(); }
        finally { stepping = false; }
    }

    void StepCore()
    {
        stamp++;

        // drop colliders that left, take in those that arrived since the last step
        int w = 0;
        for (int r = 0; r < order.Count; r++)
        {
            var c = order[r];
            if (c.registered && !c.IsDestroyed) order[w++] = c;
            else c.inOrder = false;
        }
        if (w < order.Count) order.RemoveRange(w, order.Count - w);
        for (int i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            c.inPending = false;
            if (c.registered && !c.inOrder && !c.IsDestroyed) { c.inOrder = true; order.Add(c); }
        }
        pending.Clear();

        // shapes of this step
        for (int i = 0; i < order.Count; i++)
        {
            var c = order[i];
            var space = c.canvas;
            var s = c.ComputeShape(space);
            c.stepSpace = space;
            c.stepShape = s;
            c.stepValid = s.IsFinite && c.gameObject.activeInHierarchy;
            if (c.stepValid) s.Bounds(out c.minX, out c.maxX, out c.minY, out c.maxY);
            else { c.minX = c.maxX = float.PositiveInfinity; c.minY = c.maxY = 0f; }
        }

        // insertion sort by left edge: objects move little between frames
        for (int i = 1; i < order.Count; i++)
        {
            var c = order[i];
            int j = i - 1;
            while (j >= 0 && order[j].minX > c.minX) { order[j + 1] = order[j]; j--; }
            order[j + 1] = c;
        }

        // sweep
        entering.Clear();
        for (int i = 0; i < order.Count; i++)
        {
            var a = order[i];
            if (!a.stepValid) break; // invalid ones sort last
            for (int j = i + 1; j < order.Count; j++)
            {
                var b = order[j];
                if (b.minX > a.maxX) break;
                if (b.minY > a.maxY || a.minY > b.maxY) continue;
                if (a.stepSpace != b.stepSpace || a.gameObject == b.gameObject) continue;
                if (!a.stepShape.Overlaps(b.stepShape)) continue;
                Touch(a, b);
            }
        }

        // pairs not seen this step have parted (moved apart, or one side went away)
        leaving.Clear();
        for (int i = contacts.Count - 1; i >= 0; i--)
        {
            var ct = contacts[i];
            if (ct.stamp == stamp) continue;
            RemoveContactAt(i);
            leaving.Add(ct);
        }

        for (int i = 0; i < leaving.Count; i++)
        {
            var ct = leaving[i];
            if (ct.aEntered && Alive(ct.a)) Send(ct.a, ct.b, enter: false);
            if (ct.bEntered && Alive(ct.b)) Send(ct.b, ct.a, enter: false);
            Release(ct);
        }
        leaving.Clear();

        for (int i = 0; i < entering.Count; i++)
        {
            var ct = entering[i];
            if (ct.removed) continue;
            if (!Alive(ct.a) || !Alive(ct.b)) { DropContact(ct); continue; }
            ct.aEntered = true;
            Send(ct.a, ct.b, enter: true);
            if (ct.removed) continue;
            // a collider destroyed while being told gets no further events
            if (!Alive(ct.a) || !Alive(ct.b)) continue;
            ct.bEntered = true;
            Send(ct.b, ct.a, enter: true);
        }
        for (int i = 0; i < entering.Count; i++)
            if (entering[i].removed) Release(entering[i]);
        entering.Clear();
    }

    void Touch(Collider2D a, Collider2D b)
    {
        long key = Key(a.id, b.id);
        if (contactByKey.TryGetValue(key, out var ct)) { ct.stamp = stamp; return; }
        ct = contactPool.Count > 0 ? contactPool.Pop() : new Contact();
        ct.key = key;
        ct.a = a;
        ct.b = b;
        ct.stamp = stamp;
        ct.aEntered = ct.bEntered = false;
        ct.removed = false;
        contacts.Add(ct);
        contactByKey.Add(key, ct);
        entering.Add(ct);
    }

    void RemoveContactAt(int i)
    {
        var ct = contacts[i];
        int last = contacts.Count - 1;
        contacts[i] = contacts[last];
        contacts.RemoveAt(last);
        contactByKey.Remove(ct.key);
        ct.removed = true;
    }

    // a pair that never got its enter leaves silently
    void DropContact(Contact ct)
    {
        int i = contacts.IndexOf(ct);
        if (i >= 0) RemoveContactAt(i);
        // still in the entering list; pooled once this step's deliveries are done
    }

    void Release(Contact ct)
    {
        ct.a = null!;
        ct.b = null!;
        contactPool.Push(ct);
    }

    void Send(Collider2D self, Collider2D other, bool enter)
    {
        var obj = self.gameObject;
        handlers.Clear();
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ICollisionHandler2D h && comps[i].isActiveAndEnabled) handlers.Add(h);
        for (int i = 0; i < handlers.Count; i++)
        {
            var h = handlers[i];
            if (!((Component)h).isActiveAndEnabled) continue;
            if (enter && (!Alive(self) || !Alive(other))) break;
            try
            {
                if (enter) h.OnTriggerEnter2D(other);
                else h.OnTriggerExit2D(other);
            }
            catch (Exception ex)
            {
                runtime.Log.Error($"{h}.{(enter ? "OnTriggerEnter2D" : "OnTriggerExit2D")}: {ex}");
            }
        }
        handlers.Clear();
    }

    /// <summary>Whether the two colliders were touching at the last step.</summary>
    public bool AreTouching(Collider2D a, Collider2D b) =>
        a.id != 0 && b.id != 0 && contactByKey.ContainsKey(Key(a.id, b.id));

    // ---- point queries (current positions, not last step's) ----

    /// <summary>Adds every enabled collider of the space (null = world) containing the point; returns how many were added.</summary>
    public int OverlapPointAll(Vector2 point, List<Collider2D> results, Canvas? space = null)
    {
        int before = results.Count;
        Collect(order, point, space, results, skipInOrder: false);
        Collect(pending, point, space, results, skipInOrder: true);
        return results.Count - before;
    }

    static void Collect(List<Collider2D> list, Vector2 point, Canvas? space, List<Collider2D> results, bool skipInOrder)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (skipInOrder && c.inOrder) continue;
            if (!Alive(c)) continue;
            if (c.canvas != space) continue;
            if (c.OverlapPoint(point)) results.Add(c);
        }
    }

    readonly List<Collider2D> queryScratch = new();

    /// <summary>The topmost world collider containing the point: the one drawn last (<see cref="DrawOrder"/>).</summary>
    public Collider2D? OverlapPoint(Vector2 point)
    {
        queryScratch.Clear();
        OverlapPointAll(point, queryScratch);
        Collider2D? best = null;
        for (int i = 0; i < queryScratch.Count; i++)
            if (best == null || DrawOrder.CompareWorld(queryScratch[i], best) > 0) best = queryScratch[i];
        queryScratch.Clear();
        return best;
    }
}
