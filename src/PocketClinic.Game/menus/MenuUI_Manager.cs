using System.Runtime.CompilerServices;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// The menu scene's controller: the main menu, the feature panels (made from their templates the first
/// time each is needed, then only shown and hidden), the shared back button and its navigation stack,
/// the coin display, the notification popup every menu feature reports through, and the links.
/// This file holds what the scene's content sets and the start of a menu visit; each part works in a
/// file of its own: MenuUI_Manager.Panels, .PanelMaking, .Back, .Coins, .Notices and .Links.
/// </summary>
public partial class MenuUI_Manager : Component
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

    Action? initializeCached;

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

    void Event(string name)
    {
        try { AnalyticsGame.instance?.SimpleCustomEvent(name); }
        catch (Exception) { /* reporting never stops the menu */ }
    }
}
