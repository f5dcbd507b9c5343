using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace PocketClinic.Engine;

/// <summary>The one error <see cref="JsonRecord"/> reports: malformed JSON or a member of the wrong kind.</summary>
public sealed class JsonRecordException : Exception
{
    public JsonRecordException(string message) : base(message) { }
    public JsonRecordException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// Plain records to and from JSON, the way save files are written: a record's public instance
/// fields become members in declaration order (base class first), nested records become objects,
/// arrays and lists become arrays, enums are written as their numbers. Pretty output is indented by
/// four spaces. Reading merges: members in the text replace fields, missing members leave fields as
/// they are, unknown members are ignored, an array replaces the whole list.
/// Skipped fields: readonly, [NonSerialized], and kinds that are not plain data (delegates,
/// interfaces, scene objects and components, dictionaries).
/// </summary>
public static class JsonRecord
{
    /// <summary>Nesting beyond this is taken for a cycle.</summary>
    public const int MaxDepth = 64;

    static readonly JsonWriterOptions PrettyOptions = new()
    {
        Indented = true,
        IndentCharacter = ' ',
        IndentSize = 4,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = false,
    };

    static readonly JsonWriterOptions CompactOptions = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = MaxDepth + 2,
    };

    // ---------------- writing ----------------

    /// <summary>The record as JSON text; pretty-printed unless told otherwise.</summary>
    public static string ToJson(object record, bool prettyPrint = true)
    {
        ArgumentNullException.ThrowIfNull(record);
        var type = record.GetType();
        if (!IsRecordType(type)) throw new JsonRecordException($"{type.Name} is not a record with fields");
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, prettyPrint ? PrettyOptions : CompactOptions))
        {
            WriteRecord(writer, type, record, 0);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    static void WriteRecord(Utf8JsonWriter w, Type type, object record, int depth)
    {
        if (depth > MaxDepth) throw new JsonRecordException($"{type.Name}: records nest deeper than {MaxDepth} (a cycle?)");
        w.WriteStartObject();
        var info = InfoOf(type);
        for (int i = 0; i < info.Fields.Length; i++)
        {
            var f = info.Fields[i];
            w.WritePropertyName(f.Name);
            WriteValue(w, f.FieldType, f.GetValue(record), depth + 1);
        }
        w.WriteEndObject();
    }

    static void WriteValue(Utf8JsonWriter w, Type t, object? v, int depth)
    {
        if (t == typeof(string)) { w.WriteStringValue((string?)v ?? ""); return; }
        if (t == typeof(bool)) { w.WriteBooleanValue((bool)v!); return; }
        if (t.IsEnum) { WriteInteger(w, Enum.GetUnderlyingType(t), v!); return; }
        if (t == typeof(float)) { WriteFloat(w, (float)v!); return; }
        if (t == typeof(double)) { WriteDouble(w, (double)v!); return; }
        if (t == typeof(decimal)) { w.WriteNumberValue((decimal)v!); return; }
        if (t == typeof(char)) { w.WriteStringValue(((char)v!).ToString()); return; }
        if (IsInteger(t)) { WriteInteger(w, t, v!); return; }

        var element = ElementTypeOf(t);
        if (element != null)
        {
            w.WriteStartArray();
            if (v is IList list)
                for (int i = 0; i < list.Count; i++) WriteValue(w, element, list[i], depth + 1);
            w.WriteEndArray();
            return;
        }

        if (v == null) { w.WriteNullValue(); return; }
        WriteRecord(w, t, v, depth);
    }

    static void WriteInteger(Utf8JsonWriter w, Type t, object v)
    {
        if (t == typeof(ulong)) w.WriteNumberValue(System.Convert.ToUInt64(v, CultureInfo.InvariantCulture));
        else w.WriteNumberValue(System.Convert.ToInt64(v, CultureInfo.InvariantCulture));
    }

    // JSON has no NaN or infinity; they are kept as strings so nothing is lost
    static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
    }

    static void WriteDouble(Utf8JsonWriter w, double d)
    {
        if (double.IsFinite(d)) w.WriteNumberValue(d);
        else w.WriteStringValue(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");
    }

    // ---------------- reading ----------------

    /// <summary>A new record of type T with the members of the text merged over its defaults.</summary>
    public static T FromJson<T>(string json) where T : new()
    {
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

        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, ReadOptions); }
        catch (JsonException ex)
        {
            var where = ex.LineNumber.HasValue ? $" at line {ex.LineNumber + 1}, column {ex.BytePositionInLine + 1}" : "";
            throw new JsonRecordException($"malformed JSON{where}: {FirstLine(ex.Message)}", ex);
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new JsonRecordException($"expected a JSON object, found {Describe(root.ValueKind)}");
            // a dry run first: a bad member anywhere leaves the target untouched
            MergeObject(root, type, null, "", 0, apply: false);
            try { MergeObject(root, type, target, "", 0, apply: true); }
            catch (JsonRecordException) { throw; }
            catch (Exception ex) when (ex is TargetInvocationException or MissingMethodException or MemberAccessException or ArgumentException or InvalidCastException)
            {
                throw new JsonRecordException($"{type.Name}: {ex.GetBaseException().Message}", ex);
            }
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
        if (depth > MaxDepth)
        {
            problems.Add($"{PathOr(path)}: records nest deeper than {MaxDepth}");
            return;
        }
        var info = InfoOf(type);
        foreach (var member in obj.EnumerateObject())
        {
            if (!info.ByName.TryGetValue(member.Name, out var field)) continue;
            if (skip != null && skip(member.Name)) continue;
            var value = member.Value;
            if (value.ValueKind == JsonValueKind.Null) continue;
            var memberPath = path.Length == 0 ? member.Name : path + "." + member.Name;
            try
            {
                var t = field.FieldType;
                if (IsRecordType(t) && ElementTypeOf(t) == null)
                {
                    if (value.ValueKind != JsonValueKind.Object) throw Mismatch(memberPath, "an object", value);
                    var nested = field.GetValue(target) ?? Activator.CreateInstance(t)!;
                    MergePartly(value, t, nested, problems, memberPath, null, depth + 1);
                    field.SetValue(target, nested);
                    continue;
                }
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
        if (depth > MaxDepth) throw new JsonRecordException($"{PathOr(path)}: records nest deeper than {MaxDepth}");
        var info = InfoOf(type);
        foreach (var member in obj.EnumerateObject())
        {
            if (!info.ByName.TryGetValue(member.Name, out var field)) continue;
            var value = member.Value;
            // null says nothing about a value; the field keeps what it has
            if (value.ValueKind == JsonValueKind.Null) continue;
            var memberPath = path.Length == 0 ? member.Name : path + "." + member.Name;
            if (!apply)
            {
                Convert(value, field.FieldType, null, memberPath, depth + 1, apply: false);
                continue;
            }
            var converted = Convert(value, field.FieldType, field.GetValue(target), memberPath, depth + 1, apply: true);
            field.SetValue(target, converted);
        }
    }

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
                    if (item.ValueKind != JsonValueKind.Null)
                        Convert(item, element, null, $"{path}[{k}]", depth + 1, apply: false);
                    k++;
                }
                return null;
            }
            IList result = t.IsArray ? Array.CreateInstance(element, n) : (IList)Activator.CreateInstance(t, n)!;
            int i = 0;
            foreach (var item in el.EnumerateArray())
            {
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
        var target = existing ?? Activator.CreateInstance(t)!;
        MergeObject(el, t, target, path, depth, apply: true);
        return target;
    }

    static object? DefaultElement(Type element)
    {
        if (element == typeof(string)) return "";
        if (element.IsValueType) return Activator.CreateInstance(element);
        if (ElementTypeOf(element) != null || IsRecordType(element)) return Activator.CreateInstance(element);
        return null;
    }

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
            if (d != Math.Floor(d) || d < long.MinValue || d > long.MaxValue)
                throw new JsonRecordException($"{path}: {el.GetRawText()} is not a whole number in range");
            v = (long)d;
        }
        var (min, max) = RangeOf(t);
        if (v < min || v > max)
            throw new JsonRecordException($"{path}: {v} is out of range for {t.Name}");
        return System.Convert.ChangeType(v, t, CultureInfo.InvariantCulture);
    }

    static object ReadEnum(JsonElement el, Type t, string path)
    {
        if (el.ValueKind == JsonValueKind.String)
        {
            var name = el.GetString()!;
            if (Enum.TryParse(t, name, ignoreCase: false, out var parsed) && Enum.IsDefined(t, parsed!)) return parsed!;
            throw new JsonRecordException($"{path}: '{name}' is not one of {string.Join(", ", Enum.GetNames(t))}");
        }
        var raw = ReadInteger(el, Enum.GetUnderlyingType(t), path);
        return Enum.ToObject(t, raw);
    }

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
        int nl = message.IndexOf('\n');
        return nl < 0 ? message : message[..nl].TrimEnd();
    }

    // ---------------- types ----------------

    sealed class RecordInfo
    {
        public required FieldInfo[] Fields;
        public required Dictionary<string, FieldInfo> ByName;
    }

    static readonly Dictionary<Type, RecordInfo> infos = new();

    static RecordInfo InfoOf(Type type)
    {
        lock (infos)
        {
            if (infos.TryGetValue(type, out var info)) return info;
            var chain = new List<Type>();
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
        if (t.IsArray) return t.GetArrayRank() == 1 ? t.GetElementType() : null;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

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
