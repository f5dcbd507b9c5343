using System.Collections;
using System.Globalization;
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// The one interface controller of the gameplay scene: the level-start description, the in-play display,
/// pause, notices, the loading screen, the full-screen fade, the message panel, the complete and failure
/// screens, the coin reward, and the level panel opened inside the scene to go on to another level.
/// It never runs a level itself; it asks <see cref="GameManager"/> to.
/// </summary>
public class GP_UI_Manager : Component
{
    public GameManager? gameManager;
    public Button? DublCoins;
    public SceneObject? description_Canvas;
    public SceneObject? gamePlay_Canvas;
    public SceneObject? pasue_Canvas;
    public SceneObject? complete_Canvas;
    public SceneObject? ModeCompleted;
    public Text? Msg_txt;
    public Template? fail;
    public Template? Level_Panel;
    public Canvas? Level_P;
    public SceneObject? loading_Canvas;
    public TweenAnimation? loading_Anim;
    public Text? mins_txt;
    public Text? sec_txt;
    public Image? Fade_Img;
    public SceneObject? taskListPanel;
    public SceneObject? completePanel;
    public Text? completeMsg_txt;
    public Text? patientName_txt;
    public Text? deptName_txt;
    public Text? task1_txt;
    public Text? task2_txt;
    public Text? task3_txt;
    public Text? task4_txt;
    public Text? coinsTxt;
    public Text? rewardCoin_txt;
    public Text? rewardCoin2x_txt;
    public List<string> patientsName = new();
    /// <summary>Name lists by kind of patient; <see cref="patientsName"/> serves a kind without one.</summary>
    public PatientNames? patientNames;
    public List<string> CompleteMsgs = new();
    public Text? description_txt;
    public Image? characterImg;
    public Image? effectImg;
    public List<Sprite?> characterList = new();
    public List<Sprite?> effectList = new();
    public Text? Notice_Txt;
    public Transform? NoticeBar;
    public UI_Character_Anim? CH_Anim;
    public Vector2 startPos_noticeBar;
    public bool isGameCompleted;
    public float UI_fadeDelay;
    public float FadeTime = 1.5f;
    public List<TweenAnimation?> TaskCheck = new();
    public List<TweenAnimation?> CompletStar = new();
    public Text? LevelCoins;
    public TaskBar? BarSet;
    public AsyncOperation? asyncOperation;
    /// <summary>Becomes true when the level is lost (time ran out); a lost level never completes.</summary>
    public bool isGameFailed;
    /// <summary>The message panel's title, when the panel has one: a load failure is not a "Hooray!".</summary>
    public Text? MsgTitle_txt;

    /// <summary>Seconds between showing the loading screen and starting the scene load.</summary>
    public const float SceneLoadDelay = 2f;
    /// <summary>Seconds the description waits before play starts by itself.</summary>
    public const float AutoStartDelay = 5f;
    public const string EarnedCoinsMessage = "You Have Earn Coins :";
    public const string AllLevelsMessage = "You Have Completed All Levels .";
    public const string LoadFailedTitle = "Oops!";
    public const string LoadFailedMessage = "This level could not be loaded. Press OK to go home.";

    Action? startFadeCached;
    Action? offFadeCached;
    AdsController.OnAdSuccess? doubleRewardCached;
    // the level's reward, for a doubling video that pays after the scene has gone
    int completedReward;
    Action<SceneObject>? levelPanelReadyCached;
    Action<SceneObject>? failReadyCached;
    WaitForSeconds? sceneLoadWait;
    WaitForSeconds? completeWait;
    // the level panel is being instantiated; a second LevelSelect must not make a second panel
    bool levelPanelLoading;
    // a scene change is under way (Restart, Home, back from the level panel): later presses are ignored
    bool leavingScene;
    // the chosen level could not be loaded: the message panel says so and its button goes home
    bool levelLoadFailed;
    // the failure panel once made, hidden again when the player leaves from it
    SceneObject? failPanel;
    string? designedMsgTitle;

    GameManager? Gm => gameManager ??= GameManager.Instance;

    protected override void Start()
    {
        gameManager = GameManager.Instance ?? gameManager;
        designedMsgTitle ??= MsgTitle_txt?.text;
        ShowFadeImg(UI_fadeDelay);
        Invoke(nameof(StartButton_Pressed), AutoStartDelay);
    }

