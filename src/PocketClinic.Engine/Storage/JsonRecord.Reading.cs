/*
 * Fills the fields of plain record objects from JSON text through reflection. FromJson and Merge
 * are strict: the same MergeObject and Convert recursion runs once as a check without a target and
 * then again to write, so a member that does not fit is found before any field changes.
 * MergePartly is lenient: it works one member at a time, adds a message to a list for what does
 * not fit and goes on with the next. Both ways ignore unknown names and JSON nulls, and carry a
 * path such as a.b[2] down the recursion for the messages.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace PocketClinic.Engine;
// JSON merged into a record: checked in full, then applied; or member by member, keeping what fits.
public static partial class JsonRecord
{
    /// <summary>A new record of type T with the members of the text merged over its defaults.</summary>
    public static T FromJson<T>(string json) where T : new()
    {
        // Held as object so that a struct is boxed once: the merge writes into that box, and the
        // cast below copies the filled value out.
        object target = new T();
        Merge(json, target);
        return (T)target;
    }

    /// <summary>
    /// Overwrites the fields of <paramref name="target"/> named by the members of the text. The text is
    /// checked in full first, so on <see cref="JsonRecordException"/> the target is unchanged.
    /// A boxed struct is changed in its box.
    /// </summary>
    public static void Merge(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(target);
        var type = target.GetType();
        if (!IsRecordType(type)) throw new JsonRecordException($"{type.Name} is not a record with fields");

        using var doc = ParseObject(json);
        // The parsed document serves both passes, so it must stay undisposed until the second one
        // ends.
        var root = doc.RootElement;
        // a dry run first: a bad member anywhere leaves the target untouched
        MergeObject(root, type, null, "", 0, apply: false);
        try { MergeObject(root, type, target, "", 0, apply: true); }
        catch (JsonRecordException) { throw; }
        catch (Exception ex) when (ex is TargetInvocationException or MissingMethodException or MemberAccessException or ArgumentException or InvalidCastException)
        {
            // Reflection wraps what a constructor throws, so the base exception supplies the
            // message and callers have one exception type to catch.
            throw new JsonRecordException($"{type.Name}: {ex.GetBaseException().Message}", ex);
        }
    }

    /// <summary>
    /// Parses text that should hold one JSON object. Throws <see cref="JsonRecordException"/> when it
    /// is malformed or holds something else; the caller disposes the document.
    /// </summary>
    public static JsonDocument ParseObject(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, ReadOptions); }
        catch (JsonException ex)
        {
            var where = ex.LineNumber.HasValue ? $" at line {ex.LineNumber + 1}, column {ex.BytePositionInLine + 1}" : "";
            throw new JsonRecordException($"malformed JSON{where}: {FirstLine(ex.Message)}", ex);
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            // The kind is read before the document is disposed, and disposal happens here because
            // the caller never receives a document it could dispose.
            var kind = doc.RootElement.ValueKind;
            doc.Dispose();
            throw new JsonRecordException($"expected a JSON object, found {Describe(kind)}");
        }
        return doc;
    }

    /// <summary>
    /// Merges what can be read and keeps the rest: each member that does not fit its field (wrong kind,
    /// out of range) is named in <paramref name="problems"/> and leaves the field as it was. A nested
    /// record is merged the same way, member by member; an array is taken whole or not at all.
    /// Members for which <paramref name="skip"/> answers true are left to the caller.
    /// </summary>
    public static void MergePartly(JsonElement obj, object target, ICollection<string> problems, string path = "",
        Predicate<string>? skip = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(problems);
        if (obj.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{PathOr(path)}: expected an object, found {Describe(obj.ValueKind)}");
            return;
        }
        MergePartly(obj, target.GetType(), target, problems, path, skip, 0);
    }

    static void MergePartly(JsonElement obj, Type type, object target, ICollection<string> problems, string path,
        Predicate<string>? skip, int depth)
    {
        // Reported rather than thrown, so only this branch is dropped and the members beside it
        // are still merged.
        if (depth > MaxDepth)
        {
            problems.Add($"{PathOr(path)}: records nest deeper than {MaxDepth}");
            return;
        }
        var info = InfoOf(type);
        foreach (var member in obj.EnumerateObject())
        {
            if (!info.ByName.TryGetValue(member.Name, out var field)) continue;
            // Tested after the field lookup, so skip is asked only about names that match a field.
            if (skip != null && skip(member.Name)) continue;
            var value = member.Value;
            if (value.ValueKind == JsonValueKind.Null) continue;
            var memberPath = path.Length == 0 ? member.Name : path + "." + member.Name;
            try
            {
                var t = field.FieldType;
                // Nested records recurse here instead of going through Convert, which would reject
                // the whole record for one bad member.
                if (IsRecordType(t) && ElementTypeOf(t) == null)
                {
                    if (value.ValueKind != JsonValueKind.Object) throw Mismatch(memberPath, "an object", value);
                    var nested = field.GetValue(target) ?? Activator.CreateInstance(t)!;
                    // The skip test is not handed down: it concerns names of the outermost object,
                    // and a nested member may share one. Problems below are added by the nested
                    // call, so the good members beside them survive.
                    MergePartly(value, t, nested, problems, memberPath, null, depth + 1);
                    // Needed for structs, where GetValue returned a boxed copy, and for a record
                    // just created because the field was null.
                    field.SetValue(target, nested);
                    continue;
                }
                // The check throws before anything is built, so one bad array element leaves the
                // field with its old array.
                Convert(value, t, null, memberPath, depth + 1, apply: false);
                field.SetValue(target, Convert(value, t, field.GetValue(target), memberPath, depth + 1, apply: true));
            }
            catch (JsonRecordException ex) { problems.Add(ex.Message); }
            catch (Exception ex) when (ex is TargetInvocationException or MissingMethodException or MemberAccessException or ArgumentException or InvalidCastException)
            {
                problems.Add($"{memberPath}: {ex.GetBaseException().Message}");
            }
        }
    }

    static void MergeObject(JsonElement obj, Type type, object? target, string path, int depth, bool apply)
    {
        // The root is depth 0 and a record in one of its fields is 1. An array adds a level of its
        // own, so a record inside an array field of the root is 2.
        if (depth > MaxDepth) throw new JsonRecordException($"{PathOr(path)}: records nest deeper than {MaxDepth}");
        var info = InfoOf(type);
        // Members are taken in text order, so when a name occurs twice the later value overwrites
        // the earlier one; for a nested record both are merged into it.
        foreach (var member in obj.EnumerateObject())
        {
            if (!info.ByName.TryGetValue(member.Name, out var field)) continue;
            var value = member.Value;
            // null says nothing about a value; the field keeps what it has
            if (value.ValueKind == JsonValueKind.Null) continue;
            var memberPath = path.Length == 0 ? member.Name : path + "." + member.Name;
            if (!apply)
            {
                // The result is dropped; only the exception for a bad value matters in this pass.
                Convert(value, field.FieldType, null, memberPath, depth + 1, apply: false);
                continue;
            }
            var converted = Convert(value, field.FieldType, field.GetValue(target), memberPath, depth + 1, apply: true);
            field.SetValue(target, converted);
        }
    }

    /// <summary>
    /// Turns one JSON value into an object that fits a field or element of type t. Only a nested
    /// record uses existing. With apply false, arrays and records are walked for errors but yield
    /// null, so that result must not be stored.
    /// </summary>
    static object? Convert(JsonElement el, Type t, object? existing, string path, int depth, bool apply)
    {
        if (t == typeof(string))
        {
            Expect(el, JsonValueKind.String, path, "a string");
            return el.GetString();
        }
        if (t == typeof(bool))
        {
            if (el.ValueKind == JsonValueKind.True) return true;
            if (el.ValueKind == JsonValueKind.False) return false;
            throw Mismatch(path, "true or false", el);
        }
        if (t == typeof(char))
        {
            Expect(el, JsonValueKind.String, path, "a one-character string");
            var s = el.GetString()!;
            // Length counts UTF-16 units, so a symbol outside the basic plane, such as an emoji,
            // has length 2 and is refused.
            if (s.Length != 1) throw new JsonRecordException($"{path}: expected a one-character string, found \"{s}\"");
            return s[0];
        }
        if (t == typeof(float))
        {
            var d = ReadFloating(el, path);
            return (float)d;
        }
        if (t == typeof(double)) return ReadFloating(el, path);
        if (t == typeof(decimal))
        {
            Expect(el, JsonValueKind.Number, path, "a number");
            if (!el.TryGetDecimal(out var m)) throw new JsonRecordException($"{path}: {el.GetRawText()} is out of range");
            return m;
        }
        if (t.IsEnum) return ReadEnum(el, t, path);
        if (IsInteger(t)) return ReadInteger(el, t, path);

        var element = ElementTypeOf(t);
        if (element != null)
        {
            Expect(el, JsonValueKind.Array, path, "an array");
            int n = el.GetArrayLength();
            if (!apply)
            {
                int k = 0;
                foreach (var item in el.EnumerateArray())
                {
                    // A null element passes the check because the second pass puts a default in
                    // its place.
                    if (item.ValueKind != JsonValueKind.Null)
                        Convert(item, element, null, $"{path}[{k}]", depth + 1, apply: false);
                    k++;
                }
                return null;
            }
            // An array is created at full length and filled by index; a list type gets n as its
            // constructor argument and grows through Add. Elements are built fresh, so old
            // contents are replaced, not merged.
            IList result = t.IsArray ? Array.CreateInstance(element, n) : (IList)Activator.CreateInstance(t, n)!;
            int i = 0;
            foreach (var item in el.EnumerateArray())
            {
                // Nulls keep their position: [1, null, 3] read into int[] gives 1, 0, 3.
                object? v = item.ValueKind == JsonValueKind.Null
                    ? DefaultElement(element)
                    : Convert(item, element, null, $"{path}[{i}]", depth + 1, apply: true);
                if (t.IsArray) result[i] = v;
                else result.Add(v);
                i++;
            }
            return result;
        }

        // a nested record merges into the one already there
        Expect(el, JsonValueKind.Object, path, "an object");
        if (!apply)
        {
            MergeObject(el, t, null, path, depth, apply: false);
            return null;
        }
        // An existing class instance is changed in place, so other holders of it see the new
        // values. A struct arrives as a boxed copy and reaches its owner only when the caller
        // stores the returned object.
        var target = existing ?? Activator.CreateInstance(t)!;
        MergeObject(el, t, target, path, depth, apply: true);
        return target;
    }

    /// <summary>
    /// Supplies the value for a JSON null inside an array, where there is no earlier value to keep.
    /// </summary>
    static object? DefaultElement(Type element)
    {
        if (element == typeof(string)) return "";
        if (element.IsValueType) return Activator.CreateInstance(element);
        if (ElementTypeOf(element) != null || IsRecordType(element)) return Activator.CreateInstance(element);
        return null;
    }

    /// <summary>
    /// JSON numbers cannot express NaN or the infinities, so these three exact spellings are
    /// accepted as strings. Other strings, "1.5" included, end in the mismatch error.
    /// </summary>
    static double ReadFloating(JsonElement el, string path)
    {
        if (el.ValueKind == JsonValueKind.Number) return el.GetDouble();
        if (el.ValueKind == JsonValueKind.String)
        {
            switch (el.GetString())
            {
                case "NaN": return double.NaN;
                case "Infinity": return double.PositiveInfinity;
                case "-Infinity": return double.NegativeInfinity;
            }
        }
        throw Mismatch(path, "a number", el);
    }

    static object ReadInteger(JsonElement el, Type t, string path)
    {
        Expect(el, JsonValueKind.Number, path, "an integer");
        // Handled apart because values above long.MaxValue would not survive the long used for the
        // other types.
        if (t == typeof(ulong))
        {
            if (el.TryGetUInt64(out var u)) return u;
            throw new JsonRecordException($"{path}: {el.GetRawText()} is not a whole number in range");
        }
        long v;
        if (!el.TryGetInt64(out v))
        {
            // 3.0 is a whole number too
            var d = el.GetDouble();
            // Reached for forms such as 3.0 as well as for numbers too large for long. 2.5 differs
            // from its floor and is refused.
            if (d != Math.Floor(d) || d < long.MinValue || d > long.MaxValue)
                throw new JsonRecordException($"{path}: {el.GetRawText()} is not a whole number in range");
            v = (long)d;
        }
        var (min, max) = RangeOf(t);
        // For a byte field, 300 fits a long but exceeds 255 and fails here, before the conversion
        // could overflow.
        if (v < min || v > max)
            throw new JsonRecordException($"{path}: {v} is out of range for {t.Name}");
        // Boxes the value as exactly t, since reflection will not store a boxed long in an int
        // field.
        return System.Convert.ChangeType(v, t, CultureInfo.InvariantCulture);
    }

    static object ReadEnum(JsonElement el, Type t, string path)
    {
        if (el.ValueKind == JsonValueKind.String)
        {
            var name = el.GetString()!;
            // TryParse also accepts digits in a string, so IsDefined is needed to refuse a number
            // that has no member. Case must match.
            if (Enum.TryParse(t, name, ignoreCase: false, out var parsed) && Enum.IsDefined(t, parsed!)) return parsed!;
            throw new JsonRecordException($"{path}: '{name}' is not one of {string.Join(", ", Enum.GetNames(t))}");
        }
        // A JSON number is checked only against the range of the underlying type, so a value
        // without a named member is kept.
        var raw = ReadInteger(el, Enum.GetUnderlyingType(t), path);
        return Enum.ToObject(t, raw);
    }

    /// <summary>
    /// Limits are widened to long so that one comparison serves the integer types; ulong has
    /// returned before this is called.
    /// </summary>
    static (long min, long max) RangeOf(Type t)
    {
        if (t == typeof(int)) return (int.MinValue, int.MaxValue);
        if (t == typeof(long)) return (long.MinValue, long.MaxValue);
        if (t == typeof(short)) return (short.MinValue, short.MaxValue);
        if (t == typeof(sbyte)) return (sbyte.MinValue, sbyte.MaxValue);
        if (t == typeof(byte)) return (byte.MinValue, byte.MaxValue);
        if (t == typeof(ushort)) return (ushort.MinValue, ushort.MaxValue);
        if (t == typeof(uint)) return (uint.MinValue, uint.MaxValue);
        return (long.MinValue, long.MaxValue);
    }

    static void Expect(JsonElement el, JsonValueKind kind, string path, string what)
    {
        if (el.ValueKind != kind) throw Mismatch(path, what, el);
    }

    static JsonRecordException Mismatch(string path, string what, JsonElement el) =>
        new($"{PathOr(path)}: expected {what}, found {Describe(el.ValueKind)}");

    static string PathOr(string path) => path.Length == 0 ? "(root)" : path;

    static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    static string FirstLine(string message)
    {
        // Cuts at the first newline; TrimEnd also removes the carriage return of a Windows line
        // ending.
        int nl = message.IndexOf('\n');
        return nl < 0 ? message : message[..nl].TrimEnd();
    }
}
