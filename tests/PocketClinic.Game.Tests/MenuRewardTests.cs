/*
 * Plays the menu's rewards end to end on a headless host: taps go through the menu's own buttons,
 * videos run on simulated ad networks, and results are read from the saved record, the labels and
 * the platform's log. RewardRig serves the daily reward and free gift tests; its wall clock stands
 * still until a test sets it, while game time moves by stepping frames. The play-time tests use a
 * MenuRig whose countdown is preset before the menu starts. Two further classes measure allocation
 * per frame while the screens stand open and check the countdown's text by itself.
 */
using System.Globalization;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

/// <summary>The daily reward, the play-time reward and the free gift, in the shipped menu.</summary>
public class MenuRewardTests
{
    /// <summary>
    /// The moment the rig's clock starts at. Expected claim times are worked out from it, so they
    /// do not depend on the machine's own clock or time zone.
    /// </summary>
    static readonly DateTimeOffset Start = new(2026, 5, 1, 10, 0, 0, TimeSpan.FromHours(2));

    /// <summary>The shipped menu on a clock the test moves; the record's claim time set before the menu starts.</summary>
    sealed class RewardRig : IDisposable
    {
        public readonly MenuRig rig;
        /// <summary>
        /// The lambda given to the game reads this field on each call, so assigning it moves the
        /// game's wall clock at once. Stepping frames does not change it.
        /// </summary>
        public DateTimeOffset now = Start;

        /// <summary>
        /// The claim time lies one second before Start, so a reward is due unless the test says
        /// otherwise. The record callback runs after that and can override it, still before the
        /// menu starts.
        /// </summary>
        public RewardRig(Action<SaveData>? record = null, AdsMode ads = AdsMode.both)
        {
            rig = new MenuRig(g =>
            {
                g.Now = () => now;
                g.SaveData.DR_LastClaimTime = General_Manager.FormatDate(Start - TimeSpan.FromSeconds(1));
                record?.Invoke(g.SaveData);
            }, ads);
            rig.CloseWelcome();
        }

        public SaveData Data => rig.General.SaveData;
        public MenuUI_Manager Menu => rig.Menu;
        public AdsController Ads => AdsController.instance ?? throw new InvalidOperationException("no ad facade");

        /// <summary>
        /// Opens the panel through its menu button. The canvas is read only after the tap, because
        /// it may not exist before its first opening, and the extra 0.6 s passes before the test
        /// goes on to tap inside it.
        /// </summary>
        public DailyReward_Manager OpenDaily()
        {
            rig.Tap(Menu.menu_Canvas!, "DailyRewardButton");
            rig.host.StepFrames(3);
            Assert.True(Menu.dailyReward_Canvas?.activeSelf, "the daily reward panel did not open");
            rig.Step(0.6);
            return Menu.dailyReward_Canvas!.GetComponent<DailyReward_Manager>()!;
        }

        public FreeGift OpenGift()
        {
            rig.Tap(Menu.menu_Canvas!, "FreeGiftButton");
            rig.host.StepFrames(3);
            Assert.True(Menu.freeGift_Canvas?.activeSelf, "the free gift panel did not open");
            return Menu.freeGift_Canvas!.GetComponent<FreeGift>()!;
        }

        /// <summary>Waits until a network holds a video (the stand-ins answer a load after a second).</summary>
        public void VideoReady()
        {
            Assert.True(rig.host.StepUntil(() => Ads.LumioAdLoaded, 5), "no video loaded");
        }

        /// <summary>Watches the video that is playing to its end and closes it.</summary>
        public void PayVideo()
        {
            // A button that starts a video must have been pressed just before. The screen is kept
            // in a local because OpenScreen turns null on closing, and the last half second lets
            // the reward arrive before the caller checks the coins.
            var sim = AdNetworkSim.For(rig.host.Runtime);
            Assert.True(rig.host.StepUntil(() => sim.OpenScreen != null, 2), "no video started");
            var screen = sim.OpenScreen!;
            Assert.True(rig.host.StepUntil(() => screen.Finished, 30), "the video never ended");
            rig.host.StepFrames(1);
            screen.CloseButton_Pressed();
            Assert.True(rig.host.StepUntil(() => sim.OpenScreen == null, 2));
            rig.Step(0.5);
        }

