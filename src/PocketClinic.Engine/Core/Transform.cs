/*
 * Stores a local pose and derives world values from it by walking up the parent chain at each
 * read, so nothing needs invalidating when an ancestor moves. World position and rotation setters
 * go the other way, turning the value into a local one relative to the current parent. The tree
 * itself belongs to SceneObject; parent, child and sibling members here pass through to it.
 */
using System.Numerics;

namespace PocketClinic.Engine;

/// <summary>Position, rotation and scale of a scene object relative to its parent.</summary>
public class Transform
{
    Vector3 localPositionValue;
    Quaternion localRotationValue = Quaternion.Identity;
    Vector3 localScaleValue = Vector3.One;

    public SceneObject gameObject { get; internal set; } = null!;

    public Transform? parent => gameObject.parent?.transform;
    public int childCount => gameObject.children.Count;
    public Transform GetChild(int index) => gameObject.children[index].transform;
    public void SetParent(Transform? newParent, bool worldPositionStays = true) =>
        gameObject.SetParent(newParent?.gameObject, worldPositionStays);
    public void SetSiblingIndex(int index) => gameObject.SetSiblingIndex(index);
    public int GetSiblingIndex() => gameObject.GetSiblingIndex();

    /// <summary>
    /// Virtual, and the matrices read this property rather than the field, so a subclass that
    /// computes its position affects world values too.
    /// </summary>
    public virtual Vector3 localPosition
    {
        get => localPositionValue;
        set => localPositionValue = value;
    }

    public Quaternion localRotation
    {
        get => localRotationValue;
        set => localRotationValue = value;
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set => localScaleValue = value;
    }

    /// <summary>Local Euler angles in degrees, read back in [0, 360).</summary>
    public Vector3 localEulerAngles
    {
        get => Angles.ToEuler(localRotationValue);
        // Stored as a quaternion, so the angles read back may differ from those set while
        // describing the same rotation.
        set => localRotation = Angles.FromEuler(value);
    }

    public Vector3 eulerAngles
    {
        get => Angles.ToEuler(rotation);
        set => rotation = Angles.FromEuler(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // Hierarchies are shallow; computing on demand is cheaper than keeping caches honest.
            var local = Matrix4x4.CreateScale(localScaleValue) * Matrix4x4.CreateFromQuaternion(localRotationValue) *
                        Matrix4x4.CreateTranslation(localPosition);
            var p = parent;
            // System.Numerics uses row vectors, so the left factor applies first: scale, rotation
            // and translation, then the parent's matrix.
            return p == null ? local : local * p.localToWorldMatrix;
        }
    }

    public Vector3 position
    {
        get
        {
            var m = localToWorldMatrix;
            // With row vectors the fourth row holds the translation, which is where the local
            // origin lands.
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set
        {
            var p = parent;
            if (p == null) { localPosition = value; return; }
            localPosition = Vector3.Transform(value, InverseOf(p));
        }
    }

    public Quaternion rotation
    {
        get
        {
            var r = localRotationValue;
            // The right-hand quaternion applies first, so each ancestor is multiplied in on the
            // left.
            for (var p = parent; p != null; p = p.parent) r = p.localRotationValue * r;
            return r;
        }
        set
        {
            var p = parent;
            // Solves parent * local = value. With the parent at 30 degrees about Z and a target of
            // 90, the local rotation is 60.
            localRotation = p == null ? value : Quaternion.Inverse(p.rotation) * value;
        }
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScaleValue;
            // A per-axis product that ignores rotation: local 2 under a parent of 0.5 gives 1.
            for (var p = parent; p != null; p = p.parent) s *= p.localScaleValue;
            return s;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        return Vector3.Transform(world, InverseOf(this));
    }

    // A flattened axis (a 2D pose with z scale 0) has no exact inverse: invert as if that axis were 1,
    // which keeps the other axes exact instead of turning every position beneath it into NaN.
    static Matrix4x4 InverseOf(Transform t)
    {
        // Invert returns false for a singular matrix, such as one with a zero scale anywhere in
        // the chain.
        if (Matrix4x4.Invert(t.localToWorldMatrix, out var inv)) return inv;
        Matrix4x4.Invert(t.UnflattenedMatrix(), out inv);
        return inv;
    }

    Matrix4x4 UnflattenedMatrix()
    {
        var s = localScaleValue;
        // Just the zero axes change, so (2, 3, 0) becomes (2, 3, 1). The recursion below does the
        // same for ancestors, as one flat ancestor is enough to block the inverse.
        s = new Vector3(s.X == 0f ? 1f : s.X, s.Y == 0f ? 1f : s.Y, s.Z == 0f ? 1f : s.Z);
        var local = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(localRotationValue) * Matrix4x4.CreateTranslation(localPosition);
        var p = parent;
        return p == null ? local : local * p.UnflattenedMatrix();
    }

    /// <summary>
    /// Follows the path rules of SceneObject.FindChild and gives null when a step has no match.
    /// </summary>
    public Transform? Find(string path)
    {
        var found = gameObject.FindChild(path);
        return found?.transform;
    }

}
