/*
 * Runs the sub-step kinds of a level step (plain SubStep, ImageFill, PressCorrectItem,
 * CheckEyeSight and CameraZooming) against simulated frames of a LevelPlayRig. The scenario tests
 * share one order: build the step and sub-step, start the step, let opening frames pass, call
 * ProceedToSubSteps, then advance time and look at the scene. Two signals must be kept apart:
 * substepCompleted on a sub-step says its own work is done, while substepcompleted on the step
 * counts the reports it has received, which may come a second later. EyeTest and Quiz build the
 * longer set-ups and hand back objects whose sub-steps are already running.
 */
using System.Globalization;
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

public class SubStepKindTests
{
    /// <summary>
    /// 2.5 gives 03, where .NET's default rounding to even would give 02. The two digits are a
    /// minimum, so 99.5 grows to 100, and the minus sign is not counted in the padding, so -3.4
    /// gives -03.
    /// </summary>
    [Theory]
    [InlineData(-3.4f, "-03")]
    [InlineData(7.4f, "07")]
    [InlineData(2.5f, "03")]
    [InlineData(99.5f, "100")]
    [InlineData(0f, "00")]
    public void The_scanner_count_is_rounded_half_away_and_padded(float value, string shown)
    {
        Assert.Equal(shown, ImageFill.FormatCount(value));
    }

