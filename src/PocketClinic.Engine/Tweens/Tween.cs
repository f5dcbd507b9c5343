using System.Numerics;

namespace PocketClinic.Engine;

/// <summary>
/// A value animated over time. It picks up its start value when it begins to run (after its delay),
/// so "fade to 0" fades from wherever the value stands then. Tweens never cancel each other: two on one
/// value both run and the later one in the list wins each frame.
/// </summary>
public sealed class Tween
{
    // What a tween writes. Typed channels keep the per-frame path free of closures and boxing.
    internal enum Channel : byte
    {
        None, Float, Vector2, Vector3, Color,
        LocalPosition, Position, LocalPositionX, LocalPositionY,
        LocalScale, LocalScaleX, LocalScaleY,
        Rotation, LocalRotation, AnchoredPosition,
        SpriteAlpha, SpriteColor, GraphicAlpha, GraphicColor, ImageFill,
        OrthoSize, ScrollNormalized, ScrollHorizontal, ScrollVertical,
    }

    enum State : byte { Waiting, Running, Complete, Killed }

    readonly TweenRunner runner;
    readonly Channel channel;
    readonly object? host;
    readonly Delegate? getter;
    readonly Delegate? setter;
    readonly Vector4 endValue;
    Vector4 from, to;

    readonly double createdGame, createdReal;
    readonly float duration;
    float delay;
    Ease ease = Ease.OutQuad;
    int loops = 1;
    LoopType loopType;
    bool realtime;
    State state;
    Action? onComplete;
    object? targetValue;

    internal Tween(TweenRunner runner, Channel channel, object? host, Vector4 end, float duration,
        Delegate? getter = null, Delegate? setter = null)
    {
        this.runner = runner;
        this.channel = channel;
        this.host = host;
        this.getter = getter;
        this.setter = setter;
        endValue = end;
        this.duration = duration > 0f ? duration : 0f; // also turns NaN into 0
        targetValue = host;
        createdGame = runner.clock.time;
        createdReal = runner.clock.realtimeSinceStartup;
        runner.Add(this);
    }

    /// <summary>What the tween animates (a transform, a renderer, or what <see cref="SetTarget"/> named).</summary>
    public object? target => targetValue;

    /// <summary>Still waiting or running: neither complete nor killed.</summary>
    public bool IsActive => state <= State.Running;

    /// <summary>Reached its end (or was killed with completion).</summary>
    public bool IsComplete => state == State.Complete;

    /// <summary>Past its delay and writing values.</summary>
    public bool IsPlaying => state == State.Running;

    public float Duration => duration;
    public Ease EaseType => ease;
    public int Loops => loops;
    public bool IsRealtime => realtime;

    // ---- configuration ----

    public Tween SetDelay(float seconds)
    {
        delay = seconds > 0f ? seconds : 0f;
        return this;
    }

    public Tween SetEase(Ease value)
    {
        ease = value;
        return this;
    }

