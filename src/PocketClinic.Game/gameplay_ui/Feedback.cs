using System.Numerics;
using System.Runtime.CompilerServices;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// Small answers to a try that does not work: a sideways shake ("no"), a bump of the thing that says
/// why (a lock), a red flash. Each starts again from rest when asked twice, so repeated taps never
/// walk an object away from its place.
/// </summary>
public static class Feedback
{
    public static readonly Color Wrong = new(0.95f, 0.25f, 0.25f, 1f);

    sealed class Rest
    {
        public Vector3 value;
        public Tween? tween;
    }

    static readonly ConditionalWeakTable<Transform, Rest> shakes = new();
    static readonly ConditionalWeakTable<Transform, Rest> bumps = new();
    static readonly ConditionalWeakTable<object, Rest> flashes = new();

    /// <summary>Shakes <paramref name="t"/> left and right, dying away over <paramref name="seconds"/>.</summary>
    public static Tween Shake(Transform t, float amplitude, float seconds = 0.4f)
    {
        var rest = Settle(shakes, t, t.localPosition, v => t.localPosition = v);
        var home = rest.value;
        rest.tween = Tween.To(() => 0f, p =>
        {
            float fade = 1f - p;
            t.localPosition = home + new Vector3(MathF.Sin(p * MathF.PI * 8f) * amplitude * fade, 0f, 0f);
        }, 1f, seconds).SetTarget(t).OnComplete(() => t.localPosition = home);
        return rest.tween;
    }

    /// <summary>Grows <paramref name="t"/> by <paramref name="grow"/> and back, once.</summary>
    public static Tween Bump(Transform t, float grow = 0.3f, float seconds = 0.35f)
    {
        var rest = Settle(bumps, t, t.localScale, v => t.localScale = v);
        var home = rest.value;
        rest.tween = Tween.To(() => 0f, p =>
        {
            float k = 1f + grow * MathF.Sin(p * MathF.PI);
            t.localScale = new Vector3(home.X * k, home.Y * k, home.Z);
        }, 1f, seconds).SetTarget(t).OnComplete(() => t.localScale = home);
        return rest.tween;
    }

    /// <summary>Tints a sprite red and lets it fade back to its own colour.</summary>
    public static Tween Flash(SpriteRenderer r, float seconds = 0.5f)
    {
        var rest = Settle(flashes, r, Pack(r.color), v => r.color = Unpack(v, r.color.a));
        var home = Unpack(rest.value, r.color.a);
        rest.tween = Tween.To(() => 0f, p =>
        {
            float k = 1f - p;
            r.color = new Color(home.r + (Wrong.r - home.r) * k, home.g + (Wrong.g - home.g) * k, home.b + (Wrong.b - home.b) * k, home.a);
        }, 1f, seconds).SetTarget(r).OnComplete(() => r.color = home);
        return rest.tween;
    }

    // a running answer is stopped and its object put back where it rests before the next one starts
    static Rest Settle<T>(ConditionalWeakTable<T, Rest> table, T key, Vector3 now, Action<Vector3> put) where T : class
    {
        var rest = table.GetOrCreateValue(key);
        if (rest.tween != null && rest.tween.IsActive)
        {
            rest.tween.Kill();
            put(rest.value);
        }
        else rest.value = now;
        return rest;
    }

    static Vector3 Pack(Color c) => new(c.r, c.g, c.b);
    static Color Unpack(Vector3 v, float a) => new(v.X, v.Y, v.Z, a);
}
