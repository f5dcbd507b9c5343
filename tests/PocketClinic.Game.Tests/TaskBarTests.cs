namespace PocketClinic.Game.Tests;

public class TaskBarTests
{
    const string Start = "A B C D E";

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
            var ticked = rig.boxes[t % 5];
            rig.bar.Task_Ended();
            Assert.False(ticked.Children[0].activeSelf);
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
        Assert.InRange(midLeft, -74, 49);
        Assert.Equal(-midLeft, rig.bar.sterringLayout.padding.right);
        rig.Run(1f);
        Assert.Equal("B C D E A", rig.RowOrder());
        Assert.True(rig.boxes[0].Children[0].activeSelf);
        Assert.Equal(1, rig.bar.SimblingIndx);
        Assert.Equal(3, rig.bar.TickIndx);
    }

    [Fact]
    public void Reset_restores_the_boxes_and_counters()
    {
        var rig = new LevelPlayRig();
        rig.Run(2.5f);
        rig.bar.totalTask = 10;
        for (int t = 0; t < 4; t++) { rig.bar.Task_Ended(); rig.Run(3.5f); }
        rig.bar.ResetTaskBar();
        Assert.Equal("A B C D E", rig.RowOrder());
        Assert.Equal(0, rig.bar.currenttask);
        Assert.Equal(0, rig.bar.TickIndx);
        foreach (var box in rig.boxes) Assert.True(box.Children[0].activeSelf);
    }
}
