/*
 * Decides by reflection which public instance fields of a type count as data, and caches the
 * answer per type. InfoOf walks the inheritance chain and keeps the fields IsSerialized accepts.
 * That check goes by the declared field type: IsSupported unwraps arrays and lists until it
 * reaches a scalar or a type IsRecordType accepts. The writer relies on the same helpers to choose
 * a JSON form, so a kind admitted here needs a matching branch in WriteValue.
 */
using System.Collections;
using System.Reflection;

namespace PocketClinic.Engine;
// Which fields of a type are data, and in what order they are written.
public static partial class JsonRecord
{
    sealed class RecordInfo
    {
        public required FieldInfo[] Fields;
        public required Dictionary<string, FieldInfo> ByName;
    }

    static readonly Dictionary<Type, RecordInfo> infos = new();

    static RecordInfo InfoOf(Type type)
    {
        // The lock covers lookup and build together, so two threads asking for the same type share
        // one RecordInfo.
        lock (infos)
        {
            if (infos.TryGetValue(type, out var info)) return info;
            var chain = new List<Type>();
            // Collected from the type upward, then reversed: for Dog deriving from Animal,
            // Animal's fields come first.
            for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
            chain.Reverse();
            var fields = new List<FieldInfo>();
            foreach (var t in chain)
            {
                var own = t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
                // metadata order is declaration order
                Array.Sort(own, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
                foreach (var f in own)
                    if (IsSerialized(f)) fields.Add(f);
            }
            var byName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            foreach (var f in fields) byName[f.Name] = f; // a hiding field wins over the base one
            info = new RecordInfo { Fields = fields.ToArray(), ByName = byName };
            infos[type] = info;
            return info;
        }
    }

    static bool IsSerialized(FieldInfo f) =>
        !f.IsInitOnly && !f.IsLiteral && !f.IsDefined(typeof(NonSerializedAttribute), inherit: false) && IsSupported(f.FieldType, 0);

    static bool IsSupported(Type t, int depth)
    {
        // Each array or list layer adds one: four layers around an int pass, as the int is tested
        // at depth 4, and a fifth is refused.
        if (depth > 4) return false;
        if (t == typeof(string) || t == typeof(bool) || t == typeof(char) || t == typeof(float) || t == typeof(double) ||
            t == typeof(decimal) || t.IsEnum || IsInteger(t)) return true;
        var element = ElementTypeOf(t);
        if (element != null) return IsSupported(element, depth + 1);
        return IsRecordType(t);
    }

    static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) ||
        t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort);

    static Type? ElementTypeOf(Type t)
    {
        // A multi-dimensional array yields null here, and IsRecordType then refuses it as an
        // array.
        if (t.IsArray) return t.GetArrayRank() == 1 ? t.GetElementType() : null;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// The type's own fields are not examined, so a class holding a field of its own type is
    /// accepted without endless recursion.
    /// </summary>
    static bool IsRecordType(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsArray || t.IsPointer || t.IsByRef || t.IsAbstract || t.IsInterface) return false;
        if (t == typeof(string) || t == typeof(object) || t == typeof(decimal)) return false;
        if (t.ContainsGenericParameters || Nullable.GetUnderlyingType(t) != null) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(Type).IsAssignableFrom(t)) return false;
        if (typeof(IEnumerable).IsAssignableFrom(t)) return false;
        // scene things are references, not data
        if (typeof(Component).IsAssignableFrom(t) || typeof(SceneObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t))
            return false;
        return t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null;
    }
}
