/*
 * Turns references that were checked while reading into live objects, once a RefScope supplies the
 * tree to search. RefPlan resolves its path and picks the object, its transform or a component
 * according to the field's type. EventPlan runs one RefPlan per call and pairs the component found
 * with a method and argument that were settled at read time. A path that leads nowhere is reported
 * through the scope's Diag, and null is returned if that report returns.
 */
using System.Reflection;

namespace PocketClinic.Engine.Content;

internal sealed class RefPlan : ValuePlan
{
    readonly string path;
    readonly Type? componentType;
    readonly Type targetType;
    readonly int line;
    readonly string label;
    readonly string file;

    public RefPlan(string path, Type? componentType, Type targetType, int line, string label, string file)
    {
        this.path = path;
        this.componentType = componentType;
        this.targetType = targetType;
        this.line = line;
        this.label = label;
        this.file = file;
    }

    public override object? Make(RefScope? scope)
    {
        // With no scope there is no Diag to report to either, so this case throws directly.
        if (scope == null) throw new ContentException(file, line, label, "references need an object tree");
        var obj = scope.Resolve(path);
        if (obj == null)
        {
            scope.Diag.Fail(file, line, label, $"broken reference '{path}': no object at that path");
            return null;
        }
        if (targetType == typeof(SceneObject)) return obj;
        if (targetType == typeof(Transform)) return obj.transform;
        if (targetType == typeof(RectTransform))
        {
            if (obj.transform is RectTransform rt) return rt;
            scope.Diag.Fail(file, line, label, $"'{path}' has no RectTransform (give it a 'rect:')");
            return null;
        }
        // The written component type wins over the field's type. Event targets rely on this: their
        // target type is plain Component, and the bound method needs an instance of the named
        // type.
        var want = componentType ?? targetType;
        var c = obj.GetComponent(want);
        if (c == null)
        {
            scope.Diag.Fail(file, line, label, $"broken reference '{path}': it has no {want.Name}");
            return null;
        }
        return c;
    }
}

internal sealed class EventPlan : ValuePlan
{
    internal readonly struct Call
    {
        public readonly RefPlan Target;
        public readonly MethodInfo Method;
        public readonly object? Argument;

        public Call(RefPlan target, MethodInfo method, object? argument)
        {
            Target = target;
            Method = method;
            Argument = argument;
        }
    }

    readonly List<Call> calls;
    public EventPlan(List<Call> calls) => this.calls = calls;

    public override object? Make(RefScope? scope)
    {
        var ev = new UIEvent();
        for (int i = 0; i < calls.Count; i++)
        {
            // The failed target has already been reported inside Make, so the binding is left out
            // and the event keeps its other calls.
            if (calls[i].Target.Make(scope) is not Component target) continue;
            ev.bindings.Add(new UIEvent.Binding { target = target, method = calls[i].Method, argument = calls[i].Argument });
        }
        return ev;
    }
}
