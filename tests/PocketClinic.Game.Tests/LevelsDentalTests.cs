using System.Numerics;
using System.Text.RegularExpressions;
using PocketClinic.Autoplay;
using PocketClinic.Engine;
using Xunit;
using static PocketClinic.Game.Tests.DepartmentLevelQueries;

namespace PocketClinic.Game.Tests;

/// <summary>
/// DENTAL levels 1 to 5 one by one (played through, their data, a wrong answer on offer, five kinds of
/// sub-step), and every level the department lists: openings and endings not shared by too many,
/// no sub-step switching off one its step still waits for, and each one finished at a slow frame rate.
/// </summary>
public class LevelsDentalTests
{
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int i = 1; i <= 5; i++) data.Add(i);
        return data;
    }

    /// <summary>Every level template the department lists, in order (the list is the save file's level numbers).</summary>
    static List<string> Listed()
    {
        var text = File.ReadAllText(Path.Combine(ShippedContent.Root, "design", "levels_DENTAL.yaml"));
        var paths = new List<string>();
        foreach (Match m in Regex.Matches(text, @"(?m)^\s*-\s*(templates/levels/DENTAL/level\d+\.yaml)")) paths.Add(m.Groups[1].Value);
        return paths;
    }

    public static TheoryData<int> AllListed()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < Listed().Count; i++) data.Add(i);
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

    /// <summary>
    /// The level's own numbers agree with its steps (task count, reward, completion lines), every step
    /// says what to do and shows where, and everything the player drags or taps lies between the notice
    /// bar and the tray.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_data_is_complete_and_every_target_sits_between_the_notice_bar_and_the_tray(int n)
    {
        var (rig, lm, steps) = Load(PathOf(n));
        Assert.InRange(steps.Count, 6, 12);
        Assert.Equal(steps.Count + MultipleChoiceItems(lm.gameObject), lm.totalTask);
        Assert.Equal(GameManager.CoinsForTasks(lm.totalTask), lm.coinsReward);
        Assert.True(lm.CompleteTaskList.Length >= 4);
        Assert.False(string.IsNullOrWhiteSpace(lm.tasksDescription));
        Assert.True(lm.timeToComplete >= 60, "a fair time limit");
        Assert.True(steps[0].isPickFromTray && steps[0]._input == InputType.Auto, "the first step must bring the tray up");
        foreach (var step in steps)
        {
            Assert.True(step.IsHelpHand && step.isNoticetask && !string.IsNullOrWhiteSpace(step.TaskNotice), $"{step.name} gives no hint");
            Assert.True(step.step_AS != null, $"{step.name} makes no sound");
            Assert.NotEmpty(step._subSteps);
            foreach (var sub in step._subSteps) Assert.Same(step, sub!._parent);
            if (step.isPutInTray) Assert.NotNull(step.PutTrayObjectPlaceHolder);
            AssertHandShowsTheGesture(step, lm.gameObject, rig.trayItem);
        }
        foreach (var d in All<DragItemHandler>(lm.gameObject))
            if (d != rig.trayItem) AssertInPlayArea(d.transform.position, $"draggable '{d.name}'");
        foreach (var c in All<Sprite_Click_Check>(lm.gameObject)) AssertInPlayArea(c.transform.position, $"answer '{c.name}'");
        Assert.Empty(rig.platform.Errors);
    }

    /// <summary>
    /// Somewhere in the level a quiz offers an answer that is wrong, beside every right one it asks for,
    /// and the level mixes at least five kinds of sub-step.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_offers_a_wrong_answer_and_mixes_five_kinds(int n)
    {
        var (_, lm, steps) = Load(PathOf(n));
        var kinds = new HashSet<string>();
        bool wrongOnOffer = false;
        foreach (var step in steps)
            foreach (var sub in step._subSteps)
            {
                kinds.Add(KindOf(sub!));
                if (sub is not PressCorrectItem quiz) continue;
                var offered = new HashSet<int>();
                foreach (var c in All<Sprite_Click_Check>(lm.gameObject))
                    if (c.isPressCorrectItem && c.PressCorrectItemManager == quiz) offered.Add(c.id);
                var asked = new HashSet<int>();
                foreach (var item in quiz.itemsOnDisplay) asked.Add(item.item_Id);
                Assert.True(asked.IsSubsetOf(offered), $"{step.name}: '{quiz.name}' asks for {string.Join(", ", asked)} but offers {string.Join(", ", offered)}");
                if (!offered.IsSubsetOf(asked)) wrongOnOffer = true;
            }
        if (All<SpriteChanger>(lm.gameObject).Count > 0) kinds.Add(nameof(SpriteChanger));
        Assert.True(wrongOnOffer, $"{PathOf(n)}: no quiz offers a wrong answer");
        Assert.True(kinds.Count >= 5, $"{PathOf(n)}: only {string.Join(", ", kinds)}");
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

    [Fact]
    public void No_opening_or_ending_is_shared_by_too_many_levels_of_the_department()
    {
        var firsts = new Dictionary<string, int>();
        var lasts = new Dictionary<string, int>();
        var levels = Listed();
        Assert.True(levels.Count >= 5, "the department lists its levels");
        foreach (var path in levels)
        {
            var (_, _, steps) = Load(path);
            Tally(firsts, Signature(steps[0]));
            Tally(lasts, Signature(steps[^1]));
        }
        foreach (var (sig, c) in firsts) Assert.True(c <= 3, $"{c} of {levels.Count} levels open with {sig}");
        foreach (var (sig, c) in lasts) Assert.True(c <= 4, $"{c} of {levels.Count} levels end with {sig}");
    }

    /// <summary>
    /// A step waits for every sub-step it lists. One that switches another of them off (at its start or
    /// its end) wins only if that one has already reported; on a slow frame it has not, and the step
    /// never ends. A sub-step may switch itself off once done.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllListed))]
    public void No_sub_step_switches_off_another_its_step_still_waits_for(int index)
    {
        var (_, _, steps) = Load(Listed()[index]);
        foreach (var step in steps)
            foreach (var sub in step._subSteps)
                foreach (var list in new[] { sub!.CanDisableObjectOnStart ? sub.ObjectToDisable : null, sub.CanDisableObjectOnComplete ? sub.ObjectToDisable_onComplete : null })
                {
                    if (list == null) continue;
                    foreach (var off in list)
                        foreach (var other in step._subSteps)
                        {
                            if (off == null || other == sub) continue;
                            bool hit = false;
                            for (var o = other!.gameObject; o != null && !hit; o = o.parent) hit = o == off;
                            Assert.False(hit, $"{step.name}: '{sub.name}' switches off '{off.name}', and with it '{other.name}', which the step waits for");
                        }
                }
    }

    /// <summary>
    /// A busy machine draws the window at ten frames a second or so; the game's timers then move in big
    /// steps, and a level whose sub-steps race each other stalls there while it passes at sixty.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllListed))]
    public void Each_listed_level_still_finishes_at_ten_frames_a_second(int index)
    {
        var data = Directory.CreateTempSubdirectory("dental-slow-").FullName;
        try
        {
            var host = HeadlessAutoplay.CreateGame(ContentRoot(), data);
            host.FrameSeconds = 0.1f;
            var result = HeadlessAutoplay.Play(host, "DENTAL", index);
            Assert.True(result.Passed, $"DENTAL:{index} {result.LevelName}: {result.Reason}");
            Assert.Empty(result.Errors);
        }
        finally { Directory.Delete(data, recursive: true); }
    }
}
