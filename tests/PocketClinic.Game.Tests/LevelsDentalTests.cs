using PocketClinic.Engine;
using Xunit;

namespace PocketClinic.Game.Tests;

public class LevelsDentalTests
{
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int i = 1; i <= 5; i++) data.Add(i);
        return data;
    }

    static string PathOf(int n) => $"templates/levels/DENTAL/level{n:00}.yaml";

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_plays_to_completion_with_time_to_spare(int n)
    {
        var rig = new LevelsDentalRig(PathOf(n));
        bool done = rig.Play();
        Assert.True(done, string.Join("\n", rig.log) + "\n" + string.Join("\n", rig.platform.Errors));
        var level = rig.gm.current_Level!;
        Assert.True(rig.gm.TotalTime >= 0.25f * level.timeToComplete,
            $"finished with {rig.gm.TotalTime:0.0} s of {level.timeToComplete} s left");
        // every step ticked the bar once, and nothing went wrong on the way
        Assert.Equal(level.totalTask, rig.gm.TickBar!.currenttask);
        Assert.Empty(rig.platform.Errors);
        // what the player chose shows in the scene, and every quiz was answered to the end
        var scrollers = rig.rt.FindAll<ItemScroller>(includeInactive: true);
        for (int i = 0; i < scrollers.Count; i++) Assert.NotNull(scrollers[i].itemPlaceHolder?.sprite);
        var quizzes = rig.rt.FindAll<PressCorrectItem>(includeInactive: true);
        for (int i = 0; i < quizzes.Count; i++) Assert.Equal(quizzes[i].itemsOnDisplay.Count, quizzes[i].stepsCompleted);
    }
}
