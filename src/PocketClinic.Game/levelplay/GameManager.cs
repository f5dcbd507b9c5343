using System.Numerics;
using System.Runtime.CompilerServices;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// The level controller of the gameplay scene: picks and loads the level template, starts it, runs the
/// countdown, and owns the tray, the helping hand, the task bar and the camera that steps reach through it.
/// </summary>
public class GameManager : Component
{
    /// <summary>The pending back-to-tray callback of a step waiting for its tool.</summary>
    public delegate void Backtry();

    // one per running game, so that two games side by side (tests) never share it
    static readonly RuntimeSingleton<GameManager> instance = new();
    public static GameManager? Instance { get => instance.Value; set => instance.Value = value; }
    public bool IsGamePlayHalted;
    public GP_UI_Manager? ui_manager;
    public Camera_Manager? camera_main;
    public SoundManager? sound_manager;
    public General_Manager? general_manager;
    public TaskBar? TickBar;
    public SceneObject? handParent;
    public HelpingHand? Hand;
    public SceneObject? trayObj;
    public DragItemHandler? dragItemHandler;
    public SpriteRenderer? InTrayObject;
    public Vector2 trayDefaultPos;
    public Levels_PrefabContainer?[] ModesList = Array.Empty<Levels_PrefabContainer?>();
    public Level_Manager? current_Level;
    public Step? currentStep;
    public float TotalTime;
    public ParticleSystem? taskCompleteParticles;
    public bool isTestMode;
    public Backtry? RemoveTry;
    public int interval = 1;
    public float nextTime;
    public Template? TestLevel;

    // a launcher's request to play a developer test level in the gameplay scene, per running game
    static readonly ConditionalWeakTable<Runtime, Template> testLevelRequests = new();

    /// <summary>
    /// Asks every gameplay scene built from now on in this run to play <paramref name="level"/> in test
    /// mode (--start TEST:N, the autoplayer); null withdraws the request. It must come before the scene
    /// is built, because the controller picks its level when it is created.
    /// </summary>
    public static void RequestTestLevel(Runtime runtime, Template? level)
    {
        if (level == null) testLevelRequests.Remove(runtime);
        else testLevelRequests.AddOrUpdate(runtime, level);
    }

    // Start was asked for before the level template finished loading; start as soon as it is there.
    bool startWhenLoaded;
    // from LoadLevel until EnableTray: the first step's hand waits for the opening camera move
    bool handWaitsForOpening;

    /// <summary>Why the chosen level could not be loaded; null while it loads or once it has.</summary>
    public string? LevelLoadProblem { get; private set; }
    // Counts level loads so that only the latest one becomes the current level.
    int loadTicket;

    protected override void Awake()
    {
        Instance = this;
        if (testLevelRequests.TryGetValue(runtime, out var requested))
        {
            isTestMode = true;
            TestLevel = requested;
        }
        Template? template;
        if (isTestMode)
        {
            template = TestLevel;
        }
        else
        {
            general_manager = General_Manager.Instance;
            template = ChosenTemplate();
        }
        BeginLoad(template, null);
        IsGamePlayHalted = true;
    }

    protected override void Start()
    {
        ReportInGamePlay();
        if (general_manager != null) general_manager.ShowDailyRewardOnStart = true;
    }

    protected override void OnDestroy()
    {
        instance.ClearIf(this);
    }

    /// <summary>Loads the next level inside the running gameplay scene.</summary>
    public void Sub_Start()
    {
        // the finished level must not be started again while the next one loads
        current_Level = null;
        BeginLoad(ChosenTemplate(), ui_manager != null ? ui_manager.loading_Canvas : null);
        ReportInGamePlay();
        if (general_manager != null) general_manager.ShowDailyRewardOnStart = true;
        if (ui_manager != null && ui_manager.DublCoins != null) ui_manager.DublCoins.interactable = true;
    }

