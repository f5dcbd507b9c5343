using PocketClinic.Autoplay;
using PocketClinic.Desktop.Window;
using PocketClinic.Engine;
using PocketClinic.Game;

namespace PocketClinic.Desktop.Cli;

/// <summary>
/// <c>journey autoplay</c>: a new player's first visit played headless from the first scene, and the
/// same journey in the window for <c>--autoplay</c> without <c>--start</c>.
/// </summary>
public static class JourneyCommand
{
    /// <summary>One line per action, last "journey: pass" or "journey: fail: reason"; 1 on failure.</summary>
    public static int Run(string contentRoot, LaunchOptions options, TextWriter output)
    {
        string data;
        bool temporary = options.DataDir == null;
        if (temporary) data = Directory.CreateTempSubdirectory("pocketclinic-journey-").FullName;
        else
        {
            data = Path.GetFullPath(options.DataDir!);
            // the journey is a new player's: it never plays over (and changes) someone's progress
            if (File.Exists(Path.Combine(data, General_Manager.FileName)))
            {
                output.WriteLine($"journey: fail: {data} already holds a save file; give a new or empty folder");
                return 1;
            }
            Directory.CreateDirectory(data);
        }
        try
        {
            var mode = options.AdsMode ?? AdsMode.both;
            output.WriteLine($"journey: ads {AdsSettings.Name(mode)}, data {(temporary ? "a temporary folder" : data)}");
            JourneyAutoplayer player;
            var frames = options.FrameReport ? new FrameReport() : null;
            // with a frame report the verdict is held back so that it stays the last line
            string? verdict = null;
            Action<string> say = frames == null ? output.WriteLine : line =>
            {
                if (line.StartsWith("journey: pass", StringComparison.Ordinal) || line.StartsWith("journey: fail", StringComparison.Ordinal)) verdict = line;
                else output.WriteLine(line);
            };
            try { player = HeadlessJourney.Run(contentRoot, data, mode, say, options.VideoSeconds, frames); }
            catch (ContentException ex)
            {
                output.WriteLine($"journey: fail: {ex.Message}");
                return 1;
            }
            if (frames != null)
            {
                output.WriteLine(frames.Summary());
                if (verdict != null) output.WriteLine(verdict);
            }
            return player.State == AutoplayState.Passed ? 0 : 1;
        }
        finally
        {
            if (temporary)
            {
                try { Directory.Delete(data, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>With --autoplay and no --start the window plays the journey instead of a level.</summary>
    public static void InstallWindowHook(LaunchOptions options, BootHooks hooks)
    {
        if (!options.Autoplay || options.HasStart || options.HasPlaylist) return;
        hooks.AutoplayRequested = static (runtime, hooks) =>
        {
            // in the window the lines carry the seconds since start, to follow along on screen
            var player = new JourneyAutoplayer(runtime, line => Console.Out.WriteLine(JourneyAutoplayer.Stamp(runtime, line)));
            hooks.BeforeTick = _ => player.Frame();
        };
    }
}