        public void CloseNotification()
        {
            // Back acts on whichever window is current, so it is pressed only when that is the
            // notification; otherwise it would close the panel under test.
            if (Menu.window == Menu.notification_Canvas) Menu.BackBtnPressed();
        }

        /// <summary>
        /// Counts log lines that contain the text anywhere, so a caller can give just the telling
        /// part of an event.
        /// </summary>
        public int Events(string line)
        {
            int n = 0;
            foreach (var l in rig.host.Platform.Lines) if (l.Contains(line, StringComparison.Ordinal)) n++;
            return n;
        }

        public void Dispose() => rig.Dispose();
    }

    /// <summary>
    /// The tile is reached as the parent of its claimed mark. Tests compare it with the parents of
    /// the glow, the timer and the ad badge to see which tile those sit on.
    /// </summary>
    static SceneObject Tile(DailyReward_Manager d, int i) => d.mainUI[i].claimed_Img!.transform.parent!.gameObject;

    /// <summary>
    /// Works only for a tile whose button is enabled, that is, one that is due or offered early. It
    /// fails at once if the popup stays shut, so later presses cannot mislead.
    /// </summary>
    static void TapTile(RewardRig r, DailyReward_Manager d, int i)
    {
        r.rig.Tap(Tile(d, i), "Card");
        r.rig.host.StepFrames(1);
        Assert.True(d.claimRewardePanel!.activeSelf, $"tile {i} did not open the claim popup");
        r.rig.Step(0.5);
    }

    /// <summary>
    /// Taps the button's object instead of invoking its handler, so a disabled button is tested as
    /// a player would meet it.
    /// </summary>
    static void Press(RewardRig r, Button b)
    {
        r.rig.Tap(b.gameObject);
        r.rig.host.StepFrames(1);
    }

    /// <summary>
    /// Day one pays 100 and the doubling video adds 200 on top, so the total ends at 300. The plain
    /// claim alone must already move the count to 1 and set the next claim time 24 hours from now.
    /// </summary>
    [Fact]
    public void Fresh_record_the_first_tile_is_due_and_its_claim_pays_and_starts_a_day_long_wait()
    {
        using var r = new RewardRig();
        Assert.True(r.Menu.dailyReward_alert!.activeSelf);
        var d = r.OpenDaily();
        Assert.True(d.canClaimReward);
        Assert.Same(Tile(d, 0).transform, d.glowObj!.parent);
        Assert.Same(Tile(d, 0).transform, d.Claim_Btn!.parent);
        Assert.True(d.mainUI[0].openPanel_Btn!.interactable);
        Assert.False(d.mainUI[1].openPanel_Btn!.interactable);

        TapTile(r, d, 0);
        Assert.Same(d.claimRewardePanel, r.Menu.window);
        Assert.Equal("Claim", d.ClaimBtn_Txt!.text);
        Assert.Equal("100", d.RewardOnClaimBtn_Txt!.text);
        Assert.Equal("200", d.DoubleRewardOnClaimBtn_Txt!.text);
        Press(r, d.claim_Btn!);

        Assert.Equal(100, r.Data.totalCoins);
        Assert.Equal("100", r.Menu.totalCoins_text!.text);
        Assert.Equal(1, r.Data.DR_RewardCollected);
        Assert.Equal(1, r.Data.TodayRewardCollectd);
        Assert.Equal(General_Manager.FormatDate(Start.AddHours(24)), r.Data.DR_LastClaimTime);
        Assert.Equal(1, r.Events("Daily Reward1_Claimed"));
        Assert.False(d.claim_Btn!.interactable);
        // The plain claim disables only its own button; the doubling offer stays open until its
        // video has paid.
        Assert.True(d.claim2x_Btn!.interactable);
        Assert.False(r.Menu.dailyReward_alert.activeSelf);
        // a second press of the (now disabled) claim pays nothing more
        Press(r, d.claim_Btn);
        Assert.Equal(100, r.Data.totalCoins);

        // the doubling video pays twice the day on top
        r.VideoReady();
        Press(r, d.claim2x_Btn);
        r.PayVideo();
        Assert.Equal(300, r.Data.totalCoins);
        Assert.Equal("You Have Earned Coins:200", r.Menu.notificationTxt!.text);
        Assert.Equal(1, r.Events(" 2x Reward"));
        Assert.False(d.claim2x_Btn.interactable);
        Assert.Empty(r.rig.host.Platform.Errors);
    }

