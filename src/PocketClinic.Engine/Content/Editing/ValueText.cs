/*
 * Turns a live field value into the one-line text a content file holds, and keeps the result as a
 * tree so single parts can be compared or replaced. Format picks a writer by the declared type;
 * lists and records call back into Format for their parts with the depth raised by one, then join
 * the parts' text into their own. A value that cannot be written gets a placeholder text and a
 * Problem, which FirstProblem finds from the root of the tree. The formatter's instance state is
 * the refPath delegate, needed for references to scene objects. Num, PathText and Quote are static
 * and can be used without a formatter.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using PocketClinic.Engine.Content;

namespace PocketClinic.Engine;

/// <summary>
/// A field value as content text (one line, flow style), keeping the parts of lists and records so an
/// edit can touch only the element or field that changed.
/// </summary>
internal sealed class VText
{
    /// <summary>
    /// Holds a placeholder in angle brackets when Problem is set, so check FirstProblem before
    /// writing this text to a file.
    /// </summary>
    public string Text = "";
    /// <summary>A shorter form a designer may have used ([x, y] for a Vector3 whose z is the default).</summary>
    public string? Short;
    /// <summary>
    /// Set for lists and events, in list order. A null list has an empty array here, while null
    /// means the value is not a list.
    /// </summary>
    public VText[]? Items;
    /// <summary>
    /// Set for records that are not null, in the order the fields appear in Text. Fields that were
    /// skipped while writing are absent.
    /// </summary>
    public List<KeyValuePair<string, VText>>? Fields;
    /// <summary>Why this value cannot be written to a file; null when it can.</summary>
    public string? Problem;

    /// <summary>A value of a type content never writes; it is never reported as changed.</summary>
    public static readonly VText Unsupported = new() { Text = "<not content>" };

    /// <summary>
    /// Returns null both when the value has no fields and when no field has that name; the match is
    /// case-sensitive.
    /// </summary>
    public VText? Field(string name)
    {
        if (Fields == null) return null;
        for (int i = 0; i < Fields.Count; i++)
            if (Fields[i].Key == name) return Fields[i].Value;
        return null;
    }

    /// <summary>The first problem in this value or its parts.</summary>
    public string? FirstProblem()
    {
        // Own problem first, then the parts depth first. Lists and records do not copy a part's
        // problem up to themselves, so testing Problem on the root alone would miss it.
        if (Problem != null) return Problem;
        if (Items != null)
            foreach (var i in Items)
                if (i.FirstProblem() is { } p) return p;
        if (Fields != null)
            foreach (var f in Fields)
                if (f.Value.FirstProblem() is { } p) return p;
        return null;
    }
}

/// <summary>Writes values in the form the content loader reads them.</summary>
internal sealed partial class ValueText
{
    /// <summary>
    /// Depths 0 to 12 are written and 13 becomes a problem, which also ends the recursion for a
    /// record that contains itself.
    /// </summary>
    const int MaxDepth = 12;

    /// <summary>The path by which a reference written in the file reaches an object; null when it cannot.</summary>
    readonly Func<SceneObject, string?> refPath;

    public ValueText(Func<SceneObject, string?> refPath) => this.refPath = refPath;

    /// <summary>
    /// The order of the tests matters: the specific types come before the general record test, and
    /// whatever matches nothing returns Unsupported. memberName only affects the short form of a
    /// Vector3, and list elements receive the name of their list.
    /// </summary>
    public VText Format(object? value, Type type, string memberName, int depth = 0)
    {
        if (depth > MaxDepth) return Bad("<too deep>", "the value is nested too deeply to write");
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            // A boxed nullable holds the underlying value itself, so after this null test the rest
            // can work with the underlying type.
            if (value == null) return Leaf("~");
            type = underlying;
        }

        // Null and empty strings both come out as a pair of quotes, so the text does not tell them
        // apart.
        if (type == typeof(string)) return Leaf(Quote((string?)value ?? ""));
        if (type == typeof(bool)) return Leaf((bool)value! ? "true" : "false");
        if (type.IsEnum)
        {
            // GetName gives null for a number without a name of its own, such as a combination of
            // flags, and that is reported as a problem.
            var name = Enum.GetName(type, value!);
            return name != null ? Leaf(name) : Bad($"<{value}>", $"{value} is not a single {type.Name} name");
        }
        if (Values.IsNumber(type)) return Number(value!);
        if (type == typeof(Vector2)) { var v = (Vector2)value!; return Vector(v.X, v.Y); }
        if (type == typeof(Vector3))
        {
            var v = (Vector3)value!;
            var t = Vector(v.X, v.Y, v.Z);
            // A scale defaults to 1 and other vectors to 0 in z. A member named localScale holding
            // (2, 2, 1) gets Text [2, 2, 1] and Short [2, 2]; with z at 0 it gets no Short.
            float defaultZ = memberName.EndsWith("scale", StringComparison.OrdinalIgnoreCase) ? 1f : 0f;
            if (t.Problem == null && v.Z == defaultZ) t.Short = Vector(v.X, v.Y).Text;
            return t;
        }
        if (type == typeof(Vector4)) { var v = (Vector4)value!; return Vector(v.X, v.Y, v.Z, v.W); }
        if (type == typeof(Rect)) { var r = (Rect)value!; return Vector(r.x, r.y, r.width, r.height); }
        if (type == typeof(Quaternion))
        {
            var e = Angles.ToEuler((Quaternion)value!);
            var t = Vector(e.X, e.Y, e.Z);
            // A turn about z alone is written as one number, so euler angles (0, 0, 90) give 90
            // and not [0, 0, 90]. Snapping x and y first keeps conversion noise from forcing the
            // long form.
            if (t.Problem == null && Snap(e.X) == 0f && Snap(e.Y) == 0f) t.Text = Num(e.Z);
            return t;
        }
        if (type == typeof(Color)) return ColorText((Color)value!);
        if (type == typeof(Sprite)) return value is Sprite s ? Leaf(PathText(Strip(s.path, ".svg"))) : Leaf("~");
        if (type == typeof(AudioClip)) return value is AudioClip c ? Leaf(PathText(Strip(c.path, ".yaml"))) : Leaf("~");
        if (type == typeof(Template)) return value is Template tp ? Leaf(PathText(tp.path)) : Leaf("~");
        if (typeof(DataAsset).IsAssignableFrom(type))
        {
            if (value is not DataAsset d) return Leaf("~");
            // An asset with an empty path has nothing a file could name it by.
            return d.path.Length > 0 ? Leaf(PathText(d.path)) : Bad("<data>", $"the {type.Name} was not read from a file");
        }
        if (type == typeof(UIEvent)) return EventText(value as UIEvent);
        if (type == typeof(SceneObject) || typeof(Transform).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type))
            return RefText(value, type);
        if (type.IsArray && type.GetArrayRank() == 1) return ListText(value as IList, type.GetElementType()!, memberName, depth);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return ListText(value as IList, type.GetGenericArguments()[0], memberName, depth);
        if (Values.IsRecord(type)) return RecordText(value, type, depth);
        return VText.Unsupported;
    }

    static VText Leaf(string text) => new() { Text = text };
    static VText Bad(string text, string problem) => new() { Text = text, Problem = problem };

    VText ListText(IList? list, Type element, string memberName, int depth)
    {
        if (list == null) return new VText { Text = "[]", Items = Array.Empty<VText>() };
        var items = new VText[list.Count];
        var sb = new StringBuilder("[");
        for (int i = 0; i < items.Length; i++)
        {
            items[i] = Format(list[i], element, memberName, depth + 1);
            // One unsupported element makes the whole list unsupported, because leaving it out
            // would shift the positions of the others. The shared instance is recognised by
            // reference, so it must be passed on and not copied.
            if (ReferenceEquals(items[i], VText.Unsupported)) return VText.Unsupported;
            if (i > 0) sb.Append(", ");
            sb.Append(items[i].Text);
        }
        return new VText { Text = sb.Append(']').ToString(), Items = items };
    }

    VText RecordText(object? value, Type type, int depth)
    {
        if (value == null) return Leaf("~");
        var fields = new List<KeyValuePair<string, VText>>();
        var sb = new StringBuilder("{ ");
        foreach (var m in Members.Of(type).Values)
        {
            object? v;
            // A getter that throws drops just its own field, and the rest of the record is still
            // written.
            try { v = m.Get(value); }
            catch (Exception ex) when (ex is not OutOfMemoryException) { continue; }
            var t = Format(v, m.Type, m.Name, depth + 1);
            // Unlike a list, a record can leave out one member, since its fields are found by
            // name.
            if (ReferenceEquals(t, VText.Unsupported)) continue;
            // Counts the fields written, not the members visited, so a skipped first member leaves
            // no stray comma.
            if (fields.Count > 0) sb.Append(", ");
            sb.Append(m.Name).Append(": ").Append(t.Text);
            fields.Add(new KeyValuePair<string, VText>(m.Name, t));
        }
        if (fields.Count == 0) return new VText { Text = "{}", Fields = fields };
        return new VText { Text = sb.Append(" }").ToString(), Fields = fields };
    }

    VText RefText(object? value, Type fieldType)
    {
        if (value == null) return Leaf("~");
        SceneObject obj = value switch
        {
            SceneObject so => so,
            Transform t => t.gameObject,
            Component c => c.gameObject,
            _ => throw new InvalidOperationException("not a reference"),
        };
        // A destroyed object is treated like one without a path, and refPath is not called for it.
        var path = obj.IsDestroyed ? null : refPath(obj);
        if (path == null) return Bad($"<{obj.name}>", $"no path in this file names '{obj.name}' alone (it is outside the file, or a sibling has the same name), so a reference to it cannot be written");
        var refText = "{ ref: " + PathText(path) + " }";
        // A Transform is named by its object's path alone; other components also need their type,
        // since one object can carry several.
        if (value is Component comp && value is not Transform)
        {
            var type = comp.GetType();
            // the loader takes the first component of that type on the object
            if (!ReferenceEquals(obj.GetComponent(type), comp))
                return Bad($"<{obj.name}:{type.Name}>", $"the reference points to a second {type.Name} on '{obj.name}', which a file cannot name");
            refText = "{ ref: " + PathText(path) + ", component: " + TypeName(type) + " }";
        }
        else if (value is RectTransform && fieldType == typeof(Transform)) { }
        return Leaf(refText);
    }

    VText EventText(UIEvent? ev)
    {
        if (ev == null || ev.bindings.Count == 0) return new VText { Text = "[]", Items = Array.Empty<VText>() };
        var items = new VText[ev.bindings.Count];
        var sb = new StringBuilder("[");
        for (int i = 0; i < items.Length; i++)
        {
            var b = ev.bindings[i];
            var target = RefText(b.target, typeof(Component));
            var text = "{ call: " + target.Text + ", method: " + b.method.Name;
            // An argument has no declared type here, so its runtime type picks the form. A null
            // argument leaves the arg key out.
            if (b.argument != null) text += ", arg: " + Format(b.argument, b.argument.GetType(), "").Text;
            items[i] = new VText { Text = text + " }", Problem = target.Problem };
            if (i > 0) sb.Append(", ");
            sb.Append(items[i].Text);
        }
        return new VText { Text = sb.Append(']').ToString(), Items = items };
    }

    static string TypeName(Type type)
    {
        // The short name is used only if looking it up gives back this very type; otherwise the
        // full name keeps the reference from meaning another type.
        var found = ComponentTypes.FindComponent(type.Name, out _);
        return found == type ? type.Name : type.FullName ?? type.Name;
    }

    static VText Number(object value)
    {
        switch (value)
        {
            case float f:
                return float.IsFinite(f) ? Leaf(Num(f)) : Bad($"<{f}>", $"{f} cannot be written (numbers in content are finite)");
            case double d:
                if (!double.IsFinite(d)) return Bad($"<{d}>", $"{d} cannot be written (numbers in content are finite)");
                var rd = Math.Round(d, 6);
                // Takes the rounded value only when it differs by mere noise: 0.30000000000000004
                // becomes 0.3, while 0.1234567 is off by about 3e-7 and keeps its digits.
                if (Math.Abs(rd - d) <= 1e-9 * Math.Max(1.0, Math.Abs(d))) d = rd;
                // Negative zero equals zero, so this assignment drops the sign and the text is 0,
                // not -0.
                if (d == 0) d = 0;
                return Leaf(d.ToString("R", CultureInfo.InvariantCulture));
            default:
                return Leaf(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "0");
        }
    }

    VText Vector(params float[] parts)
    {
        var sb = new StringBuilder("[");
        for (int i = 0; i < parts.Length; i++)
        {
            // One bad part turns the whole vector into a problem, so no half-written list gets
            // out.
            if (!float.IsFinite(parts[i])) return Bad("<not finite>", "a vector with an infinite or undefined part cannot be written");
            if (i > 0) sb.Append(", ");
            sb.Append(Num(parts[i]));
        }
        return Leaf(sb.Append(']').ToString());
    }

    /// <summary>Rounds away float noise (11.999999 from a rotation) so designers see the value they meant.</summary>
    static float Snap(float f)
    {
        float r = MathF.Round(f, 4);
        // The tolerance is 1e-5 up to magnitude 1 and grows with the value after that. 11.999999
        // becomes 12, but 0.12345 is about 5e-5 from its rounding and stays.
        if (MathF.Abs(r - f) <= 1e-5f * MathF.Max(1f, MathF.Abs(f))) f = r;
        // Turns negative zero into plain zero.
        return f == 0f ? 0f : f;
    }

    public static string Num(float f) => Snap(f).ToString("R", CultureInfo.InvariantCulture);

    static VText ColorText(Color c)
    {
        // Hex is used only if all four channels are exact byte steps. Red (1, 0, 0, 1) gives
        // #ff0000, with full alpha left out; a channel of 0.5 falls back to the list form.
        if (TryByte(c.r, out var r) && TryByte(c.g, out var g) && TryByte(c.b, out var b) && TryByte(c.a, out var a))
        {
            var hex = a == 255 ? $"#{r:x2}{g:x2}{b:x2}" : $"#{r:x2}{g:x2}{b:x2}{a:x2}";
            // Quoted because an unquoted # would start a YAML comment.
            return Leaf(Quote(hex));
        }
        // Vector is an instance method but does not use refPath, so a delegate that returns null
        // is enough.
        var t = new ValueText(_ => null).Vector(c.r, c.g, c.b, c.a);
        return t;
    }

    static bool TryByte(float channel, out int value)
    {
        value = (int)MathF.Round(channel * 255f);
        // Dividing back must give the same float. 0.5 rounds to 128, and 128/255 is about 0.502,
        // so it is refused; 1.2 gives 306 and is out of range.
        return value >= 0 && value <= 255 && value / 255f == channel;
    }

    // the loader adds the extension back only to a name that has none
    static string Strip(string path, string ext) =>
        path.EndsWith(ext, StringComparison.Ordinal) && Path.GetExtension(path[..^ext.Length]).Length == 0 ? path[..^ext.Length] : path;

    /// <summary>
    /// Spaces, colons and # fall outside this set, so a path with any of them is quoted.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9_][A-Za-z0-9_./-]*$")]
    private static partial Regex PlainPath();

    /// <summary>A path or name, plain when it reads back as the same text.</summary>
    public static string PathText(string path)
    {
        // Words such as true or no pass the pattern but could be read as a boolean or null, so
        // they are quoted too.
        if (PlainPath().IsMatch(path) && !LooksLikeOther(path)) return path;
        return Quote(path);
    }

    static bool LooksLikeOther(string s) =>
        s is "true" or "false" or "null" or "Null" or "NULL" or "~" or "True" or "False" or "TRUE" or "FALSE" or "yes" or "no" or "on" or "off";

    /// <summary>A double-quoted YAML string.</summary>
    public static string Quote(string s)
    {
        var sb = new StringBuilder(s.Length + 2).Append('"');
        foreach (var ch in s)
        {
            switch (ch)
            {
                case '"': sb.Append("\\\""); break;
                // A backslash starts an escape inside double quotes, so it has to be doubled to
                // read back as itself.
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    // Control characters, Unicode line breaks and the byte order mark are written
                    // as four-digit escapes, which keeps the value on one line. Other characters,
                    // including both halves of a surrogate pair, pass through unchanged.
                    if (ch < ' ' || ch == '\u007f' || ch == '\u0085' || ch == '\u2028' || ch == '\u2029' || ch == '\ufeff')
                        sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(ch);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }
}
