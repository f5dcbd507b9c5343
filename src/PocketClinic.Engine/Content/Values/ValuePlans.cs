/*
 * Holds the plans that produce field values and the step that writes them into an object. Make
 * runs down the tree of plans: a RecordPlan creates its object and applies each FieldSet, whose
 * own plan may be another record, an array or a reference. The same scope is handed down
 * unchanged, so references at any depth resolve against one tree.
 */
using System.Collections;
using System.Reflection;

namespace PocketClinic.Engine.Content;

/// <summary>A parsed value, made afresh for every build (lists and records are never shared between instances).</summary>
internal abstract class ValuePlan
{
    public abstract object? Make(RefScope? scope);
}

/// <summary>
/// Returns the same stored object on each Make, unlike the list and record plans, so whatever is
/// put here is shared between builds.
/// </summary>
internal sealed class ConstPlan : ValuePlan
{
    readonly object? value;
    public ConstPlan(object? value) => this.value = value;
    public override object? Make(RefScope? scope) => value;
}

internal sealed class EmptyPlan : ValuePlan
{
    readonly Type type;
    public EmptyPlan(Type type) => this.type = type;
    public override object? Make(RefScope? scope) => Values.EmptyValue(type, 0);
}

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

    /// <summary>
    /// A non-null listType selects a list filled through IList; otherwise an array of elementType
    /// is made. Both keep the order of items.
    /// </summary>
    public override object? Make(RefScope? scope)
    {
        if (listType != null)
        {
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

    public void Apply(object target, RefScope? scope, string file, Diag diag)
    {
        object? value;
        // A ContentException already carries its own file, line and label, so it passes through
        // untouched. Other failures are reported at this field's line, and the target is then left
        // as it was.
        try { value = Plan.Make(scope); }
        catch (ContentException) { throw; }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            diag.Fail(file, Line, Label, "could not build the value: " + Inner(ex).Message, ex);
            return;
        }
        try { Member.Set(target, value); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            diag.Fail(file, Line, Label, "could not set the field: " + Inner(ex).Message, ex);
        }
    }

    /// <summary>
    /// Reflection wraps what a constructor or setter throws; unwrapping gives the message of the
    /// real cause.
    /// </summary>
    static Exception Inner(Exception ex) => ex is TargetInvocationException { InnerException: { } i } ? i : ex;
}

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
        var obj = Activator.CreateInstance(type, nonPublic: true)!;
        // Must run before the written fields are applied, or the empty values could replace them.
        Members.FillEmpty(obj);
        var diag = scope?.Diag ?? Diag.Throwing();
        for (int i = 0; i < fields.Count; i++) fields[i].Apply(obj, scope, file, diag);
        return obj;
    }
}
