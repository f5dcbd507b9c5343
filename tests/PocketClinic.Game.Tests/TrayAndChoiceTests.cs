/*
 * Exercises how a player's pointer input moves a clinic step forward: dragging the tray item,
 * scrolling and picking from an item strip, choosing from a panel, and tapping an answer sprite.
 * Each test builds its own LevelPlayRig, adds a step with its sub-steps, starts it, and then
 * advances game time by hand with Run or Tick. Input arrives either through the rig's pointer, in
 * screen coordinates converted from world positions, or by calling the component's method
 * directly. Effects that take time, such as glides, delayed completion and particles, show only
 * after enough time has been run, so the order of input, Run and assertion matters.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

public class TrayAndChoiceTests
{
    /// <summary>
    /// Builds a drop target that the tray item can touch. The tag marks it as a task collider, and
    /// the 0.5 box reaches 0.25 either side of its position, so a target at y 2.5 covers 2.25 to
    /// 2.75.
    /// </summary>
    static SceneObject Target(string name, Vector3 at)
    {
        var obj = new SceneObject(name) { tag = DragItemHandler.TaskColliderTag };
        obj.transform.localPosition = at;
        obj.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.5f);
        return obj;
    }

    /// <summary>
    /// Gives the drag tests a started step whose tray item is ready to be dragged from the origin.
    /// The start scale is set before the step starts, and one second is run so the tray has arrived
    /// before any press is made.
    /// </summary>
    static (LevelPlayRig rig, Step step, SubStep sub) TrayStep()
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1");
        step.TrayObject = new TrayObject { PlaceHolder = LevelPlayRig.Pic("drops") };
        step.IsHelpHand = true; // also slides the tray up to the origin
        step.ToPos = new Vector3(0, 2.5f, 0);
        var sub = rig.AddSubStep<SubStep>(step, "Work");
        rig.trayItem.startScale = 1f;
        rig.Start(step);
        rig.Run(1f);
        return (rig, step, sub);
    }

    /// <summary>
    /// One drag up to y 4 crosses both targets, at 2.5 and then 3.5. Only the first may react,
    /// because touching it removes the item's collider and leaves nothing to hit the second.
    /// </summary>
    [Fact]
    public void Dragging_the_tray_item_onto_the_first_of_two_targets_starts_the_sub_steps_once()
    {
        var (rig, step, sub) = TrayStep();
        var first = Target("Ear", new Vector3(0, 2.5f, 0));
        var second = Target("Nose", new Vector3(0, 3.5f, 0));
        Assert.True(rig.hand.gameObject.activeSelf);
        Assert.Equal(Vector3.Zero, rig.tray.transform.position);

        PointerDriver.Drag(rig, Vector3.Zero, new Vector3(0, 4, 0));
        Assert.False(first.activeSelf);
        Assert.True(second.activeSelf); // the item lost its collider at the first touch
        Assert.Null(rig.trayItem.GetComponent<BoxCollider2D>());
        Assert.False(rig.hand.gameObject.activeSelf);
        Assert.False(rig.inTray.gameObject.activeSelf);
        // The sub-step is checked after a further 0.1 seconds, not straight after the drag.
        rig.Run(0.1f);
        Assert.True(sub.gameObject.activeSelf);
    }

    /// <summary>
    /// A release away from any target must undo both changes a drag makes: the position and the
    /// enlarged scale.
    /// </summary>
    [Fact]
    public void A_dropped_item_glides_back_to_its_place_and_scale()
    {
        var (rig, _, _) = TrayStep();
        var item = rig.trayItem.transform;
        rig.rt.Pointer.Press(PointerInput.ScreenFromWorld(Vector3.Zero));
        rig.Run(0.3f);
        // With a start scale of 1, a held item has grown to 1.15 by 0.3 seconds after the press.
        Assert.Equal(1.15f, item.localScale.X, 3);
        rig.rt.Pointer.Move(PointerInput.ScreenFromWorld(new Vector3(1.5f, 1f, 0)));
        rig.Tick();
        Assert.Equal(1.5f, item.position.X, 2);
        rig.rt.Pointer.Release(PointerInput.ScreenFromWorld(new Vector3(1.5f, 1f, 0)));
        rig.Run(0.3f);
        Assert.Equal(Vector3.Zero, item.localPosition);
        Assert.Equal(1f, item.localScale.X, 3);
    }

    /// <summary>
    /// The halt flag blocks picking the item up, so it neither follows the pointer nor grows, but
    /// it does not block the release.
    /// </summary>
    [Fact]
    public void Pressing_while_halted_does_nothing_but_releasing_still_returns_the_item()
    {
        var (rig, _, _) = TrayStep();
        rig.gm.IsGamePlayHalted = true;
        var item = rig.trayItem.transform;
        // The item is placed 0.2 off its home first. Without that offset, a release that did
        // nothing would look the same as one that returned the item.
        item.localPosition = new Vector3(0.2f, 0, 0);
        rig.rt.Pointer.Press(PointerInput.ScreenFromWorld(new Vector3(0.2f, 0, 0)));
        rig.rt.Pointer.Move(PointerInput.ScreenFromWorld(new Vector3(2f, 2f, 0)));
        rig.Run(0.3f);
        Assert.Equal(0.2f, item.position.X, 3);
        Assert.Equal(1f, item.localScale.X, 3);
        rig.rt.Pointer.Release(PointerInput.ScreenFromWorld(new Vector3(2f, 2f, 0)));
        rig.Run(0.3f);
        Assert.Equal(Vector3.Zero, item.localPosition);
    }

    [Fact]
    public void A_scale_frozen_item_keeps_its_scale_through_a_drag()
    {
        var (rig, _, _) = TrayStep();
        rig.trayItem.Scalefreez = true;
        var item = rig.trayItem.transform;
        rig.rt.Pointer.Press(PointerInput.ScreenFromWorld(Vector3.Zero));
        // Ten moves of 0.15 carry the item to x 1.5. The scale is checked after every tick, so
        // even a brief growth during the drag fails the test.
        for (int i = 1; i <= 10; i++)
        {
            rig.rt.Pointer.Move(PointerInput.ScreenFromWorld(new Vector3(0.15f * i, 0, 0)));
            rig.Tick();
            Assert.Equal(1f, item.localScale.X, 4);
        }
        rig.rt.Pointer.Release(PointerInput.ScreenFromWorld(new Vector3(1.5f, 0, 0)));
        rig.Run(0.3f);
        Assert.Equal(1f, item.localScale.X, 4);
        Assert.Equal(Vector3.Zero, item.localPosition);
    }

    [Fact]
    public void A_ring_touched_by_a_dragged_item_is_switched_off()
    {
        var (rig, _, _) = TrayStep();
        var ring = new SceneObject("Ring") { tag = DragItemHandler.RingTag };
        ring.transform.localPosition = new Vector3(2, 0, 0);
        ring.AddComponent<BoxCollider2D>();
        PointerDriver.Drag(rig, Vector3.Zero, new Vector3(2, 0, 0));
        Assert.False(ring.activeSelf);
        // Unlike a task target, a ring leaves the item's collider in place, so the item can still
        // touch other things.
        Assert.NotNull(rig.trayItem.GetComponent<BoxCollider2D>());
    }

    /// <summary>
    /// Builds a strip where the number of icons and the number of buttons are set separately, so a
    /// test can have fewer items than buttons. The tick at the end lets the scroller set itself up
    /// before the test reads its state.
    /// </summary>
    static ItemScroller Scroller(LevelPlayRig rig, int items, int buttons)
    {
        var obj = new SceneObject("Scroller", isRectTransform: true);
        // Kept inactive while the lists and buttons are filled in, so that the scroller is first
        // activated with its references already set.
        obj.SetActive(false);
        var s = obj.AddComponent<ItemScroller>();
        s.mainScroller = new SceneObject("Strip", isRectTransform: true);
        s.mainScroller.SetParent(obj);
        for (int i = 0; i < buttons; i++)
        {
            var b = new SceneObject("Item" + i, isRectTransform: true);
            b.SetParent(s.mainScroller);
            b.SetActive(false);
            s.itemTemplatesObject.Add(b);
            s.itemTemplateImg.Add(b.AddComponent<Image>());
        }
        for (int i = 0; i < items; i++) s.itemIconsSprites.Add(LevelPlayRig.Pic("tool" + i));
        s.forwardBtn = new SceneObject("Forward", isRectTransform: true).AddComponent<Button>();
        s.backBtn = new SceneObject("Back", isRectTransform: true).AddComponent<Button>();
        s.applyBtn = new SceneObject("Apply", isRectTransform: true);
        s.applyBtn.SetActive(false);
        s.itemPlaceHolder = new SceneObject("Holder").AddComponent<SpriteRenderer>();
        obj.SetActive(true);
        rig.Tick();
        return s;
    }

    /// <summary>
    /// Five items allow two forward steps, which together move the strip 700 to the left. After
    /// that, forward is disabled and back enabled, the reverse of the starting state.
    /// </summary>
    [Fact]
    public void Five_items_scroll_forward_twice_then_only_back()
    {
        var rig = new LevelPlayRig();
        var s = Scroller(rig, 5, 5);
        Assert.True(s.forwardBtn!.interactable);
        Assert.False(s.backBtn!.interactable);
        float x0 = s.mainScroller!.transform.localPosition.X;
        s.ScrollForward();
        s.ScrollForward();
        Assert.Equal(x0 - 700f, s.mainScroller.transform.localPosition.X);
        Assert.False(s.forwardBtn.interactable);
        Assert.True(s.backBtn.interactable);
        Assert.True(s.itemTemplatesObject[4]!.activeSelf);
        Assert.Equal("tool4", s.itemTemplateImg[4]!.sprite!.name);

        // Selecting moves the shared apply button under the chosen item's image, at a local y of
        // -192, and puts that item's icon in the place holder.
        s.SelectItem(3);
        Assert.Same(s.itemTemplateImg[3]!.gameObject, s.applyBtn!.parent);
        Assert.Equal(-192f, s.applyBtn.transform.localPosition.Y);
        Assert.Equal("tool3", s.itemPlaceHolder!.sprite!.name);
    }

    /// <summary>
    /// Three items need no scrolling, so both buttons are hidden rather than just disabled. The
    /// fourth button, index 3, has no icon and stays inactive.
    /// </summary>
    [Fact]
    public void Three_items_hide_the_scroll_buttons()
    {
        var rig = new LevelPlayRig();
        var s = Scroller(rig, 3, 5);
        Assert.False(s.forwardBtn!.gameObject.activeSelf);
        Assert.False(s.backBtn!.gameObject.activeSelf);
        Assert.False(s.itemTemplatesObject[3]!.activeSelf);
    }

    /// <summary>
    /// Picks 1, 1, 3 count as two, since a repeat adds nothing to the bar. Picks 0 and 2 then
    /// complete the set of four, and only that last new pick reports to the step.
    /// </summary>
    [Fact]
    public void Multiple_choice_ticks_each_new_item_and_tells_the_step_once_when_all_are_in()
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1", InputType.Drag);
        step.NextStep = rig.AddStep("Step2").gameObject;
        rig.AddSubStep<SubStep>(step, "Pick");
        // A second sub-step keeps the step unfinished when the picks report once, so its count can
        // still be read as 1.
        rig.AddSubStep<SubStep>(step, "Pick again");
        rig.Start(step);
        rig.Run(2.5f);
        // A total of 10 keeps the bar short of full, as these picks add at most four.
        rig.bar.totalTask = 10;
        var s = Scroller(rig, 4, 4);

        s.MultiSelection(1);
        s.MultiSelection(1);
        s.MultiSelection(3);
        Assert.Equal(2, rig.bar.currenttask);
        Assert.True(rig.particles.emissionEnabled);
        rig.Run(2.1f);
        Assert.False(rig.particles.emissionEnabled);
        s.MultiSelection(0);
        Assert.Equal(0, step.substepcompleted);
        s.MultiSelection(2);
        Assert.Equal(1, step.substepcompleted);
        // presses after that cannot fill the step's count before its other sub-step is done
        s.MultiSelection(2);
        s.MultiSelection(0);
        Assert.Equal(1, step.substepcompleted);
        Assert.Equal(4, rig.bar.currenttask);
    }

    /// <summary>
    /// Only the Auto case expects the tray to be active again after the choice; Click and Drag
    /// leave it hidden.
    /// </summary>
    [Theory]
    [InlineData(InputType.Auto, true)]
    [InlineData(InputType.Click, false)]
    [InlineData(InputType.Drag, false)]
    public void Choosing_an_option_shows_it_hides_the_panel_and_completes_a_second_later_with_the_tray_back_only_for_a_tray_step(InputType input, bool trayBack)
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1", input);
        var panel = rig.AddSubStep<SelectionPanel>(step, "Panel");
        for (int i = 0; i < 3; i++)
        {
            var option = new SceneObject("Option" + i);
            option.SetActive(false);
            panel.itemList.Add(option);
        }
        rig.Start(step);
        rig.Run(0.5f);
        step.ProceedToSubSteps();
        rig.Run(0.2f);
        Assert.False(rig.tray.activeSelf);

        panel.SelectItem(2);
        Assert.True(panel.itemList[2]!.activeSelf);
        Assert.False(panel.gameObject.activeSelf);
        // The two runs straddle the one-second delay: nothing is counted at 0.95 seconds, and the
        // completion is in by 1.05.
        rig.Run(0.95f);
        Assert.Equal(0, step.substepcompleted);
        rig.Run(0.1f);
        Assert.Equal(1, step.substepcompleted);
        Assert.True(panel.substepCompleted);
        Assert.Equal(trayBack, rig.tray.activeSelf);
        // a second choice on the same panel (a tap in the same frame) shows nothing more
        panel.SelectItem(0);
        // Runs past another full delay, so that a second completion, if one had been queued, would
        // show in the count.
        rig.Run(1.1f);
        Assert.False(panel.itemList[0]!.activeSelf);
        Assert.Equal(1, step.substepcompleted);
    }

    /// <summary>
    /// The same tap is made twice at the same spot, first halted and then not, so the halt flag
    /// alone accounts for the different result.
    /// </summary>
    [Fact]
    public void A_tap_on_an_answer_sprite_reaches_the_quiz_unless_the_game_is_halted()
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1", InputType.Drag);
        var quiz = rig.AddSubStep<PressCorrectItem>(step, "Quiz");
        // The answer's id of 2 matches this item. The other item, with id 5, remains unanswered,
        // so one correct tap gives a count of 1 out of two.
        quiz.itemsOnDisplay.Add(new ItemsOnDisplay { item_Sprite = new SceneObject("Item"), item_Id = 2 });
        quiz.itemsOnDisplay.Add(new ItemsOnDisplay { item_Sprite = new SceneObject("Item2"), item_Id = 5 });
        var answer = new SceneObject("Answer2");
        answer.transform.localPosition = new Vector3(1, 1, 0);
        answer.AddComponent<BoxCollider2D>();
        var click = answer.AddComponent<Sprite_Click_Check>();
        click.id = 2;
        click.PressCorrectItemManager = quiz;
        rig.Start(step);
        rig.Run(0.5f);
        step.ProceedToSubSteps();
        rig.Run(0.2f);

        rig.gm.IsGamePlayHalted = true;
        PointerDriver.Tap(rig, PointerInput.ScreenFromWorld(new Vector3(1, 1, 0)));
        Assert.Equal(0, quiz.stepsCompleted);
        rig.gm.IsGamePlayHalted = false;
        PointerDriver.Tap(rig, PointerInput.ScreenFromWorld(new Vector3(1, 1, 0)));
        Assert.Equal(1, quiz.stepsCompleted);
    }

    /// <summary>
    /// Emission is still on 1.9 seconds after a new pick and off by 2.1. Picking the same item
    /// again does not restart it, while a different item does, for another two seconds.
    /// </summary>
    [Fact]
    public void The_particles_stop_two_seconds_after_each_new_pick_and_start_again_with_the_next()
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1", InputType.Drag);
        step.NextStep = rig.AddStep("Step2").gameObject;
        rig.AddSubStep<SubStep>(step, "Pick");
        rig.Start(step);
        rig.Run(2.5f);
        rig.bar.totalTask = 10;
        var s = Scroller(rig, 4, 4);

        s.MultiSelection(0);
        Assert.True(rig.particles.emissionEnabled);
        rig.Run(1.9f);
        Assert.True(rig.particles.emissionEnabled);
        rig.Run(0.2f);
        Assert.False(rig.particles.emissionEnabled);
        s.MultiSelection(0); // not new: the particles stay off
        Assert.False(rig.particles.emissionEnabled);
        s.MultiSelection(2);
        Assert.True(rig.particles.emissionEnabled);
        rig.Run(2.1f);
        Assert.False(rig.particles.emissionEnabled);
    }
}
