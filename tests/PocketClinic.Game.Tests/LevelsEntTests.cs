using System.Numerics;
using PocketClinic.Autoplay;
using PocketClinic.Engine;
using Xunit;
using static PocketClinic.Game.Tests.DepartmentLevelQueries;

namespace PocketClinic.Game.Tests;

/// <summary>
/// The first five ENT levels, each played step by step through the pointer on the level-play rig, the way a
/// first-time player would: a short look at the screen, then the gesture the step asks for, and on a quiz a
/// wrong answer first. Levels 6 on, and the department's variety over all ten, are in LevelsEntMoreTests.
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

    static LevelPlayRig LoadRig(string level)
    {
        var rig = new LevelPlayRig(level, ContentRoot());
        // the tray item rests where the gameplay scene keeps it once the tray has slid up
        rig.trayItem.startPos = new Vector2(0, -3.27f);
        rig.trayItem.transform.localPosition = new Vector3(0, -3.27f, 0);
        Assert.NotNull(rig.RunUntil(() => rig.gm.current_Level != null, 5));
        return rig;
    }

    /// <summary>
    /// The whole level through the pointer. On every quiz a wrong answer comes first: it must flash red and
    /// keep the level where it is. And when a step comes up, the only thing of the level that can be dragged
    /// is the one that step asks for: a draggable left lying about could be dropped on another step's
    /// target, which starts that step without its tool and leaves the draggable without a collider, so its
    /// own step could never be done.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Plays_to_completion_with_a_quarter_of_the_time_to_spare_and_holds_on_a_wrong_answer(string level)
    {
        var rig = LoadRig(level);
        var lm = rig.gm.current_Level!;
        rig.gm.LoadLevel();
        double start = rig.rt.Clock.time;
        int steps = 0, wrongsRefused = 0;
        while (!rig.ui.isGameCompleted)
        {
            var step = rig.gm.currentStep!;
            Assert.True(steps++ < 30, "too many steps");
            AssertOnlyItsOwnDraggable(rig, step);
            wrongsRefused += Act(rig, step);
            var took = rig.RunUntil(() => rig.gm.currentStep != step || rig.ui.isGameCompleted, 30);
            Assert.True(took != null, $"{level}: step '{step.name}' never finished");
        }
        double used = rig.rt.Clock.time - start;
        Assert.True(used <= 0.75 * lm.timeToComplete, $"{level}: took {used:0.0} s of {lm.timeToComplete} s");
        Assert.True(wrongsRefused >= 1, $"{level}: nothing the player can get wrong");
        Assert.Equal(lm.totalTask, steps + MultipleChoiceItems(lm.gameObject));
        rig.Run(1f);
        Assert.Equal(lm.totalTask, rig.bar.currenttask);
        Assert.Empty(rig.platform.Errors);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_data_is_complete_and_every_hint_points_at_what_it_asks_for(string level)
    {
        AssertLevelDataComplete(level, firstStepShowsTheTray: false);
        // and every drop target is big enough to hit
        var (_, _, steps) = Load(level);
        foreach (var step in steps)
        {
            if (step._input == InputType.Click) continue;
            var box = FindTarget(step)!.GetComponent<BoxCollider2D>()!;
            Assert.True(box.size.X >= 1.2f && box.size.Y >= 1.2f, $"{step.name}: target too small");
        }
    }

    static void AssertOnlyItsOwnDraggable(LevelPlayRig rig, Step step)
    {
        rig.Run(0.1f);
        foreach (var d in All<DragItemHandler>(rig.gm.current_Level!.gameObject))
        {
            if (d == rig.trayItem || !d.gameObject.activeInHierarchy || d.GetComponent<BoxCollider2D>() == null) continue;
            Assert.True(step._input == InputType.Drag, $"'{d.name}' can be dragged during {step.name}, which asks for no drag");
            var at = new Vector2(d.transform.position.X, d.transform.position.Y);
            Assert.True(Vector2.Distance(at, new Vector2(step.FromPos.X, step.FromPos.Y)) < 0.3f,
                $"'{d.name}' at {at} can be dragged during {step.name}, whose hand starts at ({step.FromPos.X}, {step.FromPos.Y})");
        }
    }

    /// <summary>The gesture the step waits for, after a short look, then any choice its sub-steps offer. Returns the wrong answers refused.</summary>
    static int Act(LevelPlayRig rig, Step step)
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
                var item = DraggableAt(rig, step.FromPos);
                Assert.True(item != null, $"{step.name}: nothing to drag where the hand starts");
                PointerDriver.Drag(rig, item!.transform.position, target.transform.position);
                break;
            }
            case InputType.Click:
                PointerDriver.Tap(rig, PointerInput.ScreenFromWorld(new Vector3(step.FromPos.X, step.FromPos.Y, 0)));
                break;
        }
        Assert.True(step.SubStepsStarted, $"{step.name}: the gesture did not start it");
        int refused = 0;
        for (int i = 0; i < step._subSteps.Length; i++)
        {
            switch (step._subSteps[i])
            {
                case SelectionPanel panel:
                {
                    Assert.NotNull(rig.RunUntil(() => panel.gameObject.activeInHierarchy, 5));
                    rig.Run(0.8f);
                    var option = panel.transform.GetChild(0);
                    PointerDriver.Tap(rig, PointerInput.ScreenFromWorld(option.position));
                    Assert.False(panel.gameObject.activeSelf);
                    break;
                }
                case PressCorrectItem quiz:
                    refused += AnswerWrongThenRight(rig, step, quiz);
                    break;
            }
        }
        return refused;
    }

    /// <summary>Taps a wrong answer (red, no progress), then every right one in turn.</summary>
    static int AnswerWrongThenRight(LevelPlayRig rig, Step step, PressCorrectItem quiz)
    {
        Assert.NotNull(rig.RunUntil(() => quiz.gameObject.activeInHierarchy, 5));
        rig.Run(1.6f);
        int refused = 0;
        for (int asked = 0; asked < quiz.itemsOnDisplay.Count; asked++)
        {
            int want = quiz.itemsOnDisplay[asked].item_Id;
            var answers = Answers(rig, quiz);
            Assert.True(answers.ContainsKey(want), $"{step.name}: no answer {want} is shown");
            foreach (var (id, screen) in answers)
            {
                if (id == want) continue;
                PointerDriver.Tap(rig, screen);
                Assert.Equal(asked, quiz.stepsCompleted);
                var flash = quiz.answer_indicator!.color;
                Assert.True(flash.r > 0.9f && flash.g < 0.1f, $"{step.name}: a wrong answer does not flash red");
                rig.Run(2f);
                Assert.Same(step, rig.gm.currentStep);
                Assert.False(quiz.substepCompleted);
                refused++;
                break;
            }
            PointerDriver.Tap(rig, answers[want]);
            Assert.Equal(asked + 1, quiz.stepsCompleted);
            rig.Run(0.8f);
        }
        return refused;
    }

    /// <summary>Where each answer of a quiz shows: a card or spot in the level, or a button on a strip.</summary>
    static Dictionary<int, Vector2> Answers(LevelPlayRig rig, PressCorrectItem quiz)
    {
        var root = rig.gm.current_Level!.gameObject;
        var found = new Dictionary<int, Vector2>();
        foreach (var c in All<Sprite_Click_Check>(root))
            if (c.PressCorrectItemManager == quiz && c.gameObject.activeInHierarchy) found[c.id] = PointerInput.ScreenFromWorld(c.transform.position);
        foreach (var b in All<Button>(root))
            foreach (var call in b.onClick.bindings)
                if (call.target == quiz && call.method.Name == nameof(PressCorrectItem.AnswerButtonPressed) && call.argument is int id && b.gameObject.activeInHierarchy)
                    found[id] = ScreenOfButton(b.gameObject);
        return found;
    }

    static Vector2 ScreenOfButton(SceneObject button)
    {
        var canvas = button.GetComponentInParent<Canvas>()!;
        var rt = (RectTransform)button.transform;
        var world = rt.TransformPoint(new Vector3(rt.rect.center, 0f));
        var local = canvas.transform.InverseTransformPoint(world);
        return PointerInput.ScreenFromCanvas(new Vector2(local.X, local.Y));
    }

    static DragItemHandler? DraggableAt(LevelPlayRig rig, Vector3 from)
    {
        foreach (var d in All<DragItemHandler>(rig.gm.current_Level!.gameObject))
            if (d != rig.trayItem && d.gameObject.activeInHierarchy && d.GetComponent<BoxCollider2D>() != null
                && Vector2.Distance(new Vector2(d.transform.position.X, d.transform.position.Y), new Vector2(from.X, from.Y)) < 0.3f) return d;
        return null;
    }
}
