/*
 * Drives transforms, colours and sprites from keyframed clips and calls component methods at keyed
 * times. Play has Bind resolve the clip's paths, components and methods into arrays, resets the
 * clock and writes the pose at time 0; Update then feeds scaled frame time to Advance. Advance
 * first fires the events the step crosses, through FireEvents, and only then moves clipTime and
 * writes the pose with Apply. An event may itself call Play or Stop, so playToken and playing tell
 * Advance to leave the new state alone. Bindings last until the next Play replaces them.
 */
using System.Numerics;
using System.Reflection;

namespace PocketClinic.Engine;

/// <summary>
/// Plays keyframed clips on this object and its children, on game time scaled by <see cref="speed"/>.
/// Events call a public method by name on the components of this object (no argument, or one int,
/// float or string), once each time a pass of the clip crosses their time; a non-looping clip ends on
/// its last frame and fires the events at exactly its length. Targets and calls are resolved when a
/// clip starts, so playing does not allocate.
/// </summary>
public sealed class Animator : Component
{
    public List<AnimationClip> clips = new();
    /// <summary>Clip played on enable: a clip name, or "" for the first clip.</summary>
    public string defaultClip = "";
    /// <summary>
    /// Multiplies the frame time. Zero freezes the pose, and so does a negative value, because
    /// Advance refuses steps below zero; clips do not run backwards.
    /// </summary>
    public float speed = 1f;
    public bool playOnEnable = true;
    /// <summary>Run on real time, through pauses.</summary>
    public bool unscaledTime;

    /// <summary>
    /// Stays set after the clip ends or is stopped, so currentClip and normalizedTime still
    /// describe the last clip played.
    /// </summary>
    AnimationClip? current;
    bool playing;
    // double, so many small frame steps add up to the clip's times exactly enough
    double clipTime;
    /// <summary>
    /// True until the first FireEvents of a pass. It makes that call include its start time;
    /// without it an event at time 0 would never fire.
    /// </summary>
    bool passStart;
    /// <summary>
    /// Grows with each Play, so a step in progress can tell that an event restarted playback, even
    /// with the same clip, where comparing current would show no change.
    /// </summary>
    int playToken;

    /// <summary>
    /// Slack in seconds for rounding in summed frame steps: with a length of 1, a target of
    /// 0.9999995 already counts as the end of the pass.
    /// </summary>
    const double Epsilon = 1e-6;

    /// <summary>
    /// Rebuilt as a whole by Bind. Bindings added to the clip while it plays are not seen until the
    /// next Play, but the Curve objects are held by reference.
    /// </summary>
    BoundCurve[] boundCurves = Array.Empty<BoundCurve>();
    BoundSprites[] boundSprites = Array.Empty<BoundSprites>();
    BoundEvent[] boundEvents = Array.Empty<BoundEvent>();

    /// <summary>
    /// Still true while the events at the end of a non-looping clip fire; it turns false after the
    /// last pose is written.
    /// </summary>
    public bool isPlaying => playing;
    public AnimationClip? currentClip => current;
    /// <summary>Seconds into the current pass.</summary>
    public float time => (float)clipTime;
    /// <summary>Progress through the current pass, 0 to 1.</summary>
    public float normalizedTime => current == null ? 0f : current.length > 0f ? Math.Clamp((float)clipTime / current.length, 0f, 1f) : 1f;

    protected internal override void OnEnable()
    {
        if (!playOnEnable) return;
        var clip = DefaultClip();
        if (clip != null) Play(clip);
    }

    AnimationClip? DefaultClip()
    {
        // The first entry may be null in the list; OnEnable checks for that and then plays
        // nothing.
        if (string.IsNullOrEmpty(defaultClip)) return clips.Count > 0 ? clips[0] : null;
        var c = Find(defaultClip);
        if (c == null) runtime.Log.Error($"Animator on '{gameObject.Path}': no clip named '{defaultClip}'");
        return c;
    }

    AnimationClip? Find(string clipName)
    {
        // Skips null entries, and the first match wins when two clips share a name.
        for (int i = 0; i < clips.Count; i++)
            if (clips[i] != null && clips[i].Name == clipName) return clips[i];
        return null;
    }