    [Fact]
    public void The_seventh_tile_pays_the_last_day_starts_over_and_its_double_pays_the_last_day_twice()
    {
        // Six rewards collected means tiles 0 to 5 are ticked and index 6 is the one due.
        using var r = new RewardRig(s => s.DR_RewardCollected = 6);
        var d = r.OpenDaily();
        for (int i = 0; i < 6; i++) Assert.True(d.mainUI[i].claimed_Img!.activeSelf);
        TapTile(r, d, 6);
        Assert.Equal("800", d.RewardOnClaimBtn_Txt!.text);
        Press(r, d.claim_Btn!);

        Assert.Equal(800, r.Data.totalCoins);
        Assert.Equal(0, r.Data.DR_RewardCollected);
        Assert.Equal(0, d.Claim_Count);
        // The count has gone round to 0 by now, and the log must hold no line with this text for
        // the seventh claim.
        Assert.Equal(0, r.Events("Daily Reward7"));
        for (int i = 0; i < 7; i++) Assert.False(d.mainUI[i].claimed_Img!.activeSelf);
        // Gives the progress bar time to run back to its first step before its width is compared.
        r.rig.Step(1.2);
        Assert.Equal(d.fillerSteps[0], d.filler_img!.localScale.X, 3);
        // just after starting over there is no early claim by video
        Assert.False(d.adObj!.gameObject.activeSelf);
        Assert.False(d.mainUI[0].openPanel_Btn!.interactable);

        r.VideoReady();
        Press(r, d.claim2x_Btn!);
        r.PayVideo();
        // The doubling must remember the day that was claimed: 2 x 800 is added to the 800 already
        // paid. Taking the amount from the count, now 0, would give day one's 200 instead.
        Assert.Equal(800 + 1600, r.Data.totalCoins);
    }

    /// <summary>
    /// Day one is claimed at Start and day two is taken five hours later by video, so the coins go
    /// from 100 to 250. The new wait runs from the early claim: 5 + 24 = 29 hours after Start, not
    /// 48.
    /// </summary>
    [Fact]
    public void The_next_tile_can_be_taken_early_by_one_video_which_restarts_the_wait_from_then()
    {
        using var r = new RewardRig();
        var d = r.OpenDaily();
        TapTile(r, d, 0);
        Press(r, d.claim_Btn!);
        r.Menu.BackBtnPressed();                 // close the popup
        Assert.False(d.claimRewardePanel!.activeSelf);
        Assert.True(d.adObj!.gameObject.activeSelf);
        Assert.Same(Tile(d, 1).transform, d.adObj.parent);

        r.now = Start.AddHours(5);
        TapTile(r, d, 1);
        Assert.Equal("Watch Ad", d.ClaimBtn_Txt!.text);
        Assert.True(d.Ad_claimBtn!.activeSelf);
        Assert.True(d.claim_Btn!.interactable);

        r.VideoReady();
        Press(r, d.claim_Btn);
        Assert.Equal(100, r.Data.totalCoins);     // nothing until the video pays
        r.PayVideo();
        Assert.Equal(250, r.Data.totalCoins);
        Assert.Equal(2, r.Data.DR_RewardCollected);
        // The early claim sets this back to 0, where a plain claim sets it to 1. The checks below
        // show that the ad offer is then hidden and the next tile has to wait for the timer.
        Assert.Equal(0, r.Data.TodayRewardCollectd);
        Assert.Equal(General_Manager.FormatDate(Start.AddHours(29)), r.Data.DR_LastClaimTime);
        Assert.Equal(0, r.Events("Daily Reward2_Claimed"));
        // no second early claim in the new period
        r.Menu.BackBtnPressed();
        Assert.False(d.adObj.gameObject.activeSelf);
        Assert.False(d.mainUI[2].openPanel_Btn!.interactable);
        Assert.True(d.TimerObj!.gameObject.activeSelf);
    }

