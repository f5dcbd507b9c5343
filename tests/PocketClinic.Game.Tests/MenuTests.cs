/*
 * Plays the shipped menu headless and checks which panels show, what the save data holds and how
 * far back navigation goes. Each test builds its own MenuRig, whose constructor has already run
 * scene 0 and entered scene 1, so anything the menu reads while starting has to be set in the
 * rig's callback. After that a test taps buttons by path or calls the managers directly, steps
 * frames so the engine can react, and reads the result from Menu and General. Menu.temp holds the
 * open screens with the main menu at the bottom, and Menu.window holds the current popup.
 */
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

/// <summary>The menu scene as shipped: navigation, departments and their unlocking, levels, and the way to gameplay and back.</summary>
public class MenuTests
{
    /// <summary>
    /// The enum value doubles as the index into the per-department lists, such as lockImgs and
    /// gameMode_Data.
    /// </summary>
    const int Eye = (int)GameModes.EYE;

    /// <summary>
    /// Covers both uses of the back key on a fresh start: the first press goes to the dialog, the
    /// second finds only the main menu.
    /// </summary>
    [Fact]
    public void The_first_menu_of_a_run_shows_the_main_menu_with_the_welcome_dialog_and_no_back_button()
    {
        using var rig = new MenuRig();
        var menu = rig.Menu;
        Assert.True(menu.menu_Canvas!.activeSelf);
        Assert.True(menu.welcome_Dialog!.activeSelf);
        Assert.False(menu.backBtn_obj!.activeSelf);
        Assert.True(menu.rateUs_obj!.activeSelf);
        Assert.Equal("0", menu.totalCoins_text!.text);
        Assert.Empty(rig.host.Platform.Errors);

        // the back key closes the welcome dialog, then has nowhere to go
        rig.host.Runtime.Pointer.PressKey(KeyCode.Escape);
        rig.host.StepFrames(1);
        Assert.False(menu.welcome_Dialog.activeSelf);
        rig.host.Runtime.Pointer.PressKey(KeyCode.Escape);
        rig.host.StepFrames(1);
        Assert.True(menu.menu_Canvas.activeSelf);
        // The main menu's own entry is not popped when there is nowhere to go back to, so the
        // count stops at 1.
        Assert.Single(menu.temp);
    }

    /// <summary>
    /// Both cases share the path up to the coin button and then split. With 2000 coins the price is
    /// met exactly and 0 remain; with 1999, one short, the coins, the lock and the popup stay as
    /// they were and only an alert appears.
    /// </summary>
    [Theory]
    [InlineData(2000, true)]   // exactly the price
    [InlineData(1999, false)]
    public void A_locked_department_is_bought_with_coins_only_when_there_are_enough(int coins, bool buys)
    {
        using var rig = new MenuRig();
        var mode = rig.OpenDepartments();
        // The coins are written straight into the save data, so the label is refreshed by hand. It
        // starts at "0", and without the refresh the later check for "0" would pass even if the
        // purchase never updated the label.
        rig.General.SaveData.totalCoins = coins;
        rig.Menu.UpdateCoins();
        var lockImg = mode.lockImgs[Eye]!;
        Assert.True(lockImg.activeSelf);

        // For a locked department this call opens the unlock popup instead of the levels, but it
        // still stores the department in selectedMode.
        mode.OpenLevelSelection(Eye);
        var popup = mode.unlockPanel!;
        Assert.True(popup.activeSelf);
        Assert.Same(popup, rig.Menu.window);
        Assert.Equal("2000", mode.coinsToUnlock_txt!.text);
        Assert.Equal("5", mode.videosToUnlock_txt!.text);
        Assert.Equal(GameModes.EYE, rig.General.selectedMode);
        // Level selection is created on first use, so a null canvas counts as not shown.
        Assert.False(rig.Menu.levelSelection_Canvas?.activeSelf ?? false);

        // Tap aims at the button's position at that moment, so the popup gets time to come to rest
        // first.
        rig.Step(0.5);
        rig.Tap(popup, "Card/CoinButton");
        var record = rig.General.SaveData.gameMode_Data[Eye];
        if (buys)
        {
            Assert.Equal(0, rig.General.SaveData.totalCoins);
            Assert.Equal("0", rig.Menu.totalCoins_text!.text);
            Assert.True(record.isUnlocked);
            Assert.False(lockImg.activeSelf);
            Assert.False(popup.activeSelf);
            Assert.True(rig.Menu.notification_Canvas!.activeSelf);
            Assert.Equal("Congratulations!", rig.Menu.TitleTxt!.text);
            Assert.Equal("New Mode Unlocked", rig.Menu.notificationTxt!.text);
            // the purchase is in the save file by the end of the frame, with no focus loss
            rig.Step(1 / 60.0);
            // Parses the file itself, because the record in memory would look unlocked even if
            // nothing had been written.
            var onDisk = JsonRecord.FromJson<SaveData>(File.ReadAllText(Path.Combine(rig.dataDir, General_Manager.FileName)));
            Assert.True(onDisk.gameMode_Data[Eye].isUnlocked);
            Assert.Equal(0, onDisk.totalCoins);
            // back closes the notification only; department selection stays
            rig.Menu.BackBtnPressed();
            Assert.False(rig.Menu.notification_Canvas.activeSelf);
            Assert.True(rig.Menu.modeSelection_Canvas!.activeSelf);
        }
        else
        {
            Assert.Equal(1999, rig.General.SaveData.totalCoins);
            Assert.False(record.isUnlocked);
            Assert.True(lockImg.activeSelf);
            Assert.True(popup.activeSelf);
            Assert.True(mode.Alert_txt!.enabled);
            Assert.Equal("Not Enough Coins", mode.Alert_txt.text);
            Assert.False(rig.Menu.notification_Canvas!.activeSelf);
            // The alert hides itself; 1.1 s is enough for it to be gone while the popup stays
            // open.
            rig.Step(1.1);
            Assert.False(mode.Alert_txt.enabled);
            // the back key closes the popup and leaves the department list
            rig.host.Runtime.Pointer.PressKey(KeyCode.Escape);
            rig.host.StepFrames(1);
            Assert.Null(rig.Menu.window);
            Assert.False(popup.activeSelf);
            Assert.True(rig.Menu.modeSelection_Canvas!.activeSelf);
        }
        Assert.Empty(rig.host.Platform.Errors);
    }