    /// <summary>Plays the named clip from its start.</summary>
    public void Play(string clipName)
    {
        var clip = Find(clipName);
        if (clip == null)
        {
            runtime.Log.Error($"Animator on '{gameObject.Path}': no clip named '{clipName}'");
            return;
        }
        Play(clip);
    }

    /// <summary>Plays a clip from its start; it need not be in <see cref="clips"/>.</summary>
    public void Play(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        current = clip;
        Bind(clip);
        playing = true;
        clipTime = 0f;
        passStart = true;
        playToken++;
        // Shows the first pose at once instead of waiting for the next Update. Events at time 0 do
        // not fire here but in the first Advance, even one of zero seconds.
        Apply(0f);
    }

    /// <summary>Plays the clip of that name (a trigger is a clip name here).</summary>
    public void SetTrigger(string name) => Play(name);

    /// <summary>Stops where it is; the pose stays.</summary>
    public void Stop() => playing = false;

    protected internal override void Update()
    {
        if (!playing) return;
        float dt = unscaledTime ? runtime.Clock.unscaledDeltaTime : runtime.Clock.deltaTime;
        Advance(dt * speed);
    }

    /// <summary>Moves the current clip on by the given seconds of clip time.</summary>
    public void Advance(float seconds)
    {
        var clip = current;
        // Written as a negated comparison so that NaN is turned away along with negative steps.
        if (!playing || clip == null || !(seconds >= 0f)) return;
        int token = playToken;
        double length = MathF.Max(0f, clip.length);
        double target = clipTime + seconds;

        // A looping clip of zero length would never leave the loop below, so it takes the
        // non-looping path and ends on its first step.
        if (clip.loop && length > 0f)
        {
            // a huge step need not replay every pass's events
            if (target - clipTime > length * 100f) target = clipTime + length * 100f;
            // Runs once per pass end crossed. With length 1, clipTime 0.75 and a step of 0.5,
            // target is 1.25: events after 0.75 up to 1 fire, target becomes 0.25, and the call
            // after the loop fires those from 0 to 0.25.
            while (target + Epsilon >= length)
            {
                if (!FireEvents(clipTime, length, token)) return;
                // The slack can let a target just under the length in, which would leave a tiny
                // negative remainder; Max keeps the new pass from starting below 0.
                target = Math.Max(0.0, target - length);
                clipTime = 0f;
                passStart = true;
            }
            // Receivers run before the time and pose move, so one that reads time sees the start
            // of this step, or 0 after a wrap.
            if (!FireEvents(clipTime, target, token)) return;
            clipTime = target;
            Apply((float)clipTime);
            return;
        }

        if (target + Epsilon >= length)
        {
            // If an event at the end starts another clip, returning here keeps the lines below
            // from overwriting its time and marking it as stopped.
            if (!FireEvents(clipTime, length, token)) return;
            clipTime = length;
            Apply((float)length);
            playing = false;
            return;
        }
        if (!FireEvents(clipTime, target, token)) return;
        clipTime = target;
        Apply((float)clipTime);
    }

    // Fires events in (from, to], or [from, to] at the start of a pass. False when an event started
    // another clip or stopped this one, so the caller must not go on.
    bool FireEvents(double from, double to, int token)
    {
        // Taken and cleared before any receiver runs, because a receiver that calls Play sets
        // passStart again for the new clip and that must survive.
        bool inclusive = passStart;
        passStart = false;
        // A local reference, since a receiver that calls Play replaces the field with another
        // clip's events.
        var events = boundEvents;
        for (int i = 0; i < events.Length; i++)
        {
            double t = events[i].time;
            // The array is sorted by time, so nothing later can be due. Events keyed past the
            // clip's length never fire for the same reason.
            if (t > to + Epsilon) break;
            // An event exactly at the start belonged to the step before, unless a pass begins
            // here. From 0.25 to 0.5, an event at 0.25 is skipped while those at 0.375 and 0.5
            // fire.
            if (t < from || (t == from && !inclusive)) continue;
            events[i].Fire(runtime.Log);
            if (token != playToken || !playing || IsDestroyed) return false;
        }
        return true;
    }