    /// <summary>Starts the loaded level: first step, countdown, opening camera move, tray.</summary>
    public void LoadLevel()
    {
        if (current_Level == null)
        {
            startWhenLoaded = true;
            return;
        }
        startWhenLoaded = false;
        current_Level.StartLevel();
        IsGamePlayHalted = false;
        TotalTime = current_Level.timeToComplete;
        if (camera_main != null)
            camera_main.ZoomingIn(current_Level.targetPosition, current_Level.starting_OrthoSize, camera_main.defaultOrthoSize, 0f, true);
        // the tray, and the hand of a first step that wants one, come up after the opening camera move
        handWaitsForOpening = true;
        Invoke(nameof(EnableTray), 2f);
        if (general_manager != null)
        {
            try { AnalyticsGame.instance?.LevelStartEvent(general_manager.currentLevelNo, general_manager.selectedMode.ToString()); }
            catch (Exception ex) { runtime.Log.Error($"level start report: {ex.Message}"); }
        }
    }

    protected override void Update()
    {
        if (IsGamePlayHalted) return;
        TotalTime -= Time.deltaTime;
        if (Time.time < nextTime) return;
        // the remainder keeps the sign of the time left, as fmod does
        ui_manager?.SetTimerText(MathF.Floor(TotalTime / 60f), TotalTime % 60f);
        if (TotalTime < 0f)
        {
            IsGamePlayHalted = true;
            ui_manager?.GameFail();
        }
        nextTime += interval;
    }

    /// <summary>
    /// Shows the helping hand for a step and slides the tray up. The hand belongs to the step that asks
    /// for it, whatever its input: its parent is switched on here, not only with the tray.
    /// </summary>
    public void ActiveHelpinhHand(Vector2 From, Vector2 To, bool isScaleChange)
    {
        if (Hand != null)
        {
            Hand.isScaleChange = isScaleChange;
            Hand.FromPos = From;
            Hand.ToPos = To;
            var sr = Hand.GetComponent<SpriteRenderer>();
            if (sr != null) sr.enabled = false;
            Hand.gameObject.SetActive(true);
        }
        if (!handWaitsForOpening) handParent?.SetActive(true);
        TryTaskStart();
    }

    public void TryTaskStart()
    {
        trayObj?.transform.Move(Vector3.Zero, 0.5f);
    }

    public void MoveTray()
    {
        trayObj?.transform.Move(new Vector3(trayDefaultPos.X, trayDefaultPos.Y, 0f), 0.5f);
    }

    /// <summary>
    /// The end of the opening: the hand comes up, and the tray with it when the current step picks its
    /// tool from the tray (a tapped or dragged step has nothing in it, and an empty tray is noise).
    /// </summary>
    public void EnableTray()
    {
        handWaitsForOpening = false;
        var step = currentStep;
        if (step == null || step._input == InputType.Auto) trayObj?.SetActive(true);
        handParent?.SetActive(true);
    }

    public void ShowParticlesOnTaskCompletion(bool isEnable)
    {
        if (taskCompleteParticles == null) return;
        taskCompleteParticles.emissionEnabled = isEnable;
        if (isEnable) taskCompleteParticles.Play();
    }

    /// <summary>Design-time command "SetPutIntrayName": draws put-back tools over the tray.</summary>
    public void SetNames()
    {
        var steps = runtime.FindAll<Step>(includeInactive: true);
        for (int i = 0; i < steps.Count; i++)
        {
            var put = steps[i].PutTrayObjectPlaceHolder;
            if (put == null) continue;
            var own = put.GetComponent<SpriteRenderer>();
            if (own == null) continue;
            if (put.Children.Count > 0)
            {
                var childSr = put.Children[0].GetComponent<SpriteRenderer>();
                if (childSr != null) childSr.sortingOrder = 99;
            }
            own.sortingOrder = 100;
        }
    }