    /// <summary>
    /// With ads set to none there is never a video to play, so only network reachability decides
    /// which notice appears. It is set before the tap because the button's handler is what leads to
    /// the notice.
    /// </summary>
    [Theory]
    [InlineData(false, "NO INTERNET")]
    [InlineData(true, "NO VIDEO AVAILABLE")]
    public void A_video_unlock_without_a_video_says_why_and_changes_nothing(bool online, string notice)
    {
        using var rig = new MenuRig(ads: AdsMode.none);
        var mode = rig.OpenDepartments();
        rig.host.Platform.IsNetworkReachable = online;
        mode.OpenLevelSelection(Eye);
        rig.Step(0.5);
        rig.Tap(mode.unlockPanel!, "Card/VideoButton");
        Assert.True(rig.Menu.notification_Canvas!.activeSelf);
        Assert.Equal("", rig.Menu.TitleTxt!.text);
        Assert.Equal(notice, rig.Menu.notificationTxt!.text);
        // the notice took the popup slot and closed the unlock popup
        Assert.False(mode.unlockPanel!.activeSelf);
        Assert.Equal(0, rig.General.SaveData.gameMode_Data[Eye].videosWatched);
        Assert.False(rig.General.SaveData.gameMode_Data[Eye].isUnlocked);
    }

    /// <summary>
    /// Calls the reward directly, once per finished video, without showing an ad. The call takes no
    /// department, so opening the popup for EYE first is what selects it. Five videos are needed:
    /// the first leaves 5 - 1 = 4, the fourth leaves 1, and the fifth unlocks.
    /// </summary>
    [Fact]
    public void Watched_videos_count_down_across_popups_and_the_last_one_unlocks()
    {
        using var rig = new MenuRig();
        var mode = rig.OpenDepartments();
        mode.OpenLevelSelection(Eye);
        for (int watched = 1; watched <= 4; watched++)
        {
            mode.UnlockedModeReward();
            Assert.Equal("Remining Vedio " + (5 - watched), rig.Menu.notificationTxt!.text);
            Assert.Equal(watched, rig.General.SaveData.gameMode_Data[Eye].videosWatched);
        }
        mode.UnlockedModeReward();
        Assert.Equal("New Mode Unlocked", rig.Menu.notificationTxt!.text);
        Assert.True(rig.General.SaveData.gameMode_Data[Eye].isUnlocked);
        Assert.False(mode.lockImgs[Eye]!.activeSelf);
    }

