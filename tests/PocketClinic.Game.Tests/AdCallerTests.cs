using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

/// <summary>
/// Rewarded videos as the player meets them: the shipped game, the department unlock popup's video
/// button and the level's doubled reward, over the stand-in networks in each of their modes.
/// </summary>
public sealed class AdCallerTests
{
    const int Eye = (int)GameModes.EYE;

    /// <summary>
    /// The video length is set to 1 s before a video is shown, and the 1.5 s step gives the load
    /// started by the popup time to succeed or fail. The caller owns the returned rig and disposes
    /// it.
    /// </summary>
    static (MenuRig rig, ModeSelection_Manager mode) UnlockPopup(AdsMode ads)
    {
        var rig = new MenuRig(ads: ads);
        AdsSettings.For(rig.host.Runtime).VideoSeconds = 1f;
        var mode = rig.OpenDepartments();
        mode.OpenLevelSelection(Eye); // the popup asks AdMob to load
        rig.Step(1.5);
        return (rig, mode);
    }

    static VideoScreen? Screen(MenuRig rig) => AdNetworkSim.For(rig.host.Runtime).OpenScreen;

    /// <summary>
    /// Null stands for both a destroyed canvas and a hidden one, so a null expectation means that
    /// no message is showing.
    /// </summary>
    static string? Notice(MenuRig rig) =>
        rig.Menu.notification_Canvas != null && rig.Menu.notification_Canvas.activeSelf ? rig.Menu.notificationTxt!.text : null;

    [Theory]
    [InlineData(AdsMode.offline, "watch", "NO INTERNET", null, 0)]
    [InlineData(AdsMode.none, "watch", "NO VIDEO AVAILABLE", null, 0)]
    [InlineData(AdsMode.fail_load, "watch", "NO VIDEO AVAILABLE", null, 0)]
    [InlineData(AdsMode.both, "watch", "Remining Vedio 4", VideoScreen.Network.Admob, 1)] // AdMob first when both hold a video
    [InlineData(AdsMode.admob, "close", null, VideoScreen.Network.Admob, 0)]
    [InlineData(AdsMode.close_early, "watch", null, VideoScreen.Network.Admob, 0)]
    [InlineData(AdsMode.lumio, "watch", "Remining Vedio 4", VideoScreen.Network.Lumio, 1)]
    [InlineData(AdsMode.lumio, "close", "Remining Vedio 4", VideoScreen.Network.Lumio, 1)] // a skipped video pays
    [InlineData(AdsMode.fail_show, "watch", null, null, 0)]
    public void The_unlock_video_follows_the_call_contract(AdsMode ads, string player, string? notice, VideoScreen.Network? network, int watched)
    {
        var (rig, mode) = UnlockPopup(ads);
        using var _ = rig;
        rig.Tap(mode.unlockPanel!, "Card/VideoButton");
        var screen = Screen(rig);
        // Modes that cannot show a video leave the screen null, which the null-conditional read
        // turns into the null network those rows expect.
        Assert.Equal(network, screen?.ShowingNetwork);
        if (screen != null)
        {
            if (player == "watch") rig.Step(1.1);
            // In close_early mode the screen can close by itself during the 1.1 s step, so the
            // button is tapped only while the screen is still open.
            if (screen.IsOpen) rig.Tap(screen.gameObject, "Top/CloseButton");
            Assert.False(screen.IsOpen);
        }
        // Half a second outlasts the 0.2 s AdMob payout delay; read sooner, a paying row would
        // still show no video watched.
        rig.Step(0.5);
        Assert.Equal(notice, Notice(rig));
        Assert.Equal(watched, rig.General.SaveData.gameMode_Data[Eye].videosWatched);
        // no payout, no message: the popup is still there to try again
        if (notice == null) Assert.True(mode.unlockPanel!.activeSelf);
        Assert.Empty(rig.host.Platform.Errors);
    }

    [Fact]
    public void While_a_video_plays_nothing_below_can_be_pressed_the_back_key_closes_it_and_the_record_is_saved()
    {
        var (rig, mode) = UnlockPopup(AdsMode.both);
        using var _ = rig;
        var save = Path.Combine(rig.dataDir, General_Manager.FileName);
        // With the old save removed, finding the file again proves that showing the video wrote
        // it.
        File.Delete(save);
        rig.Tap(mode.unlockPanel!, "Card/VideoButton");
        Assert.NotNull(Screen(rig));
        Assert.True(File.Exists(save)); // the video took the focus, and the store saved

        // The count is taken after the video has opened, so a tap that got through to the covered
        // video button would raise it.
        int shows = rig.host.Platform.Lines.FindAll(l => l.Contains(" show ", StringComparison.Ordinal)).Count;
        rig.Tap(mode.unlockPanel!, "Card/VideoButton");
        rig.Tap(mode.unlockPanel!, "Card/CoinButton");
        Assert.Equal(shows, rig.host.Platform.Lines.FindAll(l => l.Contains(" show ", StringComparison.Ordinal)).Count);
        Assert.Null(Notice(rig));

        rig.host.Runtime.Pointer.PressKey(KeyCode.Escape);
        rig.host.StepFrames(2);
        Assert.Null(Screen(rig));
        Assert.True(mode.unlockPanel!.activeSelf); // the back key closed the video, not the popup below it
        // Waiting past the 0.2 s payout delay ensures that a wrongly granted reward would show up
        // in the count below.
        rig.Step(0.5);
        Assert.Equal(0, rig.General.SaveData.gameMode_Data[Eye].videosWatched);
    }

