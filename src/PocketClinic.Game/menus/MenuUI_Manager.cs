using System.Globalization;
using System.Runtime.CompilerServices;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// The menu scene's controller: the main menu, the feature panels (made from their templates the first
/// time each is needed, then only shown and hidden), the shared back button and its navigation stack,
/// the coin display, the notification popup every menu feature reports through, and the links.
/// </summary>
public class MenuUI_Manager : Component
{
    static readonly RuntimeSingleton<MenuUI_Manager> instances = new();

    /// <summary>The menu controller of the running game; null when the game was started straight into gameplay.</summary>
    public static MenuUI_Manager? instance
    {
        get => instances.Value;
        set => instances.Value = value;
    }

    public General_Manager? general_Manager;
    public SoundManager? audiol_Manager;
    public SceneObject? menu_Canvas;
    public SceneObject? modeSelection_Canvas;
    public SceneObject? levelSelection_Canvas;
    public SceneObject? dailyReward_Canvas;
    public SceneObject? settings_Canvas;
    public SceneObject? freeGift_Canvas;
    public SceneObject? credits_Canvas;
    public SceneObject? rateUs_Canvas;
    public SceneObject? loading_Canvas;
    public SceneObject? notification_Canvas;
    public SceneObject? welcome_Dialog;
    public Transform? notification_popup;
    public Text? notificationTxt;
    public Text? TitleTxt;
    public ParticleSystem? Reward_particle;
    public const string FMT = "o";
    public SceneObject? dailyReward_alert;
    public SceneObject? rateUs_obj;
    public SceneObject? backBtn_obj;
    public string rateUs_Link = "";
    public string more_Link = "";
    public string privacy_Link = "";
    public Text? totalCoins_text;
    /// <summary>The navigation stack: the main menu first, then each panel opened over it.</summary>
    public List<SceneObject?> temp = new();
    /// <summary>The popup shown over the panels; back closes it before anything else.</summary>
    public SceneObject? window;
    /// <summary>Panel templates by index: 0 departments, 1 levels, 3 daily reward, 4 settings, 5 free gift, 6 credits, 7 loading, 8 rate us.</summary>
    public Template?[] Ref_Panel = Array.Empty<Template?>();
    public Camera? MainCam;
    /// <summary>The level panel was opened inside the gameplay scene (its buttons go through GP_UI_Manager).</summary>
    public bool Gp_levelPanel;
    /// <summary>The canvas of the panel made last.</summary>
    public Canvas? CM;

    public const int ModeSelectionPanel = 0;
    public const int LevelSelectionPanel = 1;
    public const int DailyRewardPanel = 3;
    public const int SettingsPanel = 4;
    public const int FreeGiftPanel = 5;
    public const int CreditsPanel = 6;
    public const int LoadingPanel = 7;
    public const int RateUsPanel = 8;
    const int PanelCount = 9;

    // the loader's one-time start-up is per game run, not per menu visit
    sealed class RunFlag { public bool value; }
    static readonly ConditionalWeakTable<Runtime, RunFlag> loaderReady = new();

    /// <summary>The asset loader has finished its one-time start-up in this run.</summary>
    public static bool adrssOk
    {
        get => Runtime.HasCurrent && loaderReady.TryGetValue(Runtime.Current, out var f) && f.value;
        set { if (Runtime.HasCurrent) loaderReady.GetOrCreateValue(Runtime.Current).value = value; }
    }

    // a panel being made is not asked for twice: two requests would leave two copies on screen
    readonly bool[] panelLoading = new bool[PanelCount];
    readonly Action<SceneObject>?[] panelReady = new Action<SceneObject>?[PanelCount];
    Action? initializeCached;
    Action<SceneObject>? returnToLevelsCached;
    // missing templates are reported once a visit, not at every press
    readonly bool[] panelReported = new bool[PanelCount];

    protected override void Awake()
    {
        instance = this;
    }

    protected override void OnEnable()
    {
        instance = this;
        general_Manager = General_Manager.Instance;
        if (!adrssOk && runtime.HasAssets) runtime.Assets.Initialize(initializeCached ??= InitializeDone);
    }

