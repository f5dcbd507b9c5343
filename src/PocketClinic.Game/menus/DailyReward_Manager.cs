using System.Globalization;
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>One day tile of the daily-reward calendar.</summary>
[Serializable]
public class MainUI
{
    public Button? openPanel_Btn;
    /// <summary>Claimed mark; its parent is the tile's root, where the moving badges go.</summary>
    public SceneObject? claimed_Img;
    public SceneObject? claimed_Img_progressBar;
    public SceneObject? day_Txt;
}

/// <summary>
/// The daily-reward calendar: one tile claimable per period, a countdown to the next, the claim doubled
/// by a video, and the next tile early by a video once per period. The last tile starts the row over.
/// Progress lives in the save record; this panel only shows and changes it.
/// </summary>
public class DailyReward_Manager : Component
{
    public General_Manager? general_Manager;
    public SceneObject? claimRewardePanel;
    public Button? claim_Btn;
    public Button? claim2x_Btn;
    public SceneObject? Ad_claimBtn;
    public Text? ClaimBtn_Txt;
    public Text? RewardOnClaimBtn_Txt;
    public Text? DoubleRewardOnClaimBtn_Txt;
    public MainUI[] mainUI = Array.Empty<MainUI>();
    public RectTransform? glowObj;
    public RectTransform? notificationOnClaimObj;
    public RectTransform? adObj;
    public RectTransform? TimerObj;
    public RectTransform? Claim_Btn;
    public Transform? filler_img;
    public int[] reward_List = Array.Empty<int>();
    public float[] fillerSteps = Array.Empty<float>();
    public int Claim_Count;
    public int TodayRewardCollectd;
    public bool canClaimReward;
    public bool isTimerStart;
    public const string FMT = "o";
    public float timer;
    public TimeSpan timeDifference;
    public int totalRewards;
    public Text? timer_Txt;
    public float timerAmount = 24f;

    public const string ClaimCaption = "Claim";
    public const string WatchAdCaption = "Watch Ad";
    public const string Congratulations = "Congratulations!";
    public const string EarnedCoins = "You Have Earned Coins:";
    public const string CountdownFormat = "{0:D2}:{1:D2}:{2:D2}";

    AdsController.OnAdSuccess? nextRewardCached;
    AdsController.OnAdSuccess? reward2xCached;
    long shownSeconds = -1;
    string? parsedText;
    bool parsedOk;
    DateTimeOffset parsedWhen;

    protected override void OnEnable()
    {
        totalRewards = mainUI.Length;
        general_Manager = General_Manager.Instance;
        LoadState();
        DelayCall();
        try { AnalyticsGame.instance?.SimpleCustomEvent("On_Daily_Reward"); }
        catch (Exception) { /* reporting never stops the menu */ }
    }

    SaveData? Record => (general_Manager ?? General_Manager.Instance)?.SaveData;

    DateTimeOffset Now()
    {
        var g = general_Manager ?? General_Manager.Instance;
        return g != null ? g.Now() : DateTimeOffset.Now;
    }

    TimeSpan Period => TimeSpan.FromHours(timerAmount > 0f ? timerAmount : 24f);

    // the record's position in the row; a value from a damaged file starts the row over
    void LoadState()
    {
        var data = Record;
        if (data == null) return;
        Claim_Count = data.DR_RewardCollected;
        TodayRewardCollectd = data.TodayRewardCollectd == 0 ? 0 : 1;
        if (Claim_Count < 0 || (totalRewards > 0 && Claim_Count >= totalRewards))
        {
            runtime.Log.Info($"DailyReward_Manager: DR_RewardCollected {Claim_Count} is not a tile of 0 to {totalRewards - 1}; the calendar starts over");
            Claim_Count = 0;
            data.DR_RewardCollected = 0;
        }
    }

