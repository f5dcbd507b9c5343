using System.Globalization;
using PocketClinic.Engine;

namespace PocketClinic.Game;

// The level panel opened inside the gameplay scene to go on to another level, and the next level started in place.
public partial class GP_UI_Manager
{
    Action<SceneObject>? levelPanelReadyCached;
    // the level panel is being instantiated; a second LevelSelect must not make a second panel
    bool levelPanelLoading;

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
}
