using System.Reflection;
using PocketClinic.Engine.Content;

namespace PocketClinic.Engine;

/// <summary>One field or property that content may set.</summary>
internal sealed class Member
{
    public readonly string Name;
    public readonly Type Type;
    readonly FieldInfo? field;
    readonly PropertyInfo? property;

    public Member(FieldInfo f) { Name = f.Name; Type = f.FieldType; field = f; }
    public Member(PropertyInfo p) { Name = p.Name; Type = p.PropertyType; property = p; }

    public bool IsProperty => property != null;

    public void Set(object target, object? value)
    {
        if (field != null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }

    public object? Get(object target) => field != null ? field.GetValue(target) : property!.GetValue(target);
}

/// <summary>
/// What content may set on a type, by exact name: public instance fields, non-public fields marked
/// [SerializeField], and public settable properties declared by engine types.
/// </summary>
internal static class Members
{
    static readonly Dictionary<Type, Dictionary<string, Member>> cache = new();
    static readonly Dictionary<Type, Member[]> fillCache = new();
    static readonly Assembly engine = typeof(Component).Assembly;

    public static Dictionary<string, Member> Of(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var found)) return found;
            var map = new Dictionary<string, Member>(StringComparer.Ordinal);
            // most derived first, so a field hiding a base one wins
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<')) continue;
                    bool ok = f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), true);
                    if (!ok || map.ContainsKey(f.Name)) continue;
                    map[f.Name] = new Member(f);
                }
                if (t.Assembly != engine) continue;
                foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                {
                    if (p.GetIndexParameters().Length > 0 || map.ContainsKey(p.Name)) continue;
                    var setter = p.GetSetMethod(false);
                    if (setter == null || p.GetGetMethod(false) == null) continue;
                    map[p.Name] = new Member(p);
                }
            }
            cache[type] = map;
            return map;
        }
    }

    /// <summary>
    /// Fields that start non-null when content builds an object: strings, arrays, lists and nested
    /// records, so game code can walk a list the designer left out.
    /// </summary>
    public static Member[] Fillable(Type type)
    {
        lock (fillCache)
        {
            if (fillCache.TryGetValue(type, out var found)) return found;
            var list = new List<Member>();
            foreach (var m in Of(type).Values)
                if (!m.IsProperty && Values.HasEmptyValue(m.Type)) list.Add(m);
            var arr = list.ToArray();
            fillCache[type] = arr;
            return arr;
        }
    }

    /// <summary>Gives null strings, arrays, lists and records their empty value.</summary>
    public static void FillEmpty(object target, int depth = 0)
    {
        if (depth > 6) return;
        var members = Fillable(target.GetType());
        for (int i = 0; i < members.Length; i++)
        {
            var m = members[i];
            if (m.Get(target) != null) continue;
            var v = Values.EmptyValue(m.Type, depth + 1);
            if (v != null) m.Set(target, v);
        }
    }

    public static string? Closest(Type type, string name) => Suggest.Closest(name, Of(type).Keys);
}