    // ---- level play calls these ----

    /// <summary>Whole minutes and seconds, fraction dropped, at least two digits: 1 min 7.4 s shows 01 and 07.</summary>
    public void SetTimerText(float min, float sec)
    {
        if (mins_txt != null) mins_txt.text = TwoDigits(min);
        if (sec_txt != null) sec_txt.text = TwoDigits(sec);
    }

    public static string TwoDigits(float value) => NumberStrings.TwoDigits((int)value);

    public void SetLevelStartDescription(string msg, int p_id, int e_id)
    {
        if (description_txt != null)
        {
            // the nurse reads the description out: typed where the card carries a typer
            var typer = description_txt.GetComponent<TextTyper>();
            if (typer != null && typer.isActiveAndEnabled)
            {
                if (typer.character_Anim != null) typer.character_Anim.isStatic = false;
                typer.UpdateText(msg);
            }
            else description_txt.text = msg;
        }
        if (characterImg != null && p_id >= 0 && p_id < characterList.Count) characterImg.sprite = characterList[p_id];
        if (effectImg != null && e_id >= 0 && e_id < effectList.Count) effectImg.sprite = effectList[e_id];
    }

    public void SetDescriptionText(Text? myText, string msg)
    {
        if (myText != null) myText.text = msg;
    }

    // ---- description, play, pause ----

    public void StartButton_Pressed()
    {
        var gm = Gm;
        // play already runs: this drops the automatic call after a manual start
        if (gm != null && !gm.IsGamePlayHalted) return;
        // nothing to start: the message panel offers the way home; an ended level does not start again
        if (levelLoadFailed || isGameCompleted || isGameFailed || leavingScene) return;
        // a manual start drops the pending automatic one, which would otherwise start the level again
        // if play were halted (completed or failed) by the time it comes due
        CancelInvoke(nameof(StartButton_Pressed));
        Click();
        description_Canvas?.SetActive(false);
        gamePlay_Canvas?.SetActive(true);
        ShowFadeImg(UI_fadeDelay);
        gm?.LoadLevel();
    }

    public void Paused()
    {
        // the in-play display stays up for a moment after the level ends (two seconds before the
        // complete screen, a frame before the failure panel); resuming from there would run the
        // finished level's clock again and fail a won level
        var gm = Gm;
        if (gm != null && gm.IsGamePlayHalted) return;
        Click();
        ShowFadeImg(UI_fadeDelay);
        pasue_Canvas?.SetActive(true);
        gamePlay_Canvas?.SetActive(false);
        if (Gm != null) Gm.IsGamePlayHalted = true;
        Time.timeScale = 0f;
    }

    public void Resume()
    {
        Click();
        pasue_Canvas?.SetActive(false);
        gamePlay_Canvas?.SetActive(true);
        if (Gm != null) Gm.IsGamePlayHalted = false;
        Time.timeScale = 1f;
    }

    public void Restart()
    {
        if (!BeginLeaving()) return;
        Click();
        Time.timeScale = 1f;
        loading_Anim?.Restart();
        loading_Canvas?.SetActive(true);
        StartCoroutine(LoadScene(SceneManager.GetActiveScene().buildIndex));
    }

    public void Home()
    {
        if (!BeginLeaving()) return;
        Click();
        Time.timeScale = 1f;
        loading_Canvas?.SetActive(true);
        var general = General_Manager.Instance;
        if (general != null) general.isNextPressed = 0;
        StartCoroutine(LoadScene(1));
    }

    /// <summary>
    /// The first way out wins: the loading screen is to cover everything at once, so the failure panel
    /// (drawn over the rest of the interface) goes, and presses after the first are ignored.
    /// </summary>
    bool BeginLeaving()
    {
        if (leavingScene) return false;
        leavingScene = true;
        failPanel?.SetActive(false);
        return true;
    }

