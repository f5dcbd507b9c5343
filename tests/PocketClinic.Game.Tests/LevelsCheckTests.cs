/*
 * Runs the content checker with the game's rules over the shipped content and over a temporary
 * copy in which faults are planted. ContentCopy makes the copy once, and the tests of
 * LevelsCheckTests share it, so a test that edits it must put the files back before it ends.
 * Faults lists the edits with the expected message and place, and one theory plants, checks and
 * restores each in turn. The last test goes beyond the checker: it loads an altered level in a
 * LevelPlayRig to see which step its sub-steps report to.
 */
using PocketClinic.Engine;
using Xunit;

namespace PocketClinic.Game.Tests;

/// <summary>A copy of the shipped content, made once for the faults planted in it one at a time.</summary>
public sealed class ContentCopy : IDisposable
{
    /// <summary>
    /// The random part keeps test runs at the same time, or leftovers from an earlier run, from
    /// sharing a folder.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "pc-levels-check-" + Guid.NewGuid().ToString("N"));

    public ContentCopy()
    {
        var from = Shipped();
        // Folders come first, because File.Copy does not create the folder it writes to.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(Root, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(Root, Path.GetRelativePath(from, file)));
    }

    public static string Shipped()
    {
        // Climbs from the folder of the test binaries to the first ancestor holding
        // content/build.yaml, so the tests do not depend on the working directory. They have to
        // run from somewhere below that ancestor; with no match the climb ends in null and the
        // next use throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "content", "build.yaml"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "content");
    }