    /// <summary>
    /// The first case is 11045 s, which is 3 h, 4 min and 5 s. In the last two, more time is stored
    /// than the 24-hour period allows, so the wait is cut to one period.
    /// </summary>
    [Theory]
    [InlineData(24f, 3 * 3600 + 4 * 60 + 5, "03:04:05")]
    [InlineData(48f, 25 * 3600, "25:00:00")]      // days are counted into the hours
    [InlineData(24f, 25 * 3600, "24:00:00")]      // the clock was moved back: never more than one period
    [InlineData(24f, 400 * 24 * 3600, "24:00:00")]
    public void The_countdown_shows_the_real_time_left(float period, int secondsLeft, string shown)
    {
        using var r = new RewardRig(s => { s.DR_RewardCollected = 2; s.TodayRewardCollectd = 0; });
        var d = r.OpenDaily();
        // The panel is switched off while the period and the stored time change, so that switching
        // it on again reads both.
        d.gameObject.SetActive(false);
        d.timerAmount = period;
        r.Data.DR_LastClaimTime = General_Manager.FormatDate(Start.AddSeconds(secondsLeft));
        d.gameObject.SetActive(true);
        // Long enough for the once-a-second label to refresh. The wall clock stands still
        // meanwhile, so the text shows exactly the time stored.
        r.rig.Step(1.1);
        Assert.False(d.canClaimReward);
        Assert.Equal(shown, d.timer_Txt!.text);
        Assert.Same(Tile(d, 2).transform, d.TimerObj!.parent);

        // one second on, the countdown follows; at the end the tile becomes due while the panel is open
        r.now = Start.AddSeconds(1);
        // The label must move in the cut cases too, so the cut has to fix the end at one period
        // from opening. Cutting only the shown value would leave 25 hours less a second still
        // reading 24:00:00, and the tile would not be due at Start plus the period.
        r.rig.Step(1.1);
        Assert.NotEqual(shown, d.timer_Txt.text);
        r.now = Start.AddHours(period) + TimeSpan.FromSeconds(1);
        r.rig.Step(1.1);
        Assert.True(d.canClaimReward);
        Assert.True(d.mainUI[2].openPanel_Btn!.interactable);
    }

    /// <summary>
    /// Covers empty text, a plain word, and text of the right shape with an impossible month, day
    /// and hour. Such a record must not lock the player out, and the next claim replaces it with a
    /// proper time.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("2026-13-45T99:00:00.0000000+02:00")]
    public void A_claim_time_that_does_not_parse_counts_as_due(string stored)
    {
        using var r = new RewardRig(s => s.DR_RewardCollected = 3);
        // Set after the menu has started but before the panel opens, so it is the panel that has
        // to cope with the text.
        r.Data.DR_LastClaimTime = stored;
        var d = r.OpenDaily();
        Assert.True(d.canClaimReward);
        TapTile(r, d, 3);
        Press(r, d.claim_Btn!);
        Assert.Equal(250, r.Data.totalCoins);
        Assert.Equal(General_Manager.FormatDate(Start.AddHours(24)), r.Data.DR_LastClaimTime);
    }

    /// <summary>
    /// The video outlives the screen that asked for it, so its payment must not depend on that
    /// screen. The first half closes the popup and panel (100 + 200 = 300); the second destroys the
    /// panel's object outright (300 + 150 = 450).
    /// </summary>
    [Fact]
    public void A_video_paid_after_its_panel_was_closed_or_its_menu_left_still_pays_into_the_record()
    {
        using var r = new RewardRig();
        var d = r.OpenDaily();
        TapTile(r, d, 0);
        Press(r, d.claim_Btn!);
        r.VideoReady();
        Press(r, d.claim2x_Btn!);
        r.Menu.BackBtnPressed();                  // popup
        r.Menu.BackBtnPressed();                  // panel
        Assert.False(d.gameObject.activeSelf);
        r.PayVideo();
        Assert.Equal(300, r.Data.totalCoins);

        // the early claim paid after the whole panel is gone
        r.CloseNotification();
        r.now = Start.AddHours(1);
        var d2 = r.OpenDaily();
        TapTile(r, d2, 1);
        Press(r, d2.claim_Btn!);
        // The video is already under way, so the early claim's payment arrives with no panel left
        // to update. The count must still reach 2 and no error may be logged.
        Component.DestroyImmediate(r.Menu.dailyReward_Canvas!);
        r.PayVideo();
        Assert.Equal(450, r.Data.totalCoins);
        Assert.Equal(2, r.Data.DR_RewardCollected);
        Assert.Empty(r.rig.host.Platform.Errors);
    }

