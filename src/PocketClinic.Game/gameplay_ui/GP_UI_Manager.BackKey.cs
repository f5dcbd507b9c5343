using PocketClinic.Engine;

namespace PocketClinic.Game;

// The phone's back button.
public partial class GP_UI_Manager
{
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
}
