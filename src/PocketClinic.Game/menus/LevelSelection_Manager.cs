using System.Collections;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>One level button of the level panel.</summary>
[Serializable]
public class LevelsUI
{
    public Button? levelBtn;
    public Image? levelStatus_Img;
    public SceneObject? lockObj;
    public SceneObject? levelNo_Txt;
}

/// <summary>
/// The level panel: the chosen department's levels, three to a row, played, next-to-play or locked.
/// The same panel serves the menu (a chosen level loads the gameplay scene) and the gameplay scene
/// (a chosen level starts there without a scene load).
/// </summary>
public class LevelSelection_Manager : Component
{
    public General_Manager? generalManager;
    public LevelsUI[] levelsUIElements = Array.Empty<LevelsUI>();
    public Sprite? levelToPlay;
    public Sprite? levelsPlayed;
    public ScrollRect? scroller;
    public int levelsUnlocked;
    public int totalLevels;
    public AsyncOperation? asyncOperation;
    /// <summary>Height of one row of buttons, and the margin above and below the grid, in canvas pixels.</summary>
    public float rowHeight = 260f;
    public float gridMargin = 40f;

    /// <summary>Seconds between choosing a level in the menu and starting the gameplay scene load.</summary>
    public const float SceneLoadDelay = 2f;
    public const int GameplayScene = 2;

    WaitForSeconds? loadWait;
    bool loading;
    bool reportedTooMany;

    protected override void OnEnable()
    {
        generalManager = General_Manager.Instance;
        var general = generalManager;
        if (general != null)
        {
            int mode = (int)general.selectedMode;
            var list = general.SaveData.gameMode_Data;
            levelsUnlocked = list != null && mode >= 0 && mode < list.Count && list[mode] != null ? list[mode].levelsUnlocked : 1;
            totalLevels = general.totalLevels;
        }
        SetUpUI();
    }

    public void SetUpUI()
    {
        var buttons = levelsUIElements;
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            if (b == null) continue;
            b.levelBtn?.gameObject.SetActive(false);
            if (b.levelNo_Txt != null && b.levelNo_Txt.activeSelf) b.levelNo_Txt.SetActive(false);
        }

        int shown = totalLevels;
        if (shown > buttons.Length)
        {
            // more levels than buttons: show what fits rather than fail
            if (!reportedTooMany)
            {
                reportedTooMany = true;
                runtime.Log.Error($"LevelSelection_Manager: {totalLevels} levels but only {buttons.Length} level buttons; the rest are not shown");
            }
            shown = buttons.Length;
        }
        for (int l = 0; l < shown; l++)
        {
            var b = buttons[l];
            if (b == null) continue;
            b.levelBtn?.gameObject.SetActive(true);
            if (l < levelsUnlocked)
            {
                b.lockObj?.SetActive(false);
                if (b.levelStatus_Img != null)
                {
                    b.levelStatus_Img.enabled = true;
                    b.levelStatus_Img.sprite = l == levelsUnlocked - 1 ? levelToPlay : levelsPlayed;
                }
                if (b.levelBtn != null) b.levelBtn.interactable = true;
                b.levelNo_Txt?.SetActive(true);
            }
            else
            {
                b.lockObj?.SetActive(true);
                if (b.levelStatus_Img != null) b.levelStatus_Img.enabled = false;
                if (b.levelBtn != null) b.levelBtn.interactable = false;
            }
        }

