/*
 * Start launches a coroutine that waits delayForSceneLoad seconds and then begins an asynchronous
 * load of scene 1.
 */
using System.Collections;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>The first screen: after a moment it moves on to the menu scene.</summary>
public class Splash : Component
{
    public float delayForSceneLoad = 4f;
    public AsyncOperation? asyncOperation;

    public const int MenuScene = 1;

    protected override void Start()
    {
        StartCoroutine(LoadScene(MenuScene));
    }

    public IEnumerator LoadScene(int sceneNo)
    {
        yield return new WaitForSeconds(delayForSceneLoad);
        // Only ArgumentException is caught: it is logged, asyncOperation stays unset and the load
        // is not tried again.
        try { asyncOperation = SceneManager.LoadSceneAsync(sceneNo); }
        catch (ArgumentException ex) { runtime.Log.Error($"Splash: cannot load scene {sceneNo}: {ex.Message}"); }
    }
}