    /// <summary>
    /// The earliest time of the next claim. A stored time that does not parse counts as due; one more
    /// than a period ahead (the clock was moved back) is brought back to one period from now.
    /// </summary>
    public DateTimeOffset NextClaimTime()
    {
        var now = Now();
        var data = Record;
        if (data == null) return now - TimeSpan.FromSeconds(1);
        // the countdown asks every second; the stored text is parsed again only when it changes
        var stored = data.DR_LastClaimTime;
        if (!ReferenceEquals(stored, parsedText))
        {
            parsedOk = General_Manager.TryParseDate(stored, out parsedWhen);
            parsedText = stored;
        }
        if (!parsedOk) return now - TimeSpan.FromSeconds(1);
        var when = parsedWhen;
        var latest = now + Period;
        if (when > latest)
        {
            data.DR_LastClaimTime = General_Manager.FormatDate(latest);
            return latest;
        }
        return when;
    }

    bool ClaimDue() => NextClaimTime() < Now();

    public void DelayCall()
    {
        if (ClaimDue())
        {
            canClaimReward = true;
            isTimerStart = false;
            if (claim_Btn != null) claim_Btn.interactable = true;
            SetCollected(0);
        }
        else
        {
            canClaimReward = false;
            isTimerStart = true;
            shownSeconds = -1;
            CheckTime();
        }
        SetupStatus();
    }

    void SetCollected(int value)
    {
        TodayRewardCollectd = value;
        var data = Record;
        if (data != null) data.TodayRewardCollectd = value;
    }

    public void SetupStatus()
    {
        if (totalRewards == 0) return;
        for (int j = 0; j < totalRewards; j++)
        {
            var tile = mainUI[j];
            if (tile == null) continue;
            if (j < Claim_Count)
            {
                tile.claimed_Img?.SetActive(true);
                tile.claimed_Img_progressBar?.SetActive(true);
                if (tile.openPanel_Btn != null) tile.openPanel_Btn.interactable = false;
                Claim_Btn?.gameObject.SetActive(false);
                tile.day_Txt?.SetActive(true);
            }
            else if (Claim_Count == 0)
            {
                tile.claimed_Img?.SetActive(false);
                tile.claimed_Img_progressBar?.SetActive(false);
                if (tile.openPanel_Btn != null) tile.openPanel_Btn.interactable = false;
            }
        }
        // one tween is enough: every claimed tile asks for the same bar length
        if (Claim_Count > 0) GrowBar(Claim_Count - 1);

        var current = mainUI[Claim_Count];
        var root = current?.claimed_Img?.transform.parent;
        if (current == null || root == null) return;

        if (canClaimReward)
        {
            Show(glowObj, root, true);
            Show(notificationOnClaimObj, root, false);
            Show(Claim_Btn, root, false);
            if (current.openPanel_Btn != null) current.openPanel_Btn.interactable = true;
            current.day_Txt?.SetActive(false);
            TimerObj?.gameObject.SetActive(false);
            adObj?.gameObject.SetActive(false);
            if (ClaimBtn_Txt != null) ClaimBtn_Txt.text = ClaimCaption;
            Ad_claimBtn?.SetActive(false);
        }
        else
        {
            glowObj?.gameObject.SetActive(false);
            notificationOnClaimObj?.gameObject.SetActive(false);
            Claim_Btn?.gameObject.SetActive(false);
            Show(TimerObj, root, false);
            current.day_Txt?.SetActive(false);
            adObj?.gameObject.SetActive(false);
            if (current.openPanel_Btn != null) current.openPanel_Btn.interactable = false;
            if (TodayRewardCollectd == 1 && Claim_Count >= 1)
            {
                if (current.openPanel_Btn != null) current.openPanel_Btn.interactable = true;
                Show(adObj, root, true);
                if (ClaimBtn_Txt != null) ClaimBtn_Txt.text = WatchAdCaption;
                Ad_claimBtn?.SetActive(true);
            }
        }
    }

    void Show(RectTransform? badge, Transform parent, bool isFirstSibling)
    {
        if (badge == null) return;
        badge.gameObject.SetActive(true);
        SetNewParent(badge, parent, isFirstSibling);
    }