    /// <summary>Waits two seconds of game time, then loads the scene asynchronously.</summary>
    public IEnumerator LoadScene(int sceneNo)
    {
        yield return sceneLoadWait ??= new WaitForSeconds(SceneLoadDelay);
        try { asyncOperation = SceneManager.LoadSceneAsync(sceneNo); }
        catch (ArgumentException ex) { runtime.Log.Error($"GP_UI_Manager: cannot load scene {sceneNo}: {ex.Message}"); }
    }

    // ---- the level panel inside the gameplay scene ----

    public void LevelSelect()
    {
        if (Level_P == null)
        {
            if (!levelPanelLoading)
            {
                if (Level_Panel == null || !runtime.HasAssets)
                {
                    // no panel to open here: the menu's level selection does the same job
                    runtime.Log.Error("GP_UI_Manager: no level panel template; going to the menu's level selection");
                    var general = General_Manager.Instance;
                    if (general != null) general.isNextPressed = 1;
                    Time.timeScale = 1f;
                    loading_Canvas?.SetActive(true);
                    StartCoroutine(LoadScene(1));
                    return;
                }
                levelPanelLoading = true;
                runtime.Assets.InstantiateAsync(Level_Panel, null, levelPanelReadyCached ??= LevelPanelReady);
            }
        }
        else
        {
            Level_P.gameObject.SetActive(true);
            loading_Canvas?.SetActive(false);
            ResetCompleteScreen();
            UpdateLevelCoins();
        }
        loading_Anim?.Restart();
    }

    void LevelPanelReady(SceneObject root)
    {
        levelPanelLoading = false;
        if (IsDestroyed) return;
        root.SetActive(true);
        loading_Canvas?.SetActive(false);
        // the menu controller is absent when the game was started straight into gameplay
        var menu = MenuUI_Manager.instance;
        if (menu != null) menu.Gp_levelPanel = true;
        Level_P = root.GetComponent<Canvas>() ?? root.AddComponent<Canvas>();
        Level_P.sortingOrder = 5;
        var kids = root.Children;
        SceneObject? body = kids.Count > 1 ? kids[1] : null;
        body?.SetActive(true);
        ResetCompleteScreen();
        LevelCoins = null;
        if (body != null && body.Children.Count > 0 && body.Children[0].Children.Count > 0)
            LevelCoins = body.Children[0].Children[0].GetComponent<Text>();
        if (LevelCoins == null) runtime.Log.Error($"GP_UI_Manager: level panel '{root.name}' has no coin label at child 1/0/0");
        UpdateLevelCoins();
    }

    void ResetCompleteScreen()
    {
        // the complete screen starts from its first page next time
        complete_Canvas?.SetActive(false);
        completePanel?.SetActive(false);
        taskListPanel?.SetActive(true);
    }

    void UpdateLevelCoins()
    {
        var general = General_Manager.Instance;
        if (LevelCoins != null && general != null)
            LevelCoins.text = general.SaveData.totalCoins.ToString(CultureInfo.InvariantCulture);
    }

    public void LevelLoading()
    {
        Click();
        Level_P?.gameObject.SetActive(false);
        loading_Canvas?.SetActive(true);
        loading_Anim?.Restart();
        Invoke(nameof(LevelStart), SceneLoadDelay);
    }

    public void LevelStart()
    {
        // a new level in the same scene: its outcome is still open
        isGameCompleted = false;
        isGameFailed = false;
        BarSet?.ResetTaskBar();
        Gm?.Sub_Start();
        if (description_Canvas != null)
        {
            description_Canvas.SetActive(true);
            var kids = description_Canvas.Children;
            if (kids.Count > 0) kids[0].GetComponent<TweenAnimation>()?.Restart();
        }
        Invoke(nameof(StartButton_Pressed), AutoStartDelay);
    }

    public void levelBacktoHome()
    {
        if (!BeginLeaving()) return;
        var general = General_Manager.Instance;
        if (general != null) general.isNextPressed = 2;
        Click();
        Time.timeScale = 1f;
        loading_Canvas?.SetActive(true);
        Level_P?.gameObject.SetActive(false);
        StartCoroutine(LoadScene(1));
    }

    // ---- message panel ----

    public void MsgShow(string Info)
    {
        if (MsgTitle_txt != null && designedMsgTitle != null) MsgTitle_txt.text = designedMsgTitle;
        if (Msg_txt != null) Msg_txt.text = Info;
        ModeCompleted?.SetActive(true);
    }