    protected override void OnDestroy()
    {
        instances.ClearIf(this);
    }

    void InitializeDone() => initialize(null);

    /// <summary>The asset loader's start-up finished.</summary>
    public void initialize(object? obj)
    {
        adrssOk = true;
    }

    protected override void Start()
    {
        general_Manager ??= General_Manager.Instance;
        UpdateCoins();
        var general = general_Manager;
        if (general != null && general.isNextPressed > 0)
        {
            int next = general.isNextPressed;
            general.isNextPressed = 0;
            // the main menu stays up when the panel to return to cannot be made
            bool returning = (next == 1 || next == 2) && PanelTemplate(ModeSelectionPanel) != null;
            if (next == 2)
            {
                Goto_ModeSelection();
            }
            else if (next == 1 && modeSelection_Canvas == null)
            {
                // level selection sits on department selection, so back goes there first
                returning &= PanelTemplate(LevelSelectionPanel) != null;
                if (returning) ReturnToLevelSelection();
            }
            if (returning)
            {
                ShowBackBtn(true);
                menu_Canvas?.SetActive(false);
            }
            else ShowBackBtn(false);
        }
        else
        {
            ShowBackBtn(false);
        }

        if (general == null || !general.ShowDailyRewardOnStart)
        {
            audiol_Manager?.PlayWelcomeSfx();
            welcome_Dialog?.SetActive(true);
        }
        else
        {
            welcome_Dialog?.SetActive(false);
        }

        if (menu_Canvas != null && menu_Canvas.activeSelf) CheckDailyRewardStatus();
    }

    void ReturnToLevelSelection()
    {
        var template = PanelTemplate(ModeSelectionPanel);
        if (template == null) return;
        panelLoading[ModeSelectionPanel] = true;
        runtime.Assets.InstantiateAsync(template, null, returnToLevelsCached ??= ReturnToLevelSelectionReady);
    }

