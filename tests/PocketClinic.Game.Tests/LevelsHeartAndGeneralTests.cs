using System.Numerics;
using PocketClinic.Autoplay;
using PocketClinic.Engine;
using Xunit;
using static PocketClinic.Game.Tests.DepartmentLevelQueries;

namespace PocketClinic.Game.Tests;

/// <summary>
/// The shipped HEART and GENERAL levels: each one played by the autoplayer through the pointer in the
/// gameplay scene, each one's data complete, and each department as a whole varied (a wrong answer
/// possible in every level, five kinds of sub-step, different openings and endings, more than one drag).
/// </summary>
public class LevelsHeartAndGeneralTests
{
    const int Count = 10;

    public static IEnumerable<object[]> Departments() => [["HEART"], ["GENERAL"]];

    public static IEnumerable<object[]> Levels()
    {
        foreach (var dept in Departments())
            for (int i = 0; i < Count; i++) yield return [dept[0], i];
    }

    // what each department shows somewhere among its levels
    static readonly string[] KindsEveryDepartmentShows = [nameof(SpriteFade), nameof(ImageFill), nameof(TransformChange), nameof(SequenceStep),
        nameof(PressCorrectItem), nameof(SelectionPanel), nameof(ItemSelectionSubStep), "ItemScroller multiple choice", nameof(CameraZooming), nameof(SpriteChanger)];

    static string[] KindsShownIn(string dept) => dept == "HEART" ? [.. KindsEveryDepartmentShows, nameof(AnimationStep)] : KindsEveryDepartmentShows;

    static string Path1(string dept, int i) => $"templates/levels/{dept}/level{i + 1:00}.yaml";

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_autoplayer_finishes_each_level_in_the_gameplay_scene_with_a_quarter_of_its_time_left(string dept, int level)
    {
        var result = HeadlessAutoplay.Run(ContentRoot(), dept, level);
        Assert.True(result.Passed, $"{dept}:{level} {result.LevelName}: {result.Reason}");
        Assert.True(result.GameSeconds <= result.TimeLimit * 0.75, $"{dept}:{level}: {result.GameSeconds:0.0} s of {result.TimeLimit} s");
        Assert.True(result.Errors.Count == 0, string.Join("\n", result.Errors));
    }

    [Theory]
    [MemberData(nameof(Departments))]
    public void The_department_lists_every_level_and_counts_them(string dept)
    {
        var root = ContentRoot();
        var list = File.ReadAllText(Path.Combine(root, "design", $"levels_{dept}.yaml"));
        for (int i = 0; i < Count; i++) Assert.Contains(Path1(dept, i), list);
        ShippedContent.AssertDesignNumber($"modes_{dept}.yaml", "totalLevels", Count);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_data_is_complete_and_every_target_sits_between_the_notice_bar_and_the_tray(string dept, int index)
    {
        AssertLevelDataComplete(Path1(dept, index), firstStepShowsTheTray: true);
    }

    [Theory]
    [MemberData(nameof(Departments))]
    public void The_department_is_varied_and_every_level_can_be_got_wrong(string dept)
    {
        var levels = new List<List<Step>>();
        var kindsInDepartment = new HashSet<string>();
        int levelsWithTwoDrags = 0;
        for (int i = 0; i < Count; i++)
        {
            var (_, lm, steps) = Load(Path1(dept, i));
            levels.Add(steps);
            var (kinds, drags, wrongPossible) = MixOf(lm, steps);
            Assert.True(wrongPossible, $"{Path1(dept, i)}: nothing the player can get wrong");
            Assert.True(kinds.Count >= 5, $"{Path1(dept, i)}: only {string.Join(", ", kinds)}");
            kindsInDepartment.UnionWith(kinds);
            if (drags >= 2) levelsWithTwoDrags++;
        }
        AssertOpeningsAndEndingsVary(levels, dept);
        Assert.True(levelsWithTwoDrags > Count / 2, $"only {levelsWithTwoDrags} levels have two drag steps");
        foreach (var kind in KindsShownIn(dept)) Assert.Contains(kind, kindsInDepartment);
    }

    // a plain sub-step that holds a strip of items to press one by one stands for the strip
    static string ContentRoot() => ShippedContent.Root;
}