    /// <summary>
    /// The chosen level could not be built (the log has the reason): instead of a frozen, empty screen
    /// the message panel says so, and its button takes the player home.
    /// </summary>
    public void LevelLoadFailed()
    {
        if (levelLoadFailed) return;
        levelLoadFailed = true;
        CancelInvoke(nameof(StartButton_Pressed));
        designedMsgTitle ??= MsgTitle_txt?.text;
        MsgShow(LoadFailedMessage);
        if (MsgTitle_txt != null) MsgTitle_txt.text = LoadFailedTitle;
    }

    public void Close_MC()
    {
        if (levelLoadFailed)
        {
            ModeCompleted?.SetActive(false);
            Home();
            return;
        }
        if (IsDepartmentLastLevel())
        {
            loading_Canvas?.SetActive(true);
            ModeCompleted?.SetActive(false);
            StartCoroutine(LoadScene(1));
        }
        else ModeCompleted?.SetActive(false);
    }

    /// <summary>Whether the current level is the last template of the selected department.</summary>
    bool IsDepartmentLastLevel()
    {
        var general = General_Manager.Instance;
        var gm = Gm;
        if (general == null || gm == null) return false;
        int mode = (int)general.selectedMode;
        if (mode < 0 || mode >= gm.ModesList.Length) return false;
        var container = gm.ModesList[mode];
        if (container == null || container.Levels == null) return false;
        return general.currentLevelNo + 1 == container.Levels.Length;
    }

    // ---- fades, on real time so they run while paused ----

    public void ShowFadeImg(float delay)
    {
        if (Fade_Img == null) return;
        // a newer flash replaces an older one, which would otherwise hide the image half-way
        Tween.KillAll(Fade_Img);
        Fade_Img.color = Fade_Img.color.WithAlpha(1f);
        Fade_Img.gameObject.SetActive(true);
        Fade_Img.Fade(0f, 1f).SetDelay(delay).SetRealtime().OnComplete(offFadeCached ??= OffFadeImg);
    }

    public void OffFadeImg()
    {
        Fade_Img?.gameObject.SetActive(false);
    }

    /// <summary>Fades to opaque over FadeTime, holds a second, clears over FadeTime.</summary>
    public void ShowFadeForCameraZoom()
    {
        if (Fade_Img == null) return;
        Tween.KillAll(Fade_Img);
        Fade_Img.gameObject.SetActive(true);
        Fade_Img.Fade(1f, FadeTime).SetRealtime().OnComplete(startFadeCached ??= StartFade);
    }

    public void StartFade()
    {
        if (Fade_Img == null) return;
        Fade_Img.Fade(0f, FadeTime).SetDelay(1f).SetRealtime().OnComplete(offFadeCached ??= OffFadeImg);
    }

    // ---- notices ----

    /// <summary>
    /// Slides the notice in for its full four seconds: a notice that follows another within four seconds
    /// takes over the bar, and the earlier one's hide (which would cut it short) is called off.
    /// </summary>
    public void ShowNotice(string Note)
    {
        if (Notice_Txt != null) Notice_Txt.text = Note;
        CancelInvoke(nameof(DisableNotice));
        if (NoticeBar != null)
        {
            Tween.KillAll(NoticeBar);
            NoticeBar.MoveLocal(Vector3.Zero, 1f);
        }
        Invoke(nameof(DisableNotice), 4f);
        CH_Anim?.StartEyeBlinking();
    }

    public void DisableNotice()
    {
        if (NoticeBar == null) return;
        Tween.KillAll(NoticeBar);
        NoticeBar.MoveLocal(new Vector3(startPos_noticeBar.X, startPos_noticeBar.Y, 0f), 1f);
    }

    public void UpdateCoins()
    {
        var general = General_Manager.Instance;
        if (coinsTxt != null && general != null)
            coinsTxt.text = general.SaveData.totalCoins.ToString(CultureInfo.InvariantCulture);
    }

    // ---- completion and rewards ----