    void GrowBar(int step)
    {
        if (filler_img == null || fillerSteps.Length == 0) return;
        if (step >= fillerSteps.Length) step = fillerSteps.Length - 1;
        filler_img.ScaleX(fillerSteps[step], 1f);
    }

    /// <summary>Moves a badge under a tile or button so that it fills that rectangle as its anchors say.</summary>
    public void SetNewParent(RectTransform Child, Transform Parent, bool isFirstSibling)
    {
        Child.SetParent(Parent, true);
        // only the glow draws behind its new siblings
        if (isFirstSibling) glowObj?.SetSiblingIndex(0);
        Child.localScale = new Vector3(1f, 1f, 0f);
        Child.offsetMin = Vector2.Zero;
        Child.offsetMax = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (!isTimerStart) return;
        timer += runtime.Clock.deltaTime;
        if (timer > 1f)
        {
            CheckTime();
            timer = 0f;
        }
    }

    public void CheckTime()
    {
        var next = NextClaimTime();
        var now = Now();
        if (next < now)
        {
            canClaimReward = true;
            isTimerStart = false;
            SetupStatus();
            if (claim_Btn != null) claim_Btn.interactable = true;
            SetCollected(0);
            return;
        }
        timeDifference = next - now;
        // whole hours, days included, so a long wait never reads like "00:00:00"
        long seconds = (long)timeDifference.TotalSeconds;
        if (seconds == shownSeconds || timer_Txt == null) return;
        shownSeconds = seconds;
        timer_Txt.text = Countdown(timeDifference);
    }

    /// <summary>The countdown text: total hours (days counted in), minutes and seconds, two digits each.</summary>
    public static string Countdown(TimeSpan left)
    {
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        // CountdownFormat's text written straight into one new string: nothing else allocated, no boxing
        var h = NumberStrings.TwoDigits((int)left.TotalHours);
        var parts = (h, NumberStrings.TwoDigits(left.Minutes), NumberStrings.TwoDigits(left.Seconds));
        return string.Create(h.Length + 6, parts, static (span, p) =>
        {
            p.Item1.AsSpan().CopyTo(span);
            int i = p.Item1.Length;
            span[i] = ':';
            p.Item2.AsSpan().CopyTo(span[(i + 1)..]);
            span[i + 3] = ':';
            p.Item3.AsSpan().CopyTo(span[(i + 4)..]);
        });
    }

    public void OpenRewardPanel()
    {
        if (claim_Btn != null) claim_Btn.interactable = true;
        if (claim2x_Btn != null) claim2x_Btn.interactable = false;
        if (claimRewardePanel != null)
        {
            claimRewardePanel.SetActive(true);
            var menu = MenuUI_Manager.instance;
            if (menu != null)
            {
                if (menu.window != null && menu.window != claimRewardePanel) menu.window.SetActive(false);
                menu.window = claimRewardePanel;
            }
        }
        int amount = RewardOf(Claim_Count);
        if (RewardOnClaimBtn_Txt != null) RewardOnClaimBtn_Txt.text = amount.ToString(CultureInfo.InvariantCulture);
        if (DoubleRewardOnClaimBtn_Txt != null) DoubleRewardOnClaimBtn_Txt.text = (amount * 2).ToString(CultureInfo.InvariantCulture);
        var slot = claim_Btn?.transform.parent;
        if (glowObj != null && slot != null) Show(glowObj, slot, true);
    }

    int RewardOf(int tile) => tile >= 0 && tile < reward_List.Length ? reward_List[tile] : 0;