        if (scroller != null && totalLevels > 0)
        {
            FitContent(scroller, shown);
            Tween.KillAll(scroller);
            scroller.verticalNormalizedPosition = 0f;
            scroller.ScrollVertical(ScrollTarget(levelsUnlocked, totalLevels), 1f).SetDelay(0.15f).SetEase(Ease.OutSine);
        }
    }

    // the grid is as tall as its rows, so a short department does not scroll into empty space
    void FitContent(ScrollRect s, int levels)
    {
        var content = s.content;
        if (content == null) return;
        int rows = levels / 3 + (levels % 3 != 0 ? 1 : 0);
        var view = s.viewport ?? s.transform as RectTransform;
        float viewHeight = view != null ? view.rect.height : 0f;
        float height = MathF.Max(rows * rowHeight + gridMargin, viewHeight);
        content.sizeDelta = new System.Numerics.Vector2(content.sizeDelta.X, height);
    }

    /// <summary>
    /// The scroll position (1 the top) that brings the row of the next level into view, for
    /// <paramref name="unlocked"/> open levels out of <paramref name="total"/>. It may lie above 1;
    /// the scroll view clamps it.
    /// </summary>
    public static float ScrollTarget(int unlocked, int total)
    {
        if (total <= 0) return 1f;
        int rows = total / 3 + (total % 3 != 0 ? 1 : 0);
        int c = unlocked / 3;
        if (total * 0.5f > unlocked) c -= 1;
        else if (unlocked % 3 != 0) c += 1;
        return 1f - c / (float)rows;
    }

    public void LoadLevel(int i)
    {
        var general = General_Manager.Instance;
        if (general != null) general.currentLevelNo = i;
        var menu = MenuUI_Manager.instance;
        // inside the gameplay scene the menu's controller is gone with its scene
        bool inGameplay = menu != null ? menu.Gp_levelPanel : GameManager.Instance?.ui_manager != null;
        if (inGameplay)
        {
            GpLoading();
            return;
        }
        // one press loads the scene; a second press while it waits would load it twice
        if (loading) return;
        loading = true;
        menu?.audiol_Manager?.PlayButtonClickSound();
        StartCoroutine(LoadScene());
        menu?.ShowLoadingScreen();
    }

    public IEnumerator LoadScene()
    {
        yield return loadWait ??= new WaitForSeconds(SceneLoadDelay);
        try { asyncOperation = SceneManager.LoadSceneAsync(GameplayScene); }
        catch (ArgumentException ex)
        {
            loading = false;
            runtime.Log.Error($"LevelSelection_Manager: cannot load the gameplay scene: {ex.Message}");
        }
    }

    public void GpLoading()
    {
        var ui = GameManager.Instance?.ui_manager;
        if (ui == null)
        {
            runtime.Log.Error("LevelSelection_Manager: no gameplay interface to start the level in");
            return;
        }
        ui.LevelLoading();
        try { AnalyticsGame.instance?.SimpleCustomEvent("OnLoadingScreen"); }
        catch (Exception) { /* reporting never stops play */ }
    }

    /// <summary>The panel's own back control, shown in the gameplay scene: back to department selection.</summary>
    public void BackBtn()
    {
        var ui = GameManager.Instance?.ui_manager;
        if (ui != null) ui.levelBacktoHome();
        else MenuUI_Manager.instance?.BackBtnPressed();
    }

    protected override void Update()
    {
        // in the gameplay scene there is no menu controller to take the back key
        if (Input.GetKeyDown(KeyCode.Escape) && MenuUI_Manager.instance == null && GameManager.Instance?.ui_manager != null) BackBtn();
        WatchLockedPresses();
    }

    // ---- a tap on a locked level says why: the button shakes its head and the lock bumps ----

    /// <summary>Canvas pixels a press may move and still count as a tap, as the scroll's own threshold.</summary>
    public float tapSlop = 24f;
    System.Numerics.Vector2 pressedAt;

    void WatchLockedPresses()
    {
        if (Input.GetMouseButtonDown(0)) pressedAt = PointerInput.CanvasFromScreen(runtime.Pointer.Position);
        if (!Input.GetMouseButtonUp(0)) return;
        var at = runtime.Pointer.Position;
        if (System.Numerics.Vector2.Distance(PointerInput.CanvasFromScreen(at), pressedAt) > tapSlop) return;
        int i = LockedLevelAt(runtime.Pointer.HitTest(at));
        if (i >= 0) LockedLevelPressed(i);
    }

    int LockedLevelAt(SceneObject? hit)
    {
        for (var o = hit; o != null; o = o.parent)
        {
            for (int i = 0; i < levelsUIElements.Length; i++)
            {
                var b = levelsUIElements[i]?.levelBtn;
                if (b != null && b.gameObject == o) return b.interactable ? -1 : i;
            }
            if (o == gameObject) break;
        }
        return -1;
    }

    /// <summary>The answer to a tap on locked level <paramref name="i"/>; nothing opens.</summary>
    public void LockedLevelPressed(int i)
    {
        if (i < 0 || i >= levelsUIElements.Length) return;
        var b = levelsUIElements[i];
        if (b?.levelBtn != null) Feedback.Shake(b.levelBtn.transform, 16f, 0.4f);
        if (b?.lockObj != null && b.lockObj.activeInHierarchy) Feedback.Bump(b.lockObj.transform, 0.35f, 0.35f);
        MenuUI_Manager.instance?.audiol_Manager?.PlayButtonClickSound();
    }

    protected override void OnDisable()
    {
        // the routine stopped with the panel; a later press may load again
        if (asyncOperation == null) loading = false;
    }
}
