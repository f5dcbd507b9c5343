/*
 * Pins down how launch arguments turn into options and how content paths are resolved. The parser
 * tests mostly split a line with Split, pass it to CommandLine.TryParse and check the option
 * fields or a fragment of the error. The others work with folders on disk: ContentLocator looks
 * for the content folder, GameBoot.SceneContentPath turns a scene argument into a path inside it,
 * and JourneyCommand.Run refuses a data folder that already has a save.
 */
using PocketClinic.Desktop.Cli;
using PocketClinic.Desktop.Window;

namespace PocketClinic.Desktop.Tests;

public class CliTests
{
    /// <summary>
    /// Splitting an empty string would give one empty argument instead of none, so the empty line
    /// is turned into an empty array by hand. Single spaces separate arguments, and quotes have no
    /// effect.
    /// </summary>
    static string[] Split(string line) => line.Length == 0 ? Array.Empty<string>() : line.Split(' ');

    /// <summary>
    /// An empty line means play, and help wins when combined with another command: --version --help
    /// gives Help. Extra options such as --content do not change which command is chosen.
    /// </summary>
    [Theory]
    [InlineData("", LaunchCommand.Play)]
    [InlineData("--help", LaunchCommand.Help)]
    [InlineData("-h", LaunchCommand.Help)]
    [InlineData("levels check", LaunchCommand.LevelsCheck)]
    [InlineData("levels check --content somewhere", LaunchCommand.LevelsCheck)]
    [InlineData("bench engine", LaunchCommand.BenchEngine)]
    [InlineData("bench draw", LaunchCommand.BenchDraw)]
    [InlineData("bench video", LaunchCommand.BenchVideo)]
    [InlineData("bench startup", LaunchCommand.BenchStartup)]
    [InlineData("journey autoplay", LaunchCommand.JourneyAutoplay)]
    [InlineData("journey autoplay --ads fail-show --data-dir d --video-seconds 1", LaunchCommand.JourneyAutoplay)]
    [InlineData("--version", LaunchCommand.Version)]
    [InlineData("--raw-window --startup-report", LaunchCommand.RawWindow)]
    [InlineData("--version --help", LaunchCommand.Help)]
    public void Commands_are_recognised(string line, LaunchCommand expected)
    {
        Assert.True(CommandLine.TryParse(Split(line), out var o, out var error), error);
        Assert.Equal(expected, o.Command);
    }

    [Fact]
    public void Every_play_option_lands_in_its_field()
    {
        // Both spellings of a value are mixed here, --at 2.5 with a space and --quit-after=7 with
        // an equals sign, so the parser must accept either. The lower-case heart must come back as
        // HEART.
        var args = Split("--data-dir /tmp/d --content c --scene scenes/x.yaml --start heart:3 --screenshot out.png --at 2.5 --quit-after=7 --size 800x600 --autoplay --startup-report --ads fail-show --video-seconds=1.5 --slow-frames 20");
        Assert.True(CommandLine.TryParse(args, out var o, out var error), error);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("c", o.ContentDir);
        Assert.Equal("scenes/x.yaml", o.ScenePath);
        Assert.Equal("HEART", o.StartDepartment);
        Assert.Equal(3, o.StartLevel);
        Assert.Equal("out.png", o.ScreenshotPath);
        Assert.Equal(2.5, o.ScreenshotAt);
        Assert.Equal(7.0, o.QuitAfter);
        Assert.True(o.Autoplay);
        Assert.True(o.StartupReport);
        // 800x600 is read as width 800 and height 600, and compared as a pair so that swapped
        // values fail.
        Assert.Equal((800, 600), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(PocketClinic.Game.AdsMode.fail_show, o.AdsMode);
        Assert.Equal(1.5f, o.VideoSeconds);
        Assert.Equal(20.0, o.SlowFramesMs);
    }

    [Fact]
    public void Defaults_are_plain_play_with_nothing_requested()
    {
        Assert.True(CommandLine.TryParse(Array.Empty<string>(), out var o, out _));
        Assert.False(o.HasStart);
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.QuitAfter);
        // The screenshot time has a default of 1 even when no screenshot is asked for, while the
        // options checked for null keep unset distinct from zero.
        Assert.Equal(1.0, o.ScreenshotAt);
        Assert.False(o.Autoplay);
        Assert.Null(o.AdsMode); // the "ads" preference, else both
        Assert.Null(o.VideoSeconds);
        Assert.Null(o.SlowFramesMs);
    }

