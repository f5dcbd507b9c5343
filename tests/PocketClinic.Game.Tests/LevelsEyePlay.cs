using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

/// <summary>
/// Plays a shipped EYE level in the code-built gameplay rig, one step at a time, the way a player
/// would: drag the tray tool onto its ring, tap for tap steps, drag the level's own pieces, try lenses.
/// </summary>
sealed class LevelsEyePlay
{
    public readonly LevelPlayRig rig;
    public readonly Level_Manager level;
    /// <summary>Names of the steps in the order they became current.</summary>
    public readonly List<string> stepsSeen = new();
    /// <summary>Lens ids dropped on the trial frame, in order.</summary>
    public readonly List<int> lensesTried = new();
    public bool completed;

    public static string RepoContent() => ShippedContent.Root;

    public LevelsEyePlay(string levelPath)
    {
        rig = new LevelPlayRig();
        // the code-built rig has no template of its own to load; that complaint is not the level's
        rig.platform.Errors.Clear();
        ComponentTypes.Register(typeof(GameManager).Assembly);
        rig.rt.Assets = new Assets(rig.rt, RepoContent(), ContentMode.Strict);
        // the real tray item rests near the bottom of the view, not at the tray's origin
        rig.trayItem.startPos = new Vector2(0, -3.27f);
        rig.trayItem.transform.localPosition = new Vector3(0, -3.27f, 0);
        rig.level.gameObject.SetActive(false);
        var root = rig.rt.Assets.Instantiate(rig.rt.Assets.GetTemplate(levelPath));
        level = root.GetComponent<Level_Manager>()!;
        rig.gm.current_Level = level;
        rig.Tick();
    }

    /// <summary>Starts the level and plays it; wrongFirst tries one wrong lens, and one wrong card of every quiz, before the right one.</summary>
    public void Play(bool wrongFirst = true, float budget = 200f)
    {
        rig.gm.LoadLevel();
        double end = rig.rt.Clock.time + budget;
        Step? handled = null;
        while (!completed && rig.rt.Clock.time < end)
        {
            var step = rig.gm.currentStep;
            if (step != null && step != handled && step.gameObject.activeInHierarchy)
            {
                handled = step;
                stepsSeen.Add(step.name);
                Act(step, wrongFirst);
            }
            rig.Tick();
            if (rig.gm.TotalTime < 0) break;
            completed = rig.ui.isGameCompleted;
        }
    }

    void Act(Step step, bool wrongFirst)
    {
        switch (step._input)
        {
            case InputType.Auto:
                // the tray comes up with the tool and a fresh collider
                rig.RunUntil(() => rig.tray.activeSelf && rig.trayItem.GetComponent<BoxCollider2D>() != null
                    && rig.tray.transform.position.Y > -0.01f, 5f);
                rig.Run(0.6f);
                PointerDriver.Drag(rig, rig.trayItem.transform.position, TargetOf(step));
                break;
            case InputType.Click:
                rig.Run(0.5f);
                PointerDriver.Tap(rig, PointerInput.ScreenFromWorld(new Vector3(step.FromPos.X, step.FromPos.Y, 0)));
                break;
            case InputType.Drag:
                rig.Run(0.5f);
                var piece = LevelDraggable();
                Assert.True(piece != null, $"{step.name}: no piece of the level to drag");
                PointerDriver.Drag(rig, piece!.transform.position, TargetOf(step));
                break;
        }
        var eye = step._subSteps.Length > 0 ? step._subSteps[0] as CheckEyeSight : null;
        if (eye != null) TryLenses(step, eye, wrongFirst);
        for (int i = 0; i < step._subSteps.Length; i++)
            if (step._subSteps[i] is SelectionPanel panel) Choose(step, panel);
        for (int i = 0; i < step._subSteps.Length; i++)
            if (step._subSteps[i] is PressCorrectItem quiz) Answer(step, quiz, wrongFirst);
    }

    /// <summary>Quiz answers tapped wrong, as (step, card id), in order.</summary>
    public readonly List<(string step, int id)> wrongAnswers = new();

