using System.Numerics;
using PocketClinic.Autoplay;
using PocketClinic.Engine;
using Xunit;
using static PocketClinic.Game.Tests.DepartmentLevelQueries;

namespace PocketClinic.Game.Tests;

/// <summary>
/// The shipped ORTHO levels: each one played by the autoplayer through the pointer in the gameplay
/// scene, each one's data complete with everything the player touches on screen, and the department
/// varied (a wrong answer possible in every level, five kinds of sub-step, sprite changes somewhere,
/// different openings and endings, more than one drag in most levels).
/// </summary>
public class LevelsOrthoTests
{
    const int Count = 10;

    public static IEnumerable<object[]> Indices()
    {
        for (int i = 0; i < Count; i++) yield return new object[] { i };
    }

    static string Path1(int i) => $"templates/levels/ORTHO/level{i + 1:00}.yaml";

    [Theory]
    [MemberData(nameof(Indices))]
    public void The_autoplayer_finishes_each_level_in_the_gameplay_scene_with_a_quarter_of_its_time_left(int level)
    {
        var result = HeadlessAutoplay.Run(ContentRoot(), "ORTHO", level);
        Assert.True(result.Passed, $"ORTHO:{level} {result.LevelName}: {result.Reason}");
        Assert.True(result.GameSeconds <= result.TimeLimit * 0.75, $"ORTHO:{level}: {result.GameSeconds:0.0} s of {result.TimeLimit} s");
        Assert.True(result.Errors.Count == 0, string.Join("\n", result.Errors));
    }

    [Fact]
    public void The_department_lists_every_level_and_counts_them()
    {
        var root = ContentRoot();
        var list = File.ReadAllText(Path.Combine(root, "design", "levels_ORTHO.yaml"));
        for (int i = 0; i < Count; i++) Assert.Contains(Path1(i), list);
        ShippedContent.AssertDesignNumber("modes_ORTHO.yaml", "totalLevels", Count);
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void Level_data_is_complete_and_every_target_sits_between_the_notice_bar_and_the_tray(int index)
    {
        AssertLevelDataComplete(Path1(index), firstStepShowsTheTray: true);
    }

    [Fact]
    public void The_department_is_varied_and_every_level_can_be_got_wrong()
    {
        var levels = new List<List<Step>>();
        var kindsInDepartment = new HashSet<string>();
        int levelsWithTwoDrags = 0;
        for (int i = 0; i < Count; i++)
        {
            var (_, lm, steps) = Load(Path1(i));
            levels.Add(steps);
            var (kinds, drags, wrongPossible) = MixOf(lm, steps);
            Assert.True(wrongPossible, $"{Path1(i)}: nothing the player can get wrong");
            Assert.True(kinds.Count >= 5, $"{Path1(i)}: only {string.Join(", ", kinds)}");
            kindsInDepartment.UnionWith(kinds);
            if (drags >= 2) levelsWithTwoDrags++;
        }
        AssertOpeningsAndEndingsVary(levels, "ORTHO");
        Assert.True(levelsWithTwoDrags > Count / 2, $"only {levelsWithTwoDrags} levels have two drag steps");
        // the whole range across the department, the kinds part one never used included
        foreach (var kind in new[] { nameof(SpriteChanger), nameof(ImageFill), nameof(CameraZooming), nameof(PressCorrectItem),
                     nameof(SelectionPanel), nameof(ItemSelectionSubStep), nameof(SequenceStep), "ItemScroller multiple choice" })
            Assert.Contains(kind, kindsInDepartment);
    }

    [Fact]
    public void A_strip_item_that_does_not_help_buzzes_shows_a_cross_and_ticks_nothing()
    {
        // level 9: five things on the strip, three of them help a bruise heal
        var (rig, lm, _) = Load(Path1(8));
        ItemScroller? strip = null;
        foreach (var s in All<ItemScroller>(lm.gameObject)) if (MultipleChoiceItems(s.gameObject) > 0) strip = s;
        Assert.NotNull(strip);
        var wrong = new List<Button>();
        foreach (var b in All<Button>(strip!.gameObject))
            if (b.gameObject.name.StartsWith('I') && !BindsTo(b, strip, nameof(ItemScroller.MultiSelection))) wrong.Add(b);
        Assert.Equal(2, wrong.Count);
        // the step is told once every helping thing is in, and only those count
        Assert.Equal(3, strip.itemTemplatesObject.Count);
        Assert.Equal(3, MultipleChoiceItems(strip.gameObject));

        var cross = lm.transform.Find("Wrong")!.gameObject.GetComponent<SpriteRenderer>()!;
        foreach (var b in wrong)
        {
            b.onClick.Invoke();
            rig.Tick();
            Assert.True(cross.color.a > 0.8f, $"'{b.gameObject.name}' shows no cross");
            rig.Run(1.2f);
            Assert.True(cross.color.a < 0.05f, "the cross fades again");
        }
        Assert.Empty(strip.butnCliked);
        Assert.Equal(0, rig.bar.currenttask);
        Assert.Equal(2, rig.Played.FindAll(c => c.Contains("fail")).Count);
    }

    static bool BindsTo(Button b, Component target, string method)
    {
        foreach (var call in b.onClick.bindings)
            if (call.target == target && call.method.Name == method) return true;
        return false;
    }

    // a plain sub-step that holds a strip of items to press one by one stands for the strip
    static string ContentRoot() => ShippedContent.Root;
}