    void ReturnToLevelSelectionReady(SceneObject root)
    {
        panelLoading[ModeSelectionPanel] = false;
        if (IsDestroyed) return;
        modeSelection_Canvas = root;
        CM = root.GetComponent<Canvas>();
        // department selection stays hidden underneath; it is only the way back
        root.SetActive(false);
        temp.Add(root);
        Goto_LevelSelection();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) EscapePressed();
    }

    /// <summary>The desktop's back key: the welcome dialog, then whatever the back button would close.</summary>
    public void EscapePressed()
    {
        if (welcome_Dialog != null && welcome_Dialog.activeSelf)
        {
            CloseWelcome();
            return;
        }
        // on the main menu with nothing over it there is nowhere to go back to
        if (window == null && temp.Count <= 1) return;
        BackBtnPressed();
    }

    // ---- coins ----

    public void AddCoins(int amount)
    {
        var general = General_Manager.Instance;
        if (general != null) general.SaveData.AddCoins(amount);
        UpdateCoins();
    }

    public void DeductCoins(int amount)
    {
        var general = General_Manager.Instance;
        if (general != null) general.SaveData.AddCoins(-(long)amount);
        UpdateCoins();
    }

    public void UpdateCoins()
    {
        var general = General_Manager.Instance;
        if (totalCoins_text != null && general != null)
            totalCoins_text.text = general.SaveData.totalCoins.ToString(CultureInfo.InvariantCulture);
    }

    // ---- notification ----

    public void ShowNotificationPanal(string Title, string msg)
    {
        if (notification_Canvas == null)
        {
            runtime.Log.Error($"MenuUI_Manager: no notification popup for '{msg}'");
            return;
        }
        notification_Canvas.SetActive(true);
        if (notification_popup != null)
        {
            Tween.KillAll(notification_popup);
            notification_popup.localScale = System.Numerics.Vector3.Zero;
            notification_popup.Scale(1f, 0.5f).SetEase(Ease.OutBounce);
        }
        if (notificationTxt != null) notificationTxt.text = msg;
        if (TitleTxt != null) TitleTxt.text = Title;
        if (Reward_particle != null)
        {
            if (IsFailureNotice(Title, msg))
            {
                // nothing to celebrate: no confetti behind a "no", not even what is left of the last one
                Reward_particle.Stop();
                Reward_particle.Clear();
            }
            else
            {
                Reward_particle.emissionEnabled = true;
                Reward_particle.Play();
            }
        }
        if (window != null && window != notification_Canvas) window.SetActive(false);
        window = notification_Canvas;
    }

    /// <summary>
    /// A notice that reports that something did not happen: those without a title ("NO INTERNET",
    /// "NO VIDEO AVAILABLE"), "Coming Soon" and "Not Enough Coins".
    /// </summary>
    public static bool IsFailureNotice(string? title, string? msg) =>
        string.IsNullOrWhiteSpace(title) || title == ModeSelection_Manager.ComingSoonTitle ||
        msg == ModeSelection_Manager.NotEnoughCoins || title == ModeSelection_Manager.NotEnoughCoins;

    public void OffRewardParticles()
    {
        if (Reward_particle != null) Reward_particle.emissionEnabled = false;
    }

    /// <summary>Closes the welcome dialog.</summary>
    public void CloseWelcome()
    {
        welcome_Dialog?.SetActive(false);
        audiol_Manager?.PlayButtonClickSound();
    }

    // ---- panels ----

    public void Goto_ModeSelection()
    {
        if (modeSelection_Canvas == null)
        {
            MakePanel(ModeSelectionPanel);
            return;
        }
        modeSelection_Canvas.SetActive(true);
        menu_Canvas?.SetActive(false);
        ShowBackBtn(true);
        Push(modeSelection_Canvas);
        Event("OnDepartmentSelection");
    }

    public void Goto_LevelSelection()
    {
        if (levelSelection_Canvas == null)
        {
            MakePanel(LevelSelectionPanel);
            return;
        }
        levelSelection_Canvas.SetActive(true);
        modeSelection_Canvas?.SetActive(false);
        Push(levelSelection_Canvas);
        audiol_Manager?.PlayButtonClickSound();
    }

    public void Goto_DailyReward()
    {
        if (dailyReward_Canvas == null)
        {
            MakePanel(DailyRewardPanel);
            return;
        }
        dailyReward_Canvas.SetActive(true);
        menu_Canvas?.SetActive(false);
        ShowBackBtn(true);
        Push(dailyReward_Canvas);
        AdsController.instance?.IsAdmobrewardLoaded();
    }

    public void Goto_Settings()
    {
        if (settings_Canvas == null)
        {
            MakePanel(SettingsPanel);
            return;
        }
        settings_Canvas.SetActive(true);
        menu_Canvas?.SetActive(false);
        ShowBackBtn(true);
        Push(settings_Canvas);
    }

    public void Goto_FreeGift()
    {
        if (freeGift_Canvas == null)
        {
            MakePanel(FreeGiftPanel);
            return;
        }
        freeGift_Canvas.SetActive(true);
        menu_Canvas?.SetActive(false);
        ShowBackBtn(true);
        Push(freeGift_Canvas);
        AdsController.instance?.IsAdmobrewardLoaded();
    }

    public void OpenCredits()
    {
        if (credits_Canvas == null)
        {
            MakePanel(CreditsPanel);
            return;
        }
        credits_Canvas.SetActive(true);
        settings_Canvas?.SetActive(false);
        Push(credits_Canvas);
    }

    public void ShowLoadingScreen()
    {
        if (loading_Canvas == null)
        {
            MakePanel(LoadingPanel);
            return;
        }
        loading_Canvas.SetActive(true);
        Event("OnLoadingScreen");
    }

    public void Goto_RateUs()
    {
        if (rateUs_Canvas == null)
        {
            MakePanel(RateUsPanel);
            return;
        }
        rateUs_Canvas.SetActive(true);
        menu_Canvas?.SetActive(false);
        ShowBackBtn(true);
        Push(rateUs_Canvas);
    }

    void Push(SceneObject panel)
    {
        // a panel opened again while on top stays once on the stack
        if (temp.Count > 0 && temp[temp.Count - 1] == panel) return;
        temp.Add(panel);
    }

    Template? PanelTemplate(int index)
    {
        var t = index >= 0 && index < Ref_Panel.Length ? Ref_Panel[index] : null;
        if (t != null && runtime.HasAssets) return t;
        if (!panelReported[index])
        {
            panelReported[index] = true;
            runtime.Log.Info($"MenuUI_Manager: panel {index} has no template in this build; its button does nothing");
        }
        return null;
    }

    void MakePanel(int index)
    {
        if (panelLoading[index]) return;
        var template = PanelTemplate(index);
        if (template == null) return;
        panelLoading[index] = true;
        runtime.Assets.InstantiateAsync(template, null, panelReady[index] ??= MakeReadyCallback(index));
    }

    Action<SceneObject> MakeReadyCallback(int index) => root => PanelReady(index, root);

    void PanelReady(int index, SceneObject root)
    {
        panelLoading[index] = false;
        if (IsDestroyed)
        {
            Destroy(root);
            return;
        }
        var panel = root;
        if (index == RateUsPanel && root.Children.Count > 1) panel = root.Children[1];
        CM = root.GetComponent<Canvas>();
        switch (index)
        {
            case ModeSelectionPanel: modeSelection_Canvas = panel; Goto_ModeSelection(); break;
            case LevelSelectionPanel: levelSelection_Canvas = panel; Goto_LevelSelection(); break;
            case DailyRewardPanel: dailyReward_Canvas = panel; Goto_DailyReward(); break;
            case SettingsPanel: settings_Canvas = panel; Goto_Settings(); break;
            case FreeGiftPanel: freeGift_Canvas = panel; Goto_FreeGift(); break;
            case CreditsPanel: credits_Canvas = panel; OpenCredits(); break;
            case LoadingPanel: loading_Canvas = panel; ShowLoadingScreen(); break;
            case RateUsPanel: rateUs_Canvas = panel; Goto_RateUs(); break;
        }
    }

    // ---- back ----

    public void BackBtnPressed()
    {
        if (window != null)
        {
            window.SetActive(false);
            window = null;
        }
        else if (temp.Count > 1)
        {
            var closed = temp[temp.Count - 1];
            closed?.SetActive(false);
            temp[temp.Count - 2]?.SetActive(true);
            bool recheck = dailyReward_Canvas != null && menu_Canvas != null && menu_Canvas.activeSelf && closed != dailyReward_Canvas;
            temp.Remove(closed);
            if (recheck) CheckDailyRewardStatus();
        }
        if (menu_Canvas != null && menu_Canvas.activeSelf) ShowBackBtn(false);
    }

    public void ShowBackBtn(bool isActive)
    {
        backBtn_obj?.SetActive(isActive);
        rateUs_obj?.SetActive(!isActive);
    }

    // ---- daily reward marker ----

    public void CheckDailyRewardStatus()
    {
        var general = General_Manager.Instance;
        if (general == null) return;
        if (general.GetLastClaimTime() <= general.Now())
        {
            if (general.ShowDailyRewardOnStart) Goto_DailyReward();
            dailyReward_alert?.SetActive(true);
        }
        else
        {
            dailyReward_alert?.SetActive(false);
        }
    }

    // ---- links ----

    public void Open_RateLink() => OpenLink(rateUs_Link);
    public void Open_MoreGame() => OpenLink(more_Link);
    public void Open_PrivacyLink() => OpenLink(privacy_Link);

    /// <summary>Hands a web address to the browser; anything that is not http or https is refused.</summary>
    public void OpenLink(string url)
    {
        if (!UrlPolicy.IsWebAddress(url))
        {
            runtime.Log.Error($"MenuUI_Manager: '{UrlPolicy.ForLog(url)}' is not a web address; not opened");
            return;
        }
        runtime.Platform.OpenUrl(url);
    }

    /// <summary>There is no share sheet on the desktop: the rate link goes to the clipboard instead.</summary>
    public void Share()
    {
        try
        {
            runtime.Platform.Clipboard = rateUs_Link;
            ShowNotificationPanal("", "Link copied");
        }
        catch (Exception)
        {
            // sharing never stops the game
        }
    }

    void Event(string name)
    {
        try { AnalyticsGame.instance?.SimpleCustomEvent(name); }
        catch (Exception) { /* reporting never stops the menu */ }
    }
}