    void Apply(float t)
    {
        var curves = boundCurves;
        // Runs in the clip's list order, so when two curves drive the same value, such as Scale
        // and ScaleX, the later one wins.
        for (int i = 0; i < curves.Length; i++) curves[i].Apply(t);
        // Indexing the array calls Apply on the stored struct itself. Through a copy, the change
        // to its last field would be lost.
        var sprites = boundSprites;
        for (int i = 0; i < sprites.Length; i++) sprites[i].Apply(t);
    }

    // ---------------- binding ----------------

    void Bind(AnimationClip clip)
    {
        var log = runtime.Log;
        var curveList = new List<BoundCurve>();
        foreach (var c in clip.curves)
        {
            if (c == null || c.keys == null) continue;
            var target = Target(c.path, clip);
            // Target has logged the missing object; only this curve is dropped and the rest of the
            // clip still plays.
            if (target == null) continue;
            var b = new BoundCurve { transform = target.transform, rect = target.transform as RectTransform, property = c.property, curve = c.keys };
            if (IsColor(c.property))
            {
                b.spriteRenderer = target.GetComponent<SpriteRenderer>();
                b.graphic = b.spriteRenderer == null ? target.GetComponent<Graphic>() : null;
                if (b.spriteRenderer == null && b.graphic == null)
                {
                    log.Error($"clip '{clip.Name}': '{target.Path}' has no sprite renderer or graphic for {c.property}");
                    continue;
                }
            }
            curveList.Add(b);
        }
        boundCurves = curveList.ToArray();

        var spriteList = new List<BoundSprites>();
        // Keys are grouped per path so that one BoundSprites picks the current sprite for a
        // target. Case matters in paths, and a null path counts as the animator's own object.
        var byPath = new Dictionary<string, List<AnimationSpriteKey>>(StringComparer.Ordinal);
        foreach (var k in clip.spriteKeys)
        {
            if (k == null) continue;
            var p = k.path ?? "";
            if (!byPath.TryGetValue(p, out var l)) byPath[p] = l = new List<AnimationSpriteKey>();
            l.Add(k);
        }
        foreach (var (path, keys) in byPath)
        {
            var target = Target(path, clip);
            if (target == null) continue;
            var sr = target.GetComponent<SpriteRenderer>();
            var image = sr == null ? target.GetComponent<Image>() : null;
            if (sr == null && image == null)
            {
                log.Error($"clip '{clip.Name}': '{target.Path}' has no sprite renderer or image for sprite keys");
                continue;
            }
            // Sorts the grouped list, not the clip's own, so the asset keeps its order.
            keys.Sort(static (a, b) => a.time.CompareTo(b.time));
            var times = new float[keys.Count];
            var sprites = new Sprite?[keys.Count];
            for (int i = 0; i < keys.Count; i++) { times[i] = keys[i].time; sprites[i] = keys[i].sprite; }
            // No key has index -1, so the first Apply after a start always writes a sprite.
            spriteList.Add(new BoundSprites { spriteRenderer = sr, image = image, times = times, sprites = sprites, last = -1 });
        }
        boundSprites = spriteList.ToArray();

        var eventList = new List<(BoundEvent e, int order)>();
        for (int i = 0; i < clip.events.Count; i++)
        {
            var ev = clip.events[i];
            if (ev == null) continue;
            // An unchanged count after BindEvent means that no component had a matching method.
            int before = eventList.Count;
            BindEvent(ev, clip, eventList, i);
            if (eventList.Count == before)
                log.Error($"clip '{clip.Name}': event '{ev.function}' at {ev.time}s has no receiver on '{gameObject.Path}'");
        }
        // List.Sort is not stable, so the position in the clip decides between events at the same
        // time.
        eventList.Sort(static (a, b) => a.e.time != b.e.time ? a.e.time.CompareTo(b.e.time) : a.order.CompareTo(b.order));
        boundEvents = new BoundEvent[eventList.Count];
        for (int i = 0; i < eventList.Count; i++) boundEvents[i] = eventList[i].e;
    }

