/*
 * Connects the autoplayer to the window's boot hooks, and runs it without a window for two
 * commands. For the window, InstallHooks puts delegates on a BootHooks object and
 * InstallPlaylistHook replaces the autoplay one, so it takes effect only when called after
 * InstallHooks. Both delegates hand their player's Frame to BeforeTick. Without a window,
 * LevelsAutoplay collects targets, plays each through HeadlessAutoplay and prints a Row for it,
 * while BenchLevel drives the ticks itself so that it can time them. ListAll and BenchLevel each
 * work in a temporary data folder that they try to delete at the end.
 */
using System.Diagnostics;
using System.Globalization;
using PocketClinic.Autoplay;
using PocketClinic.Desktop.Window;
using PocketClinic.Engine;
using PocketClinic.Game;

namespace PocketClinic.Desktop.Cli;

/// <summary>
/// Level start-up from the command line (--start, --autoplay in the window) and the headless
/// commands built on the autoplayer: <c>levels autoplay</c> and <c>bench level</c>.
/// </summary>
public static class AutoplayCommands
{
    /// <summary>Plugs --start and --autoplay into a window's start-up.</summary>
    public static void InstallHooks(BootHooks hooks)
    {
        // the level --start asked for, which the window's autoplayer names in its result
        var startedLevel = "";
        hooks.StartRequested = (runtime, department, level) =>
        {
            // Set before the launch is tried and shared through the closure with the autoplay hook
            // below, which reads it when it runs, so it must run after this one to name the level.
            // "ent" and 0 give "ENT:0"; without a start request it stays empty.
            startedLevel = $"{department.ToUpperInvariant()}:{level}";
            if (!LevelLauncher.Start(runtime, department, level, out var problem))
                runtime.Log.Error($"--start {department}:{level}: {problem}");
        };
        hooks.AutoplayRequested = (runtime, _) =>
        {
            // a failed level ends the run with a non-zero exit code; a passed one stays on screen
            var player = new WindowAutoplay(runtime, Console.Out.WriteLine, requested: startedLevel, exit: hooks.RequestExit);
            hooks.BeforeTick = _ => player.Frame();
        };
    }

    /// <summary>With --playlist the window's autoplayer plays the list instead of one level.</summary>
    public static void InstallPlaylistHook(LaunchOptions options, BootHooks hooks)
    {
        if (!options.Autoplay || !options.HasPlaylist) return;
        hooks.AutoplayRequested = (runtime, _) =>
        {
            // The list is built when the hook runs, because AllLevels needs the runtime.
            // TryParsePlaylist sets either PlaylistAll or Playlist, which is why the list is taken
            // as non-null in the other case.
            var levels = options.PlaylistAll ? PlaylistAutoplay.AllLevels(runtime, Console.Out.WriteLine) : options.Playlist!;
            var sprites = GameWindow.Sprites;
            // each line carries the memory after the level: a run over every level shows whether it stays bounded
            var playlist = new PlaylistAutoplay(runtime, levels, Console.Out.WriteLine, hooks.RequestExit,
                describe: () => MemoryReport.Brief(sprites));
            hooks.BeforeTick = _ => playlist.Frame();
            hooks.Ending = playlist.Stop;
        };
    }

    /// <summary>One row per level, then "N passed, N failed"; 1 when any failed.</summary>
    public static int LevelsAutoplay(string contentRoot, LaunchOptions options, TextWriter output)
    {
        var targets = new List<(string dept, int level)>();
        if (options.AutoplayAll)
        {
            if (!ListAll(contentRoot, targets, output)) return 1;
        }
        else if (options.StartDepartment != null) targets.Add((options.StartDepartment, options.StartLevel));

        int passed = 0, failed = 0;
        // One report is passed to every run and summarised once after the loop.
        var report = options.FrameReport ? new FrameReport() : null;
        for (int i = 0; i < targets.Count; i++)
        {
            var (dept, level) = targets[i];
            AutoplayResult r;
            // An exception becomes a failed row with zero times and an empty name, so one crashing
            // level does not stop the rest; running out of memory still ends the command.
            try { r = HeadlessAutoplay.Run(contentRoot, dept, level, report: report); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                r = new AutoplayResult(dept, level, "", false, $"crashed: {ex.Message}", 0, 0, 0, Array.Empty<string>());
            }
            if (r.Passed) passed++; else failed++;
            output.WriteLine(Row(r));
            if (!r.Passed)
                for (int e = 0; e < r.Errors.Count && e < 3; e++) output.WriteLine("    log: " + r.Errors[e]);
        }
        if (report != null) output.WriteLine(report.Summary());
        output.WriteLine($"{passed} passed, {failed} failed");
        return failed > 0 ? 1 : 0;
    }