    /// <summary>
    /// Runs once locked and once unlocked, since having no levels has to win over both the unlock
    /// popup and level selection. The 5000 coins exceed the 2000 that EYE costs, so an unchanged
    /// total is not just a lack of money.
    /// </summary>
    [Theory]
    [InlineData(GameModes.HEART, false)]
    [InlineData(GameModes.GENERAL, true)]
    public void A_department_without_levels_says_it_is_coming_and_sells_nothing(GameModes dept, bool unlocked)
    {
        using var rig = new MenuRig();
        var mode = rig.OpenDepartments();
        EmptyDepartment(mode, dept);
        rig.General.SaveData.totalCoins = 5000;
        rig.General.SaveData.gameMode_Data[(int)dept].isUnlocked = unlocked;
        mode.OpenLevelSelection((int)dept);
        Assert.False(mode.unlockPanel!.activeSelf);
        Assert.Null(rig.Menu.levelSelection_Canvas);
        Assert.Equal("Coming Soon", rig.Menu.TitleTxt!.text);
        Assert.Equal(5000, rig.General.SaveData.totalCoins);
        Assert.Equal("Soon", mode.Levelno[(int)dept]!.text);
        // With a total of 0, completed / total has no usable value, so the bar is expected to be
        // plainly empty.
        Assert.Equal(0f, mode.FillerImg[(int)dept]!.fillAmount);
        Assert.Empty(rig.host.Platform.Errors);
    }

    /// <summary>Every shipped department may have levels by now: take this one's away for the test.</summary>
    internal static void EmptyDepartment(ModeSelection_Manager mode, GameModes dept)
    {
        // Changes the loaded department data, then has the manager redraw its labels and bars;
        // without the redraw they would still show the old total. Call it before opening the
        // department.
        mode.gameModes[(int)dept]!.totalLevels = 0;
        mode.ModeLevelStats();
    }

    /// <summary>
    /// The newest unlocked level is not finished yet, so completed is one less than unlocked: 3
    /// unlocked shows 2 done, and a new save with 1 shows 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(6, 5)]
    public void Department_progress_shows_completed_levels_as_text_and_bar(int levelsUnlocked, int completed)
    {
        // The save is edited before the menu scene loads, so the strip is built from this value.
        using var rig = new MenuRig(g => g.SaveData.gameMode_Data[0].levelsUnlocked = levelsUnlocked);
        var mode = rig.OpenDepartments();
        // The total comes from the shipped department, so adding levels to it does not break the
        // test.
        int total = mode.gameModes[0]!.totalLevels;
        Assert.Equal($"{completed}/{total}", mode.Levelno[0]!.text);
        Assert.Equal((float)completed / total, mode.FillerImg[0]!.fillAmount, 4);
    }

    /// <summary>
    /// The values select the screen: 0 the main menu, 1 level selection, 2 department selection.
    /// Whatever opens, the screens beneath it must be stacked too, so that back leads to the main
    /// menu step by step.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Returning_from_gameplay_opens_what_isNextPressed_asks_for(int next)
    {
        using var rig = new MenuRig(g =>
        {
            g.isNextPressed = next;
            g.selectedMode = GameModes.ENT;
            g.totalLevels = 5;
        });
        rig.host.StepFrames(3);
        var menu = rig.Menu;
        // The menu consumes the request and resets it, so the next visit does not reopen the same
        // panel.
        Assert.Equal(0, rig.General.isNextPressed);
        Assert.Equal(next == 0, menu.menu_Canvas!.activeSelf);
        Assert.Equal(next != 0, menu.backBtn_obj!.activeSelf);
        Assert.Equal(next == 2, menu.modeSelection_Canvas?.activeSelf ?? false);
        Assert.Equal(next == 1, menu.levelSelection_Canvas?.activeSelf ?? false);
        // level selection sits on department selection: main menu, departments, levels
        int depth = next == 0 ? 1 : next == 1 ? 3 : 2;
        Assert.Equal(depth, menu.temp.Count);

        // One press for each screen above the main menu: a depth of 3 takes two presses, a depth
        // of 1 none.
        for (int i = 1; i < depth; i++) menu.BackBtnPressed();
        Assert.True(menu.menu_Canvas.activeSelf);
        Assert.False(menu.backBtn_obj.activeSelf);
        Assert.Single(menu.temp);
        if (next == 1) Assert.False(menu.levelSelection_Canvas!.activeSelf);
        Assert.Empty(rig.host.Platform.Errors);
    }