    public void Dispose()
    {
        // A file still held open must not fail tests that have already passed, so an IOException
        // is let go and the folder may stay behind. Other exceptions still surface.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// <c>levels check</c> with the game's rules: clean on the shipped content, and each fault that would
/// stall a level, planted in a copy, reported at its own line.
/// </summary>
public class LevelsCheckTests : IClassFixture<ContentCopy>
{
    const string Example = "templates/examples/ear_drops.yaml";
    const string Ent1 = "templates/levels/ENT/level01.yaml";
    /// <summary>
    /// One instance for the whole class. xUnit runs the tests of a class one after another, so at
    /// most one of them is changing the copy at a time.
    /// </summary>
    readonly ContentCopy copy;

    public LevelsCheckTests(ContentCopy copy) => this.copy = copy;

    /// <summary>
    /// The game's assembly is handed over along with the folder, so the checker works with the
    /// game's own component types and rules.
    /// </summary>
    static ContentCheckResult Check(string root) => ContentChecker.CheckAll(root, typeof(GameManager).Assembly);

    [Fact]
    public void The_shipped_content_has_no_problems()
    {
        var result = Check(ContentCopy.Shipped());
        // The problems go into the failure message, one per line, because a bare count would not
        // say what to mend.
        Assert.True(result.Problems.Count == 0, string.Join("\n", result.Problems));
    }

    [Fact]
    public void Every_shipped_scene_is_one_the_game_loads()
    {
        // a scene outside the build list (a test's fixture) is dead weight in what ships and in levels check
        var root = ContentCopy.Shipped();
        // Compared by ordinal, so a scene whose name differs from the build list in letter case
        // counts as unlisted, even where the file system would accept it.
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in Assets.ReadBuildList(root)) listed.Add(entry.path);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "scenes"), "*", SearchOption.AllDirectories))
        {
            // Brought to the form the build list uses: relative to the content root, with forward
            // slashes.
            var path = Path.GetRelativePath(root, file).Replace('\\', '/');
            Assert.True(listed.Contains(path), $"{path} is not in build.yaml");
        }
    }

    /// <summary>Between two edits of one planted fault, in <c>find</c> and in <c>replace</c>.</summary>
    const string Then = "\u0001";

    /// <summary>
    /// One planted fault: in <c>file</c>, <c>find</c> becomes <c>replace</c> (a file that does not exist
    /// is created with <c>replace</c>); the problem is expected in <c>at</c> on the first line holding
    /// <c>anchor</c> after planting ("key<-next": the last line holding key before the first holding
    /// next), and its message holds <c>says</c>. A list is reported at its first entry.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string, string> Faults() => new()
    {
        { "a _parent naming another step than the one listing it", Example,
            "          - SequenceStep:\n", "          - SequenceStep:\n              _parent: { ref: Step2_Cheer, component: Step }\n",
            Example, "_parent: { ref: Step2_Cheer", "_parent names 'Step2_Cheer' but 'Step1_Drops' lists this sub-step" },
        { "a sub-step dropped from its step's list", Example,
            "            - { ref: Step1_Drops/Drip, component: SequenceStep }\n", "",
            Example, "- SequenceStep:", "no step lists this sub-step in its _subSteps" },
        { "a sub-step dropped from its step's list in a file that still writes _parent", Example,
            "            - { ref: Step1_Drops/Drip, component: SequenceStep }\n" + Then + "          - SequenceStep:\n",
            "" + Then + "          - SequenceStep:\n              _parent: { ref: Step1_Drops, component: Step }\n",
            Example, "- SequenceStep:", "no step lists this sub-step in its _subSteps (its _parent names 'Step1_Drops')" },
        { "a sub-step listed by two steps", Example,
            "            - { ref: Step2_Cheer/Sparkles, component: SpriteFade }\n",
            "            - { ref: Step2_Cheer/Sparkles, component: SpriteFade }\n            - { ref: Step1_Drops/Drip, component: SequenceStep }\n",
            Example, "- { ref: Step2_Cheer/Sparkles", "'Step1_Drops/Drip' is already a sub-step of 'Step1_Drops'" },
        { "a sub-step listed twice by its step", Example,
            "            - { ref: Step1_Drops/Drip, component: SequenceStep }\n",
            "            - { ref: Step1_Drops/Drip, component: SequenceStep }\n            - { ref: Step1_Drops/Drip, component: SequenceStep }\n",
            Example, "- { ref: Step1_Drops/Drip", "'Step1_Drops/Drip' is listed twice" },
        { "a step the NextStep chain never reaches", Example,
            "          NextStep: { ref: Step2_Cheer }\n", "",
            Example, "- Step:<-_input: Click", "step 'Step2_Cheer' is never reached from task1 through NextStep" },
        { "a NextStep cycle", Example,
            "          TaskNotice: Tap to cheer him up.\n", "          TaskNotice: Tap to cheer him up.\n          NextStep: { ref: Step1_Drops }\n",
            Example, "NextStep: { ref: Step1_Drops }", "the steps Step1_Drops -> Step2_Cheer -> Step1_Drops loop" },
        { "a NextStep on an object without a step", Example,
            "          NextStep: { ref: Step2_Cheer }\n", "          NextStep: { ref: Patient }\n",
            Example, "NextStep: { ref: Patient }", "NextStep names 'Patient', which has no Step" },
        { "task1 on an object without a step", Example,
            "      task1: { ref: Step1_Drops }\n", "      task1: { ref: Patient }\n",
            Example, "task1: { ref: Patient }", "task1 names 'Patient', which has no Step" },
        { "a totalTask other than the chain's length", Example,
            "      totalTask: 2 ", "      totalTask: 3 ",
            Example, "totalTask: 3", "totalTask is 3 but the task bar ticks 2 times: 2 steps from task1" },
        { "a totalTask that leaves out the ticks of a multiple-choice strip", "templates/levels/TEST/test_level.yaml",
            "      totalTask: 15", "      totalTask: 11",
            "templates/levels/TEST/test_level.yaml", "totalTask: 11", "ticks 15 times: 11 steps from task1 and 4 items of a multiple-choice strip" },
        { "a negative totalTask", Example,
            "      totalTask: 2 ", "      totalTask: -2 ",
            Example, "totalTask: -2", "totalTask is -2" },
        { "a Once pose angle below 0 without a timer", Ent1,
            "              isPositionChange: true\n              Transforms:\n                - { position: [0, 0], rotation: [0, 0, 0], scale: [1, 1] }",
            "              isPositionChange: true\n              isRotationChange: true\n              Transforms:\n                - { position: [0, 0], rotation: [0, 0, -90], scale: [1, 1] }",
            Ent1, "rotation: [0, 0, -90]", "pose 0 turns to [0, 0, -90]" },
        { "a Once pose angle of 360 without a timer", Ent1,
            "              isPositionChange: true\n              Transforms:\n                - { position: [0, 0], rotation: [0, 0, 0], scale: [1, 1] }",
            "              isPositionChange: true\n              isRotationChange: true\n              Transforms:\n                - { position: [0, 0], rotation: [0, 0, 360], scale: [1, 1] }",
            Ent1, "rotation: [0, 0, 360]", "(write 0, 0, 0)" },
        { "a Yoyo without a timer, which never completes", Ent1,
            "              _anim: Yoyo\n              Speed: 9\n              TimeToComplete: 2.2\n", "              _anim: Yoyo\n              Speed: 9\n",
            Ent1, "_anim: Yoyo", "a Yoyo without TimeToComplete never completes" },
        { "totalLevels beyond the department's level list", "design/modes_HEART.yaml",
            "totalLevels: 10", "totalLevels: 11",
            "design/modes_HEART.yaml", "totalLevels: 11", "totalLevels is 11 but design/levels_HEART.yaml lists 10 level(s) for HEART" },
        { "a negative totalLevels", "design/modes_HEART.yaml",
            "totalLevels: 10", "totalLevels: -1",
            "design/modes_HEART.yaml", "totalLevels: -1", "totalLevels is -1" },
        { "an empty scene file", "scenes/nothing.yaml",
            "", "# to be filled in\n",
            "scenes/nothing.yaml", "# to be filled in", "the scene has no objects" },
        { "an SVG that does not parse", "sprites/items/sparkle.svg",
            "</svg>", "",
            "sprites/items/sparkle.svg", "", "does not parse as SVG" },
        { "an SVG whose first element is not <svg>", "sprites/items/sparkle.svg",
            "<svg", "<html",
            "sprites/items/sparkle.svg", "", "the first element is <html>" },
        { "a link that is not http or https", "scenes/menu.yaml",
            "\"https://example.com/pocket-clinic/privacy\"", "\"file:///etc/passwd\"",
            "scenes/menu.yaml", "file:///etc/passwd", "MenuUI_Manager.privacy_Link: 'file:///etc/passwd' is not an http or https address" },
    };

    /// <summary>
    /// Runs once for each entry of Faults. A row with the file design/modes_HEART.yaml, for
    /// instance, turns "totalLevels: 10" into "totalLevels: 11" and expects the complaint on the
    /// line that now reads "totalLevels: 11".
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_planted_fault_is_reported_at_its_line(string what, string file, string find, string replace, string at, string anchor, string says)
    {
        var full = Path.Combine(copy.Root, file);
        // Remembered before anything is written, since it decides both how the fault is planted
        // and how it is undone.
        bool existed = File.Exists(full);
        var original = existed ? File.ReadAllText(full) : null;
        try
        {
            string planted;
            // A new file consists of the replacement alone; find is not used.
            if (original == null) planted = replace;
            else
            {
                planted = original;
                // Without the separator the split gives a single piece, so an ordinary row is one
                // edit. A row with it must have as many pieces in replace as in find, as they are
                // paired by index.
                var finds = find.Split(Then);
                var replaces = replace.Split(Then);
                for (int e = 0; e < finds.Length; e++)
                {
                    // The first match alone is changed, and a later edit searches the text as the
                    // earlier ones left it. An edit that repeats its find text unchanged at the
                    // start of its replacement thereby inserts lines after it.
                    int i = planted.IndexOf(finds[e], StringComparison.Ordinal);
                    // Stops the test when the content has moved on and the text is gone; otherwise
                    // an unplanted fault would look like one the checker had missed.
                    Assert.True(i >= 0, $"{what}: '{finds[e]}' is not in {file}");
                    // Puts the replacement between what precedes and what follows the match; an
                    // empty replacement removes the text.
                    planted = planted[..i] + replaces[e] + planted[(i + finds[e].Length)..];
                }
            }
            File.WriteAllText(full, planted);

            var problems = Check(copy.Root).Problems;
            // One fault may cause several reports, such as a dropped link that also upsets a
            // count, so the expected one is searched for and others are tolerated.
            var hit = problems.FirstOrDefault(p => p.File == at && p.Message.Contains(says, StringComparison.Ordinal));
            Assert.True(hit != null, $"{what}: no problem saying '{says}' in {at}; found:\n{string.Join("\n", problems)}");
            // The line is looked up in the planted file, because the edit may have added or
            // removed lines above the anchor. A row with an empty anchor, used for the broken
            // SVGs, asks just for some line number.
            if (anchor.Length > 0) Assert.Equal(LineOf(File.ReadAllLines(Path.Combine(copy.Root, at)), anchor), hit!.Line);
            else Assert.True(hit!.Line > 0, $"{what}: reported without a line");
        }
        finally
        {
            // Restored even when an assertion fails; a fault left in the shared copy would show up
            // in the tests that follow. A file that was created is deleted.
            if (original != null) File.WriteAllText(full, original);
            else File.Delete(full);
        }
    }

    /// <summary>
    /// Gives the line number counted from 1, as the checker reports it. A plain anchor that is
    /// missing gives -1 + 1 = 0, which matches no real line.
    /// </summary>
    static int LineOf(string[] lines, string anchor)
    {
        // The arrow form is for a line whose text occurs many times, such as "- Step:", and which
        // can be told apart by something that follows it.
        int split = anchor.IndexOf("<-", StringComparison.Ordinal);
        if (split < 0) return Array.FindIndex(lines, l => l.Contains(anchor, StringComparison.Ordinal)) + 1;
        var key = anchor[..split];
        int item = Array.FindIndex(lines, l => l.Contains(anchor[(split + 2)..], StringComparison.Ordinal));
        return Array.FindLastIndex(lines, item, l => l.Contains(key, StringComparison.Ordinal)) + 1;
    }

    [Fact]
    public void A_template_cycle_is_reported_once_at_the_file_that_closes_it()
    {
        // the ENT room is used by five levels and the worked example; a cycle through it is one fault
        var room = Path.Combine(copy.Root, "templates/kit/ent/room.yaml");
        var plain = Path.Combine(copy.Root, "templates/kit/room.yaml");
        var roomText = File.ReadAllText(room);
        var plainText = File.ReadAllText(plain);
        try
        {
            // The two edits make the rooms contain each other. The text is appended as a top-level
            // key, so each file has to end with a line break.
            File.WriteAllText(room, roomText + "children:\n  - template: templates/kit/room.yaml\n");
            File.WriteAllText(plain, plainText + "children:\n  - template: templates/kit/ent/room.yaml\n");
            var problems = Check(copy.Root).Problems;
            // Several levels reach the same loop, but it must be reported once and with no further
            // problems arising from it.
            var cycle = Assert.Single(problems);
            Assert.Contains("template cycle: templates/kit/ent/room.yaml -> templates/kit/room.yaml -> templates/kit/ent/room.yaml", cycle.Message);
            // The walk enters through the ENT room, so the reference that leads back to it, and
            // closes the loop, stands in the plain room.
            Assert.Equal("templates/kit/room.yaml", cycle.File);
            // The closing reference was appended last, so its line number equals the number of
            // lines in the file.
            Assert.Equal(File.ReadAllLines(plain).Length, cycle.Line);
        }
        finally
        {
            // Both texts were read before either was changed, so the pair can be put back
            // whichever step failed.
            File.WriteAllText(room, roomText);
            File.WriteAllText(plain, plainText);
        }
    }

    [Fact]
    public void In_play_a_sub_step_reports_to_the_step_that_lists_it_whatever_its_parent_says()
    {
        var text = File.ReadAllText(Path.Combine(copy.Root, Example));
        // A separate root, so that the altered level does not touch the shared copy and needs no
        // restoring there.
        var fixtureRoot = Path.Combine(Path.GetTempPath(), "pc-wiring-" + Guid.NewGuid().ToString("N"));
        try
        {
            // the worked example writes no _parent; give its sparkles a wrong one as an older file might
            Directory.CreateDirectory(Path.Combine(fixtureRoot, "templates"));
            // The folders the level draws on; its own template is written next to them under a new
            // name.
            foreach (var dir in new[] { "sprites", "sounds", "templates/kit" })
                CopyDir(Path.Combine(copy.Root, dir), Path.Combine(fixtureRoot, dir));
            // Sparkles belongs to Step2_Cheer, which lists it, but the inserted _parent names
            // Step1_Drops, so the two sources disagree.
            File.WriteAllText(Path.Combine(fixtureRoot, "templates/level.yaml"),
                text.Replace("          - SpriteFade:\n", "          - SpriteFade:\n              _parent: { ref: Step1_Drops, component: Step }\n"));

            var rig = new LevelPlayRig("templates/level.yaml", fixtureRoot);
            Assert.NotNull(rig.RunUntil(() => rig.gm.current_Level != null, 5));
            var root = rig.gm.current_Level!.gameObject;
            var drops = root.FindChild("Step1_Drops")!.GetComponent<Step>()!;
            var cheer = root.FindChild("Step2_Cheer")!.GetComponent<Step>()!;
            // Drip has no _parent in the text, so its link can come from nothing but the list of
            // the step.
            Assert.Same(drops, root.FindChild("Step1_Drops/Drip")!.GetComponent<SubStep>()!._parent);
            // Here the file names the wrong step, and the list has to win over it.
            Assert.Same(cheer, root.FindChild("Step2_Cheer/Sparkles")!.GetComponent<SubStep>()!._parent);
        }
        finally { Directory.Delete(fixtureRoot, recursive: true); }
    }

    /// <summary>
    /// Copies a folder with everything below it. File.Copy refuses to overwrite, so the target must
    /// not hold files of the same names yet.
    /// </summary>
    static void CopyDir(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Needed for a source without subfolders, where the loop above creates nothing; if the
        // folder exists already, the call does nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
