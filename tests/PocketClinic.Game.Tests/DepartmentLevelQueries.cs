using System.Numerics;
using PocketClinic.Engine;
using Xunit;

namespace PocketClinic.Game.Tests;

/// <summary>What the department level tests read off a level: its steps, kinds, targets and strip items.</summary>
internal static class DepartmentLevelQueries
{
    public static string KindOf(SubStep sub) =>
        sub.GetType() == typeof(SubStep) && sub.gameObject.GetComponentInChildren<ItemScroller>(true) != null ? "ItemScroller multiple choice" : sub.GetType().Name;

    /// <summary>What a player sees a step ask for: the gesture, the tool, and the kinds of its sub-steps.</summary>
    public static string Signature(Step step)
    {
        var parts = new List<string> { step._input.ToString(), step.TrayObject.PlaceHolder?.path ?? "-" };
        foreach (var sub in step._subSteps) parts.Add(KindOf(sub!));
        return string.Join("/", parts);
    }

    public static void Tally(Dictionary<string, int> d, string key) => d[key] = d.TryGetValue(key, out var c) ? c + 1 : 1;

    /// <summary>What a level mixes: its sub-step kinds (a sprite changer among them), its drag steps, and whether a quiz or the lens test lets the player get something wrong.</summary>
    public readonly record struct LevelMix(HashSet<string> Kinds, int Drags, bool WrongPossible);

    public static LevelMix MixOf(Level_Manager lm, List<Step> steps)
    {
        var kinds = new HashSet<string>();
        int drags = 0;
        bool wrongPossible = false;
        foreach (var step in steps)
        {
            if (step._input == InputType.Drag) drags++;
            foreach (var sub in step._subSteps)
            {
                kinds.Add(KindOf(sub!));
                if (sub is PressCorrectItem or CheckEyeSight) wrongPossible = true;
            }
        }
        if (All<SpriteChanger>(lm.gameObject).Count > 0) kinds.Add(nameof(SpriteChanger));
        return new LevelMix(kinds, drags, wrongPossible);
    }

    /// <summary>At most three levels of a department open with the same step and at most four end with the same one.</summary>
    public static void AssertOpeningsAndEndingsVary(IEnumerable<List<Step>> levels, string department)
    {
        var firsts = new Dictionary<string, int>();
        var lasts = new Dictionary<string, int>();
        foreach (var steps in levels)
        {
            Tally(firsts, Signature(steps[0]));
            Tally(lasts, Signature(steps[^1]));
        }
        foreach (var (sig, c) in firsts) Assert.True(c <= 3, $"{department}: {c} levels open with {sig}");
        foreach (var (sig, c) in lasts) Assert.True(c <= 4, $"{department}: {c} levels end with {sig}");
    }

    // the notice bar covers the screen above y 2.0 while it shows; the tray, risen, ends at y -2.3
    public static void AssertInPlayArea(Vector3 p, string what)
    {
        Assert.True(p.Y <= 1.95f && p.Y >= -2.2f, $"{what} at y {p.Y:0.00} is under the notice bar or the tray");
        Assert.True(MathF.Abs(p.X) <= 2.5f, $"{what} at x {p.X:0.00} is off the side of the screen");
    }

    /// <summary>
    /// The tutorial hand shows the gesture where it is done: a drag ends on its target, in the play area, and starts on
    /// a thing of the level's own that can be dragged (the tray's item aside); a tap hint sits in the play area.
    /// </summary>
    public static void AssertHandShowsTheGesture(Step step, SceneObject level, DragItemHandler? trayItem)
    {
        if (step._input != InputType.Click)
        {
            var target = FindTarget(step);
            Assert.True(target != null, $"{step.name} has no drop target");
            AssertInPlayArea(target!.transform.position, $"{step.name}: target '{target.name}'");
            Assert.True(Vector2.Distance(new Vector2(step.ToPos.X, step.ToPos.Y), new Vector2(target.transform.position.X, target.transform.position.Y)) < 0.3f,
                $"{step.name}: the hand points at ({step.ToPos.X}, {step.ToPos.Y}), the target is at {target.transform.position}");
        }
        else AssertInPlayArea(new Vector3(step.ToPos.X, step.ToPos.Y, 0), $"{step.name}: the tap hint");
        if (step._input == InputType.Drag)
        {
            var from = new Vector2(step.FromPos.X, step.FromPos.Y);
            bool onIt = false;
            foreach (var d in All<DragItemHandler>(level))
                if (d != trayItem && Vector2.Distance(from, new Vector2(d.transform.position.X, d.transform.position.Y)) < 0.3f) onIt = true;
            Assert.True(onIt, $"{step.name}: the hand starts at ({from.X}, {from.Y}), where there is nothing to drag");
        }
    }

