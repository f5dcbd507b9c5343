/*
 * Keeps the department cards in step with the save record and sells locked departments. OnEnable
 * copies the record into the design data through GetData, which then redraws locks and prices;
 * Start fills in level progress. OpenLevelSelection stores the tapped department in
 * General_Manager.selectedMode, and UnlockWithCash and UnlockedModeReward read it from there, so a
 * department must be chosen before either runs. Both change the design data first, then call
 * SaveData to copy it into the record. A video's reward comes through a callback, which can run
 * after this panel is destroyed.
 */
using System.Globalization;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// The department panel: six departments on a sideways strip with their progress and locks. An open
/// department leads to its levels; a locked one opens the unlock popup (coins, or videos watched one
/// at a time across visits).
/// </summary>
public class ModeSelection_Manager : Component
{
    public General_Manager? generalManager;
    /// <summary>Department design data, by <see cref="GameModes"/> value.</summary>
    public Modes_Data?[] gameModes = Array.Empty<Modes_Data?>();
    public SceneObject? unlockPanel;
    public Text? coinsToUnlock_txt;
    public Text? videosToUnlock_txt;
    public Text? Alert_txt;
    public ScrollRect? scroller;
    public SceneObject?[] lockImgs = Array.Empty<SceneObject?>();
    public MenuUI_Manager? UI_manager;
    /// <summary>
    /// Set from gameModes.Length in OnEnable; the loops in GetData and Setup_UI use it as their
    /// limit and cover nothing while it is 0.
    /// </summary>
    public int totalModes;
    public Text?[] Levelno = Array.Empty<Text?>();
    public Image?[] FillerImg = Array.Empty<Image?>();
    /// <summary>
    /// ModeLevelStats overwrites this for each department, so afterwards it holds the completed
    /// count of the last non-null one, not a sum.
    /// </summary>
    public float Current;
    /// <summary>Per card, shown while the department is locked: its price in coins and in videos still to watch.</summary>
    public SceneObject?[] priceRows = Array.Empty<SceneObject?>();
    public Text?[] priceCoins_txt = Array.Empty<Text?>();
    public Text?[] priceVideos_txt = Array.Empty<Text?>();

    public const string NotEnoughCoins = "Not Enough Coins";
    public const string Congratulations = "Congratulations!";
    public const string NewModeUnlocked = "New Mode Unlocked";
    public const string RemainingVideos = "Remining Vedio ";
    public const string NoInternet = "NO INTERNET";
    public const string NoVideo = "NO VIDEO AVAILABLE";
    public const string ComingSoonTitle = "Coming Soon";
    public const string ComingSoonMessage = "New patients are on their way!";
    public const string ComingSoonLabel = "Soon";

    /// <summary>
    /// The reward delegate is created on the first video request and reused for later ones.
    /// </summary>
    AdsController.OnAdSuccess? rewardCached;

    protected override void OnEnable()
    {
        UI_manager = MenuUI_Manager.instance;
        generalManager = General_Manager.Instance;
        totalModes = gameModes.Length;
        GetData();
        if (scroller != null)
        {
            // A tween left from an earlier opening would pull against the new one, so it is
            // stopped before the strip jumps to position 1 and glides to 0 over two seconds.
            Tween.KillAll(scroller);
            scroller.horizontalNormalizedPosition = 1f;
            scroller.ScrollHorizontal(0f, 2f).SetEase(Ease.OutSine);
        }
    }

    protected override void Start()
    {
        ModeLevelStats();
    }

    /// <summary>
    /// Null when there is no manager or no entry at i; GetData and SaveData then skip the
    /// department, and ModeLevelStats counts it as having no completed levels.
    /// </summary>
    GameModeData? Record(int i)
    {
        var list = (generalManager ?? General_Manager.Instance)?.SaveData.gameMode_Data;
        return list != null && i >= 0 && i < list.Count ? list[i] : null;
    }

    Modes_Data? Mode(int i) => i >= 0 && i < gameModes.Length ? gameModes[i] : null;

    /// <summary>
    /// The record wins over the design data: unlock flag and video count are overwritten from it. A
    /// department missing on either side is left untouched.
    /// </summary>
    public void GetData()
    {
        for (int i = 0; i < totalModes; i++)
        {
            var d = gameModes[i];
            var r = Record(i);
            if (d == null || r == null) continue;
            d.isUnlocked = r.isUnlocked;
            d.videosWatched = r.videosWatched;
        }
        Setup_UI();
    }

    /// <summary>
    /// The reverse of GetData, for one department. It changes only the record in memory;
    /// General_Manager.LateUpdate finds that the record differs from the last written one and saves
    /// the file.
    /// </summary>
    public void SaveData(int i)
    {
        var d = Mode(i);
        var r = Record(i);
        if (d == null || r == null) return;
        r.isUnlocked = d.isUnlocked;
        r.videosWatched = d.videosWatched;
    }