    [Fact]
    public void A_level_press_stores_the_level_shows_the_loading_screen_and_loads_gameplay_two_seconds_later()
    {
        // Two unlocked levels are needed, or Level02 would still be locked when it is tapped.
        using var rig = new MenuRig(g => g.SaveData.gameMode_Data[0].levelsUnlocked = 2);
        rig.OpenDepartments();
        rig.Tap(rig.Menu.modeSelection_Canvas!, "Scroller/Content/ENT");
        rig.host.StepFrames(2);
        var panel = rig.Menu.levelSelection_Canvas!;
        Assert.True(panel.activeSelf);
        Assert.False(rig.Menu.modeSelection_Canvas!.activeSelf);
        rig.Step(1.3);

        rig.Tap(panel, "Card/Scroller/Content/Level02");
        rig.host.StepFrames(1);
        // Levels are stored from zero, so the button Level02 gives 1.
        Assert.Equal(1, rig.General.currentLevelNo);
        Assert.True(rig.Menu.loading_Canvas!.activeSelf);
        // After 1.8 s the menu is still active behind the loading screen; another 0.4 s passes the
        // two-second mark and gameplay, scene 2, is active.
        rig.Step(1.8);
        Assert.Equal(1, rig.ActiveScene);
        rig.Step(0.4);
        Assert.Equal(2, rig.ActiveScene);
        Assert.Empty(rig.host.Platform.Errors);
    }

    [Fact]
    public void Menu_to_gameplay_and_Home_brings_a_fresh_main_menu_without_the_welcome()
    {
        using var rig = new MenuRig();
        var firstMenu = rig.Menu;
        rig.OpenDepartments();
        // Goes through the managers instead of taps, as only the round trip between scenes matters
        // here. Department 0 is open from the start, so no popup gets in the way.
        rig.Menu.modeSelection_Canvas!.GetComponent<ModeSelection_Manager>()!.OpenLevelSelection(0);
        rig.host.StepFrames(2);
        rig.Menu.levelSelection_Canvas!.GetComponent<LevelSelection_Manager>()!.LoadLevel(0);
        Assert.True(rig.host.StepUntil(() => rig.ActiveScene == 2, 4));
        rig.Step(6); // the level starts by itself after its description
        var ui = GameManager.Instance!.ui_manager!;
        // no daily reward due: one due would open its panel by itself on the way back
        rig.General.SaveData.DR_LastClaimTime = General_Manager.FormatDate(rig.General.Now().AddHours(1));
        ui.Home();
        Assert.True(rig.host.StepUntil(() => rig.ActiveScene == 1, 4));
        rig.host.StepFrames(3);

        var menu = rig.Menu;
        // The menu controller is rebuilt with its scene, so firstMenu is stale by now and the menu
        // has to be read again from the rig.
        Assert.NotSame(firstMenu, menu);
        Assert.True(menu.menu_Canvas!.activeSelf);
        Assert.False(menu.welcome_Dialog!.activeSelf);
        Assert.False(menu.backBtn_obj!.activeSelf);
        // Panels belong to one menu instance and are made on demand, so the new menu has no
        // department panel although the old one did.
        Assert.Null(menu.modeSelection_Canvas);
        Assert.Empty(rig.host.Platform.Errors);
    }