    /// <summary>
    /// A shipped level's data is whole: 6 to 12 steps, the task count and coins that follow from them, a
    /// description, a fair limit, a patient with four faces, every step hinted, heard and wired to its
    /// sub-steps, and everything the player taps or drags between the notice bar and the tray.
    /// </summary>
    public static void AssertLevelDataComplete(string level, bool firstStepShowsTheTray)
    {
        var (rig, lm, steps) = Load(level);
        Assert.InRange(steps.Count, 6, 12);
        // the task bar ticks once per step and once per item of a multiple-choice strip
        Assert.Equal(steps.Count + MultipleChoiceItems(lm.gameObject), lm.totalTask);
        int n = lm.totalTask;
        Assert.Equal(n < 7 ? 150 : n == 7 ? 170 : n <= 9 ? 200 : n == 10 ? 240 : 260, lm.coinsReward);
        Assert.True(lm.CompleteTaskList.Length >= 4);
        Assert.False(string.IsNullOrWhiteSpace(lm.tasksDescription));
        Assert.True(lm.timeToComplete >= 60, "a fair time limit");
        Assert.NotNull(lm.characterManager);
        Assert.Equal(4, lm.characterManager!.faceSprites.Length);
        if (firstStepShowsTheTray) Assert.True(steps[0].isPickFromTray && steps[0]._input == InputType.Auto, "the first step shows the tray");
        foreach (var step in steps)
        {
            Assert.True(step.IsHelpHand && step.isNoticetask && !string.IsNullOrWhiteSpace(step.TaskNotice), $"{step.name} gives no hint");
            Assert.NotNull(step.step_AS);
            Assert.NotEmpty(step._subSteps);
            foreach (var sub in step._subSteps)
            {
                Assert.NotNull(sub);
                Assert.Same(step, sub!._parent);
            }
            if (step.isPutInTray) Assert.NotNull(step.PutTrayObjectPlaceHolder);
            AssertHandShowsTheGesture(step, lm.gameObject, rig.trayItem);
        }
        // things the player taps or drags
        var root = lm.gameObject;
        foreach (var d in All<DragItemHandler>(root))
            if (d != rig.trayItem) AssertInPlayArea(d.transform.position, $"draggable '{d.name}'");
        foreach (var c in All<Sprite_Click_Check>(root)) AssertInPlayArea(c.transform.position, $"answer '{c.name}'");
        Assert.Empty(rig.platform.Errors);
    }

    public static (LevelPlayRig, Level_Manager, List<Step>) Load(string level)
    {
        var rig = new LevelPlayRig(level, ShippedContent.Root);
        Assert.NotNull(rig.RunUntil(() => rig.gm.current_Level != null, 5));
        var lm = rig.gm.current_Level!;
        var steps = new List<Step>();
        for (var s = lm.task1; s != null; s = s.GetComponent<Step>()!.NextStep)
        {
            steps.Add(s.GetComponent<Step>()!);
            Assert.True(steps.Count <= 30, "the steps go round in a circle");
        }
        return (rig, lm, steps);
    }

    public static int MultipleChoiceItems(SceneObject root)
    {
        var items = new HashSet<(ItemScroller, int)>();
        foreach (var b in All<Button>(root))
            foreach (var call in b.onClick.bindings)
                if (call.target is ItemScroller s && call.method.Name == nameof(ItemScroller.MultiSelection) && call.argument is int i) items.Add((s, i));
        return items.Count;
    }

    public static List<T> All<T>(SceneObject root) where T : class
    {
        var list = new List<T>();
        root.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    public static SceneObject? FindTarget(Step step)
    {
        var kids = step.gameObject.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].tag == DragItemHandler.TaskColliderTag) return kids[i];
        return null;
    }
}