    public static string Row(AutoplayResult r)
    {
        var ci = CultureInfo.InvariantCulture;
        var result = r.Passed ? "pass" : "fail: " + r.Reason;
        var name = r.LevelName.Length > 0 ? r.LevelName : "-";
        // Widths pad but never cut, so a name longer than 18 characters pushes the rest of its row
        // to the right. The invariant culture keeps the decimal point the same on each machine.
        return string.Format(ci, "{0,-8} {1,3}  {2,-18} {3,7:0.0} s of {4,4:0} s  {5,7:0} ms  {6}",
            r.Department, r.Level, name, r.GameSeconds, r.TimeLimit, r.WallMilliseconds, result);
    }

    static bool ListAll(string contentRoot, List<(string, int)> targets, TextWriter output)
    {
        var data = Directory.CreateTempSubdirectory("pocketclinic-levels-").FullName;
        try
        {
            var host = new HeadlessHost(contentRoot, ContentMode.Strict, data, typeof(GameManager).Assembly);
            foreach (var dept in LevelLauncher.AllDepartments)
            {
                var levels = LevelLauncher.LevelsOf(host.Runtime, dept, out var problem);
                // A problem is printed but does not stop the listing: whatever levels came back
                // are still added, and the method goes on to return true.
                if (problem.Length > 0) output.WriteLine($"{dept}: {problem}");
                for (int i = 0; i < levels.Length; i++) targets.Add((dept, i));
            }
            return true;
        }
        catch (ContentException ex)
        {
            output.WriteLine($"levels autoplay: {ex.Message}");
            return false;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    public const int BenchInstances = 50;

    /// <summary>
    /// The test level instantiated <see cref="BenchInstances"/> times (median milliseconds), then played
    /// once by the autoplayer: median microseconds a frame and bytes allocated a frame by the game's ticks.
    /// </summary>
    public static int BenchLevel(string contentRoot, TextWriter output)
    {
        var data = Directory.CreateTempSubdirectory("pocketclinic-bench-level-").FullName;
        try
        {
            var host = HeadlessAutoplay.CreateGame(contentRoot, data);
            var levels = LevelLauncher.LevelsOf(host.Runtime, LevelLauncher.TestDepartment, out var problem);
            if (levels.Length == 0)
            {
                output.WriteLine($"bench level: no test level ({(problem.Length > 0 ? problem : "the list is empty")})");
                return 1;
            }

            var build = new double[BenchInstances];
            for (int i = 0; i < BenchInstances; i++)
            {
                // The clock is read before the copy is destroyed, so only Instantiate is timed.
                // Destroying it at once keeps copies from piling up over the 50 rounds.
                var t = Stopwatch.GetTimestamp();
                var root = host.Assets.Instantiate(levels[0]);
                build[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                Component.DestroyImmediate(root);
            }
            Array.Sort(build);

            if (!LevelLauncher.Start(host.Runtime, LevelLauncher.TestDepartment, 0, out problem))
            {
                output.WriteLine($"bench level: {problem}");
                return 1;
            }
            var player = new LevelAutoplayer(host.Runtime);
            var frames = new List<double>(1 << 14);
            long allocated = 0;
            int allocatingFrames = 0;
            var rt = host.Runtime;
            // The cap of 216,000 frames ends a level that neither passes nor fails; the state is
            // then still Running, so the result counts as a failure.
            while (player.State == AutoplayState.Running && frames.Count < 60 * 3600)
            {
                // The autoplayer moves before the counters are read, so its own time and
                // allocations stay out of the figures. Likewise the sample joins the list after
                // both readings, so a growing list is not charged to the game.
                player.Frame();
                long before = GC.GetAllocatedBytesForCurrentThread();
                var t = Stopwatch.GetTimestamp();
                rt.Tick(host.FrameSeconds);
                var us = Stopwatch.GetElapsedTime(t).TotalMilliseconds * 1000.0;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                allocated += bytes;
                if (bytes > 0) allocatingFrames++;
                frames.Add(us);
            }
            frames.Sort();
            var ci = CultureInfo.InvariantCulture;
            // With 50 sorted samples this takes index 25, the upper of the two middle values.
            output.WriteLine(string.Format(ci, "instantiate_ms={0:0.000}", build[BenchInstances / 2]));
            output.WriteLine(string.Format(ci, "us_per_frame={0:0.0}", frames.Count > 0 ? frames[frames.Count / 2] : 0));
            output.WriteLine($"play: {(player.State == AutoplayState.Passed ? "pass" : "fail: " + player.Reason)} in {frames.Count} frames");
            // allocation comes with events (a step starting, a panel opening), not with steady play
            output.WriteLine($"allocating_frames={allocatingFrames}");
            // Whole-number division rounds down: 500 bytes over 600 frames prints 0, while
            // allocating_frames still shows that some frames allocated.
            output.WriteLine(string.Format(ci, "alloc_bytes_per_frame={0}", frames.Count > 0 ? allocated / frames.Count : 0));
            return player.State == AutoplayState.Passed ? 0 : 1;
        }
        catch (ContentException ex)
        {
            output.WriteLine($"bench level: {ex.Message}");
            return 1;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
