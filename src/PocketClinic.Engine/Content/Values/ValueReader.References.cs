/*
 * Checks references and event bindings while the file is read, and turns them into plans that are
 * resolved later against an object tree. ReadRef validates the keys and the component type but
 * leaves the path for RefPlan.Make to look up. ReadEvent goes through its calls one by one, using
 * ReadRef for the target and FindMethod for the method and its converted argument. A call that
 * fails a check is reported and skipped, so the plan holds just the calls that passed.
 */
using System.Reflection;

namespace PocketClinic.Engine.Content;

// References to objects and components of the same file, and event bindings (a list of calls on referenced components).
internal sealed partial class ValueReader
{
    ValuePlan? ReadRef(YNode node, Type type, string label)
    {
        if (node is not YMap map || map.Get("ref") == null)
            return Fail(node, label, $"expected a reference {{ ref: Path, component: Type }} for a {type.Name}, found {Show(node)}");
        if (!allowRefs) return Fail(node, label, "references point inside an object tree; a data file has none");
        string path = "";
        Type? comp = null;
        foreach (var (key, value) in map.Entries)
        {
            if (key.Value == "ref")
            {
                // An empty 'ref:' becomes the empty path, which RefScope resolves to Root when the
                // scope has a single root, and to nothing when it has scene roots.
                if (value is YScalar s) path = s.IsNull ? "" : s.Value;
                else return Fail(value, label, "'ref' takes a path of object names, like Steps/Step1");
            }
            else if (key.Value == "component")
            {
                if (value is not YScalar s) return Fail(value, label, "'component' takes a component type name");
                comp = ComponentTypes.FindComponent(s.Value, out var problem);
                if (comp == null) return Fail(value, label, problem!);
            }
            else return Fail(key, label, $"a reference has only 'ref' and 'component', not '{key.Value}'");
        }
        if (comp != null)
        {
            // For these types RefPlan goes by the field's type alone and would ignore a component
            // name, so giving one is rejected.
            if (type == typeof(SceneObject) || typeof(Transform).IsAssignableFrom(type))
                return Fail(node, label, $"a {type.Name} field takes a reference without 'component'");
            // The component may be the field's type or a subclass of it; a base class is refused
            // because the found instance might not fit the field.
            if (!type.IsAssignableFrom(comp))
                return Fail(node, label, $"a {comp.Name} does not fit a field of type {type.Name}");
        }
        return new RefPlan(path, comp, type, node.Line, label, file);
    }

    ValuePlan? ReadEvent(YNode node, string label)
    {
        if (node is not YSeq seq) return Fail(node, label, $"expected a list of {{ call: {{ ref: Path, component: Type }}, method: Name }}, found {Show(node)}");
        var calls = new List<EventPlan.Call>();
        for (int i = 0; i < seq.Items.Count; i++)
        {
            // The index is the position in the written list, so messages still point to the right
            // entry after earlier ones were skipped.
            var itemLabel = $"{label}[{i}]";
            if (seq.Items[i] is not YMap m) { Fail(seq.Items[i], itemLabel, "expected { call: ..., method: ... }"); continue; }
            YNode? callNode = null, methodNode = null, argNode = null;
            bool bad = false;
            foreach (var (key, value) in m.Entries)
            {
                switch (key.Value)
                {
                    case "call": callNode = value; break;
                    case "method": methodNode = value; break;
                    case "arg": argNode = value; break;
                    default: Fail(key, itemLabel, $"a call has 'call', 'method' and 'arg', not '{key.Value}'"); bad = true; break;
                }
            }
            if (bad) continue;
            if (callNode is not YMap callMap || methodNode is not YScalar methodName)
            {
                Fail(m, itemLabel, "a call needs 'call: { ref: Path, component: Type }' and 'method: Name'");
                continue;
            }
            // ReadRef accepts a reference without a component, but here the type is required:
            // FindMethod needs it to look up the method before any object exists.
            if (callMap.Get("component") is not YScalar compName)
            {
                Fail(callMap, itemLabel, "the call target needs 'component: Type'");
                continue;
            }
            var compType = ComponentTypes.FindComponent(compName.Value, out var problem);
            if (compType == null) { Fail(compName, itemLabel, problem!); continue; }
            // Reads 'component' a second time from the same mapping, so the plan fetches the very
            // type whose method is bound below.
            if (ReadRef(callMap, typeof(Component), itemLabel) is not RefPlan target) continue;
            var method = FindMethod(compType, methodName, argNode, itemLabel, out var arg);
            if (method == null) continue;
            calls.Add(new EventPlan.Call(target, method, arg));
        }
        return new EventPlan(calls);
    }

    static readonly Type[] argTypes = { typeof(int), typeof(float), typeof(bool), typeof(string) };

    /// <summary>
    /// Finds the overload to bind and converts the argument to its parameter type, so no parsing is
    /// left for build time. Without an argument only a parameterless method matches. With one, the
    /// first single-parameter overload that can take the text wins. For example, 'arg: yes' against
    /// a lone bool overload fails bool.TryParse, the loop ends, and the failure is reported at the
    /// argument.
    /// </summary>
    MethodInfo? FindMethod(Type type, YScalar name, YNode? argNode, string label, out object? arg)
    {
        arg = null;
        var candidates = new List<MethodInfo>();
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            // IsSpecialName drops property and event accessors, and a generic definition cannot be
            // invoked without type arguments. Methods declared by object itself are dropped, but
            // an override such as ToString in a component class stays a candidate.
            if (m.Name != name.Value || m.IsSpecialName || m.IsGenericMethodDefinition || m.DeclaringType == typeof(object)) continue;
            candidates.Add(m);
        }
        if (candidates.Count == 0)
        {
            Fail(name, label, $"{type.Name} has no public method '{name.Value}'");
            return null;
        }
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (argNode == null && ps.Length == 0) return m;
            if (argNode != null && ps.Length == 1 && Array.IndexOf(argTypes, ps[0].ParameterType) >= 0 && argNode is YScalar s)
            {
                var pt = ps[0].ParameterType;
                if (pt == typeof(string)) { arg = s.Value; return m; }
                if (pt == typeof(bool) && bool.TryParse(s.Value, out var b)) { arg = b; return m; }
                if ((pt == typeof(int) || pt == typeof(float)) && Values.TryNumber(s.Value, pt, out var n)) { arg = n; return m; }
            }
        }
        // a string overload takes anything, so say what the others wanted
        string want = argNode == null ? "no argument" : "an argument of type int, float, bool or string that fits";
        Fail(argNode ?? name, label, $"{type.Name}.{name.Value} has no bindable form taking {want} (methods with no parameter or one int, float, string or bool parameter can be bound)");
        return null;
    }
}
