using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>Progression statuses of the game-analytics SDK that the game uses.</summary>
public enum ProgressionStatus
{
    Start = 0,
    Complete = 1,
}

/// <summary>
/// Stand-in for the two analytics services. Every event goes to the log as one line starting
/// "analytics ", and is appended as one JSON line to analytics.jsonl in the data folder:
/// <c>{"service":"engine"|"sdk","kind":"custom"|"design"|"progression"|"initialize","name":...,
/// "value":..., "parameters":{...}, "status":..., "names":[...], "time":"...Z"}</c>.
/// A file that cannot be written is reported once in the error log; the game never sees the failure.
/// </summary>
public static class AnalyticsServices
{
    public const string FileName = "analytics.jsonl";
    public const string EngineService = "engine";
    public const string SdkService = "sdk";

    sealed class Sink
    {
        public bool failureLogged;
    }

    static readonly ConditionalWeakTable<Runtime, Sink> sinks = new();
    // one JSON object a line, from the first byte: no byte-order mark
    static readonly Encoding NoBom = new UTF8Encoding(false);

    /// <summary>Where a running game's events go.</summary>
    public static string PathFor(Runtime runtime) => Path.Combine(runtime.Platform.DataFolder, FileName);

    /// <summary>The engine's service: a custom event by name.</summary>
    public static void CustomEvent(string name)
    {
        Log("analytics custom: " + name);
        Append(EngineService, "custom", name, w => { });
    }

    /// <summary>The engine's service: a custom event with one integer parameter.</summary>
    public static void CustomEvent(string name, string parameter, int value)
    {
        Log("analytics custom: " + name + " {" + parameter + ": " + value.ToString(CultureInfo.InvariantCulture) + "}");
        Append(EngineService, "custom", name, w =>
        {
            w.WritePropertyName("parameters");
            w.WriteStartObject();
            w.WriteNumber(parameter, value);
            w.WriteEndObject();
        });
    }

    /// <summary>The SDK: start-up.</summary>
    public static void Initialize()
    {
        Log("analytics sdk: initialize");
        Append(SdkService, "initialize", null, w => { });
    }

    /// <summary>The SDK: a design event by name.</summary>
    public static void NewDesignEvent(string name)
    {
        Log("analytics design: " + name);
        Append(SdkService, "design", name, w => { });
    }

    /// <summary>The SDK: a design event with a number (sent as floating point).</summary>
    public static void NewDesignEvent(string name, float value)
    {
        Log("analytics design: " + name + " = " + value.ToString("0.###", CultureInfo.InvariantCulture));
        Append(SdkService, "design", name, w => w.WriteNumber("value", (double)value));
    }

    /// <summary>The SDK: a progression event with a status and three names.</summary>
    public static void NewProgressionEvent(ProgressionStatus status, string name1, string name2, string name3)
    {
        Log("analytics progression: " + status + " " + name1 + " | " + name2 + " | " + name3);
        Append(SdkService, "progression", name1 + name2 + name3, w =>
        {
            w.WriteString("status", status.ToString());
            w.WritePropertyName("names");
            w.WriteStartArray();
            w.WriteStringValue(name1);
            w.WriteStringValue(name2);
            w.WriteStringValue(name3);
            w.WriteEndArray();
        });
    }

    static void Log(string line)
    {
        if (Runtime.HasCurrent) Runtime.Current.Log.Info(line);
    }

    static void Append(string service, string kind, string? name, Action<Utf8JsonWriter> rest)
    {
        if (!Runtime.HasCurrent) return;
        var runtime = Runtime.Current;
        string line;
        using (var buffer = new MemoryStream())
        {
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("service", service);
                w.WriteString("kind", kind);
                if (name != null) w.WriteString("name", name);
                rest(w);
                w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                w.WriteEndObject();
            }
            line = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length) + "\n";
        }
        try
        {
            File.AppendAllText(PathFor(runtime), line, NoBom);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException or ArgumentException)
        {
            // reporting must never reach the game; say so once, then keep trying quietly
            var sink = sinks.GetOrCreateValue(runtime);
            if (sink.failureLogged) return;
            sink.failureLogged = true;
            runtime.Log.Error($"analytics: cannot write {FileName} in {runtime.Platform.DataFolder}: {ex.Message}; events go to the log only");
        }
    }
}