    [Fact]
    public void Back_on_the_main_menu_opens_the_daily_reward_by_itself_after_a_level_while_one_is_due()
    {
        using var r = new RewardRig();
        // Set once the menu is already up, so that going back is tested here and not the start of
        // the scene.
        r.rig.General.ShowDailyRewardOnStart = true;
        r.rig.Tap(r.Menu.menu_Canvas!, "SettingsButton");
        r.rig.host.StepFrames(3);
        r.Menu.BackBtnPressed();
        r.rig.host.StepFrames(3);
        // the daily reward panel had not been made yet in this visit, so back does not look at it
        Assert.True(r.Menu.menu_Canvas!.activeSelf);
        var d = r.OpenDaily();
        // Closing the daily reward itself must lead to the main menu. Only the later return from
        // the settings opens it again, now that the panel exists.
        r.Menu.BackBtnPressed();
        Assert.True(r.Menu.menu_Canvas.activeSelf);
        r.rig.Tap(r.Menu.menu_Canvas, "SettingsButton");
        r.rig.host.StepFrames(2);
        r.Menu.BackBtnPressed();
        Assert.True(d.gameObject.activeSelf);
        Assert.False(r.Menu.menu_Canvas.activeSelf);
    }

    /// <summary>
    /// Makes the whole trip: a department, its first level, the gameplay scene (2), then Home to
    /// the menu scene (1). The reward must open in place of the main menu and the welcome dialog,
    /// with a back button that leads out of it.
    /// </summary>
    [Fact]
    public void Coming_back_from_a_level_while_a_reward_is_due_opens_the_daily_reward_by_itself()
    {
        using var r = new RewardRig();
        r.rig.OpenDepartments();
        r.Menu.modeSelection_Canvas!.GetComponent<ModeSelection_Manager>()!.OpenLevelSelection(0);
        r.rig.host.StepFrames(2);
        r.Menu.levelSelection_Canvas!.GetComponent<LevelSelection_Manager>()!.LoadLevel(0);
        Assert.True(r.rig.host.StepUntil(() => r.rig.ActiveScene == 2, 4));
        r.rig.Step(6);
        GameManager.Instance!.ui_manager!.Home();
        Assert.True(r.rig.host.StepUntil(() => r.rig.ActiveScene == 1, 4));
        r.rig.host.StepFrames(4);
        Assert.True(r.Menu.dailyReward_Canvas?.activeSelf, "the daily reward did not open by itself");
        Assert.False(r.Menu.menu_Canvas!.activeSelf);
        Assert.False(r.Menu.welcome_Dialog!.activeSelf);
        Assert.True(r.Menu.backBtn_obj!.activeSelf);
        r.Menu.BackBtnPressed();
        Assert.True(r.Menu.menu_Canvas.activeSelf);
        Assert.False(r.Menu.backBtn_obj.activeSelf);
    }

    // ---- the free gift ----

