using PocketClinic.Engine;

namespace PocketClinic.Game;

// The level lost: the failure panel, made once.
public partial class GP_UI_Manager
{
    Action<SceneObject>? failReadyCached;
    // the failure panel once made, hidden again when the player leaves from it
    SceneObject? failPanel;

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
}
