using System.Numerics;
using PocketClinic.Autoplay;
using PocketClinic.Engine;
using Xunit;
using static PocketClinic.Game.Tests.DepartmentLevelQueries;

namespace PocketClinic.Game.Tests;

/// <summary>
/// ENT levels 6 on (the first five have their own tests): each one played by the autoplayer through the
/// pointer in the gameplay scene and each one's data complete; and over all ten levels, each one varied (a
/// wrong answer possible, five kinds of sub-step, two drags) and the department's openings and endings not
/// all the same.
/// </summary>
public class LevelsEntMoreTests
{
    const int First = 5;   // zero-based: ENT level 6
    const int Count = 10;  // every ENT level, the first five included

    public static IEnumerable<object[]> Indices()
    {
        for (int i = First; i < Count; i++) yield return new object[] { i };
    }

    static string Path1(int i) => $"templates/levels/ENT/level{i + 1:00}.yaml";

    [Theory]
    [MemberData(nameof(Indices))]
    public void The_autoplayer_finishes_each_level_in_the_gameplay_scene_with_a_quarter_of_its_time_left(int level)
    {
        var result = HeadlessAutoplay.Run(ContentRoot(), "ENT", level);
        Assert.True(result.Passed, $"ENT:{level} {result.LevelName}: {result.Reason}");
        Assert.True(result.GameSeconds <= result.TimeLimit * 0.75, $"ENT:{level}: {result.GameSeconds:0.0} s of {result.TimeLimit} s");
        Assert.True(result.Errors.Count == 0, string.Join("\n", result.Errors));
    }

    [Fact]
    public void The_department_lists_every_level_and_counts_them()
    {
        var root = ContentRoot();
        var list = File.ReadAllText(Path.Combine(root, "design", "levels_ENT.yaml"));
        for (int i = 0; i < Count; i++) Assert.Contains(Path1(i), list);
        ShippedContent.AssertDesignNumber("modes_ENT.yaml", "totalLevels", Count);
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void Level_data_is_complete_and_every_target_sits_between_the_notice_bar_and_the_tray(int index)
    {
        AssertLevelDataComplete(Path1(index), firstStepShowsTheTray: false);
    }

    /// <summary>
    /// The description card shows the level's own patient (the gameplay scene's portraits: 0 a boy, 1 a girl,
    /// 2 grandpa, 3 a lady; a toddler is drawn as the boy and a man as grandpa) and the part that hurts (0 ear,
    /// 6 nose, 7 throat): a level left at the defaults shows a boy with a sore ear whoever comes in.
    /// </summary>
    [Theory]
    [InlineData(0, "ear")]
    [InlineData(1, "nose")]
    [InlineData(2, "throat")]
    [InlineData(3, "nose")]
    [InlineData(4, "ear")]
    [InlineData(5, "nose")]
    [InlineData(6, "ear")]
    [InlineData(7, "ear")]
    [InlineData(8, "throat")]
    [InlineData(9, "throat")]
    public void The_description_card_shows_the_patient_who_comes_in_and_the_part_that_hurts(int index, string part)
    {
        var (_, lm, _) = Load(Path1(index));
        var face = lm.characterManager!.faceSprites[0]!.path;
        int portrait = -1;
        foreach (var (who, id) in new[] { ("boy", 0), ("toddler", 0), ("girl", 1), ("grandpa", 2), ("man", 2), ("woman", 3) })
            if (face.Contains($"patients/{who}/", StringComparison.Ordinal)) portrait = id;
        Assert.True(portrait >= 0, $"{Path1(index)}: no portrait for the patient drawn by {face}");
        Assert.Equal(portrait, lm.patient_Id);
        Assert.Equal(part switch { "ear" => 0, "nose" => 6, _ => 7 }, lm.effect_Id);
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
        AssertOpeningsAndEndingsVary(levels, "ENT");
        Assert.Equal(Count, levelsWithTwoDrags);
        // the new levels between them use the wider range of sub-steps, not only fades and moves
        foreach (var kind in new[] { nameof(SpriteFade), nameof(ImageFill), nameof(TransformChange), nameof(SequenceStep), nameof(PressCorrectItem),
                                     nameof(CameraZooming), nameof(SpriteChanger) })
            Assert.Contains(kind, kindsInDepartment);
    }

    // a plain sub-step that holds a strip of items to press one by one stands for the strip
    static string ContentRoot() => ShippedContent.Root;
}
