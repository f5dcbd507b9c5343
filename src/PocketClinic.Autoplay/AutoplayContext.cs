using PocketClinic.Engine;
using PocketClinic.Game;

namespace PocketClinic.Autoplay;

/// <summary>
/// What the decision loop, the step triggers and the sub-step solvers share while one level is
/// played: the clock, the scene queries, the gestures, what the player is doing (the failure
/// message names it) and what it has already seen and chosen.
/// </summary>
internal sealed class AutoplayContext
{
    readonly Runtime runtime;
    readonly Action<string> fail;
    readonly Dictionary<SubStep, double> seenAt = new();

    public AutoplayContext(Runtime runtime, AutoplayOptions options, PointerGestures finger, Action<string> fail)
    {
        this.runtime = runtime;
        this.fail = fail;
        Options = options;
        Scene = new SceneQueries(runtime);
        Gestures = new GestureAttempts(this, finger);
    }

    public AutoplayOptions Options { get; }
    public SceneQueries Scene { get; }
    public GestureAttempts Gestures { get; }

    /// <summary>Real seconds: the pace of a person looking and acting.</summary>
    public double Now => runtime.Clock.realtimeSinceStartup;

    /// <summary>Game seconds, for the trace.</summary>
    public double GameNow => runtime.Clock.time;

    /// <summary>What the player is doing now, for a failure's message.</summary>
    public string Doing { get; set; } = "waiting for the gameplay scene";

    /// <summary>No looking again before this time (a gesture settling, a missing thing given time to turn up).</summary>
    public double IdleUntil { get; set; }

    /// <summary>Told of every gesture as it begins, with the game time (for a verbose log).</summary>
    public Action<string>? Trace { get; set; }

    /// <summary>Strips whose single choice this player has made; they take no more presses.</summary>
    public HashSet<ItemScroller> ChosenScrollers { get; } = new();

    public void Fail(string why) => fail(why);

    /// <summary>Notes when a sub-step first showed; a person takes it in before acting on it.</summary>
    public void Saw(SubStep sub)
    {
        if (!seenAt.ContainsKey(sub)) seenAt[sub] = Now;
    }

    /// <summary>Seconds since the sub-step first showed (<see cref="Saw"/> first).</summary>
    public double SecondsShown(SubStep sub) => Now - seenAt[sub];

    public static string StepName(Step? s) => s == null ? "no step" : $"step '{s.name}'";
}
