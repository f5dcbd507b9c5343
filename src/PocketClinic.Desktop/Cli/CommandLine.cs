/*
 * Turns the argument list into a LaunchOptions, or returns false with one message for the user.
 * TryParse makes a single pass from left to right: a first word without a dash selects a command
 * and may consume words after it, then the loop reads options, and Apply converts and stores their
 * values. Rules that involve more than one option wait until the loop has ended, so typing order
 * does not matter to them. TryParseStart reads DEPT:LEVEL for --start, the playlist and levels
 * autoplay alike. On failure the options may be partly filled, so they count only after true.
 */
using System.Globalization;

namespace PocketClinic.Desktop.Cli;

/// <summary>Parses the command line into <see cref="LaunchOptions"/>; pure, so every case is testable.</summary>
public static class CommandLine
{
    /// <summary>Departments --start accepts; TEST holds the developers' test levels.</summary>
    public static readonly string[] Departments = { "ENT", "HEART", "ORTHO", "GENERAL", "EYE", "DENTAL", "TEST" };

    /// <summary>
    /// The parser does not read this text, so departments, defaults and limits such as the 1 to 8
    /// of --speed are repeated by hand. A new option needs a line here, its name in TryParse's
    /// switch and, if it takes a value, a case in Apply.
    /// </summary>
    public const string Usage =
        """
        usage: PocketClinic [options]
               PocketClinic levels check [--content DIR]
               PocketClinic levels design COMMAND FILE [--content DIR] [--index N] [--object PATH] [--dry-run]
               PocketClinic levels autoplay DEPT:LEVEL|--all [--content DIR] [--frame-report]
               PocketClinic journey autoplay [--data-dir DIR] [--ads MODE] [--video-seconds N] [--content DIR]
               PocketClinic bench engine
               PocketClinic bench draw [--content DIR]
               PocketClinic bench level [--content DIR]
               PocketClinic bench video [--content DIR]
               PocketClinic bench startup [--content DIR]
               PocketClinic sounds render DIR [--content DIR]

        options:
          --data-dir DIR         folder for the save file and preferences
          --content DIR          content folder (default: the 'content' folder above the program or the current folder)
          --start DEPT:LEVEL     go straight to a level; DEPT is ENT, HEART, ORTHO, GENERAL, EYE, DENTAL or TEST,
                                 LEVEL counts from 0
          --scene PATH           load this scene file as the first scene (designers: content path or file path)
          --screenshot FILE      save a PNG of the window after --at seconds, then exit
          --at SECONDS           when to take the screenshot (default 1)
          --quit-after SECONDS   close the window after this many seconds
          --size WxH             starting window size (default 540x960)
          --ads MODE             stand-in ad networks: both (default), admob, lumio, none, offline,
                                 fail-load, fail-show, close-early
          --video-seconds N      how long a stand-in video runs (default 5)
          --autoplay             let the autoplayer play the level
          --playlist LEVELS      with --autoplay: play these levels one after another in the window:
                                 all, or DEPT:LEVEL,DEPT:LEVEL,...
          --speed N              with --autoplay: game time runs N times faster (N ticks a frame, 1 to 8)
          --startup-report       print the time from start to the first drawn frame
          --watch                with --start: start the level again when a content file it may use is saved
          --frame-report         on exit, print frame times (p50/p95/p99/max), collections and peak memory
          --slow-frames MS       print a line to stderr for each frame slower than MS, with what it spent time on
          --raw-window           open a bare window, draw one frame and exit (the start-up yardstick)
          --version              print the name and version
          -h, --help             show this text
        """;

    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error)
    {
        options = new LaunchOptions();
        error = "";
        bool atGiven = false;
        // Needed because a levels autoplay target also fills StartDepartment, so that field cannot
        // tell whether --start itself was typed.
        bool startGiven = false;
        int i = 0;

        if (args.Count > 0 && !args[0].StartsWith('-'))
        {
            var second = args.Count > 1 ? args[1] : "";
            // The cast makes the whole switch nullable, so null can mean an unknown pair. "bench"
            // alone arrives as ("bench", "") and is unknown too.
            var command = (args[0], second) switch
            {
                ("levels", "check") => LaunchCommand.LevelsCheck,
                ("levels", "design") => LaunchCommand.LevelsDesign,
                ("bench", "engine") => LaunchCommand.BenchEngine,
                ("bench", "draw") => LaunchCommand.BenchDraw,
                ("levels", "autoplay") => LaunchCommand.LevelsAutoplay,
                ("bench", "level") => LaunchCommand.BenchLevel,
                ("bench", "video") => LaunchCommand.BenchVideo,
                ("journey", "autoplay") => LaunchCommand.JourneyAutoplay,
                ("bench", "startup") => LaunchCommand.BenchStartup,
                ("sounds", "render") => LaunchCommand.SoundsRender,
                _ => (LaunchCommand?)null,
            };
            if (command == null) { error = $"unknown command '{(args[0] + " " + second).Trim()}'"; return false; }
            options.Command = command.Value;
            i = 2;
            // the designer's commands read their own arguments
            if (command == LaunchCommand.LevelsDesign)
            {
                // Everything after the two command words is passed on unread, --content included,
                // and the return skips the option loop and the checks below.
                for (; i < args.Count; i++) options.DesignArgs.Add(args[i]);
                return true;
            }
            // Must run before the option loop, which rejects words without a dash as unexpected
            // arguments. On success it moves i past the target.
            if (command == LaunchCommand.LevelsAutoplay && !TakeAutoplayTarget(args, ref i, options, out error)) return false;
            if (command == LaunchCommand.SoundsRender)
            {
                var dir = i < args.Count ? args[i] : "";
                if (dir.Length == 0 || dir.StartsWith('-')) { error = "sounds render wants the folder to write to"; return false; }
                options.RenderDir = dir;
                i++;
            }
        }

        for (; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits at the first equals sign: "--size=540x960" gives "--size" and "540x960", and
            // a value may itself contain "=". With eq > 2 the name has at least one character
            // after the dashes, so "--=x" stays whole and is reported as unknown, as is "-h=1".
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }

            switch (name)
            {
                case "-h":
                case "--help":
                    if (inline != null) { error = $"{name} takes no value"; return false; }
                    // Help replaces whatever command was chosen before, while the two options
                    // below act only as long as the command is still Play. So "--version
                    // --raw-window" gives Version, and "--version --help" gives Help. Later
                    // arguments are still parsed and can fail.
                    options.Command = LaunchCommand.Help;
                    break;
                case "--version":
                case "--raw-window":
                    if (inline != null) { error = $"{name} takes no value"; return false; }
                    if (options.Command == LaunchCommand.Play)
                        options.Command = name == "--version" ? LaunchCommand.Version : LaunchCommand.RawWindow;
                    break;
                case "--autoplay":
                case "--startup-report":
                case "--frame-report":
                case "--watch":
                    if (inline != null) { error = $"{name} takes no value"; return false; }
                    if (name == "--autoplay") options.Autoplay = true;
                    else if (name == "--frame-report") options.FrameReport = true;
                    else if (name == "--watch") options.Watch = true;
                    else options.StartupReport = true;
                    break;
                case "--data-dir":
                case "--content":
                case "--scene":
                case "--screenshot":
                case "--start":
                case "--at":
                case "--quit-after":
                case "--size":
                case "--ads":
                case "--video-seconds":
                case "--playlist":
                case "--speed":
                case "--slow-frames":
                {
                    string? value = inline;
                    if (value == null)
                    {
                        if (i + 1 >= args.Count) { error = $"{name} needs a value"; return false; }
                        // Taking the next argument advances i, so the loop does not read it again
                        // as an option. It is taken even when it begins with a dash.
                        value = args[++i];
                    }
                    // Catches both "--size=" and an empty argument, so Apply can rely on a value
                    // of at least one character.
                    if (value.Length == 0) { error = $"{name} needs a value"; return false; }
                    if (!Apply(options, name, value, out error)) return false;
                    if (name == "--at") atGiven = true;
                    if (name == "--start") startGiven = true;
                    break;
                }
                default:
                    error = arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'";
                    return false;
            }
        }

        if (atGiven && options.ScreenshotPath == null) { error = "--at needs --screenshot"; return false; }
        if (options.Watch && !startGiven) { error = "--watch needs --start DEPT:LEVEL (the level to reload)"; return false; }
        if (options.HasPlaylist && !options.Autoplay) { error = "--playlist needs --autoplay (the autoplayer plays the list)"; return false; }
        if (options.HasPlaylist && startGiven) { error = "--playlist and --start both choose what to play; give one"; return false; }
        // "--speed 1" passes without --autoplay, because only a speed other than 1 is tested.
        if (options.Speed != 1 && !options.Autoplay) { error = "--speed needs --autoplay (a person plays in real time)"; return false; }
        // Other commands refuse these four directly. --watch, --playlist, --at and a speed other
        // than 1 are refused along with them, because the checks above already tie each to
        // --start, --autoplay or --screenshot.
        if (options.Command != LaunchCommand.Play && options.Command != LaunchCommand.Help && options.Command != LaunchCommand.Version &&
            options.Command != LaunchCommand.RawWindow &&
            (startGiven || options.ScenePath != null || options.ScreenshotPath != null || options.Autoplay))
        {
            error = "--start, --scene, --screenshot and --autoplay only apply when playing";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Stores one value under its option, writing the field only after the value has passed its
    /// check, so a refused value never replaces an earlier one. Each name here must also be in
    /// TryParse's list, or it never arrives; the error at the end is for a name listed there
    /// without a case here.
    /// </summary>
    static bool Apply(LaunchOptions o, string name, string value, out string error)
    {
        error = "";
        switch (name)
        {
            case "--data-dir": o.DataDir = value; return true;
            case "--content": o.ContentDir = value; return true;
            case "--scene": o.ScenePath = value; return true;
            case "--screenshot": o.ScreenshotPath = value; return true;
            case "--start":
                if (!TryParseStart(value, out var dept, out var level, out error)) return false;
                o.StartDepartment = dept;
                o.StartLevel = level;
                return true;
            case "--size":
            {
                // Lowering the case lets "540X960" through. NumberStyles.None takes digits only,
                // so "-540x960" and "540 x 960" are refused, as is "540x960x2" for its third part.
                var parts = value.ToLowerInvariant().Split('x');
                if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
                    !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) ||
                    w < 64 || h < 64 || w > 8192 || h > 8192)
                {
                    error = $"--size wants WIDTHxHEIGHT in pixels, 64 to 8192 (for example 540x960), got '{value}'";
                    return false;
                }
                o.WindowWidth = w;
                o.WindowHeight = h;
                return true;
            }
            case "--ads":
                if (!PocketClinic.Game.AdsSettings.TryParse(value, out var mode))
                {
                    error = $"--ads wants one of {PocketClinic.Game.AdsSettings.ModeList}, got '{value}'";
                    return false;
                }
                o.AdsMode = mode;
                return true;
            case "--video-seconds":
                if (!PocketClinic.Game.AdsSettings.TryParseSeconds(value, out var vs))
                {
                    error = $"--video-seconds wants seconds from 0 to {PocketClinic.Game.AdsSettings.MaxVideoSeconds:0}, got '{value}'";
                    return false;
                }
                o.VideoSeconds = vs;
                return true;
            case "--playlist":
                return TryParsePlaylist(value, o, out error);
            case "--speed":
                // Digits only, so "2.5" and "+2" are refused; 1 and 8 themselves are accepted.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var speed) || speed < 1 || speed > MaxSpeed)
                {
                    error = $"--speed wants a whole number from 1 to {MaxSpeed}, got '{value}'";
                    return false;
                }
                o.Speed = speed;
                return true;
            case "--at":
            {
                if (!TryParseSeconds(value, out var s)) { error = $"--at wants seconds (a number >= 0), got '{value}'"; return false; }
                o.ScreenshotAt = s;
                return true;
            }
            case "--slow-frames":
            {
                // The helper knows nothing of units: it only checks for a finite number from 0 up,
                // so the 0 that --at accepts has to be refused here.
                if (!TryParseSeconds(value, out var ms) || ms <= 0)
                {
                    error = $"--slow-frames wants milliseconds (a number above 0), got '{value}'";
                    return false;
                }
                o.SlowFramesMs = ms;
                return true;
            }
            case "--quit-after":
            {
                // Zero is accepted, and StartupBench relies on it by launching with "--quit-after
                // 0".
                if (!TryParseSeconds(value, out var s)) { error = $"--quit-after wants seconds (a number >= 0), got '{value}'"; return false; }
                o.QuitAfter = s;
                return true;
            }
        }
        error = $"unknown option '{name}'";
        return false;
    }

    /// <summary>The most game ticks --speed puts into one drawn frame.</summary>
    public const int MaxSpeed = 8;

    // "all", or levels as --start takes them, separated by commas
    static bool TryParsePlaylist(string value, LaunchOptions o, out string error)
    {
        error = "";
        if (value.Trim().Equals("all", StringComparison.OrdinalIgnoreCase))
        {
            // Both fields are set in either branch, so with --playlist given twice the last one
            // wins outright.
            o.PlaylistAll = true;
            o.Playlist = null;
            return true;
        }
        var list = new List<(string, int)>();
        foreach (var part in value.Split(','))
        {
            // A trailing or doubled comma leaves an empty entry: "ENT:0," splits into "ENT:0" and
            // "". It gets its own message here, as TryParseStart would only quote the empty text.
            if (part.Trim().Length == 0) { error = $"--playlist wants all or DEPT:LEVEL,DEPT:LEVEL,... (an entry is empty in '{value}')"; return false; }
            if (!TryParseStart(part.Trim(), out var dept, out var level, out var problem))
            {
                // Rewrites TryParseStart's wording for this option: "--start: unknown department
                // 'X'" becomes "--playlist: unknown department 'X'". The replacements match that
                // method's text exactly, so a change to its messages must be carried over here.
                error = "--playlist: " + problem.Replace("--start wants", "each level is", StringComparison.Ordinal).Replace("--start: ", "", StringComparison.Ordinal);
                return false;
            }
            list.Add((dept, level));
        }
        // Assigned only after each entry has parsed, in the order typed and with repeats kept.
        o.Playlist = list;
        o.PlaylistAll = false;
        return true;
    }

    // levels autoplay takes DEPT:LEVEL or --all right after the command
    static bool TakeAutoplayTarget(IReadOnlyList<string> args, ref int i, LaunchOptions o, out string error)
    {
        error = "";
        var target = i < args.Count ? args[i] : "";
        if (target == "--all") o.AutoplayAll = true;
        else if (target.Length == 0 || target.StartsWith('-'))
        {
            error = "levels autoplay wants DEPT:LEVEL (for example TEST:0) or --all";
            return false;
        }
        else
        {
            // The target goes into the same two fields as --start, where LevelsAutoplay reads it;
            // error messages from this call speak of --start as well.
            if (!TryParseStart(target, out var dept, out var level, out error)) return false;
            o.StartDepartment = dept;
            o.StartLevel = level;
        }
        i++;
        return true;
    }

    /// <summary>"ENT:0" → ("ENT", 0). Department names are matched without regard to case.</summary>
    public static bool TryParseStart(string value, out string department, out int level, out string error)
    {
        department = "";
        level = 0;
        error = "";
        int colon = value.IndexOf(':');
        // Refuses a missing colon (-1), an empty department (0) and an empty level (colon at the
        // end). Only the first colon splits, so "ENT:0:1" leaves "0:1", which then fails as a
        // number.
        if (colon <= 0 || colon == value.Length - 1)
        {
            error = $"--start wants DEPT:LEVEL (for example ENT:0), got '{value}'";
            return false;
        }
        var name = value[..colon].Trim().ToUpperInvariant();
        if (Array.IndexOf(Departments, name) < 0)
        {
            error = $"--start: unknown department '{value[..colon]}' (one of {string.Join(", ", Departments)})";
            return false;
        }
        var num = value[(colon + 1)..].Trim();
        // NumberStyles.None allows only digits, so "-1" is refused, as is a number too large for
        // int. A failed parse leaves level at 0. Whether the department has such a level is not
        // checked here.
        if (!int.TryParse(num, NumberStyles.None, CultureInfo.InvariantCulture, out level))
        {
            error = $"--start: level must be a whole number from 0, got '{num}'";
            return false;
        }
        department = name;
        return true;
    }

    /// <summary>
    /// NumberStyles.Float with the invariant culture takes "0.5" and "1e1" (10) but not "0,5". The
    /// finite test drops NaN and infinity, which TryParse can return. When the result is false,
    /// seconds may still hold the refused number, such as -1.
    /// </summary>
    static bool TryParseSeconds(string value, out double seconds) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) &&
        double.IsFinite(seconds) && seconds >= 0;
}
