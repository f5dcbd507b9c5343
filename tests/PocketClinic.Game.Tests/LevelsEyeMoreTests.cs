using System.Numerics;
using PocketClinic.Autoplay;
using PocketClinic.Engine;
using Xunit;
using static PocketClinic.Game.Tests.DepartmentLevelQueries;

namespace PocketClinic.Game.Tests;

/// <summary>
/// EYE levels 6 to 10: each one played by the autoplayer through the pointer in the gameplay scene,
/// five kinds of sub-step and more than one drag; and across all ten levels each one's data complete
/// and its targets in reach, a wrong answer possible in every one and the openings and endings varied.
/// </summary>
public class LevelsEyeMoreTests
{
    const int First = 5;      // zero-based: level 6
    const int Count = 10;     // the department's levels, old and new

    public static IEnumerable<object[]> Indices()
    {
        for (int i = First; i < Count; i++) yield return new object[] { i };
    }

    public static IEnumerable<object[]> AllIndices()
    {
        for (int i = 0; i < Count; i++) yield return new object[] { i };
    }

    static string Path1(int i) => $"templates/levels/EYE/level{i + 1:00}.yaml";

    [Theory]
    [MemberData(nameof(Indices))]
    public void The_autoplayer_finishes_each_level_in_the_gameplay_scene_with_a_quarter_of_its_time_left(int level)
    {
        var result = HeadlessAutoplay.Run(ContentRoot(), "EYE", level);
        Assert.True(result.Passed, $"EYE:{level} {result.LevelName}: {result.Reason}");
        Assert.True(result.GameSeconds <= result.TimeLimit * 0.75, $"EYE:{level}: {result.GameSeconds:0.0} s of {result.TimeLimit} s");
        Assert.True(result.Errors.Count == 0, string.Join("\n", result.Errors));
    }

    [Fact]
    public void The_department_lists_every_level_and_counts_them()
    {
        var root = ContentRoot();
        var list = File.ReadAllText(Path.Combine(root, "design", "levels_EYE.yaml"));
        var modes = File.ReadAllText(Path.Combine(root, "design", "modes_EYE.yaml"));
        for (int i = 0; i < Count; i++) Assert.Contains(Path1(i), list);
        Assert.Contains($"totalLevels: {Count}", modes);
    }

    [Theory]
    [MemberData(nameof(AllIndices))]
    public void Level_data_is_complete_and_every_target_sits_between_the_notice_bar_and_the_tray(int index)
    {
        AssertLevelDataComplete(Path1(index), firstStepShowsTheTray: false);
    }

    [Fact]
    public void The_department_is_varied_and_every_level_can_be_got_wrong()
    {
        var levels = new List<List<Step>>();
        var kindsInDepartment = new HashSet<string>();
        for (int i = 0; i < Count; i++)
        {
            var (_, lm, steps) = Load(Path1(i));
            levels.Add(steps);
            // a quiz with a wrong card, or the lens test with a wrong lens
            var (kinds, drags, wrongPossible) = MixOf(lm, steps);
            Assert.True(wrongPossible, $"{Path1(i)}: nothing the player can get wrong");
            if (i < First) continue;     // the rest of the bar is for levels 6 to 10
            Assert.True(kinds.Count >= 5, $"{Path1(i)}: only {string.Join(", ", kinds)}");
            kindsInDepartment.UnionWith(kinds);
            Assert.True(drags >= 2, $"{Path1(i)}: only {drags} drag step(s)");
        }
        AssertOpeningsAndEndingsVary(levels, "EYE");
        foreach (var kind in new[] { nameof(SpriteFade), nameof(ImageFill), nameof(TransformChange), nameof(SequenceStep), nameof(PressCorrectItem),
                                     nameof(SelectionPanel), nameof(CameraZooming), nameof(SpriteChanger) })
            Assert.Contains(kind, kindsInDepartment);
    }

    [Fact]
    public void Contact_lenses_both_quizzes_refuse_the_wrong_card_and_she_leaves_with_lenses_in_and_the_case_she_picked()
    {
        var play = new LevelsEyePlay(Path1(9));
        var chart = play.Find("Chart").GetComponent<SpriteRenderer>()!;
        Assert.Equal(0f, chart.color.a);      // through her glasses the far chart is sharp
        play.Play(wrongFirst: true);
        Assert.True(play.completed, $"stopped at {play.rig.gm.currentStep?.name}");
        // tap water, then the lens turned inside out
        Assert.Equal(new[] { ("Step4_Rinse", 1), ("Step6_WayOut", 1) }, play.wrongAnswers.ToArray());
        Assert.False(play.Find("Face/Glasses").activeSelf);
        foreach (var eye in new[] { "Face/LensLeft", "Face/LensRight" })
            Assert.True(play.Find(eye).GetComponent<SpriteRenderer>()!.color.a > 0.95f, $"{eye} is not in");
        Assert.Equal("eye_chart", chart.sprite!.name);
        Assert.True(chart.color.a > 0.95f);
        var cases = new[] { "Blue", "Pink", "Green" };
        for (int i = 0; i < cases.Length; i++)
            Assert.Equal(i == play.chosen, play.Find("TakeHome/" + cases[i]).activeSelf);
        Assert.False(play.Find("Steps/Step10_Case/Preview").activeSelf);
        Assert.Empty(play.rig.platform.Errors);
    }

    // a plain sub-step that holds a strip of items to press one by one stands for the strip
    static string ContentRoot() => ShippedContent.Root;
}