    /// <summary>
    /// Taps, for each item the quiz asks in turn, the answer with its id; with wrongFirst, a card with
    /// another id first, which must be refused with the red flash.
    /// </summary>
    void Answer(Step step, PressCorrectItem quiz, bool wrongFirst)
    {
        Assert.NotNull(rig.RunUntil(() => quiz.gameObject.activeInHierarchy, 3f));
        var answers = new List<Sprite_Click_Check>();
        level.gameObject.GetComponentsInChildren(answers, includeInactive: true);
        for (int n = 0; n < quiz.itemsOnDisplay.Count; n++)
        {
            rig.Run(1.2f);
            int want = quiz.itemsOnDisplay[n].item_Id;
            if (wrongFirst)
            {
                var wrong = answers.Find(a => a.isPressCorrectItem && a.PressCorrectItemManager == quiz && a.id != want && a.gameObject.activeInHierarchy);
                Assert.True(wrong != null, $"{step.name}: every card on show is the right answer");
                wrongAnswers.Add((step.name, wrong!.id));
                PointerDriver.Tap(rig, PointerInput.ScreenFromWorld(wrong.transform.position));
                Assert.Equal(n, quiz.stepsCompleted);
                Assert.True(quiz.answer_indicator != null && quiz.answer_indicator.color.g < 0.1f && quiz.answer_indicator.color.r > 0.9f,
                    $"{step.name}: a wrong card gives no red flash");
                rig.Run(1.2f);
            }
            var card = answers.Find(a => a.isPressCorrectItem && a.PressCorrectItemManager == quiz && a.id == want && a.gameObject.activeInHierarchy);
            Assert.True(card != null, $"{step.name}: no answer {want}");
            PointerDriver.Tap(rig, PointerInput.ScreenFromWorld(card!.transform.position));
            Assert.Equal(n + 1, quiz.stepsCompleted);
        }
    }

    /// <summary>Taps the option the player picks (the middle one) once the panel is up.</summary>
    void Choose(Step step, SelectionPanel panel)
    {
        Assert.NotNull(rig.RunUntil(() => panel.gameObject.activeInHierarchy, 3f));
        rig.Run(0.3f);
        var options = new List<Sprite_Click_Check>();
        Collect(panel.gameObject, options);
        Assert.True(options.Count >= 2, $"{step.name}: a choice of {options.Count}");
        var pick = options[options.Count / 2];
        chosen = pick.id;
        PointerDriver.Tap(rig, PointerInput.ScreenFromWorld(pick.transform.position));
        Assert.False(panel.gameObject.activeSelf);
    }

    /// <summary>The id of the option picked in a selection panel, or -1.</summary>
    public int chosen = -1;

    static void Collect<T>(SceneObject root, List<T> into) where T : Component
    {
        var c = root.GetComponent<T>();
        if (c != null) into.Add(c);
        for (int i = 0; i < root.Children.Count; i++) Collect(root.Children[i], into);
    }

    void TryLenses(Step step, CheckEyeSight eye, bool wrongFirst)
    {
        Assert.NotNull(rig.RunUntil(() => eye.gameObject.activeInHierarchy, 3f));
        rig.Run(0.5f);
        var slot = FindTagged(level.gameObject, DragItemHandler.LenseTag);
        Assert.True(slot != null, $"{step.name}: no lens slot");
        var lenses = new List<DragItemHandler>();
        CollectDraggables(level.gameObject, lenses);
        int right = (int)eye.Eye_value;
        if (wrongFirst)
        {
            var wrong = lenses.Find(l => l.id != right && l.gameObject.activeInHierarchy);
            Assert.NotNull(wrong);
            lensesTried.Add(wrong!.id);
            PointerDriver.Drag(rig, wrong.transform.position, slot!.transform.position);
            Assert.False(eye.substepCompleted);
            rig.Run(0.5f);
        }
        var good = lenses.Find(l => l.id == right);
        Assert.True(good != null, $"{step.name}: no lens {right}");
        lensesTried.Add(right);
        PointerDriver.Drag(rig, good!.transform.position, slot!.transform.position);
        Assert.True(eye.substepCompleted);
    }

    /// <summary>The active task target of the step (under the step, else anywhere in the level).</summary>
    Vector3 TargetOf(Step step)
    {
        var t = FindTagged(step.gameObject, DragItemHandler.TaskColliderTag) ?? FindTagged(level.gameObject, DragItemHandler.TaskColliderTag);
        Assert.True(t != null, $"{step.name}: no task target");
        return t!.transform.position;
    }

    DragItemHandler? LevelDraggable()
    {
        var all = new List<DragItemHandler>();
        CollectDraggables(level.gameObject, all);
        return all.Find(d => d.gameObject.activeInHierarchy && d.GetComponent<BoxCollider2D>() != null);
    }

    static SceneObject? FindTagged(SceneObject root, string tag)
    {
        if (root.activeInHierarchy && root.tag == tag && root.GetComponent<Collider2D>() != null) return root;
        for (int i = 0; i < root.Children.Count; i++)
        {
            var hit = FindTagged(root.Children[i], tag);
            if (hit != null) return hit;
        }
        return null;
    }

    static void CollectDraggables(SceneObject root, List<DragItemHandler> into)
    {
        var d = root.GetComponent<DragItemHandler>();
        if (d != null && root.activeInHierarchy) into.Add(d);
        for (int i = 0; i < root.Children.Count; i++) CollectDraggables(root.Children[i], into);
    }

    public SceneObject Find(string path) => level.gameObject.FindChild(path) ?? throw new InvalidOperationException("no " + path);
}
