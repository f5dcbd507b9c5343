namespace PocketClinic.Engine;

/// <summary>One point of a curve with the slopes arriving at it and leaving it.</summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value)
    {
        this.time = time;
        this.value = value;
        inTangent = 0f;
        outTangent = 0f;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public override readonly string ToString() => $"({time}, {value}, in {inTangent}, out {outTangent})";
}

/// <summary>
/// A designer-drawn curve: keyframes joined by cubic Hermite segments. Before the first key and after
/// the last the curve holds the end key's value; one key is a constant, no keys is 0.
/// An infinite tangent makes a step: the segment holds its first value.
/// </summary>
public sealed class Curve
{
    public Keyframe[] keys = Array.Empty<Keyframe>();

    // the array last checked for order; content may list keys in any order
    Keyframe[]? ordered;

    public Curve() { }

    public Curve(params Keyframe[] keys) => this.keys = keys ?? Array.Empty<Keyframe>();

    public int length => keys?.Length ?? 0;

    public Keyframe this[int index] => keys[index];

    public float Evaluate(float t)
    {
        var k = keys;
        if (k == null || k.Length == 0) return 0f;
        if (!ReferenceEquals(k, ordered)) Order(k);
        if (k.Length == 1 || float.IsNaN(t) || t <= k[0].time) return k[0].value;
        int last = k.Length - 1;
        if (t >= k[last].time) return k[last].value;

        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= t) lo = mid;
            else hi = mid;
        }
        return Hermite(in k[lo], in k[hi], t);
    }

    static float Hermite(in Keyframe a, in Keyframe b, float t)
    {
        float dt = b.time - a.time;
        if (!(dt > 0f)) return b.value;
        if (!float.IsFinite(a.outTangent) || !float.IsFinite(b.inTangent)) return a.value;
        float s = (t - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    void Order(Keyframe[] k)
    {
        for (int i = 1; i < k.Length; i++)
        {
            if (k[i].time < k[i - 1].time)
            {
                Array.Sort(k, static (x, y) => x.time.CompareTo(y.time));
                break;
            }
        }
        ordered = k;
    }

    /// <summary>A flat line at <paramref name="value"/> from time 0 to 1.</summary>
    public static Curve Constant(float value) => Constant(0f, 1f, value);

    public static Curve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>A straight line between two points.</summary>
    public static Curve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float dt = timeEnd - timeStart;
        float slope = dt == 0f ? 0f : (valueEnd - valueStart) / dt;
        return new Curve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-shaped ramp, flat at both ends.</summary>
    public static Curve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
}