    SceneObject? Target(string? path, AnimationClip clip)
    {
        if (string.IsNullOrEmpty(path)) return gameObject;
        var found = gameObject.FindChild(path);
        if (found == null) runtime.Log.Error($"clip '{clip.Name}': no object '{path}' under '{gameObject.Path}'");
        return found;
    }

    void BindEvent(AnimationEvent ev, AnimationClip clip, List<(BoundEvent, int)> into, int order)
    {
        if (string.IsNullOrEmpty(ev.function)) return;
        var comps = gameObject.Components;
        for (int c = 0; c < comps.Count; c++)
        {
            var comp = comps[c];
            // The search does not stop at the first match: each component on this object that has
            // such a method gets its own call.
            var method = ReceiverOf(comp.GetType(), ev.function);
            if (method == null) continue;
            var b = new BoundEvent { time = ev.time, target = comp, method = method, where = $"{comp}.{ev.function}" };
            var ps = method.GetParameters();
            // An Action can only wrap a method that returns void. Others leave the delegate null,
            // and Fire calls them by reflection and drops the result.
            bool returnsVoid = method.ReturnType == typeof(void);
            if (ps.Length == 0)
            {
                b.kind = EventKind.None;
                if (returnsVoid) b.call = (Action)Delegate.CreateDelegate(typeof(Action), comp, method);
            }
            else if (ps[0].ParameterType == typeof(int))
            {
                b.kind = EventKind.Int; b.intArg = ev.intParameter;
                if (returnsVoid) b.callInt = (Action<int>)Delegate.CreateDelegate(typeof(Action<int>), comp, method);
            }
            else if (ps[0].ParameterType == typeof(float))
            {
                b.kind = EventKind.Float; b.floatArg = ev.floatParameter;
                if (returnsVoid) b.callFloat = (Action<float>)Delegate.CreateDelegate(typeof(Action<float>), comp, method);
            }
            else
            {
                b.kind = EventKind.String; b.stringArg = ev.stringParameter ?? "";
                if (returnsVoid) b.callString = (Action<string>)Delegate.CreateDelegate(typeof(Action<string>), comp, method);
            }
            into.Add((b, order));
        }
    }

    /// <summary>
    /// Shared by all animators, hence the lock. It holds methods per type, not per object, so
    /// BindEvent still makes a delegate for each component.
    /// </summary>
    static readonly Dictionary<(Type, string), MethodInfo?> receivers = new();

    // a public instance method with no parameter or one int, float or string
    static MethodInfo? ReceiverOf(Type type, string name)
    {
        lock (receivers)
        {
            if (receivers.TryGetValue((type, name), out var m)) return m;
            MethodInfo? best = null;
            foreach (var candidate in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                if (candidate.Name != name || candidate.IsGenericMethodDefinition) continue;
                var ps = candidate.GetParameters();
                // A method without parameters beats overloads that take one, whatever order
                // reflection lists them in.
                if (ps.Length == 0) { best = candidate; break; }
                if (ps.Length == 1 && !ps[0].ParameterType.IsByRef &&
                    (ps[0].ParameterType == typeof(int) || ps[0].ParameterType == typeof(float) || ps[0].ParameterType == typeof(string)))
                    best ??= candidate;
            }
            // A failed search is stored as null too, so the type is not scanned again for that
            // name.
            receivers[(type, name)] = best;
            return best;
        }
    }

    static bool IsColor(AnimatedProperty p) =>
        p is AnimatedProperty.ColorA or AnimatedProperty.ColorR or AnimatedProperty.ColorG or AnimatedProperty.ColorB;

    enum EventKind { None, Int, Float, String }

    struct BoundEvent
    {
        public float time;
        public EventKind kind;
        public Action? call;
        public Action<int>? callInt;
        public Action<float>? callFloat;
        public Action<string>? callString;
        public int intArg;
        public float floatArg;
        public string? stringArg;
        public Component target;
        public MethodInfo method;
        public string where;

