/*
 * Drives IEnumerator routines on behalf of components, one step at a time. Start registers a
 * routine and runs it at once to its first yield; Step turns each yielded value into a wait stored
 * on the Coroutine, and RunDue later steps those whose waits Ready finds satisfied. Stopping only
 * marks a routine finished, and RunDue drops finished ones from the list after its loop, so
 * routines may start or stop others while it runs.
 */
using System.Collections;

namespace PocketClinic.Engine;

/// <summary>A running timed routine; yield it from another routine to wait for it.</summary>
public sealed class Coroutine
{
    internal Component owner = null!;
    internal IEnumerator root = null!;
    /// <summary>
    /// Enumerators yielded by the root or by one another; the top is the innermost and the one Step
    /// advances.
    /// </summary>
    internal readonly Stack<IEnumerator> nested = new();
    internal double resumeAtGame = double.NegativeInfinity;
    internal double resumeAtReal = double.NegativeInfinity;
    internal int resumeFrame;
    internal Coroutine? waitingFor;
    internal WaitUntil? waitUntil;
    /// <summary>
    /// Set at a normal end, a stop or an exception alike, so a routine waiting on this one resumes
    /// in all three cases.
    /// </summary>
    internal bool finished;

    public bool IsFinished => finished;
}

/// <summary>
/// Runs routines once a frame after the scheduled calls. A routine stops when its object is deactivated;
/// starting the same IEnumerator again continues it from where it stopped.
/// </summary>
public sealed class Routines
{
    readonly Clock clock;
    readonly Log log;
    internal const double TimeEpsilon = 1e-6;
    readonly List<Coroutine> running = new();
    /// <summary>
    /// Unfinished routines per owner, letting StopAll return without scanning the list. Start adds
    /// one and Finish takes one off, so Finish must run only once per routine.
    /// </summary>
    readonly Dictionary<Component, int> perOwner = new();

    internal Routines(Clock clock, Log log)
    {
        this.clock = clock;
        this.log = log;
    }

    public int Count => running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var c = new Coroutine { owner = owner, root = routine };
        running.Add(c);
        perOwner[owner] = perOwner.TryGetValue(owner, out var n) ? n + 1 : 1;
        // The routine may already be finished when Start returns, if it never yields or throws
        // early.
        Step(c);
        return c;
    }

    internal void Stop(Component owner, IEnumerator routine)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var c = running[i];
            if (!c.finished && c.owner == owner && c.root == routine) Finish(c);
        }
    }

    internal void Stop(Coroutine c)
    {
        if (!c.finished) Finish(c);
    }

    internal void StopAll(Component owner)
    {
        if (!perOwner.TryGetValue(owner, out var n) || n == 0) return;
        for (int i = 0; i < running.Count; i++)
        {
            var c = running[i];
            if (!c.finished && c.owner == owner) Finish(c);
        }
    }

    void Finish(Coroutine c)
    {
        c.finished = true;
        c.nested.Clear();
        if (perOwner.TryGetValue(c.owner, out var n))
        {
            if (n <= 1) perOwner.Remove(c.owner);
            else perOwner[c.owner] = n - 1;
        }
    }

    internal void RunDue()
    {
        // Routines started during the loop are appended past this count; they had their first step
        // in Start and wait for the next pass.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var c = running[i];
            if (c.finished || !Ready(c)) continue;
            Step(c);
        }
        // Compacts in place and keeps start order, which is also the order of stepping.
        int w = 0;
        for (int r = 0; r < running.Count; r++)
            if (!running[r].finished) running[w++] = running[r];
        if (w < running.Count) running.RemoveRange(w, running.Count - w);
    }

    bool Ready(Coroutine c)
    {
        if (clock.frameCount < c.resumeFrame) return false;
        if (c.waitingFor != null && !c.waitingFor.finished) return false;
        // a hair of slack so that 0.35 s on 1/60 s frames lands on frame 21, not 22
        if (clock.time + TimeEpsilon < c.resumeAtGame || clock.realtimeSinceStartup + TimeEpsilon < c.resumeAtReal) return false;
        // Tested last, so the condition is called only once the frame and time gates have passed.
        if (c.waitUntil != null && !c.waitUntil.condition()) return false;
        return true;
    }

    // Advances a routine to its next yield, descending into nested routines.
    void Step(Coroutine c)
    {
        c.waitingFor = null;
        c.waitUntil = null;
        c.resumeAtGame = double.NegativeInfinity;
        c.resumeAtReal = double.NegativeInfinity;
        while (!c.finished)
        {
            var current = c.nested.Count > 0 ? c.nested.Peek() : c.root;
            bool more;
            // An exception in a nested enumerator ends the whole routine; the enumerators below it
            // are not resumed.
            try { more = current.MoveNext(); }
            catch (Exception ex)
            {
                log.Error($"routine on {c.owner}: {ex}");
                Finish(c);
                return;
            }
            if (c.finished) return; // stopped from inside itself
            if (!more)
            {
                // The outer enumerator continues in the same frame, so finishing a nested one
                // costs no extra frame.
                if (c.nested.Count > 0) { c.nested.Pop(); continue; }
                Finish(c);
                return;
            }
            var y = current.Current;
            // Even a zero-second wait or an already finished Coroutine holds the routine until the
            // next frame.
            c.resumeFrame = clock.frameCount + 1;
            switch (y)
            {
                case null: return;
                case WaitForSeconds w: c.resumeAtGame = clock.time + w.seconds; return;
                case WaitForSecondsRealtime r: c.resumeAtReal = clock.realtimeSinceStartup + r.seconds; return;
                case WaitUntil u: c.waitUntil = u; return;
                case Coroutine other: c.waitingFor = other; return;
                // Loops round to run the inner enumerator at once, up to its own first yield.
                case IEnumerator inner: c.nested.Push(inner); continue;
                default: return;
            }
        }
    }
}
