using System.Reflection;

namespace PocketClinic.Engine;

/// <summary>
/// The types content may name: non-abstract components and data assets of the engine and of the
/// assemblies the host registers. Nothing else can be created from a file.
/// </summary>
public static class ComponentTypes
{
    static readonly object gate = new();
    static readonly HashSet<Assembly> assemblies = new() { typeof(Component).Assembly };
    static readonly Dictionary<string, List<Type>> byName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);
    static readonly List<Type> ruleTypes = new();
    static ContentRule[] sharedRules = Array.Empty<ContentRule>();
    static bool engineIndexed;

    /// <summary>Allows content to name the components and data assets of an assembly.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (gate)
        {
            EnsureEngine();
            if (!assemblies.Add(assembly)) return;
            Index(assembly);
        }
    }

    /// <summary>One object of each registered <see cref="ContentRule"/>, shared by every build (rules that complete keep no state).</summary>
    internal static ContentRule[] SharedRules
    {
        get { lock (gate) return sharedRules; }
    }

    /// <summary>New objects of every registered rule, for one check that may let them remember what they saw.</summary>
    internal static List<ContentRule> NewRules()
    {
        lock (gate)
        {
            var list = new List<ContentRule>(ruleTypes.Count);
            foreach (var t in ruleTypes) list.Add((ContentRule)Activator.CreateInstance(t)!);
            return list;
        }
    }

    public static bool IsRegistered(Assembly assembly)
    {
        lock (gate) return assemblies.Contains(assembly);
    }

    /// <summary>Finds a component type by its simple name (or full name when two share one).</summary>
    public static Type? FindComponent(string name, out string? problem) => Find(name, typeof(Component), out problem);

    /// <summary>Finds a data asset type by its simple name (or full name when two share one).</summary>
    public static Type? FindDataAsset(string name, out string? problem) => Find(name, typeof(DataAsset), out problem);

    /// <summary>Simple names of the known types deriving from <paramref name="baseType"/>, for suggestions.</summary>
    public static List<string> Names(Type baseType)
    {
        lock (gate)
        {
            EnsureEngine();
            var list = new List<string>();
            foreach (var kv in byName)
                foreach (var t in kv.Value)
                    if (baseType.IsAssignableFrom(t)) { list.Add(kv.Key); break; }
            list.Sort(StringComparer.Ordinal);
            return list;
        }
    }

    static Type? Find(string name, Type baseType, out string? problem)
    {
        problem = null;
        lock (gate)
        {
            EnsureEngine();
            if (byFullName.TryGetValue(name, out var full) && baseType.IsAssignableFrom(full)) return full;
            if (byName.TryGetValue(name, out var list))
            {
                Type? found = null;
                int count = 0;
                foreach (var t in list)
                {
                    if (!baseType.IsAssignableFrom(t)) continue;
                    found = t;
                    count++;
                }
                if (count == 1) return found;
                if (count > 1)
                {
                    var names = new List<string>();
                    foreach (var t in list) if (baseType.IsAssignableFrom(t)) names.Add(t.FullName ?? t.Name);
                    problem = $"'{name}' is ambiguous; write one of {string.Join(", ", names)}";
                    return null;
                }
            }
            string kind = baseType == typeof(DataAsset) ? "data asset" : "component";
            var suggestion = Suggest.Closest(name, Names(baseType));
            problem = $"unknown {kind} type '{name}'" + (suggestion != null ? $" (did you mean '{suggestion}'?)" : "") +
                      $"; only {kind} types of the engine and the registered game assemblies can be named";
            return null;
        }
    }

    /// <summary>Whether a type's own fields may be written as a nested record (a type of a known assembly).</summary>
    internal static bool IsKnownAssembly(Assembly a)
    {
        lock (gate)
        {
            EnsureEngine();
            return assemblies.Contains(a);
        }
    }

    static void EnsureEngine()
    {
        if (engineIndexed) return;
        engineIndexed = true;
        Index(typeof(Component).Assembly);
    }

    static void Index(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = Array.FindAll(ex.Types, t => t != null)!; }
        foreach (var t in types)
        {
            if (t.IsAbstract || t.IsGenericTypeDefinition || t.ContainsGenericParameters) continue;
            if (typeof(ContentRule).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null && !ruleTypes.Contains(t))
            {
                ruleTypes.Add(t);
                var shared = new ContentRule[sharedRules.Length + 1];
                sharedRules.CopyTo(shared, 0);
                shared[^1] = (ContentRule)Activator.CreateInstance(t)!;
                sharedRules = shared;
                continue;
            }
            if (!typeof(Component).IsAssignableFrom(t) && !typeof(DataAsset).IsAssignableFrom(t)) continue;
            if (!byName.TryGetValue(t.Name, out var list)) byName[t.Name] = list = new List<Type>();
            if (!list.Contains(t)) list.Add(t);
            if (t.FullName != null) byFullName[t.FullName] = t;
        }
    }
}

/// <summary>Closest-name suggestions for messages.</summary>
internal static class Suggest
{
    public static string? Closest(string wrong, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var c in candidates)
        {
            int d = Distance(wrong.ToLowerInvariant(), c.ToLowerInvariant());
            if (d < bestDistance) { bestDistance = d; best = c; }
        }
        if (best == null) return null;
        int allowed = Math.Max(2, Math.Max(wrong.Length, best.Length) / 3);
        return bestDistance <= allowed ? best : null;
    }

    static int Distance(string a, string b)
    {
        if (a.Length > 64 || b.Length > 64) return int.MaxValue / 2;
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