        public readonly void Fire(Log log)
        {
            // The receiver was resolved when the clip started and may have been destroyed since.
            if (target.IsDestroyed) return;
            try
            {
                switch (kind)
                {
                    case EventKind.None:
                        if (call != null) call(); else method.Invoke(target, null);
                        break;
                    case EventKind.Int:
                        if (callInt != null) callInt(intArg); else method.Invoke(target, new object[] { intArg });
                        break;
                    case EventKind.Float:
                        if (callFloat != null) callFloat(floatArg); else method.Invoke(target, new object[] { floatArg });
                        break;
                    default:
                        if (callString != null) callString(stringArg!); else method.Invoke(target, new object?[] { stringArg });
                        break;
                }
            }
            catch (Exception ex)
            {
                // Reflection wraps what the receiver throws, so the inner exception is logged; a
                // delegate throws it directly. Nothing escapes, and the clip and its later events
                // go on.
                log.Error($"animation event {where}: {(ex is TargetInvocationException { InnerException: { } inner } ? inner : ex)}");
            }
        }
    }

    struct BoundCurve
    {
        public Transform transform;
        public RectTransform? rect;
        public SpriteRenderer? spriteRenderer;
        public Graphic? graphic;
        public AnimatedProperty property;
        public Curve curve;

        public readonly void Apply(float t)
        {
            // A child can be destroyed while the clip still plays; its curves then do nothing.
            if (transform.gameObject.IsDestroyed) return;
            float v = curve.Evaluate(t);
            switch (property)
            {
                case AnimatedProperty.PositionX:
                    // Reads the other axis back and keeps it, so separate X and Y curves combine
                    // and an axis without a curve stays under other control.
                    if (rect != null) rect.anchoredPosition = new Vector2(v, rect.anchoredPosition.Y);
                    else { var p = transform.localPosition; p.X = v; transform.localPosition = p; }
                    break;
                case AnimatedProperty.PositionY:
                    if (rect != null) rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, v);
                    else { var p = transform.localPosition; p.Y = v; transform.localPosition = p; }
                    break;
                case AnimatedProperty.PositionZ:
                { var p = transform.localPosition; p.Z = v; transform.localPosition = p; }
                break;
                // Sets X and Y together and leaves Z as it was.
                case AnimatedProperty.Scale:
                { var s = transform.localScale; s.X = v; s.Y = v; transform.localScale = s; }
                break;
                case AnimatedProperty.ScaleX:
                { var s = transform.localScale; s.X = v; transform.localScale = s; }
                break;
                case AnimatedProperty.ScaleY:
                { var s = transform.localScale; s.Y = v; transform.localScale = s; }
                break;
                case AnimatedProperty.RotationZ:
                { var e = transform.localEulerAngles; e.Z = v; transform.localEulerAngles = e; }
                break;
                default:
                    // With no sprite renderer, graphic is set, because Bind drops colour curves
                    // that find neither.
                    var c = spriteRenderer != null ? spriteRenderer.color : graphic!.color;
                    switch (property)
                    {
                        case AnimatedProperty.ColorA: c.a = v; break;
                        case AnimatedProperty.ColorR: c.r = v; break;
                        case AnimatedProperty.ColorG: c.g = v; break;
                        default: c.b = v; break;
                    }
                    if (spriteRenderer != null) spriteRenderer.color = c;
                    else graphic!.color = c;
                    break;
            }
        }
    }

    struct BoundSprites
    {
        public SpriteRenderer? spriteRenderer;
        public Image? image;
        public float[] times;
        public Sprite?[] sprites;
        /// <summary>
        /// Index of the key last written. The sprite is set only when this changes, so one assigned
        /// by other code stays until the clip reaches a different key.
        /// </summary>
        public int last;

        // the last key at or before t; before the first key, the first key holds
        public void Apply(float t)
        {
            int k = 0;
            // Relies on times being ascending. With keys at 0, 0.25 and 0.5, t = 0.3 gives index
            // 1; a wrap to a new pass brings it back to 0.
            for (int i = 1; i < times.Length; i++)
                if (times[i] <= t) k = i;
            if (k == last) return;
            last = k;
            if (spriteRenderer != null) { if (!spriteRenderer.IsDestroyed) spriteRenderer.sprite = sprites[k]; }
            else if (image != null && !image.IsDestroyed) image.sprite = sprites[k];
        }
    }
}
