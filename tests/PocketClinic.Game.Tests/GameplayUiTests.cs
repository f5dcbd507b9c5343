/*
 * Drives the gameplay UI controller through simulated play and checks what the player sees, earns
 * and is sent to, from the description card to the next scene load. A test builds a GameplayUiRig,
 * usually calls StartPlay, triggers a UI method and then moves time on with Run, often asserting
 * just before and just after the moment something is due. The waits within a test add up, so
 * changing one shifts every later check. The second class writes a small content folder to disk so
 * that a level panel template can be loaded.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

public class GameplayUiTests
{
    /// <summary>
    /// Seconds are cut, not rounded: 119.6 gives floor(119.6 / 60) = 1 minute and a remainder of
    /// 59.6, shown as 59. Rounding would show 60 seconds there, and 01 instead of 00 for the 0.7
    /// case.
    /// </summary>
    [Theory]
    [InlineData(119.6f, "01", "59")]
    [InlineData(67.4f, "01", "07")]
    [InlineData(90f, "01", "30")]
    [InlineData(0.7f, "00", "00")]
    [InlineData(600f, "10", "00")]
    public void Timer_shows_whole_minutes_and_seconds_with_two_digits(float left, string mins, string secs)
    {
        var rig = new GameplayUiRig();
        rig.ui.SetTimerText(MathF.Floor(left / 60f), left % 60f);
        Assert.Equal(mins, rig.ui.mins_txt!.text);
        Assert.Equal(secs, rig.ui.sec_txt!.text);
    }

    [Fact]
    public void Play_starts_by_itself_five_seconds_after_opening()
    {
        var rig = new GameplayUiRig();
        // The two runs sit on either side of the automatic start: 4.9 s is short of the five
        // seconds, and 0.2 s more makes 5.1 s.
        rig.Run(4.9f);
        Assert.True(rig.gm.IsGamePlayHalted);
        Assert.True(rig.ui.description_Canvas!.activeSelf);
        Assert.False(rig.ui.gamePlay_Canvas!.activeSelf);
        rig.Run(0.2f);
        Assert.False(rig.gm.IsGamePlayHalted);
        Assert.False(rig.ui.description_Canvas.activeSelf);
        Assert.True(rig.ui.gamePlay_Canvas.activeSelf);
    }

    [Fact]
    public void A_start_pressed_early_is_not_repeated_by_the_automatic_start()
    {
        var rig = new GameplayUiRig();
        rig.Run(1f);
        rig.ui.StartButton_Pressed();
        Assert.False(rig.gm.IsGamePlayHalted);
        // Brings the run to 5.5 s, past the automatic start due at 5 s, while the clock has been
        // going for only 4.5 s: 90 - 4.5 = 85.5, in the middle of the range below.
        rig.Run(4.5f);
        // a second LoadLevel would have put the clock back to 90
        Assert.InRange(rig.gm.TotalTime, 85f, 86f);
        Assert.Equal("01", rig.ui.mins_txt!.text);
    }

    [Fact]
    public void The_opening_fade_clears_after_its_delay_and_a_second()
    {
        var rig = new GameplayUiRig();
        rig.Tick();
        var fade = rig.ui.Fade_Img!;
        Assert.True(fade.gameObject.activeSelf);
        Assert.Equal(1f, fade.color.a);
        // The alpha is sampled about 0.15 s, 0.75 s and 1.25 s in: still opaque during the delay,
        // partly clear, then finished with the image object switched off.
        rig.Run(0.15f);
        Assert.Equal(1f, fade.color.a);
        rig.Run(0.6f);
        Assert.InRange(fade.color.a, 0.01f, 0.99f);
        rig.Run(0.5f);
        Assert.False(fade.gameObject.activeSelf);
    }

    [Fact]
    public void Pause_freezes_the_clock_and_game_time_calls_while_fades_and_blinks_go_on()
    {
        var rig = new GameplayUiRig();
        rig.StartPlay();
        rig.Run(2f);
        rig.ui.ShowNotice("Tap the ear");
        rig.Run(1.5f); // the bar is in, its slide-out due 2.5 s from now
        Assert.Equal(Vector3.Zero, rig.ui.NoticeBar!.localPosition);
        // The toggles of this character's image are counted during the pause, so it is made
        // non-static beforehand.
        rig.noticeCharacter.isStatic = false;
        float clock = rig.gm.TotalTime;

        rig.ui.Paused();
        Assert.Equal(0f, Time.timeScale);
        Assert.True(rig.gm.IsGamePlayHalted);
        Assert.True(rig.ui.pasue_Canvas!.activeSelf);
        Assert.False(rig.ui.gamePlay_Canvas!.activeSelf);
        // About 3.5 s of play have passed, long enough for the opening fade to be over, so an
        // active image here means that pausing brought the fade up again.
        var fade = rig.ui.Fade_Img!;
        Assert.True(fade.gameObject.activeSelf);

        var eyes = rig.noticeCharacter.target_Img!;
        int toggles = 0;
        bool last = eyes.enabled;
        // These 600 ticks are the 10 s named in the message below. With timeScale at 0, only what
        // runs on real time can change in them, and ticking by hand lets every flip of the image
        // be counted.
        for (int i = 0; i < 600; i++)
        {
            rig.Tick();
            if (eyes.enabled != last) { toggles++; last = eyes.enabled; }
        }
        // The comparison is exact on purpose: not even one frame's worth of time may come off the
        // clock during the pause.
        Assert.Equal(clock, rig.gm.TotalTime);
        Assert.Equal(Vector3.Zero, rig.ui.NoticeBar.localPosition); // the slide-out waits for play
        Assert.False(fade.gameObject.activeSelf);                   // the fade ran on real time
        Assert.True(toggles >= 10, $"the notice character toggled {toggles} times in 10 s of pause");

        rig.ui.Resume();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(rig.gm.IsGamePlayHalted);
        Assert.True(rig.ui.gamePlay_Canvas.activeSelf);
        // The slide-out still had 2.5 s to wait when the pause began. After 2.3 s of resumed play
        // the bar must therefore not have moved, and 1.4 s more covers the rest of the wait and
        // the slide up to y = 400.
        rig.Run(2.3f);
        Assert.Equal(Vector3.Zero, rig.ui.NoticeBar.localPosition);
        rig.Run(1.4f);
        Assert.Equal(new Vector3(0, 400, 0), rig.ui.NoticeBar.localPosition);
        // Play has run for 2.3 + 1.4 = 3.7 s since the clock was noted, so more than 3 s must be
        // gone.
        Assert.True(rig.gm.TotalTime < clock - 3f);
    }

    [Fact]
    public void Each_notice_adds_a_blink_loop_so_the_character_toggles_more_often()
    {
        // Counts changes of the enabled flag between one frame and the next, so two flips inside a
        // single frame would go unseen. The starting state is read before the first tick and is
        // not itself counted.
        static int TogglesIn(GameplayUiRig rig, float seconds)
        {
            var eyes = rig.noticeCharacter.target_Img!;
            int toggles = 0;
            bool last = eyes.enabled;
            // Rounded before the cast because the float division can land just under a whole
            // number, and the cast alone would then drop a frame.
            int frames = (int)MathF.Round(seconds / GameplayUiRig.Frame);
            for (int i = 0; i < frames; i++)
            {
                rig.Tick();
                if (eyes.enabled != last) { toggles++; last = eyes.enabled; }
            }
            return toggles;
        }

        // This rig gets one notice and the other gets two. Both have run for 0.6 s when counting
        // starts, so the number of notices is what separates them.
        var one = new GameplayUiRig();
        one.noticeCharacter.isStatic = false;
        one.ui.ShowNotice("A");
        one.Run(0.6f);
        var three = new GameplayUiRig();
        three.noticeCharacter.isStatic = false;
        three.ui.ShowNotice("A");
        three.Run(0.3f);
        // Shown 0.3 s after the first notice so that its blink loop starts at a different moment
        // and its toggles fall between those of the others.
        three.ui.ShowNotice("B");
        three.Run(0.3f);
        // Two rigs are alive at once here, so each one's runtime is made current before its frames
        // are counted. Without this, one rig would be ticked while the other's runtime is the
        // current one.
        one.rt.MakeCurrent();
        int few = TogglesIn(one, 7f);
        three.rt.MakeCurrent();
        int many = TogglesIn(three, 7f);
        Assert.True(many > few, $"three loops toggled {many} times, two loops in step toggled {few}");
    }

    /// <summary>
    /// Level numbers count from 0 while levelsUnlocked is a count, so a level is the highest open
    /// one when levelNo + 1 equals levelsUnlocked. Level 2 with 3 unlocked fits and gives 4; level
    /// 0 with 4 unlocked does not and changes nothing. Level 9 fits at 10 but no longer at 11,
    /// which is why the number stops one past the level count.
    /// </summary>
    [Theory]
    // level number, levelsUnlocked before, level count, levelsUnlocked after
    [InlineData(2, 3, 10, 4)]   // the highest open level opens the next
    [InlineData(0, 4, 10, 4)]   // a replay opens nothing
    [InlineData(9, 10, 10, 11)] // the last level, first time: one past the count
    [InlineData(9, 11, 10, 11)] // the last level again
    public void Completing_pays_the_coins_and_opens_the_next_level_only_from_the_highest(int levelNo, int before, int count, int after)
    {
        var rig = new GameplayUiRig(levelNo, count);
        rig.Ent.levelsUnlocked = before;
        rig.general.SaveData.totalCoins = 40;
        rig.StartPlay();
        rig.ui.GameComplete();
        // The 40 coins already held plus the level's reward of 150. The label has to show this new
        // total, not the reward.
        Assert.Equal(190, rig.Coins);
        Assert.Equal(after, rig.Ent.levelsUnlocked);
        Assert.Equal("190", rig.ui.coinsTxt!.text);
    }

    [Fact]
    public void The_complete_screen_fills_in_then_opens_after_two_seconds_and_turns_the_page_after_four_more()
    {
        var rig = new GameplayUiRig();
        rig.StartPlay();
        rig.ui.GameComplete();
        // Completion is flagged, the game halted and the tray hidden in the same call; only the
        // screen itself waits. The texts below are also filled in before the screen opens, so it
        // never appears with old ones.
        Assert.True(rig.ui.isGameCompleted);
        Assert.True(rig.gm.IsGamePlayHalted);
        Assert.False(rig.tray.activeSelf);
        Assert.Equal("X150", rig.ui.rewardCoin_txt!.text);
        Assert.Equal("300", rig.ui.rewardCoin2x_txt!.text);
        // Which entry gets picked is left open; the test only asks that the name and the message
        // come from the controller's own lists.
        Assert.Contains(rig.ui.patientName_txt!.text, rig.ui.patientsName);
        Assert.Contains(rig.ui.completeMsg_txt!.text, rig.ui.CompleteMsgs);
        Assert.Equal(new[] { "Washed the ear", "Took the bug out", "Dried the ear", "Put drops in" },
            new[] { rig.ui.task1_txt!.text, rig.ui.task2_txt!.text, rig.ui.task3_txt!.text, rig.ui.task4_txt!.text });

        rig.Run(1.9f);
        Assert.False(rig.ui.complete_Canvas!.activeSelf);
        // The level stays in view during the two-second wait and is switched off together with the
        // gameplay canvas when the complete screen opens.
        Assert.True(rig.level.gameObject.activeSelf);
        rig.Run(0.2f);
        Assert.True(rig.ui.complete_Canvas.activeSelf);
        Assert.True(rig.ui.taskListPanel!.activeSelf);
        Assert.False(rig.ui.gamePlay_Canvas!.activeSelf);
        Assert.False(rig.level.gameObject.activeSelf);
        rig.Run(1f);
        Assert.Equal(Vector3.One, rig.tick.transform.localScale); // the tick animation played

        // Time since completion is now 1.9 + 0.2 + 1 + 2.8 = 5.9 s, just before the page turn due
        // at 2 + 4 = 6 s. The next 0.2 s goes past it.
        rig.Run(2.8f);
        Assert.False(rig.ui.completePanel!.activeSelf);
        rig.Run(0.2f);
        Assert.True(rig.ui.completePanel.activeSelf);
        Assert.False(rig.ui.taskListPanel.activeSelf);
        Assert.Equal(150, rig.Coins); // paid once, at completion
    }

    [Fact]
    public void Okay_pressed_early_turns_the_page_once_and_the_scheduled_turn_does_nothing()
    {
        var rig = new GameplayUiRig();
        rig.StartPlay();
        rig.ui.GameComplete();
        rig.Run(3f);
        // The complete screen opened at 2 s, so at 3 s its task list is showing and the scheduled
        // page turn is still ahead.
        rig.ui.OkayButtonPressed();
        Assert.True(rig.ui.completePanel!.activeSelf);
        Assert.False(rig.ui.taskListPanel!.activeSelf);
        // A second press on the page already turned must change nothing either.
        rig.ui.OkayButtonPressed();
        rig.Run(2.9f); // past the scheduled turn at 6 s
        // a second turn would have restarted the star from nothing
        Assert.Equal(Vector3.One, rig.star.transform.localScale);
        Assert.True(rig.ui.completePanel.activeSelf);
    }

    [Fact]
    public void The_double_reward_pays_twice_the_reward_once_and_says_so()
    {
        var rig = new GameplayUiRig();
        var ads = rig.InitialisedAds();
        rig.StartPlay();
        rig.ui.GameComplete();
        // The page turn comes 6 s after completion, so after 7 s the page that follows the task
        // list is up.
        rig.Run(7f);
        rig.dublCoins.Click(); // no AdMob video yet: this only starts the load, and pays nothing
        rig.Run(0.1f);
        Assert.Equal(150, rig.Coins);
        Assert.True(rig.dublCoins.interactable);
        rig.dublCoins.Click();
        // The second click found the video loaded. The simulated network hands back the open ad
        // screen, which the test has to close itself, as a player would.
        var screen = AdNetworkSim.For(rig.rt).OpenScreen;
        Assert.NotNull(screen);
        rig.Run(1.1f);
        Assert.Equal(150, rig.Coins); // earned, but not paid before the video is closed and 0.2 s have passed
        screen!.CloseButton_Pressed();
        // Covers the 0.2 s that pass between closing the video and the payment.
        rig.Run(0.3f);
        // The doubled reward comes on top of what completion paid: 150 + 2 x 150 = 450.
        Assert.Equal(450, rig.Coins);
        Assert.Equal("450", rig.ui.coinsTxt!.text);
        Assert.True(rig.ui.ModeCompleted!.activeSelf);
        Assert.Equal("You Have Earn Coins :300", rig.ui.Msg_txt!.text);
        Assert.False(rig.dublCoins.interactable);

        // Neither a click on the disabled button nor a success reported late may pay a second
        // time.
        rig.dublCoins.Click();
        ads.RewardedAdResult(AdResult.SUCCSSEFUL); // the facade let go of the callback once it paid
        Assert.Equal(450, rig.Coins);
        Assert.Null(ads.onAdSuccess);
    }

    [Fact]
    public void Without_a_video_the_double_reward_does_nothing_and_stays_pressable()
    {
        var rig = new GameplayUiRig();
        rig.StartPlay();
        rig.ui.GameComplete();
        rig.Run(7f);
        rig.dublCoins.Click(); // no ad facade in this run
        var obj = new SceneObject("Ads");
        // The object stays inactive while the flag and the network state are set, so the ads
        // controller finds both in place when it is activated.
        obj.SetActive(false);
        var ads = obj.AddComponent<AdsController>();
        ads.onceAppOpen = true;
        rig.platform.IsNetworkReachable = false;
        obj.SetActive(true);
        rig.Tick();
        rig.dublCoins.Click(); // not initialised and offline: refused
        // A success reported now must find nothing to pay out: neither of the two refused clicks
        // may leave a callback behind.
        ads.RewardedAdResult(AdResult.SUCCSSEFUL);
        Assert.Equal(150, rig.Coins);
        Assert.False(rig.ui.ModeCompleted!.activeSelf);
        Assert.True(rig.dublCoins.interactable);
        Assert.Empty(rig.platform.Errors);
    }

    [Fact]
    public void Next_after_the_last_level_says_so_and_opens_the_menu_on_departments_six_seconds_later()
    {
        // Levels count from 0, so number 9 of 10 is the last one and Next has no level to go on
        // to.
        var rig = new GameplayUiRig(levelNo: 9, levelsInDepartment: 10);
        rig.StartPlay();
        rig.ui.GameComplete();
        rig.Run(7f);
        rig.ui.Next();
        // isNextPressed tells the menu where to open: 2 stands for the departments and 1 for the
        // level selection. Going home from the failure panel leaves it at 0.
        Assert.Equal(2, rig.general.isNextPressed);
        Assert.True(rig.ui.ModeCompleted!.activeSelf);
        Assert.Equal("You Have Completed All Levels .", rig.ui.Msg_txt!.text);
        // By 4.1 s the message has closed by itself and the loading screen is up, but no scene has
        // been asked for yet. The load follows within another 2.1 s.
        rig.Run(4.1f);
        Assert.False(rig.ui.ModeCompleted.activeSelf);
        Assert.True(rig.ui.loading_Canvas!.activeSelf);
        Assert.Empty(rig.sceneLoads);
        rig.Run(2.1f);
        // Scenes are known by number: 1 is the menu, and 2, which a restart loads, is the gameplay
        // scene.
        Assert.Equal(new[] { 1 }, rig.sceneLoads);
    }

    [Fact]
    public void Closing_the_message_on_a_level_that_is_not_the_last_only_closes_it()
    {
        var rig = new GameplayUiRig(levelNo: 3, levelsInDepartment: 10);
        rig.ui.MsgShow("Hello");
        rig.ui.Close_MC();
        // Longer than the 2.1 s in which the other tests see a scene load arrive, so a load
        // scheduled by mistake would show up here.
        rig.Run(3f);
        Assert.False(rig.ui.ModeCompleted!.activeSelf);
        Assert.False(rig.ui.loading_Canvas!.activeSelf);
        Assert.Empty(rig.sceneLoads);
    }

    [Fact]
    public void Next_without_a_level_panel_template_goes_to_the_menus_level_selection()
    {
        var rig = new GameplayUiRig(levelNo: 3);
        rig.StartPlay();
        rig.ui.GameComplete();
        rig.Run(7f);
        rig.ui.Next();
        Assert.Equal(1, rig.general.isNextPressed);
        Assert.True(rig.ui.loading_Canvas!.activeSelf);
        rig.Run(4.1f);
        // With no template to build the panel from, the controller logs exactly one error and
        // falls back to loading the menu.
        Assert.Single(rig.platform.Errors);
        rig.Run(2.1f);
        Assert.Equal(new[] { 1 }, rig.sceneLoads);
        // The value has to survive the fallback, or the menu would not open on the level
        // selection.
        Assert.Equal(1, rig.general.isNextPressed);
    }

    [Fact]
    public void Running_out_of_time_stops_the_level_and_pays_nothing()
    {
        var rig = new GameplayUiRig(levelNo: 2);
        // Level 2 with three unlocked is the highest open level, so a win would give 4 levels and
        // 70 + 150 = 220 coins. Running out of time must leave both numbers as they are set here.
        rig.Ent.levelsUnlocked = 3;
        rig.general.SaveData.totalCoins = 70;
        // Set before StartPlay so that the clock starts from it; 4.5 s of play then goes well past
        // the limit.
        rig.level.timeToComplete = 3f;
        rig.StartPlay();
        rig.Run(4.5f);
        Assert.True(rig.gm.IsGamePlayHalted);
        Assert.False(rig.ui.gamePlay_Canvas!.activeSelf);
        Assert.False(rig.ui.isGameCompleted);
        Assert.Equal(70, rig.Coins);
        Assert.Equal(3, rig.Ent.levelsUnlocked);
        Assert.False(rig.ui.complete_Canvas!.activeSelf);
    }

    [Theory]
    [InlineData(true)]  // in the two seconds before the complete screen
    [InlineData(false)] // before the failure panel has arrived
    public void The_pause_button_after_the_level_has_ended_does_not_start_the_clock_again(bool won)
    {
        var rig = new GameplayUiRig();
        // A win is triggered by hand with plenty of time left, while a loss needs a limit short
        // enough to run out within the 3.1 s below.
        rig.level.timeToComplete = won ? 90f : 2f;
        rig.StartPlay();
        if (won) rig.ui.GameComplete();
        else rig.Run(3.1f);
        Assert.True(rig.gm.IsGamePlayHalted);
        float clock = rig.gm.TotalTime;
        // Taken as a baseline instead of expecting zero, because only errors added after this
        // point count against the pause button.
        int errors = rig.platform.Errors.Count;

        // the player presses pause, and resume if the pause screen comes up
        rig.ui.Paused();
        if (rig.ui.pasue_Canvas!.activeSelf) rig.ui.Resume();
        Assert.True(rig.gm.IsGamePlayHalted);
        Assert.Equal(1f, Time.timeScale);
        // Long enough for the complete screen, due 2 s after a win, to open. A clock set going
        // again would show up as a lower TotalTime.
        rig.Run(3f);
        Assert.Equal(clock, rig.gm.TotalTime);
        Assert.Equal(errors, rig.platform.Errors.Count); // no second failure
        if (won) Assert.True(rig.ui.complete_Canvas!.activeSelf);
    }

    [Fact]
    public void Restart_while_paused_puts_time_back_and_reloads_the_gameplay_scene_two_seconds_later()
    {
        var rig = new GameplayUiRig();
        rig.StartPlay();
        rig.ui.Paused();
        rig.ui.Restart();
        Assert.Equal(1f, Time.timeScale);
        Assert.True(rig.ui.loading_Canvas!.activeSelf);
        rig.Run(1.9f);
        Assert.Empty(rig.sceneLoads);
        rig.Run(0.2f);
        Assert.Equal(new[] { 2 }, rig.sceneLoads);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_failure_panel_buttons_restart_or_go_home(bool restart)
    {
        var rig = new GameplayUiRig();
        // Starts at 2 so that both outcomes can be told apart: restarting leaves the value alone,
        // going home clears it to 0.
        rig.general.isNextPressed = 2;
        rig.StartPlay();
        // The panel sits on an object of its own and is given no reference to the controller, so
        // its buttons have to reach the running UI by themselves.
        var panel = new SceneObject("FailPanel").AddComponent<Panel_FunCall>();
        if (restart) panel.GameRestart();
        else panel.HomeScene();
        rig.Run(2.1f);
        Assert.Equal(new[] { restart ? 2 : 1 }, rig.sceneLoads);
        Assert.Equal(restart ? 2 : 0, rig.general.isNextPressed);
    }

    [Fact]
    public void Leaving_the_in_scene_level_panel_opens_the_menu_on_departments()
    {
        var rig = new GameplayUiRig();
        rig.ui.levelBacktoHome();
        Assert.Equal(2, rig.general.isNextPressed);
        Assert.True(rig.ui.loading_Canvas!.activeSelf);
        rig.Run(2.1f);
        Assert.Equal(new[] { 1 }, rig.sceneLoads);
    }

    [Fact]
    public void The_description_shows_the_levels_text_and_pictures()
    {
        var rig = new GameplayUiRig();
        var ui = rig.ui;
        ui.characterImg = new SceneObject("Patient", isRectTransform: true).AddComponent<Image>();
        ui.effectImg = new SceneObject("Ailment", isRectTransform: true).AddComponent<Image>();
        var boy = new Sprite("sprites/ui/patient_boy", 100, 100);
        var girl = new Sprite("sprites/ui/patient_girl", 100, 100);
        var ear = new Sprite("sprites/ui/ailment_ear", 100, 100);
        ui.characterList.AddRange(new Sprite?[] { boy, girl });
        ui.effectList.Add(ear);
        // The two numbers index the lists filled above: 1 picks the girl and 0 the ear. In the
        // second call, 5 lies past the two patients and -1 before the first ailment.
        ui.SetLevelStartDescription("Clean the ear.", 1, 0);
        Assert.Equal("Clean the ear.", ui.description_txt!.text);
        Assert.Same(girl, ui.characterImg.sprite);
        Assert.Same(ear, ui.effectImg.sprite);
        ui.SetLevelStartDescription("Again.", 5, -1); // ids out of the lists leave the pictures
        Assert.Same(girl, ui.characterImg.sprite);
    }
}

/// <summary>
/// xUnit creates a new instance of the class for each test, so the constructor and Dispose give
/// every test a content folder of its own.
/// </summary>
public class GameplayUiLevelPanelTests : IDisposable
{
    /// <summary>
    /// The GUID keeps runs side by side, or folders left over from earlier ones, from colliding.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "pc-levelpanel-" + Guid.NewGuid().ToString("N"));

    public GameplayUiLevelPanelTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        foreach (var scene in new[] { "first", "menu", "gameplay" })
            File.WriteAllText(Path.Combine(root, "scenes", scene + ".yaml"), "objects: []\n");
        // The order of the list matters: Menu comes second and Gameplay third, matching the scene
        // numbers 1 and 2 counted from 0.
        File.WriteAllText(Path.Combine(root, "build.yaml"),
            "scenes:\n  - { name: First, path: scenes/first.yaml }\n  - { name: Menu, path: scenes/menu.yaml }\n  - { name: Gameplay, path: scenes/gameplay.yaml }\n");
        // the shape the controller relies on: a canvas root whose child 1 holds the coin label at 0/0
        File.WriteAllText(Path.Combine(root, "templates", "level_panel.yaml"), """
            name: LevelPanel
            components:
              - Canvas: {}
            children:
              - name: Back
              - name: Body
                active: false
                children:
                  - name: CoinsPill
                    children:
                      - name: Coins
                        components:
                          - Text: { text: "0" }
            """);
    }

    public void Dispose()
    {
        // An IOException during cleanup is swallowed, so a folder that cannot be removed stays
        // behind instead of failing the test.
        try { Directory.Delete(root, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Next_opens_the_level_panel_once_and_reuses_it_with_its_coins_brought_up_to_date()
    {
        var rig = new GameplayUiRig(levelNo: 0, contentRoot: root);
        rig.ui.Level_Panel = new Template("templates/level_panel.yaml");
        Assert.Null(MenuUI_Manager.instance); // started straight into gameplay
        rig.StartPlay();
        rig.ui.GameComplete();
        rig.Run(7f);
        rig.ui.Next();
        rig.Run(4.1f);
        var panel = rig.ui.Level_P;
        Assert.NotNull(panel);
        Assert.True(panel!.gameObject.activeSelf);
        // The template has Body inactive, so finding it active shows that the controller switched
        // it on.
        Assert.True(panel.gameObject.Children[1].activeSelf);
        Assert.Equal(5, panel.sortingOrder);
        Assert.False(rig.ui.loading_Canvas!.activeSelf);
        Assert.False(rig.ui.complete_Canvas!.activeSelf);
        // The complete screen is hidden and also turned back to its first page, ready for the next
        // completion.
        Assert.True(rig.ui.taskListPanel!.activeSelf);
        Assert.False(rig.ui.completePanel!.activeSelf);
        Assert.Equal("150", rig.ui.LevelCoins!.text);
        Assert.Empty(rig.platform.Errors);

        // the player picks level 2: the panel hides, the next level loads and its description shows
        rig.general.currentLevelNo = 1;
        // Puts the button in the state a paid double reward leaves it in; loading the next level
        // must make it pressable again.
        rig.dublCoins.interactable = false;
        rig.ui.LevelLoading();
        Assert.False(panel.gameObject.activeSelf);
        Assert.True(rig.ui.loading_Canvas.activeSelf);
        // Hidden by hand so that seeing it active after the wait can only come from the level
        // load.
        rig.ui.description_Canvas!.SetActive(false);
        rig.Run(2.1f);
        Assert.True(rig.ui.description_Canvas.activeSelf);
        Assert.True(rig.dublCoins.interactable);

        // Changed while the panel is hidden, so the label can only be right if reopening refreshes
        // it.
        rig.general.SaveData.totalCoins = 999;
        rig.ui.LevelSelect();
        Assert.Same(panel, rig.ui.Level_P);
        Assert.True(panel.gameObject.activeSelf);
        Assert.Equal("999", rig.ui.LevelCoins.text);
        // Inactive objects are searched too, since a second, hidden copy of the panel would
        // otherwise go unnoticed.
        Assert.Single(rig.rt.FindAll<Canvas>(includeInactive: true), c => c.gameObject.name == "LevelPanel");
    }

    [Fact]
    public void A_menu_controller_in_the_run_is_told_the_panel_opened_inside_gameplay()
    {
        var rig = new GameplayUiRig(contentRoot: root);
        // Unlike in the test above, a menu controller exists in this run, so there is one to be
        // told.
        var menu = new SceneObject("Menu").AddComponent<MenuUI_Manager>();
        rig.ui.Level_Panel = new Template("templates/level_panel.yaml");
        rig.ui.LevelSelect();
        rig.Run(0.1f);
        Assert.True(menu.Gp_levelPanel);
    }
}
