using System.Globalization;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>Progression statuses of the game-analytics SDK that the game uses.</summary>
public enum ProgressionStatus
{
    Start = 0,
    Complete = 1,
}

/// <summary>
/// Stand-in for the two analytics services: every event goes to the engine log as one line, so a run
/// (or a test) shows exactly what would have been sent. Lines start with "analytics ".
/// </summary>
public static class AnalyticsServices
{
    /// <summary>The engine's service: a custom event by name.</summary>
    public static void CustomEvent(string name) => Debug.Log("analytics custom: " + name);

    /// <summary>The engine's service: a custom event with one integer parameter.</summary>
    public static void CustomEvent(string name, string parameter, int value) =>
        Debug.Log("analytics custom: " + name + " {" + parameter + ": " + value.ToString(CultureInfo.InvariantCulture) + "}");

    /// <summary>The SDK: start-up.</summary>
    public static void Initialize() => Debug.Log("analytics sdk: initialize");

    /// <summary>The SDK: a design event by name.</summary>
    public static void NewDesignEvent(string name) => Debug.Log("analytics design: " + name);

    /// <summary>The SDK: a design event with a number (sent as floating point).</summary>
    public static void NewDesignEvent(string name, float value) =>
        Debug.Log("analytics design: " + name + " = " + value.ToString("0.###", CultureInfo.InvariantCulture));

    /// <summary>The SDK: a progression event with a status and three names.</summary>
    public static void NewProgressionEvent(ProgressionStatus status, string name1, string name2, string name3) =>
        Debug.Log("analytics progression: " + status + " " + name1 + " | " + name2 + " | " + name3);
}