    /// <summary>
    /// Ends the level as won, once. A level already lost (its clock ran out while the last step wound
    /// down) stays lost: it shows no complete screen and pays nothing.
    /// </summary>
    public void GameComplete()
    {
        if (isGameCompleted || isGameFailed || leavingScene) return;
        isGameCompleted = true;
        var gm = Gm;
        if (gm != null) gm.IsGamePlayHalted = true;
        gm?.trayObj?.SetActive(false);
        ShowFadeImg(UI_fadeDelay);
        var level = gm?.current_Level;
        if (patientName_txt != null)
        {
            // a name that fits the patient: from the list of its kind, else the general list
            var name = patientNames?.Pick(PatientNames.KindOf(level), runtime.Random);
            if (name == null && patientsName.Count > 0) name = patientsName[runtime.Random.Next(patientsName.Count)];
            if (name != null) patientName_txt.text = name;
        }
        var tasks = level?.CompleteTaskList;
        SetTaskLine(task1_txt, tasks, 0);
        SetTaskLine(task2_txt, tasks, 1);
        SetTaskLine(task3_txt, tasks, 2);
        SetTaskLine(task4_txt, tasks, 3);
        if (completeMsg_txt != null) completeMsg_txt.text = ShowRandomCompletemsg();
        StartCoroutine(CallCompletePanel());

        var general = General_Manager.Instance;
        if (general != null)
        {
            try { AnalyticsGame.instance?.LevelCompleteEvent(general.currentLevelNo, general.selectedMode.ToString()); }
            catch (Exception) { /* reporting never stops play */ }
            UnlockNextLevel(general);
        }
        GiveCoinsReward(level != null ? level.coinsReward : 0);
    }

    static void SetTaskLine(Text? line, string[]? tasks, int index)
    {
        if (line == null) return;
        line.text = tasks != null && index < tasks.Length ? tasks[index] ?? "" : "";
    }

    /// <summary>Finishing the highest unlocked level opens the next one; replays unlock nothing.</summary>
    static void UnlockNextLevel(General_Manager general)
    {
        var list = general.SaveData.gameMode_Data;
        int mode = (int)general.selectedMode;
        if (list == null || mode < 0 || mode >= list.Count || list[mode] == null) return;
        var d = list[mode];
        if (d.levelsUnlocked == general.currentLevelNo + 1 && general.currentLevelNo < general.totalLevels)
            d.levelsUnlocked += 1;
    }

    public string ShowRandomCompletemsg() =>
        CompleteMsgs.Count > 0 ? CompleteMsgs[runtime.Random.Next(CompleteMsgs.Count)] ?? "" : "";

    public IEnumerator CallCompletePanel()
    {
        yield return completeWait ??= new WaitForSeconds(2f);
        var gm = Gm;
        var sound = gm?.sound_manager;
        sound?.PlayRandomLevelCompleteSound();
        gm?.current_Level?.gameObject.SetActive(false);
        gamePlay_Canvas?.SetActive(false);
        complete_Canvas?.SetActive(true);
        for (int i = 0; i < TaskCheck.Count; i++) TaskCheck[i]?.Restart();
        if (sound != null && sound.gameObject.activeInHierarchy) sound.PlayTickMarkSounOnComplete();
        Invoke(nameof(OkayButtonPressed), 4f);
    }

    public void OkayButtonPressed()
    {
        // turned already: the scheduled call after a press, or a second press
        if (completePanel != null && completePanel.activeSelf) return;
        Click();
        taskListPanel?.SetActive(false);
        completePanel?.SetActive(true);
        Gm?.sound_manager?.PlayCompleteSound();
        for (int i = 0; i < CompletStar.Count; i++) CompletStar[i]?.Restart();
    }

    public void GiveCoinsReward(int amount)
    {
        completedReward = amount;
        if (rewardCoin_txt != null) rewardCoin_txt.text = "X" + amount.ToString(CultureInfo.InvariantCulture);
        if (rewardCoin2x_txt != null) rewardCoin2x_txt.text = (2 * amount).ToString(CultureInfo.InvariantCulture);
        var general = General_Manager.Instance;
        if (general != null) general.SaveData.AddCoins(amount);
        UpdateCoins();
    }

    /// <summary>Asks for a rewarded video; the facade pays through DoubleRewardGiven, or nothing happens.</summary>
    public void GiveDoubleReward()
    {
        var ads = AdsController.instance;
        if (ads == null) return;
        ads.ShowAd(AdNetwork.ADMOB, AdType.REWARDED, doubleRewardCached ??= DoubleRewardGiven);
    }