    public void Setup_UI()
    {
        for (int i = 0; i < totalModes && i < lockImgs.Length; i++)
        {
            var d = gameModes[i];
            // Locks are only taken away here; the image of a department that is still locked keeps
            // the state it already had.
            if (d != null && d.isUnlocked) lockImgs[i]?.SetActive(false);
        }
        ShowPrices();
    }

    /// <summary>A locked department with levels shows what it costs on its card, in place of its progress.</summary>
    public void ShowPrices()
    {
        for (int i = 0; i < gameModes.Length && i < priceRows.Length; i++)
        {
            var d = gameModes[i];
            var row = priceRows[i];
            if (d == null || row == null) continue;
            // A department without levels is not for sale even while locked, so its card keeps the
            // progress label, which ModeLevelStats sets to ComingSoonLabel.
            bool forSale = !d.isUnlocked && d.totalLevels > 0;
            row.SetActive(forSale);
            var progress = i < Levelno.Length ? Levelno[i] : null;
            progress?.gameObject.SetActive(!forSale);
            // The fill's parent is switched rather than the fill, so everything under that parent
            // disappears with it.
            var bar = i < FillerImg.Length ? FillerImg[i]?.transform.parent : null;
            bar?.gameObject.SetActive(!forSale);
            if (!forSale) continue;
            var coins = i < priceCoins_txt.Length ? priceCoins_txt[i] : null;
            if (coins != null) coins.text = d.price_Coins.ToString(CultureInfo.InvariantCulture);
            var videos = i < priceVideos_txt.Length ? priceVideos_txt[i] : null;
            // With a price of 3 videos and 1 watched the card shows 2; a count past the price
            // shows 0 instead of a negative number.
            if (videos != null) videos.text = Math.Max(0, d.price_Videos - d.videosWatched).ToString(CultureInfo.InvariantCulture);
        }
    }

    public void ModeLevelStats()
    {
        for (int i = 0; i < gameModes.Length; i++)
        {
            var d = gameModes[i];
            if (d == null) continue;
            var r = Record(i);
            // levelsUnlocked runs one ahead of the completed count: 4 unlocked means 3 completed,
            // shown as 3/10 with the bar at 0.3 when the department has 10 levels. A missing
            // record counts as 1 unlocked, so 0 completed.
            int completed = (r?.levelsUnlocked ?? 1) - 1;
            // a record from an older, longer department never shows more than is there
            if (completed > d.totalLevels) completed = d.totalLevels;
            if (completed < 0) completed = 0;
            Current = completed;
            var fill = i < FillerImg.Length ? FillerImg[i] : null;
            // The cast keeps the division from being an integer one, which would give 0 until the
            // last level; the check for levels avoids dividing by zero.
            if (fill != null) fill.fillAmount = d.totalLevels > 0 ? completed / (float)d.totalLevels : 0f;
            var label = i < Levelno.Length ? Levelno[i] : null;
            if (label != null)
                label.text = d.totalLevels > 0
                    ? completed.ToString(CultureInfo.InvariantCulture) + "/" + d.totalLevels.ToString(CultureInfo.InvariantCulture)
                    : ComingSoonLabel;
        }
    }

    public void OpenLevelSelection(int i)
    {
        var d = Mode(i);
        var general = General_Manager.Instance;
        if (d == null || general == null)
        {
            runtime.Log.Error($"ModeSelection_Manager: no department {i}");
            return;
        }
        var menu = UI_manager ?? MenuUI_Manager.instance;
        // Stored before the branches because the unlock handlers take no argument and find their
        // department here.
        general.selectedMode = (GameModes)i;
        if (d.totalLevels <= 0)
        {
            // nothing to play yet: neither open it nor sell it
            menu?.ShowNotificationPanal(ComingSoonTitle, ComingSoonMessage);
            menu?.audiol_Manager?.PlayButtonClickSound();
        }
        else if (d.isUnlocked)
        {
            general.totalLevels = d.totalLevels;
            menu?.Goto_LevelSelection();
        }
        else
        {
            unlockPanel?.SetActive(true);
            if (coinsToUnlock_txt != null) coinsToUnlock_txt.text = d.price_Coins.ToString(CultureInfo.InvariantCulture);
            if (videosToUnlock_txt != null) videosToUnlock_txt.text = (d.price_Videos - d.videosWatched).ToString(CultureInfo.InvariantCulture);
            if (menu != null)
            {
                // The menu tracks one popup at a time, so another one still open is hidden before
                // unlockPanel takes its place. Being registered as window is what lets
                // BackBtnPressed close it after an unlock.
                if (menu.window != null && menu.window != unlockPanel) menu.window.SetActive(false);
                menu.window = unlockPanel;
                menu.audiol_Manager?.PlayButtonClickSound();
            }
            AdsController.instance?.IsAdmobrewardLoaded();
        }
        // The event name is the enum name plus a suffix, so department 1 reports HEARTSelection;
        // renaming a GameModes member changes it.
        try { AnalyticsGame.instance?.SimpleCustomEvent(((GameModes)i).ToString() + "Selection"); }
        catch (Exception) { /* reporting never stops the menu */ }
    }

