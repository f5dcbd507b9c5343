/*
 * Builds vector, quaternion, rectangle and colour values directly instead of plans; Read wraps the
 * result through Constant, where null means the failure has been reported. ReadVector collects the
 * list's numbers first and then picks a constructor by target type and count, so a wrong count is
 * reported only once every item has parsed. ReadColor takes hex text or a list of three or four
 * numbers.
 */
using System.Numerics;

namespace PocketClinic.Engine.Content;

// Vectors, quaternions, rectangles and colours: a list of numbers (or one number, or a hex colour).
internal sealed partial class ValueReader
{
    object? ReadVector(YNode node, Type type, string label, string memberName)
    {
        var nums = new List<float>(4);
        // The (float) unboxing below works because TryNumber boxes exactly the type it is asked
        // for; a boxed double would throw.
        if (node is YScalar one && Values.TryNumber(one.Value, typeof(float), out var single))
        {
            // a single number is a z rotation for a quaternion
            if (type == typeof(Quaternion)) return Angles.FromZ((float)single);
            Fail(node, label, $"expected {Values.Describe(type)}, found {Show(node)}");
            return null;
        }
        if (node is not YSeq seq)
        {
            Fail(node, label, $"expected {Values.Describe(type)}, found {Show(node)}");
            return null;
        }
        foreach (var item in seq.Items)
        {
            if (item is YScalar s && Values.TryNumber(s.Value, typeof(float), out var f)) nums.Add((float)f);
            else
            {
                // Fail gets the item, not the list, so the message points at the item's own line.
                Fail(item, label, $"expected a number, found {Show(item)}");
                return null;
            }
        }
        int n = nums.Count;
        bool isScale = memberName.EndsWith("scale", StringComparison.OrdinalIgnoreCase);
        if (type == typeof(Vector2) && n == 2) return new Vector2(nums[0], nums[1]);
        // A missing z becomes 1 when the field name ends in "scale", so [2, 3] gives (2, 3, 1)
        // there and does not flatten the object; for other fields it gives (2, 3, 0).
        if (type == typeof(Vector3) && (n == 2 || n == 3)) return new Vector3(nums[0], nums[1], n == 3 ? nums[2] : isScale ? 1f : 0f);
        if (type == typeof(Vector4) && n >= 2 && n <= 4) return new Vector4(nums[0], nums[1], n > 2 ? nums[2] : 0f, n > 3 ? nums[3] : 0f);
        if (type == typeof(Quaternion) && n == 3) return Angles.FromEuler(new Vector3(nums[0], nums[1], nums[2]));
        // Four numbers are raw quaternion parts, scaled to unit length as a rotation needs: [0, 0,
        // 2, 0] becomes (0, 0, 1, 0).
        if (type == typeof(Quaternion) && n == 4) return Quaternion.Normalize(new Quaternion(nums[0], nums[1], nums[2], nums[3]));
        if (type == typeof(Rect) && n == 4) return new Rect(nums[0], nums[1], nums[2], nums[3]);
        Fail(node, label, $"expected {Values.Describe(type)}, found {n} numbers");
        return null;
    }

    public Color? ReadColor(YNode node, string label)
    {
        if (node is YScalar s)
        {
            // YAML starts a comment at an unquoted # after a space, so the hex form is written in
            // quotes; without them the value arrives as an empty scalar.
            if (s.Value.StartsWith('#') && Color.TryParseHex(s.Value, out var c)) return c;
            Fail(node, label, $"expected a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a], found {Show(node)}");
            return null;
        }
        if (node is YSeq seq && (seq.Items.Count == 3 || seq.Items.Count == 4))
        {
            Span<float> v = stackalloc float[4];
            // Alpha defaults to 1, so [1, 0, 0] gives (1, 0, 0, 1); a fourth number overwrites it.
            v[3] = 1f;
            for (int i = 0; i < seq.Items.Count; i++)
            {
                if (seq.Items[i] is YScalar item && Values.TryNumber(item.Value, typeof(float), out var f)) v[i] = (float)f;
                else
                {
                    Fail(seq.Items[i], label, $"expected a number, found {Show(seq.Items[i])}");
                    return null;
                }
            }
            return new Color(v[0], v[1], v[2], v[3]);
        }
        Fail(node, label, $"expected a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a], found {Show(node)}");
        return null;
    }
}
