/*
 * Tests the task bar, a row of five boxes that are ticked off as tasks end and that slides when
 * there are more tasks than boxes. Task_Ended ticks the next box by hiding its first child; from
 * the third tick on, if enough tasks remain, a slide follows after two seconds. The slide shifts
 * the layout margins for about a second, then moves the front box to the back, emptied for reuse,
 * and restores the margins. Each test that ends tasks first waits 2.5 s, because the bar zeroes
 * its counters after two.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

public class TaskBarTests
{
    /// <summary>
    /// The row before any slide; one slide turns it into B C D E A.
    /// </summary>
    const string Start = "A B C D E";

    /// <summary>
    /// These rows give totalTask - 5 slides: none for 5, one for 6 (tick 3), and five for 10 (ticks
    /// 3 to 7), which bring the row back to its first order.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { Start, Start, Start, Start, Start })]
    [InlineData(6, new[] { Start, Start, "B C D E A", "B C D E A", "B C D E A", "B C D E A" })]
    [InlineData(10, new[] { Start, Start, "B C D E A", "C D E A B", "D E A B C", "E A B C D", Start, Start, Start, Start })]
    public void The_row_slides_from_the_third_tick_until_two_before_the_end(int totalTask, string[] orderAfterEachTick)
    {
        var rig = new LevelPlayRig();
        rig.Run(2.5f); // the bar zeroes its counters two seconds after the scene starts
        rig.bar.totalTask = totalTask;
        for (int t = 0; t < totalTask; t++)
        {
            // Boxes keep their index here whatever their place in the row, so with ten tasks the
            // sixth tick falls on box A again, after a slide has emptied it.
            var ticked = rig.boxes[t % 5];
            rig.bar.Task_Ended();
            Assert.False(ticked.Children[0].activeSelf);
            // Covers the two-second wait and the one-second slide, so every tick is checked with
            // the row at rest.
            rig.Run(3.5f);
            Assert.Equal(orderAfterEachTick[t], rig.RowOrder());
            Assert.Equal(50, rig.bar.sterringLayout!.padding.left);
            Assert.Equal(-50, rig.bar.sterringLayout.padding.right);
        }
        Assert.Equal(totalTask, rig.bar.currenttask);
    }

    [Fact]
    public void A_slide_moves_the_margins_over_a_second_and_empties_the_box_it_sends_back()
    {
        var rig = new LevelPlayRig();
        rig.Run(2.5f);
        rig.bar.totalTask = 10;
        for (int t = 0; t < 3; t++) rig.bar.Task_Ended();
        rig.Run(1.9f);
        Assert.Equal(50, rig.bar.sterringLayout!.padding.left);
        rig.Run(0.5f);
        int midLeft = rig.bar.sterringLayout.padding.left;
        // Below the resting 50, so the slide is under way; the right margin mirrors the left
        // throughout.
        Assert.InRange(midLeft, -74, 49);
        Assert.Equal(-midLeft, rig.bar.sterringLayout.padding.right);
        rig.Run(1f);
        Assert.Equal("B C D E A", rig.RowOrder());
        Assert.True(rig.boxes[0].Children[0].activeSelf);
        Assert.Equal(1, rig.bar.SimblingIndx);
        // Three boxes are ticked, so the next tick goes to index 3; the slide does not change
        // that.
        Assert.Equal(3, rig.bar.TickIndx);
    }

    [Fact]
    public void Reset_restores_the_boxes_and_counters()
    {
        var rig = new LevelPlayRig();
        rig.Run(2.5f);
        rig.bar.totalTask = 10;
        // Ticks 3 and 4 each cause a slide, so the reset has to undo the order C D E A B.
        for (int t = 0; t < 4; t++) { rig.bar.Task_Ended(); rig.Run(3.5f); }
        rig.bar.ResetTaskBar();
        Assert.Equal("A B C D E", rig.RowOrder());
        Assert.Equal(0, rig.bar.currenttask);
        Assert.Equal(0, rig.bar.TickIndx);
        foreach (var box in rig.boxes) Assert.True(box.Children[0].activeSelf);
    }

    [Fact]
    public void A_tick_during_a_slide_joins_it_and_the_first_to_finish_cancels_both()
    {
        var rig = new LevelPlayRig();
        rig.Run(2.5f);
        rig.bar.totalTask = 10;
        for (int t = 0; t < 3; t++) rig.bar.Task_Ended();
        rig.Run(0.5f);
        rig.bar.Task_Ended(); // its own slide starts at 2.5 s, while the first still runs
        float? done = rig.RunUntil(() => rig.RowOrder() != Start, 3f);
        // Counted from the second tick, at 0.5 s. Alone, the first slide would end at about 3 s,
        // or 2.5 s on this count.
        Assert.InRange(done!.Value, 1.6f, 2.45f); // two slides drive the margins: the first ends early
        rig.Run(4f);
        // Two ticks asked for a slide but the row has turned once, and the further four seconds
        // bring no late second turn.
        Assert.Equal("B C D E A", rig.RowOrder());
        Assert.Equal(1, rig.bar.SimblingIndx);
        Assert.Equal(50, rig.bar.sterringLayout!.padding.left);
        Assert.False(rig.bar.IsInvoking(nameof(TaskBar.LayoutMove)));
    }

    [Fact]
    public void Ticks_past_the_fifth_box_without_a_slide_wrap_to_the_first_box()
    {
        var rig = new LevelPlayRig();
        rig.Run(2.5f);
        rig.bar.totalTask = 3; // understated: no slide ever
        for (int t = 0; t < 5; t++) rig.bar.Task_Ended();
        Assert.Equal(0, rig.bar.TickIndx);
        // The first tick hid this child, so it is shown again by hand to make the sixth tick's
        // effect visible.
        rig.boxes[0].Children[0].SetActive(true);
        rig.bar.Task_Ended();
        Assert.False(rig.boxes[0].Children[0].activeSelf);
        Assert.Equal(1, rig.bar.TickIndx);
        rig.Run(3.5f);
        Assert.Equal(Start, rig.RowOrder());
    }

    [Fact]
    public void Reset_during_a_slide_leaves_the_margins_where_the_slide_put_them()
    {
        var rig = new LevelPlayRig();
        rig.Run(2.5f);
        rig.bar.totalTask = 10;
        for (int t = 0; t < 3; t++) rig.bar.Task_Ended();
        rig.Run(2.5f);
        // left holds the exact margin and the padding its whole-number form, so both are compared
        // across the reset.
        float left = rig.bar.left;
        int padLeft = rig.bar.sterringLayout!.padding.left;
        Assert.InRange(left, -74f, 49f);
        rig.bar.ResetTaskBar();
        Assert.Equal(left, rig.bar.left);
        Assert.Equal(padLeft, rig.bar.sterringLayout.padding.left);
        Assert.Equal(0, rig.bar.currenttask);
    }

    [Fact]
    public void Each_slide_step_lays_the_row_out_again_at_once_under_the_rectangle_it_names()
    {
        var rig = new LevelPlayRig();
        // the rectangle to re-lay out may be the row's parent rather than the row itself
        var holder = new SceneObject("Holder", isRectTransform: true);
        rig.row.SetParent(holder);
        rig.bar.TransUpdate = holder.rectTransform;
        // Lays the row out under its new parent first, so that the position read next is a true
        // baseline.
        rig.bar.sterringLayout!.Rebuild();
        float before = rig.boxes[0].transform.localPosition.X;
        // Called directly and with no frame after it, so the new layout has to be in place on
        // return. The margin goes from 50 to 47, which moves the box by 3 and not 2.5.
        rig.bar.LayoutMove();
        // 47.5 truncates to a margin of 47
        Assert.Equal(before - 3f, rig.boxes[0].transform.localPosition.X, 3);
    }
}