    /// <summary>Plays <paramref name="count"/> times in all; -1 (or any negative) loops forever.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        loops = count < 0 ? -1 : Math.Max(1, count);
        loopType = type;
        return this;
    }

    /// <summary>Advance on real time, so the tween runs while the game is paused.</summary>
    public Tween SetRealtime(bool value = true)
    {
        realtime = value;
        return this;
    }

    /// <summary>Called once when the tween reaches its end; a later call replaces the earlier.</summary>
    public Tween OnComplete(Action? callback)
    {
        onComplete = callback;
        return this;
    }

    /// <summary>Names the owner for <see cref="KillAll"/>; a destroyed component or object as owner kills the tween.</summary>
    public Tween SetTarget(object? owner)
    {
        targetValue = owner;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first lands on its end and calls back.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !IsGone(host) && !IsGone(targetValue))
        {
            if (state == State.Waiting) Begin();
            Finish(loops < 0 ? 1f : FinalProgress());
            return;
        }
        state = State.Killed;
        runner.finishedSome = true;
    }

    // ---- running ----

    /// <summary>One frame; the runner calls this once per tween update.</summary>
    internal void Step()
    {
        if (IsGone(host) || IsGone(targetValue))
        {
            // the thing it animated is gone: stop without a word
            state = State.Killed;
            runner.finishedSome = true;
            return;
        }

        var clock = runner.clock;
        double pos = realtime ? clock.realtimeSinceStartup - createdReal : clock.time - createdGame;
        pos -= delay;
        if (pos + Routines.TimeEpsilon < 0) return;
        if (pos < 0) pos = 0;
        if (state == State.Waiting) Begin();

        if (duration <= 0f) { Finish(FinalProgress()); return; }

        double plays = (pos + Routines.TimeEpsilon) / duration;
        if (loops > 0 && plays >= loops) { Finish(FinalProgress()); return; }
        double index = Math.Floor(plays);
        float frac = (float)(pos / duration - index);
        if (frac < 0f) frac = 0f;
        else if (frac > 1f) frac = 1f;
        if (loopType == LoopType.Yoyo && ((long)index & 1) == 1) frac = 1f - frac;
        Apply(Easing.Evaluate(ease, frac));
    }

    // the eased progress after the last play: a yoyo with an even number of plays ends where it began
    float FinalProgress() => loopType == LoopType.Yoyo && loops > 0 && (loops & 1) == 0 ? 0f : 1f;

    void Begin()
    {
        state = State.Running;
        from = Read(channel, host, getter);
        to = endValue;
        if (channel == Channel.Rotation || channel == Channel.LocalRotation)
        {
            // the short way round on each axis: 350 -> 10 passes through 0
            to = new Vector4(
                from.X + Angles.DeltaAngle(from.X, endValue.X),
                from.Y + Angles.DeltaAngle(from.Y, endValue.Y),
                from.Z + Angles.DeltaAngle(from.Z, endValue.Z), 0f);
        }
    }

    void Finish(float progress)
    {
        state = State.Complete;
        runner.finishedSome = true;
        Apply(progress);
        var callback = onComplete;
        onComplete = null;
        if (callback == null) return;
        try { callback(); }
        catch (Exception ex) { runner.log.Error($"tween completion callback: {ex}"); }
    }

    void Apply(float e)
    {
        Vector4 v = e == 1f ? to : e == 0f ? from : from + (to - from) * e;
        Write(channel, host, setter, v);
    }

    static bool IsGone(object? o) => o switch
    {
        Component c => c.IsDestroyed,
        Transform t => t.gameObject == null || t.gameObject.IsDestroyed,
        SceneObject s => s.IsDestroyed,
        _ => false,
    };

    // ---- channels ----

    static Vector4 V(Vector3 v) => new(v, 0f);
    static Vector4 V(Color c) => new(c.r, c.g, c.b, c.a);
    static Color C(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    static Vector3 V3(Vector4 v) => new(v.X, v.Y, v.Z);

    internal static Vector4 Read(Channel channel, object? host, Delegate? getter = null)
    {
        switch (channel)
        {
            case Channel.Float: return new Vector4(((Func<float>)getter!)(), 0, 0, 0);
            case Channel.Vector2: return new Vector4(((Func<Vector2>)getter!)(), 0, 0);
            case Channel.Vector3: return V(((Func<Vector3>)getter!)());
            case Channel.Color: return V(((Func<Color>)getter!)());
            case Channel.LocalPosition: return V(((Transform)host!).localPosition);
            case Channel.Position: return V(((Transform)host!).position);
            case Channel.LocalPositionX: return new Vector4(((Transform)host!).localPosition.X, 0, 0, 0);
            case Channel.LocalPositionY: return new Vector4(((Transform)host!).localPosition.Y, 0, 0, 0);
            case Channel.LocalScale: return V(((Transform)host!).localScale);
            case Channel.LocalScaleX: return new Vector4(((Transform)host!).localScale.X, 0, 0, 0);
            case Channel.LocalScaleY: return new Vector4(((Transform)host!).localScale.Y, 0, 0, 0);
            case Channel.Rotation: return V(((Transform)host!).eulerAngles);
            case Channel.LocalRotation: return V(((Transform)host!).localEulerAngles);
            case Channel.AnchoredPosition: return new Vector4(((RectTransform)host!).anchoredPosition, 0, 0);
            case Channel.SpriteAlpha: return new Vector4(((SpriteRenderer)host!).color.a, 0, 0, 0);
            case Channel.SpriteColor: return V(((SpriteRenderer)host!).color);
            case Channel.GraphicAlpha: return new Vector4(((Graphic)host!).color.a, 0, 0, 0);
            case Channel.GraphicColor: return V(((Graphic)host!).color);
            case Channel.ImageFill: return new Vector4(((Image)host!).fillAmount, 0, 0, 0);
            case Channel.OrthoSize: return new Vector4(((Camera)host!).orthographicSize, 0, 0, 0);
            case Channel.ScrollNormalized: return new Vector4(((ScrollRect)host!).normalizedPosition, 0, 0);
            case Channel.ScrollHorizontal: return new Vector4(((ScrollRect)host!).horizontalNormalizedPosition, 0, 0, 0);
            case Channel.ScrollVertical: return new Vector4(((ScrollRect)host!).verticalNormalizedPosition, 0, 0, 0);
            default: return Vector4.Zero;
        }
    }

    internal static void Write(Channel channel, object? host, Delegate? setter, Vector4 v)
    {
        switch (channel)
        {
            case Channel.Float: ((Action<float>)setter!)(v.X); break;
            case Channel.Vector2: ((Action<Vector2>)setter!)(new Vector2(v.X, v.Y)); break;
            case Channel.Vector3: ((Action<Vector3>)setter!)(V3(v)); break;
            case Channel.Color: ((Action<Color>)setter!)(C(v)); break;
            case Channel.LocalPosition: ((Transform)host!).localPosition = V3(v); break;
            case Channel.Position: ((Transform)host!).position = V3(v); break;
            case Channel.LocalPositionX:
            {
                var t = (Transform)host!;
                var p = t.localPosition;
                t.localPosition = new Vector3(v.X, p.Y, p.Z);
                break;
            }
            case Channel.LocalPositionY:
            {
                var t = (Transform)host!;
                var p = t.localPosition;
                t.localPosition = new Vector3(p.X, v.X, p.Z);
                break;
            }
            case Channel.LocalScale: ((Transform)host!).localScale = V3(v); break;
            case Channel.LocalScaleX:
            {
                var t = (Transform)host!;
                var s = t.localScale;
                t.localScale = new Vector3(v.X, s.Y, s.Z);
                break;
            }
            case Channel.LocalScaleY:
            {
                var t = (Transform)host!;
                var s = t.localScale;
                t.localScale = new Vector3(s.X, v.X, s.Z);
                break;
            }
            case Channel.Rotation: ((Transform)host!).rotation = Angles.FromEuler(V3(v)); break;
            case Channel.LocalRotation: ((Transform)host!).localRotation = Angles.FromEuler(V3(v)); break;
            case Channel.AnchoredPosition: ((RectTransform)host!).anchoredPosition = new Vector2(v.X, v.Y); break;
            case Channel.SpriteAlpha: { var r = (SpriteRenderer)host!; r.color = r.color.WithAlpha(v.X); break; }
            case Channel.SpriteColor: ((SpriteRenderer)host!).color = C(v); break;
            case Channel.GraphicAlpha: { var g = (Graphic)host!; g.color = g.color.WithAlpha(v.X); break; }
            case Channel.GraphicColor: ((Graphic)host!).color = C(v); break;
            case Channel.ImageFill: ((Image)host!).fillAmount = v.X; break;
            case Channel.OrthoSize: ((Camera)host!).orthographicSize = v.X; break;
            // a scroll view never shows past its ends, whatever the target asks for
            case Channel.ScrollNormalized:
                ((ScrollRect)host!).normalizedPosition = new Vector2(Math.Clamp(v.X, 0f, 1f), Math.Clamp(v.Y, 0f, 1f));
                break;
            case Channel.ScrollHorizontal: ((ScrollRect)host!).horizontalNormalizedPosition = Math.Clamp(v.X, 0f, 1f); break;
            case Channel.ScrollVertical: ((ScrollRect)host!).verticalNormalizedPosition = Math.Clamp(v.X, 0f, 1f); break;
        }
    }

    // ---- general tweens ----

    static TweenRunner CurrentRunner => Runtime.Current.Tweens;

    public static Tween To(Func<float> get, Action<float> set, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        return new Tween(CurrentRunner, Channel.Float, null, new Vector4(to, 0, 0, 0), duration, get, set);
    }

    public static Tween To(Func<Vector2> get, Action<Vector2> set, Vector2 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        return new Tween(CurrentRunner, Channel.Vector2, null, new Vector4(to, 0, 0), duration, get, set);
    }

    public static Tween To(Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        return new Tween(CurrentRunner, Channel.Vector3, null, V(to), duration, get, set);
    }

    public static Tween To(Func<Color> get, Action<Color> set, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        return new Tween(CurrentRunner, Channel.Color, null, V(to), duration, get, set);
    }

    /// <summary>Calls <paramref name="done"/> after <paramref name="seconds"/> of game time (SetRealtime for real time).</summary>
    public static Tween Delay(float seconds, Action done) =>
        new Tween(CurrentRunner, Channel.None, null, Vector4.Zero, seconds).OnComplete(done);

    /// <summary>Kills every tween whose target is <paramref name="target"/> (or, for an object, one of its components).</summary>
    public static int KillAll(object target, bool complete = false)
    {
        var runner = target switch
        {
            Component c => c.runtime.Tweens,
            Transform t => t.gameObject.runtime.Tweens,
            SceneObject s => s.runtime.Tweens,
            _ => CurrentRunner,
        };
        return runner.KillAll(target, complete);
    }

    /// <summary>Whether some tween on <paramref name="target"/> is still waiting or running.</summary>
    public static bool IsTweening(object target) => target switch
    {
        Component c => c.runtime.Tweens.IsTweening(c),
        Transform t => t.gameObject.runtime.Tweens.IsTweening(t),
        SceneObject s => s.runtime.Tweens.IsTweening(s),
        _ => CurrentRunner.IsTweening(target),
    };

    // a tween made by the game's code on a component belongs to that runtime
    internal static TweenRunner RunnerOf(Component c) => c.runtime.Tweens;
    internal static TweenRunner RunnerOf(Transform t) => t.gameObject.runtime.Tweens;

    internal static Vector4 Pack(Vector3 v) => V(v);
    internal static Vector4 Pack(Color c) => V(c);
    internal static Vector4 Pack(float f) => new(f, 0, 0, 0);
    internal static Vector4 Pack(Vector2 v) => new(v, 0, 0);

    internal bool Owns(object owner)
    {
        if (ReferenceEquals(targetValue, owner) || ReferenceEquals(host, owner)) return true;
        if (owner is SceneObject obj)
        {
            var t = targetValue ?? host;
            return t switch
            {
                Component c => c.gameObject == obj,
                Transform tr => tr.gameObject == obj,
                _ => false,
            };
        }
        return false;
    }
}
