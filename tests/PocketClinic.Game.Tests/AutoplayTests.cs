/*
 * Runs the autoplayer on real levels, headless or through the window wrapper, and checks its
 * verdict, its reason text and the game state left behind. A game is created on a content root and
 * a temporary data folder, a level is started, and frames are ticked until the player's state
 * leaves Running. Failures come from a short budget, unlisted levels, broken levels appended to a
 * copy of the content, and a target moved under the interface. Game state is read through static
 * instances, so it must be looked at after the test's own game has been created.
 */
using System.Runtime.CompilerServices;
using PocketClinic.Autoplay;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

/// <summary>The autoplayer on the shipped content: the test level played through, and levels it cannot finish.</summary>
public class AutoplayTests
{
    static string ContentRoot() => ShippedContent.Root;

    [Fact]
    public void The_test_level_is_played_to_the_complete_screen_through_the_pointer_alone()
    {
        var data = Directory.CreateTempSubdirectory("autoplay-test-").FullName;
        try
        {
            // The new data folder starts without a save, so the coins and unlocked levels checked
            // below come from this one run.
            var host = HeadlessAutoplay.CreateGame(ContentRoot(), data);
            var result = HeadlessAutoplay.Play(host, "TEST", 0);

            Assert.True(result.Passed, result.Reason);
            Assert.Equal("Test_Level01", result.LevelName);
            // The lower bound catches a run that claims to pass without having played the level.
            Assert.InRange(result.GameSeconds, 10, result.TimeLimit);
            Assert.Empty(result.Errors);

            var gm = GameManager.Instance!;
            var ui = gm.ui_manager!;
            Assert.True(ui.isGameCompleted);
            Assert.True(ui.complete_Canvas!.activeInHierarchy);
            Assert.True(gm.IsGamePlayHalted);
            Assert.True(gm.TotalTime > 0f);
            // every step finished: eleven ticks plus one per vitamin on the multiple-choice strip
            Assert.Equal(11 + 4, gm.TickBar!.currenttask);
            var save = General_Manager.Instance!.SaveData;
            Assert.Equal(290, save.totalCoins);
            // the finished level was the highest open one, so the next opens
            Assert.Equal(2, save.gameMode_Data[(int)General_Manager.Instance.selectedMode].levelsUnlocked);
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    /// <summary>
    /// Does by hand what the headless runner does for other tests: the window player acts in Frame,
    /// and the test itself advances the runtime.
    /// </summary>
    [Fact]
    public void In_the_window_the_player_reports_its_result_once_after_the_level()
    {
        var data = Directory.CreateTempSubdirectory("autoplay-window-").FullName;
        try
        {
            var host = HeadlessAutoplay.CreateGame(ContentRoot(), data);
            Assert.True(LevelLauncher.Start(host.Runtime, "TEST", 0, out var problem), problem);
            var lines = new List<string>();
            var window = new WindowAutoplay(host.Runtime, lines.Add);
            // At most 7200 frames, which is 120 s of play at 60 frames a second. The bound stops a
            // stuck player from hanging the test, and the state check further down then fails.
            for (int frame = 0; frame < 60 * 120 && window.Driver.State == AutoplayState.Running; frame++)
            {
                // The player acts first and the tick then advances the game, so its input is in
                // place when the frame is simulated.
                window.Frame();
                host.Runtime.Tick(host.FrameSeconds);
            }
            // Thirty more frames without ticking the game: a player that reported on each frame
            // after the end would add more lines and fail the single-line check.
            for (int frame = 0; frame < 30; frame++) window.Frame();

            Assert.Equal(AutoplayState.Passed, window.Driver.State);
            var line = Assert.Single(lines);
            Assert.StartsWith("autoplay: Test_Level01: pass", line);
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_the_window_a_level_that_does_not_load_is_a_failure_named_by_its_request_and_asks_for_exit_code_1(bool broken)
    {
        var data = Directory.CreateTempSubdirectory("autoplay-window-").FullName;
        try
        {
            var host = HeadlessAutoplay.CreateGame(ContentRoot(), data);
            // Both cases first start the same listed level. The broken one then replaces it, while
            // the other plays it to the end.
            Assert.True(LevelLauncher.Start(host.Runtime, "TEST", 1, out var problem), problem);
            if (broken)
            {
                // the gameplay scene again, now for a level whose file is gone
                GameManager.RequestTestLevel(host.Runtime, new Template("templates/levels/TEST/gone.yaml"));
                // The request has to be made before this load, because the reloaded scene is what
                // tries to open the missing template.
                host.LoadScene(2);
            }
            var lines = new List<string>();
            var exits = new List<int>();
            // When no level loads there is no level name to report, so the failure line uses the
            // requested text "TEST:1". A level that did load is reported under its own name. The
            // exit callback only records codes, so the test process keeps running.
            var window = new WindowAutoplay(host.Runtime, lines.Add, requested: "TEST:1", exit: exits.Add);
            for (int frame = 0; frame < 60 * 60 && window.Driver.State == AutoplayState.Running; frame++)
            {
                window.Frame();
                host.Runtime.Tick(host.FrameSeconds);
            }
            // One frame beyond the loop. Whether the result is written in the frame that ended the
            // run or in this one, exactly one line must exist afterwards.
            window.Frame();

            var line = Assert.Single(lines);
            if (broken)
            {
                Assert.Equal(AutoplayState.Failed, window.Driver.State);
                Assert.StartsWith("autoplay: TEST:1: fail: the level did not load: ", line);
                Assert.Contains("gone.yaml", line);
                Assert.Equal(new[] { WindowAutoplay.FailedExitCode }, exits);
                // it says so at once, not after the load timeout
                Assert.True(host.Runtime.Clock.time < 2, $"took {host.Runtime.Clock.time:0.0} s");
            }
            else
            {
                Assert.StartsWith("autoplay: Example_EarDrops: pass", line);
                Assert.Empty(exits); // a passed level stays on its complete screen
            }
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Fact]
    public void A_budget_shorter_than_the_level_is_a_failure_that_names_the_step()
    {
        // The first test requires this same level to take at least 10 s of game time, so a budget
        // of 6 s must run out partway through.
        var result = HeadlessAutoplay.Run(ContentRoot(), "TEST", 0, new AutoplayOptions { BudgetSeconds = 6 });

        Assert.False(result.Passed);
        // The expected text stops after "Step0" without a closing quote, so any step whose name
        // begins that way matches.
        Assert.Contains("budget of 6 s ran out at step 'Step0", result.Reason);
        // The range allows up to one second of game time for noticing that the budget is spent.
        Assert.InRange(result.GameSeconds, 6, 7);
    }

    [Theory]
    [InlineData("an unknown level", "TEST", 7, "there is no level 7")]
    [InlineData("a level past a department's list", "ENT", 99, "ENT has ")]
    public void A_level_that_is_not_listed_fails_at_once(string what, string dept, int level, string reason)
    {
        // Bad requests come back as a failed result with a reason, not as an exception. The ENT
        // row matches only the start of the message, so adding levels to that department does not
        // break it.
        var result = HeadlessAutoplay.Run(ContentRoot(), dept, level);

        Assert.False(result.Passed, what);
        Assert.Contains(reason, result.Reason);
    }

    // Small broken levels added to a copy of the content, played as TEST:1.
    const string Head = """
        name: Broken
        components:
          - Level_Manager: { tasksDescription: "Broken.", CompleteTaskList: [a, b, c, d], timeToComplete: TIME, task1: { ref: Step1 }, totalTask: 1 }
        children:
        """;

    /// <summary>
    /// The raw string's margin is set by its closing quotes, so these lines keep two leading spaces
    /// and fall under the "children:" that ends Head. The target has the right tag and a collider,
    /// and only its x of 9 puts it out of reach.
    /// </summary>
    const string OffScreenTarget = """
          - name: Step1
            active: false
            components:
              - Step: { _input: Auto, TrayObject: { PlaceHolder: sprites/test/tool_drops }, TraySpriteScale: [1, 1] }
            children:
              - name: Target
                tag: TaskCollider
                position: [9, 0]
                components:
                  - BoxCollider2D: { size: [1, 1] }
        """;

    /// <summary>
    /// The same step as the off-screen one but without children, so nothing in it carries the
    /// TaskCollider tag.
    /// </summary>
    const string NoTarget = """
          - name: Step1
            active: false
            components:
              - Step: { _input: Auto, TrayObject: { PlaceHolder: sprites/test/tool_drops }, TraySpriteScale: [1, 1] }
        """;

    /// <summary>
    /// The quiz asks for item_Id 7 while the only answer has id 3, so no tap can be right.
    /// </summary>
    const string MissingAnswer = """
          - name: Step1
            active: false
            components:
              - Step: { _input: Click, TraySpriteScale: [1, 1], _subSteps: [ { ref: Step1/Quiz, component: PressCorrectItem } ] }
            children:
              - name: Quiz
                active: false
                components:
                  - PressCorrectItem: { _parent: { ref: Step1, component: Step }, itemsOnDisplay: [ { item_Sprite: { ref: Step1/Quiz/Item }, item_Id: 7 } ] }
                children:
                  - name: Item
                    components:
                      - SpriteRenderer: { sprite: sprites/test/shape_circle }
                  - name: Answer
                    position: [0, -2]
                    components:
                      - SpriteRenderer: { sprite: sprites/test/card }
                      - BoxCollider2D: { size: [1, 1] }
                      - Sprite_Click_Check: { id: 3, PressCorrectItemManager: { ref: Step1/Quiz, component: PressCorrectItem } }
        """;

    /// <summary>
    /// A plain SubStep with no behaviour of its own, so nothing here completes the step and only
    /// the level's time limit can end it.
    /// </summary>
    const string NeverEnds = """
          - name: Step1
            active: false
            components:
              - Step: { _input: Click, TraySpriteScale: [1, 1], _subSteps: [ { ref: Step1/Wait, component: SubStep } ] }
            children:
              - name: Wait
                active: false
                components:
                  - SubStep: { _parent: { ref: Step1, component: Step } }
        """;

    /// <summary>
    /// Columns are the case name, the step's YAML, the level's time limit in seconds and text the
    /// reason must contain. The first three cases get 60 s so that their own fault is found before
    /// the clock runs out. The last gets 4 s because running out is the point.
    /// </summary>
    public static TheoryData<string, string, int, string> Broken => new()
    {
        { "a task target off the screen", OffScreenTarget, 60, "'Target' is off the screen" },
        { "no task target at all", NoTarget, 60, "has no task target" },
        { "a quiz without the right answer", MissingAnswer, 60, "asks for id 7, but no answer with that id is shown" },
        { "a sub-step that never ends, in a short level", NeverEnds, 4, "time ran out (4 s) at step 'Step1'" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_level_it_cannot_finish_is_reported_failed_with_the_reason(string what, string steps, int seconds, string reason)
    {
        // Works on a copy because the test writes a level file and extends the level list, which
        // must not touch the shipped content.
        var root = CopyContent();
        try
        {
            // Replace is case-sensitive, so it fills in TIME and leaves timeToComplete alone. The
            // added newline is needed because a raw string ends without one, and the step would
            // otherwise join the "children:" line.
            var level = Head.Replace("TIME", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)) + "\n" + steps;
            File.WriteAllText(Path.Combine(root, "templates", "levels", "TEST", "broken.yaml"), level);
            var list = Path.Combine(root, "design", "levels_TEST.yaml");
            // Levels are numbered from 0, so the number of entries before appending is the new
            // level's index: with two listed, 0 and 1, the new one is 2. Counting after the append
            // would point past the end.
            int index = File.ReadAllLines(list).Count(l => l.TrimStart().StartsWith("- ", StringComparison.Ordinal));
            // The text brings its own indentation but no leading newline, so the list file must
            // already end with one.
            File.AppendAllText(list, "  - templates/levels/TEST/broken.yaml\n");

            var result = HeadlessAutoplay.Run(root, "TEST", index);

            Assert.False(result.Passed, what);
            Assert.Equal("Broken", result.LevelName);
            Assert.Contains(reason, result.Reason);
            // A 60 s level must be given up before 71 s and the 4 s level before 15 s, so the
            // autoplayer may not hang on long after the limit.
            Assert.True(result.GameSeconds < seconds + 11, $"{what}: gave up only after {result.GameSeconds:0.0} s");
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>
    /// Copies the shipped content into a new temporary folder and returns its path. The caller owns
    /// the folder and deletes it.
    /// </summary>
    static string CopyContent()
    {
        var src = ContentRoot();
        var dst = Directory.CreateTempSubdirectory("autoplay-content-").FullName;
        // Folders are created first because File.Copy does not create missing ones.
        foreach (var dir in Directory.EnumerateDirectories(src, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(dst, Path.GetRelativePath(src, dir)));
        foreach (var file in Directory.EnumerateFiles(src, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(dst, Path.GetRelativePath(src, file)));
        return dst;
    }
}

/// <summary>The autoplayer fails a level whose step asks for something a player cannot see under the interface.</summary>
public class AutoplayCoverTests
{
    /// <summary>
    /// The compiler fills in this source file's path, and two levels up from its folder lies
    /// "content". The path is fixed at build time, so the source tree must still be there when the
    /// tests run.
    /// </summary>
    static string ContentRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "content"));

    /// <summary>
    /// Each row gives the path of the interface object whose position is used and the name expected
    /// in the failure. They can differ: the notice case is placed by NoticeHolder but reported as
    /// NoticeBar.
    /// </summary>
    [Theory]
    [InlineData("GameplayUI/NoticeHolder", "NoticeBar")]
    [InlineData("GameplayUI/GamePlay/TimerPill", "TimerPill")]
    public void A_task_target_under_the_notice_bar_or_the_HUD_fails_the_level_naming_the_step_and_the_target(string coverPath, string coverName)
    {
        var data = Directory.CreateTempSubdirectory("autoplay-cover-").FullName;
        try
        {
            var host = HeadlessAutoplay.CreateGame(ContentRoot(), data);
            Assert.True(LevelLauncher.Start(host.Runtime, "TEST", 1, out var problem), problem);
            var player = new LevelAutoplayer(host.Runtime);
            // The hook runs after each tick, so the target is put back under the cover even if
            // either of them moves during the level.
            HeadlessAutoplay.PlayOut(host, player, afterTick: () =>
            {
                // the example's first target, put where the interface is drawn
                var gm = GameManager.Instance;
                // Early ticks can come before the level has loaded, and then there is nothing to
                // move yet.
                var level = gm?.current_Level;
                if (level == null) return;
                var target = level.gameObject.FindChild("Step1_Drops/Target");
                // The slice cuts the "GameplayUI/" prefix, since the search already starts at that
                // root object: "GameplayUI/NoticeHolder" is looked up as "NoticeHolder".
                var cover = host.Runtime.Scenes.ActiveScene.RootObjects.First(o => o.name == "GameplayUI").FindChild(coverPath["GameplayUI/".Length..])!;
                var p = cover.transform.position;
                // The cover's position is in canvas units and the target's in world units, so it
                // is converted by way of screen coordinates.
                var world = PointerInput.WorldFromScreen(PointerInput.ScreenFromCanvas(new System.Numerics.Vector2(p.X, p.Y)));
                if (target != null) target.transform.position = new System.Numerics.Vector3(world.X, world.Y, 0f);
            });
            // The reason must name the step, the target and the covering object, so that whoever
            // reads the failure knows what to move.
            Assert.Equal(AutoplayState.Failed, player.State);
            Assert.Contains("step 'Step1_Drops'", player.Reason);
            Assert.Contains("'Target'", player.Reason);
            Assert.Contains($"'{coverName}'", player.Reason);
        }
        finally { Directory.Delete(data, recursive: true); }
    }
}
