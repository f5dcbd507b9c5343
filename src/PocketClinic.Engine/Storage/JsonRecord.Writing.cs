/*
 * Turns a record into JSON text by walking its fields recursively. ToJson checks the root and sets
 * up the writer, WriteRecord emits one object from the field list InfoOf gives, and WriteValue
 * picks the JSON form for each value, going back to WriteRecord for nested records. The root is
 * described by its runtime type, nested values by their declared type, so a derived object held in
 * a base-typed field is written with the base type's fields.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace PocketClinic.Engine;
// A record written out as JSON, member by member.
public static partial class JsonRecord
{
    /// <summary>The record as JSON text; pretty-printed unless told otherwise.</summary>
    public static string ToJson(object record, bool prettyPrint = true)
    {
        ArgumentNullException.ThrowIfNull(record);
        var type = record.GetType();
        if (!IsRecordType(type)) throw new JsonRecordException($"{type.Name} is not a record with fields");
        using var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, since disposal flushes what it
        // still holds.
        using (var writer = new Utf8JsonWriter(buffer, prettyPrint ? PrettyOptions : CompactOptions))
        {
            WriteRecord(writer, type, record, 0);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    static void WriteRecord(Utf8JsonWriter w, Type type, object record, int depth)
    {
        // The root is depth 0 and a directly nested record adds one, so a self-referencing record
        // throws on reaching depth 65.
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
        // The underlying type is passed on so that a ulong-based enum takes the unsigned path.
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
            // A null list fails this test and comes out as [], just as a null string comes out as
            // "".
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
        // Values above long.MaxValue would overflow in ToInt64, so ulong is converted separately.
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
}
