/*
 * Runs delayed and repeating method calls on components, timed by the game clock. Schedule turns a
 * method name into a bound delegate and adds an entry. RunDue, meant to run once a frame, collects
 * the due entries, sorts them, fires them and then compacts the list. Cancelling only flags an
 * entry, and the next RunDue removes it and returns it to a pool. Forget must be called when a
 * component is destroyed, since the delegate cache holds a strong reference to it.
 */
using System.Reflection;

namespace PocketClinic.Engine;

/// <summary>
/// Calls of a component's own method by name after a delay, on game time. A call still fires after its
/// object was deactivated and never after its component was destroyed. Granularity is one frame.
/// </summary>
public sealed class Scheduler
{
    sealed class Entry
    {
        public Component target = null!;
        public string method = "";
        public Action action = null!;
        public double due;
        public float interval; // < 0: once
        /// <summary>
        /// Rises with each scheduling or repeat and breaks ties between equal due times.
        /// </summary>
        public long order;
        public bool cancelled;
    }

    readonly Clock clock;
    readonly Log log;
    readonly List<Entry> entries = new();
    readonly List<Entry> dueBuffer = new();
    readonly Stack<Entry> pool = new();
    long nextOrder;

    /// <summary>
    /// Shared by all instances, hence the lock in Resolve. A null value records a failed lookup, so
    /// the type is not searched again.
    /// </summary>
    static readonly Dictionary<(Type, string), MethodInfo?> methodCache = new();
    // bound delegates per component, so re-scheduling the same call does not allocate
    readonly Dictionary<(Component, string), Action> boundCache = new();

    internal Scheduler(Clock clock, Log log)
    {
        this.clock = clock;
        this.log = log;
    }

    /// <summary>
    /// Counts cancelled entries too until the next RunDue compacts them away.
    /// </summary>
    public int Count => entries.Count;

    internal void Schedule(Component target, string method, float delay, float interval)
    {
        if (target.IsDestroyed) return;
        var action = Resolve(target, method);
        if (action == null)
        {
            log.Error($"Trying to Invoke method: {target.GetType().Name}.{method} couldn't be called.");
            return;
        }
        var e = pool.Count > 0 ? pool.Pop() : new Entry();
        e.target = target;
        e.method = method;
        e.action = action;
        // A negative delay counts as zero: at time 10, a delay of -2 gives due 10.
        e.due = clock.time + Math.Max(0f, delay);
        e.interval = interval;
        e.order = nextOrder++;
        e.cancelled = false;
        entries.Add(e);
    }

    Action? Resolve(Component target, string method)
    {
        if (boundCache.TryGetValue((target, method), out var bound)) return bound;
        var type = target.GetType();
        MethodInfo? mi;
        lock (methodCache)
        {
            if (!methodCache.TryGetValue((type, method), out mi))
            {
                mi = FindMethod(type, method);
                methodCache[(type, method)] = mi;
            }
        }
        if (mi == null) return null;
        bound = (Action)Delegate.CreateDelegate(typeof(Action), target, mi);
        boundCache[(target, method)] = bound;
        return bound;
    }

    static MethodInfo? FindMethod(Type type, string method)
    {
        // Walks from the derived type up, one level at a time, because reflection does not return
        // a base class's private methods. Only parameterless void methods match.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
            if (mi != null && mi.ReturnType == typeof(void)) return mi;
        }
        return null;
    }

    internal void Cancel(Component target, string method)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            // The flag also stops a call that RunDue has already collected but not yet fired.
            if (e.target == target && e.method == method) e.cancelled = true;
        }
    }

    internal void CancelAll(Component target)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.target == target) e.cancelled = true;
        }
    }

    /// <summary>
    /// A component being destroyed: its calls are cancelled and its bound delegates dropped, which would otherwise
    /// keep it, its object and the scene that held them alive for the rest of the run.
    /// </summary>
    internal void Forget(Component target)
    {
        CancelAll(target);
        if (boundCache.Count == 0) return;
        List<(Component, string)>? drop = null;
        foreach (var key in boundCache.Keys)
            if (key.Item1 == target) (drop ??= new()).Add(key);
        if (drop != null) foreach (var k in drop) boundCache.Remove(k);
    }

    /// <summary>
    /// A null method matches any live call of the target.
    /// </summary>
    internal bool IsScheduled(Component target, string? method)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.cancelled && e.target == target && (method == null || e.method == method)) return true;
        }
        return false;
    }

    /// <summary>Fires every call that is due, earliest first.</summary>
    internal void RunDue()
    {
        double now = clock.time;
        dueBuffer.Clear();
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.cancelled && e.due <= now + Routines.TimeEpsilon) dueBuffer.Add(e);
        }
        // List.Sort is not stable, so calls with equal due times need the order number to fire as
        // scheduled.
        if (dueBuffer.Count > 1) dueBuffer.Sort(static (a, b) => a.due != b.due ? a.due.CompareTo(b.due) : a.order.CompareTo(b.order));
        for (int i = 0; i < dueBuffer.Count; i++)
        {
            var e = dueBuffer[i];
            // An earlier call in this same pass may have cancelled this one or destroyed its
            // target.
            if (e.cancelled || e.target.IsDestroyed) { e.cancelled = true; continue; }
            // Rescheduling comes before the call, so the action can cancel its own repeat, and a
            // throw does not end it. Missed repeats are dropped: due 1.0 with interval 0.5 at time
            // 2.2 moves to just after 2.2, not 1.5.
            if (e.interval >= 0f)
            {
                // a repeating call fires at most once a frame
                e.due = Math.Max(e.due + e.interval, now + 1e-9);
                e.order = nextOrder++;
            }
            else e.cancelled = true;
            try { e.action(); }
            catch (Exception ex) { log.Error($"{e.target.GetType().Name}.{e.method}: {ex}"); }
        }
        // Recycling waits until the loop ends, so an action that schedules cannot be handed an
        // entry still in dueBuffer.
        Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < entries.Count; r++)
        {
            var e = entries[r];
            if (e.cancelled)
            {
                // Cleared so that the pool does not keep a destroyed component alive.
                e.target = null!;
                e.action = null!;
                pool.Push(e);
            }
            else entries[w++] = e;
        }
        if (w < entries.Count) entries.RemoveRange(w, entries.Count - w);
    }
}
