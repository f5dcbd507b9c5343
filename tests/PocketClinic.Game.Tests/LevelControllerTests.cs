/*
 * Exercises the level controller one frame at a time through LevelPlayRig: the countdown and its
 * label, the coin reward, the step count, the opening hint, and the handing over of a loaded
 * level. The controller tests use the level built in code, which is there from the start, while
 * the loading and template tests name a fixture level that arrives during a tick. Play begins with
 * gm.LoadLevel, directly or through rig.Start, and nothing moves until the test ticks the rig.
 * Tests set public fields such as TotalTime and nextTime to reach an edge without playing up to
 * it.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

public class LevelControllerTests
{
    [Fact]
    public void A_late_start_refreshes_the_timer_every_frame_until_caught_up_then_once_a_second()
    {
        // The clock runs for 100 s with no level started, so nextTime is still 0 and lies 100
        // refreshes behind when play begins.
        var rig = new LevelPlayRig();
        rig.Run(100f);
        Assert.Equal(0f, rig.gm.nextTime);

        rig.Start(rig.AddStep("Step1"));
        // the label is refreshed on each of the first ~100 frames
        for (int i = 1; i <= 90; i++)
        {
            // A refresh moves nextTime on by 1, and while the clock is ahead there is one per
            // frame, so after i ticks it equals i. It gains 1 a frame against the clock's 1/60 and
            // passes it after about 102 frames.
            rig.Tick();
            Assert.Equal(i, rig.gm.nextTime);
        }
        rig.Run(5f);
        // caught up with the clock (about 101.6 s), then one refresh a second
        float caughtUp = rig.gm.nextTime;
        // By now 390 frames have run since the start and the clock reads about 106.5 s, so a timer
        // that has caught up stands just past that.
        Assert.InRange(caughtUp, 102f, 108f);
        rig.Run(3f);
        Assert.Equal(caughtUp + 3f, rig.gm.nextTime);
        Assert.False(rig.gm.IsGamePlayHalted);
    }

    [Fact]
    public void Time_exactly_zero_does_not_fail_the_level_but_the_next_refresh_below_zero_does_once()
    {
        var rig = new LevelPlayRig();
        rig.Start(rig.AddStep("Step1"));
        rig.Run(2f);
        // next refresh frame: the clock has reached nextTime; leave exactly one frame of time
        rig.gm.nextTime = (float)rig.rt.Clock.time;
        // One tick takes off exactly one Frame, so 1/60 becomes 0 with no rounding left over and
        // the boundary itself is tested.
        rig.gm.TotalTime = LevelPlayRig.Frame;
        rig.Tick();
        Assert.Equal(0f, rig.gm.TotalTime);
        Assert.False(rig.gm.IsGamePlayHalted);
        Assert.True(rig.ui.gamePlay_Canvas!.activeSelf);
        Assert.Equal("00", rig.ui.sec_txt!.text);

        // The time left drops below zero one frame later, but the failure has to wait for the next
        // refresh, about a second on; hence 0.9 to 1.1 s and not 1/60 s.
        float? failedAfter = rig.RunUntil(() => rig.gm.IsGamePlayHalted, 3f);
        Assert.NotNull(failedAfter);
        Assert.InRange(failedAfter!.Value, 0.9f, 1.1f);
        Assert.False(rig.ui.gamePlay_Canvas.activeSelf);
        float frozen = rig.gm.TotalTime;
        float refreshes = rig.gm.nextTime;
        rig.Run(3f);
        // halted: no more countdown, no more refreshes, no second failure
        Assert.Equal(frozen, rig.gm.TotalTime);
        Assert.Equal(refreshes, rig.gm.nextTime);
    }

    [Fact]
    public void The_timer_label_shows_whole_minutes_and_seconds_of_the_time_left()
    {
        var rig = new LevelPlayRig();
        // The extra Frame is used up by the single tick, leaving 119.6 s: 1 minute and 59.6
        // seconds. The label must cut this to 01 and 59; rounding would give 60 seconds or a
        // second minute.
        rig.level.timeToComplete = 119.6f + LevelPlayRig.Frame;
        rig.Start(rig.AddStep("Step1"));
        rig.Tick();
        Assert.Equal("01", rig.ui.mins_txt!.text);
        Assert.Equal("59", rig.ui.sec_txt!.text);
    }

    [Theory]
    [InlineData(6, 150)]
    [InlineData(7, 170)]
    [InlineData(9, 200)]
    [InlineData(10, 240)]
    [InlineData(13, 260)]
    [InlineData(15, 290)]
    [InlineData(16, 300)]
    public void Coins_reward_follows_the_number_of_tasks(int tasks, int coins)
    {
        var rig = new LevelPlayRig();
        rig.level.totalTask = tasks;
        // The reward is worked out from totalTask of the level the controller holds and written
        // back to that same level, so play need not start.
        rig.gm.SetCoinsLevel();
        Assert.Equal(coins, rig.level.coinsReward);
    }

    [Fact]
    public void Step_count_adds_the_root_steps_each_time_it_runs()
    {
        var rig = new LevelPlayRig();
        rig.AddStep("Step1");
        rig.AddStep("Step2");
        // A child of the level root without a Step, which must not be counted.
        new SceneObject("Patient").SetParent(rig.level.gameObject);
        rig.level.SetStepCount();
        Assert.Equal(2, rig.level.totalTask);
        // The count is added to totalTask, not assigned: 0 becomes 2, then 4. A second call on the
        // same level therefore doubles the total.
        rig.level.SetStepCount();
        Assert.Equal(4, rig.level.totalTask);
    }

    [Theory]
    [InlineData(InputType.Auto, true)]
    [InlineData(InputType.Click, false)]
    [InlineData(InputType.Drag, false)]
    public void The_first_steps_hand_comes_up_after_the_opening_and_the_tray_only_when_the_tool_is_in_it(InputType input, bool trayShown)
    {
        var rig = new LevelPlayRig();
        var step = rig.AddStep("Step1", input);
        // The tray is asked for in the Auto row alone, which is what trayShown expects.
        step.isPickFromTray = input == InputType.Auto;
        step.IsHelpHand = true;
        step.FromPos = new Vector3(0, -3, 0);
        step.ToPos = new Vector3(1, 1, 0);
        // Both are switched off beforehand, so finding them on later proves that the step's
        // opening did it.
        rig.handParent.SetActive(false);
        rig.tray.SetActive(false);
        rig.Start(step);
        // The two runs bracket the end of the opening: 114 frames in, the hand is still hidden,
        // and 12 frames later, at 2.1 s, it must be up.
        rig.Run(1.9f);
        Assert.False(rig.handParent.activeSelf);
        rig.Run(0.2f);
        Assert.True(rig.handParent.activeSelf);
        Assert.True(rig.hand.gameObject.activeInHierarchy);
        Assert.Equal(trayShown, rig.tray.activeSelf);
    }

    [Theory]
    [InlineData(InputType.Auto, true)]
    [InlineData(InputType.Click, false)]
    [InlineData(InputType.Drag, false)]
    public void A_later_step_that_wants_the_hand_shows_it_without_the_tray_unless_it_picks_from_it(InputType input, bool trayShown)
    {
        var rig = new LevelPlayRig();
        var first = rig.AddStep("Step1", InputType.Click);
        // Unlike the first-step test, isPickFromTray is left untouched here; the rows differ in
        // the input type alone.
        var second = rig.AddStep("Step2", input);
        second.IsHelpHand = true;
        second.ToPos = new Vector3(1, 1, 0);
        first.NextStep = second.gameObject;
        rig.Start(first);
        rig.Run(2.5f);
        // the hand's parent is off again (a scene that keeps it off until asked): the step asks
        rig.handParent.SetActive(false);
        // The first step has no sub-steps, so one tap is enough to finish it and bring up its
        // NextStep within the second that follows.
        PointerDriver.Tap(rig, new Vector2(540, 960));
        rig.Run(1f);
        Assert.Same(second, rig.gm.currentStep);
        Assert.True(rig.handParent.activeSelf);
        Assert.True(rig.hand.gameObject.activeInHierarchy);
        Assert.Equal(trayShown, rig.tray.activeSelf);
    }
}

public class LevelLoadingTests
{
    [Fact]
    public void Start_pressed_before_the_level_finished_loading_starts_it_as_soon_as_it_is_ready()
    {
        var rig = new LevelPlayRig("templates/levels/tiny_a.yaml");
        Assert.Null(rig.gm.current_Level);
        rig.gm.LoadLevel(); // the player was quicker than the loader
        Assert.True(rig.gm.IsGamePlayHalted);

        // One tick completes the load, and the start asked for earlier has to take effect in that
        // same tick.
        rig.Tick();
        var level = rig.gm.current_Level;
        Assert.NotNull(level);
        Assert.Equal("Tiny_a", level!.name);
        Assert.False(rig.gm.IsGamePlayHalted);
        Assert.True(level.task1!.activeSelf);
        Assert.Same(level.task1.GetComponent<Step>(), rig.gm.currentStep);
        Assert.Equal(1, rig.bar.totalTask);
        rig.Run(1f);
        // The fixture allows 42 s, so about 41 s remain after one second of play.
        Assert.InRange(rig.gm.TotalTime, 40.9f, 41.1f);
        Assert.Empty(rig.platform.Errors);
    }

    [Fact]
    public void A_level_that_is_ready_waits_on_its_start_screen_until_started()
    {
        var rig = new LevelPlayRig("templates/levels/tiny_a.yaml");
        rig.Run(3f);
        Assert.NotNull(rig.gm.current_Level);
        Assert.True(rig.gm.IsGamePlayHalted);
        Assert.False(rig.gm.current_Level!.task1!.activeSelf);
        rig.gm.LoadLevel();
        Assert.False(rig.gm.IsGamePlayHalted);
        // Still the full 42 s after three seconds of waiting: the countdown does not run on the
        // start screen.
        Assert.Equal(42f, rig.gm.TotalTime);
    }

    [Fact]
    public void The_next_level_loaded_in_the_scene_is_the_one_started_even_when_start_comes_first()
    {
        var rig = new LevelPlayRig("templates/levels/tiny_a.yaml");
        rig.Tick();
        rig.gm.LoadLevel();
        var first = rig.gm.current_Level!;
        first.gameObject.SetActive(false); // the completion panel hides the finished level

        var store = new SceneObject("Store").AddComponent<General_Manager>();
        store.selectedMode = GameModes.EYE;
        // Level numbers count from 0, so 1 picks the second template, tiny_b.
        store.currentLevelNo = 1;
        rig.gm.general_manager = store;
        var eye = new Levels_PrefabContainer { Levels = new[] { new Template("templates/levels/tiny_a.yaml"), new Template("templates/levels/tiny_b.yaml") } };
        rig.gm.ModesList = new Levels_PrefabContainer?[] { null, null, null, null, eye, null };
        var loading = new SceneObject("Loading");
        rig.ui.loading_Canvas = loading;
        // Set by hand to stand for a finished level, since the first one was not played to its end
        // here.
        rig.gm.IsGamePlayHalted = true;

        rig.gm.Sub_Start();
        // Asked for before the new level exists, while current_Level may still be the finished
        // one. The request has to be kept for the new level and must not restart the old one.
        rig.gm.LoadLevel();
        Assert.True(rig.gm.IsGamePlayHalted);
        rig.Tick();
        Assert.Equal("Tiny_b", rig.gm.current_Level!.name);
        Assert.False(loading.activeSelf);
        Assert.False(rig.gm.IsGamePlayHalted);
        // Compared to one decimal because the tick that started the level may already have counted
        // a frame: 29.98 rounds to 30.0.
        Assert.Equal(30f, rig.gm.TotalTime, 1);
        Assert.False(first.gameObject.activeSelf);
        Assert.True(store.ShowDailyRewardOnStart);
    }
}

public class LevelTemplateTests
{
    [Fact]
    public void A_level_template_with_every_common_kind_loads_and_its_first_step_runs_to_the_next()
    {
        var rig = new LevelPlayRig("templates/levels/kinds.yaml");
        rig.Tick();
        // Checked before play so that a template that fails to load is told apart from a step that
        // fails to run.
        Assert.Empty(rig.platform.Errors);
        var level = rig.gm.current_Level!;
        var step1 = level.task1!.GetComponent<Step>()!;
        Assert.Equal(5, step1._subSteps.Length);
        Assert.Equal(new Vector2(0.8f, 0.8f), step1.TraySpriteScale);
        rig.gm.LoadLevel();
        rig.Run(2.5f);
        Assert.True(rig.tray.activeSelf);
        Assert.Equal("dot", rig.inTray.sprite!.name);

        // drag the tool from the tray onto its target
        var target = level.gameObject.FindChild("Steps/Step1/Target")!;
        // The drag goes through the pointer, so the tray item must really be picked up and carried
        // into the target's collider; the target hides once it is reached.
        PointerDriver.Drag(rig, rig.trayItem.transform.position, target.transform.position);
        Assert.False(target.activeSelf);
        // All five sub-steps have to report back before the step can hand over to Step2.
        float? toolBack = rig.RunUntil(() => step1.substepcompleted == 5, 6f);
        Assert.NotNull(toolBack);
        var next = level.gameObject.FindChild("Steps/Step2")!;
        float? nextUp = rig.RunUntil(() => next.activeSelf, 3f);
        Assert.NotNull(nextUp);
        Assert.Same(next.GetComponent<Step>(), rig.gm.currentStep);
        Assert.Equal(1, rig.bar.currenttask);
        Assert.Empty(rig.platform.Errors);
    }
}
