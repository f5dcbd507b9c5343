/*
 * Checks the EYE levels from three sides: run headless by index through HeadlessAutoplay, played
 * step by step through LevelsEyePlay, and inspected as loaded data without being played. Levels
 * reads the template paths from the design list and LevelNumbers turns the same list into indices,
 * so a level added to that list gets its theory cases without a change here. The tests share no
 * state, as each run or play is built inside the test that uses it. Targets and Sprites walk a
 * step's object tree to collect what the data test measures.
 */
using PocketClinic.Autoplay;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

public class LevelsEyeTests
{
    /// <summary>
    /// Picks the template paths out of the YAML as plain text, without parsing it. After trimming,
    /// an entry has to start with exactly "- templates/"; a quoted path or one with two spaces
    /// after the dash is passed over silently. Substring(2) drops the dash and the space.
    /// </summary>
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        var list = File.ReadAllLines(Path.Combine(LevelsEyePlay.RepoContent(), "design", "levels_EYE.yaml"));
        foreach (var line in list)
        {
            var t = line.Trim();
            if (t.StartsWith("- templates/", StringComparison.Ordinal)) data.Add(t.Substring(2).Trim());
        }
        return data;
    }

    /// <summary>
    /// Gives zero-based indices, so five listed levels yield 0 to 4, while the template file names
    /// count from 01.
    /// </summary>
    public static TheoryData<int> LevelNumbers()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < Levels().Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void The_autoplayer_finishes_each_level_with_a_quarter_of_its_time_to_spare(int level)
    {
        var result = HeadlessAutoplay.Run(LevelsEyePlay.RepoContent(), "EYE", level);
        Assert.True(result.Passed, $"EYE:{level} {result.LevelName}: {result.Reason}");
        // The limit is three quarters of the level's time: a level of 60 s has to be finished by
        // 45 s.
        Assert.True(result.GameSeconds <= result.TimeLimit * 0.75,
            $"EYE:{level}: {result.GameSeconds:0.0} s of {result.TimeLimit} s");
        Assert.True(result.Errors.Count == 0, string.Join("\n", result.Errors));
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void A_level_left_alone_waits_at_its_first_step(int level)
    {
        // The game gets a data folder of its own, removed in the finally block even when an
        // assertion fails.
        var data = Directory.CreateTempSubdirectory("eye-idle-").FullName;
        try
        {
            var host = HeadlessAutoplay.CreateGame(LevelsEyePlay.RepoContent(), data);
            Assert.True(LevelLauncher.Start(host.Runtime, "EYE", level, out var problem), problem);
            // the start screen starts the level by itself after 5 s; then nobody touches anything
            host.StepSeconds(20);
            var gm = GameManager.Instance!;
            // Play must really be running here, otherwise a halted game would also look like a
            // level that waits.
            Assert.False(gm.IsGamePlayHalted);
            var step = gm.currentStep!;
            // Still being on task1 shows that no step completed by itself during the idle seconds.
            Assert.Same(gm.current_Level!.task1, step.gameObject);
            Assert.False(step.SubStepsStarted, $"EYE:{level}: {step.name} started with no one touching it");
            Assert.True(gm.Hand!.gameObject.activeInHierarchy, $"EYE:{level}: no tutorial hand");
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Fact]
    public void The_department_lists_every_level_and_counts_them()
    {
        var root = LevelsEyePlay.RepoContent();
        ShippedContent.AssertDesignNumber("modes_EYE.yaml", "totalLevels", Levels().Count);
        // A floor on the count, so an empty or badly read list cannot let the loop below pass
        // without checking a file.
        Assert.True(Levels().Count >= 5);
        // Counts from 1 because the files do: five levels need level01.yaml to level05.yaml, with
        // no gap in the numbers.
        for (int i = 1; i <= Levels().Count; i++)
            Assert.True(File.Exists(Path.Combine(root, "templates", "levels", "EYE", $"level{i:00}.yaml")));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_plays_to_completion_step_by_step_within_its_time(string path)
    {
        var play = new LevelsEyePlay(path);
        play.Play();
        Assert.True(play.completed, $"{path}: stopped at {play.rig.gm.currentStep?.name} after {string.Join(", ", play.stepsSeen)}");
        // The steps seen, the level's own total and the progress bar must agree, so a step that is
        // skipped or counted twice shows up here.
        Assert.Equal(play.level.totalTask, play.stepsSeen.Count);
        Assert.Equal(play.level.totalTask, play.rig.bar.currenttask);
        // TotalTime is the time left, not the time used: a level of 60 s must end with more than
        // 15 s on the clock.
        Assert.True(play.rig.gm.TotalTime > play.level.timeToComplete * 0.25f,
            $"{path}: {play.rig.gm.TotalTime:0.0} s of {play.level.timeToComplete} left");
        Assert.True(play.rig.platform.Errors.Count == 0, string.Join("\n", play.rig.platform.Errors));
    }

    [Fact]
    public void The_eye_test_sharpens_the_chart_only_for_the_right_lens_and_then_puts_the_lenses_away()
    {
        var play = new LevelsEyePlay("templates/levels/EYE/level01.yaml");
        var chart = play.Find("Chart").GetComponent<SpriteRenderer>()!;
        // The blurred sprite is checked before play, so the sharp one found afterwards is known to
        // be a change.
        Assert.Equal("eye_chart_blur2", chart.sprite!.name);
        play.Play(wrongFirst: true);
        Assert.True(play.completed);
        // Exactly two tries: a first one that is not lens 3, which must not finish the test, and
        // then lens 3.
        Assert.Equal(2, play.lensesTried.Count);
        Assert.NotEqual(3, play.lensesTried[0]);
        Assert.Equal(3, play.lensesTried[1]);
        Assert.Equal("eye_chart", chart.sprite!.name);
        Assert.False(play.Find("Lenses").activeSelf);
        // every line read gets its tick
        for (int i = 1; i <= 4; i++) Assert.Equal("tick", play.Find($"Chart/Tick{i}").GetComponent<SpriteRenderer>()!.sprite!.name);
        Assert.True(play.Find("Face/Glasses").activeSelf);
    }

    [Fact]
    public void The_frame_the_patient_picks_is_the_one_that_ends_up_on_her_face()
    {
        var play = new LevelsEyePlay("templates/levels/EYE/level05.yaml");
        play.Play();
        Assert.True(play.completed);
        var frames = play.Find("NewFrames");
        var colours = new[] { "Red", "Green", "Purple" };
        // Compares each colour's active state with whether it was chosen, so exactly the picked
        // frame may show. With chosen at 1, Green must be active while Red and Purple are not.
        for (int i = 0; i < colours.Length; i++)
            Assert.Equal(i == play.chosen, play.Find("NewFrames/" + colours[i]).activeSelf);
        // The spot on the face is compared in X and Y alone, and the frames may rest up to 0.15
        // units away from it.
        var face = new System.Numerics.Vector2(0, 0.78f);
        var at = new System.Numerics.Vector2(frames.transform.position.X, frames.transform.position.Y);
        Assert.True(System.Numerics.Vector2.Distance(face, at) < 0.15f, $"frames at {at}");
        Assert.False(play.Find("OldGlasses").activeSelf);
    }

    /// <summary>
    /// The expected reward for a number of steps. The arms are tried from the top, so "&lt;= 13"
    /// covers 11 to 13 and "&lt;= 15" covers 14 and 15. The caller accepts chains of 6 to 12 steps,
    /// which pay from 150 to 260.
    /// </summary>
    static int CoinsFor(int steps) => steps switch
    {
        < 7 => 150,
        7 => 170,
        8 or 9 => 200,
        10 => 240,
        <= 13 => 260,
        <= 15 => 290,
        _ => 300,
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_counts_its_steps_pays_by_the_table_and_has_targets_a_finger_can_hit(string path)
    {
        var play = new LevelsEyePlay(path);
        var level = play.level;
        var chain = new List<Step>();
        // Follows NextStep from task1 until it is null, which gives the steps in playing order.
        // Each object on the way must carry a Step, or the walk throws.
        for (var obj = level.task1; obj != null; obj = obj.GetComponent<Step>()!.NextStep)
        {
            // Stops a chain that leads back into itself, which would otherwise never end: the test
            // fails on reaching a 21st step.
            Assert.True(chain.Count < 20, $"{path}: the steps loop");
            chain.Add(obj.GetComponent<Step>()!);
        }
        Assert.InRange(chain.Count, 6, 12);
        Assert.Equal(chain.Count, level.totalTask);
        Assert.Equal(CoinsFor(chain.Count), level.coinsReward);
        Assert.True(level.CompleteTaskList.Length >= 4);
        Assert.False(string.IsNullOrWhiteSpace(level.tasksDescription));
        foreach (var step in chain)
        {
            // the tray is for a step whose tool is in it; a tapped or dragged step gets its hand without it
            Assert.True(!step.isPickFromTray || step._input == InputType.Auto, $"{path}: {step.name} shows an empty tray");
            Assert.True(step.IsHelpHand || step.isNoticetask, $"{path}: {step.name} gives no hint");
            // Each sub-step must point back to the step that lists it.
            foreach (var sub in step._subSteps) Assert.Same(step, sub!._parent);
            var boxes = new List<BoxCollider2D>();
            Targets(step.gameObject, boxes);
            foreach (var box in boxes)
            {
                // The collider's size is local, so the scale of the whole parent chain is applied
                // before measuring. A box 1 unit wide at scale 1.5 counts as 1.5 and passes; at
                // scale 1 it fails the 1.2 minimum.
                var s = box.transform.lossyScale;
                Assert.True(box.size.X * s.X >= 1.2f && box.size.Y * s.Y >= 1.2f,
                    $"{path}: {step.name}/{box.gameObject.name} is {box.size.X * s.X:0.00} x {box.size.Y * s.Y:0.00}");
            }
            // tools and markers are drawn over the patient (body, face and eyes use 1 to 3)
            var sprites = new List<SpriteRenderer>();
            Sprites(step.gameObject, sprites);
            foreach (var sr in sprites)
                Assert.True(sr.sortingOrder >= 20, $"{path}: {step.name}/{sr.gameObject.name} is drawn at {sr.sortingOrder}");
        }
    }

    /// <summary>
    /// Collects, depth first, the colliders the player aims at, including those on inactive
    /// children that are still in the tree.
    /// </summary>
    static void Targets(SceneObject root, List<BoxCollider2D> into)
    {
        var box = root.GetComponent<BoxCollider2D>();
        // The "or" belongs to the tag pattern, so the null check applies to both tags. Colliders
        // with another tag are left out and may be smaller.
        if (box != null && root.tag is DragItemHandler.TaskColliderTag or DragItemHandler.LenseTag) into.Add(box);
        for (int i = 0; i < root.Children.Count; i++) Targets(root.Children[i], into);
    }

    static void Sprites(SceneObject root, List<SpriteRenderer> into)
    {
        var sr = root.GetComponent<SpriteRenderer>();
        if (sr != null) into.Add(sr);
        for (int i = 0; i < root.Children.Count; i++) Sprites(root.Children[i], into);
    }
}
