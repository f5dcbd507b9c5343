/*
 * Checks content values against field types and returns plans, reporting each problem with file,
 * line and label. Read deals with depth and null first, then dispatches on KindOf to the reader
 * for that kind. ReadFields runs Read on the entries of a mapping and keeps the plans that
 * succeed, so one bad field does not keep its neighbours from being checked. Throughout, a null
 * plan means a failure already reported, while a ConstPlan holding null is a valid null value.
 */
using System.Numerics;

namespace PocketClinic.Engine.Content;

/// <summary>
/// Turns YAML nodes into value plans for a target type, checking everything that can be checked before a build.
/// <see cref="Read"/> sorts the type into a kind; each kind has its own reader in the ValueReader.*.cs files.
/// </summary>
internal sealed partial class ValueReader
{
    /// <summary>How a field type is written in content.</summary>
    enum Kind
    {
        Text,
        Bool,
        Enum,
        Number,
        Vector,
        Colour,
        Asset,
        Event,
        Reference,
        Array,
        List,
        Record,
        Unwritable,
    }

    readonly Assets assets;
    readonly string file;
    readonly Diag diag;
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
    /// Returns null typed as a plan, so a reader can report and leave in one statement.
    /// </summary>
    ValuePlan? Fail(YNode node, string label, string problem)
    {
        diag.Fail(file, node.Line, label, problem);
        return null;
    }

    static string Show(YNode node) => node switch
    {
        YScalar s => s.Value.Length > 40 ? $"'{s.Value[..40]}...'" : $"'{s.Value}'",
        YSeq => "a list",
        YMap => "a mapping",
        _ => "this value",
    };

    /// <summary>
    /// The first match wins, and the specific types come before the broad IsRecord test. Rect shows
    /// why: IsRecord has no exclusion for it, so testing records earlier could claim it as a
    /// mapping instead of a list of four numbers.
    /// </summary>
    static Kind KindOf(Type type)
    {
        if (type == typeof(string)) return Kind.Text;
        if (type == typeof(bool)) return Kind.Bool;
        if (type.IsEnum) return Kind.Enum;
        if (Values.IsNumber(type)) return Kind.Number;
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Rect))
            return Kind.Vector;
        if (type == typeof(Color)) return Kind.Colour;
        if (type == typeof(Sprite) || type == typeof(AudioClip) || type == typeof(Template) || typeof(DataAsset).IsAssignableFrom(type))
            return Kind.Asset;
        if (type == typeof(UIEvent)) return Kind.Event;
        if (type == typeof(SceneObject) || typeof(Transform).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type))
            return Kind.Reference;
        // Only one-dimensional arrays count; int[,] falls through, is refused by IsRecord as an
        // array and ends as Unwritable.
        if (type.IsArray && type.GetArrayRank() == 1) return Kind.Array;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return Kind.List;
        if (Values.IsRecord(type)) return Kind.Record;
        return Kind.Unwritable;
    }

    /// <summary>Reads the fields of a mapping into assignments for <paramref name="type"/>; <paramref name="skip"/> names keys read elsewhere.</summary>
    public List<FieldSet> ReadFields(YMap map, Type type, string labelPrefix, int depth, string? skip = null)
    {
        var result = new List<FieldSet>();
        var members = Members.Of(type);
        foreach (var (key, value) in map.Entries)
        {
            if (skip != null && key.Value == skip) continue;
            // Labels grow into a dotted path: prefix "tray" and key "size" give "tray.size", while
            // an empty prefix leaves just the key.
            string label = labelPrefix.Length == 0 ? key.Value : labelPrefix + "." + key.Value;
            if (!members.TryGetValue(key.Value, out var member))
            {
                var close = Members.Closest(type, key.Value);
                // The key's line is reported here, since the name is wrong and not the value.
                diag.Fail(file, key.Line, label, $"{type.Name} has no field '{key.Value}'" + (close != null ? $" (did you mean '{close}'?)" : ""));
                continue;
            }
            var plan = Read(value, member.Type, label, depth + 1, member.Name);
            // A null plan was reported inside Read, so the field is left out without a second
            // message.
            if (plan != null) result.Add(new FieldSet(member, plan, value.Line, label));
        }
        return result;
    }

    public ValuePlan? Read(YNode node, Type type, string label, int depth, string memberName = "")
    {
        // Depth 64 is still read and 65 is refused, which bounds the recursion between Read and
        // the readers of nested values.
        if (depth > YamlTree.MaxDepth) return Fail(node, label, "nested too deeply");
        // int? is read as int from here on; the flag remembers that null is allowed, because the
        // unwrapped type no longer shows it.
        var underlying = Nullable.GetUnderlyingType(type);
        bool nullable = underlying != null;
        if (underlying != null) type = underlying;

        if (node is YScalar { IsNull: true })
        {
            // The empty value is tried before null, so an unquoted ~ on a string or int[] field
            // gives an EmptyPlan. A component reference or an int? gets a constant null, and a
            // plain int fails. A quoted "null" is not IsNull and goes on as ordinary text.
            if (Values.HasEmptyValue(type)) return new EmptyPlan(type);
            if (!type.IsValueType || nullable) return new ConstPlan(null);
            return Fail(node, label, $"needs a {Values.Describe(type)} value");
        }

        return KindOf(type) switch
        {
            Kind.Text => ReadText(node, label),
            Kind.Bool => ReadBool(node, label),
            Kind.Enum => ReadEnum(node, type, label),
            Kind.Number => ReadNumber(node, type, label),
            Kind.Vector => Constant(ReadVector(node, type, label, memberName)),
            Kind.Colour => Constant(ReadColor(node, label)),
            Kind.Asset => ReadAsset(node, type, label),
            Kind.Event => ReadEvent(node, label),
            Kind.Reference => ReadRef(node, type, label),
            Kind.Array => ReadList(node, type.GetElementType()!, null, label, depth, memberName),
            Kind.List => ReadList(node, type.GetGenericArguments()[0], type, label, depth, memberName),
            Kind.Record => ReadRecord(node, type, label, depth),
            _ => Fail(node, label, $"fields of type {type.Name} cannot be written in content"),
        };
    }

    /// <summary>A value read already (null when reading it failed and was reported).</summary>
    static ConstPlan? Constant(object? value) => value == null ? null : new ConstPlan(value);
}
