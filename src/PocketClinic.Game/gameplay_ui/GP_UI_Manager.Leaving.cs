using System.Collections;
using PocketClinic.Engine;

namespace PocketClinic.Game;

// Leaving the gameplay scene: restart, home, back to the level list; the first way out wins.
public partial class GP_UI_Manager
{
    WaitForSeconds? sceneLoadWait;
    // a scene change is under way (Restart, Home, back from the level panel): later presses are ignored
    bool leavingScene;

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
}
