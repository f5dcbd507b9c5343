/*
 * Turns YAML values into plans at parse time and plans into real values at build time.
 * ValueReader.Read picks a plan by the target type and reports what it can check early;
 * FieldSet.Apply later calls the plan's Make and stores the result in a member. References and
 * event targets wait for Make because they need the built objects, which a RefScope supplies.
 * Values holds the shared rules for numbers, records and empty values, and works with Members to
 * fill what content left out.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace PocketClinic.Engine;

/// <summary>Where a value's references point: the objects of the file it is written in.</summary>
internal sealed class RefScope
{
    public readonly string File;
    /// <summary>
    /// Root serves a single tree and SceneRoots a scene. When both are set, SceneRoots decides.
    /// </summary>
    public SceneObject? Root;
    public List<SceneObject>? SceneRoots;
    public readonly Diag Diag;

    public RefScope(string file, Diag diag)
    {
        File = file;
        Diag = diag;
    }

    /// <summary>
    /// Returns null when nothing is found and leaves the message to the caller, which knows the
    /// line and label.
    /// </summary>
    public SceneObject? Resolve(string path)
    {
        var p = path.Trim();
        if (SceneRoots != null)
        {
            // Only the first step is split off: 'Steps/Step1/Icon' looks for the root 'Steps' and
            // asks it for 'Step1/Icon'. An empty path finds nothing, as a scene has no single root
            // to mean.
            var parts = p.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) return null;
            for (int i = 0; i < SceneRoots.Count; i++)
            {
                // The first root with the name is final. If it lacks the child, later roots of the
                // same name are not tried.
                if (SceneRoots[i].name != parts[0]) continue;
                return parts.Length == 1 ? SceneRoots[i] : SceneRoots[i].FindChild(parts[1]);
            }
            return null;
        }
        if (Root == null) return null;
        // In a single tree an empty path, '.' and '/' mean the root itself.
        if (p.Length == 0 || p == "." || p == "/") return Root;
        if (p.StartsWith("./", StringComparison.Ordinal)) p = p[2..];
        return Root.FindChild(p);
    }
}

/// <summary>A parsed value, made afresh for every build (lists and records are never shared between instances).</summary>
internal abstract class ValuePlan
{
    /// <summary>
    /// May be called many times. The scope is null where no object tree exists, so a plan that
    /// needs one has to handle that.
    /// </summary>
    public abstract object? Make(RefScope? scope);
}

/// <summary>
/// Hands out the same value on each call, so it suits numbers, text and resolved assets but not a
/// list or record that one instance could change.
/// </summary>
internal sealed class ConstPlan : ValuePlan
{
    readonly object? value;
    public ConstPlan(object? value) => this.value = value;
    public override object? Make(RefScope? scope) => value;
}

/// <summary>
/// Makes the empty value on each call instead of storing it, because an empty list or record can be
/// changed by the instance that receives it.
/// </summary>
internal sealed class EmptyPlan : ValuePlan
{
    readonly Type type;
    public EmptyPlan(Type type) => this.type = type;
    public override object? Make(RefScope? scope) => Values.EmptyValue(type, 0);
}

/// <summary>
/// Builds an array when listType is null, otherwise a List of that type. Items are plans too, so
/// nested records are also new for each build.
/// </summary>
internal sealed class ArrayPlan : ValuePlan
{
    readonly Type elementType;
    readonly Type? listType;
    readonly ValuePlan[] items;

    public ArrayPlan(Type elementType, Type? listType, ValuePlan[] items)
    {
        this.elementType = elementType;
        this.listType = listType;
        this.items = items;
    }

    public override object? Make(RefScope? scope)
    {
        if (listType != null)
        {
            // An item that does not suit the element type makes Add throw; FieldSet.Apply reports
            // that with the field's label.
            var list = (IList)Activator.CreateInstance(listType)!;
            for (int i = 0; i < items.Length; i++) list.Add(items[i].Make(scope));
            return list;
        }
        var arr = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++) arr.SetValue(items[i].Make(scope), i);
        return arr;
    }
}

/// <summary>A field assignment with where it was written.</summary>
internal sealed class FieldSet
{
    public readonly Member Member;
    public readonly ValuePlan Plan;
    public readonly int Line;
    public readonly string Label;

    public FieldSet(Member member, ValuePlan plan, int line, string label)
    {
        Member = member;
        Plan = plan;
        Line = line;
        Label = label;
    }

    /// <summary>
    /// Making and setting are guarded apart, so the message tells whether the value or the member
    /// refused. When Diag collects, a failure leaves the member as it was.
    /// </summary>
    public void Apply(object target, RefScope? scope, string file, Diag diag)
    {
        object? value;
        // A nested record applies its own fields inside Make, and in throwing mode their
        // ContentException already names the exact line and label. Passing it on unchanged keeps
        // that place; wrapping it would point at the outer field.
        try { value = Plan.Make(scope); }
        catch (ContentException) { throw; }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            diag.Fail(file, Line, Label, "could not build the value: " + Inner(ex).Message, ex);
            return;
        }
        // A property may run engine code in its setter, so setting can fail even though the value
        // was made.
        try { Member.Set(target, value); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            diag.Fail(file, Line, Label, "could not set the field: " + Inner(ex).Message, ex);
        }
    }

    /// <summary>
    /// Reflection wraps an exception thrown by a setter or constructor. The wrapped one carries the
    /// useful message.
    /// </summary>
    static Exception Inner(Exception ex) => ex is TargetInvocationException { InnerException: { } i } ? i : ex;
}

/// <summary>
/// Builds a class or struct from a mapping. A struct stays boxed while its fields are set, so the
/// assignments reach the object that is returned.
/// </summary>
internal sealed class RecordPlan : ValuePlan
{
    readonly Type type;
    readonly List<FieldSet> fields;
    readonly string file;

    public RecordPlan(Type type, List<FieldSet> fields, string file)
    {
        this.type = type;
        this.fields = fields;
        this.file = file;
    }

    public override object? Make(RefScope? scope)
    {
        // Accepts a non-public parameterless constructor, matching what Values.IsRecord lets
        // through.
        var obj = Activator.CreateInstance(type, nonPublic: true)!;
        // Must come before the assignments: it fills members that are still null, and the written
        // values then replace them. Defaults set by the constructor survive because they are not
        // null.
        Members.FillEmpty(obj);
        // Without a scope there is no Diag to collect into, so a problem is thrown.
        var diag = scope?.Diag ?? Diag.Throwing();
        for (int i = 0; i < fields.Count; i++) fields[i].Apply(obj, scope, file, diag);
        return obj;
    }
}

/// <summary>
/// Keeps a path until build time, since the object it names does not exist while the file is
/// parsed. Line, label and file are stored so a late failure can still point at the text.
/// </summary>
internal sealed class RefPlan : ValuePlan
{
    readonly string path;
    /// <summary>
    /// Null when the reference has no 'component'; the field's own type is then looked up.
    /// </summary>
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
        // Thrown directly because the Diag normally used for reports belongs to the missing scope.
        if (scope == null) throw new ContentException(file, line, label, "references need an object tree");
        var obj = scope.Resolve(path);
        if (obj == null)
        {
            // When Diag collects, the build goes on and the field receives null.
            scope.Diag.Fail(file, line, label, $"broken reference '{path}': no object at that path");
            return null;
        }
        // Objects and transforms are taken from the object itself; only the remaining types go
        // through GetComponent.
        if (targetType == typeof(SceneObject)) return obj;
        if (targetType == typeof(Transform)) return obj.transform;
        if (targetType == typeof(RectTransform))
        {
            if (obj.transform is RectTransform rt) return rt;
            scope.Diag.Fail(file, line, label, $"'{path}' has no RectTransform (give it a 'rect:')");
            return null;
        }
        // The named type may be narrower than the field's. ReadRef has checked that it fits, so
        // the component found can be assigned.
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

/// <summary>
/// Creates a new UIEvent per build and binds its calls in file order. Methods and arguments are
/// settled during parsing; only targets are looked up here.
/// </summary>
internal sealed class EventPlan : ValuePlan
{
    internal readonly struct Call
    {
        public readonly RefPlan Target;
        public readonly MethodInfo Method;
        /// <summary>
        /// Already converted to the parameter's type, or null for a method without one.
        /// </summary>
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
            // RefPlan reports a broken target and gives null. Only that call is dropped, so the
            // event still works with the others.
            if (calls[i].Target.Make(scope) is not Component target) continue;
            ev.bindings.Add(new UIEvent.Binding { target = target, method = calls[i].Method, argument = calls[i].Argument });
        }
        return ev;
    }
}

/// <summary>Turns YAML nodes into value plans for a target type, checking everything that can be checked before a build.</summary>
internal sealed class ValueReader
{
    readonly Assets assets;
    readonly string file;
    readonly Diag diag;
    /// <summary>
    /// False for files without an object tree; ReadRef then refuses references at parse time
    /// instead of letting the build fail.
    /// </summary>
    readonly bool allowRefs;

    public ValueReader(Assets assets, string file, Diag diag, bool allowRefs)
    {
        this.assets = assets;
        this.file = file;
        this.diag = diag;
        this.allowRefs = allowRefs;
    }

    public string File => file;

    /// <summary>
    /// Returns null so that a caller can report and leave in one statement. In this class a null
    /// plan means the problem was already reported.
    /// </summary>
    ValuePlan? Fail(YNode node, string label, string problem)
    {
        diag.Fail(file, node.Line, label, problem);
        return null;
    }

    /// <summary>
    /// Cuts long text to 40 characters so that a whole paragraph in the wrong place does not flood
    /// the message.
    /// </summary>
    static string Show(YNode node) => node switch
    {
        YScalar s => s.Value.Length > 40 ? $"'{s.Value[..40]}...'" : $"'{s.Value}'",
        YSeq => "a list",
        YMap => "a mapping",
        _ => "this value",
    };

    /// <summary>Reads the fields of a mapping into assignments for <paramref name="type"/>; <paramref name="skip"/> names keys read elsewhere.</summary>
    public List<FieldSet> ReadFields(YMap map, Type type, string labelPrefix, int depth, string? skip = null)
    {
        // A bad entry is reported and left out while the rest are still read, so the list may be
        // shorter than the mapping.
        var result = new List<FieldSet>();
        var members = Members.Of(type);
        foreach (var (key, value) in map.Entries)
        {
            if (skip != null && key.Value == skip) continue;
            // Labels grow with nesting: field 'steps', item 2, field 'title' reads
            // 'steps[2].title'. An empty prefix adds no dot.
            string label = labelPrefix.Length == 0 ? key.Value : labelPrefix + "." + key.Value;
            if (!members.TryGetValue(key.Value, out var member))
            {
                var close = Members.Closest(type, key.Value);
                diag.Fail(file, key.Line, label, $"{type.Name} has no field '{key.Value}'" + (close != null ? $" (did you mean '{close}'?)" : ""));
                continue;
            }
            // The member's name travels down because ReadVector chooses a default from it.
            var plan = Read(value, member.Type, label, depth + 1, member.Name);
            if (plan != null) result.Add(new FieldSet(member, plan, value.Line, label));
        }
        return result;
    }

    /// <summary>
    /// Returns null after reporting a problem. The order of tests matters: null comes first, types
    /// with their own notation follow, and the broad record test comes last.
    /// </summary>
    public ValuePlan? Read(YNode node, Type type, string label, int depth, string memberName = "")
    {
        if (depth > YamlTree.MaxDepth) return Fail(node, label, "nested too deeply");
        // A nullable type is read as the type it wraps, so 'float?' follows the float rules. Only
        // the null case below still needs to know the difference.
        var underlying = Nullable.GetUnderlyingType(type);
        bool nullable = underlying != null;
        if (underlying != null) type = underlying;

        if (node is YScalar { IsNull: true })
        {
            // An empty entry gives "" for text and an empty list for a list. Other classes and
            // nullable types get null, and a plain int or bool is an error.
            if (Values.HasEmptyValue(type)) return new EmptyPlan(type);
            if (!type.IsValueType || nullable) return new ConstPlan(null);
            return Fail(node, label, $"needs a {Values.Describe(type)} value");
        }

        if (type == typeof(string))
        {
            if (node is YScalar s) return new ConstPlan(s.Value);
            return Fail(node, label, $"expected text, found {Show(node)}");
        }
        if (type == typeof(bool))
        {
            if (node is YScalar s && bool.TryParse(s.Value, out var b)) return new ConstPlan(b);
            return Fail(node, label, $"expected true or false, found {Show(node)}");
        }
        if (type.IsEnum)
        {
            if (node is YScalar s)
            {
                // Compares exact names, because Enum.Parse alone would also take numbers such as
                // '7' or comma-separated names.
                var names = Enum.GetNames(type);
                foreach (var n in names)
                    if (n == s.Value) return new ConstPlan(Enum.Parse(type, n));
                return Fail(node, label, $"{Show(node)} is not a {type.Name}; valid names: {string.Join(", ", names)}");
            }
            return Fail(node, label, $"expected a {type.Name} name, found {Show(node)}");
        }
        if (Values.IsNumber(type))
        {
            if (node is YScalar s && Values.TryNumber(s.Value, type, out var num)) return new ConstPlan(num);
            return Fail(node, label, $"expected {Values.Describe(type)}, found {Show(node)}");
        }
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Rect))
        {
            // ReadVector has reported the problem when it returns null, so no message is added.
            var v = ReadVector(node, type, label, memberName);
            return v == null ? null : new ConstPlan(v);
        }
        if (type == typeof(Color))
        {
            var c = ReadColor(node, label);
            return c == null ? null : new ConstPlan(c.Value);
        }
        // The asset is resolved once during parsing and the same object goes to each build.
        // ResolveAsset receives the place in the file for its own messages.
        if (type == typeof(Sprite) || type == typeof(AudioClip) || type == typeof(Template) || typeof(DataAsset).IsAssignableFrom(type))
        {
            if (node is not YScalar s) return Fail(node, label, $"expected a content path for a {type.Name}, found {Show(node)}");
            object? asset = assets.ResolveAsset(s.Value, type, file, s.Line, label, diag);
            return asset == null ? null : new ConstPlan(asset);
        }
        if (type == typeof(UIEvent)) return ReadEvent(node, label);
        // Object, transform and component fields hold references, so they accept only the 'ref'
        // form and never a mapping of fields.
        if (type == typeof(SceneObject) || typeof(Transform).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type))
            return ReadRef(node, type, label);
        if (type.IsArray && type.GetArrayRank() == 1)
            return ReadList(node, type.GetElementType()!, null, label, depth, memberName);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return ReadList(node, type.GetGenericArguments()[0], type, label, depth, memberName);
        // Tested last because it accepts a class by its shape. The types above would otherwise
        // risk being read as mappings.
        if (Values.IsRecord(type))
        {
            if (node is not YMap map) return Fail(node, label, $"expected a mapping of {type.Name} fields, found {Show(node)}");
            // Gives a clear message for a reference written where a record belongs, instead of
            // calling 'ref' an unknown field.
            if (map.Get("ref") != null && typeof(Component).IsAssignableFrom(type) == false)
                return Fail(node, label, $"{type.Name} is a record of values, not something a reference can point to");
            var fields = ReadFields(map, type, label, depth);
            return new RecordPlan(type, fields, file);
        }
        return Fail(node, label, $"fields of type {type.Name} cannot be written in content");
    }

    /// <summary>
    /// Serves arrays and lists; listType is null for an array.
    /// </summary>
    ValuePlan? ReadList(YNode node, Type element, Type? listType, string label, int depth, string memberName)
    {
        if (node is not YSeq seq) return Fail(node, label, $"expected a list, found {Show(node)}");
        var items = new ValuePlan[seq.Items.Count];
        bool ok = true;
        for (int i = 0; i < items.Length; i++)
        {
            var p = Read(seq.Items[i], element, $"{label}[{i}]", depth + 1, memberName);
            // A bad item gets the element type's default, so reading goes on, later items are
            // checked too and no slot stays null in the plan array.
            if (p == null) { ok = false; p = new ConstPlan(element.IsValueType ? Activator.CreateInstance(element) : null); }
            items[i] = p;
        }
        // With collecting on, the list is kept despite bad items. Otherwise one bad item makes the
        // whole list null.
        return ok || diag.IsCollecting ? new ArrayPlan(element, listType, items) : null;
    }

    /// <summary>
    /// Checks the form and the types only. Whether an object stands at the path is settled by
    /// RefPlan.Make.
    /// </summary>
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
                // An empty 'ref:' becomes "", which means the root in a single tree and finds
                // nothing in a scene.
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
        // For objects and transforms the field type already says what to fetch, so 'component' is
        // refused. Elsewhere the named type must be assignable to the field's type.
        if (comp != null)
        {
            if (type == typeof(SceneObject) || typeof(Transform).IsAssignableFrom(type))
                return Fail(node, label, $"a {type.Name} field takes a reference without 'component'");
            if (!type.IsAssignableFrom(comp))
                return Fail(node, label, $"a {comp.Name} does not fit a field of type {type.Name}");
        }
        return new RefPlan(path, comp, type, node.Line, label, file);
    }

    /// <summary>
    /// Each item is checked alone: a bad call is reported and left out, and a plan comes back even
    /// if no call remains.
    /// </summary>
    ValuePlan? ReadEvent(YNode node, string label)
    {
        if (node is not YSeq seq) return Fail(node, label, $"expected a list of {{ call: {{ ref: Path, component: Type }}, method: Name }}, found {Show(node)}");
        var calls = new List<EventPlan.Call>();
        for (int i = 0; i < seq.Items.Count; i++)
        {
            var itemLabel = $"{label}[{i}]";
            if (seq.Items[i] is not YMap m) { Fail(seq.Items[i], itemLabel, "expected { call: ..., method: ... }"); continue; }
            YNode? callNode = null, methodNode = null, argNode = null;
            // Lets the loop report each unknown key of the call before the call is dropped.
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
            // The method is looked up during parsing, so the target's type must be written out.
            if (callMap.Get("component") is not YScalar compName)
            {
                Fail(callMap, itemLabel, "the call target needs 'component: Type'");
                continue;
            }
            var compType = ComponentTypes.FindComponent(compName.Value, out var problem);
            if (compType == null) { Fail(compName, itemLabel, problem!); continue; }
            // Component is passed as the widest field type, so any component fits here. The exact
            // type comes from the 'component' key inside the same mapping.
            if (ReadRef(callMap, typeof(Component), itemLabel) is not RefPlan target) continue;
            var method = FindMethod(compType, methodName, argNode, itemLabel, out var arg);
            if (method == null) continue;
            calls.Add(new EventPlan.Call(target, method, arg));
        }
        return new EventPlan(calls);
    }

    /// <summary>
    /// The parameter types an event method may have, since one YAML scalar can be converted to each
    /// of them.
    /// </summary>
    static readonly Type[] argTypes = { typeof(int), typeof(float), typeof(bool), typeof(string) };

    /// <summary>
    /// Finds a method by exact name and by whether its parameter can take the written argument. On
    /// success arg holds the converted value, or null when no argument was written.
    /// </summary>
    MethodInfo? FindMethod(Type type, YScalar name, YNode? argNode, string label, out object? arg)
    {
        arg = null;
        var candidates = new List<MethodInfo>();
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            // Leaves out property accessors, generic methods and those declared by object, such as
            // GetType.
            if (m.Name != name.Value || m.IsSpecialName || m.IsGenericMethodDefinition || m.DeclaringType == typeof(object)) continue;
            candidates.Add(m);
        }
        // A missing name and a form that does not fit get different messages, so a typo is not
        // mistaken for a bad argument.
        if (candidates.Count == 0)
        {
            Fail(name, label, $"{type.Name} has no public method '{name.Value}'");
            return null;
        }
        // The first fitting form wins, in the order reflection lists them. The text '1.5' passes
        // over an int form and fits a float one.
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

    /// <summary>
    /// Returns the boxed value, or null once the problem has been reported.
    /// </summary>
    object? ReadVector(YNode node, Type type, string label, string memberName)
    {
        var nums = new List<float>(4);
        // Only a quaternion accepts a lone number: 90 is a rotation of 90 degrees about z. For
        // other types a number is an error, even though it parses.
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
                Fail(item, label, $"expected a number, found {Show(item)}");
                return null;
            }
        }
        int n = nums.Count;
        // Scales need z = 1 where other vectors need 0. [2, 3] becomes (2, 3, 1) for 'localScale'
        // and (2, 3, 0) for 'offset'. The ending is compared without regard to case.
        bool isScale = memberName.EndsWith("scale", StringComparison.OrdinalIgnoreCase);
        if (type == typeof(Vector2) && n == 2) return new Vector2(nums[0], nums[1]);
        if (type == typeof(Vector3) && (n == 2 || n == 3)) return new Vector3(nums[0], nums[1], n == 3 ? nums[2] : isScale ? 1f : 0f);
        if (type == typeof(Vector4) && n >= 2 && n <= 4) return new Vector4(nums[0], nums[1], n > 2 ? nums[2] : 0f, n > 3 ? nums[3] : 0f);
        // Three numbers are angles in degrees; four are the raw x, y, z, w parts, normalised
        // because a rotation must have length 1.
        if (type == typeof(Quaternion) && n == 3) return Angles.FromEuler(new Vector3(nums[0], nums[1], nums[2]));
        if (type == typeof(Quaternion) && n == 4) return Quaternion.Normalize(new Quaternion(nums[0], nums[1], nums[2], nums[3]));
        if (type == typeof(Rect) && n == 4) return new Rect(nums[0], nums[1], nums[2], nums[3]);
        Fail(node, label, $"expected {Values.Describe(type)}, found {n} numbers");
        return null;
    }

    public Color? ReadColor(YNode node, string label)
    {
        if (node is YScalar s)
        {
            // Text must start with #, so colour names are refused here even where an SVG would
            // accept them.
            if (s.Value.StartsWith('#') && Color.TryParseHex(s.Value, out var c)) return c;
            Fail(node, label, $"expected a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a], found {Show(node)}");
            return null;
        }
        if (node is YSeq seq && (seq.Items.Count == 3 || seq.Items.Count == 4))
        {
            Span<float> v = stackalloc float[4];
            // Alpha is opaque unless a fourth number replaces it: [1, 0.5, 0] becomes (1, 0.5, 0,
            // 1).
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

internal static class Values
{
    public static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short) ||
        t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong) || t == typeof(sbyte) || t == typeof(decimal);

    static bool IsIntegral(Type t) => IsNumber(t) && t != typeof(float) && t != typeof(double) && t != typeof(decimal);

    /// <summary>
    /// Parses with invariant culture, so a decimal point means the same on each machine. On success
    /// value is boxed as exactly the requested type, which callers rely on when they cast; on false
    /// it must be ignored.
    /// </summary>
    public static bool TryNumber(string text, Type type, out object value)
    {
        value = 0;
        var s = text.Trim();
        if (IsIntegral(type))
        {
            // Decimal holds the full range of long and ulong without rounding, which double does
            // not. The conversion then checks the range: '300' overflows a byte and gives false,
            // and '1.5' already fails because no decimal point is allowed.
            if (!decimal.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var d)) return false;
            try
            {
                value = Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
                return true;
            }
            catch (OverflowException) { return false; }
        }
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !double.IsFinite(x)) return false;
        if (type == typeof(float))
        {
            // Prevents a cast to infinity: '1e39' is a valid double but too large for a float.
            if (Math.Abs(x) > float.MaxValue) return false;
            value = (float)x;
        }
        else if (type == typeof(decimal))
        {
            // Double reaches far beyond decimal, so '1e30' overflows here and is refused.
            try { value = (decimal)x; }
            catch (OverflowException) { return false; }
        }
        else value = x;
        return true;
    }

    /// <summary>
    /// Supplies the "expected ..." part of messages. It should name the same forms that ReadVector
    /// and TryNumber accept.
    /// </summary>
    public static string Describe(Type t)
    {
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
        // Rules out types that cannot be created or that have their own notation, before the
        // looser tests below.
        if (t.IsAbstract || t.IsInterface || t.IsPrimitive || t.IsEnum || t.IsPointer || t.IsByRef || t.ContainsGenericParameters) return false;
        if (t == typeof(string) || t.IsArray) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t)) return false;
        if (t == typeof(SceneObject) || typeof(Transform).IsAssignableFrom(t) || t == typeof(Sprite) || t == typeof(AudioClip) ||
            t == typeof(Template) || t == typeof(UIEvent) || t == typeof(Color) || t == typeof(Runtime)) return false;
        // Only the engine's and known assemblies count, so framework classes such as Dictionary
        // are never filled field by field.
        if (t.Assembly != engine && !ComponentTypes.IsKnownAssembly(t.Assembly)) return false;
        // A struct can be created without a declared constructor; a class needs a parameterless
        // one for Activator.
        if (t.IsValueType) return true;
        return t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;
    }

    /// <summary>Types that get an empty value instead of null: text, arrays, lists and record classes.</summary>
    public static bool HasEmptyValue(Type t) =>
        t == typeof(string) || (t.IsArray && t.GetArrayRank() == 1) ||
        (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) ||
        t == typeof(UIEvent) || (!t.IsValueType && IsRecord(t));

    /// <summary>
    /// Expects a type accepted by HasEmptyValue and returns a new object on each call, apart from
    /// the shared "" text.
    /// </summary>
    public static object? EmptyValue(Type t, int depth)
    {
        if (t == typeof(string)) return "";
        if (t.IsArray) return Array.CreateInstance(t.GetElementType()!, 0);
        if (t == typeof(UIEvent)) return new UIEvent();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Activator.CreateInstance(t);
        // Stops records that contain their own type. Starting at depth 0, objects are made for
        // depths 0 to 6 and the field inside the last one stays null. Text, arrays and lists are
        // handled above, so they are filled at any depth.
        if (depth > 6) return null;
        var obj = Activator.CreateInstance(t, nonPublic: true)!;
        // FillEmpty calls back with depth + 1 for each null member, which is how the limit above
        // is reached.
        Members.FillEmpty(obj, depth);
        return obj;
    }
}
