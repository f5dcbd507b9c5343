using PocketClinic.Engine;

namespace PocketClinic.Game;

// The shared back button, the desktop's back key and the navigation stack they walk.
public partial class MenuUI_Manager
{
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) EscapePressed();
    }

    /// <summary>The desktop's back key: the welcome dialog, then whatever the back button would close.</summary>
    public void EscapePressed()
    {
        if (welcome_Dialog != null && welcome_Dialog.activeSelf)
        {
            CloseWelcome();
            return;
        }
        // on the main menu with nothing over it there is nowhere to go back to
        if (window == null && temp.Count <= 1) return;
        BackBtnPressed();
    }

    public void BackBtnPressed()
    {
        if (window != null)
        {
            window.SetActive(false);
            window = null;
        }
        else if (temp.Count > 1)
        {
            var closed = temp[temp.Count - 1];
            closed?.SetActive(false);
            temp[temp.Count - 2]?.SetActive(true);
            bool recheck = dailyReward_Canvas != null && menu_Canvas != null && menu_Canvas.activeSelf && closed != dailyReward_Canvas;
            temp.Remove(closed);
            if (recheck) CheckDailyRewardStatus();
        }
        if (menu_Canvas != null && menu_Canvas.activeSelf) ShowBackBtn(false);
    }

    public void ShowBackBtn(bool isActive)
    {
        backBtn_obj?.SetActive(isActive);
        rateUs_obj?.SetActive(!isActive);
    }
}
