/*
 * Builds a small gameplay scene in code, so that interface tests can call the controller and step
 * time without the shipped screens. The constructor first prepares the runtime and its scene list,
 * then the save store, the level controller, one level and finally the interface, each wired to
 * those before it. Tests read the public fields to inspect the result and move time on with Tick,
 * Run or StartPlay. Scene loads requested after construction end up in sceneLoads as build
 * indexes, and InitialisedAds adds advertising only for tests that ask for it.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

/// <summary>
/// A gameplay scene built in code around the interface controller: the save store, the level controller
/// with one loaded level, and every screen the controller switches, each a bare object or label.
/// Scene loads are recorded, not built.
/// </summary>
sealed class GameplayUiRig
{
    /// <summary>
    /// The fixed step for Tick and Run, which keeps timings repeatable whatever the speed of the
    /// machine.
    /// </summary>
    public const float Frame = 1f / 60f;

    public readonly Runtime rt;
    public readonly HeadlessPlatform platform;
    public readonly List<int> sceneLoads = new();
    public readonly General_Manager general;
    public readonly GameManager gm;
    public readonly Level_Manager level;
    public readonly GP_UI_Manager ui;
    public readonly SceneObject tray;
    public readonly Button dublCoins;
    public readonly TweenAnimation star;
    public readonly TweenAnimation tick;
    public readonly UI_Character_Anim noticeCharacter;

    public GameplayUiRig(int levelNo = 0, int levelsInDepartment = 10, int coinsReward = 150, string? contentRoot = null)
    {
        platform = new HeadlessPlatform();
        rt = new Runtime(platform);
        // With a content root, the runtime is attached to real content in strict mode; without
        // one, three named entries are enough for build indexes 0 to 2 to resolve. Either way this
        // must come before the scene is resolved below.
        if (contentRoot != null)
        {
            ContentSetup.Attach(rt, contentRoot, ContentMode.Strict, typeof(GP_UI_Manager).Assembly);
        }
        else
        {
            rt.Scenes.SetBuildList(new[]
            {
                new SceneEntry(0, "First", "scenes/first.yaml"),
                new SceneEntry(1, "Menu", "scenes/menu.yaml"),
                new SceneEntry(2, "Gameplay", "scenes/gameplay.yaml"),
            });
        }
        // the gameplay scene is the active one; later loads are only noted
        rt.Scenes.Builder = _ => { };
        rt.Scenes.LoadNow(rt.Scenes.Resolve(2));
        // Swapped in only after scene 2 has been loaded, so that the rig's own opening load is not
        // counted among those a test checks.
        rt.Scenes.Builder = e => sceneLoads.Add(e.buildIndex);

        general = new SceneObject("Store").AddComponent<General_Manager>();
        general.selectedMode = GameModes.ENT;
        general.currentLevelNo = levelNo;
        general.totalLevels = levelsInDepartment;
        general.isTimerStart = false;

        var gmObj = new SceneObject("GameManager");
        // Kept inactive until its mode, level list and tray are set, so that the controller does
        // not start up half filled.
        gmObj.SetActive(false);
        gm = gmObj.AddComponent<GameManager>();
        gm.isTestMode = true;
        var templates = new Template[levelsInDepartment];
        // Numbers are padded to two digits and start at zero: ten levels give level00 to level09.
        // The array's length follows levelsInDepartment, which keeps it in step with totalLevels
        // above.
        for (int i = 0; i < templates.Length; i++) templates[i] = new Template($"templates/levels/ENT/level{i:00}.yaml");
        gm.ModesList = new Levels_PrefabContainer?[] { new Levels_PrefabContainer { Levels = templates } };
        tray = new SceneObject("Tray");
        gm.trayObj = tray;
        gmObj.SetActive(true);
        platform.Errors.Clear(); // test mode without a level template says so

        var levelObj = new SceneObject("Level");
        level = levelObj.AddComponent<Level_Manager>();
        level.timeToComplete = 90f;
        level.coinsReward = coinsReward;
        // Four entries, one for each of the task labels made below.
        level.CompleteTaskList = new[] { "Washed the ear", "Took the bug out", "Dried the ear", "Put drops in" };
        var firstStep = new SceneObject("Step1");
        firstStep.SetParent(levelObj);
        firstStep.SetActive(false);
        level.task1 = firstStep;
        // The level is handed over directly, after the controller has been switched on, so play
        // uses this object and not one of the templates listed above.
        gm.current_Level = level;

        var uiObj = new SceneObject("GameplayUI");
        // The same pattern as for the level controller: the interface stays off until the last
        // line of the constructor, when the fields set here are in place.
        uiObj.SetActive(false);
        ui = uiObj.AddComponent<GP_UI_Manager>();
        gm.ui_manager = ui;
        ui.UI_fadeDelay = 0.2f;
        ui.description_Canvas = Screen(uiObj, "Description", true);
        ui.description_txt = Label(ui.description_Canvas, "DescriptionText");
        ui.gamePlay_Canvas = Screen(uiObj, "GamePlay", false);
        ui.mins_txt = Label(ui.gamePlay_Canvas, "Mins");
        ui.sec_txt = Label(ui.gamePlay_Canvas, "Secs");
        ui.pasue_Canvas = Screen(uiObj, "Pause", false);
        ui.complete_Canvas = Screen(uiObj, "Complete", false);
        ui.taskListPanel = Screen(ui.complete_Canvas, "TaskList", true);
        ui.completePanel = Screen(ui.complete_Canvas, "Rewards", false);
        ui.patientName_txt = Label(ui.taskListPanel, "PatientName");
        ui.task1_txt = Label(ui.taskListPanel, "Task1");
        ui.task2_txt = Label(ui.taskListPanel, "Task2");
        ui.task3_txt = Label(ui.taskListPanel, "Task3");
        ui.task4_txt = Label(ui.taskListPanel, "Task4");
        ui.completeMsg_txt = Label(ui.complete_Canvas, "CompleteMsg");
        ui.rewardCoin_txt = Label(ui.completePanel, "Reward");
        ui.rewardCoin2x_txt = Label(ui.completePanel, "Reward2x");
        ui.coinsTxt = Label(ui.completePanel, "Coins");
        var dubl = Screen(ui.completePanel, "DoubleButton", true);
        dubl.AddComponent<Image>();
        dublCoins = dubl.AddComponent<Button>();
        // Wired by hand, as no scene content does it here; without it, clicking the button would
        // give no reward.
        dublCoins.onClick.AddListener(ui.GiveDoubleReward);
        ui.DublCoins = dublCoins;

        tick = Screen(ui.taskListPanel, "Tick1", true).AddComponent<TweenAnimation>();
        tick.animationType = TweenAnimationType.Scale;
        tick.autoPlay = false;
        tick.endValueV3 = Vector3.One;
        tick.isFrom = false;
        // Begins at zero scale with autoplay off, so a tick at full scale shows that the
        // controller played it. The star below works the same way.
        tick.transform.localScale = Vector3.Zero;
        // The lists hold one tick and one star, fewer than the four and three of the shipped
        // scene, so tests on this rig can only follow the first of each.
        ui.TaskCheck.Add(tick);
        star = Screen(ui.completePanel, "Star1", true).AddComponent<TweenAnimation>();
        star.animationType = TweenAnimationType.Scale;
        star.autoPlay = false;
        star.endValueV3 = Vector3.One;
        star.transform.localScale = Vector3.Zero;
        ui.CompletStar.Add(star);

        ui.ModeCompleted = Screen(uiObj, "Message", false);
        ui.Msg_txt = Label(ui.ModeCompleted, "MessageText");
        ui.loading_Canvas = Screen(uiObj, "Loading", false);

        var fade = Screen(uiObj, "Fade", false);
        ui.Fade_Img = fade.AddComponent<Image>();

        var holder = Screen(uiObj, "NoticeHolder", true);
        var bar = Screen(holder, "NoticeBar", true);
        ui.startPos_noticeBar = new Vector2(0, 400);
        // Must match startPos_noticeBar, so that the bar begins in its hidden place, 400 units
        // from the shown position at zero.
        bar.transform.localPosition = new Vector3(0, 400, 0);
        ui.NoticeBar = bar.transform;
        ui.Notice_Txt = Label(bar, "NoticeText");
        var face = Screen(bar, "Character", true);
        var eyes = Screen(face, "Eyes", true);
        noticeCharacter = face.AddComponent<UI_Character_Anim>();
        noticeCharacter.target_Img = eyes.AddComponent<Image>();
        noticeCharacter.OpenTime = 0.5f;
        noticeCharacter.CloseTime = 0.2f;
        noticeCharacter.isStatic = true;
        ui.CH_Anim = noticeCharacter;

        ui.patientsName.AddRange(new[] { "Mia", "Leo" });
        ui.CompleteMsgs.AddRange(new[] { "All better!", "Great job, doctor!" });
        uiObj.SetActive(true);
    }

    /// <summary>
    /// The name must be unique among the siblings if a test is to find the object by path. The
    /// active flag is the object's own, so a child made active under an inactive screen appears
    /// along with that screen.
    /// </summary>
    static SceneObject Screen(SceneObject parent, string name, bool active)
    {
        var o = new SceneObject(name, isRectTransform: true);
        o.SetParent(parent, false);
        o.SetActive(active);
        return o;
    }

    static Text Label(SceneObject parent, string name) => Screen(parent, name, true).AddComponent<Text>();

    /// <summary>
    /// Read from the save data on each access, so a test must keep the old value itself to measure
    /// a reward.
    /// </summary>
    public int Coins => general.SaveData.totalCoins;
    public GameModeData Ent => general.SaveData.gameMode_Data[(int)GameModes.ENT];

    public void Tick() => rt.Tick(Frame);

    /// <summary>
    /// Rounds to whole frames, because a plain cast could lose one to floating-point error: 0.7 s
    /// is 42 frames. Less than half a frame, such as 0.008 s, runs none.
    /// </summary>
    public void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) rt.Tick(Frame);
    }

    /// <summary>Starts play by the start button and runs a frame.</summary>
    public void StartPlay()
    {
        // The first frame lets the controllers settle before the button's handler is called; the
        // second lets the start take effect.
        Tick();
        ui.StartButton_Pressed();
        Tick();
    }

    /// <summary>An ad facade that has started, with its AdMob adapter; the stand-in networks load at once.</summary>
    public AdsController InitialisedAds()
    {
        // The networks are configured before the facade exists, and the object is switched on only
        // when its adapter and flags are set, so its start-up finds them ready. Loads take no time
        // and a video lasts one second, which tests must step through.
        AdsSettings.Configure(rt, AdsMode.admob, videoSeconds: 1f, loadSeconds: 0f);
        var obj = new SceneObject("Ads");
        obj.SetActive(false);
        var ads = obj.AddComponent<AdsController>();
        ads.admobController = obj.AddComponent<AdmobController>();
        ads.isAdInitialized = true;
        ads.onceAppOpen = true; // no trip to the menu from its start-up routine
        obj.SetActive(true);
        return ads;
    }
}
