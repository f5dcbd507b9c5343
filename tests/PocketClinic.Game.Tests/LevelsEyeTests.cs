using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

public class LevelsEyeTests
{
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        var list = File.ReadAllLines(Path.Combine(LevelsEyePlay.RepoContent(), "design", "levels_EYE.yaml"));
        foreach (var line in list)
        {
            var t = line.Trim();
            if (t.StartsWith("- templates/")) data.Add(t.Substring(2).Trim());
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_plays_to_completion_step_by_step_within_its_time(string path)
    {
        var play = new LevelsEyePlay(path);
        play.Play();
        Assert.True(play.completed, $"{path}: stopped at {play.rig.gm.currentStep?.name} after {string.Join(", ", play.stepsSeen)}");
        Assert.Equal(play.level.totalTask, play.stepsSeen.Count);
        Assert.Equal(play.level.totalTask, play.rig.bar.currenttask);
        Assert.True(play.rig.gm.TotalTime > play.level.timeToComplete * 0.25f,
            $"{path}: {play.rig.gm.TotalTime:0.0} s of {play.level.timeToComplete} left");
        Assert.True(play.rig.platform.Errors.Count == 0, string.Join("\n", play.rig.platform.Errors));
    }
}