    [Fact]
    public void Free_gifts_pay_in_order_report_the_next_card_and_wrap_after_the_last()
    {
        // Each round pays the current card, then stores and reports the index of the next one.
        // With four cards the stored values would be 1, 2, 3, 0.
        using var r = new RewardRig();
        var gift = r.OpenGift();
        int n = gift.totalItems;
        Assert.True(n >= 3);
        Assert.Equal(gift.GiftList[0].rewardAmount.ToString(CultureInfo.InvariantCulture), gift.reward_text!.text);
        Assert.False(gift.GiftList[0].coins_parent!.activeSelf);
        Assert.Equal(gift.GiftList[0].coins_parent!.transform.localPosition.X, gift.card_parent!.transform.localPosition.X);

        int coins = 0;
        for (int i = 0; i < n; i++)
        {
            r.VideoReady();
            r.rig.Tap(gift.gameObject, "WatchButton");
            r.rig.host.StepFrames(1);
            r.PayVideo();
            coins += gift.GiftList[i].rewardAmount;
            Assert.Equal(coins, r.Data.totalCoins);
            Assert.Equal("You Have Earned Coins:" + gift.GiftList[i].rewardAmount, r.Menu.notificationTxt!.text);
            int next = i < n - 1 ? i + 1 : 0;
            Assert.Equal(next, r.Data.freeGiftCount);
            Assert.True(r.Events("FreeCash reward  = " + next) > 0, "no FreeCash reward event for " + next);
            r.CloseNotification();
            // Lets the row finish scrolling before its place is read. With four cards the places
            // would be 1/3, 2/3, 1 and then 0 after the last.
            r.rig.Step(2.2);
            // the row has scrolled to the next card: its place along the row
            Assert.Equal(n > 1 ? next / (float)(n - 1) : 0f, gift.scroller!.horizontalNormalizedPosition, 3);
        }
        // Going round clears the whole row: the claimed marks are hidden and the markers are empty
        // again, ready for a second pass.
        for (int j = 0; j < n; j++)
        {
            Assert.False(gift.GiftList[j].rewardClaimedImg!.activeSelf);
            Assert.Same(gift.empty_sprite, gift.GiftList[j].filler_img!.sprite);
        }
        // Index 0 is reported only after the last card, so once in a full pass. Twice would mean
        // the count had gone round too early.
        Assert.Equal(1, r.Events("FreeCash reward  = 0"));
    }

    [Fact]
    public void A_free_gift_without_a_video_or_a_network_pays_nothing()
    {
        using var r = new RewardRig(ads: AdsMode.none);
        var gift = r.OpenGift();
        r.rig.Step(2);
        // No video is available throughout, yet the message changes once the network is gone. The
        // connection therefore has to be looked at before the video.
        r.rig.Tap(gift.gameObject, "WatchButton");
        r.rig.host.StepFrames(1);
        Assert.Equal("NO VIDEO AVAILABLE", r.Menu.notificationTxt!.text);
        r.CloseNotification();
        r.rig.host.Platform.IsNetworkReachable = false;
        r.rig.Tap(gift.gameObject, "WatchButton");
        r.rig.host.StepFrames(1);
        Assert.Equal("NO INTERNET", r.Menu.notificationTxt!.text);
        Assert.Equal(0, r.Data.totalCoins);
        Assert.Equal(0, r.Data.freeGiftCount);
    }

    // ---- the play-time reward ----

    /// <summary>The menu entered with the play-time clock held at a given state.</summary>
    static MenuRig PlayTimeRig(int mins, int secs, float filler)
    {
        // The clock is stopped and its values set before the menu starts, so the widget meets
        // exactly this state on entry. The filler matters as well as the time: it tells a clock
        // that has run out from one that has not ticked.
        var rig = new MenuRig(g =>
        {
            g.isTimerStart = false;
            g.mins = mins;
            g.secs = secs;
            g.playTime_fillerVal = filler;
        });
        rig.host.StepFrames(3);
        return rig;
    }

    /// <summary>
    /// Looks the widget up afresh on each call. Loading the menu scene makes a new one, so a test
    /// has to call this again after a reload.
    /// </summary>
    static MenuScreen_Handler PlayTime(MenuRig rig) =>
        rig.Menu.menu_Canvas!.FindChild("PlayTime")!.GetComponent<MenuScreen_Handler>()!;

    /// <summary>
    /// Matches the whole line, unlike the rig's Events, which accepts part of one.
    /// </summary>
    static int Count(MenuRig rig, string line)
    {
        int n = 0;
        foreach (var l in rig.host.Platform.Lines) if (l == line) n++;
        return n;
    }

