/*
 * Answers type questions for the value readers: whether a type is a number or a record, how to
 * describe it in an error, and what stands in for null. TryNumber parses text into a boxed value
 * of exactly the requested numeric type. HasEmptyValue and EmptyValue belong together: the first
 * decides which types qualify, and the second builds the value on the assumption that the type
 * passed.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace PocketClinic.Engine.Content;

/// <summary>What the content language knows about a field's type: numbers, descriptions, records and empty values.</summary>
internal static class Values
{
    public static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short) ||
        t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong) || t == typeof(sbyte) || t == typeof(decimal);

    /// <summary>
    /// Whatever IsNumber accepts beyond the three fractional types, so a type added there is
    /// treated as whole unless it is excluded here too.
    /// </summary>
    static bool IsIntegral(Type t) => IsNumber(t) && t != typeof(float) && t != typeof(double) && t != typeof(decimal);

    public static bool TryNumber(string text, Type type, out object value)
    {
        // A placeholder for the failure paths; callers must check the result before unboxing.
        value = 0;
        var s = text.Trim();
        if (IsIntegral(type))
        {
            // Decimal holds the full long and ulong ranges exactly, so one parse serves all whole
            // types. The Integer style refuses "1.5" and "1e3".
            if (!decimal.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var d)) return false;
            try
            {
                // The conversion does the range check: 300 for a byte or -1 for a uint throws
                // OverflowException, which becomes false.
                value = Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
                return true;
            }
            catch (OverflowException) { return false; }
        }
        // TryParse accepts "NaN" and "Infinity" as text, so IsFinite is needed to keep them out.
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !double.IsFinite(x)) return false;
        if (type == typeof(float))
        {
            // Without this test 1e39, a valid double, would turn into infinity in the cast.
            if (Math.Abs(x) > float.MaxValue) return false;
            value = (float)x;
        }
        else if (type == typeof(decimal))
        {
            try { value = (decimal)x; }
            catch (OverflowException) { return false; }
        }
        else value = x;
        return true;
    }

    public static string Describe(Type t)
    {
        // Must precede the IsNumber test, which is also true for these types and would lose the
        // "whole number" wording.
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong) || t == typeof(sbyte))
            return $"a whole number ({t.Name})";
        if (IsNumber(t)) return "a number";
        if (t == typeof(Vector2)) return "[x, y]";
        if (t == typeof(Vector3)) return "[x, y] or [x, y, z]";
        if (t == typeof(Vector4)) return "[x, y, z, w]";
        if (t == typeof(Quaternion)) return "a z angle or [x, y, z] angles in degrees";
        if (t == typeof(Rect)) return "[x, y, width, height]";
        if (t == typeof(bool)) return "true or false";
        return t.Name;
    }

    static readonly Assembly engine = typeof(Component).Assembly;

    /// <summary>A class or struct of plain fields, written as a mapping (a tray object, a keyframe, a curve).</summary>
    public static bool IsRecord(Type t)
    {
        if (t.IsAbstract || t.IsInterface || t.IsPrimitive || t.IsEnum || t.IsPointer || t.IsByRef || t.ContainsGenericParameters) return false;
        if (t == typeof(string) || t.IsArray) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t)) return false;
        if (t == typeof(SceneObject) || typeof(Transform).IsAssignableFrom(t) || t == typeof(Sprite) || t == typeof(AudioClip) ||
            t == typeof(Template) || t == typeof(UIEvent) || t == typeof(Color) || t == typeof(Runtime)) return false;
        // Framework types outside these assemblies are not opened up field by field.
        if (t.Assembly != engine && !ComponentTypes.IsKnownAssembly(t.Assembly)) return false;
        // A struct can be created without a constructor. A class needs a parameterless one, which
        // may be private because EmptyValue creates it with nonPublic set.
        if (t.IsValueType) return true;
        return t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;
    }

    /// <summary>Types that get an empty value instead of null: text, arrays, lists and record classes.</summary>
    public static bool HasEmptyValue(Type t) =>
        t == typeof(string) || (t.IsArray && t.GetArrayRank() == 1) ||
        (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) ||
        t == typeof(UIEvent) || (!t.IsValueType && IsRecord(t));

    public static object? EmptyValue(Type t, int depth)
    {
        if (t == typeof(string)) return "";
        // HasEmptyValue admits only rank 1, which is the shape this call creates.
        if (t.IsArray) return Array.CreateInstance(t.GetElementType()!, 0);
        if (t == typeof(UIEvent)) return new UIEvent();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Activator.CreateInstance(t);
        // Records may nest their own type, so building stops with null above depth 6. Text,
        // arrays, lists and events return earlier and are unaffected by the limit. The depth goes
        // to FillEmpty unchanged, so nothing here raises it.
        if (depth > 6) return null;
        var obj = Activator.CreateInstance(t, nonPublic: true)!;
        Members.FillEmpty(obj, depth);
        return obj;
    }
}
