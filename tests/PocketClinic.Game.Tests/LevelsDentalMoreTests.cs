using System.Numerics;
using PocketClinic.Autoplay;
using PocketClinic.Engine;
using Xunit;
using static PocketClinic.Game.Tests.DepartmentLevelQueries;

namespace PocketClinic.Game.Tests;

/// <summary>
/// DENTAL levels 6 to 10: each one played by the autoplayer through the pointer in the gameplay scene,
/// each one's data complete, each one with a wrong answer possible, five kinds of sub-step and two drags,
/// their openings and endings not shared by too many of the department's ten levels, and what the
/// player is left looking at once the treatment is done.
/// </summary>
public class LevelsDentalMoreTests
{
    // zero-based indices of the levels these tests cover; the department holds First + New.Length
    const int First = 5;
    static readonly int[] New = { 5, 6, 7, 8, 9 };

    public static IEnumerable<object[]> Indices()
    {
        foreach (var i in New) yield return new object[] { i };
    }

    static string Path1(int i) => $"templates/levels/DENTAL/level{i + 1:00}.yaml";

    [Theory]
    [MemberData(nameof(Indices))]
    public void The_autoplayer_finishes_each_level_in_the_gameplay_scene_with_a_quarter_of_its_time_left(int level)
    {
        var result = HeadlessAutoplay.Run(ContentRoot(), "DENTAL", level);
        Assert.True(result.Passed, $"DENTAL:{level} {result.LevelName}: {result.Reason}");
        Assert.True(result.GameSeconds <= result.TimeLimit * 0.75, $"DENTAL:{level}: {result.GameSeconds:0.0} s of {result.TimeLimit} s");
        Assert.True(result.Errors.Count == 0, string.Join("\n", result.Errors));
    }

    [Fact]
    public void The_department_lists_every_level_and_counts_them()
    {
        var root = ContentRoot();
        var list = File.ReadAllText(Path.Combine(root, "design", "levels_DENTAL.yaml"));
        var modes = File.ReadAllText(Path.Combine(root, "design", "modes_DENTAL.yaml"));
        for (int i = 0; i < First + New.Length; i++) Assert.Contains(Path1(i), list);
        Assert.Contains($"totalLevels: {First + New.Length}", modes);
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void Level_data_is_complete_and_every_target_sits_between_the_notice_bar_and_the_tray(int index)
    {
        AssertLevelDataComplete(Path1(index), firstStepShowsTheTray: true);
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void Each_new_level_can_be_got_wrong_and_mixes_five_kinds_and_two_drags(int index)
    {
        var (_, lm, steps) = Load(Path1(index));
        var (kinds, drags, wrongPossible) = MixOf(lm, steps);
        Assert.True(wrongPossible, $"{Path1(index)}: nothing the player can get wrong");
        Assert.True(kinds.Count >= 5, $"{Path1(index)}: only {string.Join(", ", kinds)}");
        Assert.True(drags >= 2, $"{Path1(index)}: {drags} drag steps");
    }

    [Fact]
    public void No_opening_or_ending_is_shared_by_too_many_of_the_department()
    {
        var firsts = new Dictionary<string, int>();
        var lasts = new Dictionary<string, int>();
        var newFirsts = new List<string>();
        var newLasts = new List<string>();
        for (int i = 0; i < First + New.Length; i++)
        {
            var (_, _, steps) = Load(Path1(i));
            Tally(firsts, Signature(steps[0]));
            Tally(lasts, Signature(steps[^1]));
            if (i >= First) { newFirsts.Add(Signature(steps[0])); newLasts.Add(Signature(steps[^1])); }
        }
        // the older five are reworked on their own; a later level must not add to a crowded opening or ending
        foreach (var sig in newFirsts) Assert.True(firsts[sig] <= 3, $"{firsts[sig]} levels open with {sig}");
        foreach (var sig in newLasts) Assert.True(lasts[sig] <= 4, $"{lasts[sig]} levels end with {sig}");
        Assert.DoesNotContain("Auto/sprites/tools/dental_mirror.svg/CameraZooming", newFirsts);
        // the later levels each open and end in their own way, whatever the first five do
        for (int i = 3; i < newFirsts.Count; i++)
        {
            Assert.True(firsts[newFirsts[i]] == 1, $"DENTAL:{First + i} opens like another level: {newFirsts[i]}");
            Assert.True(lasts[newLasts[i]] == 1, $"DENTAL:{First + i} ends like another level: {newLasts[i]}");
        }
    }

    // what the player is left looking at once a level is done: the close-up gone, the ailment's marks
    // faded, the treatment's result in place (a switch that never fires leaves the mouth over the face)
    [Theory]
    [InlineData(8, "Mouth", "off")]
    [InlineData(8, "Gums", "off")]
    [InlineData(8, "Props/Bubbles", "off")]
    [InlineData(8, "Props/Swish", "clear")]
    [InlineData(9, "Mouth", "off")]
    [InlineData(9, "Props/Mark", "clear")]
    [InlineData(9, "Props/Glow", "off")]
    [InlineData(9, "Props/CardInPocket", "shown")]
    [InlineData(9, "Mouth/T6", "sprites/dental/tooth_filled_ivory.svg")]
    public void A_finished_level_shows_the_result_of_the_treatment(int index, string path, string expected)
    {
        var data = Directory.CreateTempSubdirectory("dental-end-").FullName;
        try
        {
            var host = HeadlessAutoplay.CreateGame(ContentRoot(), data);
            var result = HeadlessAutoplay.Play(host, "DENTAL", index);
            Assert.True(result.Passed, result.Reason);
            var obj = GameManager.Instance!.current_Level!.gameObject.FindChild(path);
            Assert.True(obj != null, $"no {path}");
            var sr = obj!.GetComponent<SpriteRenderer>();
            switch (expected)
            {
                case "off": Assert.False(obj.activeSelf, $"{path} is still showing"); break;
                case "clear": Assert.True(sr!.color.a < 0.05f, $"{path} still shows at alpha {sr.color.a:0.00}"); break;
                case "shown": Assert.True(obj.activeSelf && sr!.color.a > 0.95f, $"{path} is not showing (alpha {sr!.color.a:0.00})"); break;
                default: Assert.Equal(expected, sr!.sprite?.path); break;
            }
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    // a plain sub-step that holds a strip of items to press one by one stands for the strip
    static string ContentRoot() => ShippedContent.Root;
}
