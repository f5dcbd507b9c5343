using System.Numerics;

namespace PocketClinic.Engine;

/// <summary>Told when this object's colliders first touch, and stop touching, another collider.</summary>
public interface ICollisionHandler2D
{
    void OnTriggerEnter2D(Collider2D other);
    void OnTriggerExit2D(Collider2D other);
}

/// <summary>
/// A 2D shape on a scene object. Colliders live in one space: the world, or the canvas they are under
/// (canvas pixels). Only colliders of the same space touch. Scale, rotation and offset follow the
/// transform; under skewing parents a box becomes the parallelogram its corners span.
/// </summary>
public abstract class Collider2D : Component
{
    /// <summary>Centre of the shape in the object's local units.</summary>
    public Vector2 offset;

    /// <summary>Kept for content; triggers and solid colliders report touches alike.</summary>
    public bool isTrigger;

    // registry bookkeeping (Physics2D)
    internal int id;
    internal bool registered;
    internal bool inOrder;
    internal bool inPending;

    // this step's shape, in space coordinates
    internal Shape2D stepShape;
    internal Canvas? stepSpace;
    internal bool stepValid;
    internal float minX, maxX, minY, maxY;

    protected internal sealed override void OnEnable() => runtime.Physics.Register(this);
    protected internal sealed override void OnDisable() => runtime.Physics.Unregister(this);

    /// <summary>The nearest canvas above this object, whose space the collider lives in; null for the world.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var o = gameObject; o != null; o = o.parent)
            {
                var list = o.components;
                for (int i = 0; i < list.Count; i++)
                    if (list[i] is Canvas c && !c.IsDestroyed) return c;
            }
            return null;
        }
    }

    /// <summary>Axis-aligned bounds in this collider's space.</summary>
    public Rect bounds
    {
        get
        {
            var s = ComputeShape(canvas);
            s.Bounds(out float x0, out float x1, out float y0, out float y1);
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Whether a point of this collider's space (world, or canvas pixels) lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point) => ComputeShape(canvas).Contains(point);

    /// <summary>Whether the two shapes overlap now (same space only).</summary>
    public bool Overlaps(Collider2D other)
    {
        var space = canvas;
        if (other.canvas != space) return false;
        return ComputeShape(space).Overlaps(other.ComputeShape(space));
    }

    internal Shape2D ComputeShape(Canvas? space)
    {
        var m = transform.localToWorldMatrix;
        if (space != null && Matrix4x4.Invert(space.transform.localToWorldMatrix, out var inv)) m *= inv;
        return MakeShape(m);
    }

    internal abstract Shape2D MakeShape(in Matrix4x4 m);
}

/// <summary>A rectangle of <see cref="size"/> local units around <see cref="Collider2D.offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    internal override Shape2D MakeShape(in Matrix4x4 m)
    {
        var ax = new Vector2(m.M11, m.M12);
        var ay = new Vector2(m.M21, m.M22);
        var c = new Vector2(m.M41, m.M42) + ax * offset.X + ay * offset.Y;
        return Shape2D.Box(c, ax * (MathF.Abs(size.X) * 0.5f), ay * (MathF.Abs(size.Y) * 0.5f));
    }
}

/// <summary>A circle of <see cref="radius"/> local units around <see cref="Collider2D.offset"/>; the larger axis scale applies.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    internal override Shape2D MakeShape(in Matrix4x4 m)
    {
        var ax = new Vector2(m.M11, m.M12);
        var ay = new Vector2(m.M21, m.M22);
        var c = new Vector2(m.M41, m.M42) + ax * offset.X + ay * offset.Y;
        return Shape2D.Circle(c, MathF.Abs(radius) * MathF.Max(ax.Length(), ay.Length()));
    }
}