    public void DoubleRewardGiven()
    {
        // once per completed level: the button is turned off below and on again by the next level
        if (DublCoins != null && !DublCoins.interactable) return;
        var level = Gm?.current_Level;
        if (level == null && !IsDestroyed) return;
        int doubled = 2 * (level != null ? level.coinsReward : completedReward);
        var general = General_Manager.Instance;
        if (general != null) general.SaveData.AddCoins(doubled);
        // the gameplay scene was left while the video paid: the coins reach the record, nothing else is left to show
        if (IsDestroyed) return;
        UpdateCoins();
        MsgShow(EarnedCoinsMessage + doubled.ToString(CultureInfo.InvariantCulture));
        if (DublCoins != null) DublCoins.interactable = false;
    }

    public void Next()
    {
        Click();
        Time.timeScale = 1f;
        var general = General_Manager.Instance;
        if (IsDepartmentLastLevel())
        {
            if (general != null) general.isNextPressed = 2;
            MsgShow(AllLevelsMessage);
            Invoke(nameof(Close_MC), 4f);
        }
        else
        {
            if (general != null) general.isNextPressed = 1;
            loading_Canvas?.SetActive(true);
            loading_Anim?.Restart();
            Invoke(nameof(LevelSelect), 4f);
        }
    }

    /// <summary>Ends the level as lost, once; a level already won (or being left) never shows the failure panel.</summary>
    public void GameFail()
    {
        if (isGameCompleted || isGameFailed || leavingScene) return;
        isGameFailed = true;
        if (fail == null || !runtime.HasAssets)
        {
            runtime.Log.Error("GP_UI_Manager: no failure panel template; the level stops without one");
            gamePlay_Canvas?.SetActive(false);
            return;
        }
        runtime.Assets.InstantiateAsync(fail, null, failReadyCached ??= FailReady);
    }

    void FailReady(SceneObject root)
    {
        if (IsDestroyed) return;
        failPanel = root;
        // the player left (pause, Home) while the panel was being made
        if (leavingScene)
        {
            root.SetActive(false);
            return;
        }
        root.SetActive(true);
        gamePlay_Canvas?.SetActive(false);
    }

    // ---- the back key ----

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) BackKeyPressed();
    }

    /// <summary>
    /// The phone's back button: during play it pauses, on the pause screen it resumes, on the
    /// description it leaves for the level list without starting, on a message it closes it and on the
    /// failure panel it goes home. The loading screen, the complete screen and the level panel (which
    /// takes the key itself) ignore it.
    /// </summary>
    public void BackKeyPressed()
    {
        if (leavingScene || (loading_Canvas != null && loading_Canvas.activeSelf)) return;
        if (Level_P != null && Level_P.gameObject.activeInHierarchy) return;
        if (ModeCompleted != null && ModeCompleted.activeSelf) { Close_MC(); return; }
        if (failPanel != null && !failPanel.IsDestroyed && failPanel.activeInHierarchy) { Home(); return; }
        if (complete_Canvas != null && complete_Canvas.activeSelf) return;
        if (pasue_Canvas != null && pasue_Canvas.activeSelf) { Resume(); return; }
        if (description_Canvas != null && description_Canvas.activeSelf) { BackToLevelList(); return; }
        if (gamePlay_Canvas != null && gamePlay_Canvas.activeSelf) Paused();
    }

    /// <summary>From the description card: the level never starts; the menu opens on this department's levels.</summary>
    public void BackToLevelList()
    {
        var gm = Gm;
        if (leavingScene || (gm != null && !gm.IsGamePlayHalted)) return;
        if (!BeginLeaving()) return;
        CancelInvoke(nameof(StartButton_Pressed));
        Click();
        Time.timeScale = 1f;
        var general = General_Manager.Instance;
        if (general != null) general.isNextPressed = 1;
        loading_Anim?.Restart();
        loading_Canvas?.SetActive(true);
        StartCoroutine(LoadScene(1));
    }

    void Click() => Gm?.sound_manager?.PlayButtonClickSound();
}