    [Fact]
    public void A_plain_sub_step_holding_a_strip_switches_its_start_lists_when_its_step_starts()
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1");
        var holder = rig.AddSubStep<SubStep>(step, "Holder");
        var counter = new SceneObject("Counter");
        var card = new SceneObject("Card");
        // Hidden beforehand, so that its later activation can be told from its starting state.
        card.SetActive(false);
        holder.CanDisableObjectOnStart = true;
        holder.ObjectToDisable = [counter];
        holder.CanActivateObjectOnStart = true;
        holder.ObjectToActivate_OnStart = [card];
        rig.Start(step);
        rig.Run(0.5f);
        // Half a second after the step has started the lists are still untouched;
        // ProceedToSubSteps is what sets the switch off.
        Assert.True(counter.activeSelf);
        step.ProceedToSubSteps();
        rig.Run(0.1f);
        Assert.False(counter.activeSelf);
        Assert.True(card.activeSelf);
    }

    [Fact]
    public void Image_fill_counts_to_its_end_without_passing_it_and_reports_a_second_later()
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1");
        var fill = rig.AddSubStep<ImageFill>(step, "Scan");
        fill.endValue = 100f;
        var label = new SceneObject("Label", isRectTransform: true).AddComponent<Text>();
        fill.scanner_Txt = label;
        rig.Start(step);
        rig.Run(0.5f);
        step.ProceedToSubSteps();
        // Collects each new label value once, so a count lasting many frames becomes a short list
        // whose first, last and extreme values can be checked.
        var shown = new List<int>();
        float? stopped = rig.RunUntil(() =>
        {
            // The empty label is skipped first because int.Parse throws on an empty string.
            if (label.text.Length > 0 && (shown.Count == 0 || shown[^1] != int.Parse(label.text, CultureInfo.InvariantCulture))) shown.Add(int.Parse(label.text, CultureInfo.InvariantCulture));
            return fill.substepCompleted;
        }, 4f);
        Assert.NotNull(stopped);
        // lerpDuration is not set here, so the three seconds come from the sub-step's own
        // defaults; the extra 0.15 s leaves room for whole frames.
        Assert.InRange(stopped!.Value, 3f, 3.15f);
        Assert.Equal(0, shown[0]);
        // 99 is accepted too: the sub-step may complete without the label having shown the exact
        // end value.
        Assert.InRange(shown[^1], 99, 100);
        Assert.All(shown, v => Assert.InRange(v, 0, 100));
        Assert.Equal(0, step.substepcompleted);
        // The report is bracketed: none 0.95 s after completion, one at 1.05 s.
        rig.Run(0.95f);
        Assert.Equal(0, step.substepcompleted);
        rig.Run(0.1f);
        Assert.Equal(1, step.substepcompleted);
    }

    [Fact]
    public void Press_correct_item_taps_4_5_2_7_flash_green_red_green_green_and_report_a_second_after_the_last()
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1");
        var quiz = rig.AddSubStep<PressCorrectItem>(step, "Quiz");
        quiz.answer_indicator = new SceneObject("Indicator").AddComponent<SpriteRenderer>();
        // Items are asked in list order, 4 then 2 then 7. No item has id 5, so the second tap is
        // wrong and item 2 is still the one asked at the third tap.
        foreach (int id in new[] { 4, 2, 7 })
            quiz.itemsOnDisplay.Add(new ItemsOnDisplay { item_Sprite = new SceneObject("Item" + id), item_Id = id });
        rig.Start(step);
        rig.Run(0.5f);
        step.ProceedToSubSteps();
        rig.Run(1.6f); // the first item has been enlarged
        Assert.Equal(1.2f, quiz.itemsOnDisplay[0].item_Sprite!.transform.localScale.X, 3);

        var flashes = new List<Color>();
        foreach (int tap in new[] { 4, 5, 2, 7 })
        {
            quiz.AnswerButtonPressed(tap);
            // Read before any frame runs, so the press itself has to set the flash colour at full
            // strength.
            flashes.Add(quiz.answer_indicator.color);
            // Long enough for the flash to fade to zero alpha and, after the last tap, for the
            // one-second report to arrive.
            rig.Run(1.1f);
            Assert.Equal(0f, quiz.answer_indicator.color.a, 3);
        }
        Assert.Equal(new[] { AnswerFlash.Right, AnswerFlash.Wrong, AnswerFlash.Right, AnswerFlash.Right }, flashes);
        // Three, not four: the wrong tap does not advance the count.
        Assert.Equal(3, quiz.stepsCompleted);
        Assert.Equal(1, step.substepcompleted);

        // each right tap a step sound and a click, a wrong one a click; the step adds its own when told
        Assert.Equal(new[] { "sounds/chime", "sounds/click", "sounds/click", "sounds/chime", "sounds/click", "sounds/chime", "sounds/click", "sounds/chime" }, rig.Played);
        // Eight so far: two for each of the three right taps, one for the wrong tap and one from
        // the step.
        int sounds = rig.Played.Count;

        // answered: a further tap is ignored, without a sound
        quiz.AnswerButtonPressed(7);
        // Longer than the one-second report delay, so a repeated report would have raised the
        // count to 2 by now.
        rig.Run(1.5f);
        Assert.Equal(1, step.substepcompleted);
        Assert.Equal(0f, quiz.answer_indicator.color.a, 3);
        Assert.Equal(sounds, rig.Played.Count);
    }

    [Fact]
    public void Press_correct_item_report_comes_one_second_after_the_last_right_answer()
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1");
        var quiz = rig.AddSubStep<PressCorrectItem>(step, "Quiz");
        quiz.itemsOnDisplay.Add(new ItemsOnDisplay { item_Sprite = new SceneObject("Item"), item_Id = 1 });
        rig.Start(step);
        rig.Run(0.5f);
        step.ProceedToSubSteps();
        // The tap comes 0.2 s in, well before the 1.6 s the test above allows for the item to
        // enlarge, so an answer need not wait for that animation.
        rig.Run(0.2f);
        quiz.AnswerButtonPressed(1);
        // The sub-step is complete within the press itself, whereas the step hears of it a second
        // later.
        Assert.True(quiz.substepCompleted);
        rig.Run(0.95f);
        Assert.Equal(0, step.substepcompleted);
        rig.Run(0.1f);
        Assert.Equal(1, step.substepcompleted);
    }

    /// <summary>
    /// EyeTest places the slot here and the drags aim here, so both must use the same value.
    /// </summary>
    static readonly Vector3 SlotPos = new(0, 2, 0);

    /// <summary>
    /// Presses at the lens's startPos and not at its current position, so the lens has to be active
    /// and resting there for the press to find its collider.
    /// </summary>
    static void DropLens(LevelPlayRig rig, DragItemHandler lens)
    {
        var from = new Vector3(lens.startPos.X, lens.startPos.Y, 0);
        PointerDriver.Drag(rig, from, SlotPos);
    }

    /// <summary>
    /// Builds an eye test with three lenses, ids 1 to 3, of which 3 is right, and returns 0.2 s
    /// after its sub-steps began. Tests may still change Eye_value, since it takes effect when a
    /// lens is dropped.
    /// </summary>
    static (LevelPlayRig rig, Step step, CheckEyeSight eye, DragItemHandler[] lenses, Collider2D slot) EyeTest()
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1", InputType.Drag);
        var eye = rig.AddSubStep<CheckEyeSight>(step, "Eye");
        eye.Eye_value = 3f;
        eye.LenseSprite = new SceneObject("Slot lens").AddComponent<SpriteRenderer>();
        eye.E_Chart = new SceneObject("Chart").AddComponent<SpriteRenderer>();
        eye.answer_indicator = new SceneObject("Indicator").AddComponent<SpriteRenderer>();
        eye.rotationValue_target = new Vector3(0, 0, 30);
        for (int i = 1; i <= 3; i++) eye.lenseList.Add(LevelPlayRig.Pic("lens" + i));
        // Order matters: the first picture is the sharp chart for the right lens, and the later
        // ones are the blurred charts for wrong lenses.
        eye.eChart_clear.AddRange(new[] { LevelPlayRig.Pic("sharp"), LevelPlayRig.Pic("blur1"), LevelPlayRig.Pic("blur2") });
        var lenses = new DragItemHandler[3];
        for (int i = 0; i < 3; i++)
        {
            var obj = new SceneObject("Lens" + (i + 1));
            obj.SetParent(rig.level.gameObject);
            // Kept inactive until its id, position and collider are set, so the handler does not
            // start work on a half-built lens.
            obj.SetActive(false);
            lenses[i] = obj.AddComponent<DragItemHandler>();
            lenses[i].id = i + 1;
            // Puts the lenses at x = -2, 0 and 2. With boxes 0.8 wide they are 1.2 apart, so a
            // press lands on one lens at most.
            lenses[i].startPos = new Vector2(-2 + 2 * i, -3);
            lenses[i].startScale = 1f;
            lenses[i].screenPoint = new Vector3(0, 0, 10);
            obj.AddComponent<BoxCollider2D>().size = new Vector2(0.8f, 0.8f);
            obj.SetActive(true);
        }
        // The tag marks this object as the place where a lens can be dropped.
        var slotObj = new SceneObject("LensSlot") { tag = DragItemHandler.LenseTag };
        slotObj.transform.localPosition = SlotPos;
        var slot = slotObj.AddComponent<BoxCollider2D>();
        rig.Start(step);
        rig.Run(0.5f);
        step.ProceedToSubSteps();
        rig.Run(0.2f);
        return (rig, step, eye, lenses, slot);
    }

    [Fact]
    public void Eye_test_with_the_right_lens_3_shows_the_sharp_chart_and_reports_a_second_later()
    {
        var (rig, step, eye, lenses, slot) = EyeTest();

        DropLens(rig, lenses[0]);
        Assert.False(lenses[0].gameObject.activeSelf);
        Assert.Equal("lens1", eye.LenseSprite!.sprite!.name);
        Assert.StartsWith("blur", eye.E_Chart!.sprite!.name);
        // Alpha is set to zero on both sides because the flash is already fading; the comparison
        // is about the hue alone.
        Assert.Equal(AnswerFlash.Wrong.WithAlpha(0), eye.answer_indicator!.color.WithAlpha(0)); // red, mid-flash
        // Past the one-second report delay, so a report from the wrong lens would show here.
        rig.Run(1.2f);
        Assert.Equal(0, step.substepcompleted);

        DropLens(rig, lenses[2]);
        Assert.Equal("lens3", eye.LenseSprite.sprite!.name);
        Assert.Equal("sharp", eye.E_Chart.sprite!.name);
        Assert.Equal(AnswerFlash.Right.WithAlpha(0), eye.answer_indicator.color.WithAlpha(0));
        // The lens counts from touching the slot, before the drag has ended, so part of the second
        // may already be gone when DropLens returns. Hence the wider bracket, 0.6 s to 1.05 s.
        rig.Run(0.6f);
        Assert.Equal(0, step.substepcompleted);
        rig.Run(0.45f);
        Assert.Equal(1, step.substepcompleted);
        rig.Run(1f);
        // 30 is the Z of rotationValue_target, where the swing comes to rest.
        Assert.Equal(30f, eye.LenseSprite.transform.eulerAngles.Z, 1);
    }

    [Fact]
    public void A_second_right_lens_after_the_eye_test_completed_is_ignored()
    {
        var (rig, step, eye, lenses, slot) = EyeTest();
        DropLens(rig, lenses[2]);
        rig.Run(1.5f);
        Assert.Equal(1, step.substepcompleted);

        // The first drop made the lens inactive, so it has to be shown again before it can be
        // dragged.
        lenses[2].gameObject.SetActive(true);
        DropLens(rig, lenses[2]);
        lenses[0].gameObject.SetActive(true);
        // A wrong lens is tried as well: if it were still accepted, the chart would turn to a
        // blurred picture and the slot would show lens1.
        DropLens(rig, lenses[0]);
        rig.Run(1.5f);
        Assert.Equal(1, step.substepcompleted);
        Assert.Equal("sharp", eye.E_Chart!.sprite!.name);
        Assert.Equal("lens3", eye.LenseSprite!.sprite!.name);
    }

    [Fact]
    public void A_fractional_right_lens_matches_no_lens()
    {
        var (rig, step, eye, lenses, slot) = EyeTest();
        // 2.5 lies between ids 2 and 3, so the two drops show that it is rounded neither down nor
        // up to a lens.
        eye.Eye_value = 2.5f;
        DropLens(rig, lenses[1]);
        DropLens(rig, lenses[2]);
        rig.Run(1.5f);
        Assert.Equal(0, step.substepcompleted);
    }

    [Fact]
    public void Zoom_with_fade_moves_from_1_s_is_opaque_and_snaps_back_at_3_s_and_clear_at_6_s()
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1");
        // a step still to come, so the level does not end (and flash its own fade) while the zoom fade is checked
        step.NextStep = rig.AddStep("Step2", InputType.Click).gameObject;
        var zoom = rig.AddSubStep<CameraZooming>(step, "Zoom");
        // With a delay of 1 s and a duration of 2 s, the zoom runs from 1 s to 3 s after
        // ProceedToSubSteps. The times below are counted from that call.
        zoom.Delay = 1f;
        zoom.TimeToComplete = 2f;
        zoom.StartorthoSize = 5f;
        zoom.TargetorthoSize = 2.5f;
        zoom.TargetPostion = new Vector3(2, 1, -10);
        rig.Start(step);
        rig.Run(3f); // the opening camera move is over
        Assert.Equal(new Vector3(0, 0, -10), rig.cam.transform.position);

        step.ProceedToSubSteps();
        var fade = rig.ui.Fade_Img!;
        // Still inside the delay: neither the camera nor the fade may have begun.
        rig.Run(0.95f);
        Assert.Equal(5f, rig.cam.orthographicSize);
        Assert.False(fade.gameObject.activeSelf);
        rig.Run(1f);
        // At 1.95 s the zoom is nearly halfway through its time. The wide range proves movement
        // without fixing the easing curve.
        Assert.InRange(rig.cam.orthographicSize, 2.6f, 4.9f);
        Assert.True(rig.cam.transform.position.X > 0.1f);
        Assert.True(fade.gameObject.activeSelf);
        // With a fade, the screen's FadeTime takes over TimeToComplete; the test without a fade
        // sees it stay at 1.5.
        Assert.Equal(2f, rig.ui.FadeTime);

        float? told = rig.RunUntil(() => step.substepcompleted > 0, 2f);
        Assert.NotNull(told);
        Assert.InRange(told!.Value, 1f, 1.15f); // about 3 s after the sub-steps started
        // One more frame, so that both the full opacity and the camera's return have been applied
        // before they are read.
        rig.Tick();
        Assert.Equal(1f, fade.color.a, 2);
        // The camera jumps back to its start while the screen is opaque, so the player does not
        // see the jump.
        Assert.Equal(5f, rig.cam.orthographicSize);
        Assert.Equal(new Vector3(0, 0, -10), rig.cam.transform.position);

        rig.Run(0.9f);
        Assert.Equal(1f, fade.color.a, 2); // held opaque for a second
        // About 4.2 s: the hold ended at 4 s and the two-second clearing has begun, so alpha lies
        // between its ends.
        rig.Run(0.3f);
        Assert.InRange(fade.color.a, 0.05f, 0.95f);
        // About 5.8 s, shortly before the fade object is switched off; the next 0.25 s crosses 6
        // s.
        rig.Run(1.6f);
        Assert.True(fade.gameObject.activeSelf);
        rig.Run(0.25f);
        Assert.False(fade.gameObject.activeSelf); // clear at 6 s
    }

    [Fact]
    public void Zoom_without_fade_leaves_the_screen_and_fade_time_alone()
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1");
        var zoom = rig.AddSubStep<CameraZooming>(step, "Zoom");
        zoom.FadeImage = false;
        zoom.ZoomBack = false;
        // Differs from the 1.5 expected of FadeTime below, so copying the duration into it would
        // be noticed.
        zoom.TimeToComplete = 1f;
        zoom.TargetorthoSize = 3f;
        zoom.StartorthoSize = 5f;
        zoom.TargetPostion = new Vector3(1, 1, -10);
        rig.Start(step);
        rig.Run(3f);
        step.ProceedToSubSteps();
        rig.Run(1.5f);
        Assert.Equal(1, step.substepcompleted);
        Assert.False(rig.ui.Fade_Img!.gameObject.activeSelf);
        Assert.Equal(1.5f, rig.ui.FadeTime);
        // With ZoomBack off, the camera stays at the target size and position after the step has
        // been told.
        Assert.Equal(3f, rig.cam.orthographicSize, 3);
        Assert.Equal(new Vector3(1, 1, -10), rig.cam.transform.position);
    }

    [Fact]
    public void Image_fill_with_no_count_time_completes_in_its_first_running_frame_without_writing_the_label()
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1");
        var fill = rig.AddSubStep<ImageFill>(step, "Scan");
        fill.lerpDuration = 0f;
        fill.endValue = 100f;
        fill.Delay = 0.2f;
        var label = new SceneObject("Label", isRectTransform: true).AddComponent<Text>();
        // A marker that no count could produce, so finding it unchanged proves the label was not
        // written.
        label.text = "--";
        fill.scanner_Txt = label;
        rig.Start(step);
        rig.Run(0.5f);
        step.ProceedToSubSteps();
        rig.Tick();
        float? done = rig.RunUntil(() => fill.substepCompleted, 1f);
        // Completion is due when the 0.2 s delay ends; two and a half frames allow for the delay
        // ending between frames.
        Assert.InRange(done!.Value, 0.2f, 0.2f + 2.5f * LevelPlayRig.Frame);
        Assert.Equal("--", label.text);
        // Skipping the count does not skip the one-second wait before the step is told.
        rig.Run(1.05f);
        Assert.Equal(1, step.substepcompleted);
    }

    [Fact]
    public void Every_lens_drop_swings_the_lens_from_upright_again()
    {
        var (rig, _, eye, lenses, _) = EyeTest();
        var lens = eye.LenseSprite!.transform;
        DropLens(rig, lenses[0]);
        rig.Run(1.2f);
        // The lens now rests at 30 degrees, so a second swing starting from there instead of from
        // zero would be visible.
        Assert.Equal(30f, lens.eulerAngles.Z, 1);

        // a second wrong lens, dragged until it touches the slot
        var p = rig.rt.Pointer;
        var from = new Vector3(lenses[1].startPos.X, lenses[1].startPos.Y, 0);
        p.Press(PointerInput.ScreenFromWorld(from));
        rig.Tick();
        // Moves in fortieths of the way and stops in the frame the lens vanishes. DropLens would
        // run on to the end of the drag, by which time the new swing might have left zero.
        for (int i = 1; i <= 40 && lenses[1].gameObject.activeSelf; i++)
        {
            p.Move(PointerInput.ScreenFromWorld(Vector3.Lerp(from, SlotPos, i / 40f)));
            rig.Tick();
        }
        Assert.False(lenses[1].gameObject.activeSelf);
        Assert.Equal(0f, lens.eulerAngles.Z, 1);
        // Ends the gesture after the angle has been read, then lets the swing finish.
        p.Release(PointerInput.ScreenFromWorld(SlotPos));
        rig.Run(1.2f);
        Assert.Equal(30f, lens.eulerAngles.Z, 1);
    }

    /// <summary>
    /// Starts a quiz with one item per id, each waiting at x = 5 with its target at 0 and its exit
    /// at -5. startAt presets stepsCompleted, which is also the index of the item being asked. One
    /// frame has run on return, so times in the tests count almost from the start.
    /// </summary>
    static (LevelPlayRig rig, Step step, PressCorrectItem quiz) Quiz(bool sliding, int startAt, params int[] ids)
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1");
        var quiz = rig.AddSubStep<PressCorrectItem>(step, "Quiz");
        quiz.answer_indicator = new SceneObject("Indicator").AddComponent<SpriteRenderer>();
        quiz.items_sliding = sliding;
        quiz.stepsCompleted = startAt;
        quiz.targetPos = new Vector2(0, 1);
        quiz.slideOutPos = new Vector2(-5, 1);
        for (int i = 0; i < ids.Length; i++)
        {
            var item = new SceneObject("Item" + i);
            item.transform.localPosition = new Vector3(5, 1, 0);
            quiz.itemsOnDisplay.Add(new ItemsOnDisplay { item_Sprite = item, item_Id = ids[i] });
        }
        rig.Start(step);
        rig.Run(0.5f);
        step.ProceedToSubSteps();
        rig.Tick();
        return (rig, step, quiz);
    }

    [Fact]
    public void A_wrong_answer_leaves_the_asked_item_where_it_is_however_often_it_is_tapped()
    {
        var (rig, step, quiz) = Quiz(false, 0, 4, 2);
        rig.Run(1.6f);
        var first = quiz.itemsOnDisplay[0].item_Sprite!.transform;
        for (int i = 0; i < 5; i++)
        {
            // No item has id 9. The taps come 0.6 s apart, closer than the 1.1 s used above for a
            // flash to clear, so they also cover a tap during an earlier flash.
            quiz.AnswerButtonPressed(9);
            rig.Run(0.6f);
            Assert.Equal(0, quiz.stepsCompleted);
            Assert.Equal(1.2f, first.localScale.X, 3);
            Assert.Equal(1f, quiz.itemsOnDisplay[1].item_Sprite!.transform.localScale.X, 3);
        }
        Assert.Equal(0, step.substepcompleted);
    }

    [Fact]
    public void Sliding_items_bring_the_first_in_a_second_after_the_start_whatever_the_answered_count()
    {
        // stepsCompleted begins at 1, so the asked item is index 1 with id 2, yet index 0 is the
        // one that slides in.
        var (rig, _, quiz) = Quiz(true, 1, 4, 2, 7);
        var first = quiz.itemsOnDisplay[0].item_Sprite!.transform;
        var second = quiz.itemsOnDisplay[1].item_Sprite!.transform;
        // Nothing moves during the first second; by 1.55 s the item has arrived.
        rig.Run(0.95f);
        Assert.Equal(5f, first.localPosition.X, 3);
        rig.Run(0.6f);
        Assert.Equal(new Vector3(0, 1, 0), first.localPosition);
        Assert.Equal(5f, second.localPosition.X, 3);

        // a right answer for the asked item (index 1) slides it out and the next one in
        quiz.AnswerButtonPressed(2);
        // The next item does not move at once: 0.1 s after the answer it is still at its waiting
        // place.
        rig.Run(0.1f);
        Assert.Equal(5f, quiz.itemsOnDisplay[2].item_Sprite!.transform.localPosition.X, 3);
        rig.Run(1f);
        // This item had never been brought in, so it travels from 5 past the target to the exit at
        // -5.
        Assert.Equal(new Vector3(-5, 1, 0), second.localPosition);
        Assert.Equal(new Vector3(0, 1, 0), quiz.itemsOnDisplay[2].item_Sprite!.transform.localPosition);
    }
}
