using System.Globalization;
using PocketClinic.Engine;

namespace PocketClinic.Autoplay;

/// <summary>
/// Plays levels one after another in one running game, through the same pointer input as a single level: each
/// is opened as --start would open it once the one before has ended (won or lost) and its end has been on screen
/// for <see cref="BetweenSeconds"/>; one that cannot be opened is a failed level and the next opens at once. One line per level; the run's verdict and exit code at the end (0 only when
/// every level was won). The host calls <see cref="Frame"/> before each tick.
/// </summary>
public sealed class PlaylistAutoplay
{
    /// <summary>Real seconds a finished level stays on screen before the next one opens.</summary>
    public const double BetweenSeconds = 1.0;

    public const int FailedExitCode = 1;

    readonly Runtime runtime;
    readonly IReadOnlyList<(string department, int level)> levels;
    readonly Action<string> report;
    readonly Action<int>? exit;
    readonly AutoplayOptions? options;
    readonly Func<string>? describe;
    LevelAutoplayer? player;
    int index;
    double nextAt;

    /// <param name="describe">more to say at the end of each level's line (the host's memory figures), or null</param>
    /// <param name="exit">asks the host to close with an exit code once the last level has ended</param>
    public PlaylistAutoplay(Runtime runtime, IReadOnlyList<(string department, int level)> levels, Action<string> report,
        Action<int>? exit = null, AutoplayOptions? options = null, Func<string>? describe = null)
    {
        this.runtime = runtime;
        this.levels = levels;
        this.report = report;
        this.exit = exit;
        this.options = options;
        this.describe = describe;
    }

    public int Passed { get; private set; }
    public int Failed { get; private set; }
    public bool Finished { get; private set; }

    /// <summary>The player of the level being played now, if one is.</summary>
    public IAutoplayDriver? Driver => player;

    /// <summary>Every level of every department's list in the game's order, then the test levels.</summary>
    public static List<(string department, int level)> AllLevels(Runtime runtime, Action<string> report)
    {
        var all = new List<(string, int)>();
        foreach (var department in LevelLauncher.AllDepartments)
        {
            var list = LevelLauncher.LevelsOf(runtime, department, out var problem);
            if (problem.Length > 0) report($"playlist: {department}: {problem}");
            for (int i = 0; i < list.Length; i++) all.Add((department, i));
        }
        return all;
    }

    public void Frame()
    {
        if (Finished) return;
        double now = runtime.Clock.realtimeSinceStartup;
        if (player == null)
        {
            if (now < nextAt) return;
            if (index >= levels.Count)
            {
                Finish();
                return;
            }
            // a level that does not open showed nothing: the next one opens in the same frame (on the first frame
            // too, before the first scene moves on by itself)
            while (true)
            {
                var (department, level) = levels[index];
                if (LevelLauncher.Start(runtime, department, level, out var problem)) break;
                Ended(department, level, "", false, problem, 0, 0);
                if (index >= levels.Count)
                {
                    Finish();
                    return;
                }
            }
            player = new LevelAutoplayer(runtime, options);
        }
        player.Frame();
        if (player.State == AutoplayState.Running) return;
        var (d, l) = levels[index];
        Ended(d, l, player.LevelName, player.State == AutoplayState.Passed, player.Reason, player.SecondsPlayed, player.TimeLimit);
        player = null;
        nextAt = runtime.Clock.realtimeSinceStartup + BetweenSeconds;
    }

    void Ended(string department, int level, string name, bool passed, string reason, double seconds, float limit)
    {
        if (passed) Passed++; else Failed++;
        var ci = CultureInfo.InvariantCulture;
        var result = passed ? "pass" : "fail: " + reason;
        var extra = describe?.Invoke();
        report(string.Format(ci, "playlist: {0}/{1} {2}:{3} {4}: {5} ({6:0.0} s of {7:0} s){8}", index + 1, levels.Count, department, level,
            name.Length > 0 ? name : "-", result, seconds, limit, string.IsNullOrEmpty(extra) ? "" : " " + extra));
        index++;
    }

    void Finish()
    {
        Finished = true;
        // nothing played is nothing won (every department's list missing, say)
        if (levels.Count == 0) report("playlist: no levels to play");
        report($"playlist: {Passed} passed, {Failed} failed");
        exit?.Invoke(Failed > 0 || levels.Count == 0 ? FailedExitCode : 0);
    }

    /// <summary>
    /// The run is ending (the window closed): a playlist cut short is a failure, said once. Returns the exit code
    /// the run should end with.
    /// </summary>
    public int Stop(int exitCode)
    {
        if (Finished) return exitCode;
        Finished = true;
        report($"playlist: stopped after {index} of {levels.Count} levels ({Passed} passed, {Failed} failed)");
        return exitCode != 0 ? exitCode : FailedExitCode;
    }
}