    /// <summary>
    /// The rows cover unknown words, missing values, values that are malformed or out of range, and
    /// options that need or exclude another. A valid value does not help if its partner is absent:
    /// --at 1 is refused because there is no --screenshot. An equals sign followed by nothing
    /// counts as a missing value, and a switch such as --autoplay accepts none.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("stray", "unknown command 'stray'")]
    [InlineData("levels", "unknown command 'levels'")]
    [InlineData("levels fix", "unknown command 'levels fix'")]
    [InlineData("--start", "--start needs a value")]
    [InlineData("--start ENT", "DEPT:LEVEL")]
    [InlineData("--start ENT:", "DEPT:LEVEL")]
    [InlineData("--start :2", "DEPT:LEVEL")]
    [InlineData("--start LUNGS:0", "unknown department 'LUNGS'")]
    [InlineData("--start ENT:-1", "whole number")]
    [InlineData("--start ENT:one", "whole number")]
    [InlineData("--start ENT:1.5", "whole number")]
    [InlineData("--at 1", "--at needs --screenshot")]
    [InlineData("journey autoplay --start ENT:0", "only apply when playing")]
    [InlineData("journey autoplay --ads sometimes", "--ads wants one of")]
    [InlineData("journey", "unknown command 'journey'")]
    [InlineData("--screenshot a.png --at soon", "--at wants seconds")]
    [InlineData("--screenshot a.png --at -1", "--at wants seconds")]
    [InlineData("--quit-after NaN", "--quit-after wants seconds")]
    [InlineData("--quit-after", "--quit-after needs a value")]
    [InlineData("--data-dir=", "--data-dir needs a value")]
    [InlineData("--autoplay=yes", "takes no value")]
    [InlineData("--frame-report=1", "takes no value")]
    [InlineData("--watch", "--watch needs --start")]
    [InlineData("--version=2", "takes no value")]
    [InlineData("levels check --start ENT:0", "only apply when playing")]
    [InlineData("--scene a.yaml extra", "unexpected argument 'extra'")]
    [InlineData("--size 800", "--size wants WIDTHxHEIGHT")]
    [InlineData("--size 10x10", "--size wants WIDTHxHEIGHT")]
    [InlineData("--size 800x-5", "--size wants WIDTHxHEIGHT")]
    [InlineData("--ads sometimes", "--ads wants one of both, admob, lumio, none, offline, fail-load, fail-show, close-early")]
    [InlineData("--ads", "--ads needs a value")]
    [InlineData("--video-seconds -1", "--video-seconds wants seconds from 0 to 600")]
    [InlineData("--video-seconds 1e9", "--video-seconds wants seconds")]
    [InlineData("--video-seconds five", "--video-seconds wants seconds")]
    [InlineData("--playlist all", "--playlist needs --autoplay")]
    [InlineData("--autoplay --playlist all --start ENT:0", "give one")]
    [InlineData("--autoplay --playlist ENT:0,,EYE:1", "an entry is empty")]
    [InlineData("--autoplay --playlist ENT:0,LUNGS:1", "unknown department 'LUNGS'")]
    [InlineData("--autoplay --playlist ENT", "each level is DEPT:LEVEL")]
    [InlineData("--autoplay --playlist=", "--playlist needs a value")]
    [InlineData("--autoplay --speed 0", "--speed wants a whole number from 1 to 8")]
    [InlineData("--autoplay --speed 9", "--speed wants a whole number from 1 to 8")]
    [InlineData("--autoplay --speed 2.5", "--speed wants a whole number")]
    [InlineData("--start ENT:0 --speed 2", "--speed needs --autoplay")]
    [InlineData("levels check --playlist all --autoplay", "only apply when playing")]
    [InlineData("--slow-frames 0", "--slow-frames wants milliseconds")]
    [InlineData("--slow-frames=-3", "--slow-frames wants milliseconds")]
    [InlineData("--slow-frames soon", "--slow-frames wants milliseconds")]
    [InlineData("--slow-frames", "--slow-frames needs a value")]
    public void Bad_command_lines_are_refused_with_a_reason(string line, string expectedInError)
    {
        Assert.False(CommandLine.TryParse(Split(line), out _, out var error));
        Assert.Contains(expectedInError, error);
    }

    [Theory]
    [InlineData("ENT:0", "ENT", 0)]
    [InlineData("dental:12", "DENTAL", 12)]
    [InlineData("TEST:1", "TEST", 1)]
    [InlineData("General:4", "GENERAL", 4)]
    public void Start_accepts_every_department_in_any_case(string value, string dept, int level)
    {
        // TryParseStart takes a bare DEPT:LEVEL without the option name: dental:12 is cut at the
        // colon, giving the upper-cased DENTAL and the whole number 12.
        Assert.True(CommandLine.TryParseStart(value, out var d, out var l, out var error), error);
        Assert.Equal(dept, d);
        Assert.Equal(level, l);
    }