    /// <summary>
    /// With 5:30 left only the first milestone has been passed. What has been paid is kept outside
    /// the menu scene, so a reload must tick the icon again without paying again.
    /// </summary>
    [Fact]
    public void Entering_the_menu_with_five_minutes_left_pays_the_first_milestone_only_and_only_once_a_run()
    {
        using var rig = PlayTimeRig(5, 30, 0.45f);
        var p = PlayTime(rig);
        Assert.Equal(p.rewardList[0], rig.General.SaveData.totalCoins);
        Assert.Equal(new[] { true, false, false, false }, rig.General.playTimeRewardCollected);
        Assert.Same(p.Tick_Sprite, p.RewardIcon[0]!.sprite);
        Assert.NotSame(p.Tick_Sprite, p.RewardIcon[1]!.sprite);
        Assert.Equal("05", p.min_txt!.text);
        Assert.Equal("30", p.sec_txt!.text);
        Assert.Equal(1, Count(rig, "2minsPassed"));
        Assert.True(p.particleEffect!.gameObject.activeSelf);
        // The celebration effect switches itself off after about three seconds.
        rig.Step(3.1);
        Assert.False(p.particleEffect.gameObject.activeSelf);

        // back to the menu scene: the milestone stays paid and its icon ticked
        SceneManager.LoadScene(1);
        rig.host.StepFrames(5);
        var again = PlayTime(rig);
        Assert.NotSame(p, again);
        Assert.Equal(p.rewardList[0], rig.General.SaveData.totalCoins);
        Assert.Same(again.Tick_Sprite, again.RewardIcon[0]!.sprite);
        Assert.Equal(1, Count(rig, "2minsPassed"));
    }

    [Fact]
    public void Entering_the_menu_at_zero_minutes_pays_all_three_in_order_then_the_claim_pays_the_final_reward_once()
    {
        // The filler is set slightly above 1 to show that the bar's width is held at exactly 1.
        using var rig = PlayTimeRig(0, 0, 1.002f);
        var p = PlayTime(rig);
        var lines = rig.host.Platform.Lines;
        int a = lines.IndexOf("2minsPassed"), b = lines.IndexOf("5minsPassed"), c = lines.IndexOf("7minsPassed");
        // IndexOf gives -1 for a missing line, so this chain fails when any of the three is absent
        // as well as when they are out of order.
        Assert.True(a >= 0 && a < b && b < c, "the milestones paid out of order or not at all");
        int three = p.rewardList[0] + p.rewardList[1] + p.rewardList[2];
        Assert.Equal(three, rig.General.SaveData.totalCoins);
        Assert.True(p.isTimerCompleted);
        Assert.True(p.claimBtn_playTime!.gameObject.activeSelf);
        Assert.False(p.timer_Obj!.activeSelf);
        Assert.Equal("CLAIM", p.claim_txt!.text);
        Assert.Equal(1f, p.filler_img!.localScale.X);

        rig.CloseWelcome();
        rig.Tap(p.claimBtn_playTime.gameObject);
        rig.host.StepFrames(1);
        Assert.Equal(500, p.rewardList[3]);
        Assert.Equal(three + 500, rig.General.SaveData.totalCoins);
        Assert.Equal("Congratulations!", rig.Menu.TitleTxt!.text);
        Assert.Equal("YOU HAVE EARND 500 COINS. \n You can claim to next session again same reward.", rig.Menu.notificationTxt!.text);
        Assert.Equal("CLAIMED", p.claim_txt.text);
        Assert.False(p.claimBtn_playTime.interactable);
        rig.Menu.BackBtnPressed();
        // Calls the method directly, past the disabled button, so the claim itself has to refuse a
        // second payment.
        p.ClaimReward();
        Assert.Equal(three + 500, rig.General.SaveData.totalCoins);

        // The finished claim also survives a reload: the new widget shows it as claimed, with no
        // timer and no further coins.
        SceneManager.LoadScene(1);
        rig.host.StepFrames(3);
        var again = PlayTime(rig);
        Assert.Equal("CLAIMED", again.claim_txt!.text);
        Assert.False(again.timer_Obj!.activeSelf);
        Assert.Equal(three + 500, rig.General.SaveData.totalCoins);
    }

    [Fact]
    public void A_clock_that_has_not_ticked_yet_pays_no_milestone()
    {
        // The time reads 0:00 just as in a finished run, but the filler is 0 and not about 1.
        // Paying on the minutes alone would hand out the milestones at the very start.
        using var rig = PlayTimeRig(0, 0, 0f);
        Assert.Equal(0, rig.General.SaveData.totalCoins);
        Assert.Equal(new bool[4], rig.General.playTimeRewardCollected);
        // once it has ticked, the real time left decides: a few seconds into the run, nothing is due
        rig.General.isTimerStart = true;
        rig.Step(2.5);
        Assert.True(rig.General.mins >= 8);
        Assert.Equal(0, rig.General.SaveData.totalCoins);
        // The leading zero is put on by hand, which holds while the minutes left are a single
        // digit.
        Assert.Equal("0" + rig.General.mins.ToString(CultureInfo.InvariantCulture), PlayTime(rig).min_txt!.text);
    }
}

