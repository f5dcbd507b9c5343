/*
 * Checks that a level has a single outcome and that a halted level ignores input. The first class
 * halts a code-built level by pause, time-out or completion and then sends the gestures that would
 * normally start a step's sub-steps. The second uses GameplayUiRig, where coins and unlocked
 * levels can be read, to call the two endings in both orders, and ends with a shipped level.
 * Time-outs are produced by shortening TotalTime and letting the clock run, so they take the
 * controller's own path to failure.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

/// <summary>
/// A level ends one way only, and nothing the player does after it ends (or while it is paused)
/// reaches a step: the faults where a lost level was won by a tap, or a won one also failed.
/// </summary>
public class LevelOutcomeTests
{
    static readonly Vector2 Middle = new(540, 960);

    public enum HaltedBy { Pause, TimeOut, Completion }

    /// <summary>
    /// Brings the level to a halt and confirms it, so a later check that nothing happened cannot
    /// pass merely because the level was still running or had stopped for another reason.
    /// </summary>
    static void Halt(LevelPlayRig rig, HaltedBy how)
    {
        switch (how)
        {
            case HaltedBy.Pause:
                rig.ui.Paused();
                break;
            case HaltedBy.TimeOut:
                rig.gm.TotalTime = 0.2f;
                // 0.2 s to run out plus at most one second to the next timer refresh, where
                // failure is judged, comes to 1.2 s; 1.5 s covers it.
                rig.Run(1.5f);
                Assert.True(rig.ui.isGameFailed);
                rig.platform.Errors.Clear(); // the code-built scene has no failure panel to show
                break;
            case HaltedBy.Completion:
                rig.ui.GameComplete();
                break;
        }
        Assert.True(rig.gm.IsGamePlayHalted);
    }

    [Theory]
    [InlineData(HaltedBy.Pause, InputType.Click)]
    [InlineData(HaltedBy.Pause, InputType.Auto)]
    [InlineData(HaltedBy.Pause, InputType.Drag)]
    [InlineData(HaltedBy.TimeOut, InputType.Click)]
    [InlineData(HaltedBy.TimeOut, InputType.Auto)]
    [InlineData(HaltedBy.TimeOut, InputType.Drag)]
    [InlineData(HaltedBy.Completion, InputType.Click)]
    [InlineData(HaltedBy.Completion, InputType.Drag)]
    public void While_the_level_is_halted_or_ended_no_trigger_reaches_a_step(HaltedBy how, InputType input)
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1", input);
        var sub = rig.AddSubStep<SubStep>(step, "Work");
        rig.Start(step);
        // Runs past the opening, about 2 s long, so that it is the halt and not the opening that
        // holds the step back.
        rig.Run(2.5f);
        Halt(rig, how);

        // A Click step is driven through the pointer. Auto and Drag steps start from a collider
        // touch, which is replaced here by the call it leads to.
        if (input == InputType.Click) PointerDriver.Tap(rig, Middle);
        else step.ProceedToSubSteps(); // what a tray item or a level draggable touching its target calls
        rig.Run(1f);
        Assert.False(step.SubStepsStarted);
        Assert.False(sub.gameObject.activeSelf);
        Assert.False(rig.ui.isGameCompleted && how == HaltedBy.TimeOut);

        // A time-out or a completion is final, so the rest applies to a pause alone.
        if (how != HaltedBy.Pause) return;
        // a pause only holds the step: after Resume the same gesture works
        rig.ui.Resume();
        // The same trigger as before must now succeed, which also shows that the earlier one was a
        // valid gesture and was refused because of the pause.
        if (input == InputType.Click) PointerDriver.Tap(rig, Middle);
        else step.ProceedToSubSteps();
        rig.Run(0.2f);
        Assert.True(step.SubStepsStarted);
        Assert.True(sub.gameObject.activeSelf);
    }

    [Fact]
    public void A_time_out_while_the_last_steps_sub_steps_run_leaves_the_level_lost_without_a_smile()
    {
        var rig = new LevelPlayRig();
        var face = new SceneObject("Face").AddComponent<SpriteRenderer>();
        var patient = new SceneObject("Patient").AddComponent<Character_Manager>();
        patient.Face_Img = face;
        patient.faceSprites = new Sprite?[] { LevelPlayRig.Pic("normal"), LevelPlayRig.Pic("smile"), LevelPlayRig.Pic("angry"), LevelPlayRig.Pic("confuse") };
        rig.level.characterManager = patient;
        var last = rig.AddStep("Last", InputType.Click);
        // The step asks for the confused face, so a smile at the end could not come from its own
        // setting.
        last.isExpressionChange = true;
        last.faceExpression = FaceStatus.confuse;
        var work = rig.AddSubStep<SubStep>(last, "Work");
        rig.Start(last);
        rig.Run(2.5f);
        PointerDriver.Tap(rig, Middle);
        rig.Run(1f);
        // Confirms that the sub-steps are under way before time runs out; otherwise the late
        // report below would test nothing.
        Assert.True(work.gameObject.activeSelf);

        rig.gm.TotalTime = 0.2f;
        rig.Run(1.5f);
        Assert.True(rig.ui.isGameFailed);
        rig.platform.Errors.Clear(); // the code-built scene has no failure panel to show
        // No NextStep is set, so in a running level this report would lead on to completion.
        last.SubStepsCompleted(); // the sub-step finishes after the clock
        // Leaves time for a delayed completion to show itself before the outcome is read.
        rig.Run(3f);
        Assert.False(rig.ui.isGameCompleted);
        Assert.NotEqual("smile", face.sprite!.name);
    }

    [Fact]
    public void A_tray_item_that_reaches_its_target_while_paused_leaves_the_target_for_after_the_pause()
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1");
        step.TrayObject = new TrayObject { PlaceHolder = LevelPlayRig.Pic("drops") };
        var target = new SceneObject("Target") { tag = DragItemHandler.TaskColliderTag };
        target.SetParent(step.gameObject);
        var targetBox = target.AddComponent<BoxCollider2D>();
        rig.Start(step);
        rig.Run(2.5f);
        rig.ui.Paused();

        // The touch is delivered by hand, without moving the item, so the moment of contact falls
        // exactly inside the pause.
        rig.trayItem.OnTriggerEnter2D(targetBox);
        Assert.True(target.activeSelf);
        // The item has to keep its collider through the refused touch, or it could not reach the
        // target again after Resume.
        Assert.NotNull(rig.trayItem.GetComponent<BoxCollider2D>());
        Assert.False(step.SubStepsStarted);

        rig.ui.Resume();
        rig.trayItem.OnTriggerEnter2D(targetBox);
        Assert.False(target.activeSelf);
        Assert.True(step.SubStepsStarted);
    }

    [Theory]
    [InlineData("a button (the pause button)", true, true, false)]
    [InlineData("a picture of the interface", true, false, false)]
    [InlineData("the level, under no interface", false, false, true)]
    public void A_click_step_counts_only_a_press_that_no_interface_element_took(string what, bool onInterface, bool isButton, bool counts)
    {
        var rig = new LevelPlayRig();
        var canvasObj = new SceneObject("Hud", isRectTransform: true);
        canvasObj.AddComponent<Canvas>();
        var element = new SceneObject("Element", isRectTransform: true);
        element.SetParent(canvasObj, false);
        element.rectTransform!.sizeDelta = new Vector2(300, 300);
        element.transform.localPosition = new Vector3(0, 600, 0); // in the upper part of the view
        element.AddComponent<Image>();
        int clicks = 0;
        if (isButton) element.AddComponent<Button>().onClick.AddListener(() => clicks++);
        var step = rig.AddStep("Step1", InputType.Click);
        rig.AddSubStep<SubStep>(step, "Work");
        rig.Start(step);
        rig.Run(2.5f);

        // The element is 300 units high and placed at y 600; the other press lands 900 units below
        // that, well clear of it.
        var where = onInterface ? PointerInput.ScreenFromCanvas(new Vector2(0, 600)) : PointerInput.ScreenFromCanvas(new Vector2(0, -300));
        // Makes sure the press lands on what the row describes before the step's reaction is
        // judged.
        Assert.Equal(onInterface, rig.rt.Pointer.HitTest(where) == element);
        PointerDriver.Tap(rig, where);
        rig.Run(0.2f);
        Assert.True(counts == step.SubStepsStarted, what);
        // The button must still get its click although the step ignored the press; the plain
        // picture takes the press and does nothing with it.
        Assert.Equal(isButton ? 1 : 0, clicks);
    }
}

/// <summary>Whichever ending comes first is the level's ending: a lost level pays nothing, a won one never fails.</summary>
public class LevelEndingOrderTests
{
    [Fact]
    public void A_level_lost_while_its_last_step_winds_down_never_completes_or_pays()
    {
        var rig = new GameplayUiRig();
        // Taken before play, so the checks compare with the player's own starting values and not
        // with fixed numbers.
        int coins = rig.Coins;
        int unlocked = rig.Ent.levelsUnlocked;
        rig.StartPlay();
        rig.gm.TotalTime = 0.3f;
        rig.Run(1.5f);
        Assert.True(rig.ui.isGameFailed);
        rig.platform.Errors.Clear(); // the code-built scene has no failure panel template

        rig.ui.GameComplete(); // the last step's wind-down ends after the clock
        // More than twice the 3 s in which the winning test below has its panel up and its coins
        // paid, so a late completion would be seen.
        rig.Run(7f);
        Assert.False(rig.ui.isGameCompleted);
        Assert.False(rig.ui.complete_Canvas!.activeSelf);
        Assert.Equal(coins, rig.Coins);
        Assert.Equal(unlocked, rig.Ent.levelsUnlocked);
    }

    [Fact]
    public void A_level_won_before_the_clock_runs_out_never_fails_and_pays_once()
    {
        var rig = new GameplayUiRig(coinsReward: 150);
        int coins = rig.Coins;
        rig.StartPlay();
        rig.ui.GameComplete();
        // Comes after the win and must be ignored: the first ending holds.
        rig.ui.GameFail();
        rig.ui.GameComplete(); // a second call (a step that stays active) pays nothing more
        rig.Run(3f);
        Assert.False(rig.ui.isGameFailed);
        Assert.True(rig.ui.complete_Canvas!.activeSelf);
        // Exactly one reward: a second payment would give 300 more coins instead of 150.
        Assert.Equal(coins + 150, rig.Coins);
        Assert.Empty(rig.platform.Errors);
    }

    [Fact]
    public void A_shipped_eye_level_that_ran_out_of_time_on_a_tap_step_is_not_won_by_a_tap_on_the_failure_screen()
    {
        var play = new LevelsEyePlay("templates/levels/EYE/level01.yaml");
        var rig = play.rig;
        rig.gm.LoadLevel();
        rig.Run(2.5f);
        var step = rig.gm.currentStep!;
        // The case depends on the level opening with a Click step, because that is the kind a tap
        // on the failure screen could set off.
        Assert.Equal(InputType.Click, step._input);
        rig.gm.TotalTime = 0.2f;
        rig.Run(1.5f);
        Assert.True(rig.ui.isGameFailed);

        // Several taps with 2 s between them, so a step that did start would have time to move on
        // towards a win.
        for (int i = 0; i < 3; i++)
        {
            PointerDriver.Tap(rig, new Vector2(540, 960));
            rig.Run(2f);
        }
        Assert.False(step.SubStepsStarted);
        Assert.False(rig.ui.isGameCompleted);
    }
}
