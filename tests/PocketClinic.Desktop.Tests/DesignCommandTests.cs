/*
 * Runs DesignCommand on small level templates and compares the edited file with its expected text
 * in full, so comments and layout are covered as well as values. The tests of the command each
 * make a Workspace, a throwaway copy of the fixture content, call Run with command-line arguments
 * and then look at the file, the output and the exit code. Expected texts are mostly built from
 * the fixture with Replaced, so an edit outside the named spots fails. The last test checks only
 * how CommandLine passes the arguments on.
 */
using System.Runtime.CompilerServices;
using PocketClinic.Desktop.Cli;

namespace PocketClinic.Desktop.Tests;

/// <summary>The level designer's commands run from the command line on small level templates.</summary>
public class DesignCommandTests
{
    const string Level = "templates/levels/level.yaml";
    const string Kit = "templates/kit/put_back.yaml";

    /// <summary>
    /// The compiler fills in here with the path of the calling source file, so the fixtures are
    /// found next to it in the source tree. A call from a source file in another folder would look
    /// in the wrong place.
    /// </summary>
    static string FixtureContent([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "DesignCommandFixtures", "content");

    /// <summary>A private copy of the fixture content folder.</summary>
    sealed class Workspace : IDisposable
    {
        /// <summary>
        /// A new GUID keeps parallel or repeated runs out of each other's folder, and means
        /// File.Copy never meets an existing file.
        /// </summary>
        public readonly string Dir = Path.Combine(Path.GetTempPath(), "pc-design-" + Guid.NewGuid().ToString("N"));
        public string Content => Path.Combine(Dir, "content");
        public readonly StringWriter Out = new();
        public readonly StringWriter Err = new();

        public Workspace()
        {
            var from = FixtureContent();
            foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(Content, Path.GetRelativePath(from, f));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(f, to);
            }
        }

        public string Read(string contentPath) => File.ReadAllText(Path.Combine(Content, contentPath));
        public void Write(string contentPath, string text) => File.WriteAllText(Path.Combine(Content, contentPath), text);
        /// <summary>
        /// Reads the fixture and not the copy, so it stays the reference after a command has edited
        /// the workspace.
        /// </summary>
        public static string Original(string contentPath) => File.ReadAllText(Path.Combine(FixtureContent(), contentPath));

        /// <summary>
        /// Program folder and current folder both point at the workspace, so an argument such as
        /// content/templates/levels/level.yaml resolves to the copy and the fixtures stay
        /// untouched.
        /// </summary>
        public int Run(params string[] args) => DesignCommand.Run(args, Out, Err, programDir: Dir, currentDir: Dir);

        /// <summary>
        /// Out is not cleared between runs, so this holds the lines of them all: index 0 belongs to
        /// the first run that printed and ^1 to the latest. Trimming also removes a carriage return
        /// left by the split.
        /// </summary>
        public string[] OutLines => Out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        public void Dispose()
        {
            // A folder that cannot be deleted because a file is still in use must not turn a
            // passing test into a failure.
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }

    static string Replaced(string text, params (string from, string to)[] swaps)
    {
        foreach (var (from, to) in swaps)
        {
            // string.Replace does nothing when the text is absent, so this check catches a fixture
            // that no longer contains the spot. Swaps run in order, each on the result of the one
            // before.
            Assert.Contains(from, text);
            text = text.Replace(from, to);
        }
        return text;
    }

    [Fact]
    public void SetStepCount_adds_the_steps_to_an_existing_total()
    {
        using var ws = new Workspace();
        Assert.Equal(0, ws.Run("SetStepCount", "content/" + Level));
        // The template adds 3 steps to the total it finds: 2 + 3 = 5 here, and 5 + 3 = 8 on the
        // second run below.
        Assert.Equal(Replaced(Workspace.Original(Level),
            ("totalTask: 2          # counted", "totalTask: 5          # counted")), ws.Read(Level));
        Assert.Equal("Level_Manager.totalTask: 2 -> 5", ws.OutLines[0]);
        Assert.Contains("1 field changed", ws.OutLines[^1]);

        // it adds again, as the design tool does
        Assert.Equal(0, ws.Run("SetStepCount", "--content", ws.Content, Level));
        Assert.Contains("totalTask: 8 ", ws.Read(Level));
    }

    [Theory]
    [InlineData(6, 150)]
    [InlineData(7, 170)]
    [InlineData(8, 200)]
    [InlineData(10, 240)]
    [InlineData(13, 260)]
    [InlineData(15, 290)]
    [InlineData(16, 300)]
    public void CoinsReward_follows_the_number_of_tasks(int totalTask, int coins)
    {
        using var ws = new Workspace();
        // The trailing space limits the match to the number 2 itself and not the start of a longer
        // one such as 20.
        var text = Workspace.Original(Level).Replace("totalTask: 2 ", $"totalTask: {totalTask} ");
        ws.Write(Level, text);
        Assert.Equal(0, ws.Run("CoinsReward", "content/" + Level));
        // the field was missing: it goes in under the last one, the comment on that line kept
        Assert.Equal(Replaced(text, ("the third step was added\n", $"the third step was added\n      coinsReward: {coins}\n")), ws.Read(Level));
        Assert.Equal($"Level_Manager.coinsReward: 0 -> {coins}", ws.OutLines[0]);
    }

    [Fact]
    public void SetNames_alias_reaches_a_nested_tool_through_overrides_and_leaves_the_kit_alone()
    {
        using var ws = new Workspace();
        Assert.Equal(0, ws.Run("SetNames", "content/" + Level));
        // Back is a nested tool, so its new order 100, and 99 for its shadow, are written as
        // overrides on the instance; Lid is changed in place in its own component. The shadow
        // stays one below its tool, as 4 was to 5.
        Assert.Equal(Replaced(Workspace.Original(Level),
            ("        name: Back\n        scale: [0.7, 0.7]\n",
             "        name: Back\n        scale: [0.7, 0.7]\n        overrides: { SpriteRenderer.sortingOrder: 100, \"Shadow:SpriteRenderer.sortingOrder\": 99 }\n"),
            ("{ sprite: sprites/dot, sortingOrder: 1 }", "{ sprite: sprites/dot, sortingOrder: 100 }")), ws.Read(Level));
        // Writing the new orders into the kit would change them for any other template that uses
        // it.
        Assert.Equal(Workspace.Original(Kit), ws.Read(Kit));
        Assert.Equal(new[]
        {
            "Step1/Back:SpriteRenderer.sortingOrder: 5 -> 100",
            "Step1/Back/Shadow:SpriteRenderer.sortingOrder: 4 -> 99",
            "Step3/Lid:SpriteRenderer.sortingOrder: 1 -> 100",
        }, ws.OutLines[..3]);
    }

    [Fact]
    public void SetTraySpriteScale_takes_the_put_back_tools_scale()
    {
        using var ws = new Workspace();
        Assert.Equal(0, ws.Run("SetTraySpriteScale", "content/" + Level));
        // 0.7 is the scale Back has in the template. The step that uses Lid has no TraySpriteScale
        // yet, so a line with [1, 1] is added for it.
        Assert.Equal(Replaced(Workspace.Original(Level),
            ("TraySpriteScale: [1, 1]", "TraySpriteScale: [0.7, 0.7]"),
            ("          PutTrayObjectPlaceHolder: { ref: Step3/Lid }\n",
             "          PutTrayObjectPlaceHolder: { ref: Step3/Lid }\n          TraySpriteScale: [1, 1]\n")), ws.Read(Level));
    }

    [Fact]
    public void SetHandPos_points_the_hand_from_the_tray_to_the_marker()
    {
        using var ws = new Workspace();
        Assert.Equal(0, ws.Run("SetHandPos", "content/" + Level));
        Assert.Equal(Replaced(Workspace.Original(Level),
            ("ToPos: [0, 0, 0]    # filled by SetHandPos", "ToPos: [1.1, 0.6, 0]    # filled by SetHandPos"),
            // the tray spot is the field's default: only a step that starts elsewhere is written
            ("FromPos: [2, 2, 0] }", "FromPos: [0, -3.27, 0] }")), ws.Read(Level));
    }

    [Fact]
    public void SetSprite_points_each_hand_at_its_own_sprite()
    {
        using var ws = new Workspace();
        Assert.Equal(0, ws.Run("SetSprite", "content/" + Level));
        // The hand inside the nested tool gets its reference as an override on the instance, while
        // the hand written directly in the template gets a new entry in its own HelpingHand map.
        Assert.Equal(Replaced(Workspace.Original(Level),
            ("        name: Back\n        scale: [0.7, 0.7]\n",
             "        name: Back\n        scale: [0.7, 0.7]\n        overrides: { HelpingHand.OperationObject: { ref: Step1/Back, component: SpriteRenderer } }\n"),
            ("HelpingHand: { AnimSpeed: 2, delay: 0.5 }",
             "HelpingHand: { AnimSpeed: 2, delay: 0.5, OperationObject: { ref: Step2/Hand, component: SpriteRenderer } }")), ws.Read(Level));

        // run again: nothing left to do
        Assert.Equal(0, ws.Run("SetSprite", "content/" + Level));
        Assert.EndsWith("no changes", ws.OutLines[^1]);
    }

    [Theory]
    [InlineData(new string[0], 1)]                  // the pose named by the component's indexNo
    [InlineData(new[] { "--index", "0" }, 0)]
    public void Set_each_transform_records_the_objects_pose(string[] extra, int pose)
    {
        using var ws = new Workspace();
        Assert.Equal(0, ws.Run(new[] { "Set Each transform", "content/" + Level }.Concat(extra).ToArray()));
        var lines = Workspace.Original(Level).Split('\n');
        // The poses are consecutive lines, so the index of the first plus the pose number gives
        // the line to change: pose 1 is the second line of the list.
        int first = Array.FindIndex(lines, l => l.Contains("- { position: [0, 0]"));
        lines[first + pose] = lines[first + pose].Replace("{ position: [0, 0], rotation: [0, 0, 0], scale: [1, 1] }",
            "{ position: [2, -1], rotation: [0, 0, 30], scale: [1.5, 1.5] }");
        Assert.Equal(string.Join('\n', lines), ws.Read(Level)); // indexNo itself is left as it was
    }

    [Fact]
    public void NoteEachTransForm_with_a_pose_that_does_not_exist_writes_nothing()
    {
        using var ws = new Workspace();
        Assert.Equal(1, ws.Run("NoteEachTransForm", "content/" + Level, "--index", "5"));
        Assert.Contains("indexNo 5", ws.Err.ToString());
        Assert.Equal(Workspace.Original(Level), ws.Read(Level));
    }

    [Theory]
    [InlineData("SetStepCount", "templates/levels/no_steps.yaml: SetStepCount ran on 1 Level_Manager; no changes")]
    [InlineData("CoinsReward", "templates/levels/no_steps.yaml: CoinsReward ran on 1 Level_Manager; no changes")]
    [InlineData("SetSprite", "templates/levels/no_steps.yaml: no HelpingHand for SetSprite to work on; no changes")]
    public void A_file_the_command_does_not_change_says_no_changes(string command, string message)
    {
        using var ws = new Workspace();
        var file = Path.Combine(ws.Content, "templates/levels/no_steps.yaml");
        // The write time is kept because equal content alone would not reveal that the file had
        // been saved again.
        var before = File.GetLastWriteTimeUtc(file);
        Assert.Equal(0, ws.Run(command, "content/templates/levels/no_steps.yaml"));
        Assert.Equal(message, Assert.Single(ws.OutLines));
        Assert.Equal(before, File.GetLastWriteTimeUtc(file));
    }

    [Fact]
    public void Dry_run_prints_the_changes_and_writes_nothing()
    {
        using var ws = new Workspace();
        Assert.Equal(0, ws.Run("SetStepCount", "content/" + Level, "--dry-run"));
        Assert.Equal("Level_Manager.totalTask: 2 -> 5", ws.OutLines[0]);
        Assert.Equal(Workspace.Original(Level), ws.Read(Level));
    }

    [Fact]
    public void Object_option_limits_the_command_to_one_object()
    {
        using var ws = new Workspace();
        Assert.Equal(0, ws.Run("SetHandPos", "content/" + Level, "--object", "Step2"));
        // The filter keeps just the lines that describe a change; a single one shows that the
        // ToPos edit, which the command makes when it is not limited, was left out.
        Assert.Equal("Step2:Step.FromPos: [2, 2, 0] -> [0, -3.27, 0]", Assert.Single(ws.OutLines, l => l.Contains("->")));
        Assert.Equal(1, ws.Run("SetHandPos", "content/" + Level, "--object", "Nowhere"));
        Assert.Contains("no object 'Nowhere'", ws.Err.ToString());
    }

    /// <summary>
    /// Code 1 is for a well-formed call that cannot be carried out, such as an unknown command or a
    /// missing file; code 2 is for wrong usage, such as a missing argument or an option that does
    /// not belong to the command.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Fix", "content/templates/levels/level.yaml" }, 1, "unknown command 'Fix'")]
    [InlineData(new[] { "SetHandPos", "content/templates/levels/missing.yaml" }, 1, "no file")]
    [InlineData(new[] { "SetHandPos" }, 2, "missing FILE")]
    [InlineData(new string[0], 2, "missing COMMAND")]
    [InlineData(new[] { "SetHandPos", "content/templates/levels/level.yaml", "--index", "1" }, 2, "--index only applies")]
    [InlineData(new[] { "SetHandPos", "content/templates/levels/level.yaml", "--nope" }, 2, "unknown option '--nope'")]
    [InlineData(new[] { "CoinsReward", "content/templates/levels/level.yaml", "--object", "Step1" }, 2, "--object does not apply")]
    public void Mistakes_get_a_clear_message_and_an_exit_code(string[] args, int code, string message)
    {
        using var ws = new Workspace();
        Assert.Equal(code, ws.Run(args));
        Assert.Contains(message, ws.Err.ToString());
        Assert.Equal(Workspace.Original(Level), ws.Read(Level));
    }

    [Fact]
    public void A_template_with_content_errors_is_reported_and_left_alone()
    {
        using var ws = new Workspace();
        // The misspelt value is in a field that SetHandPos does not write, yet it stops the
        // command.
        var broken = Workspace.Original(Level).Replace("_input: Click", "_input: Clik");
        ws.Write(Level, broken);
        Assert.Equal(1, ws.Run("SetHandPos", "content/" + Level));
        Assert.Contains("templates/levels/level.yaml:", ws.Err.ToString());
        Assert.Contains("'Clik' is not a InputType", ws.Err.ToString());
        Assert.Equal(broken, ws.Read(Level));
    }

    [Theory]
    [InlineData("levels design SetHandPos templates/levels/level.yaml --index 2", "SetHandPos|templates/levels/level.yaml|--index|2")]
    [InlineData("levels design", "")]
    public void The_command_line_routes_levels_design_with_its_own_arguments(string line, string expected)
    {
        Assert.True(CommandLine.TryParse(line.Split(' '), out var options, out var error), error);
        Assert.Equal(LaunchCommand.LevelsDesign, options.Command);
        // Everything after levels design is kept as it is, --index included, for DesignCommand to
        // read. With nothing after it the parse still succeeds with an empty list, and it is
        // DesignCommand that reports the missing command.
        Assert.Equal(expected, string.Join('|', options.DesignArgs));
    }
}
