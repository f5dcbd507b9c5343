using PocketClinic.Autoplay;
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

    /// <summary>The level's own numbers agree with its steps: task count, reward, completion lines, hints.</summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_data_matches_its_chain_of_steps(int n)
    {
        var rig = new LevelsDentalRig(PathOf(n));
        for (int i = 0; i < 30 && rig.gm.current_Level == null; i++) rig.Tick();
        var level = rig.gm.current_Level!;

        int steps = 0;
        for (var obj = level.task1; obj != null; obj = obj.GetComponent<Step>()!.NextStep)
        {
            var step = obj.GetComponent<Step>();
            Assert.NotNull(step);
            steps++;
            Assert.True(step!.IsHelpHand || step.isNoticetask, $"{obj.name} gives the player no hint");
            if (step.isPutInTray) Assert.NotNull(step.PutTrayObjectPlaceHolder);
            for (int k = 0; k < step._subSteps.Length; k++) Assert.Same(step, step._subSteps[k]!._parent);
            Assert.True(steps <= 20, "the chain of steps loops");
        }
        Assert.InRange(steps, 6, 12);
        Assert.Equal(steps, level.totalTask);
        Assert.Equal(GameManager.CoinsForTasks(level.totalTask), level.coinsReward);
        Assert.True(level.CompleteTaskList.Length >= 4);
        Assert.False(string.IsNullOrWhiteSpace(level.tasksDescription));
        Assert.True(level.task1!.GetComponent<Step>()!.isPickFromTray, "the first step must bring the tray up");
    }

    static string ContentRoot() => ShippedContent.Root;

    /// <summary>The shipped list, in the real gameplay scene, played by the autoplayer through the pointer.</summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Autoplayer_finishes_the_listed_level_in_the_gameplay_scene(int n)
    {
        var data = Directory.CreateTempSubdirectory("dental-autoplay-").FullName;
        try
        {
            var host = HeadlessAutoplay.CreateGame(ContentRoot(), data);
            var result = HeadlessAutoplay.Play(host, "DENTAL", n - 1);

            Assert.True(result.Passed, result.Reason);
            Assert.Equal($"DENTAL_Level{n:00}", result.LevelName);
            Assert.Empty(result.Errors);
            Assert.True(result.GameSeconds <= 0.75 * result.TimeLimit, $"{result.GameSeconds:0.0} s of {result.TimeLimit} s");
            var gm = GameManager.Instance!;
            Assert.Equal(gm.current_Level!.totalTask, gm.TickBar!.currenttask);
            // a fresh save starts with no coins: the balance is this level's reward
            Assert.Equal(gm.current_Level.coinsReward, General_Manager.Instance!.SaveData.totalCoins);
        }
        finally { Directory.Delete(data, recursive: true); }
    }
}