    public void OpenLevelSelectionPanel() => (UI_manager ?? MenuUI_Manager.instance)?.Goto_LevelSelection();

    public void UnlockWithCash()
    {
        var general = General_Manager.Instance;
        if (general == null) return;
        int mode = (int)general.selectedMode;
        var d = Mode(mode);
        if (d == null) return;
        // Exactly enough coins is accepted: at a price of 500, a balance of 500 buys and 499 gets
        // the alert.
        if (general.SaveData.totalCoins < d.price_Coins)
        {
            ShowAlert(NotEnoughCoins);
            return;
        }
        var menu = UI_manager ?? MenuUI_Manager.instance;
        // Without a menu the coins are taken straight from the record, so the price is paid either
        // way.
        if (menu != null) menu.DeductCoins(d.price_Coins);
        else general.SaveData.totalCoins -= d.price_Coins;
        // The flag must be set before Setup_UI, which reads it to remove the lock and the price
        // row, and before SaveData, which copies it into the record.
        d.isUnlocked = true;
        Setup_UI();
        menu?.BackBtnPressed();
        SaveData(mode);
        menu?.ShowNotificationPanal(Congratulations, NewModeUnlocked);
        menu?.audiol_Manager?.PlayCompleteSound();
    }

    public void UnlockWithVideo()
    {
        var menu = UI_manager ?? MenuUI_Manager.instance;
        var ads = AdsController.instance;
        if (ads == null || !ads.IsInternetConnection)
        {
            menu?.ShowNotificationPanal("", ads == null ? NoVideo : NoInternet);
            return;
        }
        // The answer is kept in a local so that the test below and the choice of network rest on
        // the same result; AdMob is preferred when both hold a video.
        bool admob = ads.IsAdmobrewardLoaded();
        if (admob || ads.LumioAdLoaded)
        {
            // Nothing is credited at this point; the video counts only when UnlockedModeReward is
            // called back.
            ads.ShowAd(admob ? AdNetwork.ADMOB : AdNetwork.LUMIO, AdType.REWARDED, rewardCached ??= UnlockedModeReward);
            return;
        }
        menu?.ShowNotificationPanal("", NoVideo);
    }

    public void UnlockedModeReward()
    {
        var general = General_Manager.Instance;
        if (general == null) return;
        int mode = (int)general.selectedMode;
        var d = Mode(mode);
        if (d == null) return;
        d.videosWatched += 1;
        // the menu was left while the video paid: the record takes the video; the panel shows it when next made
        if (IsDestroyed)
        {
            if (d.videosWatched >= d.price_Videos)
            {
                d.isUnlocked = true;
                try { AnalyticsGame.instance?.DeptUnlockRewardedADStarted(((GameModes)mode).ToString()); }
                catch (Exception) { /* reporting never stops the menu */ }
            }
            SaveData(mode);
            return;
        }
        // The reference taken in OnEnable may point to a menu that has since been destroyed, in
        // which case the current instance is used.
        var menu = UI_manager != null && !UI_manager.IsDestroyed ? UI_manager : MenuUI_Manager.instance;
        // Computed after the new video is counted: at a price of 3, the first video leaves 2, and
        // that number goes into both the popup and the notice.
        string left = (d.price_Videos - d.videosWatched).ToString(CultureInfo.InvariantCulture);
        if (videosToUnlock_txt != null) videosToUnlock_txt.text = left;
        // Updates the card's remaining count for a department that stays locked; if this video
        // completes the price, Setup_UI below draws the prices again with the flag set.
        ShowPrices();
        if (d.videosWatched >= d.price_Videos)
        {
            d.isUnlocked = true;
            Setup_UI();
            menu?.BackBtnPressed();
            menu?.ShowNotificationPanal(Congratulations, NewModeUnlocked);
            menu?.audiol_Manager?.PlayCompleteSound();
            try { AnalyticsGame.instance?.DeptUnlockRewardedADStarted(((GameModes)mode).ToString()); }
            catch (Exception) { /* reporting never stops the menu */ }
        }
        else
        {
            menu?.ShowNotificationPanal(Congratulations, RemainingVideos + left);
            menu?.audiol_Manager?.PlayCompleteSound();
        }
        // Runs whether or not the department opened, so partial progress also reaches the record
        // and the next GetData does not reset the count.
        SaveData(mode);
    }

    public void BackBTN()
    {
        var menu = MenuUI_Manager.instance;
        menu?.BackBtnPressed();
        menu?.audiol_Manager?.PlayButtonClickSound();
    }

    public void ShowAlert(string msg)
    {
        if (Alert_txt == null) return;
        Alert_txt.enabled = true;
        Alert_txt.text = msg;
        // Drops the hide still pending from an earlier alert. With alerts at 0 and 0.6 seconds,
        // the second stays until 1.6 instead of vanishing at 1.0.
        CancelInvoke(nameof(OffAlert));
        Invoke(nameof(OffAlert), 1f);
    }

    public void OffAlert()
    {
        if (Alert_txt != null) Alert_txt.enabled = false;
    }
}
