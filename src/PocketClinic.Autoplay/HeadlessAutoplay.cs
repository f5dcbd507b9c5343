using System.Diagnostics;
using PocketClinic.Engine;
using PocketClinic.Game;

namespace PocketClinic.Autoplay;

/// <summary>One level played by the autoplayer.</summary>
public sealed record AutoplayResult(
    string Department,
    int Level,
    string LevelName,
    bool Passed,
    string Reason,
    double GameSeconds,
    float TimeLimit,
    double WallMilliseconds,
    IReadOnlyList<string> Errors);

/// <summary>
/// Plays levels without a window: a fresh game with its own data folder, the first scene, the level
/// opened as --start would, then the autoplayer and the runtime in fixed frames until it ends.
/// </summary>
public static class HeadlessAutoplay
{
    /// <summary>No level plays longer than this many game seconds, whatever the options say.</summary>
    public const double HardLimitSeconds = 3600;

    /// <summary>Builds a game on the content folder with the first scene up, ready for <see cref="LevelLauncher.Start"/>.</summary>
    public static HeadlessHost CreateGame(string contentRoot, string dataFolder)
    {
        var host = new HeadlessHost(contentRoot, ContentMode.Strict, dataFolder, typeof(GameManager).Assembly);
        host.LoadScene(0);
        host.StepFrames(1);
        return host;
    }

    public static AutoplayResult Run(string contentRoot, string department, int level, AutoplayOptions? options = null, FrameReport? report = null)
    {
        var watch = Stopwatch.StartNew();
        var data = Directory.CreateTempSubdirectory("pocketclinic-autoplay-").FullName;
        try
        {
            HeadlessHost host;
            try { host = CreateGame(contentRoot, data); }
            catch (ContentException ex)
            {
                return new AutoplayResult(department, level, "", false, ex.Message, 0, 0, watch.Elapsed.TotalMilliseconds, Array.Empty<string>());
            }
            return Play(host, department, level, options, watch, report);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Opens the level on a running game and plays it to the end.</summary>
    public static AutoplayResult Play(HeadlessHost host, string department, int level, AutoplayOptions? options = null, Stopwatch? watch = null,
        FrameReport? report = null)
    {
        watch ??= Stopwatch.StartNew();
        var errors = host.Platform.Errors;
        int errorsBefore = errors.Count;
        if (!LevelLauncher.Start(host.Runtime, department, level, out var problem))
            return new AutoplayResult(department, level, "", false, problem, 0, 0, watch.Elapsed.TotalMilliseconds, Array.Empty<string>());

        var player = new LevelAutoplayer(host.Runtime, options);
        PlayOut(host, player, report: report);
        var newErrors = new List<string>();
        for (int i = errorsBefore; i < errors.Count; i++) newErrors.Add(errors[i]);
        return new AutoplayResult(department, level, player.LevelName, player.State == AutoplayState.Passed,
            player.Reason, player.SecondsPlayed, player.TimeLimit, watch.Elapsed.TotalMilliseconds, newErrors);
    }

    /// <summary>Ticks the game with the player's events until the player has finished; the report gets each tick's time.</summary>
    public static void PlayOut(HeadlessHost host, LevelAutoplayer player, Action? afterTick = null, FrameReport? report = null)
    {
        double end = host.Runtime.Clock.realtimeSinceStartup + HardLimitSeconds;
        while (player.State == AutoplayState.Running && host.Runtime.Clock.realtimeSinceStartup < end)
        {
            player.Frame();
            long started = Stopwatch.GetTimestamp();
            host.Runtime.Tick(host.FrameSeconds);
            report?.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            afterTick?.Invoke();
        }
    }
}