    [Fact]
    public void A_video_that_pays_after_the_department_panel_has_gone_still_reaches_the_record()
    {
        var (rig, mode) = UnlockPopup(AdsMode.lumio);
        using var _ = rig;
        rig.Tap(mode.unlockPanel!, "Card/VideoButton");
        var screen = Screen(rig)!;
        // the menu goes while the video plays (the video screen lives on)
        Component.Destroy(rig.Menu.gameObject);
        Component.Destroy(mode.gameObject);
        // Both objects behind the request are destroyed before the 1 s video has run, so the
        // payout must reach the save data without them.
        rig.host.StepFrames(1);
        rig.Step(1.1);
        rig.Tap(screen.gameObject, "Top/CloseButton");
        rig.Step(0.5);
        Assert.Equal(1, rig.General.SaveData.gameMode_Data[Eye].videosWatched);
        Assert.Empty(rig.host.Platform.Errors);
    }

    [Fact]
    public void Unlocking_a_department_by_videos_reports_each_payout_and_the_unlock_in_order()
    {
        using var rig = new MenuRig(ads: AdsMode.lumio);
        AdsSettings.Configure(rig.host.Runtime, videoSeconds: 0.5f, loadSeconds: 0.2f);
        var mode = rig.OpenDepartments();
        // Five paid videos unlock the department. Rounds 0 to 3 each end with a notice that has to
        // be dismissed before the next round; round 4 unlocks instead.
        for (int i = 0; i < 5; i++)
        {
            mode.OpenLevelSelection(Eye);
            rig.Step(0.5);
            rig.Tap(mode.unlockPanel!, "Card/VideoButton");
            rig.Step(0.6);
            rig.Tap(Screen(rig)!.gameObject, "Top/CloseButton");
            rig.Step(0.5);
            if (i < 4) rig.Tap(rig.Menu.notification_Canvas!, "Popup/OkButton");
        }
        Assert.True(rig.General.SaveData.gameMode_Data[Eye].isUnlocked);

        var names = new List<string>();
        // The log holds one JSON document per line, in the order of writing; entries without a
        // name are passed over.
        foreach (var line in File.ReadAllLines(Path.Combine(rig.dataDir, AnalyticsServices.FileName)))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            if (doc.RootElement.TryGetProperty("name", out var n)) names.Add(n.GetString()!);
        }
        Assert.Equal(new[] { "On_Game_Open", "On_Splash_Screen" }, names.GetRange(0, 2));
        // Filtering keeps the relative order, so unrelated events cannot disturb the comparison:
        // five pairs of selection and payout, then one unlock, 11 names in all.
        var tail = names.FindAll(n => n is "EYESelection" or "Rewarded Ad SUCCSSEFUL" or "_Unlock_EYE_Rewarded Ad Played");
        var expected = new List<string>();
        for (int i = 0; i < 5; i++) { expected.Add("EYESelection"); expected.Add("Rewarded Ad SUCCSSEFUL"); }
        expected.Add("_Unlock_EYE_Rewarded Ad Played");
        Assert.Equal(expected, tail);
        Assert.Empty(rig.host.Platform.Errors);
    }

    [Fact]
    public void A_doubled_reward_paid_after_the_gameplay_screen_has_gone_still_reaches_the_record()
    {
        var rig = new GameplayUiRig();
        rig.InitialisedAds();
        rig.StartPlay();
        rig.ui.GameComplete();
        rig.Run(7f);
        rig.dublCoins.Click(); // starts the AdMob load
        // This short run has to cover the load, since the second click must find a video ready for
        // OpenScreen to be non-null.
        rig.Run(0.1f);
        rig.dublCoins.Click();
        var screen = AdNetworkSim.For(rig.rt).OpenScreen!;
        rig.Run(1.1f);
        screen.CloseButton_Pressed();
        rig.Tick();
        // the player leaves within the 0.2 s before the payout
        Component.Destroy(rig.ui.gameObject);
        Component.Destroy(rig.dublCoins.gameObject);
        // 0.3 s carries the clock past the 0.2 s payout delay with the reward screen already
        // destroyed.
        rig.Run(0.3f);
        Assert.Equal(450, rig.Coins);
        Assert.Empty(rig.platform.Errors);
    }
}