    public void ClaimReward()
    {
        if (TodayRewardCollectd != 0)
        {
            RewardedVideo.Request(nextRewardCached ??= WatchAdForNextReward);
            return;
        }
        // a claim pressed before its time (a stale button) pays nothing
        if (!ClaimDue()) return;

        SetCollected(1);
        canClaimReward = false;
        isTimerStart = true;
        RewardedVideo.AddCoins(RewardOf(Claim_Count));
        if (Claim_Count < totalRewards - 1)
        {
            Claim_Count += 1;
            try { AnalyticsGame.instance?.DailyReward(Claim_Count.ToString(CultureInfo.InvariantCulture)); }
            catch (Exception) { /* reporting never stops the menu */ }
            SetupStatus();
        }
        else ResetData();
        StoreClaim();
        if (claim_Btn != null) claim_Btn.interactable = false;
        Ready2xReward();
        var menu = MenuUI_Manager.instance;
        if (menu != null && !menu.IsDestroyed) menu.CheckDailyRewardStatus();
        RewardedVideo.PlayCompleteSound();
    }

    void StoreClaim()
    {
        var data = Record;
        if (data == null) return;
        data.DR_RewardCollected = Claim_Count;
        data.DR_LastClaimTime = General_Manager.FormatDate(Now() + Period);
        shownSeconds = -1;
    }

    // a video can pay after the panel was closed or its menu left: the record changes, the screen waits
    bool OnScreen => !IsDestroyed && gameObject.activeInHierarchy;

    /// <summary>Payout of the early claim's video: the next tile now, and a new period from now.</summary>
    public void WatchAdForNextReward()
    {
        SetCollected(0);
        ClaimNextReward();
    }

    public void ClaimNextReward()
    {
        var data = Record;
        if (data != null) Claim_Count = data.DR_RewardCollected;
        if (Claim_Count < 0 || Claim_Count >= totalRewards) Claim_Count = 0;
        RewardedVideo.AddCoins(RewardOf(Claim_Count));
        bool shown = OnScreen;
        if (Claim_Count < totalRewards - 1)
        {
            Claim_Count += 1;
            if (shown) SetupStatus();
        }
        else if (shown) ResetData();
        else
        {
            Claim_Count = 0;
            if (data != null) data.DR_RewardCollected = 0;
        }
        canClaimReward = false;
        StoreClaim();
        isTimerStart = true;
        if (!shown) return;
        if (claim_Btn != null) claim_Btn.interactable = false;
        Ready2xReward();
        RewardedVideo.PlayCompleteSound();
    }

    public void Ready2xReward()
    {
        var slot = claim2x_Btn?.transform.parent;
        if (glowObj != null && slot != null) Show(glowObj, slot, true);
        if (claim2x_Btn != null) claim2x_Btn.interactable = true;
    }

    public void Give2xReward() => RewardedVideo.Request(reward2xCached ??= RewardGiven2x);

    /// <summary>Payout of the doubling video: twice the tile just claimed.</summary>
    public void RewardGiven2x()
    {
        var data = Record;
        if (data != null) Claim_Count = data.DR_RewardCollected;
        if (OnScreen)
        {
            glowObj?.gameObject.SetActive(false);
            if (claim2x_Btn != null) claim2x_Btn.interactable = false;
        }
        // the row has just started over when the count is 0: the tile claimed was the last one
        int amount = Claim_Count > 0 ? RewardOf(Claim_Count - 1) : RewardOf(totalRewards - 1);
        RewardedVideo.AddCoins(amount * 2);
        RewardedVideo.Notify(Congratulations, EarnedCoins + (amount * 2).ToString(CultureInfo.InvariantCulture));
        RewardedVideo.PlayCompleteSound();
        try { AnalyticsGame.instance?.SimpleCustomEvent(" 2x Reward"); }
        catch (Exception) { /* reporting never stops the menu */ }
    }

    public void ResetData()
    {
        var data = Record;
        if (data != null) data.DR_RewardCollected = 0;
        Claim_Count = 0;
        if (totalRewards > 0) mainUI[totalRewards - 1]?.day_Txt?.SetActive(true);
        GrowBar(0);
        SetupStatus();
    }

    public void BackBtn()
    {
        var menu = MenuUI_Manager.instance;
        menu?.BackBtnPressed();
        menu?.audiol_Manager?.PlayButtonClickSound();
    }
}