/// <summary>What the reward screens allocate while they stand open: nothing, apart from the daily countdown's one label a second.</summary>
public class MenuRewardAllocationTests
{
    /// <summary>
    /// Ticks the runtime directly by one frame's time and counts the frames in which this thread
    /// allocated anything. The result is a number of frames, not of bytes, and work on other
    /// threads is not seen.
    /// </summary>
    static int AllocatingFrames(MenuRig rig, int frames)
    {
        int allocating = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.host.Runtime.Tick(rig.host.FrameSeconds);
            if (GC.GetAllocatedBytesForCurrentThread() - before > 0) allocating++;
        }
        return allocating;
    }

    [Fact]
    public void The_main_menu_and_the_reward_panels_allocate_nothing_per_frame_once_shown()
    {
        // The claim is due five hours after this moment. A few seconds of game time pass before
        // the panel is read, which is why its label then begins with 04:59.
        var start = new DateTimeOffset(2026, 5, 1, 10, 0, 0, TimeSpan.Zero);
        using var rig = new MenuRig(g =>
        {
            // the wall clock follows game time, so the countdown moves as the frames go by
            var clock = Runtime.Current.Clock;
            g.Now = () => start + TimeSpan.FromSeconds(clock.time);
            g.SaveData.DR_LastClaimTime = General_Manager.FormatDate(start.AddHours(5));
        });
        // The steps before each measurement let the opening work and the first animations finish,
        // so that only the standing cost of the screen is counted.
        rig.CloseWelcome();
        rig.Step(3);
        Assert.Equal(0, AllocatingFrames(rig, 300));          // play-time widget counting, promotion cycling

        rig.Tap(rig.Menu.menu_Canvas!, "FreeGiftButton");
        rig.Step(3);
        Assert.Equal(0, AllocatingFrames(rig, 300));
        rig.Menu.BackBtnPressed();

        rig.Tap(rig.Menu.menu_Canvas!, "DailyRewardButton");
        rig.Step(3);
        var daily = rig.Menu.dailyReward_Canvas!.GetComponent<DailyReward_Manager>()!;
        Assert.True(daily.isTimerStart);
        string shown = daily.timer_Txt!.text;
        Assert.StartsWith("04:59:", shown);
        // the countdown label is a new text once a second, nothing else
        long before = GC.GetAllocatedBytesForCurrentThread();
        // At one new label a second, 300 frames should hold about five. The range of 4 to 6 allows
        // for where the seconds fall, and the lower bound also proves that the countdown is
        // running.
        Assert.InRange(AllocatingFrames(rig, 300), 4, 6);
        // The limit is six labels of 64 bytes, 384 in all. An eight-character string takes about
        // 40 bytes on 64-bit .NET, which leaves little room for anything else.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // the label's text only: a short string a second
        Assert.True(bytes < 6 * 64, $"{bytes} bytes in 300 frames");
        Assert.NotEqual(shown, daily.timer_Txt.text);
    }
}

/// <summary>
/// Checks the static formatter without a menu. Hours are total hours, at least two digits and never
/// turned into days, so 123:59:59 stays as it is, and a time already past reads as zero.
/// </summary>
public class DailyCountdownTextTests
{
    [Theory]
    [InlineData(3 * 3600 + 4 * 60 + 5, "03:04:05")]
    [InlineData(25 * 3600, "25:00:00")]
    [InlineData(0, "00:00:00")]
    [InlineData(-5, "00:00:00")]
    [InlineData(123 * 3600 + 59 * 60 + 59, "123:59:59")]
    public void The_countdown_reads_whole_hours_minutes_and_seconds(int seconds, string shown) =>
        Assert.Equal(shown, DailyReward_Manager.Countdown(TimeSpan.FromSeconds(seconds)));
}