    /// <summary>Design-time command "CoinsReward": the reward follows the number of tasks.</summary>
    public void SetCoinsLevel()
    {
        var levels = runtime.FindAll<Level_Manager>(includeInactive: true);
        for (int i = 0; i < levels.Count; i++) levels[i].coinsReward = CoinsForTasks(levels[i].totalTask);
    }

    public static int CoinsForTasks(int totalTask) => totalTask switch
    {
        < 7 => 150,
        7 => 170,
        8 or 9 => 200,
        10 => 240,
        >= 11 and <= 13 => 260,
        14 or 15 => 290,
        _ => 300,
    };

    Template? ChosenTemplate()
    {
        if (general_manager == null)
        {
            runtime.Log.Error("GameManager: no General_Manager in the run; no level to load");
            return null;
        }
        int mode = (int)general_manager.selectedMode;
        int level = general_manager.currentLevelNo;
        var container = mode >= 0 && mode < ModesList.Length ? ModesList[mode] : null;
        if (container == null || container.Levels == null || level < 0 || level >= container.Levels.Length || container.Levels[level] == null)
        {
            runtime.Log.Error($"GameManager: no level template for {general_manager.selectedMode} level {level}");
            return null;
        }
        return container.Levels[level];
    }

    void BeginLoad(Template? template, SceneObject? hideWhenReady)
    {
        int ticket = ++loadTicket;
        LevelLoadProblem = null;
        if (template == null)
        {
            // ChosenTemplate has said why; in test mode there is nothing to choose from
            if (isTestMode) runtime.Log.Error("GameManager: test mode without a TestLevel");
            runtime.Post(() => LoadFailed(ticket, "no level template for this level", hideWhenReady));
            return;
        }
        if (!runtime.HasAssets)
        {
            runtime.Log.Error("GameManager: no asset catalogue; cannot load the level");
            runtime.Post(() => LoadFailed(ticket, "no content to load the level from", hideWhenReady));
            return;
        }
        // built on a later frame, as any asynchronous instantiation; a broken template (a bad reference,
        // a cycle of templates) must end in a message, not in a frozen empty screen
        var requestedIn = runtime.Scenes.ActiveScene;
        runtime.Post(() =>
        {
            // a level must not turn up in the scene that replaced this one
            if (IsDestroyed || ticket != loadTicket || runtime.Scenes.ActiveScene != requestedIn) return;
            SceneObject root;
            try { root = runtime.Assets.Instantiate(template); }
            catch (Exception ex) when (ex is ContentException or InvalidOperationException)
            {
                runtime.Log.Error($"GameManager: level {template} could not be loaded: {ex.Message}");
                LoadFailed(ticket, ex.Message, hideWhenReady);
                return;
            }
            LevelReady(root, ticket, hideWhenReady);
        });
    }

    void LevelReady(SceneObject root, int ticket, SceneObject? hideWhenReady)
    {
        if (IsDestroyed || ticket != loadTicket) return;
        var level = root.GetComponent<Level_Manager>();
        if (level == null)
        {
            runtime.Log.Error($"GameManager: level template '{root.name}' has no Level_Manager at its root");
            Destroy(root);
            LoadFailed(ticket, $"'{root.name}' has no Level_Manager at its root", hideWhenReady);
            return;
        }
        current_Level = level;
        hideWhenReady?.SetActive(false);
        if (startWhenLoaded) LoadLevel();
    }

    /// <summary>On a later frame, as a load would end: the interface says so and offers the way home.</summary>
    void LoadFailed(int ticket, string problem, SceneObject? hideWhenReady)
    {
        // a level handed over meanwhile (a test scene that sets one) is not a failure
        if (IsDestroyed || ticket != loadTicket || current_Level != null) return;
        LevelLoadProblem = problem;
        startWhenLoaded = false;
        hideWhenReady?.SetActive(false);
        ui_manager?.LevelLoadFailed();
    }

    static void ReportInGamePlay()
    {
        try { AnalyticsGame.instance?.SimpleCustomEvent("In_GAme_Play"); }
        catch (Exception) { /* reporting never stops play */ }
    }
}