    /// <summary>
    /// Each button shows the present state and tapping it switches to the other: tapping MusicOn
    /// mutes, stores 1 under the mute key and puts MusicOff in its place.
    /// </summary>
    [Fact]
    public void Settings_switch_music_off_and_on_and_credits_go_back_to_the_settings()
    {
        using var rig = new MenuRig();
        rig.CloseWelcome();
        rig.Tap(rig.Menu.menu_Canvas!, "SettingsButton");
        rig.host.StepFrames(2);
        var settings = rig.Menu.settings_Canvas!;
        Assert.True(settings.activeSelf);
        rig.Step(0.6);
        var on = settings.FindChild("Card/MusicRow/MusicOn")!;
        var off = settings.FindChild("Card/MusicRow/MusicOff")!;
        Assert.True(on.activeSelf);
        Assert.False(off.activeSelf);

        rig.Tap(on);
        Assert.False(on.activeSelf);
        Assert.True(off.activeSelf);
        Assert.Equal(1, rig.host.Runtime.Preferences.GetInt(SoundManager.MusicMuteKey));
        Assert.True(rig.Menu.audiol_Manager!.music_Source!.mute);
        rig.Tap(off);
        Assert.True(on.activeSelf);
        Assert.Equal(0, rig.host.Runtime.Preferences.GetInt(SoundManager.MusicMuteKey));

        rig.Tap(settings, "Card/CreditsButton");
        rig.host.StepFrames(2);
        Assert.True(rig.Menu.credits_Canvas!.activeSelf);
        Assert.False(settings.activeSelf);
        // Credits hid the settings but left them on the stack, so the first back returns there and
        // only the second reaches the main menu.
        rig.Menu.BackBtnPressed();
        Assert.True(settings.activeSelf);
        Assert.False(rig.Menu.credits_Canvas.activeSelf);
        rig.Menu.BackBtnPressed();
        Assert.True(rig.Menu.menu_Canvas!.activeSelf);
        Assert.False(rig.Menu.backBtn_obj!.activeSelf);
    }

    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("calc.exe", false)]
    public void Links_open_only_web_addresses(string url, bool opens)
    {
        using var rig = new MenuRig();
        rig.Menu.privacy_Link = url;
        rig.Menu.Open_PrivacyLink();
        Assert.Equal(opens, rig.host.Platform.OpenedUrls.Contains(url));
        // A refused link must also be reported as a platform error, while an accepted one leaves
        // the error list empty.
        Assert.Equal(opens, rig.host.Platform.Errors.Count == 0);
    }

    [Fact]
    public void The_card_in_the_middle_of_the_strip_is_enlarged_with_its_ribbon_unfolded()
    {
        using var rig = new MenuRig();
        var mode = rig.OpenDepartments();
        var content = rig.Menu.modeSelection_Canvas!.FindChild("Scroller/Content")!;
        // Extra time on top of the wait in OpenDepartments, so the card scales have finished
        // changing before they are compared.
        rig.Step(0.4);
        for (int i = 0; i < 6; i++)
        {
            var card = content.Children[i];
            // The strip rests at its start, which puts card 0 in the middle; the other five are at
            // side size with their ribbons folded to zero height.
            float expected = i == 0 ? UIScaler_OnTrigger.CentreScale : UIScaler_OnTrigger.SideScale;
            Assert.Equal(expected, card.transform.localScale.X, 3);
            Assert.Equal(i == 0 ? 1f : 0f, card.FindChild("Ribbon")!.transform.localScale.Y, 3);
        }
    }

    [Fact]
    public void Dragging_the_strip_moves_it_settles_on_a_card_and_does_not_press_the_card_it_started_on()
    {
        using var rig = new MenuRig();
        var mode = rig.OpenDepartments();
        var scroll = mode.scroller!;
        Assert.Equal(0f, scroll.horizontalNormalizedPosition, 3);
        var ent = rig.Menu.modeSelection_Canvas!.FindChild("Scroller/Content/ENT")!;
        var p = ent.transform.position;
        // two thirds of a card to the left: the strip settles one card on
        rig.host.DragCanvas(new System.Numerics.Vector2(p.X + 200, p.Y), new System.Numerics.Vector2(p.X - 180, p.Y), 0.3);
        rig.Step(0.5);
        // Six cards make five steps between 0 and 1, so one card along is 1 / 5 = 0.2.
        Assert.Equal(0.2f, scroll.horizontalNormalizedPosition, 3);
        Assert.False(rig.Menu.levelSelection_Canvas?.activeSelf ?? false);
        Assert.Null(rig.Menu.window);
        Assert.Equal(GameModes.ENT, rig.General.selectedMode);
        // the cards press again once the drag is over
        Assert.True(ent.GetComponent<Button>()!.interactable);
        rig.Step(0.3);
        rig.Tap(rig.Menu.modeSelection_Canvas!, "Scroller/Content/HEART");
        Assert.Equal(GameModes.HEART, rig.General.selectedMode);
    }

    /// <summary>
    /// No frame runs between the two calls, so the second arrives before the first panel is ready.
    /// </summary>
    [Fact]
    public void Asking_again_for_a_panel_that_is_still_being_made_makes_one_panel()
    {
        using var rig = new MenuRig();
        rig.CloseWelcome();
        rig.Menu.Goto_ModeSelection();
        rig.Menu.Goto_ModeSelection();
        rig.host.StepFrames(3);
        // Inactive objects are searched too, so a hidden duplicate would be found. The stack must
        // likewise hold just the main menu and one department screen.
        Assert.Single(rig.host.Runtime.FindAll<ModeSelection_Manager>(includeInactive: true));
        Assert.Equal(2, rig.Menu.temp.Count);
    }
}