    [Theory]
    [InlineData("--autoplay --playlist all", true, "")]
    [InlineData("--autoplay --playlist ALL --speed 8", true, "")]
    [InlineData("--autoplay --playlist ent:0", false, "ENT:0")]
    [InlineData("--autoplay --playlist=EYE:3,dental:0,TEST:1", false, "EYE:3 DENTAL:0 TEST:1")]
    public void Playlist_takes_all_or_levels_in_order(string line, bool all, string levels)
    {
        Assert.True(CommandLine.TryParse(Split(line), out var o, out var error), error);
        Assert.True(o.HasPlaylist);
        Assert.Equal(all, o.PlaylistAll);
        // A null Playlist is written as an empty string to match the rows for all; otherwise the
        // entries are joined in order, so EYE:3,dental:0,TEST:1 becomes EYE:3 DENTAL:0 TEST:1.
        Assert.Equal(levels, o.Playlist == null ? "" : string.Join(" ", o.Playlist.Select(l => $"{l.department}:{l.level}")));
        // The expected speed is taken from the line itself: 8 in the row that asks for it,
        // otherwise the default of 1.
        Assert.Equal(line.Contains("--speed 8") ? 8 : 1, o.Speed);
    }

    [Fact]
    public void Content_folder_is_found_above_the_program_folder()
    {
        var root = Directory.CreateTempSubdirectory("pc-cli-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "content", "scenes"));
            // The program folder lies three levels below root, so the search has to climb from
            // Debug through bin and src before it meets content.
            var deep = Directory.CreateDirectory(Path.Combine(root, "src", "bin", "Debug")).FullName;
            var elsewhere = Directory.CreateTempSubdirectory("pc-cli-other-").FullName;
            // With no explicit folder given, the second argument is the program folder and the
            // third the current folder; here the content is found through the first of the two.
            Assert.True(ContentLocator.TryFind(null, deep, elsewhere, out var found, out var error), error);
            Assert.Equal(Path.Combine(root, "content"), found);

            // and from the current folder when the program lives elsewhere
            Assert.True(ContentLocator.TryFind(null, elsewhere, deep, out found, out _));
            Assert.Equal(Path.Combine(root, "content"), found);
            Directory.Delete(elsewhere, true);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void An_explicit_content_folder_must_exist()
    {
        // Two folders to search from are given as well, but an explicit path that does not exist
        // is an error and not a reason to search them.
        Assert.False(ContentLocator.TryFind("/no/such/folder/anywhere", "/", "/", out _, out var error));
        Assert.Contains("--content", error);
    }

    [Fact]
    public void Scene_argument_becomes_a_content_path_and_must_stay_inside_content()
    {
        var root = Directory.CreateTempSubdirectory("pc-scene-").FullName;
        try
        {
            var content = Directory.CreateDirectory(Path.Combine(root, "content", "scenes")).Parent!.FullName;
            File.WriteAllText(Path.Combine(content, "scenes", "a.yaml"), "objects: []");
            // This file really exists, so a null result for it is due to its place outside content
            // and not to a missing file.
            File.WriteAllText(Path.Combine(root, "outside.yaml"), "objects: []");

            // A path relative to content and an absolute path into it give the same content path,
            // with forward slashes.
            Assert.Equal("scenes/a.yaml", GameBoot.SceneContentPath("scenes/a.yaml", content));
            Assert.Equal("scenes/a.yaml", GameBoot.SceneContentPath(Path.Combine(content, "scenes", "a.yaml"), content));
            Assert.Null(GameBoot.SceneContentPath("../outside.yaml", content));
            Assert.Null(GameBoot.SceneContentPath(Path.Combine(root, "outside.yaml"), content));
            // Being inside content is not enough: the file must exist too.
            Assert.Null(GameBoot.SceneContentPath("scenes/missing.yaml", content));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void The_journey_never_plays_over_an_existing_save_file()
    {
        var dir = Directory.CreateTempSubdirectory("pc-journey-cli-").FullName;
        try
        {
            var save = Path.Combine(dir, "SaveData.json");
            File.WriteAllText(save, "{ \"totalCoins\": 1234 }");
            Assert.True(CommandLine.TryParse(new[] { "journey", "autoplay", "--data-dir", dir }, out var options, out var error), error);
            var output = new StringWriter();
            // The parser accepts the folder; the refusal comes from the command itself, as exit
            // code 1 and a message in output.
            Assert.Equal(1, JourneyCommand.Run(WindowProgram.ContentRoot(), options, output));
            Assert.Contains("already holds a save file", output.ToString());
            Assert.Equal("{ \"totalCoins\": 1234 }", File.ReadAllText(save));
            // The save must be unchanged and still alone, so a refused run may leave no new file
            // in the data folder.
            Assert.Single(Directory.GetFiles(dir));
        }
        finally { Directory.Delete(dir, true); }
    }
}
