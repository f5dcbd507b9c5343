/*
 * Keeps settings in one in-memory dictionary and mirrors it to a JSON file. The constructor loads
 * the file once; after that the getters answer from memory, and a set or delete that changes
 * something rewrites the whole file through Save and Render. Render and Parse must agree on the
 * three section names and on how non-finite floats are spelled, or the next start treats the file
 * as damaged. PlayerPrefs forwards static calls to the current runtime's store.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace PocketClinic.Engine;

/// <summary>
/// A small typed key-value store (int, float, string) kept in one JSON file. Every change is written
/// at once, atomically, so a crash never loses a switch the player flipped. A key holds one kind
/// at a time: setting it as another kind replaces it. A file that cannot be read is set aside as
/// "&lt;file&gt;.N.bad" (see <see cref="DamagedCopies"/>) and the store starts empty, with one log line.
/// A folder that cannot be written is logged once, not at every change, until a write works again.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "Preferences.json";

    enum Kind { Int, Float, String }

    /// <summary>
    /// The kind tells which of the three value fields counts; the others hold zero or null. A
    /// String entry has a non-null stringValue, because SetString turns null into "" and ReadEntry
    /// accepts JSON strings only.
    /// </summary>
    readonly struct Entry
    {
        public Entry(int i) { kind = Kind.Int; intValue = i; floatValue = 0; stringValue = null; }
        public Entry(float f) { kind = Kind.Float; intValue = 0; floatValue = f; stringValue = null; }
        public Entry(string s) { kind = Kind.String; intValue = 0; floatValue = 0; stringValue = s; }
        public readonly Kind kind;
        public readonly int intValue;
        public readonly float floatValue;
        public readonly string? stringValue;
    }

    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    readonly Log? log;

    /// <summary>The file this store lives in.</summary>
    public string FilePath { get; }

    /// <summary>Opens (or starts) the store in the given file.</summary>
    public Preferences(string filePath, Log? log = null)
    {
        // Made absolute once, so a later change of the working directory does not move the store.
        FilePath = Path.GetFullPath(filePath);
        this.log = log;
        Load();
    }

    /// <summary>Whether the last write failed (the values are still held in memory).</summary>
    public bool LastWriteFailed { get; private set; }

    public bool HasKey(string key) => entries.ContainsKey(key);

    /// <summary>
    /// There is no conversion between kinds: after SetFloat("Volume", 1f), GetInt("Volume", 7)
    /// returns 7, although HasKey is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        entries.TryGetValue(key, out var e) && e.kind == Kind.Int ? e.intValue : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        entries.TryGetValue(key, out var e) && e.kind == Kind.Float ? e.floatValue : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        entries.TryGetValue(key, out var e) && e.kind == Kind.String ? e.stringValue! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(value));
    public void SetFloat(string key, float value) => Set(key, new Entry(value));
    public void SetString(string key, string value) => Set(key, new Entry(value ?? ""));

    public void DeleteKey(string key)
    {
        if (entries.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        if (entries.Count == 0) return;
        entries.Clear();
        Save();
    }

    void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Setting an equal value of the same kind costs no disk write. A different kind counts as
        // a change even when the numbers match, so int 1 followed by float 1 is stored and saved.
        if (entries.TryGetValue(key, out var old) && SameValue(old, entry)) return;
        entries[key] = entry;
        Save();
    }

    /// <summary>
    /// Floats are compared with Equals because NaN == NaN is false: with ==, setting NaN again and
    /// again would rewrite the file each time. Equals also treats 0 and -0 as the same, so going
    /// from one to the other is not saved.
    /// </summary>
    static bool SameValue(Entry a, Entry b) =>
        a.kind == b.kind && a.kind switch
        {
            Kind.Int => a.intValue == b.intValue,
            Kind.Float => a.floatValue.Equals(b.floatValue),
            _ => a.stringValue == b.stringValue,
        };

    /// <summary>Writes the file now. Changes are written as they happen; this is for callers that want to be sure.</summary>
    public void Save()
    {
        // The dictionary is already changed when this runs and a failure does not roll it back.
        // Since Render writes all entries, the next successful write also brings in the changes
        // that failed before it.
        try
        {
            AtomicFile.WriteAllText(FilePath, Render());
            // The flag is read before it is cleared, so only the first success after a failure is
            // logged. Three failed writes and then a good one give one error line and one info
            // line.
            if (LastWriteFailed) log?.Info($"preferences: {FilePath} is written again");
            LastWriteFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // every switch the player flips tries again; one line says it fails until it works
            if (!LastWriteFailed) log?.Error($"preferences: cannot write {FilePath}: {ex.Message}; the settings are kept for this run");
            LastWriteFailed = true;
        }
    }

    string Render()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Indented = true,
            IndentSize = 4,
            NewLine = "\n",
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            // All three sections are written even when empty, so a cleared store still gives a
            // file that Parse accepts.
            w.WriteStartObject();
            WriteKind(w, "ints", Kind.Int);
            WriteKind(w, "floats", Kind.Float);
            WriteKind(w, "strings", Kind.String);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    void WriteKind(Utf8JsonWriter w, string name, Kind kind)
    {
        w.WriteStartObject(name);
        // sorted, so the file is stable and easy to read
        var keys = new List<string>();
        foreach (var pair in entries)
            if (pair.Value.kind == kind) keys.Add(pair.Key);
        keys.Sort(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            var e = entries[key];
            switch (kind)
            {
                case Kind.Int: w.WriteNumber(key, e.intValue); break;
                case Kind.Float:
                    // Utf8JsonWriter throws on NaN and infinity as numbers, and Save does not
                    // catch that kind of exception. They go out as invariant text such as "NaN",
                    // which ReadEntry turns back into floats.
                    if (float.IsFinite(e.floatValue)) w.WriteNumber(key, e.floatValue);
                    else w.WriteString(key, e.floatValue.ToString(CultureInfo.InvariantCulture));
                    break;
                default: w.WriteString(key, e.stringValue); break;
            }
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// A missing file is a normal first start and passes without a log line. An unreadable file is
    /// logged and left where it is; only damaged content, found by the read or by Parse, is moved
    /// aside.
    /// </summary>
    void Load()
    {
        string problem;
        switch (StoredFile.TryReadText(FilePath, out var text, out problem))
        {
            case StoredRead.Missing: return;
            case StoredRead.Unreadable:
                log?.Error($"preferences: cannot read {FilePath}: {problem}; starting with none");
                return;
            case StoredRead.Damaged:
                Damaged(problem);
                return;
        }

        try
        {
            Parse(text);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            // Parse fills the dictionary as it goes, so entries read before the bad one must be
            // dropped for the store to start empty.
            entries.Clear();
            Damaged(FirstLine(ex.Message));
        }
    }

    void Damaged(string why)
    {
        // KeepAside returns null when the file could not be moved, and the message then names no
        // copy.
        var aside = DamagedCopies.KeepAside(FilePath);
        log?.Error($"preferences: {FilePath} is damaged ({why}); starting with none" +
                   (aside != null ? $", the old file is kept as {aside}" : ""));
    }

    /// <summary>
    /// Strict on purpose of the caller's catch: an unknown section or one wrong value throws, which
    /// rejects the whole file. The sections share one dictionary, so a key found in two of them
    /// keeps the entry read last.
    /// </summary>
    void Parse(string text)
    {
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not a JSON object");
        foreach (var section in root.EnumerateObject())
        {
            Kind kind = section.Name switch
            {
                "ints" => Kind.Int,
                "floats" => Kind.Float,
                "strings" => Kind.String,
                _ => throw new FormatException($"unknown section '{section.Name}'"),
            };
            if (section.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"'{section.Name}' is not an object");
            foreach (var item in section.Value.EnumerateObject())
                entries[item.Name] = ReadEntry(kind, item);
        }
    }

    static Entry ReadEntry(Kind kind, JsonProperty item)
    {
        var v = item.Value;
        switch (kind)
        {
            case Kind.Int:
                // A fraction such as 1.5 or a number beyond the int range such as 3000000000 fails
                // TryGetInt32 and ends in the exception below.
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) return new Entry(i);
                break;
            case Kind.Float:
                if (v.ValueKind == JsonValueKind.Number) return new Entry(v.GetSingle());
                // Strings are accepted only for non-finite values: "NaN" is read, while "1.5"
                // parses but is finite and so is rejected.
                if (v.ValueKind == JsonValueKind.String &&
                    float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && !float.IsFinite(f))
                    return new Entry(f);
                break;
            default:
                if (v.ValueKind == JsonValueKind.String) return new Entry(v.GetString()!);
                break;
        }
        throw new FormatException($"'{item.Name}' does not hold a {kind.ToString().ToLowerInvariant()}");
    }

    /// <summary>
    /// Keeps the log entry to one line; TrimEnd also drops the '\r' of a Windows line break.
    /// </summary>
    static string FirstLine(string message)
    {
        int nl = message.IndexOf('\n');
        return nl < 0 ? message : message[..nl].TrimEnd();
    }
}

/// <summary>Static access for game code: <c>PlayerPrefs.GetFloat("SfxVolume")</c>, on the current runtime's store.</summary>
public static class PlayerPrefs
{
    /// <summary>
    /// Looked up at each call rather than stored, so the calls follow Runtime.Current when it
    /// changes.
    /// </summary>
    static Preferences P => Runtime.Current.Preferences;
    public static bool HasKey(string key) => P.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => P.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => P.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => P.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => P.SetInt(key, value);
    public static void SetFloat(string key, float value) => P.SetFloat(key, value);
    public static void SetString(string key, string value) => P.SetString(key, value);
    public static void DeleteKey(string key) => P.DeleteKey(key);
    public static void DeleteAll() => P.DeleteAll();
    public static void Save() => P.Save();
}
