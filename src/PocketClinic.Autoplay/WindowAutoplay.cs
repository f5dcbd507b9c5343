using PocketClinic.Engine;

namespace PocketClinic.Autoplay;

/// <summary>
/// The autoplayer in the real window: the host calls <see cref="Frame"/> once a frame before it ticks,
/// and the player's events go into the same pointer queue as the mouse's. The result is written once;
/// a failure also asks the host to exit with code 1, so that a script running the window sees it.
/// </summary>
public sealed class WindowAutoplay
{
    /// <summary>The exit code asked for when the level fails.</summary>
    public const int FailedExitCode = 1;

    readonly LevelAutoplayer player;
    readonly Action<string> report;
    readonly string requested;
    readonly Action<int>? exit;
    bool reported;

    /// <param name="requested">the level as asked for ("EYE:3"), named when the level itself has no name yet</param>
    /// <param name="exit">asks the host to close with an exit code; called once, when the level fails</param>
    public WindowAutoplay(Runtime runtime, Action<string> report, AutoplayOptions? options = null, string requested = "", Action<int>? exit = null)
    {
        player = new LevelAutoplayer(runtime, options);
        this.report = report;
        this.requested = requested;
        this.exit = exit;
    }

    public IAutoplayDriver Driver => player;

    public void Frame()
    {
        player.Frame();
        if (reported || player.State == AutoplayState.Running) return;
        reported = true;
        bool passed = player.State == AutoplayState.Passed;
        var result = passed ? "pass" : "fail: " + player.Reason;
        report($"autoplay: {Name(passed)}: {result} ({player.SecondsPlayed:0.0} s of {player.TimeLimit:0} s)");
        if (!passed) exit?.Invoke(FailedExitCode);
    }

    // a level that never loaded has no name of its own: the request names it
    string Name(bool passed)
    {
        if (player.LevelName.Length == 0) return requested.Length > 0 ? requested : "(no level)";
        return passed || requested.Length == 0 ? player.LevelName : $"{player.LevelName} ({requested})";
    }
}
