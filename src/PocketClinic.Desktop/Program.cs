/*
 * Turns the command line into one command, runs it and returns its result as the process exit
 * code. Commands that need no content folder return early; the others run from a single switch
 * once that folder is found. The boot hooks are filled in between and reach only the game window.
 */
using PocketClinic.Desktop.Audio;
using PocketClinic.Desktop.Bench;
using PocketClinic.Desktop.Cli;
using PocketClinic.Desktop.Window;

namespace PocketClinic.Desktop;

public static class Program
{
    /// <summary>
    /// Returns 2 when the arguments do not parse, 1 when no content folder is found, 0 for help and
    /// version, and otherwise whatever the chosen command returns.
    /// </summary>
    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            // Goes to the error stream, so a script reading standard output gets usage text only
            // when it asked for help.
            Console.Error.WriteLine($"PocketClinic: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Command == LaunchCommand.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Command == LaunchCommand.Version)
        {
            Console.Out.WriteLine($"{AppInfo.Name} {AppInfo.Version}");
            return 0;
        }
        // before anything else is loaded: this is the bare window start-up is measured against
        if (options.Command == LaunchCommand.RawWindow) return RawWindow.Run(options.WindowWidth, options.WindowHeight, options.StartupReport);
        if (options.Command == LaunchCommand.BenchEngine) return Commands.BenchEngine();
        if (options.Command == LaunchCommand.LevelsDesign) return DesignCommand.Run(options.DesignArgs, Console.Out, Console.Error);
        // The installers must run before the switch below, because GameWindow.Run receives this
        // same object.
        var hooks = new BootHooks();
        AutoplayCommands.InstallHooks(hooks);
        JourneyCommand.InstallWindowHook(options, hooks);
        AutoplayCommands.InstallPlaylistHook(options, hooks);

        if (!ContentLocator.TryFind(options.ContentDir, AppContext.BaseDirectory, Environment.CurrentDirectory, out var contentRoot, out error))
        {
            Console.Error.WriteLine($"PocketClinic: {error}");
            return 1;
        }

        // A command with no arm here and no early return above opens the game window instead of
        // failing, so a new one needs its own branch.
        return options.Command switch
        {
            LaunchCommand.LevelsCheck => Commands.LevelsCheck(contentRoot, Console.Out),
            LaunchCommand.BenchDraw => DrawBench.Run(contentRoot),
            LaunchCommand.LevelsAutoplay => AutoplayCommands.LevelsAutoplay(contentRoot, options, Console.Out),
            LaunchCommand.BenchLevel => AutoplayCommands.BenchLevel(contentRoot, Console.Out),
            LaunchCommand.BenchVideo => PocketClinic.Desktop.Bench.VideoBench.Run(contentRoot, Console.Out),
            LaunchCommand.JourneyAutoplay => JourneyCommand.Run(contentRoot, options, Console.Out),
            LaunchCommand.BenchStartup => StartupBench.Run(contentRoot, Console.Out),
            LaunchCommand.SoundsRender => SoundRender.Run(contentRoot, options.RenderDir!, Console.Out, Console.Error),
            _ => GameWindow.Run(options, contentRoot, hooks),
        };
    }
}
