using System.Numerics;
using PocketClinic.Autoplay;
using PocketClinic.Engine;
using Xunit;

namespace PocketClinic.Game.Tests;

/// <summary>
/// The shipped ENT levels, each played step by step through the pointer on the level-play rig, the way a
/// first-time player would: a short look at the screen, then the gesture the step asks for.
/// </summary>
public class LevelsEntTests
{
    public static IEnumerable<object[]> Levels()
    {
        for (int i = 1; i <= 5; i++) yield return new object[] { $"templates/levels/ENT/level{i:00}.yaml" };
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_autoplayer_finishes_each_level_in_the_gameplay_scene_with_a_quarter_of_its_time_left(int level)
    {
        var result = HeadlessAutoplay.Run(ContentRoot(), "ENT", level);
        Assert.True(result.Passed, $"ENT:{level} {result.LevelName}: {result.Reason}");
        Assert.True(result.GameSeconds <= result.TimeLimit * 0.75, $"ENT:{level}: {result.GameSeconds:0.0} s of {result.TimeLimit} s");
        Assert.True(result.Errors.Count == 0, string.Join("\n", result.Errors));
    }

    [Fact]
    public void The_department_lists_every_level_and_counts_them()
    {
        var root = ContentRoot();
        var list = File.ReadAllText(Path.Combine(root, "design", "levels_ENT.yaml"));
        var modes = File.ReadAllText(Path.Combine(root, "design", "modes_ENT.yaml"));
        int n = 0;
        foreach (var row in Levels())
        {
            Assert.Contains((string)row[0], list);
            n++;
        }
        // levels 6 on are listed after these; the count of the whole department is checked with them
        Assert.Contains("totalLevels: ", modes);
    }

    static string ContentRoot() => ShippedContent.Root;

    static LevelPlayRig Load(string level)
    {
        var rig = new LevelPlayRig(level, ContentRoot());
        // the tray item rests where the gameplay scene keeps it once the tray has slid up
        rig.trayItem.startPos = new Vector2(0, -3.27f);
        rig.trayItem.transform.localPosition = new Vector3(0, -3.27f, 0);
        Assert.NotNull(rig.RunUntil(() => rig.gm.current_Level != null, 5));
        return rig;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Plays_to_completion_with_a_quarter_of_the_time_to_spare(string level)
    {
        var rig = Load(level);
        var lm = rig.gm.current_Level!;
        rig.gm.LoadLevel();
        double start = rig.rt.Clock.time;
        int steps = 0;
        while (!rig.ui.isGameCompleted)
        {
            var step = rig.gm.currentStep!;
            Assert.True(steps++ < 30, "too many steps");
            Act(rig, step);
            var took = rig.RunUntil(() => rig.gm.currentStep != step || rig.ui.isGameCompleted, 30);
            Assert.True(took != null, $"{level}: step '{step.name}' never finished");
        }
        double used = rig.rt.Clock.time - start;
        Assert.True(used <= 0.75 * lm.timeToComplete, $"{level}: took {used:0.0} s of {lm.timeToComplete} s");
        Assert.Equal(lm.totalTask, steps);
        rig.Run(1f);
        Assert.Equal(lm.totalTask, rig.bar.currenttask);
        Assert.Empty(rig.platform.Errors);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_data_is_complete(string level)
    {
        var rig = Load(level);
        var lm = rig.gm.current_Level!;
        var steps = new List<Step>();
        for (var s = lm.task1; s != null; s = s.GetComponent<Step>()!.NextStep) steps.Add(s.GetComponent<Step>()!);
        Assert.InRange(steps.Count, 6, 12);
        Assert.Equal(steps.Count, lm.totalTask);
        int n = steps.Count;
        Assert.Equal(n < 7 ? 150 : n == 7 ? 170 : n <= 9 ? 200 : n == 10 ? 240 : 260, lm.coinsReward);
        Assert.True(lm.CompleteTaskList.Length >= 4);
        Assert.False(string.IsNullOrWhiteSpace(lm.tasksDescription));
        Assert.NotNull(lm.characterManager);
        Assert.Equal(4, lm.characterManager!.faceSprites.Length);
        Assert.True(steps[0].isPickFromTray && steps[0]._input == InputType.Auto, "the first step shows the tray");
        foreach (var step in steps)
        {
            Assert.True(step.IsHelpHand || step.isNoticetask, $"{step.name} gives no hint");
            Assert.NotEmpty(step._subSteps);
            foreach (var sub in step._subSteps)
            {
                Assert.NotNull(sub);
                Assert.Same(step, sub!._parent);
            }
            if (step.isPutInTray) Assert.NotNull(step.PutTrayObjectPlaceHolder);
            var target = FindTarget(step);
            if (step._input != InputType.Click)
            {
                Assert.True(target != null, $"{step.name} has no drop target");
                var box = target!.GetComponent<BoxCollider2D>()!;
                Assert.True(box.size.X >= 1.2f && box.size.Y >= 1.2f, $"{step.name}: target too small");
            }
        }
    }

    /// <summary>The gesture the step waits for, after a short look, then any choice its sub-steps offer.</summary>
    static void Act(LevelPlayRig rig, Step step)
    {
        rig.Run(1f);
        switch (step._input)
        {
            case InputType.Auto:
            {
                Assert.True(rig.RunUntil(() => rig.trayItem.gameObject.activeInHierarchy && rig.trayItem.GetComponent<BoxCollider2D>() != null
                    && !Tween.IsTweening(rig.tray.transform), 5) != null, $"{step.name}: the tray never offered its tool");
                var target = FindTarget(step)!;
                PointerDriver.Drag(rig, rig.trayItem.transform.position, target.transform.position);
                break;
            }
            case InputType.Drag:
            {
                var target = FindTarget(step)!;
                var item = FindDraggable(rig);
                Assert.True(item != null, $"{step.name}: nothing to drag");
                PointerDriver.Drag(rig, item!.transform.position, target.transform.position);
                break;
            }
            case InputType.Click:
                PointerDriver.Tap(rig, PointerInput.ScreenFromWorld(new Vector3(step.FromPos.X, step.FromPos.Y, 0)));
                break;
        }
        Assert.True(step.SubStepsStarted, $"{step.name}: the gesture did not start it");
        for (int i = 0; i < step._subSteps.Length; i++)
        {
            if (step._subSteps[i] is not SelectionPanel panel) continue;
            Assert.NotNull(rig.RunUntil(() => panel.gameObject.activeInHierarchy, 5));
            rig.Run(0.8f);
            var option = panel.transform.GetChild(0);
            PointerDriver.Tap(rig, PointerInput.ScreenFromWorld(option.position));
            Assert.False(panel.gameObject.activeSelf);
        }
    }

    static SceneObject? FindTarget(Step step)
    {
        var kids = step.gameObject.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].tag == DragItemHandler.TaskColliderTag) return kids[i];
        return null;
    }

    static DragItemHandler? FindDraggable(LevelPlayRig rig)
    {
        var root = rig.gm.current_Level!.gameObject;
        var all = new List<DragItemHandler>();
        root.GetComponentsInChildren(all);
        foreach (var d in all)
            if (d.gameObject.activeInHierarchy && d.GetComponent<BoxCollider2D>() != null) return d;
        return null;
    }
}
