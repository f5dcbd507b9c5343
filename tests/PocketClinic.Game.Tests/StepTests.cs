/*
 * Plays treatment steps in a LevelPlayRig and checks how they start, hand over to the next step
 * and affect the tray, the patient's face and the task bar. A test adds and links its steps,
 * sub-steps and patient first, then calls Start and moves game time on with Run. It sets a step
 * going either by calling ProceedToSubSteps or by a tap through PointerTap, and reports finished
 * sub-steps itself with SubStepsCompleted. Delays are mostly checked from both sides, with one
 * look shortly before the moment and one shortly after.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

public class StepTests
{
    [Fact]
    public void A_step_with_three_sub_steps_finishes_on_the_third_report_only()
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1");
        var next = rig.AddStep("Step2");
        // The link decides how the step ends: with it the next step becomes current, without it
        // the level completes.
        step.NextStep = next.gameObject;
        for (int i = 0; i < 3; i++) rig.AddSubStep<SubStep>(step, "Sub" + i);
        rig.Start(step);
        rig.Run(2.5f);
        step.ProceedToSubSteps();
        rig.Run(0.5f);

        step.SubStepsCompleted();
        step.SubStepsCompleted();
        // Two seconds are far longer than the 0.7 s hand-over, so two reports out of three clearly
        // start nothing.
        rig.Run(2f);
        Assert.True(step.gameObject.activeSelf);
        Assert.False(next.gameObject.activeSelf);
        Assert.Same(step, rig.gm.currentStep);

        step.SubStepsCompleted();
        // The hand-over is due 0.7 s after the last report: not yet done at 0.6 s, done at 0.75 s.
        rig.Run(0.6f);
        Assert.False(next.gameObject.activeSelf);
        rig.Run(0.15f);
        Assert.True(next.gameObject.activeSelf);
        Assert.False(step.gameObject.activeSelf);
        Assert.Same(next, rig.gm.currentStep);
        Assert.Equal(1, rig.bar.currenttask);

        // a fourth report does nothing
        step.SubStepsCompleted();
        rig.Run(1f);
        Assert.Equal(1, rig.bar.currenttask);
        // The extra report is still counted, but it must not tick the bar again.
        Assert.Equal(4, step.substepcompleted);
    }

    [Fact]
    public void Sub_steps_are_activated_after_their_own_delays()
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1");
        var soon = rig.AddSubStep<SubStep>(step, "Soon");
        var late = rig.AddSubStep<SubStep>(step, "Late");
        late.DelayToActivateSubStep = 1f;
        rig.Start(step);
        rig.Run(0.5f);
        step.ProceedToSubSteps();
        // Even a sub-step without a delay is not switched on within the call itself; it needs
        // frames to pass.
        Assert.False(soon.gameObject.activeSelf);
        rig.Tick();
        rig.Tick();
        Assert.True(soon.gameObject.activeSelf);
        Assert.False(late.gameObject.activeSelf);
        rig.Run(1f);
        Assert.True(late.gameObject.activeSelf);
        // Starting the sub-steps hides the tray item, unlike a step that has none, where it stays
        // shown.
        Assert.False(rig.inTray.gameObject.activeSelf);
    }

    [Fact]
    public void The_last_step_completes_the_level_at_0_7_s_and_smiles_1_5_s_later_while_inactive()
    {
        var rig = new LevelPlayRig();
        var face = new SceneObject("Face").AddComponent<SpriteRenderer>();
        Patient(rig, face, underLevel: true);

        var step = rig.AddStep("Last");
        step.isExpressionChange = true;
        step.faceExpression = FaceStatus.angry;
        rig.Start(step);
        rig.Run(0.5f);
        Assert.Equal("normal", face.sprite!.name);

        step.ProceedToSubSteps(); // no sub-steps: straight to the end, no face change of its own
        // Completion is bracketed around 0.7 s, with checks at 0.65 s and 0.75 s.
        rig.Run(0.65f);
        Assert.False(rig.ui.isGameCompleted);
        rig.Run(0.1f);
        Assert.True(rig.ui.isGameCompleted);
        Assert.False(step.gameObject.activeSelf);
        Assert.True(rig.gm.IsGamePlayHalted);
        Assert.Equal(1, rig.bar.currenttask);

        // The smile is due at 0.7 + 1.5 = 2.2 s. The checks fall at 2.1 s and 2.25 s, and by then
        // the step has long been inactive, so its own deactivation must not cancel the smile.
        rig.Run(1.35f);
        // Still normal, never angry: without sub-steps the step's own expression is skipped.
        Assert.Equal("normal", face.sprite!.name);
        rig.Run(0.15f);
        Assert.Equal("smile", face.sprite!.name);
        // after the last step the face stays
        rig.Run(3f);
        Assert.Equal("smile", face.sprite!.name);
    }

    [Fact]
    public void A_face_change_returns_to_confuse_two_seconds_later_when_a_step_follows()
    {
        var rig = new LevelPlayRig();
        var face = new SceneObject("Face").AddComponent<SpriteRenderer>();
        Patient(rig, face);
        var step = rig.AddStep("Step1");
        step.NextStep = rig.AddStep("Step2").gameObject;
        step.isExpressionChange = true;
        step.faceExpression = FaceStatus.angry;
        // This sub-step never reports, so the step cannot finish and only its own face change is
        // seen.
        rig.AddSubStep<SubStep>(step, "Never");
        rig.Start(step);
        rig.Run(0.5f);
        step.ProceedToSubSteps();
        // The change is due 0.5 s after the trigger, so the checks are at 0.45 s and 0.55 s; the
        // return is due at 2.5 s and checked at 2.55 s.
        rig.Run(0.45f);
        Assert.Equal("normal", face.sprite!.name);
        rig.Run(0.1f);
        Assert.Equal("angry", face.sprite!.name);
        rig.Run(2f);
        Assert.Equal("confuse", face.sprite!.name);
    }

    [Fact]
    public void An_auto_step_dresses_the_tray_item_and_gives_it_a_collider_each_time()
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1");
        step.TrayObject = new TrayObject { PlaceHolder = LevelPlayRig.Pic("drops") };
        step.TraySpriteScale = new Vector2(0.8f, 0.8f);
        rig.Start(step);
        // Half a second without any input is enough for an auto step to show its tray item.
        rig.Run(0.5f);
        Assert.True(rig.tray.activeSelf);
        Assert.True(rig.inTray.gameObject.activeSelf);
        Assert.Equal("drops", rig.inTray.sprite!.name);
        Assert.NotNull(rig.trayItem.GetComponent<BoxCollider2D>());
        Assert.Equal(0.8f, rig.trayItem.startScale);
        // The last argument is the number of decimal places compared.
        Assert.Equal(0.8f, rig.trayItem.transform.localScale.X, 3);
    }

    [Fact]
    public void A_click_step_takes_one_tap_and_plays_its_sound_once_however_often_it_is_tapped()
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1", InputType.Click);
        step.SfxTime = 0.1f;
        var src = new SceneObject("Sfx").AddComponent<AudioSource>();
        src.clip = new AudioClip("sounds/drip", 0.3f);
        step.step_AS = src;
        var sub = rig.AddSubStep<SubStep>(step, "Never");
        rig.Start(step);
        rig.Run(0.5f);
        PointerTap(rig);
        rig.Run(0.3f);
        Assert.True(sub.gameObject.activeSelf);
        // Switched off by hand, so that a later tap that started the sub-steps again would be
        // noticed.
        sub.gameObject.SetActive(false);
        PointerTap(rig);
        rig.Run(0.3f);
        PointerTap(rig);
        rig.Run(0.3f);
        // the later taps neither start the sub-steps again nor schedule the sound again
        Assert.False(sub.gameObject.activeSelf);
        // Comparing with a one-element list demands exactly one playing over all three taps.
        Assert.Equal(new[] { "sounds/drip" }, rig.Played.FindAll(c => c == "sounds/drip"));
        Assert.False(rig.tray.activeSelf);
    }

    /// <summary>
    /// Gives the level a patient whose face tests can read by sprite name. Call it before the rig
    /// is started.
    /// </summary>
    static Character_Manager Patient(LevelPlayRig rig, SpriteRenderer face, bool underLevel = false)
    {
        var patient = new SceneObject("Patient");
        if (underLevel) patient.SetParent(rig.level.gameObject);
        var character = patient.AddComponent<Character_Manager>();
        character.Face_Img = face;
        // Sprites are picked by position, so this order must match the expressions: normal, smile,
        // angry, confuse.
        character.faceSprites = new Sprite?[] { LevelPlayRig.Pic("normal"), LevelPlayRig.Pic("smile"), LevelPlayRig.Pic("angry"), LevelPlayRig.Pic("confuse") };
        rig.level.characterManager = character;
        return character;
    }

    [Fact]
    public void A_second_tap_on_a_click_step_changes_the_face_no_more_and_plays_no_second_pain_sound()
    {
        var rig = new LevelPlayRig();
        var face = new SceneObject("Face").AddComponent<SpriteRenderer>();
        Patient(rig, face);
        var step = rig.AddStep("Step1", InputType.Click);
        step.NextStep = rig.AddStep("Step2").gameObject;
        step.isExpressionChange = true;
        step.faceExpression = FaceStatus.angry;
        rig.AddSubStep<SubStep>(step, "Never");
        rig.Start(step);
        rig.Run(0.5f);
        PointerTap(rig);
        rig.Run(0.6f);
        Assert.Equal("angry", face.sprite!.name);
        rig.Run(2f);
        Assert.Equal("confuse", face.sprite!.name);
        PointerTap(rig);
        // The first tap showed angry within 0.6 s, so the same wait would reveal a second change.
        rig.Run(0.6f);
        Assert.Equal("confuse", face.sprite!.name);
        Assert.Single(rig.Played.FindAll(c => c == "sounds/pain1"));
    }

    [Fact]
    public void A_finished_last_sub_task_click_step_ticks_the_bar_once_whatever_is_tapped_after()
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1", InputType.Click);
        step.LastSubTask = true; // stays active, and with it its tap test
        var next = rig.AddStep("Step2", InputType.Drag);
        step.NextStep = next.gameObject;
        rig.Start(step);
        rig.Run(2.5f); // past the task bar's own start-up
        PointerTap(rig);
        rig.Run(1f);
        // The hand-over is done, yet the first step is still active and still lies under the taps
        // that follow.
        Assert.Same(next, rig.gm.currentStep);
        Assert.True(step.gameObject.activeSelf);
        for (int i = 0; i < 3; i++)
        {
            PointerTap(rig);
            // One second outlasts the 0.7 s hand-over, so a repeated finish would have ticked the
            // bar by the next tap.
            rig.Run(1f);
        }
        Assert.Equal(1, rig.bar.currenttask);
        // The next step wants a drag, so the stray taps must not start it either.
        Assert.False(next.SubStepsStarted);
    }

    [Fact]
    public void A_step_without_sub_steps_or_put_back_finishes_at_its_trigger_and_leaves_the_tray_item_shown()
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1");
        step.TrayObject = new TrayObject { PlaceHolder = LevelPlayRig.Pic("drops") };
        var next = rig.AddStep("Step2", InputType.Click);
        step.NextStep = next.gameObject;
        rig.Start(step);
        rig.Run(0.5f);
        step.ProceedToSubSteps();
        // Nothing puts the item away here: there are no sub-steps to hide it and no put-back is
        // asked for.
        Assert.True(rig.inTray.gameObject.activeSelf);
        Assert.DoesNotContain("sounds/chime", rig.Played); // no sub-step reported: no completion sound
        rig.Run(0.75f);
        Assert.True(next.gameObject.activeSelf);
        Assert.False(step.gameObject.activeSelf);
        Assert.Equal(1, rig.bar.currenttask);
    }

    [Fact]
    public void A_step_whose_tool_never_reaches_the_tray_never_finishes()
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1");
        var next = rig.AddStep("Step2");
        step.NextStep = next.gameObject;
        step.isPutInTray = true;
        var back = new SceneObject("BottleBack");
        back.SetParent(step.gameObject);
        // Starts hidden, so finding it active later proves that the step showed it.
        back.SetActive(false);
        step.PutTrayObjectPlaceHolder = back;
        var sub = rig.AddSubStep<SubStep>(step, "Work");
        rig.Start(step);
        rig.Run(0.5f);
        step.ProceedToSubSteps();
        // Gives the sub-step time to become active first, so finding it inactive after the report
        // means something.
        rig.Run(0.2f);
        step.SubStepsCompleted();
        Assert.False(sub.gameObject.activeSelf);
        Assert.True(back.activeSelf);
        Assert.True(step.IsWaitingForTool);
        // Ten seconds rule out a time limit: once its sub-steps are done, the step waits for the
        // tool and does not hand over.
        rig.Run(10f);
        Assert.False(next.gameObject.activeSelf);
        Assert.Same(step, rig.gm.currentStep);
        Assert.Equal(0, rig.bar.currenttask);
    }

    [Fact]
    public void A_last_sub_task_step_stays_visible_while_the_next_step_runs()
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1");
        step.LastSubTask = true;
        var next = rig.AddStep("Step2");
        step.NextStep = next.gameObject;
        rig.Start(step);
        rig.Run(0.5f);
        step.ProceedToSubSteps();
        rig.Run(0.75f);
        Assert.True(next.gameObject.activeSelf);
        Assert.Same(next, rig.gm.currentStep);
        // An ordinary step is deactivated at the hand-over; LastSubTask changes only that, as the
        // bar and current step still move on.
        Assert.True(step.gameObject.activeSelf);
        Assert.Equal(1, rig.bar.currenttask);
    }

    static void PointerTap(LevelPlayRig rig)
    {
        // Each tap lands on the same point, so a later tap without effect is due to the step's
        // state and not to a miss.
        PointerDriver.Tap(rig, new Vector2(540, 960));
    }
}
