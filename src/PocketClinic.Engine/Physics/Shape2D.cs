/*
 * Holds the exact geometry behind collider overlap and point tests. Colliders build a shape
 * through Box or Circle; Physics2D takes its Bounds for the sweep and calls Overlaps on the pairs
 * that survive. Overlaps picks a test by the two kinds, and shapes that merely touch count as
 * overlapping.
 */
using System.Numerics;

namespace PocketClinic.Engine;

/// <summary>A collider's shape in space coordinates: a circle, or a parallelogram given by its centre and half-axes.</summary>
internal readonly struct Shape2D
{
    public readonly bool isCircle;
    public readonly Vector2 center;
    /// <summary>
    /// They need not be perpendicular; the corners are center ± ax ± ay.
    /// </summary>
    public readonly Vector2 ax, ay;   // half-axes of a box
    public readonly float radius;

    Shape2D(bool isCircle, Vector2 center, Vector2 ax, Vector2 ay, float radius)
    {
        this.isCircle = isCircle;
        this.center = center;
        this.ax = ax;
        this.ay = ay;
        this.radius = radius;
    }

    public static Shape2D Box(Vector2 center, Vector2 ax, Vector2 ay) => new(false, center, ax, ay, 0f);
    public static Shape2D Circle(Vector2 center, float radius) => new(true, center, Vector2.Zero, Vector2.Zero, radius);

    /// <summary>False for shapes made of non-finite numbers (a broken transform); they touch nothing.</summary>
    public bool IsFinite =>
        float.IsFinite(center.X) && float.IsFinite(center.Y) && float.IsFinite(radius) &&
        float.IsFinite(ax.X) && float.IsFinite(ax.Y) && float.IsFinite(ay.X) && float.IsFinite(ay.Y);

    public void Bounds(out float minX, out float maxX, out float minY, out float maxY)
    {
        float ex, ey;
        if (isCircle) { ex = ey = radius; }
        else
        {
            // The farthest corner on each axis adds both half-axes by magnitude: ax (3, 1) and ay
            // (-1, 2) reach 4 in x and 3 in y.
            ex = MathF.Abs(ax.X) + MathF.Abs(ay.X);
            ey = MathF.Abs(ax.Y) + MathF.Abs(ay.Y);
        }
        minX = center.X - ex; maxX = center.X + ex;
        minY = center.Y - ey; maxY = center.Y + ey;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public bool Contains(Vector2 p)
    {
        // Without this, an infinite radius would contain every finite point.
        if (!IsFinite) return false;
        var d = p - center;
        if (isCircle) return d.LengthSquared() <= radius * radius;
        float det = Cross(ax, ay);
        if (MathF.Abs(det) < 1e-12f) return false; // a flat box has no inside
        // Solves d = u·ax + v·ay by Cramer's rule; inside means both lie within -1 to 1. With ax
        // (2, 0), ay (0, 1) and d (1, 2), u is 0.5 but v is 2, so the point is outside.
        float u = Cross(d, ay) / det;
        float v = Cross(ax, d) / det;
        const float slack = 1e-5f;
        return MathF.Abs(u) <= 1f + slack && MathF.Abs(v) <= 1f + slack;
    }

    public bool Overlaps(in Shape2D o)
    {
        if (!IsFinite || !o.IsFinite) return false;
        if (isCircle && o.isCircle)
        {
            float r = radius + o.radius;
            return (o.center - center).LengthSquared() <= r * r;
        }
        if (isCircle) return o.BoxTouchesCircle(center, radius);
        if (o.isCircle) return BoxTouchesCircle(o.center, o.radius);
        return BoxesOverlap(this, o);
    }

    bool BoxTouchesCircle(Vector2 c, float r)
    {
        // A small circle deep inside reaches no edge, so its centre is tested first. A flat box
        // fails here but can still touch through its edges.
        if (Contains(c)) return true;
        var p0 = center - ax - ay;
        var p1 = center + ax - ay;
        var p2 = center + ax + ay;
        var p3 = center - ax + ay;
        float r2 = r * r;
        return SegmentDistanceSquared(c, p0, p1) <= r2 || SegmentDistanceSquared(c, p1, p2) <= r2 ||
               SegmentDistanceSquared(c, p2, p3) <= r2 || SegmentDistanceSquared(c, p3, p0) <= r2;
    }

    static float SegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Clamping keeps the nearest point on the segment: from (0, 0) to (4, 0), point (6, 1)
        // gives t = 1.5, held to 1, and squared distance 5. A zero-length edge uses its start,
        // avoiding division by zero.
        float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return (a + ab * t - p).LengthSquared();
    }

    // separating axes: the edge normals of both parallelograms
    static bool BoxesOverlap(in Shape2D a, in Shape2D b)
    {
        var d = b.center - a.center;
        return !Separates(new Vector2(-a.ax.Y, a.ax.X), d, a, b) &&
               !Separates(new Vector2(-a.ay.Y, a.ay.X), d, a, b) &&
               !Separates(new Vector2(-b.ax.Y, b.ax.X), d, a, b) &&
               !Separates(new Vector2(-b.ay.Y, b.ay.X), d, a, b);
    }

    static bool Separates(Vector2 n, Vector2 d, in Shape2D a, in Shape2D b)
    {
        // A zero half-axis gives a zero normal, which separates nothing; the other axes decide.
        if (n.X == 0f && n.Y == 0f) return false;
        float ra = MathF.Abs(Vector2.Dot(a.ax, n)) + MathF.Abs(Vector2.Dot(a.ay, n));
        float rb = MathF.Abs(Vector2.Dot(b.ax, n)) + MathF.Abs(Vector2.Dot(b.ay, n));
        // The normal need not be unit length, since it scales both sides equally.
        return MathF.Abs(Vector2.Dot(d, n)) > ra + rb;
    }
}
